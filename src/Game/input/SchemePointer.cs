using Engine.Physics;
using Engine.Rendering;

namespace Tobrin
{
    /// <summary>The primary pointer as every input scheme reads it, and the pick ray the picking schemes share.</summary>
    internal static class SchemePointer
    {
        /// <summary>How far a pick ray reaches from the camera.</summary>
        public const float PickDistance = 100f;

        public static bool Pressed => Input.GetMouseButtonDown(0);

        /// <summary>Down this frame, the frame of the press included.</summary>
        public static bool Held => Input.GetMouseButton(0);

        public static bool Released => Input.GetMouseButtonUp(0);

        /// <summary>Pixels, origin bottom left, z 0.</summary>
        public static Vector3 Position => Input.mousePosition;

        public static Vector2 Position2 => Input.pointerPosition;

        /// <summary>The main camera at the time of the call; a warning when the scene has none.</summary>
        public static Camera? TakeMainCamera(string scheme)
        {
            var camera = Camera.main;
            if (camera is null) Debug.LogWarning(scheme + ": no main camera; the pointer picks nothing");
            return camera;
        }

        /// <summary>Casts from the camera through the pointer against the mask; a camera that has ended picks nothing.</summary>
        public static bool Pick(Camera? camera, int mask, out RaycastHit hit)
        {
            hit = default;
            if (!camera.IsAlive()) return false;
            return Physics.Raycast(camera!.ScreenPointToRay(Position), out hit, PickDistance, mask) && hit.transform is not null;
        }
    }
}
