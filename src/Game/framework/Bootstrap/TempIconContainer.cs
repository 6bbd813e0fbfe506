using Newtonsoft.Json;

namespace Orvane.Lite.Build;

/// <summary>An icon for build tooling. Nothing at run time reads it.</summary>
public sealed class TempIconContainer : ScriptableObject
{
    // The icon texture asset.
    [SerializeField, JsonIgnore] EngineObject? _tempIcon = null;

    public EngineObject? TempIcon => _tempIcon;
}
