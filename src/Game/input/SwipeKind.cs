namespace Tobrin
{
    /// <summary>The direction of a swipe; the gesture listeners report the same values.</summary>
    public enum SwipeKind
    {
        None = 0,
        UpLeft = 1,
        Up = 2,
        UpRight = 3,
        Left = 4,
        Right = 5,
        DownLeft = 6,
        Down = 7,
        DownRight = 8,
    }
}
