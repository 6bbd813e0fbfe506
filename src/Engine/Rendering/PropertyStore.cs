/*
 * Maps each property id to a vector or a texture in parallel arrays, where one index describes one
 * entry and only the first _count slots are live. Lookups, Set and Remove find their slot through
 * IndexOf, so an id occurs once. Every mutation raises Version, even when Set writes an equal
 * value.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Property values by id: a few entries in flat arrays, searched linearly (no allocation once grown).</summary>
internal sealed class PropertyStore
{
    int[] _ids = new int[8];
    ShaderPropertyType[] _types = new ShaderPropertyType[8];
    Vector4[] _values = new Vector4[8];
    Texture?[] _textures = new Texture?[8];
    int _count;

    public int Count => _count;
    public int Version { get; private set; }

    public int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++) if (_ids[i] == id) return i;
        return -1;
    }

    public bool TryGet(int id, out Vector4 value)
    {
        int i = IndexOf(id);
        // A texture entry counts as missing here, so a caller can fall through to its next source.
        if (i < 0 || _types[i] == ShaderPropertyType.Texture) { value = default; return false; }
        value = _values[i];
        return true;
    }

    public bool TryGetTexture(int id, out Texture? texture)
    {
        int i = IndexOf(id);
        if (i < 0 || _types[i] != ShaderPropertyType.Texture) { texture = null; return false; }
        texture = _textures[i];
        return true;
    }

    public void Set(int id, ShaderPropertyType type, Vector4 value, Texture? texture = null)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            // The four arrays must grow together, as only _ids is checked: the ninth id takes them
            // from 8 to 16.
            if (_count == _ids.Length)
            {
                int n = _count * 2;
                Array.Resize(ref _ids, n); Array.Resize(ref _types, n); Array.Resize(ref _values, n); Array.Resize(ref _textures, n);
            }
            i = _count++;
            _ids[i] = id;
        }
        _types[i] = type;
        _values[i] = value;
        _textures[i] = texture;
        Version++;
    }

    public bool Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return false;
        _count--;
        // The last entry fills the gap, so order isn't kept: removing index 1 of 5 moves index 4
        // there.
        _ids[i] = _ids[_count]; _types[i] = _types[_count]; _values[i] = _values[_count]; _textures[i] = _textures[_count];
        // Drops the stale reference so the store doesn't keep the texture alive.
        _textures[_count] = null;
        Version++;
        return true;
    }

    public void Touch() => Version++;

    public void Clear()
    {
        // Must precede the reset of _count, which gives the length to clear.
        Array.Clear(_textures, 0, _count);
        _count = 0;
        Version++;
    }

    public void CopyFrom(PropertyStore other)
    {
        Clear();
        for (int i = 0; i < other._count; i++) Set(other._ids[i], other._types[i], other._values[i], other._textures[i]);
    }
}
