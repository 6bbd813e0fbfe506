namespace Engine.Scheduling;

/// <summary>Handle of a running routine; a routine may yield it to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Core.Behaviour owner) { Owner = owner; }
    internal readonly Core.Behaviour Owner;
    internal readonly Stack<System.Collections.IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int LastStepFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Waits the given seconds of scaled time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes at the next frame's routine step.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Resumes at the next frame's routine step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>A yield that waits while <see cref="keepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => _predicate();
}
