using Engine.Injection;
using Engine.Physics;

namespace Kavari
{
    // The enemy side of the disc's contacts. The disc writes the slice records and calls the stats, the
    // projectile and the shield; the enemies' own behaviour (groups, death, scoring, shields' health) builds
    // on these types.

    /// <summary>An enemy's root component.</summary>
    public class Enemy : Behaviour
    {
        [Inject] EnemyStats _enemyStats = null!;
        [Inject] EnemySlice _enemySlice = null!;

        public EnemyStats EnemyStats => _enemyStats;
        public EnemySlice EnemySlice => _enemySlice;
    }

    /// <summary>Where, and from which horizontal direction, the disc last touched an enemy or a hostage.</summary>
    public class EnemySlice : Behaviour
    {
        Vector3 _slicePosition;
        Vector3 _sliceDirection;

        public Vector3 SlicePosition { get => _slicePosition; set => _slicePosition = value; }
        public Vector3 SliceDirection { get => _sliceDirection; set => _sliceDirection = value; }
    }

    /// <summary>An enemy's perfect-cut and killer-disc bookkeeping.</summary>
    public class EnemyStats : Behaviour
    {
        /// <summary>The head trigger of the enemy's character.</summary>
        public Collider? perfectTrigger;

        bool _perfectSliced;
        Weapon? _killedBy;
        int _discBounceCount;

        public bool PerfectSliced => _perfectSliced;
        public Weapon? KilledBy => _killedBy.IsAlive() ? _killedBy : null;
        public int DiscBounceCount => _discBounceCount;

        /// <summary>Marks the kill perfect once, when <paramref name="trigger"/> is the head trigger; the trigger is then switched off.</summary>
        public void CheckPerfect(Transform trigger)
        {
            if (_perfectSliced || !perfectTrigger.IsAlive() || trigger != perfectTrigger!.transform) return;
            _perfectSliced = true;
            perfectTrigger.enabled = false;
        }

        /// <summary>The disc that touched the enemy last, with its bounces at that touch.</summary>
        public void UpdateBounceCount(Weapon killedBy, int bounceCount)
        {
            _killedBy = killedBy;
            _discBounceCount = bounceCount;
        }
    }

    /// <summary>A hostage; the disc writes its slice record.</summary>
    public class Victim : Behaviour
    {
        public EnemySlice? enemySlice;

        public EnemySlice? EnemySlice => enemySlice;
    }

    /// <summary>An enemy projectile; the disc knocks it out.</summary>
    public class EnemyShootable : Behaviour
    {
        bool _deactivated;

        public bool IsDeactivated => _deactivated;

        public void Deactivate() => _deactivated = true;
    }

    /// <summary>A shield's solid collider; the disc reports each bounce on it.</summary>
    public class ShieldCollider : Behaviour
    {
        public void HitShield(Weapon weapon, Vector3 point) { }
    }

    /// <summary>Stands above every enemy of a level and keeps the kill score.</summary>
    public class EnemyScoreTracker : Behaviour { }
}
