using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>One clip playing on a layer of a <see cref="ClipPlayer"/> or an <see cref="Animator"/>.</summary>
public sealed class ClipState
{
    internal float FadeDuration;
    internal Transform?[] Bindings = Array.Empty<Transform?>();
    internal bool Removed;
    // Counts reuses: an end reported for an earlier use must not reach the state's next one.
    internal int Generation;
    float _prevTime;

    internal ClipState(AnimationClip clip, float fade)
    {
        Clip = clip;
        FadeDuration = fade;
        Weight = fade > 0f ? 0f : 1f;
    }

    /// <summary>Makes a finished state a fresh one (layers whose states nobody else holds).</summary>
    internal void Reset(AnimationClip clip, float fade)
    {
        Generation++;
        Clip = clip;
        FadeDuration = fade;
        Weight = fade > 0f ? 0f : 1f;
        Removed = false;
        _prevTime = 0f;
        Speed = 1f;
        Time = 0f;
        IsFinished = false;
        OnEnd = null;
    }

    public AnimationClip Clip { get; private set; }

    /// <summary>Playback rate; 1 is normal, 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip (wrapped for a looping clip).</summary>
    public float Time { get; set; }

    public float Length => Clip.length;

    public float NormalizedTime => Length <= 0f ? 1f : Time / Length;

    /// <summary>How far the state has faded in (0..1).</summary>
    public float Weight { get; internal set; }

    /// <summary>A clip that does not loop has reached its end and holds its last pose.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Still on its layer (not yet replaced by a later play that finished fading in).</summary>
    public bool IsPlaying => !Removed;

    /// <summary>
    /// Called when the clip reaches its end: once for a clip that does not loop, at every wrap for a looping one.
    /// A state replaced by a later play no longer calls it.
    /// </summary>
    public Action? OnEnd { get; set; }

    /// <summary>Advances the time; returns how many ends were passed.</summary>
    internal int Advance(float dt)
    {
        _prevTime = Time;
        if (IsFinished || Speed == 0f || dt <= 0f) return 0;
        float len = Length;
        Time += dt * Speed;
        if (Time < 0f) Time = Clip.loop && len > 0f ? Mathx.Repeat(Time, len) : 0f;
        // A small tolerance keeps summed frame times from postponing the end by a frame.
        if (Time < len - 1e-5f) return 0;
        if (!Clip.loop || len <= 0f)
        {
            Time = len;
            IsFinished = true;
            return 1;
        }
        int wraps = Math.Max(1, (int)((Time + 1e-5f) / len));
        Time = Math.Max(0f, Time - wraps * len);
        return wraps;
    }

    internal void Fade(float dt)
    {
        if (Weight >= 1f) return;
        Weight = FadeDuration <= 0f ? 1f : Math.Min(1f, Weight + dt / FadeDuration);
    }

    /// <summary>Root motion over the last advance, in the character's own space.</summary>
    internal void RootDelta(out Vector3 dp, out Quaternion dr)
    {
        var c = Clip;
        if (!c.hasRootMotion) { dp = Vector3.Zero; dr = Quaternion.Identity; return; }
        float len = Length;
        bool wrapped = Time < _prevTime && Speed > 0f && c.loop;
        if (!wrapped)
        {
            Between(c, _prevTime, Time, out dp, out dr);
            return;
        }
        Between(c, _prevTime, len, out var p1, out var r1);
        Between(c, 0f, Time, out var p2, out var r2);
        dp = p1 + Vector3.Transform(p2, r1);
        dr = Mathx.NormalizeSafe(r1 * r2);
    }

    static void Between(AnimationClip c, float a, float b, out Vector3 dp, out Quaternion dr)
    {
        var ra = c.RootRotation(a);
        var inv = Quaternion.Inverse(ra);
        dp = Vector3.Transform(c.RootPosition(b) - c.RootPosition(a), inv);
        dr = Mathx.NormalizeSafe(inv * c.RootRotation(b));
    }

    internal void Apply(float weight)
    {
        var bones = Clip.Bones;
        for (int i = 0; i < bones.Count && i < Bindings.Length; i++)
        {
            var t = Bindings[i];
            if (t is null || t.IsDestroyed) continue;
            var b = bones[i];
            float time = Time;
            if (weight >= 1f)
            {
                if (b.Position.Count > 0) t.localPosition = AnimationClip.Sample(b.Position, time);
                if (b.Rotation.Count > 0) t.localRotation = AnimationClip.Sample(b.Rotation, time);
                if (b.Scale.Count > 0) t.localScale = AnimationClip.Sample(b.Scale, time);
            }
            else
            {
                if (b.Position.Count > 0) t.localPosition = Vector3.Lerp(t.localPosition, AnimationClip.Sample(b.Position, time), weight);
                if (b.Rotation.Count > 0) t.localRotation = Mathx.Slerp(t.localRotation, AnimationClip.Sample(b.Rotation, time), weight);
                if (b.Scale.Count > 0) t.localScale = Vector3.Lerp(t.localScale, AnimationClip.Sample(b.Scale, time), weight);
            }
        }
    }
}

/// <summary>
/// The states of one layer, oldest first. A new state fades in over the older ones; once it is fully in,
/// the older ones are dropped. Poses are written to the bound bones in that order.
/// </summary>
internal sealed class ClipLayer
{
    readonly List<ClipState> _states = new(4);
    readonly List<(ClipState State, int Ends, int Generation)> _ended = new(4);
    readonly Transform _root;
    // Per clip, the bones it drives: found afresh at each play, into the same array.
    readonly Dictionary<AnimationClip, Transform?[]> _bindings = new(ReferenceEqualityComparer.Instance);
    // States that left the layer, for reuse when nobody outside holds them (an animator's layer).
    Stack<ClipState>? _free;

    public ClipLayer(Transform root, bool reuseStates = false)
    {
        _root = root;
        ReuseStates = reuseStates;
    }

    public bool ReuseStates
    {
        get => _free is not null;
        set => _free = value ? _free ?? new Stack<ClipState>(4) : null;
    }

    public ClipState? Current => _states.Count == 0 ? null : _states[^1];

    public bool IsFading => _states.Count > 1 || (_states.Count == 1 && _states[0].Weight < 1f);

    public ClipState Play(AnimationClip clip, float fade)
    {
        var bindings = Bind(clip);
        if (fade <= 0f) DropAll();
        ClipState s;
        if (_free is not null && _free.Count > 0)
        {
            s = _free.Pop();
            s.Reset(clip, Math.Max(0f, fade));
        }
        else s = new ClipState(clip, Math.Max(0f, fade));
        s.Bindings = bindings;
        _states.Add(s);
        return s;
    }

    /// <summary>Makes the bone table of a clip ahead of its first play (when the object is made, not in play).</summary>
    public void Prepare(AnimationClip clip)
    {
        if (!_bindings.ContainsKey(clip)) _bindings[clip] = new Transform?[clip.Bones.Count];
        // A play and a cross-fade over it, plus the one to come.
        while (_free is not null && _free.Count + _states.Count < 3) _free.Push(new ClipState(clip, 0f) { Removed = true });
    }

    public void DropAll()
    {
        foreach (var s in _states) Retire(s);
        _states.Clear();
    }

    void Retire(ClipState s)
    {
        s.Removed = true;
        _free?.Push(s);
    }

    Transform?[] Bind(AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var arr) || arr.Length != clip.Bones.Count)
            _bindings[clip] = arr = new Transform?[clip.Bones.Count];
        for (int i = 0; i < arr.Length; i++)
        {
            var path = clip.Bones[i].Path;
            arr[i] = path.Length == 0 ? _root : _root.Find(path);
            if (arr[i] is null) Debug.LogWarning($"Clip '{clip.name}': no bone '{path}' below '{_root.gameObject.name}'", _root);
        }
        return arr;
    }

    /// <summary>Advances, fades, writes the pose and returns the root motion of this step.</summary>
    public void Step(float dt, ref Vector3 rootDelta, ref Quaternion rootTurn)
    {
        if (_states.Count == 0) return;
        // Ends are reported after the pose is written, so a callback that plays another clip starts cleanly.
        _ended.Clear();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            int e = s.Advance(dt);
            s.Fade(dt);
            if (e > 0) _ended.Add((s, e, s.Generation));
        }
        var top = _states[^1];
        if (top.Weight >= 1f && _states.Count > 1)
        {
            for (int i = 0; i < _states.Count - 1; i++) Retire(_states[i]);
            _states.RemoveRange(0, _states.Count - 1);
        }
        var dp = Vector3.Zero;
        var dr = Quaternion.Identity;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            s.Apply(s.Weight);
            s.RootDelta(out var p, out var r);
            dp = Vector3.Lerp(dp, p, s.Weight);
            dr = Mathx.Slerp(dr, r, s.Weight);
        }
        rootDelta += dp;
        rootTurn = Mathx.NormalizeSafe(rootTurn * dr);
        for (int i = 0; i < _ended.Count; i++)
        {
            var (st, e, gen) = _ended[i];
            for (int k = 0; k < e && !st.Removed && st.Generation == gen && st.OnEnd is not null; k++)
            {
                try { st.OnEnd(); }
                catch (Exception ex) { Debug.LogException(ex, _root); }
            }
        }
        _ended.Clear();
    }
}
