/*
 * Builds the parts of a level scene that react to play: particle bursts, camera shakes, camera
 * moves and two colour passes. BuildPresentation needs both cameras to exist already, because it
 * parents two bursts to the main camera and hands the follow camera to the shakes. Bursts come in
 * two kinds that share SetUpBurst: scene objects that wait to be played, and templates whose
 * copies play by themselves and are then destroyed.
 */
using Engine.Cameras;
using Engine.Effects;
using Engine.Rendering;

namespace Kavari.Scenes
{
    public static partial class LevelScene
    {
        /// <summary>
        /// Copied into a new list for each level's feedback manager, so changes to that list leave
        /// this shared array alone.
        /// </summary>
        static readonly string[] Praises = { "Nice!", "Great!", "Awesome!", "Sweet!", "Wow!" };

        /// <summary>
        /// The level's feel: the feedback manager with its bursts and camera shakes, the confetti and win
        /// effects in front of the camera, the camera's moves on start, hit, loss and win, the follow camera
        /// letting go on a loss, and the main camera's colour passes (off until the visual settings switch them on).
        /// </summary>
        internal static void BuildPresentation(Camera camera, VirtualCamera follow)
        {
            var fx = new GameObject("Presentation");

            // Confetti and win sparks ride in front of the camera and fall in the world.
            var confetti = Burst("Confetti", 90, new Color(0.4f, 1f, 0.6f), new Color(1f, 0.4f, 0.8f), 3f, camera.transform);
            confetti.gameObject.AddComponent<ConfettiTag>();
            // Local to the camera, 3 up and 7 ahead, so the emitter follows each camera move while
            // its particles, simulated in world space, stay where they were thrown.
            confetti.transform.localPosition = new Vector3(0f, 3f, 7f);
            var win = Burst("Win Sparks", 40, new Color(1f, 0.85f, 0.3f), new Color(1f, 1f, 0.8f), 1.5f, camera.transform);
            win.transform.localPosition = new Vector3(0f, 1f, 6f);
            fx.AddComponent<EffectsManager>().winEffects = win;

            var feedback = fx.AddComponent<FeedbackManager>();
            feedback.praises = Praises.ToList();
            // Strength and length follow the weight of the event: a loss shakes by 0.35 for 0.45
            // s, a gate by only 0.08 for 0.12 s.
            feedback.failFb = Shake(fx, "Fail Feedback", follow, 0.35f, 0.45f);
            feedback.crossedWinFb = Shake(fx, "Crossed Win Feedback", follow, 0.1f, 0.2f);
            feedback.enemySlicedFb = Shake(fx, "Slice Feedback", follow, 0.12f, 0.15f);
            feedback.multiplyFb = Shake(fx, "Gate Feedback", follow, 0.08f, 0.12f);
            feedback.enemySliceEffect = Template("Slice Burst", 26, new Color(1f, 0.3f, 0.3f), new Color(1f, 0.9f, 0.85f), 0.7f);
            feedback.currencyEffect = Template("Coin Burst", 18, new Color(1f, 0.8f, 0.2f), new Color(1f, 0.95f, 0.6f), 0.6f);
            feedback.weaponBounceEffect = Template("Bounce Sparks", 10, Color.white, new Color(1f, 0.95f, 0.7f), 0.35f);
            feedback.shieldHitEffect = Template("Shield Sparks", 16, new Color(0.4f, 0.75f, 1f), Color.white, 0.45f);

            follow.gameObject.AddComponent<CameraTarget>().virtualCamera = follow;
            BuildCameraMoves(follow);

            var bsc = camera.gameObject.AddComponent<Tobrin.RenderBSC>();
            // The shader is set while the pass is off, so switching it on later needs no lookup.
            bsc.curShader = Shader.Find(BuiltinShaders.ColorBSC);
            bsc.enabled = false;
            var depth = camera.gameObject.AddComponent<Tobrin.RenderDepth>();
            depth.curShader = Shader.Find(BuiltinShaders.ColorGrey);
            depth.enabled = false;
        }

        static FeedbackPlayer Shake(GameObject owner, string name, VirtualCamera vcam, float amplitude, float seconds)
        {
            var player = new GameObject(name, owner.transform).AddComponent<FeedbackPlayer>();
            // Rotation is tied to position at four times its value, so the fail shake of 0.35 also
            // turns by 1.4.
            player.steps.Add(new CameraShakeFeedback
            {
                virtualCamera = vcam, positionAmplitude = amplitude, rotationAmplitude = amplitude * 4f, duration = seconds,
            });
            return player;
        }

        static ParticleSystem Burst(string name, int count, Color a, Color b, float life, Transform parent)
        {
            var ps = new GameObject(name, parent).AddComponent<ParticleSystem>();
            SetUpBurst(ps, count, a, b, life);
            // The opposite of Template: this object lives in the scene from the start and must
            // stay quiet until something plays it.
            ps.playOnAwake = false;
            return ps;
        }

        /// <summary>A one-shot burst template: each copy plays once where it is put and then removes itself.</summary>
        static ParticleSystem Template(string name, int count, Color a, Color b, float life)
        {
            var ps = GameObject.CreateTemplate(name).AddComponent<ParticleSystem>();
            SetUpBurst(ps, count, a, b, life);
            ps.playOnAwake = true;
            ps.stopAction = ParticleSystemStopAction.Destroy;
            return ps;
        }

        /// <summary>
        /// With no steady rate, the single burst at time 0 emits all the particles. Each lives
        /// between 60% and 100% of life, so a life of 3 gives 1.8 to 3 seconds and none outlasts
        /// the duration.
        /// </summary>
        static void SetUpBurst(ParticleSystem ps, int count, Color a, Color b, float life)
        {
            ps.loop = false;
            ps.duration = life;
            ps.rateOverTime = 0f;
            ps.bursts = new[] { new ParticleBurst(0f, count) };
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.25f;
            ps.startSpeed = new MinMaxFloat(2f, 5f);
            ps.startLifetime = new MinMaxFloat(life * 0.6f, life);
            ps.startSize = new MinMaxFloat(0.12f, 0.3f);
            ps.startColor = new MinMaxColor(a, b);
            ps.sizeOverLifetime = new OverLifetime<float>(1f, 0.2f);
            ps.gravityModifier = 0.4f;
            ps.simulationSpace = ParticleSimulationSpace.World;
        }
    }
}
