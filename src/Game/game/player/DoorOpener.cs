/*
 * Listens on the signal bus while enabled and slides both doors when the completed trigger number
 * matches its own; a signal fired while it is disabled is missed.
 */
using Engine.Injection;
using Engine.Tweening;

namespace Kavari
{
    /// <summary>Slides a pair of doors apart when its enemy group is done. They stay open.</summary>
    public class DoorOpener : Behaviour
    {
        const float OpenTime = 0.5f;

        [Inject] SignalBus _signalBus = null!;
        [Inject] GameConfig _gameConfig = null!;
        public int trigger;
        public Transform? leftDoor;
        public Transform? rightDoor;

        internal GameConfig GameConfig => _gameConfig;

        protected override void OnEnable() => _signalBus?.Subscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);

        protected override void OnDisable() => _signalBus?.TryUnsubscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);

        void OnTriggerComplete(EnemiesTriggerCompleteSignal s)
        {
            if (s.Trigger != trigger) return;
            // The target is a local x, not an offset, so a repeated signal leaves an open door
            // where it is.
            if (leftDoor.IsAlive()) leftDoor!.DOLocalMoveX(-1f, OpenTime);
            if (rightDoor.IsAlive()) rightDoor!.DOLocalMoveX(1f, OpenTime);
        }
    }
}
