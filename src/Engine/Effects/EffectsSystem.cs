using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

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
    Material? _particleMaterial, _trailMaterial;
    Texture2D? _dot;

    internal static EffectsSystem Current => EngineRuntime.Current.GetSystem<EffectsSystem>();

    /// <summary>What particles without a material of their own draw with: a soft round dot in the particle's colour.</summary>
    internal Material ParticleMaterial
    {
        get
        {
            if (_particleMaterial.IsAlive()) return _particleMaterial!;
            if (!_dot.IsAlive()) _dot = SoftDot(64);
            return _particleMaterial = NewParticleMaterial("Default-Particle", _dot);
        }
    }

    /// <summary>What trails without a material of their own draw with: the ribbon's colours as they are.</summary>
    internal Material TrailMaterial => _trailMaterial.IsAlive() ? _trailMaterial! : (_trailMaterial = NewParticleMaterial("Default-Trail", null));

    static Material NewParticleMaterial(string name, Texture? texture)
    {
        // The particle shader doubles vertex colour times tint: the default mid-grey tint shows the colour unchanged.
        var m = new Material(Shader.Find(BuiltinShaders.Particle)!) { name = name };
        if (texture is not null) m.mainTexture = texture;
        return m;
    }

    /// <summary>A white disc whose alpha fades out toward the rim.</summary>
    static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size) { name = "Soft Dot" };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathx.Clamp01((1f - r) / 0.6f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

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
        if (_particleMaterial is not null) EngineObject.DestroyImmediate(_particleMaterial);
        if (_trailMaterial is not null) EngineObject.DestroyImmediate(_trailMaterial);
        if (_dot is not null) EngineObject.DestroyImmediate(_dot);
        _particleMaterial = _trailMaterial = null;
        _dot = null;
    }
}
