using Engine.Animation;
using Engine.Characters;
using Engine.Debugging;
using Engine.Effects;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Tobrin;
using Tobrin_Runner;

namespace Kavari.Checks;

/// <summary>
/// The runner kit's look check: a runner on a track that starts at once, a row of multiplier stages past
/// the win block, a finish line tagged "Finish" that the runner's finish sensor meets (the level completes,
/// the runner stops and cheers, the stage under it flashes and scores), three carried keys over the
/// runner's head and a locked door beside the track that opens. "options-check" is the same scene with the
/// debug options panel open; its entries show or hide the keys, slow time, set the run speed and the
/// number of stages shown.
/// </summary>
public static class RunnerCheckScene
{
    public const string Name = "runner-check";
    public const string OptionsName = "options-check";

    static readonly Color[] StageColours =
    {
        new(0.95f, 0.35f, 0.35f), new(0.98f, 0.62f, 0.25f), new(0.98f, 0.85f, 0.30f), new(0.45f, 0.85f, 0.45f), new(0.35f, 0.65f, 0.98f),
    };

    public static void Build(Scene scene)
    {
        var sky = new Material(Shader.Find(BuiltinShaders.SkyGradient)!) { name = "Sky" };
        sky.SetColor("_SkyColor1", new Color(0.36f, 0.62f, 0.95f));
        sky.SetColor("_SkyColor2", new Color(0.95f, 0.88f, 0.82f));
        sky.SetColor("_SkyColor3", new Color(0.92f, 0.80f, 0.74f));
        RenderSettings.skybox = sky;
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.65f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>().color = new Color(1f, 0.97f, 0.9f);

        var ctx = new GameObject("SceneContext").AddComponent<SceneContext>();
        ctx.AddInstaller<RunnerCheckInstaller>();

        Solid("Track", Primitives.Box(new Vector3(6f, 1f, 80f)), new Vector3(0f, -0.5f, 34f), new Color(0.55f, 0.58f, 0.66f));
        Solid("Ground", Primitives.Box(new Vector3(120f, 1f, 140f)), new Vector3(0f, -0.6f, 40f), new Color(0.47f, 0.76f, 0.40f));

        // The runner, with the camera riding behind it.
        var h = HumanoidFactory.Create(HumanoidStyle.Player);
        var runner = h.Model;
        runner.name = "Runner";
        h.Animator.enabled = false;
        runner.AddComponent<ClipPlayer>();
        var ragdoll = runner.AddComponent<PlayerRagdoll>();
        ragdoll.GetReferences();
        runner.AddComponent<PlayerMoverRunner>();
        var anim = runner.AddComponent<PlayerAnimationRunner>();
        anim.idle = HumanoidClips.MakeIdle();
        anim.running = HumanoidClips.MakeWalk(h.Rig);
        anim.win = HumanoidClips.MakeHappy(h.Rig);
        runner.AddComponent<PlayerProgressRunner>();
        runner.AddComponent<StartAtOnce>();
        // The finish sensor: a trigger on a body of its own that moves with the runner.
        var sensor = new GameObject("Finish Sensor", runner.transform);
        sensor.transform.localPosition = new Vector3(0f, 0.9f, 0f);
        sensor.AddComponent<Rigidbody>().isKinematic = true;
        var sensorShape = sensor.AddComponent<BoxCollider>();
        sensorShape.size = new Vector3(0.6f, 1.8f, 0.6f);
        sensorShape.isTrigger = true;
        sensor.AddComponent<FinishTrigger>();

        var cam = new GameObject("Main Camera", runner.transform) { tag = "MainCamera" };
        cam.transform.localPosition = new Vector3(0f, 4.2f, -7.5f);
        cam.transform.localRotation = Mathx.Euler(16f, 0f, 0f);
        cam.AddComponent<Camera>().fieldOfView = 60f;

        // Carried keys over the head: the holder keeps the row centred.
        var keyTemplate = GameObject.CreateTemplate("Key");
        var keyMesh = new GameObject("Mesh", keyTemplate.transform);
        keyMesh.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(0.18f, 0.28f, 0.06f));
        keyMesh.AddComponent<MeshRenderer>().sharedMaterial = HumanoidFactory.ToonMaterial("Key", new Color(1f, 0.82f, 0.25f));
        var holderObj = new GameObject("KeysHolder", runner.transform);
        holderObj.transform.localPosition = new Vector3(0f, 2.3f, 0f);
        var holder = holderObj.AddComponent<KeysHolder>();
        holder.keysRoot = new GameObject("Keys", holderObj.transform).transform;
        holder.keyTopTemplate = keyTemplate.AddComponent<Key>();
        holderObj.AddComponent<AddKeys>();

        // A locked door beside the track that breaks open.
        var doorObj = new GameObject("Door");
        doorObj.transform.position = new Vector3(-4.2f, 0f, 29f);
        var frame = Solid("Frame", Primitives.Box(new Vector3(0.3f, 3f, 0.3f)), new Vector3(-4.2f, 1.5f, 29f), new Color(0.4f, 0.3f, 0.25f));
        frame.transform.SetParent(doorObj.transform, true);
        var leaf = new GameObject("Leaf", doorObj.transform);
        leaf.transform.localPosition = Vector3.Zero;
        var panel = Solid("Panel", Primitives.Box(new Vector3(0.15f, 2.6f, 1.6f)), Vector3.Zero, new Color(0.62f, 0.42f, 0.28f));
        panel.transform.SetParent(leaf.transform, false);
        panel.transform.localPosition = new Vector3(0f, 1.3f, 0.95f);
        var lockObj = Solid("Lock", Primitives.Box(new Vector3(0.25f, 0.35f, 0.25f)), Vector3.Zero, new Color(0.85f, 0.75f, 0.2f));
        lockObj.transform.SetParent(doorObj.transform, false);
        lockObj.transform.localPosition = new Vector3(0.15f, 1.3f, 1.4f);
        var broken = GameObject.CreateTemplate("BrokenLock");
        broken.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(0.3f, 0.12f, 0.3f));
        broken.AddComponent<MeshRenderer>().sharedMaterial = HumanoidFactory.ToonMaterial("Broken", new Color(0.5f, 0.45f, 0.2f));
        var door = doorObj.AddComponent<LockedDoor>();
        door.door = leaf.transform;
        door.lockMesh = lockObj.transform;
        door.brokenLockMesh = broken;
        doorObj.AddComponent<OpenDoor>();

        // The win block, then the multiplier stages and the finish line.
        var win = Solid("WinBlock", Primitives.Box(new Vector3(6f, 0.2f, 2f)), new Vector3(0f, 0.01f, 36f), new Color(1f, 1f, 1f));
        win.AddComponent<WinBlock>().zLength = 2f;

        var stageTemplate = GameObject.CreateTemplate("Stage");
        var stage = stageTemplate.AddComponent<StageLevelBlock>();
        var stageMesh = new GameObject("StageMesh", stageTemplate.transform);
        stageMesh.transform.localPosition = new Vector3(0f, 0.05f, 0.5f);
        stageMesh.transform.localScale = new Vector3(6f, 0.2f, 1f);
        stageMesh.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(Vector3.One);
        stage.meshRenderer = stageMesh.AddComponent<MeshRenderer>();
        stage.meshRenderer.sharedMaterial = HumanoidFactory.ToonMaterial("Stage", Color.white);
        stage.colorMatIndex = 0;
        stage.stageMesh = stageMesh.transform;
        var text = new GameObject("StageText", stageTemplate.transform);
        text.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        stage.stageText = text.AddComponent<TextLabel>();
        stage.stageText.fontSize = 1.1f;
        stage.stageText.color = Color.white;
        stage.gameObject.AddComponent<RaiseLabelWithDistance>();

        var gen = new GameObject("Stages");
        gen.transform.position = new Vector3(0f, 0f, 38f);
        var stages = gen.AddComponent<StagesGenerator>();
        stages.stageTemplate = stage;
        stages.endTemplate = CreateEnd();
        for (int i = 0; i < StageColours.Length; i++)
            stages.stageMultipliersData.Add(new StageMultiplier { multiplier = i + 1, scale = 1.5f, color = StageColours[i] });

        // The finish line across the third stage: the runner stops there and the stage under it scores.
        var line = Solid("FinishLine", Primitives.Box(new Vector3(6f, 0.05f, 0.4f)), new Vector3(0f, 0.12f, FinishZ), new Color(0.15f, 0.15f, 0.18f));
        line.tag = "Finish";
        var lineShape = line.AddComponent<BoxCollider>();
        lineShape.size = new Vector3(6f, 2f, 0.4f);
        lineShape.isTrigger = true;
        gen.AddComponent<ScoreStageOnFinish>().runner = runner.transform;
    }

    /// <summary>Where the finish line crosses the track.</summary>
    public const float FinishZ = 45.5f;

    /// <summary>The same scene with the debug options panel open.</summary>
    public static void BuildWithOptions(Scene scene)
    {
        Build(scene);
        new GameObject("OpenOptions").AddComponent<OpenOptionsPanel>();
    }

    static GameObject CreateEnd()
    {
        var end = GameObject.CreateTemplate("End");
        var wall = new GameObject("Wall", end.transform);
        wall.transform.localPosition = new Vector3(0f, 1f, 0.25f);
        wall.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(6f, 2f, 0.5f));
        wall.AddComponent<MeshRenderer>().sharedMaterial = HumanoidFactory.ToonMaterial("End", new Color(0.3f, 0.3f, 0.38f));
        return end;
    }

    static GameObject Solid(string name, Mesh mesh, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = HumanoidFactory.ToonMaterial(name, color);
        return go;
    }

    sealed class RunnerCheckInstaller : MonoInstaller
    {
        public override void InstallBindings()
        {
            Container.Bind<PlayerRagdoll>().FromComponentInHierarchy().AsSingle();
            Container.Bind<Animator>().FromComponentInHierarchy().AsSingle();
            Container.Bind<ClipPlayer>().FromComponentInHierarchy().AsSingle();
            Container.Bind<WinBlock>().FromComponentInHierarchy().AsSingle();
        }
    }

    /// <summary>On completion, the stage under the runner flashes and multiplies the score.</summary>
    sealed class ScoreStageOnFinish : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        public Transform? runner;

        protected override void OnEnable() => _signalBus.Subscribe<LevelCompleteSignal>(Score);
        protected override void OnDisable() => _signalBus.TryUnsubscribe<LevelCompleteSignal>(Score);

        void Score()
        {
            if (runner.IsAlive()) GetComponent<StagesGenerator>()?.CheckStage(runner!.position);
        }
    }

    /// <summary>
    /// Labels of stages further down the track stand higher, so from behind the runner they read one above the
    /// next instead of on top of each other.
    /// </summary>
    sealed class RaiseLabelWithDistance : Behaviour
    {
        protected override void Start()
        {
            var stage = GetComponent<StageLevelBlock>();
            if (stage?.stageText is not { } label || transform.parent is not { } row) return;
            float along = transform.position.Z - row.position.Z;
            label.transform.position += new Vector3(0f, 0.45f * along, 0f);
        }
    }

    /// <summary>Starts the level in the first frame so the runner is seen running.</summary>
    sealed class StartAtOnce : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;

        protected override void Start() => _signalBus.Fire(new LevelStartSignal());
    }

    sealed class AddKeys : Behaviour
    {
        protected override void Start()
        {
            var holder = GetComponent<KeysHolder>()!;
            for (int i = 0; i < 3; i++) holder.AddKey();
        }
    }

    sealed class OpenDoor : Behaviour
    {
        protected override void Start() => GetComponent<LockedDoor>()!.Unlock(null);
    }

    /// <summary>Opens the panel with a few entries of every kind next to the game's own, to check how each is drawn and that each acts.</summary>
    sealed class OpenOptionsPanel : Behaviour
    {
        readonly LookOptions _look = new();

        protected override void Start()
        {
            _look.Keys = FindObjectOfType<KeysHolder>()?.gameObject;
            _look.Mover = FindObjectOfType<PlayerMoverRunner>();
            _look.Row = FindObjectOfType<StagesGenerator>()?.transform;
            DebugOptionsPanel.AddOptions(_look);
            DebugOptionsPanel.Current.Open();
        }

        protected override void OnDestroy()
        {
            DebugOptionsPanel.RemoveOptions(_look);
            if (_look.SlowMotion) Time.timeScale = 1f;
        }
    }

    sealed class LookOptions
    {
        internal GameObject? Keys;
        internal PlayerMoverRunner? Mover;
        internal Transform? Row;
        bool _showKeys = true, _slow;
        int _stages = StageColours.Length;

        [Category("Runner check"), DisplayName("Show keys")]
        public bool ShowKeys
        {
            get => _showKeys;
            set { _showKeys = value; if (Keys.IsAlive()) Keys!.SetActive(value); }
        }

        [Category("Runner check"), DisplayName("Slow motion")]
        public bool SlowMotion
        {
            get => _slow;
            set { _slow = value; Time.timeScale = value ? 0.3f : 1f; }
        }

        [Category("Runner check"), DisplayName("Run speed"), NumberRange(0, 30), Increment(2.5)]
        public float RunSpeed
        {
            get => Mover.IsAlive() ? Mover!.moveSpeed : 10f;
            set { if (Mover.IsAlive()) Mover!.moveSpeed = value; }
        }

        /// <summary>How many of the multiplier stages are shown, from the first.</summary>
        [Category("Runner check"), DisplayName("Stages shown"), NumberRange(1, 5)]
        public int Stages
        {
            get => _stages;
            set
            {
                _stages = value;
                if (!Row.IsAlive()) return;
                var stages = Row!.GetComponentsInChildren<StageLevelBlock>(includeInactive: true);
                for (int i = 0; i < stages.Length; i++) stages[i].gameObject.SetActive(i < value);
            }
        }
    }
}
