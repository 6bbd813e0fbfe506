using Engine.Animation;
using Engine.Core;

namespace Engine.Effects;

/// <summary>
/// Simulates particle systems and samples trails once per frame in the camera-rig step, after the camera
/// brain, so effects start from where this frame moved their objects. Scaled time.
/// </summary>
public sealed class EffectsSystem : EngineSystem
{
    public override int Order => 100;

    internal readonly LiveList<ParticleSystem> Particles = new();
    internal readonly LiveList<TrailRenderer> Trails = new();
    int _seeds;

    /// <summary>Seeds for systems without their own: the same run (and run seed) gives the same particles.</summary>
    internal int NextSeed() => unchecked((Runtime.Options.Seed ?? 0) * 73856093 ^ ++_seeds * 19349663) | 1;

    protected internal override void CameraRig()
    {
        float dt = Runtime.Time.deltaTime;
        for (int i = 0; i < Particles.Count; i++)
        {
            var p = Particles[i];
            if (p is null) continue;
            if (p.IsDestroyed) { Particles.Remove(p); continue; }
            if (!p.isActiveAndEnabled) continue;
            try { p.Simulate(dt); }
            catch (Exception e) { Debug.LogException(e, p); }
        }
        Particles.Sweep();
        for (int i = 0; i < Trails.Count; i++)
        {
            var t = Trails[i];
            if (t is null || !t.isActiveAndEnabled) continue;
            try { t.Sample(dt); }
            catch (Exception e) { Debug.LogException(e, t); }
        }
        Trails.Sweep();
    }

    protected internal override void Shutdown()
    {
        Particles.Clear();
        Trails.Clear();
    }
}
