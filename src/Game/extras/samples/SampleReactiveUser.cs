/*
 * Demonstrates reactive streams by subscribing to several sources and logging what arrives. Start
 * runs three demonstrations in turn: broker messages, a local subject and event, then a worker
 * task with engine streams. Enum messages lead on to TestEventWithTimers, which starts timers of
 * its own. Construct must have supplied the broker and logger before Start, since all output goes
 * through Log.
 */
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Injection;
using Engine.Reactive;

namespace Orvane.Lite.Samples;

public struct SampleEvent2
{
    public int IntValue;
    public string StringValue;

    public SampleEvent2(int intValue, string stringValue)
    {
        IntValue = intValue;
        StringValue = stringValue;
    }
}

public enum SampleEvents
{
    Test1 = 0,
    Test2 = 1,
    Test3 = 2,
}

/// <summary>Shows the message broker, local subjects and events as streams, worker tasks, frame and application streams, and timers.</summary>
public sealed class SampleReactiveUser : Behaviour
{
    const string Prefix = "[SampleReactiveUser]: ";

    IMessageBroker _messageBroker = null!;
    ILogger _logger = null!;

    public readonly Subject<int> onReactiveEvent = new();
    public event Action? onReactiveEvent2;

    [Inject]
    public void Construct(IMessageBroker messageBroker, ILogger logger)
    {
        _messageBroker = messageBroker;
        _logger = logger;
    }

    protected override void Start()
    {
        TestPubsub();
        TestObserver();
        TestAdditionalReactiveFeatures();
    }

    void Log(string message) => _logger.Log(Prefix + message);

    // The sample keeps every subscription for the life of the process, as a demonstration.
    public void TestPubsub()
    {
        // Subscribing comes before publishing, because a message reaches only those already
        // listening. The first one is logged as "1000 asdfg".
        _messageBroker.Receive<SampleEvent2>().Subscribe(e => Log("Sample Message broker received: " + e.IntValue + e.StringValue));
        _messageBroker.Receive<SampleEvents>().Subscribe(TestEventWithTimers);
        // This is a second route to the same handler: Test1 passes once and Test2 twice, so the
        // two publishes below start three timers and three intervals.
        _messageBroker.Receive<SampleEvents>().Where(e => e == SampleEvents.Test2).Subscribe(TestEventWithTimers);

        _messageBroker.Publish(new SampleEvent2(1000, " asdfg"));
        _messageBroker.Publish(SampleEvents.Test1);
        _messageBroker.Publish(SampleEvents.Test2);
    }

    public void TestObserver()
    {
        onReactiveEvent.Subscribe(v => Log("Observing local subject, received event: " + v));
        onReactiveEvent.OnNext(5);

        // The handler is attached to the event only when Subscribe runs, so the Invoke must come
        // after it.
        Observable.FromEvent(h => onReactiveEvent2 += h, h => onReactiveEvent2 -= h)
            .Subscribe(_ => Log("Observing local action, received event"));
        onReactiveEvent2?.Invoke();
    }

    public void TestAdditionalReactiveFeatures()
    {
        // The sleep blocks a pool thread, not the main one; ObserveOnMainThread brings the result
        // back before it is logged as 10.
        var task = Observable.Start(() =>
        {
            Thread.Sleep(1000);
            return 10;
        }, TaskPoolScheduler.Default);
        // Zip of the whole set: one list once every task has returned.
        Observable.Zip(new[] { task })
            .ObserveOnMainThread()
            .Subscribe(values => Log("Finished all tasks in threads, logging their return values: " + values[0]));

        // Lets through only frame numbers divisible by 10, such as 10, 20 and 30.
        ObservableEngine.EveryUpdate()
            .Where(frame => frame % 10 == 0)
            .Subscribe(frame => Log("Observing every 10th frame update: " + frame));

        ObservableEngine.OnApplicationPause().Subscribe(_ => Log("Observing Application pause"));
        ObservableEngine.OnApplicationFocus().Subscribe(_ => Log("Observing Application resume"));
        ObservableEngine.OnApplicationQuit().Subscribe(_ => Log("Observing Application quit"));
    }

    /// <summary>
    /// Each call logs the event once after 3 seconds and also every second from then on, as nothing
    /// here ends the interval.
    /// </summary>
    public void TestEventWithTimers(SampleEvents sampleEvent)
    {
        ObservableEngine.Timer(TimeSpan.FromSeconds(3))
            .Subscribe(_ => Log("event from message broker + timer: Showed this after 3 seconds: " + sampleEvent));
        ObservableEngine.Interval(TimeSpan.FromSeconds(1))
            .Subscribe(_ => Log("event from message broker + Interval: " + sampleEvent));
    }
}
