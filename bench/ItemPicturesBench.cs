using System.Diagnostics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Tobrin.Items;

namespace Bench;

/// <summary>
/// Cost of the item pictures: drawing one look the first time in a process (smooth edges at full size),
/// and making a later run's texture of a look already drawn.
/// </summary>
public static class ItemPicturesBench
{
    public static int Run(string[] args)
    {
        using var _ = new RuntimeScope(Path.Combine(Path.GetTempPath(), "kavari-item-pictures"));
        var patterns = Enum.GetValues<ItemPattern>();
        var items = patterns.Select((p, i) =>
        {
            var item = ScriptableObject.CreateInstance<Item>();
            item.name = p.ToString();
            item.look = new ItemLook { color = new Color(0.2f + i * 0.1f, 0.5f, 0.8f), accent = Color.white, pattern = p };
            return item;
        }).ToArray();

        var sw = Stopwatch.StartNew();
        foreach (var item in items) { ItemIcons.Unlocked(item); ItemIcons.Locked(item); }
        double first = sw.Elapsed.TotalMilliseconds / (items.Length * 2);

        const int rounds = 20;
        sw.Restart();
        for (int r = 0; r < rounds; r++)
            foreach (var item in items) { ItemIcons.Unlocked(item); ItemIcons.Locked(item); }
        double again = sw.Elapsed.TotalMilliseconds / (rounds * items.Length * 2);

        Console.WriteLine($"item-pictures: {ItemIcons.Size} px, {items.Length} patterns: first drawing {first:F2} ms per picture, later runs {again:F3} ms per picture");
        return 0;
    }
}
