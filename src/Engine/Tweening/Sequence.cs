using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. Each tween keeps its own ease, delay and loops and reads its
/// start value when the timeline reaches it, so a tween placed after another starts from where that one ended.
/// Tweens added to a sequence stop running on their own. A sequence's own ease defaults to Linear.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
    }

    // Kept sorted by start time; equal starts keep the order they were added in.
    readonly List<Item> _items = new();
    float _lastStart;
    double _lastPos = -1;
    long _lastLoop = -1;

    internal Sequence() { ease = Ease.Linear; }

    /// <summary>Places a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Places a tween at the start time of the one placed last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Places a tween at <paramref name="atPosition"/> seconds of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!Adopt(tween)) return this;
        if (tween.loops < 0)
        {
            Debug.LogWarning("An endless tween inside a sequence plays one loop");
            tween.loops = 1;
        }
        atPosition = Math.Max(0f, atPosition);
        Add(new Item { Start = atPosition, Tween = tween });
        _lastStart = atPosition;
        duration = Math.Max(duration, atPosition + tween.FullDuration);
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        duration += Math.Max(0f, interval);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (HasStarted) { Debug.LogWarning("A sequence cannot change once it has started"); return this; }
        atPosition = Math.Max(0f, atPosition);
        Add(new Item { Start = atPosition, Callback = callback });
        duration = Math.Max(duration, atPosition);
        return this;
    }

    bool Adopt(Tween tween)
    {
        if (HasStarted) { Debug.LogWarning("A sequence cannot change once it has started"); return false; }
        if (tween == this || tween.parent is not null || tween.HasStarted || tween.IsDead)
        {
            Debug.LogWarning("Only a new tween that is in no other sequence can be added to a sequence");
            return false;
        }
        tween.parent = this;
        return true;
    }

    void Add(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    internal override void Startup() { }

    internal override void ApplyLoop(long loopIndex, float normalized)
    {
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) normalized = 1f - normalized;
        double pos = EaseValue(normalized) * (double)duration;
        if (_lastLoop >= 0 && loopIndex != _lastLoop && loopType == LoopType.Restart)
        {
            Rewind();
            _lastPos = -1;
        }
        _lastLoop = loopIndex;
        if (pos >= _lastPos) Forward(pos);
        else Backward(pos);
        _lastPos = pos;
    }

    internal override void ApplyEased(float k) { }

    void Forward(double pos)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Callback is not null)
            {
                if ((it.Start > _lastPos && it.Start <= pos) || (it.Start == 0f && _lastPos < 0)) Invoke(it.Callback);
                continue;
            }
            var t = it.Tween!;
            if (!Drivable(t)) continue;
            double local = pos - it.Start;
            if (local >= 0) t.Goto(local);
        }
    }

    void Backward(double pos)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t is null || !Drivable(t) || !t.HasStarted) continue;
            t.Goto(pos - _items[i].Start);
        }
    }

    void Rewind()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t is not null && Drivable(t) && t.HasStarted) t.Goto(-1);
        }
    }

    static bool Drivable(Tween t)
    {
        if (t.TargetEnded) t.KillSilently();
        return !t.IsKilled;
    }

    static void Invoke(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
