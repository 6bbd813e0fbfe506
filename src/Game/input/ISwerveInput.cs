namespace Tobrin
{
    /// <summary>A sideways slide, read every frame by whatever it steers.</summary>
    public interface ISwerveInput
    {
        /// <summary>The pointer's movement since the previous frame on a 1080 × 1920 reference screen, x right, y up.</summary>
        Vector2 MoveFactor { get; }
    }
}
