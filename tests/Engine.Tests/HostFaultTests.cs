/*
 * Checks that the host refuses unusable settings and ends a run that is stuck. Refusal has two
 * stages: HostOptions.Parse returns null and an error for a bad value, while CheckDataDir, called
 * on parsed options, tries the folder itself and returns a reason, or null when it can be used.
 * The last test runs a whole host on a scene that logs an error, with and without repeated scene
 * loads, and compares exit codes.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Xunit;

namespace Engine.Tests;

/// <summary>Hostile options and runs that get stuck.</summary>
public sealed class HostFaultTests : HostTest
{
    public HostFaultTests() : base(new TestHost()) { }

    /// <summary>
    /// NaN and Infinity can parse as floats, so a successful number parse is not enough. Option and
    /// value are separate array elements, which lets empty and blank values arrive intact.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--seconds", "0")]
    [InlineData("--frames", "0")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--scene", "")]
    [InlineData("--screenshot", "")]
    public void Values_that_cannot_work_are_refused(string option, string value)
    {
        Assert.Null(HostOptions.Parse(new[] { option, value }, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void An_unknown_option_with_a_newline_stays_on_one_line()
    {
        // The text after the newline must not end up on a line of its own, where it would read as
        // a separate error.
        Assert.Null(HostOptions.Parse(new[] { "--x\nerror: forged" }, out var error));
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_lies_under_one_is_refused_and_a_missing_one_is_made()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kavari-datadir-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "file");
            File.WriteAllText(file, "x");
            // Parse accepts all four; only CheckDataDir turns them down. The reason names the
            // folder, so the NUL character in the last one has to be kept out of the message.
            foreach (var bad in new[] { file, Path.Combine(file, "sub"), "/proc/kavari-none", "bad\0name" })
            {
                var o = HostOptions.Parse(new[] { "--data-dir", bad }, out _)!;
                var reason = o.CheckDataDir();
                Assert.NotNull(reason);
                Assert.DoesNotContain('\0', reason);
                Assert.StartsWith("--data-dir '", reason);
            }
            // Two levels are missing, so the parent must be created too.
            var fresh = Path.Combine(dir, "a", "b");
            Assert.Null(HostOptions.Parse(new[] { "--data-dir", fresh }, out _)!.CheckDataDir());
            Assert.True(Directory.Exists(fresh));
        }
        finally { Directory.Delete(dir, true); }
    }

    sealed class FailsOnce : Behaviour
    {
        protected internal override void Start() => Debug.LogError("the level could not be loaded");
    }

    /// <summary>
    /// Loads the scene again after about a second. Each load builds a new Reloader with _t at zero,
    /// so loads keep coming well inside the 5 second limit.
    /// </summary>
    sealed class Reloader : Behaviour
    {
        float _t;
        protected internal override void Update()
        {
            _t += Time.deltaTime;
            if (_t > 1f) SceneManager.LoadScene(0);
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_run_that_logged_an_error_and_loads_no_scene_for_long_stops_with_exit_code_1(bool keepsLoading, int expected)
    {
        var options = HostOptions.Parse(new[] { "--headless", "--fixed-dt", "--seconds", "20" }, out _)!;
        var host = new EngineHost(options, new NullBackend()) { StuckAfterSeconds = 5 };
        var err = new StringWriter();
        var was = Console.Error;
        // Console.Error is shared by the whole process, so the old writer is put back in the
        // finally block.
        Console.SetError(err);
        int code;
        try
        {
            code = host.Run(r => r.Scenes.AddToBuildList("Scenes/Start.scene", _ =>
            {
                var go = new GameObject("level");
                go.AddComponent<FailsOnce>();
                if (keepsLoading) go.AddComponent<Reloader>();
            }));
        }
        finally
        {
            Console.SetError(was);
            Host.Runtime.MakeCurrent();
        }
        Assert.Equal(expected, code);
        if (expected == 1)
        {
            Assert.Contains("kavari: stuck: an error was logged ('the level could not be loaded')", err.ToString());
            // The error is logged at the start of the run, so the stop falls just after 5 s, not
            // at the 20 s budget.
            Assert.InRange(host.Runtime!.Time.timeAsDouble, 5, 6);
        }
        else Assert.True(host.Runtime!.Time.timeAsDouble >= 20 - 1e-3);
    }
}
