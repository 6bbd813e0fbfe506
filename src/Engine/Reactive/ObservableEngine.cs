using System.Reactive;
using System.Reactive.Linq;
using Engine.Core;

namespace Engine.Reactive;

/// <summary>Streams of the frame loop and the application, and timers on the main-thread scheduler.</summary>
public static class ObservableEngine
{
    /// <summary>The frame counter, once every frame at step 5, for as long as the runtime that was current at subscription runs.</summary>
    public static IObservable<long> EveryUpdate() =>
        Observable.Defer(() => EngineRuntime.Current.GetSystem<ReactiveSystem>().Frames.AsObservable());

    /// <summary>One value after <paramref name="dueTime"/> of scaled game time.</summary>
    public static IObservable<long> Timer(TimeSpan dueTime) => Observable.Timer(dueTime, MainThreadScheduler.Instance);

    /// <summary>A value every <paramref name="period"/> of scaled game time.</summary>
    public static IObservable<long> Interval(TimeSpan period) => Observable.Interval(period, MainThreadScheduler.Instance);

    /// <summary>Focus gained (true) or lost (false).</summary>
    public static IObservable<bool> OnApplicationFocus() =>
        Observable.FromEvent<bool>(h => Application.focusChanged += h, h => Application.focusChanged -= h);

    /// <summary>Paused (true) or resumed (false).</summary>
    public static IObservable<bool> OnApplicationPause() =>
        Observable.FromEvent<bool>(h => Application.pauseChanged += h, h => Application.pauseChanged -= h);

    /// <summary>One value when the application quits.</summary>
    public static IObservable<Unit> OnApplicationQuit() =>
        Observable.FromEvent(h => Application.quitting += h, h => Application.quitting -= h).Take(1);

    /// <summary>Delivers the source's values on the main thread, at step 5 of the frame loop.</summary>
    public static IObservable<T> ObserveOnMainThread<T>(this IObservable<T> source) => source.ObserveOn(MainThreadScheduler.Instance);
}
