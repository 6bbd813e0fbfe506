using Engine.Input;
using Engine.Rendering;
using Tobrin;

namespace Kavari.Autoplay
{
    /// <summary>
    /// Plays the game for soak and smoke runs: it presses to start a level, then, at a human pace, taps
    /// where a throw would hit the nearest live target ahead of the player (an enemy, a whole prop or a
    /// ready gate), a projectile in flight first. It sits in front of the real input and adds its presses to what the player does.
    /// </summary>
    public sealed partial class AutoplayBot : IInputSource
    {
        readonly IInputSource _inner;
        readonly System.Random _random;
        float _wait = 1f;
        float _sinceTap;
        bool _releaseNext;
        Vector2 _lastTap;

        /// <summary>Seconds between taps: a human pace.</summary>
        public float MinInterval = 0.7f, MaxInterval = 1.3f;

        /// <summary>The least time between taps at a projectile.</summary>
        public float QuickInterval = 0.3f;

        /// <summary>How far ahead of the player a target may stand.</summary>
        public float Reach = 30f;

        public int Taps { get; private set; }

        public AutoplayBot(IInputSource inner, int seed = 7)
        {
            _inner = inner;
            _random = new System.Random(seed);
            InitShopVisits(seed);
        }

        public void Poll(InputState state)
        {
            _inner.Poll(state);
            // Paced in game time, so the bot plays alike at any frame rate and waits while the game is paused:
            // the release frame counts too, and a wait that ends inside a frame is not rounded up to the next one.
            float dt = Time.deltaTime;
            _wait -= dt;
            _sinceTap += dt;
            if (_releaseNext)
            {
                _releaseNext = false;
                state.SetPointerPosition(_lastTap);
                state.ReleaseButton(0);
                return;
            }
            // A projectile on its way is answered at once, as a player would.
            if (_wait > 0f && !(_sinceTap >= QuickInterval && ProjectileComing())) return;
            float late = MathF.Min(0f, _wait);
            if (NextTap() is not { } screen) { _wait = 0.25f + late; return; }
            _lastTap = screen;
            state.SetPointerPosition(screen);
            state.PressButton(0);
            _releaseNext = true;
            Taps++;
            _wait = MinInterval + (float)_random.NextDouble() * (MaxInterval - MinInterval) + late;
            _sinceTap = 0f;
        }

        Vector2? NextTap()
        {
            var camera = Camera.main;
            var level = EngineObject.FindObjectOfType<LevelManagerBase>();
            var shooter = EngineObject.FindObjectOfType<WeaponShooter>();
            // An end screen waiting for its button: press it, so the run goes on to the next level or a retry.
            if (EndScreenButton() is { } button) return button;
            if (!camera.IsAlive() || shooter is null) return null;
            if (ShopVisitTap(level, out var shopTap)) return shopTap;
            // Before the start any press starts the level; the middle of the screen lands on the road.
            if (level is not null && level.State == GameState.WaitingToStart)
                return new Vector2(camera!.pixelWidth * 0.5f, camera.pixelHeight * 0.4f);
            if (level is not null && level.State != GameState.Running) return null;
            if (shooter.ActiveWeapon is null || !shooter.CanShoot) return null;
            if (NearestTarget(shooter.transform.position) is not { } target) return null;
            var s = camera!.WorldToScreenPoint(target);
            if (s.Z <= 0f || s.X < 0 || s.Y < 0 || s.X > camera.pixelWidth || s.Y > camera.pixelHeight) return null;
            return new Vector2(s.X, s.Y);
        }

        static Vector2? EndScreenButton()
        {
            var win = EngineObject.FindObjectOfType<WinUI>();
            if (win is not null && win.NextButtonReady) return ButtonCentre(win.winButton);
            var lose = EngineObject.FindObjectOfType<LoseUI>();
            if (lose is not null && lose.RetryButtonReady) return ButtonCentre(lose.loadNextButton);
            return null;
        }

        static Vector2? ButtonCentre(Engine.UI.Button button)
        {
            // Wait until the button has finished growing in.
            if (button.transform.localScale.X < 0.99f) return null;
            return Engine.UI.RectTransform.Of(button.gameObject).GetScreenRect().center;
        }

        // A hostage standing near the line of the throw would be cut instead.
        static bool Shields(List<Vector3> hostages, Vector3 from, Vector3 to)
        {
            var a = new Vector2(from.X, from.Z);
            var ab = new Vector2(to.X, to.Z) - a;
            float len = ab.LengthSquared();
            if (len < 1e-4f) return false;
            foreach (var h in hostages)
            {
                var p = new Vector2(h.X, h.Z);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
                if (t > 0f && t < 1f && Vector2.DistanceSquared(a + ab * t, p) < 1.2f * 1.2f) return true;
            }
            return false;
        }

        // Lists kept across frames: the bot looks every frame and must not allocate doing so (sized for a
        // crowded level up front, so that they do not grow in play either).
        const int ListCapacity = 128;
        readonly List<EnemyShootable> _shots = new(ListCapacity);
        readonly List<Victim> _victims = new(ListCapacity);
        readonly List<Enemy> _enemies = new(ListCapacity);
        readonly List<ObjectSliced> _props = new(ListCapacity);
        readonly List<DiscMultiplier> _gates = new(ListCapacity);
        readonly List<Vector3> _hostages = new(ListCapacity);

        // Asked every frame while the bot waits: the scene is walked again only when objects were made or
        // destroyed or scenes changed since the last walk (nothing else adds a shot); being switched off
        // or destroyed in between is read from each shot, so the answer is the walk's.
        readonly List<EnemyShootable> _knownShots = new(ListCapacity);
        (long Created, long Destroyed, int Scenes) _knownShotsKey = (-1, -1, -1);

        bool ProjectileComing()
        {
            var runtime = EngineRuntime.Current;
            var key = (runtime.ObjectsCreated, runtime.ObjectsDestroyed, runtime.Scenes.Loaded.Count);
            if (key != _knownShotsKey)
            {
                EngineObject.FindObjectsOfType(_knownShots, includeInactive: true);
                _knownShotsKey = key;
            }
            foreach (var p in _knownShots)
                if (p.IsActive && !p.IsDestroyed && p.gameObject.activeInHierarchy) return true;
            return false;
        }

        Vector3? NearestTarget(Vector3 from)
        {
            Vector3? best = null;
            float bestDz = float.MaxValue;
            void Consider(Vector3 p, float bias = 0f)
            {
                float dz = p.Z - from.Z;
                if (dz > 1.5f && dz < Reach && dz - bias < bestDz) { bestDz = dz - bias; best = p; }
            }
            // A projectile on its way comes first: it fails the level when it arrives.
            // The tap lands on the projectile itself, so the throw goes where it is now.
            EngineObject.FindObjectsOfType(_shots);
            foreach (var p in _shots)
                if (p.IsActive && p.transform.position.Z - from.Z > 3f) return p.transform.position;
            EngineObject.FindObjectsOfType(_victims);
            _hostages.Clear();
            foreach (var v in _victims) _hostages.Add(v.transform.position);
            EngineObject.FindObjectsOfType(_enemies);
            foreach (var e in _enemies)
                // Shooters first: their shots are harder to answer than a walker.
                if (!e.IsDead && !Shields(_hostages, from, e.transform.position))
                    Consider(e.transform.position + new Vector3(0, 1f, 0), e.GetComponent<EnemyShooter>() is { IsActive: true } ? 10f : 0f);
            EngineObject.FindObjectsOfType(_props);
            foreach (var p in _props)
                if (!p.IsDead) Consider(p.transform.position + new Vector3(0, 0.5f, 0));
            EngineObject.FindObjectsOfType(_gates);
            foreach (var g in _gates)
                if (g.CanMultiply) Consider(g.transform.position);
            return best;
        }
    }
}
