namespace Engine.Animation;

/// <summary>
/// The components an engine system steps each frame. Safe to change while it is walked: removed entries
/// are blanked and swept afterwards; entries added meanwhile are walked in the same pass.
/// </summary>
internal sealed class LiveList<T> where T : class
{
    // Sized ahead: effects join as they start playing in the middle of a level.
    readonly List<T?> _items = new(64);
    bool _holes;

    public int Count => _items.Count;

    public T? this[int i] => _items[i];

    public void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = _items.IndexOf(item);
        if (i < 0) return;
        _items[i] = null;
        _holes = true;
    }

    /// <summary>Drops removed entries (call after a walk).</summary>
    public void Sweep()
    {
        if (!_holes) return;
        _holes = false;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
            if (_items[r] is { } x) _items[w++] = x;
        _items.RemoveRange(w, _items.Count - w);
    }

    public void Clear() => _items.Clear();
}
