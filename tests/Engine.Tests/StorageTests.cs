/*
 * Covers the ordinary round trip of stored data: PlayerPrefs to and from a JSON file, and
 * Resources turning JSON files into typed assets. Both test classes work in a temp folder of their
 * own and reach it through a TestHost, which must exist before the static calls are made.
 * SettingsAsset supplies the class defaults that show which fields a file left out. Damaged input
 * has to end in defaults or null and a log line, not in an exception.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only a path: the round-trip test leaves it to the host and its store to create the folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kavari-prefs-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(_dir, PlayerPrefs.FileName);

    public void Dispose()
    {
        // A test that never made the folder ends up here too, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Sets_are_on_disk_after_a_flush_and_a_fresh_store_on_the_same_folder_reads_them_back()
    {
        using (new TestHost(dataDir: _dir, inMemoryPreferences: false))
        {
            PlayerPrefs.SetInt("level", 12);
            PlayerPrefs.SetFloat("volume", 0.25f);
            // An accented letter and quotes test both the encoding and the JSON escaping.
            PlayerPrefs.SetString("name", "Zoë \"the\" thrower");
            PlayerPrefs.SetInt("gone", 1);
            // Set and removed before the flush, so the key must not reappear after a reload.
            PlayerPrefs.DeleteKey("gone");
            PlayerPrefs.Save();

            // A second store opened while the host still runs can only know what is already in the
            // file.
            var onDisk = new FilePreferencesStore(PrefsFile);
            Assert.True(onDisk.TryGet("level", out var level));
            Assert.Equal(12, level.Value<int>());
        }

        using var host = new TestHost(dataDir: _dir, inMemoryPreferences: false);
        Assert.Equal(12, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Zoë \"the\" thrower", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(7, PlayerPrefs.GetInt("gone", 7));
        Assert.Empty(host.LogsOf(LogType.Warning));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The rows are a cut-off object, plain text, valid JSON whose root is not an object, and an
    /// empty file. All count as damage because preferences need an object at the root.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 3,")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_file_loads_as_empty_with_a_warning_and_is_kept_aside(string damaged)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, damaged);

        using var host = new TestHost(dataDir: _dir, inMemoryPreferences: false);
        Assert.False(PlayerPrefs.HasKey("level"));
        Assert.True(host.HasLog(LogType.Warning, "prefs.json.corrupt"));
        // The copy holds the old text unchanged, so nothing of the player's data is lost.
        Assert.Equal(damaged, File.ReadAllText(PrefsFile + ".corrupt"));

        // Saving starts a new file and must leave the copy alone.
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.Save();
        Assert.Equal(4, JObject.Parse(File.ReadAllText(PrefsFile))["level"]!.Value<int>());
        Assert.Equal(damaged, File.ReadAllText(PrefsFile + ".corrupt"));
    }

    [Fact]
    public void Values_of_another_kind_read_as_the_default_or_convert()
    {
        using var host = new TestHost();
        PlayerPrefs.SetString("s", "text");
        PlayerPrefs.SetFloat("f", 2.75f);
        PlayerPrefs.SetInt("i", 3);
        // Text that is no number gives the default, and 2.75 is cut to 2. An int widens to a float
        // but does not turn into text, so "i" gives "none" and not "3".
        Assert.Equal(5, PlayerPrefs.GetInt("s", 5));
        Assert.Equal(2, PlayerPrefs.GetInt("f"));
        Assert.Equal(3f, PlayerPrefs.GetFloat("i"));
        Assert.Equal("none", PlayerPrefs.GetString("i", "none"));
    }
}

public sealed class SettingsAsset : ScriptableObject
{
    /// <summary>
    /// These defaults differ from the values in the test's JSON, so a check can tell which of the
    /// two it got.
    /// </summary>
    public int buildNumber = 1;
    public string label = "default";
    public float speed = 2.5f;
    public List<int> steps = new() { 1, 2 };
}

public sealed class ResourcesTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "kavari-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Takes the same path as Resources.Load, without the extension, and makes any subfolders in
    /// it.
    /// </summary>
    void Write(string path, string json)
    {
        var file = Path.Combine(_content, "resources", path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    [Fact]
    public void Assets_load_by_path_with_missing_fields_at_their_class_defaults()
    {
        // Leaves out label and speed, and adds a key the class lacks, which must be ignored
        // without a log line.
        Write("Orvane/BuildNumber", "{ \"buildNumber\": 42, \"steps\": [5], \"unknown\": true }");
        using var host = new TestHost(contentDir: _content);

        var a = Resources.Load<SettingsAsset>("Orvane/BuildNumber")!;
        Assert.Equal(42, a.buildNumber);
        Assert.Equal("default", a.label);
        Assert.Equal(2.5f, a.speed);
        // The list is replaced. Adding to the default would have given 1, 2, 5.
        Assert.Equal(new[] { 5 }, a.steps);
        Assert.Equal("BuildNumber", a.name);
        // A second load returns the same instance, so a change made to an asset is seen by others
        // who load it.
        Assert.Same(a, Resources.Load<SettingsAsset>("Orvane/BuildNumber"));
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void A_missing_asset_is_null_and_a_broken_one_is_null_with_an_error_line()
    {
        Write("Broken", "{ \"buildNumber\": ");
        using var host = new TestHost(contentDir: _content);

        Assert.Null(Resources.Load<SettingsAsset>("Orvane/Missing"));
        // A missing asset is an ordinary answer and stays silent; only a file that can't be read
        // as JSON logs an error.
        Assert.Empty(host.Logs);
        Assert.Null(Resources.Load<SettingsAsset>("Broken"));
        Assert.True(host.HasLog(LogType.Error, "Broken"));
        // LoadFile takes a full path with its extension, and gives null for broken and missing
        // files alike.
        Assert.Null(Resources.LoadFile<SettingsAsset>(Path.Combine(_content, "resources", "Broken.json")));
        Assert.Null(Resources.LoadFile<SettingsAsset>(Path.Combine(_content, "nowhere.json")));
    }
}
