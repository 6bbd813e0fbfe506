/*
 * Turns taps into thrown discs through a chain of delayed calls. Update checks the tap, stores the
 * ray's hit and starts the hand animation, then schedules PerformThrow, which launches the held
 * disc and schedules CreateWeapon for the next one. The steps share the active disc and the stored
 * hit, and a missing disc is what blocks throws in between. Level signals switch the input on and
 * off.
 */
using Engine.Injection;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Tobrin;

namespace Kavari
{
    /// <summary>
    /// The throwing input: a tap casts a ray from the camera, the hand throws, and 0.1 s later the disc in
    /// the hand flies at the hit point; a new disc is in the hand 0.2 s after each release.
    /// </summary>
    public class WeaponShooter : Behaviour
    {
        public const float RayLength = 1000f;
        public const float ReleaseDelay = 0.1f;
        public const float NewDiscDelay = 0.2f;

        public Transform? weaponHolder;
        public Weapon? weaponTemplate;
        public LayerMask clickableMask;

        [Inject] SignalBus _signalBus = null!;
        [Inject] GameConfig _gameConfig = null!;
        [Inject] PlayerHand _playerHand = null!;

        Weapon? _activeWeapon;
        Camera? _camera;
        bool _canShoot = true;
        /// <summary>
        /// Set by the first start signal and not cleared on failure; it only decides whether the
        /// interface check applies to taps.
        /// </summary>
        bool _levelStarted;
        /// <summary>
        /// Written by the raycast in Update and read by PerformThrow after the delay, so the aim
        /// point outlives the tap's frame.
        /// </summary>
        RaycastHit _hit;
        bool _warnedNoCamera;

        public Weapon? WeaponTemplate => weaponTemplate;

        /// <summary>The disc in the hand, or none between a release and the next disc.</summary>
        public Weapon? ActiveWeapon => _activeWeapon.IsAlive() ? _activeWeapon : null;

        public bool CanShoot => _canShoot;

        protected override void Start()
        {
            _camera = Camera.main;
            if (weaponTemplate.IsAlive()) Cloner.Prepare(weaponTemplate!.gameObject);
            Invoke(nameof(CreateWeapon), NewDiscDelay);
        }

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelStartSignal>(EnableShoot);
            _signalBus.Subscribe<LevelFailSignal>(DisableShoot);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelStartSignal>(EnableShoot);
            _signalBus.Unsubscribe<LevelFailSignal>(DisableShoot);
        }

        public void EnableShoot()
        {
            _canShoot = true;
            _levelStarted = true;
        }

        public void DisableShoot()
        {
            _canShoot = false;
            if (_activeWeapon.IsAlive()) _activeWeapon!.gameObject.SetActive(false);
        }

        protected override void Update()
        {
            if (!_canShoot) return;
            var pointer = Input.mousePosition;
            // Frames without a press only report the cursor position; a press goes on to the throw
            // checks.
            if (!Input.GetMouseButtonDown(0))
            {
                _signalBus.Fire(new GameGestureSignal { GestureType = GameGestureUI.GestureType.Cursor, ScreenPosition = pointer });
                return;
            }
            // Before the level starts, a tap on an interface element throws nothing. Afterwards
            // the interface no longer blocks taps.
            if (!_levelStarted && IsPointerOverUIObject()) return;
            if (!_activeWeapon.IsAlive()) return;
            if (!_camera.IsAlive())
            {
                _camera = Camera.main;
                if (!_camera.IsAlive())
                {
                    if (!_warnedNoCamera) Debug.LogWarning("WeaponShooter: no main camera; taps are not cast", this);
                    _warnedNoCamera = true;
                    return;
                }
            }
            if (!Physics.Raycast(_camera!.ScreenPointToRay(pointer), out _hit, RayLength, clickableMask)) return;

            _playerHand.SetThrow();
            _signalBus.Fire(new GameGestureSignal { GestureType = GameGestureUI.GestureType.Tap, ScreenPosition = pointer });
            Invoke(nameof(PerformThrow), ReleaseDelay);
        }

        /// <summary>
        /// Runs by name after the release delay. Two taps within 0.1 s queue two calls; the first
        /// clears the disc and the second stops at the check below.
        /// </summary>
        public void PerformThrow()
        {
            if (!_activeWeapon.IsAlive()) return;
            var disc = _activeWeapon!;
            // Aimed from the disc rather than the camera, because the ray only chooses the point
            // and the flight starts at the hand.
            var direction = Mathx.Normalize(_hit.point - disc.transform.position);
            // Detaching with the world pose kept stops the disc from following the hand once it
            // flies.
            disc.transform.SetParent(null, true);
            disc.transform.LookAt(_hit.point);
            _signalBus.Fire(new WeaponShootSignal { Weapon = disc });
            disc.Shoot(direction, _gameConfig.playerVariables.discSpeed);
            // Emptying the hand makes Update ignore taps until CreateWeapon runs, so the next
            // throw can begin about 0.3 s after the tap: 0.1 to release plus 0.2 to refill.
            _activeWeapon = null;
            Invoke(nameof(CreateWeapon), NewDiscDelay);
        }

        public void CreateWeapon()
        {
            if (!weaponTemplate.IsAlive() || !weaponHolder.IsAlive())
            {
                Debug.LogWarning("WeaponShooter: no disc template or hand socket; no disc made", this);
                return;
            }
            _activeWeapon = Instantiate(weaponTemplate!, weaponHolder!.position, Quaternion.Identity, weaponHolder);
            _activeWeapon.Init(0.05f);
        }

        /// <summary>Whether the pointer is over an interface element.</summary>
        public bool IsPointerOverUIObject()
        {
            var p = Input.pointerPosition;
            return EventSystem.IsPointerOverAnyElement(new Vector2(p.X, p.Y));
        }
    }
}
