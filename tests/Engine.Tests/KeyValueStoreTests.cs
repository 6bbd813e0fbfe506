/*
 * Checks that KeyValueStore keeps typed values as JSON files in a folder under the host's data
 * directory. The TestHost is created before KeyValueStore.Default is read, because the default
 * store is expected to lie inside that host's DataDir. One test follows the normal save, load and
 * delete path, and the other plants damaged content and follows it into a .corrupt file beside the
 * original.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Xunit;

namespace Engine.Tests;

public sealed class KeyValueStoreTests
{
    /// <summary>
    /// Being a struct, it compares by value, so the list assertions check contents and not
    /// references.
    /// </summary>
    public struct Pair
    {
        public int a;
        public bool b;
        public Pair(int a, bool b) { this.a = a; this.b = b; }
    }

    [Fact]
    public void TypedValuesRoundTripWholeInTheDataFolder()
    {
        using var host = new TestHost();
        var kv = KeyValueStore.Default;
        Assert.StartsWith(host.DataDir, kv.Folder);
        Assert.False(kv.Exists("LIST"));
        Assert.Null(kv.Load<List<Pair>?>("LIST", null));

        kv.Save("LIST", new List<Pair> { new(1, true), new(2, false) });
        // The slash, colon and star cannot all stand in a file name on every platform, so the key
        // must map to a usable path, and to the same one in another store.
        kv.Save("weird/key:*", 7);
        Assert.True(kv.Exists("LIST"));
        Assert.Equal(new[] { new Pair(1, true), new Pair(2, false) }, kv.Load<List<Pair>>("LIST"));
        Assert.Equal(7, new KeyValueStore(kv.Folder).Load("weird/key:*", 0)); // a fresh store reads the files
        Assert.Equal("[{\"a\":1,\"b\":true},{\"a\":2,\"b\":false}]", File.ReadAllText(kv.PathOf("LIST")));
        Assert.Empty(Directory.GetFiles(kv.Folder, "*.tmp")); // writes leave no temp file behind

        kv.Delete("LIST");
        Assert.False(kv.Exists("LIST"));
        Assert.Equal(7, kv.Load("weird/key:*", 0));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"a\":1}")]       // readable JSON of the wrong shape
    [InlineData("[{\"a\":\"x\"}]")]
    [InlineData("")]
    public void DamagedValueIsKeptAsideLoggedAndCountsAsMissing(string content)
    {
        using var host = new TestHost();
        var kv = KeyValueStore.Default;
        Directory.CreateDirectory(kv.Folder);
        File.WriteAllText(kv.PathOf("LIST"), content);

        Assert.True(kv.Exists("LIST"));
        // It is Load that discovers the damage: it moves the file aside, logs one error and
        // returns the fallback. Exists was still true just before.
        Assert.Null(kv.Load<List<Pair>?>("LIST", null));
        Assert.False(kv.Exists("LIST"));
        Assert.Equal(content, File.ReadAllText(kv.PathOf("LIST") + ".corrupt"));
        Assert.Single(host.LogsOf(LogType.Error), l => l.Message.Contains("'LIST' is damaged"));

        kv.Save("LIST", new List<Pair> { new(3, true) });
        Assert.Equal(3, kv.Load<List<Pair>>("LIST")[0].a);
        // Saving a good value under the same key must leave the set-aside copy untouched.
        Assert.Equal(content, File.ReadAllText(kv.PathOf("LIST") + ".corrupt"));
    }
}
