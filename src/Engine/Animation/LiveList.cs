namespace Engine.Animation;

/// <summary>
/// The components an engine system steps each frame. Safe to change while it is walked: removed entries
/// are blanked and swept afterwards; entries added meanwhile are walked in the same pass.
/// </summary>
internal sealed class LiveList<T> where T : class
{
    readonly List<T?> _items = new();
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
        _items.RemoveAll(static x => x is null);
    }

    public void Clear() => _items.Clear();
}
