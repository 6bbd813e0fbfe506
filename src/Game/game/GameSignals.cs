namespace Kavari
{
    // Game signals: plain payloads, a fresh one per firing; those fired in play without a cut are structs.

    /// <summary>Names the game's signal vocabulary; the signals themselves stand beside it.</summary>
    public class GameSignals { }

    public struct SplineTriggerSignal
    {
        public int Trigger;
    }

    public struct EnemiesTriggerCompleteSignal
    {
        public int Trigger;
    }

    public class EnemySlicedSignal
    {
        public Enemy Enemy = null!;
        /// <summary>
        /// Taken from the enemy's EnemySlice, or zero when it has none.
        /// </summary>
        public Vector3 Position;
        /// <summary>
        /// True if Init had woken the enemy before it died.
        /// </summary>
        public bool Active;
    }

    public class ShootableSlicedSignal
    {
        public EnemyShootable Shootable = null!;
        public Vector3 Position;
    }

    public class EnemySlicedPerfectSignal
    {
        public Enemy Enemy = null!;
        public Vector3 Position;
    }

    public struct WeaponShootSignal
    {
        public Weapon Weapon;
    }

    public class WeaponHitSignal
    {
        public Weapon Weapon = null!;
        public Enemy Enemy = null!;
        public int Combo;
        public int BounceCount;
    }

    public struct WeaponBounceSignal
    {
        public Weapon Weapon;
        public Vector3 Position;
    }

    public class PlayerGetsHitSignal { }

    public class HitShieldSignal
    {
        public Vector3 Position;
    }

    public class MultiplySignal
    {
        public Vector3 Position;
    }
}
