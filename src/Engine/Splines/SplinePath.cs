using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Splines;

/// <summary>A listener list that can be added to and cleared, for events authored on scene data.</summary>
public sealed class SplineEvent
{
    readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener is not null) _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A point along a spline (0 at the start, 1 at the end) that raises its event when a follower crosses it.</summary>
public sealed class SplineTrigger
{
    public float position;
    [NonSerializedField] public SplineEvent onCross = new();

    public SplineTrigger() { }
    public SplineTrigger(float position) { this.position = position; }
}

public sealed class SplineTriggerGroup
{
    public string name = "";
    public List<SplineTrigger> triggers = new();
}

/// <summary>
/// A route through world-space control points, walked as a polyline by <see cref="SplineFollower"/>;
/// triggers sit at fractions of its length.
/// </summary>
public class SplinePath : Behaviour
{
    public List<Vector3> points = new();
    public List<SplineTriggerGroup> triggerGroups = new();

    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 1; i < points.Count; i++) len += Vector3.Distance(points[i - 1], points[i]);
            return len;
        }
    }

    /// <summary>The point and direction at a fraction of the length (clamped to 0..1).</summary>
    public Vector3 Evaluate(float percent, out Vector3 direction)
    {
        direction = Vector3.UnitZ;
        if (points.Count == 0) return Vector3.Zero;
        if (points.Count == 1) return points[0];
        float want = Mathx.Clamp01(percent) * Length;
        for (int i = 1; i < points.Count; i++)
        {
            float seg = Vector3.Distance(points[i - 1], points[i]);
            if (seg <= 0f) continue;
            direction = (points[i] - points[i - 1]) / seg;
            if (want <= seg || i == points.Count - 1) return points[i - 1] + direction * MathF.Min(want, seg);
            want -= seg;
        }
        return points[^1];
    }

    /// <summary>Raises every trigger whose position lies in (from, to], or in [to, from) when moving back.</summary>
    public void CrossTriggers(float from, float to)
    {
        if (from == to) return;
        foreach (var group in triggerGroups)
            foreach (var t in group.triggers)
            {
                bool crossed = to > from ? t.position > from && t.position <= to : t.position < from && t.position >= to;
                if (crossed) t.onCross.Invoke();
            }
    }
}

/// <summary>Moves its object along a <see cref="SplinePath"/> at a set speed while <see cref="follow"/> is on.</summary>
public class SplineFollower : Behaviour
{
    public SplinePath? spline;
    public bool follow = true;
    public float followSpeed = 10f;
    public float percent;
    public bool faceDirection = true;

    protected internal override void Update()
    {
        if (!follow || !spline.IsAlive()) return;
        float len = spline!.Length;
        if (len <= 0f) return;
        float from = percent;
        percent = Mathx.Clamp01(percent + followSpeed * Time.deltaTime / len);
        var p = spline.Evaluate(percent, out var dir);
        transform.position = p;
        if (faceDirection) transform.rotation = Mathx.LookRotation(dir);
        spline.CrossTriggers(from, percent);
    }
}
