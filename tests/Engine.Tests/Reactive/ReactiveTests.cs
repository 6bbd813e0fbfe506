/*
 * Checks what subscribers receive, and in what order, from the message broker, frame-driven
 * timers, a worker thread and the application's own events. Callbacks append to a local list or
 * set a local variable, so a missing, extra or misplaced delivery shows up in the asserts. Apart
 * from the broker test, the tests create a TestHost, subscribe, then drive it by stepping frames
 * or changing its runtime's state.
 */
using System.Reactive.Linq;
using Engine.Core;
using Engine.Hosting;
using Engine.Reactive;
using Xunit;

namespace Engine.Tests.Reactive;

public class ReactiveTests
{
    public record struct Sample(int Number, string Text);
    public enum Kind { A, B }

    /// <summary>
    /// Kind.B reaches s2 before s3 because s2 subscribed first, while Kind.A gets past only s3's
    /// unfiltered subscription. The string has no receiver, and publishing it must neither throw
    /// nor reach the others.
    /// </summary>
    [Fact]
    public void Broker_delivers_by_exact_type_to_current_receivers()
    {
        var broker = new MessageBroker();
        var got = new List<string>();
        using var s1 = broker.Receive<Sample>().Subscribe(m => got.Add($"{m.Number}{m.Text}"));
        using var s2 = broker.Receive<Kind>().Where(k => k == Kind.B).Subscribe(k => got.Add("only " + k));
        using var s3 = broker.Receive<Kind>().Subscribe(k => got.Add("any " + k));
        broker.Publish(new Sample(1000, " asdfg"));
        broker.Publish(Kind.A);
        broker.Publish(Kind.B);
        broker.Publish("nobody listens");
        Assert.Equal(new[] { "1000 asdfg", "any A", "only B", "any B" }, got);
        Assert.Same(MessageBroker.Default, MessageBroker.Default);
    }

    /// <summary>
    /// At 0.1 s a frame the interval is due at 0.2, 0.4 and 0.6, the timer once at 0.3. Ten frames
    /// at time scale 0 leave the clock at 0.2, so three more reach 0.5 and add just two lines.
    /// </summary>
    [Fact]
    public void Timers_and_intervals_run_on_the_frame_scheduler_in_scaled_time()
    {
        using var host = new TestHost(dt: 0.1f);
        var got = new List<string>();
        using var t = ObservableEngine.Timer(TimeSpan.FromSeconds(0.3)).Subscribe(_ => got.Add($"timer {Time.time:F1}"));
        using var i = ObservableEngine.Interval(TimeSpan.FromSeconds(0.2)).Subscribe(n => got.Add($"interval {n} {Time.time:F1}"));
        host.Step(2);
        Assert.Equal(new[] { "interval 0 0.2" }, got);
        Time.timeScale = 0f;
        host.Step(10);
        Assert.Single(got);
        Time.timeScale = 1f;
        host.Step(3);
        Assert.Equal(new[] { "interval 0 0.2", "timer 0.3", "interval 1 0.4" }, got);
        i.Dispose();
        host.Step(5);
        Assert.Equal(3, got.Count);
    }

    [Fact]
    public void Worker_results_arrive_on_the_main_thread_during_a_frame()
    {
        using var host = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int? seenOn = null;
        int value = 0;
        using var s = Observable.Start(() => 10).ObserveOnMainThread().Subscribe(v => { value = v; seenOn = Environment.CurrentManagedThreadId; });
        // The worker runs on the thread pool at its own pace: give it real time, not only frames.
        Assert.True(host.StepUntil(() => value == 10 || !SpinAFrame(), 5000));
        Assert.Equal(mainThread, seenOn);
    }

    /// <summary>
    /// The result is constantly true, so its negation in the wait condition can never end the wait;
    /// the call is there for its 1 ms sleep.
    /// </summary>
    static bool SpinAFrame()
    {
        Thread.Sleep(1);
        return true;
    }

    [Fact]
    public void Frame_and_application_streams()
    {
        var got = new List<string>();
        using (var host = new TestHost())
        {
            using var f = ObservableEngine.EveryUpdate().Where(n => n % 10 == 0).Subscribe(n => got.Add("frame " + n));
            using var focus = ObservableEngine.OnApplicationFocus().Subscribe(v => got.Add("focus " + v));
            using var pause = ObservableEngine.OnApplicationPause().Subscribe(v => got.Add("pause " + v));
            // Disposed by hand after Shutdown has delivered the event; the other subscriptions end
            // with the block, just before the host.
            var quit = ObservableEngine.OnApplicationQuit().Subscribe(_ => got.Add("quit"));
            host.Step(20);
            host.Runtime.SetPaused(true);
            host.Runtime.SetFocus(false);
            host.Runtime.Shutdown();
            quit.Dispose();
        }
        Assert.Equal(new[] { "frame 10", "frame 20", "pause True", "focus False", "quit" }, got);
    }
}
