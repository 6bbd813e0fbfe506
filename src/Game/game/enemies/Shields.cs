/*
 * A disc's bounce enters at ShieldCollider.HitShield, which passes it to ShieldControl.UpdateHit;
 * there a point is spent, the label and hit signal follow, and at zero health the collider's
 * object is deactivated. ShieldControl.Start ties the two together through Init, and Update then
 * keeps the collider's parent on the shield's pose. TargetViewer works apart from them, switching
 * a marker's renderer by level number and by its enemy's death.
 */
using Engine.Effects;
using Engine.Injection;
using Engine.Rendering;
using Tobrin;

namespace Kavari
{
    /// <summary>
    /// A carried shield: each accepted disc hit costs one point (hits within the cooldown count once), and at
    /// zero its collider goes so discs reach the enemy. Its collider's parent follows the animated shield.
    /// </summary>
    public class ShieldControl : Behaviour
    {
        [Inject(Optional = true)] SignalBus? _signalBus = null;
        public int shieldHealth = 3;
        public ShieldCollider? shieldCollider;
        public TextLabel? healthText;
        [SerializeField] internal float _cooldown = 0.5f;
        bool _canTakeHit = true;
        EnemyAnimatorShielded? _animator;
        // The kit's copy of a cut half carries a shield too; only the original drives the collider.
        bool _copy;
        Enemy? _enemy;

        public bool CanTakeHit => _canTakeHit;

        protected override void OnCloned(Component original) => _copy = true;

        protected override void Awake()
        {
            // Has to come before OnEnable, which subscribes through _enemy. A copy skips the
            // lookup, which relies on OnCloned having run first.
            if (!_copy) _enemy = GetComponentInParent<Enemy>();
        }

        // A dead enemy's shield neither takes hits nor bounces discs off the corpse.
        protected override void OnEnable()
        {
            if (_enemy.IsAlive()) _enemy!.onDead += TurnOffShieldCollider;
        }

        protected override void OnDisable()
        {
            if (_enemy.IsAlive()) _enemy!.onDead -= TurnOffShieldCollider;
        }

        protected override void Start()
        {
            if (!_copy && shieldCollider.IsAlive()) shieldCollider!.Init(this);
            _animator = GetComponentInParent<EnemyAnimatorShielded>();
            UpdateText();
        }

        protected override void Update()
        {
            // Only the control that the collider points back to may move it; once another control
            // has called Init on the same collider, this one leaves the parent alone.
            if (_copy || !shieldCollider.IsAlive() || !ReferenceEquals(shieldCollider!.Control, this)) return;
            var parent = shieldCollider.transform.parent;
            if (parent is null) return;
            parent.SetPositionAndRotation(transform.position, transform.rotation);
        }

        /// <summary>
        /// With 3 health and a 0.5 s cooldown, hits at 0, 0.2 and 0.6 s leave 2, 2 and 1: the first
        /// closes the gate and HitOn reopens it at about 0.5 s. A refused hit fires no signal and
        /// skips SetHit.
        /// </summary>
        public void UpdateHit(Weapon? weapon, Vector3 point)
        {
            if (!_canTakeHit) return;
            _canTakeHit = false;
            Invoke(nameof(HitOn), _cooldown);
            shieldHealth = Math.Max(0, shieldHealth - 1);
            UpdateText();
            _signalBus?.Fire(new HitShieldSignal { Position = point });
            if (shieldHealth <= 0) Invoke(nameof(TurnOffShieldCollider), 0f);
            if (_animator.IsAlive()) _animator!.SetHit();
        }

        public void HitOn() => _canTakeHit = true;

        public void TurnOffShieldCollider()
        {
            // Reached from both the last health point and the enemy's death, so it may run twice;
            // the second call changes nothing.
            if (shieldCollider.IsAlive()) shieldCollider!.gameObject.SetActive(false);
        }

        void UpdateText()
        {
            if (healthText.IsAlive()) healthText!.text = shieldHealth.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A shield's solid collider; the disc reports each bounce on it.</summary>
    public class ShieldCollider : Behaviour
    {
        [SerializeField] internal ShieldControl? _shieldControl;

        public ShieldControl? Control => _shieldControl.IsAlive() ? _shieldControl : null;

        public void Init(ShieldControl control) => _shieldControl = control;

        public void HitShield(Weapon weapon, Vector3 point)
        {
            if (_shieldControl.IsAlive()) _shieldControl!.UpdateHit(weapon, point);
        }
    }

    /// <summary>A marker over one enemy in the first levels; hidden for good when that enemy dies.</summary>
    public class TargetViewer : Behaviour
    {
        [Inject(Optional = true)] GameConfig? _gameConfig = null;
        [Inject(Optional = true)] StorageManager? _storageManager = null;
        public Renderer? markerImage;
        public Enemy? enemy;
        public bool showOnStart;
        public event Action? onComplete;
        bool _hasPurpose = true;
        public int totalLevels = 3;

        public bool HasPurpose => _hasPurpose;
        internal GameConfig? Config => _gameConfig;

        /// <summary>
        /// The enemy has to be assigned before this runs, since one set later is not hooked until
        /// the next enable.
        /// </summary>
        protected override void OnEnable()
        {
            if (!enemy.IsAlive()) return;
            enemy!.onDead += Hide;
            enemy.onDead += SetPurpose;
        }

        protected override void OnDisable()
        {
            if (!enemy.IsAlive()) return;
            enemy!.onDead -= Hide;
            enemy.onDead -= SetPurpose;
        }

        protected override void Start()
        {
            _hasPurpose = true;
            // Without a storage manager the level counts as 1. With totalLevels 3, level 3 can
            // still show the marker, while level 4 drops the purpose and hides it.
            int level = _storageManager?.CurrentLevel ?? 1;
            if (level > totalLevels)
            {
                _hasPurpose = false;
                Hide();
            }
            else if (showOnStart) Show();
            else Hide();
        }

        public void Show()
        {
            if (_hasPurpose && markerImage.IsAlive()) markerImage!.enabled = true;
        }

        /// <summary>
        /// Raises onComplete at each call, so Start's hiding reaches the listeners as well as the
        /// enemy's death.
        /// </summary>
        public void Hide()
        {
            if (markerImage.IsAlive()) markerImage!.enabled = false;
            onComplete?.Invoke();
        }

        public void SetPurpose() => _hasPurpose = false;
    }
}
