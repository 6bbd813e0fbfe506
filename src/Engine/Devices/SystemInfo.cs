/*
 * Describes the host machine through static properties, several of which are computed on first use
 * and then kept for the rest of the process. Text files go through TryRead, which turns a missing
 * or unreadable one into null, so each reader can move on to its next source and finally to what
 * .NET reports. The device id follows the same pattern, ending in a random id that is written to
 * the data folder for later runs.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Devices;

public enum DeviceType { Unknown, Handheld, Console, Desktop }

/// <summary>Facts about the machine, for log lines and support reports.</summary>
public static class SystemInfo
{
    /// <summary>
    /// Tried in order; the first that holds a 32 digit hex id wins.
    /// </summary>
    internal static readonly string[] MachineIdFiles = { "/etc/machine-id", "/var/lib/dbus/machine-id" };
    internal const string DeviceIdFile = "device-id";

    static string? _operatingSystem, _deviceModel, _deviceId;
    /// <summary>
    /// -1 means not read yet, as 0 is a possible result.
    /// </summary>
    static int _memory = -1;

    public static string operatingSystem => _operatingSystem ??= ReadOperatingSystem();

    public static string deviceModel => _deviceModel ??= ReadDeviceModel();

    public static string deviceName => Environment.MachineName;

    /// <summary>
    /// A fixed answer; nothing is detected.
    /// </summary>
    public static DeviceType deviceType => DeviceType.Desktop;

    /// <summary>Physical memory in megabytes.</summary>
    public static int systemMemorySize => _memory >= 0 ? _memory : (_memory = ReadMemoryMb());

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>The graphics device, named by the window backend once it is up.</summary>
    public static string graphicsDeviceName { get; internal set; } = "unknown";

    /// <summary>
    /// A stable id of this machine for this application. Derived from the system's machine id (never
    /// the raw value, which the system treats as confidential), else a random id kept in the data folder.
    /// </summary>
    public static string deviceUniqueIdentifier => _deviceId ??= ResolveDeviceId(MachineIdFiles, Application.persistentDataPath);

    /// <summary>
    /// Takes its sources as parameters, while deviceUniqueIdentifier supplies the real ones and
    /// caches the result.
    /// </summary>
    internal static string ResolveDeviceId(IEnumerable<string> machineIdFiles, string dataDir)
    {
        foreach (var f in machineIdFiles)
        {
            var id = TryRead(f);
            if (IsHexId(id)) return AppSpecific(id!);
        }

        var path = Path.Combine(dataDir, DeviceIdFile);
        var kept = TryRead(path);
        // A missing or malformed file counts as no id and is replaced by a new one.
        if (IsHexId(kept)) return kept!;
        var made = Guid.NewGuid().ToString("N");
        // A failed write is only logged: the new id is still returned and cached, so it holds for
        // this run.
        try { AtomicFile.WriteAllText(path, made); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The device id could not be kept in '{dataDir}' ({e.Message}); it changes with every run");
        }
        return made;
    }

    // 32 hex digits; the system writes "uninitialized" before its id is set.
    static bool IsHexId(string? s) => s is { Length: 32 } && s.All(Uri.IsHexDigit);

    /// <summary>
    /// The machine id is the HMAC key and the application identifier the message, so applications
    /// with different identifiers get different ids on one machine. Changing the identifier changes
    /// the id.
    /// </summary>
    static string AppSpecific(string machineId)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machineId), Encoding.UTF8.GetBytes(Application.identifier));
        // Half of the 32 byte hash gives 32 hex digits, the same form as the random id.
        return Convert.ToHexStringLower(mac.AsSpan(0, 16));
    }

    /// <summary>
    /// Trimming drops the final newline, which would otherwise fail the length check in IsHexId. An
    /// empty file gives an empty string, not null.
    /// </summary>
    static string? TryRead(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string ReadOperatingSystem()
    {
        string bits = Environment.Is64BitOperatingSystem ? "64bit" : "32bit";
        if (OperatingSystem.IsLinux())
        {
            var release = TryRead("/etc/os-release");
            var pretty = release?.Split('\n').FirstOrDefault(l => l.StartsWith("PRETTY_NAME=", StringComparison.Ordinal));
            // A line PRETTY_NAME="Some Linux" becomes "Some Linux 64bit"; without such a line the
            // general description below is used.
            if (pretty is not null)
                return $"{pretty["PRETTY_NAME=".Length..].Trim('"')} {bits}";
        }
        return $"{RuntimeInformation.OSDescription} {bits}";
    }

    static string ReadDeviceModel()
    {
        var product = TryRead("/sys/devices/virtual/dmi/id/product_name");
        var vendor = TryRead("/sys/devices/virtual/dmi/id/sys_vendor");
        // Product "A" and vendor "B" give "A (B)"; without a product the vendor is ignored and the
        // processor architecture is named.
        if (!string.IsNullOrEmpty(product))
            return string.IsNullOrEmpty(vendor) ? product : $"{product} ({vendor})";
        return $"PC ({RuntimeInformation.OSArchitecture})";
    }

    static int ReadMemoryMb()
    {
        var meminfo = TryRead("/proc/meminfo");
        var line = meminfo?.Split('\n').FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
        if (line is not null)
        {
            // The line counts in kilobytes: "MemTotal: 16384000 kB" has 16384000 as its second
            // part, and dividing by 1024 gives 16000.
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var kb))
                return (int)(kb / 1024);
        }
        // The garbage collector's figure can be below the physical memory, for example under a
        // container limit.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
