/*
 * Puts SaveSystemJson through two kinds of trouble, a disk that refuses writes and stored text
 * that does not convert, and checks that callers still get the value in memory or their default.
 * The fixture supplies a private data folder and the host whose log holds the warnings, so results
 * are read from the store, the file and that log. Cool-down is off in these stores, so it never
 * explains a missing write.
 */
using Engine.Storage;
using Orvane.Lite.Utils;

namespace Game.Tests.Framework;

/// <summary>The JSON save store on a folder that cannot be written and on values out of range.</summary>
public sealed class SaveStoreFaultTests : IDisposable
{
    readonly SaveStoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_store_that_cannot_write_warns_once_keeps_its_values_and_writes_them_when_it_can()
    {
        SaveSystemJson store;
        var called = new List<bool>();
        using (WriteFaults.FailUnder(_f.DataDir, "Read-only file system"))
        {
            store = new SaveSystemJson("SaveData", saveCooldown: false, 1.0f, useHash: false, null);
            store.SetValue("coins", 12, SaveMode.Normal, called.Add);
            store.SetValue("coins", 13, SaveMode.Force, called.Add);

            Assert.Equal(13, store.GetValue("coins", 0));
            Assert.Empty(called);
            Assert.False(File.Exists(_f.FilePath("SaveData")));
            // Covers the constructor and both SetValue calls: repeated failures still give a
            // single warning.
            var warning = Assert.Single(_f.Host.LogsOf(LogType.Warning));
            Assert.Contains($"progress can't be saved to '{_f.DataDir}' (Read-only file system", warning.Message);
        }

        store.SetValue("level", 2, SaveMode.Normal, called.Add);
        Assert.Equal(new[] { true }, called);
        var again = new SaveSystemJson("SaveData", saveCooldown: false, 1.0f, useHash: false, null);
        // coins was set only while writes failed, so reading 13 here shows that the later write
        // carries all the data, not just level.
        Assert.Equal((13, 2), (again.GetValue("coins", 0), again.GetValue("level", 0)));
    }

    [Theory]
    [InlineData("\"99999999999\"")]
    [InlineData("\"1e400\"")]
    [InlineData("\"true\"")]
    [InlineData("\"\\\"seven\\\"\"")]
    public void A_stored_number_out_of_range_or_of_another_kind_reads_as_the_default_with_a_warning_naming_the_key(string stored)
    {
        _f.Write("SaveData", "{\"coins\":" + stored + ",\"speed\":\"NaN\",\"_v\":\"0\"}");
        var store = new SaveSystemJson("SaveData", saveCooldown: false, 1.0f, useHash: false, null);

        Assert.Equal(5, store.GetValue("coins", 5));
        // The second read must stay silent: the two warnings counted below are one for coins and
        // one for speed.
        Assert.Equal(5, store.GetValue("coins", 5));
        Assert.Equal(1.5f, store.GetValue("speed", 1.5f));
        var warnings = _f.Host.LogsOf(LogType.Warning).Select(l => l.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Stored 'coins' in 'SaveData' is not a usable Int32", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Stored 'speed' in 'SaveData' is not a usable Single", StringComparison.Ordinal));
    }
}
