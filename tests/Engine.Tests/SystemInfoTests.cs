/*
 * Checks how SystemInfo finds a device id and fills in its device facts. ResolveDeviceId tries a
 * list of machine id files in order and falls back to a random id kept in the data folder. The
 * tests pass their own file list and the host's data folder, so the id tests do not depend on the
 * machine they run on.
 */
using Engine.Devices;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests;

public sealed class SystemInfoTests
{
    [Fact]
    public void Without_a_machine_id_a_random_id_is_made_once_and_kept_in_the_data_folder()
    {
        using var host = new TestHost();
        // A path that does not exist forces the fallback to the random id.
        var none = new[] { Path.Combine(host.DataDir, "no-machine-id") };

        var first = SystemInfo.ResolveDeviceId(none, host.DataDir);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(host.DataDir, "device-id")));
        // A newly made random id would differ, so equality shows that the kept file was read.
        Assert.Equal(first, SystemInfo.ResolveDeviceId(none, host.DataDir));

        // A damaged kept id is replaced.
        File.WriteAllText(Path.Combine(host.DataDir, "device-id"), "garbage");
        Assert.Matches("^[0-9a-f]{32}$", SystemInfo.ResolveDeviceId(none, host.DataDir));
        // The id must not reach the log, where it could identify a device.
        Assert.DoesNotContain(host.Logs, l => l.Message.Contains(first));
    }

    [Fact]
    public void A_machine_id_gives_a_stable_application_specific_id_without_exposing_it()
    {
        using var host = new TestHost();
        // Already has the shape of a result, 32 hex digits, so only the NotEqual check shows that
        // it is not passed through as it is.
        var raw = "0123456789abcdef0123456789abcdef";
        var uninitialised = Path.Combine(host.DataDir, "uninitialised");
        var machine = Path.Combine(host.DataDir, "machine-id");
        File.WriteAllText(uninitialised, "uninitialized\n");
        File.WriteAllText(machine, raw + "\n");

        var id = SystemInfo.ResolveDeviceId(new[] { uninitialised, machine }, host.DataDir);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(raw, id);
        // The same id without the first file shows that the "uninitialized" entry was skipped and
        // added nothing to the result.
        Assert.Equal(id, SystemInfo.ResolveDeviceId(new[] { machine }, host.DataDir));
        // No kept file may appear, since the random fallback was not needed.
        Assert.False(File.Exists(Path.Combine(host.DataDir, "device-id")));
    }

    [Fact]
    public void Device_facts_are_filled_in()
    {
        using var host = new TestHost();
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.Equal(Environment.MachineName, SystemInfo.deviceName);
        Assert.Equal(DeviceType.Desktop, SystemInfo.deviceType);
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.True(SystemInfo.processorCount > 0);
        Assert.Equal("unknown", SystemInfo.graphicsDeviceName);
        Assert.Matches("^[0-9a-f]{32}$", SystemInfo.deviceUniqueIdentifier);
    }
}
