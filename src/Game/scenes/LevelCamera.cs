using Engine.Animation;
using Engine.Cameras;

namespace Kavari.Scenes
{
    public static partial class LevelScene
    {
        /// <summary>State names and parameters of the level camera's animator.</summary>
        public static class CameraStates
        {
            public const string Intro = "Intro", Normal = "Normal", Hit = "Hit", Lose = "Lose", Win = "Win";
        }

        /// <summary>
        /// The camera's story on the follow camera's object: an animator whose states move a child that
        /// <see cref="CameraMoveOffset"/> lays over the follow pose. A wide view waits for the first tap, the
        /// start pushes in to the play framing (no offset, so play reads as the follow camera alone), a hit
        /// kicks, a loss drops and tilts, a win cranes up and orbits slowly.
        /// </summary>
        static Animator BuildCameraMoves(VirtualCamera follow)
        {
            var rig = follow.gameObject;
            var move = new GameObject("Camera Move", rig.transform).transform;
            var offset = rig.AddComponent<CameraMoveOffset>();
            offset.move = move;
            offset.pivotDistance = follow.followOffset.Length();

            var animator = rig.AddComponent<Animator>();
            animator.controller = CameraController();
            rig.AddComponent<CameraAnimator>().cameraAnimator = animator;
            rig.AddComponent<CustomCamera>().cameraAnimator = animator;
            return animator;
        }

        static AnimatorController CameraController()
        {
            const string path = "Camera Move";
            var wide = (shift: new Vector3(0f, 1.2f, -5f), turn: new Vector3(6f, -14f, 0f));
            var rest = (shift: Vector3.Zero, turn: Vector3.Zero);

            AnimationClip Clip(string name, params (float t, (Vector3 shift, Vector3 turn) pose)[] keys)
            {
                var clip = new AnimationClip(name);
                foreach (var (t, pose) in keys)
                {
                    clip.AddPositionKey(path, t, pose.shift);
                    clip.AddRotationKey(path, t, pose.turn);
                }
                return clip;
            }

            var c = new AnimatorController("Level Camera");
            c.AddState(CameraStates.Intro, Clip("Intro", (0f, wide)));
            // The push-in eases out: most of the way in the first half.
            c.AddState(CameraStates.Normal, Clip("Push In", (0f, wide), (0.45f, (wide.shift * 0.25f, wide.turn * 0.25f)), (1f, rest)));
            c.AddState(CameraStates.Hit, Clip("Kick",
                (0f, rest), (0.06f, (new Vector3(0.15f, 0.35f, -0.9f), new Vector3(-5f, 0f, 4f))), (0.4f, rest)));
            c.AddState(CameraStates.Lose, Clip("Drop And Tilt",
                (0f, rest), (0.35f, (new Vector3(0f, -2.2f, 0.8f), new Vector3(-6f, 0f, 10f))), (1.2f, (new Vector3(0f, -2.6f, 1.2f), new Vector3(-8f, 0f, 14f)))));
            c.AddState(CameraStates.Win, Clip("Crane And Orbit",
                (0f, rest), (1.5f, (new Vector3(0f, 1.8f, -3.5f), new Vector3(10f, 18f, 0f))), (6f, (new Vector3(0f, 2.4f, -4.5f), new Vector3(12f, 60f, 0f)))));
            c.defaultState = CameraStates.Intro;
            foreach (var p in new[] { "Win", "Lose", "Hit" }) c.AddParameter(p, AnimatorParameterType.Bool);

            // A hit always comes with a loss: the kick plays out, then the drop.
            c.AddTransition(CameraStates.Normal, CameraStates.Hit, AnimatorCondition.If("Hit")).WithDuration(0.05f);
            c.AddTransition(CameraStates.Hit, CameraStates.Lose, AnimatorCondition.If("Lose")).WithExitTime(0.9f).WithDuration(0.1f);
            c.AddAnyStateTransition(CameraStates.Lose, AnimatorCondition.If("Lose"), AnimatorCondition.IfNot("Hit")).WithDuration(0.15f);
            c.AddAnyStateTransition(CameraStates.Win, AnimatorCondition.If("Win"), AnimatorCondition.IfNot("Lose")).WithDuration(0.4f);
            return c;
        }
    }
}
