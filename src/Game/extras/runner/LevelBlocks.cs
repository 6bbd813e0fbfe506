using Engine.Effects;
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;

namespace Tobrin
{
    /// <summary>A piece of a runner level with its length along z.</summary>
    public class LevelBlock : Behaviour
    {
        public float zLength;

        public float ZLength
        {
            get => zLength;
            set => zLength = value;
        }
    }

    /// <summary>One multiplier stage of the finish row.</summary>
    public class StageLevelBlock : LevelBlock
    {
        public Transform? stageMesh;
        public float scale = 1f;
        public MeshRenderer? meshRenderer;
        public int colorMatIndex = 1;
        public TextLabel? stageText;
        int _multiplier;
        bool _lastStage;

        const float FlashTime = 0.2f;
        const int FlashLoops = 10;

        public Transform? StageMesh => stageMesh;

        public float Scale
        {
            get => scale;
            set => scale = value;
        }

        public int Multiplier => _multiplier;

        public bool LastStage
        {
            get => _lastStage;
            set => _lastStage = value;
        }

        public void Init(int multiplier, bool lastStage)
        {
            if (stageMesh.IsAlive())
            {
                var s = stageMesh!.localScale;
                stageMesh.localScale = new Vector3(s.X, s.Y, scale);
            }
            zLength = scale;
            if (stageText.IsAlive())
            {
                stageText!.transform.Translate(0f, 0f, scale, Space.World);
                stageText.text = "X" + multiplier;
            }
            _multiplier = multiplier;
            _lastStage = lastStage;
        }

        public void InitColor(Color color)
        {
            if (StageMaterial() is { } m) m.color = color;
        }

        /// <summary>Flashes white five times in 2 s and ends on its own colour.</summary>
        public void Activate()
        {
            if (StageMaterial() is not { } m) return;
            Tweens.To(() => m.color, c => m.color = c, Color.white, FlashTime)
                .SetTarget(m).SetEase(Ease.Linear).SetLoops(FlashLoops, LoopType.Yoyo);
        }

        // The renderer's own copy of the stage colour's material.
        Material? StageMaterial()
        {
            if (!meshRenderer.IsAlive()) return null;
            if (colorMatIndex < 0 || colorMatIndex >= meshRenderer!.materialCount)
            {
                Debug.LogWarning($"StageLevelBlock: the renderer has no material {colorMatIndex}", this);
                return null;
            }
            return meshRenderer.materials[colorMatIndex];
        }
    }

    /// <summary>One stage of the finish row: its multiplier, length and colour.</summary>
    [Serializable]
    public class StageMultiplier
    {
        public int multiplier;
        public float scale;
        public Color color;
    }

    /// <summary>Lays out a row of multiplier stages and, once the runner stops on one, multiplies the score by it and completes the level.</summary>
    public class StagesGenerator : Behaviour
    {
        public StageLevelBlock? stageTemplate;
        public GameObject? endTemplate;
        public List<StageMultiplier> stageMultipliersData = new();
        [Inject] SignalBus _signalBus = null!;
        List<StageLevelBlock> _stageLevelBlocks = new();
        float _lastZ;
        [Inject] StorageManager _storageManager = null!;
        bool _isWin;

        public IReadOnlyList<StageLevelBlock> Stages => _stageLevelBlocks;

        protected override void Start()
        {
            _stageLevelBlocks = new List<StageLevelBlock>();
            var origin = transform.position;
            _lastZ = origin.Z;
            if (stageMultipliersData.Count > 0 && !stageTemplate.IsAlive())
            {
                Debug.LogWarning("StagesGenerator: no stage template; no stages are laid out", this);
                return;
            }
            for (int i = 0; i < stageMultipliersData.Count; i++)
            {
                var record = stageMultipliersData[i];
                var stage = Instantiate(stageTemplate!, new Vector3(origin.X, origin.Y, _lastZ), Quaternion.Identity, transform);
                _lastZ += 2f * record.scale;
                stage.Scale = record.scale;
                stage.Init(record.multiplier, false);
                stage.InitColor(record.color);
                if (i == stageMultipliersData.Count - 1)
                {
                    if (endTemplate.IsAlive()) Instantiate(endTemplate!, new Vector3(origin.X, origin.Y, _lastZ), Quaternion.Identity, transform);
                    else Debug.LogWarning("StagesGenerator: no end template", this);
                    stage.LastStage = true;
                }
                _stageLevelBlocks.Add(stage);
            }
        }

        /// <summary>Ends the level on the stage under the player: the first stage whose z is at or before the player and whose next stage's z is at or after it (the last stage has no upper bound).</summary>
        public void CheckStage(Vector3 playerPosition)
        {
            if (_isWin) return;
            for (int i = 0; i < _stageLevelBlocks.Count; i++)
            {
                float z = _stageLevelBlocks[i].transform.position.Z;
                bool last = i == _stageLevelBlocks.Count - 1;
                if (playerPosition.Z < z) continue;
                if (!last && playerPosition.Z > _stageLevelBlocks[i + 1].transform.position.Z) continue;
                var stage = _stageLevelBlocks[i];
                stage.Activate();
                _storageManager.CurrentScore *= stage.Multiplier;
                _isWin = true;
                _signalBus.Fire(new LevelCompleteSignal());
                return;
            }
        }
    }

    /// <summary>Editor tool data for placing level blocks; placing copies is not part of the running game.</summary>
    public class BlocksGenerator : Behaviour
    {
        public int initSize = 5;
        public int numStages = 20;
        public LevelBlock? defaultBlock;
        public Tobrin_Runner.WinBlock? finalBlockTemplate;
        public StageLevelBlock? stageLevelBlock;
        public LevelBlock?[] blocksTemplates = Array.Empty<LevelBlock?>();
        public Vector3[] _points = Array.Empty<Vector3>();

        public void InitWithDefault()
        {
            blocksTemplates = new LevelBlock?[Math.Max(0, initSize)];
            for (int i = 0; i < blocksTemplates.Length; i++) blocksTemplates[i] = defaultBlock;
        }

        public void Generate() { }
    }

    /// <summary>Editor tool data for placing a row of collectibles along a curve.</summary>
    public class GemGenerator : Behaviour
    {
        public int numCurrency = 10;
        public float zSpread = 5f;
        public float xSpreadFactor = 5f;
        public float endClip = 1f;
        public float frontClip = 0f;
        public bool mirror;
        public float separation = 2f;
        public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public GameObject? currencyTemplate;
        public Vector3[] _points = Array.Empty<Vector3>();

        public void InitWithDefault()
        {
            int n = Math.Max(0, numCurrency);
            var origin = transform.position;
            _points = new Vector3[mirror ? 2 * (n + 1) : n + 1];
            for (int i = 0; i <= n; i++)
            {
                // A row of none is one point at the start, not a division by zero.
                float t = n == 0 ? 0f : (float)i / n;
                float z = n == 0 ? 0f : i * zSpread / n;
                float x = curve.Evaluate(t) * xSpreadFactor;
                _points[i] = origin + new Vector3(x + (mirror ? separation : 0f), 0f, z);
                if (mirror) _points[n + 1 + i] = origin + new Vector3(-x - separation, 0f, z);
            }
        }

        public void Generate() { }
    }
}
