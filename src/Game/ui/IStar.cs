namespace Tobrin
{
    /// <summary>One rating star of the win screen.</summary>
    public interface IStar
    {
        /// <summary>Fills the star over <paramref name="timeToFill"/> seconds, then calls <paramref name="completeEvent"/> when given.</summary>
        void FillStar(float timeToFill, Action? completeEvent = null);
    }

    /// <summary>One end-of-level panel of the win screen: prepared while the screen opens, then played.</summary>
    public interface IFinalScoreUI
    {
        void Prepare(int entityScore, int currentScore);

        /// <summary>Plays the panel; <paramref name="onComplete"/> may be called once the panel has done its part, or never.</summary>
        void Show(Action? onComplete = null);
    }
}
