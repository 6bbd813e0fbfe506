/*
 * Shows the level's feedback effects without playing a level. Build sets up the context, camera,
 * enemies and circling disc, passes the camera and virtual camera to LevelScene.BuildPresentation,
 * then gives a FeedbackTimer its references through public fields. The timer loads the interface
 * scene, waits for it, fires LevelStartSignal once and from then on runs one numbered step per
 * period. Circle moves the disc on its own, and the bounce and gate steps read the disc's position
 * at the moment they fire.
 */
using static Kavari.Checks.CheckBuild;
using Engine.Cameras;
using Engine.Characters;
using Engine.Effects;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Kavari.Scenes;
using Tobrin;

namespace Kavari.Checks;

/// <summary>
/// The feedback check: three enemies in a row, the level's own presentation (feedback manager, bursts,
/// camera shakes, confetti) and the "UI" scene for its popups and messages. A timer fires the game's
/// signals one after another: a cut, a perfect cut, a combo, a bounce, a combo with a bounce, a shield hit,
/// a gate and the confetti; the caption names each. A disc with its trail circles the group.
/// </summary>
public static class FxCheckScene
{
    public const string Name = "fx-check";

    public static void Build(Scene scene)
    {
        var toon = Shader.Find(BuiltinShaders.Toon)!;
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.65f);
        var context = new GameObject("SceneContext").AddComponent<SceneContext>();
        context.AddInstaller<LevelInstaller>().gameConfig = ScriptableObject.CreateInstance<GameConfig>();

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 6f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.16f, 0.14f, 0.26f);
        camera.farClipPlane = 200f;
        cam.AddComponent<CameraBrain>().defaultBlend = 0f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>();

        var floor = new Material(toon) { name = "Floor" };
        floor.SetColor("_Color", new Color(0.36f, 0.42f, 0.62f));
        floor.SetColor("_SColor", new Color(0.30f, 0.30f, 0.50f));
        Solid("Floor", Primitives.Plane(120f, 120f), floor, Vector3.Zero);

        var enemies = new Enemy[3];
        for (int i = 0; i < enemies.Length; i++)
        {
            var h = HumanoidFactory.Create(EnemyPrefabs.StyleOf(EnemyKind.Walker), ragdoll: false, sensors: false);
            h.Model.name = $"Enemy {i + 1}";
            // The enemies stand at x = -2.2, 0 and 2.2, and the half turn points them back toward
            // the camera on the -z side.
            h.Model.transform.SetPositionAndRotation(new Vector3(-2.2f + 2.2f * i, 0f, 6f), Mathx.Euler(0f, 180f, 0f));
            enemies[i] = h.Model.AddComponent<Enemy>();
        }

        var gold = new Material(toon) { name = "Gold" };
        gold.SetColor("_Color", new Color(1f, 0.80f, 0.25f));
        gold.SetColor("_SColor", new Color(0.70f, 0.52f, 0.50f));
        var disc = Solid("Disc", Primitives.Cylinder(0.5f, 0.12f, 32), gold, new Vector3(4f, 1.5f, 6f));
        // The centre shares the enemies' z of 6, so the path goes round the row. The disc's
        // starting place at x = 4 lasts only until the first Circle update.
        disc.AddComponent<Circle>().centre = new Vector3(0f, 1.5f, 6f);
        var trail = disc.AddComponent<TrailRenderer>();
        trail.time = 0.8f;
        trail.startWidth = 0.6f;
        trail.endWidth = 0f;
        trail.startColor = new Color(0.55f, 0.95f, 1f, 1f);
        trail.endColor = new Color(0.55f, 0.60f, 1f, 0f);

        var focus = new GameObject("Focus");
        focus.transform.position = new Vector3(0f, 2.5f, 6f);
        var rig = new GameObject("Follow Camera");
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.Follow = focus.transform;
        vcam.followOffset = new Vector3(0f, 6f, -17f);
        vcam.damping = Vector3.Zero;
        vcam.lens = new LensSettings { FieldOfView = 55f, NearClipPlane = 0.3f, FarClipPlane = 200f };
        // Starts the rig where following would put it: (0, 2.5, 6) + (0, 6, -17) = (0, 8.5, -11).
        // With zero damping and no blend time, the view has no opening glide.
        rig.transform.SetPositionAndRotation(focus.transform.position + vcam.followOffset, Mathx.Euler(18f, 0f, 0f));

        // Needs both the output camera and the virtual camera, so it comes after the two are set
        // up.
        LevelScene.BuildPresentation(camera, vcam);

        var driver = new GameObject("Feedback Timer").AddComponent<FeedbackTimer>();
        driver.enemies = enemies;
        // The timer holds the transform and not a position, because the disc keeps moving.
        driver.disc = disc.transform;
        // Above the status text of the "UI" scene.
        driver.caption = CheckCaption.Add("fx-check: the game's feedback on a timer", top: false, inset: 300f);
    }

    /// <summary>Loads the interface, starts the level so its HUD shows, then fires one feedback signal after another.</summary>
    sealed class FeedbackTimer : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        [Inject] ConfettiTag _confetti = null!;
        public Enemy[] enemies = Array.Empty<Enemy>();
        public Transform? disc;
        public Text? caption;
        const float Period = 1.1f;
        /// <summary>
        /// The Time.time at which the next step is due; it has no meaning until _started is true.
        /// </summary>
        float _next;
        int _step;
        bool _started;
        /// <summary>
        /// Counts only the updates that found the interface scene loaded.
        /// </summary>
        int _loadedFrames;

        /// <summary>
        /// The index is the step number in Fire, so the order must match the switch there. The
        /// length also sets the cycle: eight steps of 1.1 s repeat every 8.8 s.
        /// </summary>
        static readonly string[] Names =
            { "a cut", "a perfect cut", "a combo", "a bounce", "a combo and a bounce", "a shield hit", "a gate", "confetti" };

        protected override void Start()
        {
            // An additive load keeps this scene alive beside the interface; a scene that is
            // already loaded is not loaded twice.
            if (!SceneManager.GetSceneByName(LevelUiLoader.UiScene).isLoaded)
                SceneManager.LoadSceneAsync(LevelUiLoader.UiScene, LoadSceneMode.Additive);
        }

        protected override void Update()
        {
            // The || stops at an unloaded scene, so the counter rises only once the scene is
            // there. Counts 1 to 4 return and the fifth update goes on to fire the start signal.
            if (!_started)
            {
                // A few frames after the interface is up, so its screens listen.
                if (!SceneManager.GetSceneByName(LevelUiLoader.UiScene).isLoaded || ++_loadedFrames < 5) return;
                // The level's start hides the pre-game screen and shows the HUD.
                _signalBus.Fire(new LevelStartSignal());
                _started = true;
                _next = Time.time + 0.3f;
                return;
            }
            if (Time.time < _next) return;
            // Adds to the due time and not to the current time, so frame delays don't pile up: due
            // at 5.0 and run at 5.02, the next step is still due at 6.1. After a long stall the
            // missed steps run one per update.
            _next += Period;
            Fire(_step % Names.Length);
            _step++;
        }

        void Fire(int step)
        {
            // Steps 0 to 7 take enemies 0, 1, 2, 0, 1, 2, 0, 1. The array must not be empty, since
            // the remainder divides by its length; Build fills it before the first update.
            var e = enemies[step % enemies.Length];
            var chest = e.transform.position + new Vector3(0f, 1.2f, 0f);
            var at = disc is not null ? disc.position : chest;
            if (caption is not null) caption.text = "fx-check: " + Names[step];
            switch (step)
            {
                case 0: _signalBus.Fire(new EnemySlicedSignal { Enemy = e, Position = chest, Active = true }); break;
                case 1: _signalBus.Fire(new EnemySlicedPerfectSignal { Enemy = e, Position = e.transform.position + new Vector3(0f, 1.8f, 0f) }); break;
                case 2: _signalBus.Fire(new WeaponHitSignal { Enemy = e, Combo = 3 }); break;
                case 3:
                    // Keeps the disc's x and z but drops the point to just above the floor, where
                    // a bounce would touch.
                    _signalBus.Fire(new WeaponBounceSignal { Position = new Vector3(at.X, 0.05f, at.Z) });
                    // WeaponHitSignal serves three steps: step 2 sets only Combo, this one only
                    // BounceCount, and step 4 both.
                    _signalBus.Fire(new WeaponHitSignal { Enemy = e, BounceCount = 2 });
                    break;
                case 4: _signalBus.Fire(new WeaponHitSignal { Enemy = e, Combo = 2, BounceCount = 1 }); break;
                case 5: _signalBus.Fire(new HitShieldSignal { Position = chest }); break;
                case 6: _signalBus.Fire(new MultiplySignal { Position = at }); break;
                // Step 7, the last name, lands here. The confetti has no signal in this check: the
                // particle system is played directly, and the step does nothing visible if the
                // tag's object has none.
                default:
                    var confetti = _confetti.GetComponent<ParticleSystem>();
                    if (confetti is not null) confetti.Play(true);
                    break;
            }
        }
    }

    /// <summary>Flies round the group, tilted like a thrown disc.</summary>
    sealed class Circle : Behaviour
    {
        public Vector3 centre;
        float _angle;

        protected override void Update()
        {
            // In degrees, at 100 per second, so one round takes 3.6 s.
            _angle += 100f * Time.deltaTime;
            float a = _angle * Mathx.Deg2Rad;
            // An ellipse 5 wide and 3 deep on each side of the centre. The doubled angle makes the
            // height rise and fall twice per round: at 45 degrees the offset is about (3.5, 0.4,
            // 2.1), at 90 degrees (0, 0, 3).
            transform.position = centre + new Vector3(MathF.Cos(a) * 5f, MathF.Sin(a * 2f) * 0.4f, MathF.Sin(a) * 3f);
            transform.rotation = Mathx.Euler(15f, -_angle, 0f);
        }
    }
}
