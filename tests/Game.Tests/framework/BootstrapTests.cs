/*
 * Tests the splash loader, which starts loading the level while a clip plays and activates it when
 * the clip ends or a forced time is reached, and the build number asset. Run builds a Splash and a
 * Level scene, loads the first, steps one frame and returns a Splash record that goes on filling
 * in as the host steps. FakeVideo stands in for the clip and drives the loader through isPlaying
 * and endReached, on the host's clock.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Orvane.Lite.Bootstrap;
using Orvane.Lite.Utils;
using Xunit;

namespace Game.Tests.Framework;

/// <summary>A clip that plays for a set time, fails to start, or ends without ever being seen playing.</summary>
public sealed class FakeVideo : Behaviour, ISplashVideo
{
    public enum Kind { Plays, NeverStarts, EndsAtOnce }

    public float length;
    public Kind kind;
    public float startedAt = -1;
    /// <summary>
    /// Carries the EndsAtOnce case over to the next Update, so Play returns before endReached is
    /// raised and isPlaying is never seen true.
    /// </summary>
    bool _endPending;

    public bool isPlaying { get; private set; }
    public event Action<ISplashVideo>? endReached;

    public void Play()
    {
        startedAt = Time.time;
        if (kind == Kind.Plays) isPlaying = true;
        else if (kind == Kind.EndsAtOnce) _endPending = true;
    }

    protected override void Update()
    {
        // The small tolerance absorbs float rounding in the summed frame times: with a length of
        // 2, an elapsed 1.99995 already counts as the end instead of costing one more frame.
        if (_endPending || (isPlaying && Time.time - startedAt >= length - 1e-4f))
        {
            // Both flags are cleared before the event, so a handler sees a stopped clip and the
            // next Update does not raise the end again.
            _endPending = false;
            isPlaying = false;
            endReached?.Invoke(this);
        }
    }
}

public sealed class BootstrapTests
{
    sealed class Splash
    {
        public LoadGameScene Loader = null!;
        public FakeVideo? Video;
        /// <summary>
        /// -1 means "not yet"; the tests step until this is zero or more.
        /// </summary>
        public float ActivatedAt = -1;
        public float StartedAt = -1;
    }

    /// <summary>
    /// A null kind leaves the loader without a video player. The loader's fields are set while the
    /// scene is being built, before the Step below runs its Start.
    /// </summary>
    static Splash Run(TestHost host, FakeVideo.Kind? kind, float length, LoadSceneMode mode)
    {
        var s = new Splash();
        host.AddScene("Splash", _ =>
        {
            var go = new GameObject("Loader");
            s.Loader = go.AddComponent<LoadGameScene>();
            s.Loader._loadSceneMode = mode;
            if (kind is { } k)
            {
                s.Video = go.AddComponent<FakeVideo>();
                s.Video.kind = k;
                s.Video.length = length;
                s.Loader._videoPlayer = s.Video;
            }
        });
        host.AddScene("Level", _ => new GameObject("LevelRoot"));
        // Subscribed before any scene loads, and filtered by name because Splash raises the same
        // event.
        host.Runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.name == "Level") s.ActivatedAt = Time.time;
        };
        host.LoadScene("Splash");
        host.Step(); // Start, then the first Update
        s.StartedAt = Time.time;
        return s;
    }

    [Theory]
    [InlineData(FakeVideo.Kind.Plays, 2f, 2.1f)]
    [InlineData(FakeVideo.Kind.Plays, 8f, 5f)]
    [InlineData(FakeVideo.Kind.NeverStarts, 0f, 5f)]
    [InlineData(FakeVideo.Kind.EndsAtOnce, 0f, 5f)]
    public void ActivationFollowsTheEndOfTheClipOrTheForcedTime(FakeVideo.Kind kind, float length, float expectedAt)
    {
        using var host = new TestHost();
        var s = Run(host, kind, length, LoadSceneMode.Single);
        var firstLoad = s.Loader._sceneLoad;
        Assert.Equal(kind == FakeVideo.Kind.Plays, firstLoad is not null); // begun in the first frame the clip plays

        // The limit of 1200 steps makes a level that never opens fail here instead of hanging.
        Assert.True(host.StepUntil(() => s.ActivatedAt >= 0, 1200));
        // A 2 second clip opens the level at 2.1, a tenth after its end; an 8 second clip is cut
        // off at 5, and a clip that is never seen playing also waits until 5. Up to two frames
        // late is accepted, but practically nothing early.
        Assert.InRange(s.ActivatedAt - s.StartedAt, expectedAt - 0.001f, expectedAt + 2 * host.Dt);
        if (firstLoad is not null) Assert.Same(firstLoad, s.Loader._sceneLoad); // one load only
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.False(SceneManager.GetSceneByName("Splash").isLoaded);
    }

    [Theory]
    [InlineData(2f, "ForceLoadScene")]
    [InlineData(8f, "ActivateScene")]
    public void AdditiveModeKeepsTheSplashAndCancelsTheOtherCall(float length, string cancelled)
    {
        using var host = new TestHost();
        // Additive mode keeps the loader alive, so its pending calls can still be inspected. With
        // 2 seconds the clip's end wins and the forced call must be cancelled; with 8 seconds the
        // forced call wins and ActivateScene must be.
        var s = Run(host, FakeVideo.Kind.Plays, length, LoadSceneMode.Additive);
        Assert.True(host.StepUntil(() => s.ActivatedAt >= 0, 1200));
        host.Step();

        Assert.True(SceneManager.GetSceneByName("Splash").isLoaded);
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.False(s.Loader.IsInvoking(cancelled));
        Assert.False(s.Loader.IsInvoking("ForceLoadScene"));
    }

    [Fact]
    public void WithoutAVideoTheSceneOpensAtOnceWithAWarning()
    {
        using var host = new TestHost();
        var s = Run(host, null, 0f, LoadSceneMode.Single);
        Assert.True(host.HasLog(LogType.Warning, "no splash video"));
        // Exact equality is possible because both times are read within the same frame, while
        // Time.time stands still.
        Assert.Equal(s.StartedAt, s.ActivatedAt);
    }

    [Fact]
    public void AMissingBuildNumberAssetReadsZeroAndIsReportedOnce()
    {
        // A new, empty content folder guarantees that no asset is found, and the unique name keeps
        // parallel runs apart.
        var empty = Path.Combine(Path.GetTempPath(), "kavari-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            // Scoped inside the try, so the host is disposed before the finally block deletes its
            // content folder.
            using var host = new TestHost(contentDir: empty);
            // Three reads but a single log line: the container made on the first read must be kept
            // for the later ones.
            for (int i = 0; i < 3; i++) Assert.Equal(0, BuildNumberContainer.Instance.BuildNumber);
            Assert.Single(host.Logs, l => l.Message == "ORVANE LITE: There's no build number container. Creating a new one.");
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void TheShippedBuildNumberAssetIsFoundByPath()
    {
        using var host = new TestHost();
        // The default content folder is used here, so the 1 comes from the asset and not from the
        // zero fallback tested above.
        Assert.Equal(1, BuildNumberContainer.Instance.BuildNumber);
        Assert.Same(BuildNumberContainer.Instance, BuildNumberContainer.Instance);
        Assert.DoesNotContain(host.Logs, l => l.Message.Contains("build number", StringComparison.Ordinal));
    }
}
