using System.Diagnostics;

namespace Engine.Rendering;

/// <summary>
/// Paces frames to a rate on a fixed grid of start times. A late frame is followed at once by the next, and the
/// frames after it start early until the grid is met again, so the rate falls short only by the frames that are
/// slower than the period on average. A stall of more than a period (a load, a dragged window) is not made up:
/// the grid starts again from there.
/// </summary>
public sealed class FramePacer
{
    double _next = double.NaN;
    int _fps;

    /// <summary>Frames a second to pace to; zero or less: no waiting.</summary>
    public int FramesPerSecond
    {
        get => _fps;
        set { if (value != _fps) { _fps = value; _next = double.NaN; } }
    }

    /// <summary>At the end of a frame, given the time in milliseconds: how long to wait before the next one starts.</summary>
    public double WaitMs(double nowMs)
    {
        if (_fps <= 0) return 0;
        double period = 1000.0 / _fps;
        if (double.IsNaN(_next)) _next = nowMs;
        else _next += period;
        if (_next < nowMs - period) _next = nowMs;
        return Math.Max(0, _next - nowMs);
    }

    /// <summary>At the end of a frame, before <see cref="WaitMs"/>: the time left until the next frame is due, to spend on work that can wait (0 without a rate).</summary>
    public double SlackMs(double nowMs)
    {
        if (_fps <= 0 || double.IsNaN(_next)) return 0;
        return Math.Max(0, _next + 1000.0 / _fps - nowMs);
    }

    /// <summary>Waits out <see cref="WaitMs"/> on <paramref name="clock"/>: a sleep for most of it, a short spin to the end.</summary>
    public void Wait(Stopwatch clock)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        double wait = WaitMs(now);
        if (wait <= 0) return;
        double until = now + wait;
        if (wait > 1.5) Thread.Sleep(TimeSpan.FromMilliseconds(wait - 1.0));
        while (clock.Elapsed.TotalMilliseconds < until) Thread.SpinWait(20);
    }
}
