/*
 * PathFollower announces the next block through onApproachingBlock; the handler here stores the
 * position of that block's first target, and Update turns the local rotation toward it, or back to
 * identity when there is none ahead. The follower must sit on this object or above it, and Awake
 * must find it before OnEnable subscribes.
 */
namespace Tobrin.PathCreator
{
    /// <summary>Turns toward the first aim target of the block being approached while that target is still ahead.</summary>
    public class PlayerAim : Behaviour
    {
        public float speed = 5f;
        public float distanceAhead = 1f;
        PathFollower? _pathFollower;
        bool _hasTarget;
        Vector3 _target;

        internal bool HasTarget => _hasTarget;

        protected override void Awake()
        {
            _pathFollower = GetComponentInParent<PathFollower>(true);
            if (_pathFollower is null) Debug.LogWarning($"PlayerAim: no PathFollower above '{gameObject.name}'");
        }

        protected override void OnEnable()
        {
            if (_pathFollower.IsAlive()) _pathFollower!.onApproachingBlock += OnApproachingBlock;
        }

        protected override void OnDisable()
        {
            // Tests for null and not IsAlive, so the handler is also removed from a follower that
            // has been destroyed.
            if (_pathFollower is not null) _pathFollower.onApproachingBlock -= OnApproachingBlock;
        }

        public void OnApproachingBlock(Block? nextBlock)
        {
            // Block fills Targets in its Start; a block announced before that counts as having
            // none and clears the aim.
            if (nextBlock.IsAlive() && nextBlock!.Targets.Length > 0)
            {
                // The position is taken once, so a target that moves later is not tracked.
                _target = nextBlock.Targets[0].transform.position;
                _hasTarget = true;
            }
            else _hasTarget = false;
        }

        public void CancelTarget() => _hasTarget = false;

        protected override void Update()
        {
            float t = Mathx.Damp(speed, Time.deltaTime);
            var own = transform.position;
            // Ahead is measured along world Z alone: at Z 10 with distanceAhead 1, a target at
            // 11.5 is aimed at and one at 11 is not.
            if (_hasTarget && _target.Z > own.Z + distanceAhead)
            {
                // A world-space look direction is applied as the local rotation, as the rig expects.
                var look = Mathx.LookRotation(Mathx.Normalize(_target - own), Vector3.UnitY);
                transform.localRotation = Mathx.Slerp(transform.localRotation, look, t);
            }
            else transform.localRotation = Mathx.Slerp(transform.localRotation, Quaternion.Identity, t);
        }
    }
}
