using Engine.Cameras;

namespace Kavari
{
    /// <summary>
    /// Lays an animated move over the virtual camera's pose: the local position of <see cref="move"/> shifts
    /// the camera in its own axes, and its local rotation turns the camera about a point
    /// <see cref="pivotDistance"/> ahead (yaw orbits the target, pitch cranes, roll tilts). Applied as a
    /// correction after the last stage, so the follow and its damping never see it.
    /// </summary>
    public class CameraMoveOffset : CameraExtension
    {
        public Transform? move;
        public float pivotDistance = 10f;

        protected override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            if (stage != CameraStage.Finalize || !move.IsAlive()) return;
            var shift = move!.localPosition;
            var turn = Mathx.NormalizeSafe(move.localRotation);
            if (shift == Vector3.Zero && turn == Quaternion.Identity) return;

            var position = state.FinalPosition;
            var orientation = state.FinalOrientation;
            var reach = new Vector3(0f, 0f, pivotDistance);
            var pivot = position + Vector3.Transform(reach, orientation);
            var turned = Mathx.NormalizeSafe(orientation * turn);
            var moved = pivot - Vector3.Transform(reach, turned) + Vector3.Transform(shift, turned);
            state.PositionCorrection += moved - position;
            state.OrientationCorrection = Mathx.NormalizeSafe(state.OrientationCorrection * turn);
        }
    }
}
