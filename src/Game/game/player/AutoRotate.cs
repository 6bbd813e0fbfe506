namespace Kavari
{
    /// <summary>Spins its object about its local up axis while enabled.</summary>
    public class AutoRotate : Behaviour
    {
        /// <summary>Degrees per second.</summary>
        public float speed = 1080f;

        protected override void Update() => transform.Rotate(Vector3.UnitY, speed * Time.deltaTime, Space.Self);
    }
}
