using Engine.Animation;
using Engine.Injection;

namespace Kavari
{
    /// <summary>The throwing arm: a looping idle pose, and the throw that fades back to it.</summary>
    public class PlayerHand : Behaviour
    {
        [Inject] ClipPlayer _clipPlayer = null!;

        public AnimationClip? idleClip;
        public AnimationClip? throwClip;
        /// <summary>
        /// At 2, a one-second clip takes half a second.
        /// </summary>
        public float throwSpeed = 2f;

        Action? _onThrowEnd;

        protected override void Start()
        {
            // The throw hands over no state it keeps, so the player's states can be reused.
            _clipPlayer.reuseStates = true;
            _onThrowEnd = SetIdle;
            if (throwClip is not null) _clipPlayer.Prepare(throwClip);
            if (idleClip is not null) _clipPlayer.Prepare(idleClip);
            SetIdle();
        }

        public void SetIdle()
        {
            if (idleClip is null) return;
            _clipPlayer.Play(idleClip, 0.3f, 0);
        }

        public void SetThrow()
        {
            if (throwClip is null) return;
            var state = _clipPlayer.Play(throwClip, 0f, 0);
            if (state is null) return;
            state.Speed = throwSpeed;
            state.OnEnd = _onThrowEnd ??= SetIdle;
        }
    }
}
