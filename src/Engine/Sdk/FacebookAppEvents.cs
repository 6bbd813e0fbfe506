using System.Runtime.CompilerServices;
using Engine.Core;
using static Engine.Sdk.SdkCallLog;

namespace Engine.Sdk;

/// <summary>
/// Local stand-in of the Facebook app-events service. It reads no configuration and sends nothing:
/// each call is recorded by <see cref="SdkCallLog"/>. Initialisation completes on the main thread in
/// a later frame, as the real service's does.
/// </summary>
public static class FacebookAppEvents
{
    public const string SdkName = "facebook";

    sealed class RunState
    {
        public bool Initialized;
    }

    static readonly ConditionalWeakTable<EngineRuntime, RunState> States = new();

    static RunState State => States.GetValue(EngineRuntime.Current, static _ => new RunState());

    /// <summary>True once an initialisation has completed in this run.</summary>
    public static bool IsInitialized => State.Initialized;

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> runs on the main thread in a later frame, after <see cref="IsInitialized"/> became true.</summary>
    public static void Init(Action? onInitComplete = null)
    {
        Record(SdkName, "Init");
        var runtime = EngineRuntime.Current;
        var state = State;
        int frame = runtime.Time.frameCount;
        void Complete()
        {
            // The main-thread queue may drain later in this same frame; completion waits for the next one.
            if (runtime.Time.frameCount <= frame)
            {
                runtime.RunOnMainThread(Complete);
                return;
            }
            state.Initialized = true;
            onInitComplete?.Invoke();
        }
        runtime.RunOnMainThread(Complete);
    }

    /// <summary>Records an app activation.</summary>
    public static void ActivateApp() => Record(SdkName, "ActivateApp", Arg("initialized", State.Initialized));

    /// <summary>Records an app event; the parameters are kept in the dictionary's enumeration order.</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, IDictionary<string, object>? parameters = null)
    {
        List<KeyValuePair<string, object?>>? copy = null;
        if (parameters is not null)
        {
            copy = new List<KeyValuePair<string, object?>>(parameters.Count);
            foreach (var (k, v) in parameters) copy.Add(new(k, v));
        }
        Record(SdkName, "LogAppEvent", Arg("name", logEvent), Arg("valueToSum", valueToSum), Arg("parameters", copy));
    }
}
