namespace Tobrin
{
    /// <summary>One end-of-level panel of the win screen: prepared while the screen opens, then played.</summary>
    public interface IFinalScoreUI
    {
        void Prepare(int entityScore, int currentScore);

        /// <summary>Plays the panel; <paramref name="onComplete"/> may be called when it is done, or never.</summary>
        void Show(Action? onComplete = null);
    }
}
