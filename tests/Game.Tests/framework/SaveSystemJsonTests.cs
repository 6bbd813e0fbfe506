/*
 * Pins what can be observed of SaveSystemJson: the exact text of its file, when it writes, what it
 * refuses, and how it treats damaged or edited data. Most tests set values through one store and
 * then look at the raw file or open a second store on the same name, which can only know what
 * reached the disk. The _v member rises by one with each write, so many tests use it to count
 * writes. The fixture gives each test its own folder and a settable clock, and its Restart ends
 * the host to bring on the write at quit.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Newtonsoft.Json;
using Orvane.Lite.Utils;
using Xunit;

namespace Game.Tests.Framework;

public sealed class SaveSystemJsonTests : IDisposable
{
    readonly SaveStoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Leaves the cool-down arguments at the constructor's defaults, and the tests rely on those
    /// not holding back quick writes. With useHash false no _hash sibling comes into play.
    /// </summary>
    static SaveSystemJson Plain(string name = "SaveData") => new(name, useHash: false, saveDataValid: null);

    /// <summary>
    /// Group 1 is the time stamp and group 2 the counter. The two must be adjacent and in this
    /// order, and the minus sign is allowed because the counter can wrap below zero.
    /// </summary>
    static readonly Regex StampAndCounter = new("\"_timestamp\":\"(\\d{2}/\\d{2}/\\d{4} \\d{2}:\\d{2}:\\d{2})\",\"_v\":\"(-?\\d+)\"");

    /// <summary>
    /// _v is stored as a JSON string, so callers compare text such as "0", not a number.
    /// </summary>
    string Counter(string name = "SaveData") => (string)Newtonsoft.Json.Linq.JObject.Parse(_f.Text(name))["_v"]!;

    [Fact]
    public void FirstRunCreatesAnEmptyFileWithoutAValidityReport()
    {
        bool? reported = null;
        var store = new SaveSystemJson("SaveData", saveCooldown: false, 1f, useHash: true, v => reported = v);

        Assert.True(store.IsEmptySave);
        // A first run leaves a file of zero bytes, not an empty JSON object. There is nothing to
        // validate yet, so the callback stays unused although useHash is on.
        Assert.Empty(_f.Bytes("SaveData"));
        Assert.Null(reported);
        Assert.False(store.HasKey("LiteSamples_HeroHealth"));
        Assert.False(store.HasKey(SaveSystemJson.versionSaveKey));

        store.SetValue("LiteSamples_HeroHealth", 120);
        Assert.False(store.IsEmptySave);
    }

    /// <summary>
    /// Each value is paired with a default that differs from it, so a read that falls back cannot
    /// pass for a success. The date-like string must come back as the same text, and long.MinValue
    /// sits at the edge of its range.
    /// </summary>
    public static TheoryData<object, object> RoundTrips => new()
    {
        { 120, 0 },
        { 0, 100 },
        { false, true },
        { "say \"hi\" \\ to Zoë, 東京 ☃", "" },
        { "2024-01-31T12:00:00", "" },
        { new byte[] { 0, 1, 254, 255 }, Array.Empty<byte>() },
        { long.MinValue, 0L },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ValuesReadBackThroughANewStoreOnTheSameFile(object value, object defaultValue)
    {
        // The theory hands over plain objects, so T is rebuilt from the runtime type. Calling
        // RoundTrip directly would make T object and test a different conversion.
        var get = typeof(SaveSystemJsonTests).GetMethod(nameof(RoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(value.GetType());
        get.Invoke(null, [value, defaultValue]);
    }

    static void RoundTrip<T>(T value, T defaultValue)
    {
        Plain().SetValue("key", value);
        Assert.Equal(value, Plain().GetValue("key", defaultValue));
    }

    [Fact]
    public void FileHoldsCompactStringMembersInEntryOrderWithARisingCounter()
    {
        var store = Plain();
        store.SetValue("LiteSamples_HeroHealth", 120);
        // The first write stamps 0, not 1, which is why three writes end at 2 below.
        Assert.Equal("0", Counter());
        store.SetValue("LiteSamples_HeroHealth", 120);
        store.SetValue("LiteSamples_HeroHealth", 120);

        var text = _f.Text("SaveData");
        var m = StampAndCounter.Match(text);
        // The reserved members come right after the first key because the first write adds them.
        // Updating a member later does not move it, and new keys go to the end.
        Assert.Equal("{\"LiteSamples_HeroHealth\":\"120\"," + m.Value + "}", text);
        Assert.Equal("2", m.Groups[2].Value);

        store.SetValue("name", "Ann \"A\"");
        store.SetValue("bytes", new byte[] { 0, 1, 255 });
        store.SetValue("on", true);
        m = StampAndCounter.Match(_f.Text("SaveData"));
        // A value is turned into JSON text and then escaped again as a string member, so the
        // quotes in Ann "A" are escaped twice. The bytes 0, 1, 255 become the base64 text AAH/ in
        // quotes, while true needs no inner quotes.
        Assert.Equal("{\"LiteSamples_HeroHealth\":\"120\"," + m.Value + ",\"name\":\"\\\"Ann \\\\\\\"A\\\\\\\"\\\"\",\"bytes\":\"\\\"AAH/\\\"\",\"on\":\"true\"}",
            _f.Text("SaveData"));
        Assert.Equal((byte)'{', _f.Bytes("SaveData")[0]); // no byte-order mark

        var fresh = Plain();
        fresh.SetValue("LiteSamples_HeroHealth", 5);
        // Six writes took the counter from 0 to 5. A new store goes on from the number in the
        // file, so its write gives 6.
        Assert.Equal("6", Counter());
    }

    /// <summary>
    /// de-DE separates dates with dots, and ar-SA and fa-IR default to calendars other than the
    /// Gregorian one, so a stamp that followed the current culture would miss the pattern or parse
    /// to another year.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void TimeStampUsesTheInvariantFormUnderAnyCulture(string culture)
    {
        var was = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var before = DateTime.Now.AddSeconds(-1);
            Plain().SetValue("k", 1);
            var stamp = StampAndCounter.Match(_f.Text("SaveData")).Groups[1].Value;
            var when = DateTime.ParseExact(stamp, "MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
            // The stamp holds whole seconds and can read up to a second earlier than the write
            // itself, so the range is widened on both sides.
            Assert.InRange(when, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    /// <summary>
    /// The cool-down is 1 and after is the time since the first write. Normal is held back at 0.5
    /// and written at 1.01, Force does not wait, and Skip stays unwritten even at 5.
    /// </summary>
    [Theory]
    [InlineData(SaveMode.Normal, 0.5, false)]
    [InlineData(SaveMode.Force, 0.5, true)]
    [InlineData(SaveMode.Skip, 0.5, false)]
    [InlineData(SaveMode.Skip, 5.0, false)]
    [InlineData(SaveMode.Normal, 1.01, true)]
    public void CoolDownHoldsBackOrdinaryWrites(SaveMode mode, double after, bool writes)
    {
        var store = new SaveSystemJson("SaveData", saveCooldown: true, 1f, useHash: false, saveDataValid: null);
        var calls = new List<bool>();
        store.SetValue("a", 1, SaveMode.Normal, calls.Add); // the first write is never held back
        Assert.Equal([true], calls);
        var fileBefore = _f.Text("SaveData");

        _f.Host.Clock.Now += after;
        store.SetValue("b", 2, mode, calls.Add);

        Assert.True(store.HasKey("b"));
        // A held-back change is visible in memory at once, but its callback is not called at all;
        // it does not get false.
        Assert.Equal(writes ? [true, true] : [true], calls);
        Assert.Equal(writes, _f.Text("SaveData") != fileBefore);
        Assert.Equal(writes, Plain().HasKey("b"));
    }

    [Fact]
    public void AHeldBackChangeIsWrittenWhenTheApplicationQuits()
    {
        var store = new SaveSystemJson("SaveData", saveCooldown: true, 1f, useHash: false, saveDataValid: null);
        store.SetValue("level", 1);
        _f.Host.Clock.Now += 0.2;
        store.SetValue("level", 2); // held back
        var skipped = Plain("Other");
        skipped.SetValue("x", 1);
        skipped.SetValue("x", 2, SaveMode.Skip);

        // Disposing the host stands for quitting and writes the waiting change; the new host then
        // starts on the same folder.
        _f.Restart();

        Assert.Equal(2, Plain().GetValue("level", 0));
        // 0 came from the first write and 1 from the one at quit. The held-back call itself did
        // not touch the counter.
        Assert.Equal("1", Counter());
        Assert.Equal(1, Plain("Other").GetValue("x", 0)); // Skip means never written, quitting included
    }

    [Fact]
    public void AChangeWrittenLaterIsNotWrittenAgainAtQuit()
    {
        var store = new SaveSystemJson("SaveData", saveCooldown: true, 1f, useHash: false, saveDataValid: null);
        store.SetValue("level", 1);
        _f.Host.Clock.Now += 0.2;
        store.SetValue("level", 2);
        // The forced save takes the waiting change with it, so nothing is left for the quit.
        // Another write there would raise the counter to 2.
        store.SaveData(SaveMode.Force);
        _f.Restart();
        Assert.Equal("1", Counter());
    }

    /// <summary>
    /// Attribute arguments cannot hold delegates, so the theory below passes a name and looks the
    /// call up here. A name used there without an entry here fails on the lookup. The two reads
    /// have no callback to tell.
    /// </summary>
    static readonly Dictionary<string, Action<ISaveSystem, Action<bool>>> Operations = new()
    {
        ["set empty"] = (s, cb) => s.SetValue("", 1, SaveMode.Normal, cb),
        ["set null"] = (s, cb) => s.SetValue<int>(null!, 1, SaveMode.Normal, cb),
        ["set _v"] = (s, cb) => s.SetValue("_v", 1, SaveMode.Normal, cb),
        ["set _timestamp"] = (s, cb) => s.SetValue("_timestamp", "x", SaveMode.Force, cb),
        ["remove _v"] = (s, cb) => s.RemoveKey("_v", SaveMode.Normal, cb),
        ["remove empty"] = (s, cb) => s.RemoveKey("", SaveMode.Normal, cb),
        ["remove absent"] = (s, cb) => s.RemoveKey("absent", SaveMode.Force, cb),
        ["remove keys with empty"] = (s, cb) => s.RemoveKeys(["kept", ""], SaveMode.Force, cb),
        ["remove keys with reserved"] = (s, cb) => s.RemoveKeys(["kept", "_timestamp"], SaveMode.Force, cb),
        ["remove keys absent"] = (s, cb) => s.RemoveKeys(["absent", "gone"], SaveMode.Force, cb),
        ["get empty"] = (s, _) => s.GetValue("", 0),
        ["has empty"] = (s, _) => s.HasKey(""),
    };

    /// <summary>
    /// expected joins the callback result and the exception message with a bar, in the order they
    /// happened. An empty key in RemoveKeys throws without a callback, an absent key in RemoveKey
    /// gives false without throwing, and absent keys in RemoveKeys give neither.
    /// </summary>
    [Theory]
    [InlineData("set empty", "cb:False|Key must have a value", true)]
    [InlineData("set null", "cb:False|Key must have a value", true)]
    [InlineData("set _v", "cb:False|_v is reserved for SaveSystem and cannot be set by user", true)]
    [InlineData("set _timestamp", "cb:False|_timestamp is reserved for SaveSystem and cannot be set by user", true)]
    [InlineData("remove _v", "cb:False|_v is reserved for SaveSystem and cannot be removed by user", true)]
    [InlineData("remove empty", "cb:False|Key must have a value", true)]
    [InlineData("remove absent", "cb:False", true)]
    [InlineData("remove keys with empty", "Key must have a value", false)]
    [InlineData("remove keys with reserved", "cb:False|_timestamp is reserved for SaveSystem and cannot be removed by user", false)]
    [InlineData("remove keys absent", "", true)]
    [InlineData("get empty", "Key must have a value", true)]
    [InlineData("has empty", "Key must have a value", true)]
    public void RefusedOperationsTellTheCallbackFirstAndWriteNothing(string operation, string expected, bool keptInMemory)
    {
        var store = Plain();
        store.SetValue("kept", 1);
        var fileBefore = _f.Text("SaveData");
        var events = new List<string>();
        // The exact type is compared, so a subclass such as ArgumentNullException escapes and
        // fails the test, even for the null key.
        try { Operations[operation](store, ok => events.Add("cb:" + ok)); }
        catch (ArgumentException e) when (e.GetType() == typeof(ArgumentException)) { events.Add(e.Message); }

        Assert.Equal(expected, string.Join("|", events));
        Assert.Equal(fileBefore, _f.Text("SaveData"));
        Assert.Equal(keptInMemory, store.HasKey("kept")); // keys removed before a refused one stay removed, unwritten
    }

    [Fact]
    public void NullAndConversionRulesOfReading()
    {
        var store = Plain();
        store.SetValue<string?>("nothing", null);
        store.SetValue("word", "abc");

        // A stored null gives way to the default. When that is null too, the read throws, and
        // Assert.Throws accepts plain Exception here but no subclass.
        Assert.Equal("fallback", store.GetValue<string?>("nothing", "fallback"));
        var e = Assert.Throws<Exception>(() => store.GetValue<string?>("nothing", null));
        Assert.Equal("Trying to get value of type System.String from save system. The saved value and default value was null", e.Message);

        // Text that does not convert also gives way to a default, but with a null default the JSON
        // error reaches the caller.
        Assert.Equal(7, store.GetValue("word", 7));
        Assert.ThrowsAny<JsonException>(() => store.GetValue<int?>("word", null));

        // Reserved keys can be read though not set. Two writes left the counter at 1. The stamp
        // sits in the file without inner quotes, so it is not valid JSON text and the default
        // comes back.
        Assert.Equal(1, store.GetValue(SaveSystemJson.versionSaveKey, -1));
        Assert.Equal("not JSON", store.GetValue(SaveSystemJson.timeStampSaveKey, "not JSON"));
        Assert.Equal(3, store.GetValue("absent", 3));
    }

    [Fact]
    public void RemoveAllDataLeavesOnlyTheReservedKeysWithCounterZero()
    {
        var store = Plain();
        store.SetValue("a", 1);
        store.SetValue("b", 2);
        var calls = new List<bool>();
        store.RemoveAllData(calls.Add);

        Assert.Equal([true], calls);
        var text = _f.Text("SaveData");
        Assert.Equal("{" + StampAndCounter.Match(text).Value + "}", text);
        // The two writes before had reached 1. Clearing drops the counter along with the data, so
        // this write gives 0 and not 2.
        Assert.Equal("0", Counter());
    }

    /// <summary>
    /// damaged marks content that is set aside: an object cut short, an array, a nested value and
    /// text after the end. The word null and an empty file load as an empty store, with no copy.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"1\"", true)]
    [InlineData("[\"a\",\"b\"]", true)]
    [InlineData("{\"a\":{\"b\":1}}", true)]
    [InlineData("{\"a\":\"1\"} trailing", true)]
    [InlineData("null", false)]
    [InlineData("", false)]
    public void AFileThatDoesNotLoadIsKeptAsideBeforeItIsReplaced(string content, bool damaged)
    {
        _f.Write("SaveData", content);
        var store = Plain();

        Assert.False(store.HasKey("a"));
        Assert.Equal(damaged, File.Exists(_f.FilePath("SaveData.corrupt")));
        Assert.Equal(damaged, _f.Host.HasLog(LogType.Warning, "SaveData.corrupt"));

        store.SetValue("fresh", 1);
        Assert.Equal("0", Counter());
        // Checked after the write on purpose: replacing SaveData must leave the copy exactly as
        // the damaged text was.
        if (damaged) Assert.Equal(content, File.ReadAllText(_f.FilePath("SaveData.corrupt")));
    }

    /// <summary>
    /// stored is the counter in the file and next the one after a single write. 2147483647 wraps to
    /// -2147483648, and -1 is a valid counter that goes on to 0. Text that is no Int32, such as
    /// 99999999999, restarts at 0 with a warning.
    /// </summary>
    [Theory]
    [InlineData("41", "42", false)]
    [InlineData("2147483647", "-2147483648", false)]
    [InlineData("-1", "0", false)]
    [InlineData("twelve", "0", true)]
    [InlineData("", "0", true)]
    [InlineData("99999999999", "0", true)]
    public void CounterWrapsAndADamagedCounterRestartsAtZero(string stored, string next, bool warns)
    {
        _f.Write("SaveData", "{\"a\":\"1\",\"_v\":\"" + stored + "\"}");
        var store = Plain();
        store.SetValue("a", 2);

        Assert.Equal(next, Counter());
        Assert.Equal(warns, _f.Host.HasLog(LogType.Warning, "counter"));
        Assert.Equal(2, Plain().GetValue("a", 0));
    }

    [Fact]
    public void TypeNamesReadBackAreLimitedToTheStoresOwnValueTypes()
    {
        var marker = Path.Combine(_f.DataDir, "created-by-load");
        // Serialised twice to match the file format: the inner call makes the JSON text of the
        // value, the outer one the string member that holds it.
        var payload = JsonConvert.SerializeObject(JsonConvert.SerializeObject(new Dictionary<string, object>
        {
            ["$type"] = "System.IO.DirectoryInfo, System.Private.CoreLib",
            ["OriginalPath"] = marker,
        }));
        _f.Write("SaveData", "{\"hero\":" + payload + ",\"boxed\":\"{\\\"$type\\\":\\\"System.Int32, System.Private.CoreLib\\\",\\\"x\\\":1}\"}");
        var store = Plain();

        // The declared type is object, so a type name in the text could decide what gets built.
        // DirectoryInfo is refused, the default comes back and the warning names the type. For
        // System.Int32 the read falls back as well, but no warning may name it.
        Assert.Equal("fallback", store.GetValue<object>("hero", "fallback"));
        Assert.True(_f.Host.HasLog(LogType.Warning, "System.IO.DirectoryInfo"));
        Assert.Equal("fallback", store.GetValue<object>("boxed", "fallback"));
        Assert.False(_f.Host.HasLog(LogType.Warning, "System.Int32"));
    }

    /// <summary>
    /// A record compares by content, which the equality check on the value read back depends on.
    /// </summary>
    public sealed record Hero(string Name, int Hp);

    public class Base
    {
        public int A;
    }

    /// <summary>
    /// B has no place in Base, so a Derived read back as Base would lose it.
    /// </summary>
    public sealed class Derived : Base
    {
        public int B;
    }

    [Fact]
    public void ValuesStoredUnderAnInterfaceOrAsThemselvesReadBackEqual()
    {
        // Every line opens a store of its own, so each write must first load the earlier keys and
        // carry them along.
        Plain().SetValue<IEnumerable<string>>("names", new List<string> { "a", "b" });
        Plain().SetValue<IReadOnlyList<int>>("counts", new[] { 1, 2, 3 });
        Plain().SetValue("hero", new Hero("Ann", 3));
        Plain().SetValue<object>("boxed", 7);

        var store = Plain();
        Assert.Equal(new[] { "a", "b" }, store.GetValue<IEnumerable<string>>("names", Array.Empty<string>()));
        Assert.Equal(new[] { 1, 2, 3 }, store.GetValue<IReadOnlyList<int>>("counts", Array.Empty<int>()));
        Assert.Equal(new Hero("Ann", 3), store.GetValue<Hero?>("hero", null));
        // The int 7 comes back as a long, because Json.NET reads an integer as Int64 when the
        // target is object.
        Assert.Equal(7L, store.GetValue<object>("boxed", 0));
        // The reads above work from the requested type alone; the file carries no type names to
        // help them.
        Assert.DoesNotContain("$type", _f.Text("SaveData"));
    }

    /// <summary>
    /// In these cases the declared type hides the real one. Without type names in the file, a Hero
    /// could not be rebuilt from object, nor B from Base.
    /// </summary>
    static readonly Dictionary<string, Action<SaveSystemJson, Action<bool>>> Unreadable = new()
    {
        ["a class as object"] = (s, cb) => s.SetValue<object>("v", new Hero("Ann", 3), SaveMode.Normal, cb),
        ["a class nested as object"] = (s, cb) => s.SetValue("v", new List<object> { 1, new Hero("Ann", 3) }, SaveMode.Normal, cb),
        ["a derived class as its base"] = (s, cb) => s.SetValue<Base>("v", new Derived { A = 1, B = 2 }, SaveMode.Normal, cb),
    };

    [Theory]
    [InlineData("a class as object")]
    [InlineData("a class nested as object")]
    [InlineData("a derived class as its base")]
    public void AValueThatWouldNotReadBackIsRefusedAtSetValue(string which)
    {
        var store = Plain();
        store.SetValue("kept", 1);
        var fileBefore = _f.Text("SaveData");
        var calls = new List<bool>();

        var e = Assert.Throws<ArgumentException>(() => Unreadable[which](store, calls.Add));
        Assert.Contains("cannot be stored under \"v\"", e.Message);
        Assert.Equal([false], calls);
        // The refused value must not stay in memory either, or the next write would put it into
        // the file.
        Assert.False(store.HasKey("v"));
        Assert.Equal(fileBefore, _f.Text("SaveData"));
    }

    /// <summary>
    /// Computes the expected digest apart from the store: HMAC-MD5 over the raw file bytes, keyed
    /// with the ASCII digits of the integer setting.
    /// </summary>
    static byte[] Digest(byte[] file) =>
        HMACMD5.HashData(Encoding.ASCII.GetBytes(SaveStoreSettings.IntegrityKey.ToString(CultureInfo.InvariantCulture)), file);

    [Fact]
    public void IntegritySiblingHoldsTheDigestOfTheFileAsJustWritten()
    {
        Assert.Equal(7, SaveStoreSettings.DefaultIntegrityKey.ToString(CultureInfo.InvariantCulture).Length);
        var store = new SaveSystemJson("SaveData", useHash: true, saveDataValid: null);
        for (int i = 0; i < 3; i++)
        {
            store.SetValue("coins", i);
            // The sibling is itself a save file with one user key, so a store without hashing can
            // read it. Comparing inside the loop catches a digest that lags one write behind.
            var hash = new SaveSystemJson("SaveData_hash", useHash: false, saveDataValid: null).GetValue<byte[]>("hash", []);
            Assert.Equal(Digest(_f.Bytes("SaveData")), hash);
        }
        // A 16-byte digest takes 22 base64 characters and two padding signs. Three writes give
        // counter 2, so opening the sibling to read it adds no write.
        Assert.Matches("^\\{\"hash\":\"\\\\\"[A-Za-z0-9+/]{22}==\\\\\"\",\"_timestamp\":\"[^\"]+\",\"_v\":\"2\"\\}$", _f.Text("SaveData_hash"));
    }

    [Fact]
    public void AHandEditedFileIsReportedInvalidAndStillLoaded()
    {
        new SaveSystemJson("SaveData", useHash: true, saveDataValid: null).SetValue("coins", 10);
        var results = new List<bool>();
        new SaveSystemJson("SaveData", useHash: true, results.Add);
        Assert.True(_f.Host.HasLog(LogType.Info, "ORVANE LITE: Save data valid: True"));

        // Changes the data but not the sibling, so the stored digest no longer fits. That goes to
        // the callback and the log, and the edited value is still used.
        _f.Write("SaveData", _f.Text("SaveData").Replace("\"10\"", "\"99999\""));
        var edited = new SaveSystemJson("SaveData", useHash: true, results.Add);

        Assert.Equal([true, false], results);
        Assert.True(_f.Host.HasLog(LogType.Info, "ORVANE LITE: Save data valid: False"));
        Assert.Equal(99999, edited.GetValue("coins", 0));
    }

    [Fact]
    public void IntegrityEdgeCases()
    {
        // A 0-byte file is valid without the sibling being read (or made).
        _f.Write("Empty", "");
        // Collects the reports of four loads in order: Empty true, then Lost, Broken and Keyed
        // false. The stores that only prepare files pass no callback and add nothing.
        var results = new List<bool>();
        new SaveSystemJson("Empty", useHash: true, results.Add);
        Assert.Equal([true], results);
        Assert.False(File.Exists(_f.FilePath("Empty_hash")));

        // A lost sibling, or one with a damaged entry, reports false and the load goes on.
        new SaveSystemJson("Lost", useHash: true, saveDataValid: null).SetValue("k", 1);
        File.Delete(_f.FilePath("Lost_hash"));
        Assert.Equal(1, new SaveSystemJson("Lost", useHash: true, results.Add).GetValue("k", 0));
        new SaveSystemJson("Broken", useHash: true, saveDataValid: null).SetValue("k", 1);
        _f.Write("Broken_hash", "{\"hash\":\"not json\"}");
        Assert.Equal(1, new SaveSystemJson("Broken", useHash: true, results.Add).GetValue("k", 0));

        // The key comes from the setting: a different key no longer matches.
        new SaveSystemJson("Keyed", useHash: true, saveDataValid: null).SetValue("k", 1);
        var was = SaveStoreSettings.IntegrityKey;
        try
        {
            SaveStoreSettings.IntegrityKey = 1234567;
            new SaveSystemJson("Keyed", useHash: true, results.Add);
        }
        finally { SaveStoreSettings.IntegrityKey = was; }

        Assert.Equal([true, false, false, false], results);
    }
}
