namespace Kavari
{
    /// <summary>The thrown disc.</summary>
    public class Weapon : Behaviour { }
}
