using Engine.Core;

namespace Engine.Maths;

/// <summary>A set of layers as bits (bit n is layer n).</summary>
[Serializable]
public struct LayerMask
{
    public int value;

    /// <summary>The layer number of a name in the project layer table, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => LayerTable.NameToLayer(name);

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => LayerTable.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        if (names is null) return 0;
        foreach (var n in names)
        {
            int layer = LayerTable.NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int bits) => new() { value = bits };

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>
/// The project's layer names (0 to 31). The built-in names are always there; the game registers its
/// own at start-up with <see cref="Define"/>.
/// </summary>
public static class LayerTable
{
    public const int Count = 32;
    static readonly string[] Names = new string[Count];

    static LayerTable() => Reset();

    /// <summary>Names <paramref name="layer"/>; a bad number or a name already used by another layer is refused with a warning.</summary>
    public static bool Define(int layer, string name)
    {
        if (layer < 0 || layer >= Count)
        {
            Debug.LogWarning($"Layer {layer} is outside 0..31; '{name}' not defined");
            return false;
        }
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogWarning($"Layer {layer} needs a name");
            return false;
        }
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            Debug.LogWarning($"Layer name '{name}' is already layer {existing}; layer {layer} not renamed");
            return false;
        }
        Names[layer] = name;
        return true;
    }

    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < Count ? Names[layer] : "";

    /// <summary>Back to the built-in names only (tests).</summary>
    internal static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }
}
