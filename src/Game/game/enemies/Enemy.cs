namespace Kavari
{
    /// <summary>An enemy's root component.</summary>
    public class Enemy : Behaviour { }

    /// <summary>An enemy projectile.</summary>
    public class EnemyShootable : Behaviour { }

    /// <summary>Stands above every enemy of a level and keeps the kill score.</summary>
    public class EnemyScoreTracker : Behaviour { }
}
