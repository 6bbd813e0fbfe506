/*
 * Checks that preferences and the key-value store keep working when writes fail or the files on
 * disk are bad. A test puts its fault in place, either through WriteFaults or by writing files
 * before the host starts, then uses PlayerPrefs or KeyValueStore as a game would. With
 * inMemoryPreferences off, PlayerPrefs works on a real file in the test's folder. Outcomes are
 * read from the API, from the files and from the log lines the host collected.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Engine.Tests;

/// <summary>Storage that cannot be written, damaged twice, left with a crashed run's temp files, or holding numbers out of range.</summary>
public sealed class StorageFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid keeps one test's files out of
    /// another's.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kavari-faults-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(_dir, PlayerPrefs.FileName);

    /// <summary>
    /// Made up front because some tests write files before a host exists.
    /// </summary>
    public StorageFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use must not turn a passed test into a failed
        // one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Preferences_in_a_folder_that_cannot_be_written_warn_once_play_on_from_memory_and_are_saved_when_it_can_be()
    {
        using var host = new TestHost(dataDir: _dir, inMemoryPreferences: false);
        // Writes below the folder fail with this text until the block ends, which is when the disk
        // "recovers".
        using (WriteFaults.FailUnder(_dir, "No space left on device"))
        {
            PlayerPrefs.SetInt("LEVELKEY", 2);
            PlayerPrefs.Save();
            PlayerPrefs.SetInt("LEVELKEY", 3);
            PlayerPrefs.SetInt("CURRENCYKEY", 40);
            // A second failed flush, which must not add a second warning.
            PlayerPrefs.Save();

            Assert.Equal(3, PlayerPrefs.GetInt("LEVELKEY"));
            Assert.Equal(40, PlayerPrefs.GetInt("CURRENCYKEY"));
            Assert.False(File.Exists(PrefsFile));
            var warning = Assert.Single(host.LogsOf(LogType.Warning));
            Assert.Contains($"progress can't be saved to '{_dir}' (No space left on device", warning.Message);
        }

        // Nothing is set after the fault ends, so this flush has to write the values held in
        // memory since then.
        PlayerPrefs.Save();
        Assert.Equal(3, JObject.Parse(File.ReadAllText(PrefsFile))["LEVELKEY"]!.Value<int>());
        Assert.True(host.HasLog(LogType.Info, "progress is saved to"));
        Assert.Empty(host.LogsOf(LogType.Error));
        // The failed attempts must not leave half-made files behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_set_reaches_the_disk_without_a_flush_and_the_end_of_the_run_writes_what_is_pending()
    {
        using (new TestHost(dataDir: _dir, inMemoryPreferences: false))
        {
            PlayerPrefs.SetInt("HIGHSCOREKEY", 5);
            // The background writer, not a flush, puts it there; the wait bounds a broken writer, it measures nothing.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (ReadInt("HIGHSCOREKEY") != 5 && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.Equal(5, ReadInt("HIGHSCOREKEY"));

            // No flush and no wait follow, so the host's disposal at the end of the block has to
            // write both.
            PlayerPrefs.SetInt("HIGHSCOREKEY", 6);
            PlayerPrefs.SetInt("LEVELKEY", 9);
        }
        Assert.Equal((6, 9), (ReadInt("HIGHSCOREKEY"), ReadInt("LEVELKEY")));
    }

    /// <summary>
    /// Reads the file itself, past PlayerPrefs. A missing file or key counts as 0, so polling can
    /// begin before the first write. A half-written file would throw from Parse, so the polling
    /// also needs the file to be replaced whole.
    /// </summary>
    int ReadInt(string key)
    {
        try { return JObject.Parse(File.ReadAllText(PrefsFile))[key]?.Value<int>() ?? 0; }
        catch (FileNotFoundException) { return 0; }
    }

    [Fact]
    public void Each_damage_keeps_its_own_copy_and_only_the_last_few_are_kept()
    {
        // Each round spoils the file and starts a new host on it. The host is disposed at the end
        // of the round, and the next round overwrites the good file it left.
        for (int i = 1; i <= 7; i++)
        {
            File.WriteAllText(PrefsFile, "{ damaged " + i);
            using var host = new TestHost(dataDir: _dir, inMemoryPreferences: false);
            Assert.False(PlayerPrefs.HasKey("LEVELKEY"));
            PlayerPrefs.SetInt("LEVELKEY", i);
        }
        var kept = CorruptCopies.Existing(PrefsFile);
        // Numbers go on rising and are not reused: after seven rounds 1 and 2 are gone and 3 to 7
        // remain.
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, kept.Select(k => k.N));
        Assert.Equal(CorruptCopies.Kept, kept.Count);
        Assert.Equal("{ damaged 7", File.ReadAllText(PrefsFile + ".corrupt.7"));
        Assert.Equal("{ damaged 3", File.ReadAllText(PrefsFile + ".corrupt.3"));
    }

    [Fact]
    public void Temp_files_of_a_crashed_run_are_removed_at_start_up_and_other_files_are_left()
    {
        // The number after the file name is a process id. This one is taken to match no running
        // process, which marks the file as left over.
        var stale = Path.Combine(_dir, ".prefs.json.999999999.1.tmp");
        var mine = Path.Combine(_dir, $".prefs.json.{Environment.ProcessId}.1.tmp");
        var kvStale = Path.Combine(_dir, "kv", ".SHOPKEY.json.999999999.4.tmp");
        // Ends in .tmp but lacks the store's naming pattern, so the ending alone must not get a
        // file deleted.
        var other = Path.Combine(_dir, "notes.tmp");
        Directory.CreateDirectory(Path.Combine(_dir, "kv"));
        foreach (var f in new[] { stale, mine, kvStale, other }) File.WriteAllText(f, "x");

        using var host = new TestHost(dataDir: _dir, inMemoryPreferences: false);
        // The answers don't matter. Using both stores makes sure they are open, even if they open
        // on first use, before the files are checked.
        PlayerPrefs.HasKey("any");
        KeyValueStore.Default.Exists("any");

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(kvStale));
        Assert.True(File.Exists(mine)); // a live process's write in progress
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_saved_value_that_cannot_be_written_is_read_back_from_memory_and_written_by_the_next_save()
    {
        using var host = new TestHost(dataDir: _dir);
        var kv = KeyValueStore.Default;
        using (WriteFaults.FailUnder(_dir))
        {
            kv.Save("SHOPKEY", new List<int> { 1, 2 });
            // The later value must replace the earlier one in memory, although neither reached the
            // disk.
            kv.Save("SHOPKEY", new List<int> { 1, 2, 3 });
            Assert.Equal(new[] { 1, 2, 3 }, kv.Load<List<int>>("SHOPKEY"));
            Assert.True(kv.Exists("SHOPKEY"));
            Assert.False(File.Exists(kv.PathOf("SHOPKEY")));
            Assert.Single(host.LogsOf(LogType.Warning), l => l.Message.Contains("progress can't be saved to", StringComparison.Ordinal));
        }
        // Saving a different key is enough to bring the pending SHOPKEY to disk as well.
        kv.Save("OTHER", 1);
        Assert.Equal("[1,2,3]", File.ReadAllText(kv.PathOf("SHOPKEY")));
    }

    /// <summary>
    /// An expected 7 or 7f means the value was refused and the default used. 2147483648 is one
    /// above the largest int, so it is refused as an int yet fits a float, while 1e39 exceeds even
    /// a float. 2.75 reads as the int 2, and the quoted "12" converts.
    /// </summary>
    [Theory]
    [InlineData("99999999999999999999999", 7, 1e23f)]
    [InlineData("-99999999999999999999999", 7, -1e23f)]
    [InlineData("2147483648", 7, 2147483648f)]
    [InlineData("NaN", 7, 7f)]
    [InlineData("Infinity", 7, 7f)]
    [InlineData("-Infinity", 7, 7f)]
    [InlineData("1e39", 7, 7f)]
    [InlineData("\"Infinity\"", 7, 7f)]
    [InlineData("true", 7, 7f)]
    [InlineData("[1]", 7, 7f)]
    [InlineData("{}", 7, 7f)]
    [InlineData("2147483647", 2147483647, 2147483647f)]
    [InlineData("-12", -12, -12f)]
    [InlineData("2.75", 2, 2.75f)]
    [InlineData("\"12\"", 12, 12f)]
    public void Stored_numbers_out_of_range_or_of_another_kind_read_as_the_default_with_one_warning_naming_the_key(string stored, int asInt, float asFloat)
    {
        // The row goes in as raw JSON, so NaN is a bare token and only rows with their own quotes
        // are strings.
        File.WriteAllText(PrefsFile, "{ \"CURRENCYKEY\": " + stored + " }");
        using var host = new TestHost(dataDir: _dir, inMemoryPreferences: false);
        Assert.Equal(asInt, PlayerPrefs.GetInt("CURRENCYKEY", 7));
        Assert.Equal(asInt, PlayerPrefs.GetInt("CURRENCYKEY", 7));
        Assert.Equal(asFloat, PlayerPrefs.GetFloat("CURRENCYKEY", 7f));
        // Works because no row stores a real 7; a row that did would be taken for a refused one.
        bool refused = asInt == 7 || asFloat == 7f;
        var warnings = host.LogsOf(LogType.Warning).Select(l => l.Message).ToList();
        if (!refused) Assert.Empty(warnings);
        else
        {
            // Once per key, however often it is read.
            var w = Assert.Single(warnings);
            Assert.StartsWith("Preferences: stored 'CURRENCYKEY' is ", w);
            Assert.EndsWith(" is used", w);
        }
    }

    [Fact]
    public void A_stored_text_beyond_the_limit_reads_as_the_default()
    {
        using var host = new TestHost();
        // One character over the limit is the shortest text that must be refused.
        PlayerPrefs.SetString("GAMEDATAKEY", new string('x', PlayerPrefs.MaxStringLength + 1));
        Assert.Equal("none", PlayerPrefs.GetString("GAMEDATAKEY", "none"));
        // The length check keeps a huge value from being poured into the log.
        Assert.Contains(host.LogsOf(LogType.Warning), l => l.Message.Contains("not a text of at most", StringComparison.Ordinal) && l.Message.Length < 600);
    }

    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("3\nerror: forged", "'3\\nerror: forged'")]
    [InlineData("a'b\\c\r\t\u0007", "'a\\'b\\\\c\\r\\t\\u0007'")]
    public void Text_from_outside_is_quoted_on_one_line(string text, string quoted) => Assert.Equal(quoted, LogText.Quote(text));
}
