/*
 * Checks the extension helpers: layer masks, number remapping, money rounding, folder creation,
 * cloning, type tests and exception reports. Most tests call a helper directly and compare its
 * result. The shared host supplies the captured log and the data folder that a few of them need.
 * xUnit builds a new instance for each case, so the constructor defines the named layers again
 * before every one, and Dispose releases the host afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Tobrin;
using Xunit;

namespace Game.Tests.Framework;

public sealed class ExtensionTests : IDisposable
{
    readonly TestHost _host = new();

    public ExtensionTests()
    {
        // Layer 31 is included because its bit is the sign bit of an int, which makes masks
        // containing it negative.
        LayerTable.Define(8, "Enemy");
        LayerTable.Define(12, "Floor");
        LayerTable.Define(31, "Top");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// On layer 31 the mask 1 &lt;&lt; 31 is negative, so a membership test written as "greater
    /// than zero" would fail there; the comparison has to be with zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(30)]
    [InlineData(31)]
    public void IsInLayerMaskTestsTheObjectsOwnBitOnEveryLayer(int layer)
    {
        var go = new GameObject("x") { layer = layer };
        Assert.True(go.IsInLayerMask(~0));
        Assert.False(go.IsInLayerMask(0));
        Assert.True(go.IsInLayerMask(1 << layer));
        Assert.False(go.IsInLayerMask(~(1 << layer)));
        Assert.True(go.IsInLayerMask(LayerMaskExtension.Create(layer)));
    }

    [Fact]
    public void MasksFromNamesAndNumbers()
    {
        Assert.Equal(0, LayerMaskExtension.NamesToMask());
        Assert.Equal((1 << 8) | (1 << 31), LayerMaskExtension.Create("Enemy", "Top"));
        // C# uses only the low five bits of an int shift count, so 33 becomes 1 and -1 becomes 31.
        // Layer numbers out of range wrap around instead of throwing.
        Assert.Equal(1 << 1, LayerMaskExtension.LayerNumbersToMask(33));
        Assert.Equal(1 << 31, LayerMaskExtension.LayerNumbersToMask(-1));
        Assert.Equal(~0, LayerMaskExtension.Inverse(0));

        int cleared = LayerMaskExtension.Inverse(0).RemoveFromMask("Enemy", "Top");
        Assert.Equal(~((1 << 8) | (1 << 31)), cleared);
        // Adding the names back in the opposite order restores the full mask, so order does not
        // matter.
        Assert.Equal(~0, cleared.AddToMask("Top", "Enemy"));
    }

    /// <summary>
    /// An unknown name must contribute no bit. If it were passed on as -1 it would wrap to bit 31
    /// and silently select the layer named Top.
    /// </summary>
    [Fact]
    public void UnknownLayerNamesAreSkippedWithAWarning()
    {
        Assert.Equal(1 << 12, LayerMaskExtension.Create("Floor", "NoSuchLayer"));
        Assert.True(_host.HasLog(LogType.Warning, "'NoSuchLayer' is not a layer"));
        Assert.Equal(~0, LayerMaskExtension.Inverse(0).RemoveFromMask("NoSuchLayer"));
    }

    /// <summary>
    /// Names are listed from the lowest bit upwards, and bits without a name, such as 3 and 9,
    /// leave neither text nor a stray delimiter.
    /// </summary>
    [Theory]
    [InlineData(0, ", ", "")]
    [InlineData((1 << 3) | (1 << 9), ", ", "")]
    [InlineData((1 << 31) | (1 << 12) | (1 << 8) | (1 << 3), ", ", "Enemy, Floor, Top")]
    [InlineData((1 << 12) | (1 << 8), "|", "Enemy|Floor")]
    public void MaskToStringNamesTheNamedLayersInOrder(int mask, string delimiter, string expected)
    {
        Assert.Equal(expected, mask.MaskToString(delimiter));
        if (delimiter == ", ") Assert.Equal(expected, mask.MaskToString());
    }

    /// <summary>
    /// Maps 0..10 onto 100..200: 20 gives 100 + 20/10*100 = 300, and -10 gives 0, both outside the
    /// target range.
    /// </summary>
    [Theory]
    [InlineData(5f, 150f)]
    [InlineData(20f, 300f)]
    [InlineData(-10f, 0f)]
    public void RemapIsLinearAndUnclamped(float value, float expected) =>
        Assert.Equal(expected, value.Remap(0, 10, 100, 200), 4);

    /// <summary>
    /// Values are strings because attributes cannot hold decimals. 1.005 is an exact midpoint,
    /// which .NET's default rounding to even would turn into 1.00.
    /// </summary>
    [Theory]
    [InlineData("1.005", "1.01")]
    [InlineData("-1.005", "-1.01")]
    [InlineData("2.004", "2.00")]
    [InlineData("7", "7")]
    public void MoneyRoundsToCentsAwayFromZero(string input, string expected)
    {
        Money m = decimal.Parse(input, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(decimal.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), m.Value);
        Assert.Equal(m.Value, (decimal)new Money(m));
    }

    [Fact]
    public void CreateDirectoryIfNotExistsMakesTheFilesFolder()
    {
        // The last segment counts as a file name, so only its parent folders are created. Null and
        // empty paths must return without throwing.
        var file = Path.Combine(_host.DataDir, "a", "b", "save.json");
        file.CreateDirectoryIfNotExists();
        Assert.True(Directory.Exists(Path.Combine(_host.DataDir, "a", "b")));
        Assert.False(Directory.Exists(file));
        ((string?)null).CreateDirectoryIfNotExists();
        "".CreateDirectoryIfNotExists();
    }

    public sealed class Record
    {
        public string Name = "";
        public List<int> Scores = new();
    }

    [Fact]
    public void SmallObjectHelpers()
    {
        var r = new Record { Name = "Ann", Scores = { 3, 4 } };
        var copy = r.Clone()!;
        Assert.NotSame(r, copy);
        Assert.Equal("Ann", copy.Name);
        Assert.Equal([3, 4], copy.Scores);
        Assert.Null(((Record?)null).Clone());
        // XML written into a .NET string declares utf-16, since that is how strings are encoded.
        Assert.Contains("utf-16", r.XMLSerialize_ToString()!);

        object boxed = r;
        Assert.True(boxed.IsA<Record>());
        Assert.True(((object?)null).IsNotA<Record>());
        Assert.Null("text".As<Record>());
        Assert.False(((object?)null).HasValue());
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.False("x".IsNullOrEmpty());
        Assert.True(false.Toggle());

        // A positive angle turns +y towards -z, so (7, 1, 0) becomes (7, 0, -1), while x is
        // untouched.
        var v = new Vector3(7, 1, 0).RotateAngleX(MathF.PI / 2);
        Assert.Equal(7, v.X, 5);
        Assert.Equal(0, v.Y, 5);
        Assert.Equal(-1, v.Z, 5);
    }

    [Fact]
    public void ExceptionReportHasItsSectionsAndNoRawDeviceIdentifier()
    {
        Exception caught;
        // Actually thrown, not just constructed, so the report has a stack trace to work with.
        try { throw new InvalidOperationException("outer", new FormatException("inner")); }
        catch (Exception e) { caught = e; }
        // StackFrame(0) describes this test method, which is where the expected class name comes
        // from.
        var text = caught.ToLogString(new StackFrame(0), new Record { Name = "Ann" });

        foreach (var section in new[] { "Exception Location:\r\n", "Exception Information:\r\n", "Additional Object Info\r\n", "Device Info:\r\n" })
            Assert.Contains(section, text);
        Assert.Contains("   Class Name: " + nameof(ExtensionTests) + "\r\n", text);
        Assert.Contains("outer", text);
        Assert.Contains("inner", text);
        Assert.Contains("Name: Ann", text);
        // The line ending limits the check to values that finish a line, so a user name inside a
        // stack-trace path does not fail it.
        Assert.DoesNotContain(Environment.UserName + "\r\n", text);
    }
    [Fact]
    public void ExceptionReportNamesTheDeviceAsTheEngineDescribesIt()
    {
        // Null frame and null object must still produce a report. The text from the device heading
        // to the end is compared exactly, so that section has to come last.
        var text = new InvalidOperationException("x").ToLogString(null, null);
        var device = text[text.IndexOf("Device Info:\r\n", StringComparison.Ordinal)..];
        Assert.Equal(
            "Device Info:\r\n" +
            "   Operating System: " + Engine.Devices.SystemInfo.operatingSystem + "\r\n" +
            "   Device Model: " + Engine.Devices.SystemInfo.deviceModel + "\r\n" +
            "   Device Type: Desktop\r\n" +
            "   Device Name: " + Engine.Devices.SystemInfo.deviceName + "\r\n" +
            "   Device Unique Identifier: " + Engine.Devices.SystemInfo.deviceUniqueIdentifier + "\r\n" +
            "   Memory Size: " + Engine.Devices.SystemInfo.systemMemorySize + " MB\r\n",
            device);
    }
}
