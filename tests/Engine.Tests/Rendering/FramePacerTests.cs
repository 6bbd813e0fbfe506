using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class FramePacerTests
{
    // Frame lengths in ms and the waits expected after each at 50 frames a second (a 20 ms grid).
    [Theory]
    [InlineData(new double[] { 5, 5, 5 }, new double[] { 0, 15, 15 })]                 // on time: wait to the grid
    [InlineData(new double[] { 5, 25, 5, 5 }, new double[] { 0, 0, 10, 15 })]        // late by 5: the next frame makes it up
    [InlineData(new double[] { 5, 60, 5, 5 }, new double[] { 0, 0, 15, 15 })]        // a stall: the grid starts again after it
    public void Frames_start_on_a_grid_and_late_ones_are_made_up(double[] frames, double[] waits)
    {
        var pacer = new FramePacer { FramesPerSecond = 50 };
        double now = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            now += frames[i];
            double wait = pacer.WaitMs(now);
            Assert.Equal(waits[i], wait, 6);
            now += wait;
        }
    }

    [Fact]
    public void Slack_is_the_time_left_to_the_next_frame_without_moving_the_grid()
    {
        var pacer = new FramePacer { FramesPerSecond = 50 };
        Assert.Equal(0, pacer.SlackMs(5));        // no grid yet
        Assert.Equal(0, pacer.WaitMs(5));
        Assert.Equal(12, pacer.SlackMs(13), 6);
        Assert.Equal(12, pacer.SlackMs(13), 6);   // asking again changes nothing
        Assert.Equal(12, pacer.WaitMs(13), 6);
        Assert.Equal(0, pacer.SlackMs(50));       // late: nothing to spare
        Assert.Equal(0, new FramePacer().SlackMs(10));
    }

    [Fact]
    public void No_rate_means_no_wait_and_a_new_rate_starts_a_new_grid()
    {
        var pacer = new FramePacer();
        Assert.Equal(0, pacer.WaitMs(0));
        pacer.FramesPerSecond = 50;
        Assert.Equal(0, pacer.WaitMs(100));
        Assert.Equal(15, pacer.WaitMs(105), 6);
        pacer.FramesPerSecond = 25;
        Assert.Equal(0, pacer.WaitMs(123));
        Assert.Equal(30, pacer.WaitMs(133), 6);
    }
}
