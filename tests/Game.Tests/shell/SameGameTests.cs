/*
 * Plays an autoplay run with fixed time steps and compares the recorded lines: seed 5 played twice
 * must match exactly, and seed 6 must differ.
 */
namespace Game.Tests.shell;

public class SameGameTests
{
    [Fact]
    public void The_same_seed_plays_the_same_level_line_for_line_and_another_seed_plays_another()
    {
        const string Args = "--autoplay --fixed-dt --seconds 90";
        var first = RecordedRun.Play(Args + " --seed 5");
        var again = RecordedRun.Play(Args + " --seed 5");
        var other = RecordedRun.Play(Args + " --seed 6");

        // Two runs that recorded nothing would also be equal, so the run must first show a kill
        // and a finished level.
        Assert.Contains(first, l => l.Contains("level 1 complete", StringComparison.Ordinal));
        Assert.Contains(first, l => l.Contains(" kill ", StringComparison.Ordinal));
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
