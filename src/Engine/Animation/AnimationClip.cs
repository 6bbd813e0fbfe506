using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>
/// Keyframed transform curves made in code: local position, rotation and scale per bone, each bone named by
/// its path below the animated root ("" is the root itself, "Hips/Spine" a grandchild). Values between keys
/// are interpolated linearly (rotations spherically). Optional root-motion keys describe how the whole
/// character moves; they are not written to any bone but drive the animator's velocity and root motion.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    internal sealed class BoneCurves
    {
        public readonly string Path;
        public readonly List<(float Time, Vector3 Value)> Position = new();
        public readonly List<(float Time, Quaternion Value)> Rotation = new();
        public readonly List<(float Time, Vector3 Value)> Scale = new();
        public BoneCurves(string path) { Path = path; }
    }

    internal readonly List<BoneCurves> Bones = new();
    readonly List<(float Time, Vector3 Value)> _rootPosition = new();
    readonly List<(float Time, Quaternion Value)> _rootRotation = new();
    float _length;
    float _lastKey;

    /// <summary>A looping clip wraps to its start; a clip that does not loop holds its last pose.</summary>
    public bool loop;

    public AnimationClip(string name = "Clip", float length = 0f, bool loop = false)
    {
        this.name = name;
        _length = Math.Max(0f, length);
        this.loop = loop;
    }

    /// <summary>Seconds; the time of the last key unless set longer.</summary>
    public float length
    {
        get => Math.Max(_length, _lastKey);
        set => _length = Math.Max(0f, value);
    }

    public bool hasRootMotion => _rootPosition.Count > 0 || _rootRotation.Count > 0;

    public IEnumerable<string> bonePaths => Bones.Select(b => b.Path);

    public AnimationClip AddPositionKey(string path, float time, Vector3 localPosition)
    {
        Insert(Bone(path).Position, time, localPosition);
        return this;
    }

    public AnimationClip AddRotationKey(string path, float time, Quaternion localRotation)
    {
        Insert(Bone(path).Rotation, time, Mathx.NormalizeSafe(localRotation));
        return this;
    }

    /// <summary>A rotation key from Euler angles in degrees.</summary>
    public AnimationClip AddRotationKey(string path, float time, Vector3 localEulerAngles) =>
        AddRotationKey(path, time, Mathx.Euler(localEulerAngles));

    public AnimationClip AddScaleKey(string path, float time, Vector3 localScale)
    {
        Insert(Bone(path).Scale, time, localScale);
        return this;
    }

    /// <summary>Where the character stands at <paramref name="time"/>, in its own space at the clip's start.</summary>
    public AnimationClip AddRootMotionKey(float time, Vector3 position, Quaternion? rotation = null)
    {
        Insert(_rootPosition, time, position);
        if (rotation.HasValue) Insert(_rootRotation, time, Mathx.NormalizeSafe(rotation.Value));
        return this;
    }

    BoneCurves Bone(string path)
    {
        path ??= "";
        foreach (var b in Bones)
            if (b.Path == path) return b;
        var n = new BoneCurves(path);
        Bones.Add(n);
        return n;
    }

    void Insert<T>(List<(float Time, T Value)> keys, float time, T value)
    {
        time = Math.Max(0f, time);
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time) i--;
        if (i > 0 && keys[i - 1].Time == time) keys[i - 1] = (time, value);
        else keys.Insert(i, (time, value));
        _lastKey = Math.Max(_lastKey, time);
    }

    internal static Vector3 Sample(List<(float Time, Vector3 Value)> keys, float t)
    {
        int i = Segment(keys, t, out float k);
        return i + 1 < keys.Count ? Vector3.Lerp(keys[i].Value, keys[i + 1].Value, k) : keys[i].Value;
    }

    internal static Quaternion Sample(List<(float Time, Quaternion Value)> keys, float t)
    {
        int i = Segment(keys, t, out float k);
        return i + 1 < keys.Count ? Mathx.NormalizeSafe(Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, k)) : keys[i].Value;
    }

    /// <summary>Index of the key at or before <paramref name="t"/> and the fraction toward the next.</summary>
    static int Segment<T>(List<(float Time, T Value)> keys, float t, out float k)
    {
        k = 0f;
        if (t <= keys[0].Time) return 0;
        int lo = 0, hi = keys.Count - 1;
        if (t >= keys[hi].Time) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        k = span <= 0f ? 0f : (t - keys[lo].Time) / span;
        return lo;
    }

    internal Vector3 RootPosition(float t) => _rootPosition.Count == 0 ? Vector3.Zero : Sample(_rootPosition, t);
    internal Quaternion RootRotation(float t) => _rootRotation.Count == 0 ? Quaternion.Identity : Sample(_rootRotation, t);
}
