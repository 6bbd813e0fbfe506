using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Kavari.Autoplay;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Bench;

/// <summary>
/// A shipped level played headless by the autoplay bot at a fixed step, as the frame benches run it: the host with
/// the game's bootstrap and the bot, the level's end signals, and whether a frame loaded or unloaded a scene (such
/// frames are timed apart). Queued analytics events are dropped on the way in and out.
/// </summary>
internal sealed class BotLevelRun : IDisposable
{
    public readonly TestHost Host;
    public readonly SignalBus Bus;
    readonly int _tail;
    int _after = -1;

    public bool Complete { get; private set; }
    public bool Failed { get; private set; }
    /// <summary>A scene was unloaded since the level was built: the bot went on past the end screen.</summary>
    public bool SceneChanged { get; private set; }
    /// <summary>A scene was loaded beside the level (its interface scene, on its first frame); the caller clears it.</summary>
    public bool SceneAdded { get; set; }

    public EngineRuntime Runtime => Host.Runtime;
    public string Outcome => Complete ? "complete" : Failed ? "failed" : "unfinished";

    public BotLevelRun(float dt)
    {
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
        Host = new TestHost(dt: dt);
        GameBootstrap.Configure(Host.Runtime);
        Host.Runtime.InputSource = new AutoplayBot(Host.Runtime.InputSource);
        Bus = ProjectContext.Current!.Container.Resolve<SignalBus>();
        Bus.Subscribe<LevelCompleteSignal>(() => Complete = true);
        Bus.Subscribe<LevelFailSignal>(() => Failed = true);
        _tail = (int)(1f / dt);
    }

    /// <summary>Builds the level as scene <paramref name="name"/>; the milliseconds it took. Scene loads and unloads are watched from then on.</summary>
    public double Load(LevelData data, int level, string name)
    {
        Host.AddScene(name, _ => LevelScene.Build(data, level));
        long t0 = Stopwatch.GetTimestamp();
        Host.LoadScene(name);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Host.Runtime.Scenes.SceneUnloaded += _ => SceneChanged = true;
        Host.Runtime.Scenes.SceneLoaded += (_, _) => SceneAdded = true;
        return ms;
    }

    /// <summary>Called after each frame in play: true once a second of frames has run past the level's end.</summary>
    public bool Ended()
    {
        if (_after > 0) _after--;
        else if (_after < 0 && (Complete || Failed)) _after = _tail;
        return _after == 0;
    }

    public void Dispose()
    {
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
        Host.Dispose();
    }
}
