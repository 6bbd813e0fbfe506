/*
 * Listens for enemy group completions while enabled and cancels the target of the linked PlayerAim
 * when the completed trigger equals _currentTrigger. That field is never changed in this class and
 * stays 0, so completing group 1 or later leaves the aim alone.
 */
using Engine.Injection;
using Tobrin.PathCreator;

namespace Kavari
{
    /// <summary>Drops the look-ahead aim when group 0 is done.</summary>
    public class PlayerAimChanger : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        [SerializeField] PlayerAim? _playerAim;
        [SerializeField] PathFollower? _pathFollower;
        int _currentTrigger = 0;

        public PlayerAim? PlayerAim { get => _playerAim; set => _playerAim = value; }
        public PathFollower? PathFollower { get => _pathFollower; set => _pathFollower = value; }

        protected override void OnEnable() => _signalBus?.Subscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);

        protected override void OnDisable() => _signalBus?.TryUnsubscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);

        void OnTriggerComplete(EnemiesTriggerCompleteSignal s)
        {
            if (s.Trigger == _currentTrigger && _playerAim.IsAlive()) _playerAim!.CancelTarget();
        }
    }
}
