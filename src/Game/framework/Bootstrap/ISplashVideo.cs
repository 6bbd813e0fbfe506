namespace Orvane.Lite.Bootstrap;

/// <summary>What the splash sequence needs of a video player: play, an is-playing query and the end of the clip.</summary>
public interface ISplashVideo
{
    bool isPlaying { get; }
    void Play();
    event Action<ISplashVideo>? endReached;
}
