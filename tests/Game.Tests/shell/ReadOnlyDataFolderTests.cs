/*
 * Runs the real EngineHost headless on autoplay while writes below a temporary folder are made to
 * fail. Log lines arrive through the static Debug.LineLogged event during the run and are judged
 * after the handler is removed.
 */
using Engine.Storage;
using Kavari.Scenes;

namespace Game.Tests;

/// <summary>The game under the real host on a data folder whose every write fails (a read-only mount, a full disk).</summary>
public sealed class ReadOnlyDataFolderTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "kavari-readonly-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void A_level_completes_and_the_next_one_loads_with_one_warning_per_store_and_nothing_written()
    {
        Directory.CreateDirectory(_data);
        var options = HostOptions.Parse(new[] { "--headless", "--fixed-dt", "--autoplay", "--seed", "3", "--scene", "1", "--seconds", "240", "--data-dir", _data }, out _)!;
        var host = new EngineHost(options, new NullBackend());
        // Other tests log in parallel: keep this run's thread, and the store writer's lines about this folder.
        var lines = new List<LogLine>();
        int thread = Environment.CurrentManagedThreadId;
        void OnLine(LogLine l)
        {
            if (Environment.CurrentManagedThreadId == thread || l.Message.Contains(_data, StringComparison.Ordinal))
                lock (lines) lines.Add(l);
        }
        var levels = new List<string>();
        bool console = Debug.ConsoleOutput;
        // A static setting shared with other tests, so the finally block puts the old value back.
        Debug.ConsoleOutput = false;
        Debug.LineLogged += OnLine;
        int code;
        try
        {
            // Covers just the run, so the faults are lifted before Dispose deletes the folder.
            using (WriteFaults.FailUnder(_data, "Read-only file system"))
            {
                code = host.Run(runtime =>
                {
                    GameBootstrap.Configure(runtime, options);
                    runtime.Scenes.SceneLoaded += (scene, mode) =>
                    {
                        // Scenes without a number for a name, such as a menu, are not counted. The
                        // second level to load ends the run, well before the --seconds limit if
                        // all goes right.
                        if (!int.TryParse(scene.name, out _)) return;
                        levels.Add(scene.name);
                        if (levels.Count == 2) Application.Quit();
                    };
                });
            }
        }
        finally
        {
            Debug.LineLogged -= OnLine;
            Debug.ConsoleOutput = console;
        }

        List<LogLine> mine;
        // Copied under the lock because a line from another thread may still be on its way in.
        lock (lines) mine = lines.ToList();
        Assert.Equal(0, code);
        Assert.Equal(new[] { "1", "2" }, levels);
        Assert.Contains(mine, l => l.Message == "GameManager: Level Complete");
        // The level count went on in memory: the next level is the stored level 2.
        Assert.Contains(mine, l => l.Message == "LoadNextLevel");
        var cannotSave = mine.Where(l => l.Message.Contains("progress can't be saved to '" + _data, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(cannotSave);
        Assert.All(cannotSave, l => Assert.Equal(LogType.Warning, l.Type));
        // Repeated failed saves of the preferences must give one warning, not one for each
        // attempt.
        Assert.Single(cannotSave, l => l.Message.StartsWith("Preferences:", StringComparison.Ordinal));
        Assert.DoesNotContain(mine, l => l.Type == LogType.Error);
        Assert.False(File.Exists(Path.Combine(_data, PlayerPrefs.FileName)));
    }
}
