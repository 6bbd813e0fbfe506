using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Rng = Engine.Effects.ParticleRandom;

namespace Engine.Effects;

/// <summary>A number that is either constant or drawn uniformly between two bounds.</summary>
[Serializable]
public struct MinMaxFloat
{
    public float min, max;
    public MinMaxFloat(float constant) { min = max = constant; }
    public MinMaxFloat(float min, float max) { this.min = min; this.max = max; }
    public static implicit operator MinMaxFloat(float constant) => new(constant);
    internal readonly float Draw(Rng rng) => min == max ? min : min + (max - min) * (float)rng.NextDouble();
}

/// <summary>A colour that is either constant or drawn between two colours.</summary>
[Serializable]
public struct MinMaxColor
{
    public Color min, max;
    public MinMaxColor(Color constant) { min = max = constant; }
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; }
    public static implicit operator MinMaxColor(Color constant) => new(constant);
    internal readonly Color Draw(Rng rng) => min == max ? min : Color.Lerp(min, max, (float)rng.NextDouble());
}

/// <summary>A linear change over a particle's life, from <see cref="start"/> at birth to <see cref="end"/> at death.</summary>
[Serializable]
public struct OverLifetime<T> where T : struct
{
    public bool enabled;
    public T start, end;
    public OverLifetime(T start, T end) { enabled = true; this.start = start; this.end = end; }
}

/// <summary>Particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

public enum ParticleShape
{
    /// <summary>From inside a sphere of <see cref="ParticleSystem.shapeRadius"/>, outward (radius 0: a point, every direction).</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/> facing local +z, spreading up to <see cref="ParticleSystem.shapeAngle"/>.</summary>
    Cone,
}

public enum ParticleSimulationSpace { Local, World }

public enum ParticleSystemStopAction { None, Disable, Destroy }

/// <summary>
/// CPU particles drawn as camera-facing squares. Particles are simulated once per frame after the camera
/// rig (so they start where moved objects ended up). A system plays for <see cref="duration"/> seconds per
/// cycle, emitting at <see cref="rateOverTime"/> and in <see cref="bursts"/>; a looping one starts a new
/// cycle until stopped. It has finished once it no longer emits and its last particle has died; its
/// <see cref="stopAction"/> then runs (Destroy waits for child systems that are still alive).
/// </summary>
public sealed class ParticleSystem : Behaviour, IDrawItemSource
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public MinMaxFloat startLifetime = 5f;
    public MinMaxFloat startSpeed = 5f;
    public MinMaxFloat startSize = 1f;
    public MinMaxColor startColor = Color.white;
    public OverLifetime<Color> colorOverLifetime;
    public OverLifetime<float> sizeOverLifetime;
    /// <summary>Multiplier of the world's gravity (0, -9.81, 0).</summary>
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 1f;
    public float shapeAngle = 25f;
    public int maxParticles = 1000;
    public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;
    /// <summary>Seed of this system's random draws; 0 takes the next seed of the run.</summary>
    public int randomSeed;
    /// <summary>Drawn with this material (particle shader); none takes the engine's soft round particle.</summary>
    public Material? material;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    bool _playing, _emitting, _played;
    float _time, _emitDebt;
    int _nextBurst;
    ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
    Rng? _rng;
    BillboardBatch? _batch;
    Billboard[] _billboards = Array.Empty<Billboard>();
    readonly FrameMesh _drawMesh = new("Particles");

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    /// <summary>Not playing and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    // Effects start in play (a kill, a win): the systems under one are gathered without a new array.
    static readonly List<ParticleSystem> PlayScratch = new(16);

    /// <summary>Starts playing (a system already playing goes on), with its child systems when asked.</summary>
    public void Play(bool withChildren = true)
    {
        if (IsDestroyed) return;
        if (withChildren)
        {
            var systems = PlayScratch;
            gameObject.GetComponentsInChildren(false, systems);
            try
            {
                foreach (var ps in systems) ps.PlaySelf();
            }
            finally { systems.Clear(); }
        }
        else PlaySelf();
    }

    void PlaySelf()
    {
        if (_playing) return;
        _playing = _emitting = _played = true;
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        SortBursts();
        EngineRuntime.Current.GetSystem<EffectsSystem>().Particles.Add(this);
        Reserve();
    }

    // Bursts by time, stable, into the kept array: a replay allocates nothing.
    void SortBursts()
    {
        if (_bursts.Length != bursts.Length) _bursts = new ParticleBurst[bursts.Length];
        for (int i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            int j = i - 1;
            for (; j >= 0 && _bursts[j].time > b.time; j--) _bursts[j + 1] = _bursts[j];
            _bursts[j + 1] = b;
        }
    }

    /// <summary>
    /// Most particles alive at once: the bursts of every cycle a particle can outlive plus the rate over a
    /// lifetime, within <see cref="maxParticles"/>.
    /// </summary>
    internal int Capacity()
    {
        long burst = 0;
        foreach (var b in bursts) burst += Math.Max(0, b.count);
        float life = Math.Max(startLifetime.min, startLifetime.max);
        long cycles = loop && duration > 0f ? (long)MathF.Ceiling(Math.Min(life / duration, 1000f)) + 1 : 1;
        double n = burst * cycles + Math.Max(0f, rateOverTime) * life + 1;
        return (int)Math.Min(n, Math.Max(1, maxParticles));
    }

    // Buffers sized when the system is made or played, not in the frames its particles first show.
    void Reserve()
    {
        int cap = Capacity();
        if (_particles.Length < cap) Array.Resize(ref _particles, cap);
        if (_billboards.Length < cap) _billboards = new Billboard[cap];
        _batch ??= new BillboardBatch();
        _batch.Reserve(_drawMesh.Peek(), cap);
        if (_bursts.Length != bursts.Length) _bursts = new ParticleBurst[bursts.Length];
        // Made here; seeded at the first particle, the order in which seeds are handed out.
        _rng ??= new Rng();
        if (!material.IsAlive()) _ = EffectsSystem.Current.ParticleMaterial;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (IsDestroyed) return;
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.StopSelf(clear);
        }
        else StopSelf(clear);
    }

    void StopSelf(bool clear)
    {
        _playing = _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps._count = 0;
        }
        else _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void OnEnable()
    {
        EngineRuntime.Current.GetSystem<EffectsSystem>().Particles.Add(this);
        RenderSystem.AddDrawSource(this);
        if (playOnAwake && !_played) Play(false);
    }

    // A system set up after it was added (scene building) is sized once its settings are in.
    protected internal override void Start() => Reserve();

    protected internal override void OnDisable()
    {
        EngineRuntime.Current.FindSystem<EffectsSystem>()?.Particles.Remove(this);
        RenderSystem.RemoveDrawSource(this);
    }

    internal override void OnEnded()
    {
        _drawMesh.Release();
        base.OnEnded();
    }

    /// <summary>This frame's particle quads, built once per frame facing the main camera (or <paramref name="fallback"/> without one).</summary>
    internal Mesh DrawMesh(Camera? fallback = null)
    {
        var mesh = _drawMesh.Get(out bool stale);
        if (!stale) return mesh;
        var view = Camera.main ?? fallback;
        BuildMesh(mesh, view is null ? Quaternion.Identity : view.transform.rotation);
        return mesh;
    }

    void IDrawItemSource.AddDrawItems(Camera camera, RenderSystem list)
    {
        if (_count == 0 || !isActiveAndEnabled || ((1 << gameObject.layer) & camera.cullingMask) == 0) return;
        var mat = material.IsAlive() ? material! : EffectsSystem.Current.ParticleMaterial;
        list.AddDrawItem(DrawMesh(camera), 0, mat, Matrix4x4.Identity);
    }

    internal bool Alive => _playing || _count > 0;

    internal void Simulate(float dt)
    {
        if (dt > 0f) StepParticles(dt);
        if (_emitting) Emission(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (_played && !Alive) Finished();
    }

    void StepParticles(float dt)
    {
        var g = Gravity * gravityModifier;
        if (simulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero) g = transform.InverseTransformDirection(g);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
    }

    void Emission(float dt)
    {
        float before = _time;
        _time += dt;
        while (true)
        {
            float end = Math.Min(_time, duration);
            while (_nextBurst < _bursts.Length && _bursts[_nextBurst].time <= end)
            {
                Emit(Math.Max(0, _bursts[_nextBurst].count));
                _nextBurst++;
            }
            float span = end - Math.Max(0f, before);
            if (span > 0f && rateOverTime > 0f)
            {
                _emitDebt += span * rateOverTime;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (_time < duration) return;
            if (!loop || duration <= 0f)
            {
                _emitting = false;
                _time = Math.Min(_time, duration);
                return;
            }
            _time -= duration;
            before = 0f;
            _nextBurst = 0;
        }
    }

    void Finished()
    {
        _played = false;
        switch (stopAction)
        {
            case ParticleSystemStopAction.Disable:
                gameObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                foreach (var ps in GetComponentsInChildren<ParticleSystem>())
                {
                    if (ps != this && ps.Alive)
                    {
                        _played = true; // look again next frame
                        return;
                    }
                }
                Destroy(gameObject);
                break;
        }
    }

    void Spawn()
    {
        if (_count >= Math.Max(1, maxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(16, _count * 2), Math.Max(1, maxParticles)));
        var rng = _rng ??= new Rng();
        if (!rng.Seeded) rng.Seed(randomSeed != 0 ? randomSeed : EngineRuntime.Current.GetSystem<EffectsSystem>().NextSeed());
        ShapePoint(rng, out var pos, out var dir);
        float speed = startSpeed.Draw(rng);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            dir = transform.TransformDirection(dir);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Lifetime = Math.Max(1e-3f, startLifetime.Draw(rng)),
            Size = startSize.Draw(rng),
            Color = startColor.Draw(rng),
        };
    }

    void ShapePoint(Rng rng, out Vector3 pos, out Vector3 dir)
    {
        float r = Math.Max(0f, shapeRadius);
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomUnit(rng);
            pos = dir * (r * MathF.Cbrt((float)rng.NextDouble()));
            return;
        }
        float phi = (float)rng.NextDouble() * 2f * MathF.PI;
        float k = MathF.Sqrt((float)rng.NextDouble());
        var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
        pos = radial * (r * k);
        // Particles from the rim leave at the full angle, those from the centre straight ahead.
        float tilt = Math.Clamp(shapeAngle, 0f, 90f) * Mathx.Deg2Rad * (r > 0f ? k : (float)rng.NextDouble());
        dir = radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
    }

    static Vector3 RandomUnit(Rng rng)
    {
        float z = (float)rng.NextDouble() * 2f - 1f;
        float a = (float)rng.NextDouble() * 2f * MathF.PI;
        float s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>The live particles as world-space billboards (colour and size over lifetime applied).</summary>
    public ReadOnlySpan<Billboard> GetBillboards()
    {
        if (_billboards.Length < _count) _billboards = new Billboard[Math.Max(_count, _particles.Length)];
        bool local = simulationSpace == ParticleSimulationSpace.Local;
        var m = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var c = p.Color;
            if (colorOverLifetime.enabled) c *= Color.LerpUnclamped(colorOverLifetime.start, colorOverLifetime.end, t);
            float size = p.Size;
            if (sizeOverLifetime.enabled) size *= sizeOverLifetime.start + (sizeOverLifetime.end - sizeOverLifetime.start) * t;
            _billboards[i] = new Billboard { center = local ? Vector3.Transform(p.Position, m) : p.Position, size = size, color = c };
        }
        return _billboards.AsSpan(0, _count);
    }

    /// <summary>Writes the particles into <paramref name="mesh"/> as quads facing a camera with <paramref name="cameraRotation"/>.</summary>
    public void BuildMesh(Mesh mesh, Quaternion cameraRotation)
    {
        _batch ??= new BillboardBatch();
        _batch.Build(mesh, GetBillboards(), cameraRotation);
    }
}
