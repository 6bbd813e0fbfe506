/*
 * Runs the game shell without a window and checks its settings, stored values, level flow and
 * start-up scene. Most tests build a ShellWorld, open a scene by build index, step the host by
 * frames, and then read the recorded signals, the analytics lines or the stored level. Signals
 * from earlier steps stay in the same list, so a test that counts them either clears the list
 * first or starts from a known entry. What depends on the scene or on time needs a step between
 * the action and the check, while completing or failing a level is checked at once.
 */
using Engine.Core;
using Engine.Devices;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Storage;
using Tobrin;
using Xunit;

namespace Game.Tests.Shell;

public sealed class SettingsTests
{
    /// <summary>
    /// With scenes 0, 1, 2 and 10 the total of 7 becomes 10, the highest number among the names and
    /// not the count of four. Names that give no level number above zero, such as "UI" or "-1",
    /// leave the total at 7. The load type then decides the result: LoopMain is valid only without
    /// numbered levels, SequenceThenRandom only with them. ShowNotSyncMessage must return the
    /// opposite of Validate.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0", "1", "2", "10" }, LevelLoadType.LoopMain, 7, 10, false)]
    [InlineData(new[] { "0", "1", "2", "10" }, LevelLoadType.SequenceThenRandom, 7, 10, true)]
    [InlineData(new[] { "Startup", "UI" }, LevelLoadType.LoopMain, 7, 7, true)]
    [InlineData(new[] { "Startup", "UI" }, LevelLoadType.SequenceThenRandom, 7, 7, false)]
    [InlineData(new[] { "Startup", "-1" }, LevelLoadType.LoopMain, 7, 7, true)]
    [InlineData(new string[0], LevelLoadType.LoopMain, 7, 7, true)]
    [InlineData(new string[0], LevelLoadType.SequenceThenRandom, 7, 7, false)]
    public void ValidateDerivesTheLevelCountFromTheBuild(string[] names, LevelLoadType type, int before, int after, bool valid)
    {
        using var host = new TestHost();
        foreach (var n in names) host.Runtime.Scenes.AddToBuildList($"Assets/Scenes/{n}.unity", _ => { });
        var s = new LevelSettings { levelLoadType = type, totalLevels = before };
        Assert.Equal(valid, s.Validate());
        Assert.Equal(after, s.totalLevels);
        Assert.Equal(!valid, s.ShowNotSyncMessage());
    }

    [Fact]
    public void FreshAssetsCarryTheirDefaults()
    {
        var g = new GameSettings();
        Assert.False(g.moduleSettings.enableAnalytics);
        Assert.True(g.moduleSettings.enableHaptics);
        Assert.Equal(2f, g.visualSettings.showLoseUIAfter);
        Assert.Equal(0f, g.visualSettings.showWinUIAfter);
        Assert.True(g.visualSettings.loadUI);
        Assert.Equal(GamePopupUI.PopupAnimation.MoveUpAndFade, new GamePopupSignal().PopupAnimation);
        Assert.Equal(GameGestureUI.GestureType.None, new GameGestureSignal().GestureType);
        var l = new GeneralSettings().levelSettings;
        Assert.True(l.instantRestart);
        Assert.Equal(LevelLoadType.LoopMain, l.levelLoadType);
    }

    [Fact]
    public void ShippedSettingsLoadWithTheirValues()
    {
        // Read from the content folder beside the test binaries, so the test also fails when the
        // JSON is not copied to the output.
        var general = Resources.LoadFile<GeneralSettings>(Path.Combine(AppContext.BaseDirectory, "content", "resources", "Tobrin", "GeneralSettings.json"))!;
        Assert.Equal(LevelLoadType.SequenceThenRandom, general.levelSettings.levelLoadType);
        // The random pick past the last level starts at repeatFrom, so a value above 1 keeps level
        // 1 out of the repeats.
        Assert.True(general.levelSettings.repeatFrom > 1);
        var game = Resources.LoadFile<GameSettings>(Path.Combine(AppContext.BaseDirectory, "content", "resources", "Tobrin", "GameSettings.json"))!;
        Assert.True(game.moduleSettings.enableAnalytics);
    }
}

public sealed class StorageAndHapticsTests
{
    [Fact]
    public void FreshInstallReadsWriteTheirDefaults()
    {
        using var w = new ShellWorld();
        var s = w.Storage;
        // Has to come before the reads below, because reading a missing value stores its default
        // and the key then exists.
        Assert.False(PlayerPrefs.HasKey("CURRENCYKEY"));
        Assert.Equal(1, s.CurrentLevel);
        Assert.Equal(0, s.Currency);
        Assert.Equal(1, s.HighScore);
        Assert.Equal(1, PlayerPrefs.GetInt("LEVELKEY"));
        // The fallback of -5 tells a stored 0 from a missing key: getting 0 back proves that
        // reading Currency wrote it.
        Assert.Equal(0, PlayerPrefs.GetInt("CURRENCYKEY", -5));
        Assert.Equal(1, PlayerPrefs.GetInt("HIGHSCOREKEY"));
        Assert.Null(s.LoadGameData());
        Assert.False(s.GameDataAvailable);
    }

    [Fact]
    public void BestScoreOnlyRisesAndEverySetSignals()
    {
        using var w = new ShellWorld();
        var s = w.Storage;
        // Drops whatever was recorded while the world was built, so that the count below covers
        // just the three score writes.
        w.Bus.Clear();
        s.CurrentScore = 5;
        Assert.Equal(5, s.HighScore);
        s.CurrentScore = 0;
        Assert.Equal(5, s.HighScore);
        s.CurrentScore = 0;
        // The values 5, 0 and 0 give three signals: writing the value already held signals too,
        // and so does a write that leaves the high score at 5.
        Assert.Equal(3, w.Bus.Count(b => b == "ScoreUpdate"));
        s.Currency = 40;
        // Writing Currency raises no signal by itself, unlike writing CurrentScore.
        Assert.DoesNotContain("CurrencyUpdate", w.Bus);
    }

    /// <summary>
    /// The range is 0 to the total, both included: -3 is stored as 0 and 12 as 10. A clamped write
    /// still signals exactly once. The total has to be set first, since the clamp uses the total
    /// held at the time of the write.
    /// </summary>
    [Theory]
    [InlineData(10, -3, 0)]
    [InlineData(10, 12, 10)]
    [InlineData(10, 4, 4)]
    public void CurrentEntityIsClampedToTheTotal(int total, int set, int stored)
    {
        using var w = new ShellWorld();
        var s = w.Storage;
        s.TotalEntities = total;
        w.Bus.Clear();
        s.CurrentEntity = set;
        Assert.Equal(stored, s.CurrentEntity);
        Assert.Equal(new[] { "EntityUpdate" }, w.Bus);
    }

    [Fact]
    public void LoweringTheTotalLeavesTheCurrentEntity()
    {
        using var w = new ShellWorld();
        var s = w.Storage;
        s.TotalEntities = 10;
        s.CurrentEntity = 4;
        // The clamp runs when CurrentEntity is written, not when the total changes, so 4 stays
        // stored above a total of 0. Code that divides one by the other has to expect this.
        s.TotalEntities = 0;
        Assert.Equal(4, s.CurrentEntity);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void HapticsPlayOnlyWhenEnabledAndSupported(bool enabled, bool supported, bool plays)
    {
        using var w = new ShellWorld();
        w.Game.moduleSettings.enableHaptics = enabled;
        w.Haptics.IsSupported = supported;
        // The manager does not filter the type: even None reaches the device, so an empty list can
        // only come from the two switches.
        w.Resolve<HapticsManager>().PlayHaptic(HapticTypes.None);
        Assert.Equal(plays ? new[] { HapticTypes.None } : Array.Empty<HapticTypes>(), w.Haptics.Played);
    }

    [Fact]
    public void HapticsWithoutSettingsWarn()
    {
        using var host = new TestHost();
        // Built with new and not through the container, so it has no settings injected; the call
        // must then log a warning and return without throwing.
        new HapticsManager().PlayHaptic(HapticTypes.Success);
        Assert.True(host.HasLog(LogType.Warning, "GameConfig is null"));
    }
}

public sealed class LevelFlowTests
{
    [Fact]
    public void ALevelSceneStartFiresTheShellEventsInOrder()
    {
        using var w = new ShellWorld();
        w.Bus.Clear();
        w.Open(1);
        // The game manager subscribed first, so its nested score and currency updates come before later handlers see the load.
        Assert.Equal(new[] { "EntityUpdate", "ScoreUpdate", "CurrencyUpdate", "LevelLoad", "EntityUpdate", "CurrencyUpdate" }, w.Bus);
        Assert.Equal(GameState.WaitingToStart, w.Level!.State);
        Assert.True(SceneManager.IsLoaded("UI"));
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void TheFirstPressStartsTheLevelOnce()
    {
        using var w = new ShellWorld();
        w.Open(1);
        // Thirty frames without input show that the level waits for a press and does not start on
        // a timer when AutoStart is off.
        w.Host.Step(30);
        Assert.DoesNotContain("LevelStart", w.Bus);
        w.Host.Tap(new(100, 100));
        w.Host.Step(3);
        w.Host.Tap(new(100, 100));
        w.Host.Step(3);
        // The second tap comes while the level is already running and must not raise a second
        // start.
        Assert.Single(w.Bus, "LevelStart");
        Assert.Equal(GameState.Running, w.Level!.State);
        Assert.Equal(new[] { "start 1" }, w.Analytics);
    }

    [Fact]
    public void AutoStartFiresAfterATenthAndAPressFiresAgain()
    {
        using var w = new ShellWorld(tune: x => x.AutoStart = true);
        w.Open(1);
        float t0 = Time.time;
        Assert.True(w.Host.StepUntil(() => w.Bus.Contains("LevelStart"), 30));
        // The start is only noticed between frames, so the upper bound allows two frames past 0.1
        // s, and the lower one allows for float rounding.
        Assert.InRange(Time.time - t0, 0.1f - 1e-4f, 0.1f + 2 * w.Host.Dt);
        w.Host.Tap(new(10, 10));
        w.Host.Step(2);
        // After an automatic start the first press still raises LevelStart, so its listeners can
        // be called twice in one level.
        Assert.Equal(2, w.Bus.Count(b => b == "LevelStart"));
    }

    [Fact]
    public void CompletionPaysTheScoreAndReportsTheRunningLevel()
    {
        using var w = new ShellWorld();
        w.Storage.CurrentLevel = 2;
        w.Storage.Currency = 7;
        w.Open(2);
        w.Host.Tap(new(1, 1));
        w.Host.Step(2);
        w.Level!.Sim_IncreaseScore(40);
        w.Level.Sim_LevelComplete();
        // The 40 points are added to the stored 7 on completion, which gives 47. No frame is
        // stepped in between, so payment, state change and analytics all happen inside the
        // Sim_LevelComplete call.
        Assert.Equal(47, w.Storage.Currency);
        Assert.Equal(GameState.Complete, w.Level.State);
        Assert.Equal(new[] { "start 2", "complete 2 40" }, w.Analytics);
        Assert.True(w.Host.HasLog(LogType.Info, "GameManager: Level Complete"));
    }

    [Fact]
    public void AnalyticsSwitchIsReadAtEachEvent()
    {
        using var w = new ShellWorld();
        w.Open(1);
        w.Game.moduleSettings.enableAnalytics = false;
        w.Host.Tap(new(1, 1));
        w.Host.Step(2);
        w.Game.moduleSettings.enableAnalytics = true;
        w.Level!.Sim_LevelFail();
        // The start was raised while the switch was off and is lost, not held back: turning
        // analytics on later lets the fail through but does not bring "start 1" with it.
        Assert.Equal(new[] { "fail 1 0" }, w.Analytics);
    }

    /// <summary>
    /// Both types raise the stored level from 1 to 2. They differ in the scene: SequenceThenRandom
    /// opens scene 2, while LoopMain opens scene 1 again.
    /// </summary>
    [Theory]
    [InlineData(LevelLoadType.SequenceThenRandom, 2, "2")]
    [InlineData(LevelLoadType.LoopMain, 2, "1")]
    public void NextLevelFollowsTheLoadType(LevelLoadType type, int storedAfter, string sceneAfter)
    {
        using var w = new ShellWorld(loadType: type);
        w.Open(1);
        w.Level!.Sim_LoadNextLevel();
        w.Host.Step(2);
        Assert.Equal(storedAfter, w.Storage.CurrentLevel);
        Assert.Equal(sceneAfter, SceneManager.GetActiveScene().name);
        Assert.True(w.Host.HasLog(LogType.Info, "LoadNextLevel") == (type == LevelLoadType.SequenceThenRandom));
    }

    [Fact]
    public void PastTheLastLevelARandomRepeatIsOpened()
    {
        using var w = new ShellWorld(levels: 10, tune: x => x.General.levelSettings.repeatFrom = 3);
        w.Storage.CurrentLevel = 10;
        w.Open(10);
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            // Level is looked up again on each pass, because every load replaces the scene and its
            // LevelManager.
            w.Level!.Sim_LoadNextLevel();
            w.Host.Step(2);
            seen.Add(SceneManager.GetActiveScene().name);
        }
        // The stored level keeps counting past the build, 10 + 12 = 22, while the scene opened
        // stays within repeatFrom and the last level, 3 to 10. The two numbers must not be mixed
        // up.
        Assert.Equal(22, w.Storage.CurrentLevel);
        Assert.All(seen, n => Assert.InRange(int.Parse(n), 3, 10));
    }

    [Theory]
    [InlineData(KeyCode.R, 1, "1")]
    [InlineData(KeyCode.E, 2, "2")]
    public void DebugKeysReplayOrAdvance(KeyCode key, int storedAfter, string sceneAfter)
    {
        using var w = new ShellWorld();
        w.Open(1);
        var before = w.Level;
        w.Host.PressKey(key);
        w.Host.Step(3);
        Assert.Equal(storedAfter, w.Storage.CurrentLevel);
        Assert.Equal(sceneAfter, SceneManager.GetActiveScene().name);
        // Even a replay loads the scene afresh instead of resetting it, so references into the old
        // level are dead afterwards.
        Assert.False(before.IsAlive());
        Assert.True(SceneManager.IsLoaded("UI"));
    }

    [Theory]
    [InlineData(KeyCode.R, "1")] // a replay asked for in a tap's frame, as the instant restart after a fail does
    [InlineData(KeyCode.E, "2")] // the next level
    public void ALevelOpenedInAPresssFrameWaitsForItsOwnFirstPress(KeyCode key, string sceneAfter)
    {
        using var w = new ShellWorld();
        w.Open(1);
        // The press and the key go down before the one NextFrame and are released after it, so
        // both belong to the same input frame. Stepping between them would let the old level use
        // up the press before the load is asked for.
        w.Host.Press(new(100, 100));
        w.Host.Input.PressKey(key);
        w.Host.Input.NextFrame();
        w.Host.Release();
        w.Host.Input.ReleaseKey(key);
        w.Host.Step(3);

        Assert.Equal(sceneAfter, SceneManager.GetActiveScene().name);
        // The old level may itself have started on that press, so only signals from the last
        // LevelLoad onwards count for the new level.
        int load = w.Bus.LastIndexOf("LevelLoad");
        Assert.DoesNotContain("LevelStart", w.Bus.Skip(load));
        Assert.Equal(GameState.WaitingToStart, w.Level!.State);
        w.Host.Tap(new(100, 100));
        w.Host.Step(2);
        Assert.Single(w.Bus.Skip(load), "LevelStart");
        Assert.Equal(GameState.Running, w.Level.State);
    }

    /// <summary>
    /// With three levels the build list is 0 for start-up, 1 to 3 for the levels and 4 for the
    /// interface scene, so from level 3 the next index is refused with a warning. The stored level
    /// stays at 1 in both cases.
    /// </summary>
    [Theory]
    [InlineData(1, "2")]
    [InlineData(3, "3")] // the last level: the next build index is the interface scene, which is not opened
    public void KeyNOpensTheNextBuildIndexWithoutTouchingTheLevel(int from, string sceneAfter)
    {
        using var w = new ShellWorld();
        w.Open(from);
        new GameObject("Creatives").AddComponent<LevelLoaderCreatives>();
        w.Host.PressKey(KeyCode.N);
        w.Host.Step(3);
        Assert.Equal(sceneAfter, SceneManager.GetActiveScene().name);
        Assert.Equal(1, w.Storage.CurrentLevel);
        Assert.Equal(from == 3, w.Host.HasLog(LogType.Warning, "build index 4 is not a level scene; nothing is opened"));
    }

    [Fact]
    public void WithoutLoadUiTheInterfaceSceneIsLeftAlone()
    {
        using var w = new ShellWorld(tune: x => x.Game.visualSettings.loadUI = false);
        w.Open(1);
        Assert.False(SceneManager.IsLoaded("UI"));
    }
}

public sealed class StartupTests
{
    /// <summary>
    /// Below the total of 20 the stored level is opened as it is. From 20 upwards, the last level
    /// included, the pick is random between 1 and 20, so those rows check a range.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 7)]
    [InlineData(19, 19, 19)]
    [InlineData(20, 1, 20)]
    [InlineData(35, 1, 20)]
    public void TheStartupSceneOpensTheStoredLevelOrARandomOne(int stored, int lo, int hi)
    {
        using var w = new ShellWorld(levels: 20);
        w.Storage.CurrentLevel = stored;
        var main = StartupWith(w);
        w.Host.Step();
        Assert.InRange(main.SceneToLoad, lo, hi);
    }

    [Fact]
    public void AStoredLevelBeyondTheBuildIsClampedWithAWarning()
    {
        using var w = new ShellWorld(levels: 3);
        w.Storage.CurrentLevel = 7;
        var main = StartupWith(w);
        w.Host.Step();
        Assert.InRange(main.SceneToLoad, 1, 3);
        Assert.True(w.Host.HasLog(LogType.Warning, "is not a level scene"));
    }

    [Fact]
    public void TheIntroPlaysThenTheLevelAppears()
    {
        using var w = new ShellWorld();
        // Swaps the test scenes for the game's own, so that index 0 is the real start-up scene
        // with its intro.
        w.Host.Runtime.Scenes.ClearBuildList();
        Kavari.Scenes.GameScenes.Register(w.Host.Runtime);
        w.Host.Runtime.Scenes.RequestLoad(0, LoadSceneMode.Single);
        w.Host.Step(2);
        var main = EngineObject.FindObjectOfType<OrvaneMainScene>()!;
        Assert.NotNull(main.SceneLoad);
        // The load has been requested after two frames but is not complete: the next scene is held
        // back while the intro plays.
        Assert.False(main.SceneLoad!.isDone);
        Assert.True(w.Host.StepUntil(() => SceneManager.GetActiveScene().buildIndex != 0, 400));
        // Time.time is compared directly, not as a difference, which works only because the load
        // is requested right after the world is built.
        Assert.InRange(Time.time, Kavari.Scenes.StartupSceneBuilder.IntroSeconds, Kavari.Scenes.StartupSceneBuilder.IntroSeconds + 0.3f);
    }

    /// <summary>
    /// The scene builder fills main while LoadScene runs, so it is set by the time it is returned.
    /// Callers store the level first and then step one frame, after which SceneToLoad holds the
    /// choice.
    /// </summary>
    static OrvaneMainScene StartupWith(ShellWorld w)
    {
        OrvaneMainScene main = null!;
        w.Host.AddScene("StartupTest", _ =>
        {
            new GameObject("SceneContext").AddComponent<Engine.Injection.SceneContext>();
            main = new GameObject("Main").AddComponent<OrvaneMainScene>();
        });
        w.Host.LoadScene("StartupTest");
        return main;
    }
}
