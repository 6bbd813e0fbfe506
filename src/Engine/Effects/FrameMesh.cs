using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>A dynamic draw mesh made on first use and rebuilt at most once per frame; released with its owner.</summary>
internal sealed class FrameMesh
{
    readonly string _name;
    Mesh? _mesh;
    int _frame = -1;

    public FrameMesh(string name) { _name = name; }

    /// <summary>The mesh; <paramref name="stale"/> is true the first time it is asked for in a frame (rebuild it then).</summary>
    /// <summary>The mesh, made if need be, without counting as this frame's rebuild.</summary>
    public Mesh Peek() => _mesh ??= new Mesh(_name) { IsDynamic = true };

    public Mesh Get(out bool stale)
    {
        _mesh ??= new Mesh(_name) { IsDynamic = true };
        int frame = Time.frameCount;
        stale = _frame != frame;
        _frame = frame;
        return _mesh;
    }

    public void Release()
    {
        if (_mesh is not null) EngineObject.DestroyImmediate(_mesh);
        _mesh = null;
    }
}
