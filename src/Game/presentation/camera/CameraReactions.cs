using Engine.Animation;
using Engine.Cameras;
using Engine.Injection;
using Tobrin;

namespace Kavari
{
    /// <summary>Switches the camera's animator between its start, win and lose states.</summary>
    public class CameraAnimator : Behaviour
    {
        public Animator? cameraAnimator;
        [Inject] protected SignalBus _signalBus = null!;

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelStartSignal>(LevelStart);
            _signalBus.Subscribe<LevelFailSignal>(LevelFail);
            _signalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
        }

        protected override void OnDisable()
        {
            _signalBus.TryUnsubscribe<LevelStartSignal>(LevelStart);
            _signalBus.TryUnsubscribe<LevelFailSignal>(LevelFail);
            _signalBus.TryUnsubscribe<LevelCompleteSignal>(LevelComplete);
        }

        /// <summary>Editor validation: an empty reference takes the animator on this object.</summary>
        public void OnValidate() => cameraAnimator ??= GetComponent<Animator>();

        void LevelStart() => Animator("Normal")?.Play("Normal");
        void LevelFail() => Animator("Lose")?.SetBool("Lose", true);
        void LevelComplete() => Animator("Win")?.SetBool("Win", true);

        protected Animator? Animator(string what)
        {
            if (cameraAnimator.IsAlive()) return cameraAnimator;
            Debug.LogWarning($"{GetType().Name} on {gameObject.name} has no animator; '{what}' is not shown");
            return null;
        }
    }

    /// <summary>Makes the virtual camera stop following the player once the level is lost.</summary>
    public class CameraTarget : Behaviour
    {
        public VirtualCamera? virtualCamera;
        [Inject] SignalBus _signalBus = null!;

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelStartSignal>(LevelStart);
            _signalBus.Subscribe<LevelFailSignal>(LevelFail);
            _signalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
        }

        protected override void OnDisable()
        {
            _signalBus.TryUnsubscribe<LevelStartSignal>(LevelStart);
            _signalBus.TryUnsubscribe<LevelFailSignal>(LevelFail);
            _signalBus.TryUnsubscribe<LevelCompleteSignal>(LevelComplete);
        }

        void LevelStart() { }

        void LevelFail()
        {
            if (virtualCamera.IsAlive()) virtualCamera!.Follow = null;
            else Debug.LogWarning($"CameraTarget on {gameObject.name} has no virtual camera");
        }

        void LevelComplete() { }
    }

    /// <summary>Plays the camera's hit state when the player is hit.</summary>
    public class CustomCamera : Behaviour
    {
        public Animator? cameraAnimator;
        [Inject] SignalBus _signalBus = null!;

        protected override void OnEnable() => _signalBus.Subscribe<PlayerGetsHitSignal>(PlayerHit);

        protected override void OnDisable() => _signalBus.TryUnsubscribe<PlayerGetsHitSignal>(PlayerHit);

        /// <summary>Editor validation: an empty reference takes the animator on this object.</summary>
        public void OnValidate() => cameraAnimator ??= GetComponent<Animator>();

        void PlayerHit()
        {
            Debug.Log("Got hit");
            if (cameraAnimator.IsAlive()) cameraAnimator!.SetBool("Hit", true);
            else Debug.LogWarning($"CustomCamera on {gameObject.name} has no animator");
        }
    }

    /// <summary>Pins the camera's x to a fixed value after the body stage; it follows along y and z only.</summary>
    public class LockCameraX : CameraExtension
    {
        /// <summary>Lock the camera's X position to this value.</summary>
        public float m_XPosition;

        protected override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            if (stage == CameraStage.Body && enabled) state.RawPosition.X = m_XPosition;
        }
    }

    /// <summary>Pins the camera's y to a fixed value after the body stage.</summary>
    public class LockCameraY : CameraExtension
    {
        public float m_YPosition = 10f;

        protected override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            if (stage == CameraStage.Body && enabled) state.RawPosition.Y = m_YPosition;
        }
    }

    /// <summary>Pins the camera's z to a fixed value after the body stage.</summary>
    public class LockCameraZ : CameraExtension
    {
        /// <summary>Lock the camera's Z position to this value.</summary>
        public float m_ZPosition = 10f;

        protected override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            if (stage == CameraStage.Body && enabled) state.RawPosition.Z = m_ZPosition;
        }
    }
}

namespace Tobrin
{
    /// <summary>The level kit's camera animator: the game's, plus a crossed-win state.</summary>
    public class CameraAnimator : Kavari.CameraAnimator
    {
        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelStartSignal>(LevelStart);
            _signalBus.Subscribe<LevelFailSignal>(LevelFail);
            _signalBus.Subscribe<CrossedWinSignal>(CrossedWin);
            _signalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
        }

        protected override void OnDisable()
        {
            _signalBus.TryUnsubscribe<LevelStartSignal>(LevelStart);
            _signalBus.TryUnsubscribe<LevelFailSignal>(LevelFail);
            _signalBus.TryUnsubscribe<CrossedWinSignal>(CrossedWin);
            _signalBus.TryUnsubscribe<LevelCompleteSignal>(LevelComplete);
        }

        void LevelStart() => Animator("Normal")?.Play("Normal");
        void LevelFail() => Animator("Lose")?.SetBool("Lose", true);
        void CrossedWin() => Animator("CrossedWin")?.SetBool("CrossedWin", true);
        void LevelComplete() => Animator("Win")?.SetBool("Win", true);
    }

    /// <summary>The level kit's camera target; the same as the game's.</summary>
    public class CameraTarget : Kavari.CameraTarget { }
}
