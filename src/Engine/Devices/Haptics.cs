namespace Engine.Devices;

/// <summary>The eight haptic effects of the haptics library.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    None = 7,
}

/// <summary>What plays haptics on a device.</summary>
public interface IHapticsDevice
{
    bool IsSupported { get; }
    void Play(HapticTypes type);
}

/// <summary>Desktops have no vibration motor: not supported, silent.</summary>
public sealed class DesktopHaptics : IHapticsDevice
{
    public bool IsSupported => false;
    public void Play(HapticTypes type) { }
}

/// <summary>Records every effect played (tests).</summary>
public sealed class RecordingHaptics : IHapticsDevice
{
    public bool IsSupported { get; set; } = true;
    public List<HapticTypes> Played { get; } = new();
    public void Play(HapticTypes type) => Played.Add(type);
}

/// <summary>The haptics library: a supported query and playing one of eight effects.</summary>
public static class Haptics
{
    public static IHapticsDevice Device { get; set; } = new DesktopHaptics();

    public static bool IsSupported() => Device.IsSupported;

    public static void Play(HapticTypes type) => Device.Play(type);
}
