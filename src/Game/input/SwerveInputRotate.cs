namespace Tobrin
{
    /// <summary>Turns a target about its own y axis with the swerve input while a level runs.</summary>
    public class SwerveInputRotate : SwerveMoverBase
    {
        // slideSensitivity here is degrees per reference pixel per second.

        protected override string Verb => "turns";

        protected override void Apply(float degrees) => target.Rotate(0f, degrees, 0f, Space.Self);
    }
}
