/*
 * Sends each row of a table through one test. The row's Damage changes a temporary data folder and
 * a temporary copy of the shipped content; a LevelFixtureRun then starts the game on both, plays
 * to a level, completes it and loads the next. The order matters: damage is written before the
 * game starts, FirstRoad is filled by PlayToLevel and Score by CompleteLevel, and ValueUsed runs
 * last but before the game is disposed, because it looks up live objects.
 */
using Engine.Injection;
using Engine.Storage;
using Newtonsoft.Json.Linq;
using Tobrin;
using Tobrin.Items;
using Block = Tobrin.PathCreator.Block;

namespace Game.Tests;

/// <summary>
/// The game started from its start-up scene on damaged or out-of-range data: stored preferences, level
/// files and settings assets. Each row gives the input, the line that reports it, the value used
/// instead, and shows the level completing and the next one loading.
/// </summary>
public sealed class DamagedDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each row, so the fresh GUIDs give each row its
    /// own folders and no damage carries over.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "kavari-damaged-data-" + Guid.NewGuid().ToString("N"));
    readonly string _content = Path.Combine(Path.GetTempPath(), "kavari-damaged-content-" + Guid.NewGuid().ToString("N"));

    public DamagedDataTests()
    {
        Directory.CreateDirectory(_data);
        // Rows edit and even delete content files, so they work on a copy and leave the one beside
        // the test binaries as it was.
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), _content);
    }

    /// <summary>
    /// File.Copy without the overwrite flag throws if the target file exists, so the target must be
    /// a new or empty folder.
    /// </summary>
    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Runs after the test method, when its game is already disposed. A folder that can't be
    /// deleted because of an IOException is left behind rather than failing the row.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>What a row damages, where.</summary>
    sealed record Files(string Data, string Content)
    {
        /// <summary>
        /// Writes raw text, so a row can store Infinity, NaN or a number too long for 64 bits. It
        /// replaces the whole file: keys that a row leaves out are not stored.
        /// </summary>
        public void Prefs(string json) => File.WriteAllText(Path.Combine(Data, PlayerPrefs.FileName), json);

        /// <summary>
        /// Level files have two-digit names: 3 gives levels/03.json.
        /// </summary>
        public string Level(int n) => Path.Combine(Content, "levels", n.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".json");

        /// <summary>Edits a level or resource file as JSON.</summary>
        public void Edit(string file, Action<JObject> edit)
        {
            var j = JObject.Parse(File.ReadAllText(file));
            edit(j);
            File.WriteAllText(file, j.ToString());
        }

        public string Resource(string path) => Path.Combine(Content, "resources", path + ".json");
    }

    /// <summary>What the run saw: the level played first and the one loaded after it.</summary>
    sealed record Run(LevelFixtureRun Game, string First, string Next);

    /// <summary>
    /// Expected is matched as part of a logged line; an empty one means that the row requires no
    /// report.
    /// </summary>
    sealed record Row(string Expected, Action<Files> Damage, Action<Run> ValueUsed);

    /// <summary>
    /// Each key is also the test's argument. Rows whose stored currency is replaced by 0 expect it
    /// to equal the score at the end: 0 + 40 = 40. The row that stores 500 expects 500 + 40 = 540,
    /// so the rejected kill score must not eat into it. The int.MaxValue rows expect no report,
    /// since the number itself can be read; the currency one must end at StorageManager.MaxAmount.
    /// </summary>
    static readonly Dictionary<string, Row> Rows = new()
    {
        // Preferences
        ["level beyond 64 bits"] = new(
            "Preferences: stored 'LEVELKEY' is '99999999999999999999999', not a whole number; 1 is used",
            f => f.Prefs("{ \"LEVELKEY\": 99999999999999999999999 }"),
            r => Assert.Equal(("1", "2"), (r.First, r.Next))),
        ["currency Infinity"] = new(
            "Preferences: stored 'CURRENCYKEY' is 'Infinity', not a whole number; 0 is used",
            f => f.Prefs("{ \"LEVELKEY\": 3, \"CURRENCYKEY\": Infinity, \"ACTIVE_ITEM\": 3 }"),
            r => Assert.Equal(r.Game.Score, r.Game.Storage.Currency)),
        ["currency at int.MaxValue"] = new(
            "",
            f => f.Prefs("{ \"LEVELKEY\": 3, \"CURRENCYKEY\": 2147483647, \"HIGHSCOREKEY\": 2147483647, \"ACTIVE_ITEM\": 3 }"),
            r => Assert.Equal(StorageManager.MaxAmount, r.Game.Storage.Currency)),
        ["currency as text"] = new(
            "Preferences: stored 'CURRENCYKEY' is 'lots', not a whole number; 0 is used",
            f => f.Prefs("{ \"LEVELKEY\": 2, \"CURRENCYKEY\": \"lots\", \"ACTIVE_ITEM\": 3 }"),
            r => Assert.Equal(r.Game.Score, r.Game.Storage.Currency)),
        ["active item at int.MaxValue"] = new(
            "",
            f => f.Prefs("{ \"LEVELKEY\": 2, \"ACTIVE_ITEM\": 2147483647 }"),
            r => Assert.False(r.Game.Resolve<ItemsManagerSimple>()?.HasLockedItem() ?? false)),
        ["level NaN"] = new(
            "Preferences: stored 'LEVELKEY' is 'NaN', not a whole number; 1 is used",
            f => f.Prefs("{ \"LEVELKEY\": NaN }"),
            r => Assert.Equal("1", r.First)),

        // Level files
        ["level speed NaN"] = new(
            "Level file '03.json': field 'path.follower.moveSpeed' is NaN; it must be a finite number above 0",
            f => { f.Prefs("{ \"LEVELKEY\": 3 }"); f.Edit(f.Level(3), j => j["path"]!["follower"]!["moveSpeed"] = double.NaN); },
            r => Assert.Equal(("3", "Road"), (r.First, r.Game.FirstRoad))),
        ["level resolution huge"] = new(
            "Level file '03.json': field 'path.resolution' is 100000000; it must be at most 100",
            f => { f.Prefs("{ \"LEVELKEY\": 3 }"); f.Edit(f.Level(3), j => j["path"]!["resolution"] = 100000000); },
            r => Assert.Equal("Road", r.Game.FirstRoad)),
        ["level kill score negative"] = new(
            "Level file '03.json': field 'gameConfig.normalKillScore' is -100000; it must be 0 to 100000",
            f => { f.Prefs("{ \"LEVELKEY\": 3, \"CURRENCYKEY\": 500, \"ACTIVE_ITEM\": 3 }"); f.Edit(f.Level(3), j => j["gameConfig"]!["normalKillScore"] = -100000); },
            r => Assert.Equal(500 + r.Game.Score, r.Game.Storage.Currency)),
        ["level with 3000 enemies"] = new(
            "Level file '03.json': field 'groups' has 3000 enemies; at most 400",
            f =>
            {
                f.Prefs("{ \"LEVELKEY\": 3 }");
                f.Edit(f.Level(3), j =>
                {
                    // Taken from the real file before the groups are emptied, so each copy is a
                    // valid enemy and only the count is out of range.
                    var one = j["groups"]![0]!["enemies"]![0]!;
                    // Empties the other groups as well, so that the total is exactly the 3000
                    // named in the expected line.
                    foreach (var g in j["groups"]!) g["enemies"] = new JArray();
                    j["groups"]![0]!["enemies"] = new JArray(Enumerable.Range(0, 3000).Select(_ => one.DeepClone()));
                });
            },
            r => Assert.Equal("Road", r.Game.FirstRoad)),
        ["level file missing"] = new(
            "Level file '03.json' is missing; level 3 is a plain road",
            f => { f.Prefs("{ \"LEVELKEY\": 3 }"); File.Delete(f.Level(3)); },
            r => Assert.Equal(("3", "Road", "4"), (r.First, r.Game.FirstRoad, r.Next))),

        // Settings assets
        ["win screen delay NaN"] = new(
            "Settings asset 'Tobrin/GameSettings': field 'visualSettings.showWinUIAfter' is NaN; it must be 0 to 60; 0 is used",
            f => { f.Prefs("{ \"LEVELKEY\": 2 }"); f.Edit(f.Resource("Tobrin/GameSettings"), j => j["visualSettings"]!["showWinUIAfter"] = double.NaN); },
            r => Assert.Equal(0f, r.Game.Resolve<GameSettings>()!.visualSettings.showWinUIAfter)),
        ["repeat start negative"] = new(
            "Settings asset 'Tobrin/GeneralSettings': field 'levelSettings.repeatFrom' is -5; it must be 0 to 1000; 0 is used",
            f => { f.Prefs("{ \"LEVELKEY\": 2 }"); f.Edit(f.Resource("Tobrin/GeneralSettings"), j => j["levelSettings"]!["repeatFrom"] = -5); },
            r => Assert.Equal(0, r.Game.Resolve<GeneralSettings>()!.levelSettings.repeatFrom)),
        ["catalogue with a null entry"] = new(
            "Item catalogue 'Tobrin/Items/Catalogue': entry 'progression[1]' is empty; skipped",
            f => { f.Prefs("{ \"LEVELKEY\": 2 }"); f.Edit(f.Resource(ItemCatalogue.Path), j => ((JArray)j["progression"]!).Insert(1, JValue.CreateNull())); },
            r => Assert.Equal(4, r.Game.Resolve<ItemsManagerSimple>()!.unlockableItems.Count)),
    };

    /// <summary>
    /// Passes only the names to xUnit; the test looks up the row, with its delegates, by name.
    /// </summary>
    public static TheoryData<string> RowNames => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Damaged_or_out_of_range_data_is_reported_not_used_and_the_game_reaches_its_next_level(string row)
    {
        var r = Rows[row];
        // Has to come before the game is built, so that start-up already meets the damaged files.
        r.Damage(new Files(_data, _content));
        using var game = new LevelFixtureRun(_data, _content);

        var first = game.PlayToLevel();
        game.CompleteLevel();
        var next = game.LoadNext(first);

        // Information lines don't count: the report must be logged as a warning or worse.
        if (r.Expected.Length > 0)
            Assert.Contains(game.Host.Logs, l => l.Type != LogType.Info && l.Message.Contains(r.Expected, StringComparison.Ordinal));
        // Runs after the win and the next load, so the currency it reads already includes the
        // level's score.
        r.ValueUsed(new Run(game, first, next));
        // Error lines as such are allowed, since a report may be one; only those that mention an
        // exception fail the row.
        Assert.DoesNotContain(game.Host.Logs, l => l.Type == LogType.Error && l.Message.Contains("Exception", StringComparison.Ordinal));
        Assert.NotEqual(first, next);
    }
}

/// <summary>The shipped game in a headless host on a given data and content folder, driven level by level.</summary>
sealed class LevelFixtureRun : IDisposable
{
    public readonly TestHost Host;

    public LevelFixtureRun(string data, string content)
    {
        // The event queue is static, so events left by an earlier test are dropped before this
        // game starts.
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
        // Preferences must come from the data folder, not from memory, or the row's damaged file
        // would not be read.
        Host = new TestHost(dataDir: data, contentDir: content, inMemoryPreferences: false);
        Kavari.Scenes.GameBootstrap.Configure(Host.Runtime);
    }

    public StorageManager Storage => Resolve<StorageManager>()!;

    /// <summary>
    /// Needs ProjectContext.Current, so call it only once PlayToLevel has run. ItemsManagerSimple
    /// is searched for among the scene objects, inactive ones included, and may be null; other
    /// types come from the container.
    /// </summary>
    public T? Resolve<T>() where T : class
    {
        var c = ProjectContext.Current!.Container;
        if (typeof(T) == typeof(ItemsManagerSimple)) return EngineObject.FindObjectOfType<ItemsManagerSimple>(true) as T;
        return c.Resolve<T>();
    }

    public int Score { get; private set; }

    /// <summary>The name of the first path block of the level played first ("Road" for the plain road).</summary>
    public string FirstRoad { get; private set; } = "";

    /// <summary>
    /// Level scenes are named by a whole number: "3" is a level, a name with letters is not.
    /// </summary>
    static bool IsLevel(string name) => int.TryParse(name, out _);

    /// <summary>Runs the start-up scene until a level scene is active; returns its name.</summary>
    public string PlayToLevel()
    {
        Host.Runtime.Scenes.RequestLoad(0, LoadSceneMode.Single);
        // Waits for both conditions, because a level scene's name alone does not show that its
        // LevelManager exists. After 1500 steps it fails and lists the warnings and errors so far.
        Assert.True(Host.StepUntil(() => IsLevel(SceneManager.GetActiveScene().name) && EngineObject.FindObjectOfType<LevelManager>() is not null, 1500),
            "no level scene became active: " + string.Join(" | ", Host.Logs.Where(l => l.Type != LogType.Info).Select(l => l.Message)));
        Host.Step(5);
        FirstRoad = EngineObject.FindObjectOfType<Block>()?.name ?? "";
        return SceneManager.GetActiveScene().name;
    }

    /// <summary>Scores and completes the level as play does, and lets the win screen show.</summary>
    public void CompleteLevel()
    {
        var bus = ProjectContext.Current!.Container.Resolve<SignalBus>();
        bus.Fire(new LevelStartSignal());
        Host.Step(2);
        // Set after the start signal has had two steps to take effect, so nothing done at level
        // start can overwrite it.
        Storage.CurrentScore = 40;
        // Read back from storage, so that rows compare with the value it really kept.
        Score = Storage.CurrentScore;
        bus.Fire(new LevelCompleteSignal());
        Host.Step(120);
    }

    /// <summary>Asks for the next level as the win screen's button does; returns the scene that became active.</summary>
    public string LoadNext(string first)
    {
        var bus = ProjectContext.Current!.Container.Resolve<SignalBus>();
        bus.Fire(new LevelLoadNextSignal());
        // Waits for a level with a different name, so loading the same level again runs out of
        // steps and fails here.
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene().name != first && IsLevel(SceneManager.GetActiveScene().name), 600), "the next level did not load");
        Host.Step(5);
        return SceneManager.GetActiveScene().name;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Discards after the host has ended, so events queued during its shutdown don't reach the
        // next test either.
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
    }
}
