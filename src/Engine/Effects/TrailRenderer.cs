using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A ribbon behind a moving object. While <see cref="emitting"/>, a point is left every
/// <see cref="minVertexDistance"/> of movement; each point lives <see cref="time"/> seconds. Width and colour
/// run from the start values at the object to the end values at the oldest point.
/// </summary>
public sealed class TrailRenderer : Behaviour, IDrawItemSource
{
    struct Point
    {
        public Vector3 Position;
        public float Born;
    }

    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    /// <summary>Drawn with this material (particle shader); none takes a plain one that shows the trail's colours.</summary>
    public Material? material;

    Point[] _points = new Point[32];
    int _start, _count;
    float _clock;
    RibbonBatch? _batch;
    RibbonPoint[] _ribbon = Array.Empty<RibbonPoint>();
    readonly FrameMesh _drawMesh = new("Trail");

    /// <summary>Points left so far (the object's own position not included).</summary>
    public int positionCount => _count;

    public Vector3 GetPosition(int index) => _points[(_start + index) % _points.Length].Position;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
        EngineRuntime.Current.GetSystem<EffectsSystem>().Trails.Add(this);
        RenderSystem.AddDrawSource(this);
        Reserve();
    }

    // The ribbon's buffers are made when the trail is (a copy made for a throw), not in the frames it first draws.
    void Reserve()
    {
        int n = _points.Length + 1;
        if (_ribbon.Length < n) _ribbon = new RibbonPoint[n];
        _batch ??= new RibbonBatch();
        _batch.Reserve(_drawMesh.Peek(), n);
        if (!material.IsAlive()) _ = EffectsSystem.Current.TrailMaterial;
    }

    protected internal override void OnDisable()
    {
        EngineRuntime.Current.FindSystem<EffectsSystem>()?.Trails.Remove(this);
        RenderSystem.RemoveDrawSource(this);
    }

    internal override void OnEnded()
    {
        _drawMesh.Release();
        base.OnEnded();
    }

    /// <summary>This frame's ribbon, built once per frame toward the main camera (or <paramref name="fallback"/> without one).</summary>
    internal Mesh DrawMesh(Camera? fallback = null)
    {
        var mesh = _drawMesh.Get(out bool stale);
        if (!stale) return mesh;
        var view = Camera.main ?? fallback;
        BuildMesh(mesh, view is null ? transform.position + Vector3.UnitZ * -10f : view.transform.position);
        return mesh;
    }

    void IDrawItemSource.AddDrawItems(Camera camera, RenderSystem list)
    {
        if (_count == 0 || !isActiveAndEnabled || ((1 << gameObject.layer) & camera.cullingMask) == 0) return;
        var mesh = DrawMesh(camera);
        if (_batch is null || _batch.Count < 2) return;
        var mat = material.IsAlive() ? material! : EffectsSystem.Current.TrailMaterial;
        list.AddDrawItem(mesh, 0, mat, Matrix4x4.Identity);
    }

    internal void Sample(float dt)
    {
        _clock += dt;
        while (_count > 0 && _clock - _points[_start].Born >= time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        var p = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(p, GetPosition(_count - 1)) < minVertexDistance * minVertexDistance) return;
        if (_count == _points.Length)
        {
            var bigger = new Point[_points.Length * 2];
            for (int i = 0; i < _count; i++) bigger[i] = _points[(_start + i) % _points.Length];
            _points = bigger;
            _start = 0;
            Reserve();
        }
        _points[(_start + _count) % _points.Length] = new Point { Position = p, Born = _clock };
        _count++;
    }

    /// <summary>The ribbon from the object (while emitting) back to the oldest point, with width and colour applied.</summary>
    public ReadOnlySpan<RibbonPoint> GetRibbon()
    {
        int n = _count + (emitting ? 1 : 0);
        if (_ribbon.Length < n) _ribbon = new RibbonPoint[Math.Max(n, _points.Length + 1)];
        int k = 0;
        var head = transform.position;
        // The newest point usually sits on the object itself; a second vertex there would have no direction.
        if (emitting && (_count == 0 || Vector3.DistanceSquared(head, GetPosition(_count - 1)) > 1e-8f)) _ribbon[k++] = Make(head, 0f);
        for (int i = _count - 1; i >= 0; i--)
        {
            var pt = _points[(_start + i) % _points.Length];
            _ribbon[k++] = Make(pt.Position, time <= 0f ? 1f : Mathx.Clamp01((_clock - pt.Born) / time));
        }
        return _ribbon.AsSpan(0, k);
    }

    RibbonPoint Make(Vector3 p, float t) => new()
    {
        position = p,
        width = startWidth + (endWidth - startWidth) * t,
        color = Color.Lerp(startColor, endColor, t),
    };

    /// <summary>Writes the trail into <paramref name="mesh"/>, facing a viewer at <paramref name="viewPosition"/>.</summary>
    public void BuildMesh(Mesh mesh, Vector3 viewPosition)
    {
        _batch ??= new RibbonBatch();
        _batch.Build(mesh, GetRibbon(), viewPosition);
    }
}
