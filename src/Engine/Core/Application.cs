using System.Reflection;

namespace Engine.Core;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>The running application: version, platform, frame rate, quit, focus and pause.</summary>
public static class Application
{
    static string? _dataPath;

    /// <summary>The application's version text.</summary>
    public static string version { get; set; } = ReadVersion();

    public static string productName { get; set; } = "Kavari";
    public static string companyName { get; set; } = "Kavari";
    public static string identifier { get; set; } = "com.kavari.game";

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;
    public static bool isEditor => false;
    public static bool isPlaying => true;
    public static bool isFocused { get; internal set; } = true;

    public static int targetFrameRate
    {
        get => EngineRuntime.Current.Time.targetFrameRate;
        set => EngineRuntime.Current.Time.targetFrameRate = value;
    }

    /// <summary>The persistent-data folder: --data-dir, else ~/.local/share/kavari (created on first use).</summary>
    public static string persistentDataPath
    {
        get
        {
            var dir = EngineRuntime.Current.Options.DataDirectory ?? (_dataPath ??= DefaultDataPath());
            // A folder that cannot be made is the stores' problem: they warn and play on from memory.
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return dir;
        }
    }

    /// <summary>Where shipped content lives (content/ beside the program unless overridden).</summary>
    public static string contentPath =>
        EngineRuntime.Current.Options.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");

    static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // With XDG_DATA_HOME set to /data the result is /data/kavari; unset or empty, it is
        // .local/share/kavari under the user's profile folder.
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "kavari");
    }

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // Build metadata after the plus sign is dropped: 1.4.0+abc gives 1.4.0.
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit() => EngineRuntime.Current.QuitRequested = true;

    public static event Action<bool>? focusChanged;
    public static event Action<bool>? pauseChanged;
    public static event Action? quitting;

    internal static void RaiseFocus(bool f) => focusChanged?.Invoke(f);
    internal static void RaisePause(bool p) => pauseChanged?.Invoke(p);
    internal static void RaiseQuitting()
    {
        // A handler that throws is logged and ends the round, so handlers subscribed after it are
        // not called, but the caller carries on. Focus and pause handlers have no such guard, and
        // their exceptions reach the caller.
        try { quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>The screen (window) size in pixels.</summary>
public static class Screen
{
    public static int width => EngineRuntime.Current.ScreenWidth;
    public static int height => EngineRuntime.Current.ScreenHeight;
    public static float dpi => 96f;
}
