/*
 * Times three operations of ItemsStorage against catalogues of 10, 100 and 1000 items. For each
 * size Run makes a temporary directory, opens a RuntimeScope on it and calls Measure, which builds
 * the catalogue, warms the code up and then times loading, querying and unlocking in turn. The
 * directory is removed after each size.
 */
using System.Diagnostics;
using Engine.Core;
using Tobrin.Items;

namespace Bench;

/// <summary>Time per item-store operation (each reads or writes the whole "SHOPKEY" list) for catalogues of several sizes.</summary>
public static class ItemStoreBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 400;
        foreach (int size in new[] { 10, 100, 1000 })
        {
            // A new name for each size, so no run starts from records left by another.
            var dir = Path.Combine(Path.GetTempPath(), "kavari-item-store-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                // Declared inside the try, so the scope is disposed before the finally block
                // deletes its directory.
                using var _ = new RuntimeScope(dir);
                var (load, query, unlock) = Measure(size, rounds);
                Console.WriteLine($"item-store: {size,4} records: load {load:F1} us, query of one type {query:F1} us, unlock (whole list written) {unlock:F1} us");
            }
            finally
            {
                // A failed delete is ignored, so that it doesn't end the benchmark.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        return 0;
    }

    static (double load, double query, double unlock) Measure(int size, int rounds)
    {
        var types = new[] { ScriptableObject.CreateInstance<ItemType>(), ScriptableObject.CreateInstance<ItemType>() };
        types[1].typeId = 1;
        var go = new GameObject("Items");
        var manager = go.AddComponent<ItemsManager>();
        manager.items = Enumerable.Range(0, size).Select(i =>
        {
            var item = ScriptableObject.CreateInstance<Item>();
            // Items alternate between the two types, each numbered from 0: item 5 gets type 1 and
            // index 2.
            item.itemType = types[i % 2];
            item.itemIndex = i / 2;
            return item;
        }).ToArray();
        var store = go.AddComponent<ItemsStorage>();
        store.LoadItemsData();
        // Every operation runs a while untimed first, so that the figures are not the runtime compiling it.
        int warm = Math.Max(20, rounds / 4);
        for (int i = 0; i < warm; i++) store.LoadItemsData();
        for (int i = 0; i < warm; i++) store.GetItemDatas(i & 1);
        // Walks the same numbering and wraps to stay in the catalogue: with 10 items, i = 13 gives
        // type 1 and index 6 % 5 = 1.
        for (int i = 0; i < warm; i++) store.UnlockItem(i & 1, (i / 2) % (size / 2));
        store.LoadItemsData();

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) store.LoadItemsData();
        // Mean microseconds per call: 8 ms over 400 rounds is 20 us.
        double load = sw.Elapsed.TotalMilliseconds * 1000 / rounds;
        sw.Restart();
        for (int i = 0; i < rounds; i++) store.GetItemDatas(i & 1);
        double query = sw.Elapsed.TotalMilliseconds * 1000 / rounds;
        sw.Restart();
        for (int i = 0; i < rounds; i++) store.UnlockItem(i & 1, (i / 2) % (size / 2));
        double unlock = sw.Elapsed.TotalMilliseconds * 1000 / rounds;
        return (load, query, unlock);
    }
}
