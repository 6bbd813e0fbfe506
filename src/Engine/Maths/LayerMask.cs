using Engine.Core;

namespace Engine.Maths;

/// <summary>The project's layer names: 32 layers, a name per number ("" when unnamed).</summary>
public static class LayerTable
{
    static readonly string[] Names = NewNames();

    static string[] NewNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            Debug.LogWarning($"Layer {layer} is outside 0..31; not named");
            return;
        }
        Names[layer] = name ?? "";
    }

    public static string GetName(int layer) => layer is >= 0 and <= 31 ? Names[layer] : "";

    public static int GetLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }
}

/// <summary>A set of layers as 32 bits: bit i stands for layer i.</summary>
public struct LayerMask
{
    public int value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new() { value = v };

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string layerName) => LayerTable.GetLayer(layerName);

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer) => LayerTable.GetName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
