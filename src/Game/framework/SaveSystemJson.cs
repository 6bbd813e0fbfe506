using System.Globalization;
using System.Security.Cryptography;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Orvane.Lite.Utils;

/// <summary>
/// The save store's settings. The integrity key only detects accidental damage: anyone holding the
/// program can compute it, so it protects nothing and is never written to the log.
/// </summary>
public static class SaveStoreSettings
{
    /// <summary>
    /// A digest saved under one key does not match under another, so changing the number makes
    /// existing files report as invalid at the next load.
    /// </summary>
    public const int DefaultIntegrityKey = 7351942;

    /// <summary>The number whose seven decimal digits (as ASCII) key the file digest.</summary>
    public static int IntegrityKey { get; set; } = DefaultIntegrityKey;
}

/// <summary>
/// A key-value store kept in memory and written whole as one compact JSON object in the
/// persistent-data folder. Each value is held as its own JSON text. Every accepted write stamps
/// "_timestamp" and "_v". Writes replace the file atomically, so a crash leaves the old or the new
/// content; a file that cannot be read is kept aside as "&lt;name&gt;.corrupt".
/// </summary>
public class SaveSystemJson : ISaveSystem
{
    const string LogPrefix = "ORVANE LITE: ";
    const string KeyMissingMessage = "Key must have a value";
    /// <summary>
    /// Slash and colon are culture-dependent separators in a format string, so this must be used
    /// with the invariant culture to give the same text on each machine.
    /// </summary>
    const string TimeStampFormat = "MM/dd/yyyy HH:mm:ss";

    public const string timeStampSaveKey = "_timestamp";
    public const string versionSaveKey = "_v";

    readonly string _fileName = "SaveData";
    readonly bool _saveCooldown;
    readonly float _saveCooldownFrequency = 1.0f;
    readonly bool _useHash = true;
    readonly string[] _reservedKeys;
    readonly JsonSerializer _serializer;
    readonly JsonSerializerSettings _serializerSettings;
    float _lastSaveTime;
    bool _unreadableFileNotKept;
    bool _writeFailing;

    /// <summary>True after construction created the missing file; false again after any write.</summary>
    public bool IsEmptySave { get; private set; }

    /// <summary>The keys and the JSON text of their values, reserved keys included, in the order they entered.</summary>
    internal OrderedDictionary<string, string> SavedData { get; private set; }

    public SaveSystemJson(string fileName = "SaveData", bool saveCooldown = false, float saveCooldownFrequency = 1.0f,
        bool useHash = true, Action<bool>? saveDataValid = null)
    {
        _reservedKeys = [timeStampSaveKey, versionSaveKey];
        // Handles the outer map. Text after the closing brace counts as an error, and strings that
        // look like dates stay strings.
        _serializer = new JsonSerializer { DateParseHandling = DateParseHandling.None, CheckAdditionalContent = true };
        // Handles the single values. Type names are written where the runtime type differs from
        // the declared one, and StoreValueBinder decides which of them may be read back.
        _serializerSettings = new JsonSerializerSettings
        {
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            TypeNameHandling = TypeNameHandling.Auto,
            SerializationBinder = StoreValueBinder.Instance,
            DateParseHandling = DateParseHandling.None,
        };
        _fileName = fileName;
        _saveCooldown = saveCooldown;
        _saveCooldownFrequency = saveCooldownFrequency;
        _useHash = useHash;
        // Must stay last: LoadData needs the file name, the hash option and the serializer set
        // above. The validity callback runs inside this call, before SavedData is assigned.
        SavedData = LoadData(saveDataValid);
    }

    public SaveSystemJson(string fileName, bool saveCooldown, float saveCooldownFrequency = 1.0f)
        : this(fileName, saveCooldown, saveCooldownFrequency, true, null) { }

    public SaveSystemJson(string fileName, bool useHash, Action<bool>? saveDataValid = null)
        : this(fileName, false, 1.0f, useHash, saveDataValid) { }

    /// <summary>
    /// Within this class the simple name Path means this property, not System.IO.Path. The name
    /// gets no extension.
    /// </summary>
    string Path => Application.persistentDataPath + "/" + _fileName;

    // Reading

    public T GetValue<T>(string key, T defaultValue = default!)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException(KeyMissingMessage);
        if (!HasKey(key)) return defaultValue;
        T? result;
        try
        {
            result = JsonConvert.DeserializeObject<T>(SavedData[key], _serializerSettings);
        }
        catch (Exception e) when (IsConversionError(e) && defaultValue is not null)
        {
            WarnUnreadable(key, typeof(T));
            return defaultValue;
        }
        if (result is float f && !float.IsFinite(f) || result is double d && !double.IsFinite(d))
        {
            WarnUnreadable(key, typeof(T));
            return defaultValue is null ? result : defaultValue;
        }
        if (result is null)
        {
            if (defaultValue is null)
                throw new Exception("Trying to get value of type " + typeof(T).FullName + " from save system. The saved value and default value was null");
            return defaultValue;
        }
        return result;
    }

    readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);

    // Once per key: the same damaged value may be read every frame.
    void WarnUnreadable(string key, Type type)
    {
        if (_warnedKeys.Add(key))
            Debug.LogWarning(LogPrefix + "Stored " + LogText.Quote(key) + " in '" + _fileName + "' is not a usable " + type.Name + "; the default is used");
    }

    static bool IsConversionError(Exception e) =>
        e is JsonException or FormatException or InvalidCastException or OverflowException;

    public bool HasKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException(KeyMissingMessage);
        return SavedData.ContainsKey(key);
    }

    // Writing

    public void SetValue<T>(string key, T value, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(KeyMissingMessage);
        }
        if (IsReservedKey(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(key + " is reserved for SaveSystem and cannot be set by user");
        }
        if (!TryToStoredText(value, out var text, out var refusal))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException("A value of type " + (value?.GetType() ?? typeof(T)).FullName + " cannot be stored under \"" + key + "\" as " + typeof(T).FullName + ": " + refusal);
        }
        SavedData[key] = text;
        SaveData(saveMode, savedToFileCallback);
    }

    /// <summary>
    /// The JSON text of a value, or why it would not read back as stored. The root is written as its own
    /// type, with no type name; a nested type name the reader's allow-list refuses is refused here, and so
    /// is a value that reads back as T differently (a derived class stored as its base, a class stored as
    /// object, which would read back as bare JSON).
    /// </summary>
    bool TryToStoredText<T>(T value, out string text, out string refusal)
    {
        text = "";
        refusal = "";
        T? back;
        string again;
        try
        {
            text = JsonConvert.SerializeObject(value, _serializerSettings);
            back = JsonConvert.DeserializeObject<T>(text, _serializerSettings);
            again = JsonConvert.SerializeObject(back, _serializerSettings);
        }
        catch (Exception e) when (IsConversionError(e))
        {
            refusal = e.Message;
            return false;
        }
        if (value is not null && back is Newtonsoft.Json.Linq.JToken && value is not Newtonsoft.Json.Linq.JToken)
        {
            refusal = "it would read back as bare JSON, not as its own type";
            return false;
        }
        if (again != text)
        {
            refusal = "it would not read back as stored";
            return false;
        }
        return true;
    }

    public void RemoveKey(string key, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        if (IsReservedKey(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(key + " is reserved for SaveSystem and cannot be removed by user");
        }
        if (string.IsNullOrEmpty(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(KeyMissingMessage);
        }
        // An absent key changes nothing, so no write happens and the callback gets false.
        if (SavedData.Remove(key)) SaveData(saveMode, savedToFileCallback);
        else savedToFileCallback?.Invoke(false);
    }

    public void RemoveKeys(string[] keys, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        // Collects whether at least one key was present, so that the batch costs one save at the
        // end; a null array counts as empty.
        bool removed = false;
        foreach (var key in keys ?? [])
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException(KeyMissingMessage);
            if (IsReservedKey(key))
            {
                savedToFileCallback?.Invoke(false);
                throw new ArgumentException(key + " is reserved for SaveSystem and cannot be removed by user");
            }
            // The compound assignment does not short-circuit, so Remove still runs for later keys
            // once the flag is true.
            removed |= SavedData.Remove(key);
        }
        if (removed) SaveData(saveMode, savedToFileCallback);
    }

    public void RemoveAllData(Action<bool>? savedToFileCallback = null)
    {
        // Clears the reserved entries as well, so the write that follows stamps the counter as 0
        // again. Force makes it ignore the cool-down.
        SavedData.Clear();
        SaveData(SaveMode.Force, savedToFileCallback);
    }

    /// <summary>
    /// The callback reports a finished write; a skipped or held-back save returns without calling
    /// it.
    /// </summary>
    public void SaveData(SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        // With the last write at 10.0 s and a frequency of 1.0, a normal save at 10.4 s is held
        // back and one at 11.0 s goes through.
        bool inCooldown = _lastSaveTime > 0 && _saveCooldown && _lastSaveTime + _saveCooldownFrequency > Time.realtimeSinceStartup;
        // Skip leaves the change in memory without queueing it for the quit; the next write of
        // this store takes it along.
        if (saveMode == SaveMode.Skip) return;
        if (saveMode == SaveMode.Normal && inCooldown)
        {
            // Held back: memory keeps the change, and quitting writes it if no later write does.
            HeldWrites.Hold(this);
            return;
        }
        Write(savedToFileCallback);
    }

    void Write(Action<bool>? savedToFileCallback)
    {
        if (_unreadableFileNotKept) KeepUnreadableFile(null);
        SavedData[timeStampSaveKey] = DateTime.Now.ToString(TimeStampFormat, CultureInfo.InvariantCulture);
        SavedData[versionSaveKey] = NextCounter();
        IsEmptySave = false;
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
            _serializer.Serialize(writer, SavedData);
        try { AtomicFile.WriteAllText(Path, text.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play goes on from memory; every later write and the quit try again.
            if (!_writeFailing)
                Debug.LogWarning(LogPrefix + "progress can't be saved to '" + Application.persistentDataPath + "' (" + e.Message + "); the game goes on from memory and keeps trying");
            _writeFailing = true;
            HeldWrites.Hold(this);
            return;
        }
        if (_writeFailing) Debug.Log(LogPrefix + "Save data '" + _fileName + "' is saved again");
        _writeFailing = false;
        HeldWrites.Release(this);
        savedToFileCallback?.Invoke(true);
        if (_saveCooldown) _lastSaveTime = Time.realtimeSinceStartup;
        if (_useHash) SetHash();
    }

    /// <summary>Writes a change the cool-down held back (called when the application quits).</summary>
    internal void WriteHeldChange() => Write(null);

    string NextCounter()
    {
        // A new or cleared store starts at 0, and the next write makes it 1.
        if (!SavedData.TryGetValue(versionSaveKey, out var stored)) return "0";
        // The sign is accepted because the counter wraps: after 2147483647 comes -2147483648,
        // which must still parse at the following write.
        if (int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var counter))
            return unchecked(counter + 1).ToString(CultureInfo.InvariantCulture);
        // A damaged counter must not stop every later write.
        Debug.LogWarning(LogPrefix + "The write counter of save data '" + _fileName + "' is not a number; it restarts at 0");
        return "0";
    }

    /// <summary>
    /// Exact, case-sensitive comparison; a null key gives -1 and so counts as not reserved.
    /// </summary>
    bool IsReservedKey(string key) => Array.IndexOf(_reservedKeys, key) >= 0;

    // Loading

    OrderedDictionary<string, string> LoadData(Action<bool>? saveDataValid)
    {
        var path = Path;
        AtomicFile.RemoveStaleTemps(Application.persistentDataPath, _fileName);
        if (!File.Exists(path))
        {
            try
            {
                WriteFaults.ThrowIfFailing(path);
                File.Create(path).Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _writeFailing = true;
                Debug.LogWarning(LogPrefix + "progress can't be saved to '" + Application.persistentDataPath + "' (" + e.Message + "); the game goes on from memory and keeps trying");
            }
            IsEmptySave = true;
            return new OrderedDictionary<string, string>();
        }
        if (!IsEmptySave && _useHash)
        {
            bool valid = IsSaveDataValid();
            Debug.Log(LogPrefix + "Save data valid: " + (valid ? "True" : "False"));
            saveDataValid?.Invoke(valid);
        }
        try
        {
            using var reader = new StreamReader(path);
            using var json = new JsonTextReader(reader) { DateParseHandling = DateParseHandling.None };
            var map = _serializer.Deserialize<OrderedDictionary<string, string?>>(json);
            var result = new OrderedDictionary<string, string>();
            if (map is null) return result;
            // A hand-written null member reads like a stored null value.
            foreach (var (k, v) in map) result[k] = v ?? "null";
            return result;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            KeepUnreadableFile(e);
            return new OrderedDictionary<string, string>();
        }
    }

    /// <summary>Copies a file that failed to load beside it before anything overwrites it.</summary>
    void KeepUnreadableFile(Exception? loadError)
    {
        var path = Path;
        var aside = path + ".corrupt";
        try
        {
            aside = CorruptCopies.Keep(path);
            _unreadableFileNotKept = false;
            if (loadError is not null)
                Debug.LogWarning(LogPrefix + "Save data '" + path + "' could not be read (" + loadError.Message + "); the store starts empty and the old file is kept as '" + aside + "'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (loadError is not null)
            {
                _unreadableFileNotKept = true;
                Debug.LogWarning(LogPrefix + "Save data '" + path + "' could not be read (" + loadError.Message + "); the store starts empty, and the file could not be copied aside yet (" + e.Message + ")");
            }
            else
            {
                _unreadableFileNotKept = false;
                Debug.LogError(LogPrefix + "Save data '" + path + "' that could not be read is replaced without a copy (" + e.Message + ")");
            }
        }
    }

    // Integrity

    bool IsSaveDataValid()
    {
        // A file just created by LoadData is empty and has no digest yet, so it passes.
        if (new FileInfo(Path).Length == 0) return true;
        // An HMAC-MD5 digest has 16 bytes; null or another length fails before the file is hashed.
        var saved = GetSavedHash();
        // A file without a usable digest (written with the option off, or its sibling lost) is not vouched for.
        if (saved is not { Length: 16 }) return false;
        return saved.AsSpan().SequenceEqual(CreateAndGetHash(Path));
    }

    /// <summary>
    /// The digest store runs with hashing off; otherwise it would need a digest store of its own,
    /// without end. Constructing it creates the sibling file if that is missing.
    /// </summary>
    SaveSystemJson HashStore() => new(_fileName + "_hash", useHash: false, saveDataValid: null);

    byte[]? GetSavedHash() => HashStore().ReadOrDefault<byte[]>("hash");

    /// <summary>
    /// The digest store has no cool-down, so this normal save is written at once.
    /// </summary>
    void SetHash() => HashStore().SetValue("hash", CreateAndGetHash(Path), SaveMode.Normal, null);

    static byte[] CreateAndGetHash(string saveDataPath)
    {
        var key = System.Text.Encoding.ASCII.GetBytes(SaveStoreSettings.IntegrityKey.ToString(CultureInfo.InvariantCulture));
        using var file = File.OpenRead(saveDataPath);
        return HMACMD5.HashData(key, file);
    }

    /// <summary>A read where every failure gives null: a damaged digest entry must not stop the load.</summary>
    T? ReadOrDefault<T>(string key) where T : class
    {
        // Unlike GetValue, which throws for an unreadable value when the default is null, this
        // turns it into null, and IsSaveDataValid then answers false.
        if (!SavedData.TryGetValue(key, out var text)) return null;
        try { return JsonConvert.DeserializeObject<T>(text, _serializerSettings); }
        catch (Exception e) when (IsConversionError(e)) { return null; }
    }

    /// <summary>Only the store's own value types may be named by a type name read back from a file.</summary>
    sealed class StoreValueBinder : ISerializationBinder
    {
        public static readonly StoreValueBinder Instance = new();
        static readonly DefaultSerializationBinder Writer = new();

        /// <summary>
        /// Keyed by full name, for example System.Int32. A further type that is stored with its
        /// type name needs an entry here to be read back.
        /// </summary>
        static readonly Dictionary<string, Type> Allowed = new[]
        {
            typeof(string), typeof(byte[]), typeof(bool), typeof(int), typeof(long), typeof(float), typeof(double),
        }.ToDictionary(t => t.FullName!, StringComparer.Ordinal);

        public Type BindToType(string? assemblyName, string typeName)
        {
            // The assembly name is not compared; the full type name alone decides.
            if (Allowed.TryGetValue(typeName, out var type)) return type;
            Debug.LogWarning(LogPrefix + "A stored value names the type '" + typeName + "', which the save store does not accept; it reads as the default");
            // A JsonException, so GetValue's filter catches it and returns a non-null default.
            throw new JsonSerializationException("Type '" + typeName + "' is not accepted in save data");
        }

        /// <summary>A type name is only written when the reader would accept it.</summary>
        public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            if (!Allowed.ContainsKey(serializedType.FullName ?? ""))
                throw new JsonSerializationException("the type " + serializedType.FullName + " would be named in save data, which the store does not accept");
            Writer.BindToName(serializedType, out assemblyName, out typeName);
        }
    }

    /// <summary>Stores whose latest change the cool-down held back, written when the application quits.</summary>
    static class HeldWrites
    {
        /// <summary>
        /// Each entry pairs a store with the engine runtime that was current when its write was
        /// held back.
        /// </summary>
        static readonly List<(SaveSystemJson Store, EngineRuntime Owner)> Held = new();
        static bool _hooked;

        public static void Hold(SaveSystemJson store)
        {
            if (!_hooked)
            {
                Application.quitting += WriteAll;
                _hooked = true;
            }
            // One entry per store is enough, because the write at quit takes the map as it is
            // then, later changes included.
            foreach (var (s, _) in Held)
                if (s == store) return;
            Held.Add((store, EngineRuntime.Current));
        }

        public static void Release(SaveSystemJson store) => Held.RemoveAll(e => e.Store == store);

        static void WriteAll()
        {
            var current = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
            // Iterates over a copy because entries are removed during the loop, here and by
            // Release inside Write.
            foreach (var entry in Held.ToArray())
            {
                // Entries of another runtime are not written here: they are dropped if that
                // runtime has shut down and otherwise left in the list.
                if (entry.Owner != current)
                {
                    if (entry.Owner.IsShutDown) Held.Remove(entry);
                    continue;
                }
                Held.Remove(entry);
                // File errors are caught per store, so one that fails does not keep the rest from
                // being written.
                try { entry.Store.WriteHeldChange(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError(LogPrefix + "Save data '" + entry.Store._fileName + "' could not be written at quit: " + e.Message);
                }
            }
        }
    }
}
