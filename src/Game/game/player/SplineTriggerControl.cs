/*
 * Connects a spline's triggers to the signal bus and the bus to the spline follower.
 * SplineTriggerControl fires a SplineTriggerSignal with the trigger's index when it is crossed.
 * PlayerTriggerListener answers by stopping the follower and remembering that index, and sets it
 * going again when an EnemiesTriggerCompleteSignal carries the same number. The two classes share
 * no fields and meet only through the bus.
 */
using Engine.Injection;
using Engine.Splines;

namespace Kavari
{
    /// <summary>Spline set-up: turns each trigger of the spline's first trigger group into <see cref="SplineTriggerSignal"/>.</summary>
    public class SplineTriggerControl : Behaviour
    {
        [Inject] SplinePath _spline = null!;
        [Inject] SignalBus _signalBus = null!;

        List<SplineTrigger>? Triggers
        {
            get
            {
                if (_spline.IsAlive() && _spline.triggerGroups.Count > 0) return _spline.triggerGroups[0].triggers;
                Debug.LogWarning($"SplineTriggerControl: the spline on '{gameObject.name}' has no trigger group");
                return null;
            }
        }

        protected override void OnEnable()
        {
            if (Triggers is not { } triggers || _signalBus is null) return;
            for (int i = 0; i < triggers.Count; i++)
            {
                // A copy per pass is needed because the lambda captures the variable, not its
                // value; with i captured, every trigger would report triggers.Count.
                int number = i;
                triggers[i].onCross.AddListener(() => _signalBus.Fire(new SplineTriggerSignal { Trigger = number }));
            }
        }

        protected override void OnDisable()
        {
            // Checked directly instead of through Triggers, whose getter logs a warning when there
            // is no group.
            if (!_spline.IsAlive() || _spline.triggerGroups.Count == 0) return;
            foreach (var t in _spline.triggerGroups[0].triggers) t.onCross.RemoveAllListeners();
        }
    }

    /// <summary>Spline set-up: stops the spline follower at a trigger and lets it go on when that group is done.</summary>
    public class PlayerTriggerListener : Behaviour
    {
        [Inject] SplineFollower _follower = null!;
        [Inject] SignalBus _signalBus = null!;
        /// <summary>
        /// Index of the last trigger crossed, 0 until then; after crossing trigger 2, completing
        /// group 1 does not release the follower.
        /// </summary>
        int _trigger;

        protected override void OnEnable()
        {
            if (_signalBus is null) return;
            _signalBus.Subscribe<SplineTriggerSignal>(OnTrigger);
            _signalBus.Subscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);
        }

        protected override void OnDisable()
        {
            if (_signalBus is null) return;
            _signalBus.TryUnsubscribe<SplineTriggerSignal>(OnTrigger);
            _signalBus.TryUnsubscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);
        }

        void OnTrigger(SplineTriggerSignal s)
        {
            if (_follower.IsAlive()) _follower.follow = false;
            _trigger = s.Trigger;
        }

        void OnTriggerComplete(EnemiesTriggerCompleteSignal s)
        {
            if (s.Trigger == _trigger && _follower.IsAlive()) _follower.follow = true;
        }
    }
}
