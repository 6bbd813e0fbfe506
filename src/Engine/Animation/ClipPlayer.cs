using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays clips directly, without a state machine: <see cref="Play"/> cross-fades a layer to a clip and
/// returns its state (speed, time, end callback). Higher layers are written after lower ones. Disabling
/// the component freezes the pose.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    readonly List<ClipLayer> _layers = new();

    /// <summary>
    /// Reuse the states that left their layer, so that plays allocate nothing once warm. A state handed out by
    /// <see cref="Play"/> is then valid only while it plays: keep none past that (set before the first play).
    /// </summary>
    public bool reuseStates
    {
        get => _reuseStates;
        set
        {
            _reuseStates = value;
            foreach (var l in _layers) l.ReuseStates = value;
        }
    }

    bool _reuseStates;

    /// <summary>Makes a clip's bone table on a layer ahead of its first play.</summary>
    public void Prepare(AnimationClip clip, int layer = 0)
    {
        if (clip is not null && !IsDestroyed) Layer(Math.Max(0, layer)).Prepare(clip);
    }

    /// <summary>Cross-fades layer <paramref name="layer"/> to <paramref name="clip"/> over <paramref name="fadeTime"/> seconds; every call starts the clip from its beginning.</summary>
    public ClipState? Play(AnimationClip clip, float fadeTime = 0.25f, int layer = 0)
    {
        if (clip is null)
        {
            Debug.LogWarning("ClipPlayer.Play without a clip", this);
            return null;
        }
        if (IsDestroyed) return null;
        return Layer(Math.Max(0, layer)).Play(clip, fadeTime);
    }

    /// <summary>The newest state of a layer, or none.</summary>
    public ClipState? CurrentState(int layer = 0) => layer >= 0 && layer < _layers.Count ? _layers[layer].Current : null;

    /// <summary>Stops every layer; the pose stays as it is.</summary>
    public void Stop()
    {
        foreach (var l in _layers) l.DropAll();
    }

    ClipLayer Layer(int i)
    {
        while (_layers.Count <= i) _layers.Add(new ClipLayer(transform, _reuseStates));
        return _layers[i];
    }

    internal void Evaluate(float dt)
    {
        var dp = Vector3.Zero;
        var dr = Quaternion.Identity;
        for (int i = 0; i < _layers.Count; i++) _layers[i].Step(dt, ref dp, ref dr);
    }

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<AnimationSystem>().Players.Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.FindSystem<AnimationSystem>()?.Players.Remove(this);
}
