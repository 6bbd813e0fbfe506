using System.Reactive.Concurrency;
using System.Reactive.Subjects;
using Engine.Core;

namespace Engine.Reactive;

/// <summary>
/// A reactive scheduler on the main thread, driven by the frame loop (step 5) in scaled game time:
/// timers and intervals follow the time scale and stop while it is 0. Work queued from any thread runs
/// at the next step 5, never inside the call that queued it.
/// </summary>
public sealed class MainThreadScheduler : IScheduler, ISchedulerPeriodic, IStopwatchProvider, IServiceProvider
{
    static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    sealed class Item : IDisposable
    {
        public double Due;
        public long Seq;
        public double Period = -1;
        public Action Run = null!;
        public volatile bool Cancelled;
        public IDisposable? Inner;

        public void Dispose()
        {
            Cancelled = true;
            Inner?.Dispose();
        }
    }

    readonly EngineRuntime _runtime;
    readonly object _gate = new();
    readonly List<Item> _items = new();
    readonly List<Item> _due = new();
    long _seq;

    internal MainThreadScheduler(EngineRuntime runtime) { _runtime = runtime; }

    /// <summary>The current runtime's scheduler.</summary>
    public static MainThreadScheduler Instance => EngineRuntime.Current.GetSystem<ReactiveSystem>().Scheduler;

    double GameTime => _runtime.Time.timeAsDouble;

    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(GameTime);

    Item Add(Item item)
    {
        lock (_gate)
        {
            item.Seq = _seq++;
            _items.Add(item);
        }
        return item;
    }

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action) =>
        Schedule(state, TimeSpan.Zero, action);

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        double due = GameTime + Math.Max(0, dueTime.TotalSeconds);
        return ScheduleAt(state, due, action);
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        ScheduleAt(state, (dueTime - Epoch).TotalSeconds, action);

    IDisposable ScheduleAt<TState>(TState state, double due, Func<IScheduler, TState, IDisposable> action)
    {
        var item = new Item { Due = due };
        item.Run = () => item.Inner = action(this, state);
        return Add(item);
    }

    /// <summary>Runs every <paramref name="period"/> of scaled time (at most once a frame; a zero period runs every frame).</summary>
    public IDisposable SchedulePeriodic<TState>(TState state, TimeSpan period, Func<TState, TState> action)
    {
        var box = new StrongBox<TState>(state);
        double p = Math.Max(0, period.TotalSeconds);
        return Add(new Item { Due = GameTime + p, Period = p, Run = () => box.Value = action(box.Value) });
    }

    public IStopwatch StartStopwatch() => new GameStopwatch(this);

    sealed class GameStopwatch : IStopwatch
    {
        readonly MainThreadScheduler _s;
        readonly double _start;
        public GameStopwatch(MainThreadScheduler s) { _s = s; _start = s.GameTime; }
        public TimeSpan Elapsed => TimeSpan.FromSeconds(_s.GameTime - _start);
    }

    public object? GetService(Type serviceType) =>
        serviceType == typeof(ISchedulerPeriodic) || serviceType == typeof(IStopwatchProvider) ? this : null;

    /// <summary>Runs the work that is due; work queued while it runs waits for the next frame.</summary>
    internal void RunDue()
    {
        double now = GameTime + 1e-9;
        lock (_gate)
        {
            _items.RemoveAll(i => i.Cancelled);
            foreach (var i in _items)
                if (i.Due <= now) _due.Add(i);
        }
        if (_due.Count == 0) return;
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var item in _due)
        {
            if (item.Cancelled) continue;
            if (item.Period < 0)
            {
                lock (_gate) _items.Remove(item);
            }
            else
            {
                item.Due += item.Period;
                if (item.Due <= now) item.Due = now + item.Period;
            }
            try { item.Run(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _due.Clear();
    }

    sealed class StrongBox<T>
    {
        public T Value;
        public StrongBox(T v) { Value = v; }
    }
}

/// <summary>Drives the main-thread scheduler and the every-frame stream at step 5.</summary>
internal sealed class ReactiveSystem : EngineSystem
{
    MainThreadScheduler? _scheduler;
    internal readonly Subject<long> Frames = new();

    internal MainThreadScheduler Scheduler => _scheduler ??= new MainThreadScheduler(Runtime);

    protected internal override void MainThreadQueue()
    {
        _scheduler?.RunDue();
        if (Frames.HasObservers) Frames.OnNext(Runtime.Time.frameCount);
    }

    protected internal override void Shutdown() => Frames.OnCompleted();
}
