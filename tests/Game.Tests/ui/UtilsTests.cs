/*
 * Tests the two UIUtils helpers: abbreviating integers for display, and the coroutine that counts
 * a score up through a callback. The formatting tests swap the current culture and put it back in
 * a finally block, as it outlives the test method. The count-up tests run the coroutine on a bare
 * scene with a fixed frame time, so the reported values can be predicted frame by frame.
 */
using System.Collections;
using System.Globalization;
using Tobrin;

namespace Game.Tests.UI;

public class UtilsTests
{
    /// <summary>
    /// The unit is chosen before rounding, so 999,999 stays in thousands as 1000.0K. In single
    /// precision 999,999,968 rounds up to 1,000,000,000 and matches the B row, while 999,999,900
    /// stays below it. Negative numbers are not abbreviated.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(999_999, "1000.0K")]
    [InlineData(1_000_000, "1.0M")]
    [InlineData(999_999_900, "1000.0M")]
    [InlineData(999_999_968, "1.0B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-5000, "-5000")]
    public void Abbreviates_with_one_decimal(int num, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, new UIUtils().MakeKmb(num));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Abbreviation_follows_the_device_number_format()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so 1500 must give 1,5K.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1,5K", new UIUtils().MakeKmb(1500));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// An empty concrete Behaviour, needed because a coroutine has to be started on a component.
    /// </summary>
    sealed class Runner : Behaviour { }

    static (TestHost host, Runner runner) Host()
    {
        // 0.125 s is exact in binary floating point, so frame times add up without drift and 0.5 s
        // is precisely four frames. The caller must dispose the returned host.
        var host = new TestHost(dt: 0.125f);
        Runner runner = null!;
        host.LoadScene("count", _ => runner = new GameObject("r").AddComponent<Runner>());
        host.Step();
        return (host, runner);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_count_up_without_duration_finishes_in_its_first_step(float duration)
    {
        var (host, runner) = Host();
        using var _ = host;
        var values = new List<int>();
        bool done = false;
        runner.StartCoroutine(new UIUtils().IncrementScore(3, 40, duration, values.Add, () => done = true));
        // No frame is stepped: StartCoroutine runs up to the first yield at once, and the start
        // value 3 must not be reported.
        Assert.Equal(new[] { 40 }, values);
        Assert.True(done);
    }

    [Fact]
    public void A_count_up_reports_truncated_values_each_frame_then_the_target()
    {
        var (host, runner) = Host();
        using var _ = host;
        var values = new List<int>();
        int completions = 0;
        runner.StartCoroutine(new UIUtils().IncrementScore(0, 10, 0.5f, values.Add, () => completions++));
        // The first value is reported on starting and the target on the fourth step; the two spare
        // steps show that completion is not repeated.
        host.Step(6);
        // Frames of 0.125 s: 0, 2.5, 5, 7.5 truncated, then the target once the time is up.
        Assert.Equal(new[] { 0, 2, 5, 7, 10 }, values);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_count_up_between_equal_values_reports_until_its_time_is_up()
    {
        var (host, runner) = Host();
        using var _ = host;
        var values = new List<int>();
        bool done = false;
        // Equal ends are no shortcut: 7 is reported at 0, 0.125 and 0.25 s, three times in all,
        // before completion.
        runner.StartCoroutine(new UIUtils().IncrementScore(7, 7, 0.25f, values.Add, () => done = true));
        Assert.False(done);
        host.Step(1);
        Assert.False(done);
        host.Step(2);
        Assert.True(done);
        Assert.All(values, v => Assert.Equal(7, v));
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Missing_callbacks_are_skipped()
    {
        // Advanced by hand without a host. With zero duration the first MoveNext runs the routine
        // to its end, so it passes both places where a null callback could throw.
        IEnumerator routine = new UIUtils().IncrementScore(0, 5, 0f, null, null);
        Assert.False(routine.MoveNext());
    }
}
