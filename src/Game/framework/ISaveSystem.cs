namespace Orvane.Lite.Utils;

/// <summary>A key-value store whose values are kept as JSON text and written to one file.</summary>
public interface ISaveSystem
{
    T GetValue<T>(string key, T defaultValue = default!);
    void SetValue<T>(string key, T value, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);
    void RemoveKey(string key, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);
    void RemoveKeys(string[] keys, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);
    void RemoveAllData(Action<bool>? savedToFileCallback = null);
    bool HasKey(string key);
    void SaveData(SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);
}
