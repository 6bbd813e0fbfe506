namespace Engine.Core;

/// <summary>
/// Main-thread bytes allocated per frame-loop site (a behaviour's Update, a system's phase, the scheduler),
/// for finding what allocates in a frame. Off unless <see cref="EngineRuntime.Probe"/> is set; the sites of one
/// frame are kept apart until <see cref="EndFrame"/> adds them to the totals or drops them.
/// </summary>
public sealed class AllocationProbe
{
    readonly Dictionary<(string Phase, Type Site), long> _frame = new();
    readonly Dictionary<(string Phase, Type Site), (long Bytes, int Frames)> _totals = new();

    internal void Add(string phase, Type site, long bytes)
    {
        if (bytes <= 0) return;
        _frame.TryGetValue((phase, site), out long b);
        _frame[(phase, site)] = b + bytes;
    }

    /// <summary>Ends a frame: its sites go to the totals when <paramref name="keep"/>, else they are dropped.</summary>
    public void EndFrame(bool keep)
    {
        if (keep)
            foreach (var (k, b) in _frame)
            {
                _totals.TryGetValue(k, out var t);
                _totals[k] = (t.Bytes + b, t.Frames + 1);
            }
        _frame.Clear();
    }

    /// <summary>Kept sites, most bytes first.</summary>
    public IEnumerable<(string Phase, Type Site, long Bytes, int Frames)> Totals() =>
        _totals.OrderByDescending(kv => kv.Value.Bytes).Select(kv => (kv.Key.Phase, kv.Key.Site, kv.Value.Bytes, kv.Value.Frames));
}
