namespace Kavari
{
    /// <summary>The scene handle of the player's character: the head enemies aim at and the throwing input.</summary>
    public class Player : Behaviour
    {
        public Transform? playerHead;
        public WeaponShooter? weaponShooter;

        public Transform PlayerHead => playerHead.IsAlive() ? playerHead! : transform;
        public WeaponShooter? WeaponShooter => weaponShooter;
    }

    /// <summary>Marks a character's head trigger.</summary>
    public class PerfectTrigger : Behaviour { }
}
