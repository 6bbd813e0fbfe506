using Engine.Audio;
using Engine.Cameras;
using Engine.Core;
using Engine.Devices;
using Engine.Scheduling;
using Engine.Tweening;
using System.Numerics;

namespace Engine.Effects;

/// <summary>One timed step of a feedback sequence; <see cref="delay"/> is seconds after the sequence starts.</summary>
[Serializable]
public abstract class FeedbackStep
{
    public float delay;

    protected internal abstract void Run(FeedbackPlayer player);
}

/// <summary>Plays a particle effect (with its child effects).</summary>
[Serializable]
public sealed class ParticleFeedback : FeedbackStep
{
    public ParticleSystem? particles;

    protected internal override void Run(FeedbackPlayer player)
    {
        if (particles.IsAlive()) particles!.Play(true);
    }
}

/// <summary>Punches a transform's scale.</summary>
[Serializable]
public sealed class ScalePunchFeedback : FeedbackStep
{
    public Transform? target;
    public Vector3 punch = new(0.2f);
    public float duration = 0.3f;
    public int vibrato = 10;
    public float elasticity = 1f;

    protected internal override void Run(FeedbackPlayer player)
    {
        if (!target.IsAlive()) return;
        var t = target!;
        // Finish a running punch first so repeated punches never drift from the rest scale.
        t.DOKill(true);
        t.DOPunchScale(punch, duration, vibrato, elasticity);
    }
}

/// <summary>Shakes a virtual camera through its noise for a while, then puts its own noise back.</summary>
[Serializable]
public sealed class CameraShakeFeedback : FeedbackStep
{
    public VirtualCamera? virtualCamera;
    public float positionAmplitude = 0.3f;
    public float rotationAmplitude = 1f;
    public float frequency = 12f;
    public float duration = 0.25f;

    protected internal override void Run(FeedbackPlayer player)
    {
        if (!virtualCamera.IsAlive()) return;
        player.Shake(virtualCamera!, new CameraNoise(positionAmplitude, rotationAmplitude, frequency), duration);
    }
}

/// <summary>Plays a haptic effect where the device has one.</summary>
[Serializable]
public sealed class HapticFeedback : FeedbackStep
{
    public HapticTypes type = HapticTypes.MediumImpact;

    protected internal override void Run(FeedbackPlayer player)
    {
        if (Haptics.IsSupported()) Haptics.Play(type);
    }
}

/// <summary>Plays a sound once on an audio source.</summary>
[Serializable]
public sealed class SoundFeedback : FeedbackStep
{
    public AudioSource? source;
    public AudioClip? clip;
    public float volume = 1f;

    protected internal override void Run(FeedbackPlayer player)
    {
        if (!source.IsAlive()) return;
        if (clip is not null) source!.PlayOneShot(clip, volume);
        else source!.Play();
    }
}

/// <summary>
/// Plays an authored sequence of feedback steps (particles, scale punches, camera shakes, haptics,
/// sounds) on <see cref="Play"/>. Steps due at once run inside the call; later ones follow in scaled time.
/// Playing again while a sequence runs starts a second one beside it.
/// </summary>
public sealed class FeedbackPlayer : Behaviour
{
    public List<FeedbackStep> steps = new();

    readonly Dictionary<VirtualCamera, (CameraNoise Own, int Shakes)> _shaking = new();

    /// <summary>How many times the sequence was started.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        if (!gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Feedback player '{name}' is inactive; its sequence is skipped", this);
            return;
        }
        StartCoroutine(Run(Ordered()));
    }

    // The steps by delay, those with equal delays in their listed order: a plain insertion sort, as a sequence has a
    // few steps and the first one plays in a kill, where query code would compile.
    FeedbackStep[] Ordered()
    {
        int n = 0;
        foreach (var s in steps) if (s is not null) n++;
        var ordered = new FeedbackStep[n];
        n = 0;
        foreach (var s in steps)
        {
            if (s is null) continue;
            int i = n++;
            for (; i > 0 && ordered[i - 1].delay.CompareTo(s.delay) > 0; i--) ordered[i] = ordered[i - 1];
            ordered[i] = s;
        }
        return ordered;
    }

    System.Collections.IEnumerator Run(FeedbackStep[] ordered)
    {
        float at = 0f;
        foreach (var step in ordered)
        {
            if (step.delay > at)
            {
                yield return new WaitForSeconds(step.delay - at);
                at = step.delay;
            }
            try { step.Run(this); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    internal void Shake(VirtualCamera vcam, CameraNoise shake, float duration)
    {
        var own = _shaking.TryGetValue(vcam, out var s) ? s.Own : vcam.noise;
        _shaking[vcam] = (own, s.Shakes + 1);
        vcam.noise = shake;
        StartCoroutine(EndShake(vcam, duration));
    }

    System.Collections.IEnumerator EndShake(VirtualCamera vcam, float duration)
    {
        yield return new WaitForSeconds(Math.Max(0f, duration));
        if (!_shaking.TryGetValue(vcam, out var s)) yield break;
        if (s.Shakes > 1) { _shaking[vcam] = (s.Own, s.Shakes - 1); yield break; }
        _shaking.Remove(vcam);
        if (vcam.IsAlive()) vcam.noise = s.Own;
    }
}
