namespace Engine.Core;

/// <summary>
/// Main-thread bytes allocated per frame-loop site (a behaviour's Update, a system's phase, the scheduler),
/// for finding what allocates in a frame. Off unless <see cref="EngineRuntime.Probe"/> is set; the sites of one
/// frame are kept apart until <see cref="EndFrame"/> adds them to the totals or drops them.
/// </summary>
public sealed class AllocationProbe
{
    // Sized for every site of a busy frame, so that its own growth is not counted in one.
    readonly Dictionary<(string Phase, Type Site), long> _frame = new(256);
    readonly Dictionary<(string Phase, Type Site), (long Bytes, int Frames)> _totals = new();
    readonly Dictionary<(string Phase, Type Site), int> _framesByLargest = new();

    internal void Add(string phase, Type site, long bytes)
    {
        if (bytes <= 0) return;
        _frame.TryGetValue((phase, site), out long b);
        _frame[(phase, site)] = b + bytes;
    }

    // Steps whose sites are also counted one by one inside them.
    static bool IsContainer((string Phase, Type Site) k) =>
        k.Site == typeof(EngineRuntime) && k.Phase is "Start" or "Invokes" or "Coroutines"
        || k.Site == typeof(Tweening.TweenSystem) && k.Phase == "Tweens";

    /// <summary>Bytes one site allocated so far in the current frame.</summary>
    public long FrameBytes(string phase, Type site) => _frame.TryGetValue((phase, site), out long b) ? b : 0;

    /// <summary>Ends a frame: its sites go to the totals when <paramref name="keep"/>, else they are dropped.</summary>
    public void EndFrame(bool keep)
    {
        if (keep && _frame.Count > 0)
        {
            var largest = default((string, Type));
            long most = -1;
            foreach (var (k, b) in _frame)
            {
                _totals.TryGetValue(k, out var t);
                _totals[k] = (t.Bytes + b, t.Frames + 1);
                if (b > most && !IsContainer(k)) { most = b; largest = k; }
            }
            if (most >= 0)
            {
                _framesByLargest.TryGetValue(largest, out int n);
                _framesByLargest[largest] = n + 1;
            }
        }
        _frame.Clear();
    }

    /// <summary>Kept frames counted by the site that allocated most in them (steps that only contain others left out), most frames first.</summary>
    public IEnumerable<(string Phase, Type Site, int Frames)> FramesByLargestSite() =>
        _framesByLargest.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key.Phase, kv.Key.Site, kv.Value));

    /// <summary>Kept sites, most bytes first.</summary>
    public IEnumerable<(string Phase, Type Site, long Bytes, int Frames)> Totals() =>
        _totals.OrderByDescending(kv => kv.Value.Bytes).Select(kv => (kv.Key.Phase, kv.Key.Site, kv.Value.Bytes, kv.Value.Frames));
}
