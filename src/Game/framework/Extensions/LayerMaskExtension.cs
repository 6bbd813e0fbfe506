/// <summary>Layer masks as 32-bit sets: bit i stands for layer i, 0 to 31.</summary>
public static class LayerMaskExtension
{
    public static int Create(params string[] layerNames) => NamesToMask(layerNames);

    public static int Create(params int[] layerNumbers) => LayerNumbersToMask(layerNumbers);

    /// <summary>The mask of the named layers; a name that is no layer is skipped with a warning.</summary>
    public static int NamesToMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = LayerMask.NameToLayer(name);
            if (layer < 0)
            {
                // Taken literally, -1 would set layer 31.
                Debug.LogWarning("ORVANE LITE: '" + name + "' is not a layer; it is left out of the mask");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Sets bit (n modulo 32) for each number n.</summary>
    public static int LayerNumbersToMask(params int[] layerNumbers)
    {
        int mask = 0;
        foreach (var n in layerNumbers) mask |= 1 << (n & 31);
        return mask;
    }

    public static int Inverse(this int mask) => ~mask;

    public static int AddToMask(this int mask, params string[] layerNames) => mask | NamesToMask(layerNames);

    public static int RemoveFromMask(this int mask, params string[] layerNames) => mask & ~NamesToMask(layerNames);

    /// <summary>Names of the layers in the mask, in layer order, leaving out unnamed layers.</summary>
    public static string[] MaskToNames(this int mask)
    {
        var names = new List<string>();
        for (int layer = 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0) continue;
            var name = LayerMask.LayerToName(layer);
            if (!string.IsNullOrEmpty(name)) names.Add(name);
        }
        return names.ToArray();
    }

    public static string MaskToString(this int mask) => MaskToString(mask, ", ");

    public static string MaskToString(this int mask, string delimiter) => string.Join(delimiter, MaskToNames(mask));

    /// <summary>Whether the object's layer is in the mask; layer 31 is the sign bit, hence the test against 0.</summary>
    public static bool IsInLayerMask(this GameObject obj, int mask) => (mask & (1 << obj.layer)) != 0;
}
