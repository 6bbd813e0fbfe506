/*
 * Provides one shared build number through Instance, which keeps the loaded asset in a static
 * field and fetches it again once it is no longer alive. The field is cleared when an engine
 * runtime is created.
 */
using Newtonsoft.Json;

namespace Orvane.Lite.Utils;

/// <summary>The build number, read from the settings asset "Orvane/BuildNumber".</summary>
public sealed class BuildNumberContainer : ScriptableObject
{
    public const string ResourcePath = "Orvane/BuildNumber";

    static BuildNumberContainer? _instance;

    static BuildNumberContainer()
    {
        EngineRuntime.Created += _ => _instance = null;
    }

    [SerializeField, JsonProperty] int _buildNumber = 0;

    public int BuildNumber => _buildNumber;

    /// <summary>The asset, loaded or made once and cached.</summary>
    public static BuildNumberContainer Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = GetOrCreateInstance();
            return _instance!;
        }
    }

    /// <summary>
    /// Bypasses the cache: each call loads again, and without an asset returns another new
    /// container with build number 0.
    /// </summary>
    public static BuildNumberContainer GetOrCreateInstance()
    {
        var asset = Engine.Storage.Resources.Load<BuildNumberContainer>(ResourcePath);
        if (asset is not null) return asset;
        Debug.Log("ORVANE LITE: There's no build number container. Creating a new one.");
        return CreateInstance<BuildNumberContainer>();
    }
}
