/*
 * Follows the analytics user id from the device hash through the stored JSON file and back. Each
 * new UserIdManager stands for one start of the game, and the tests plant a stored value first
 * through SaveSystemJson under the same name, "Analytics". A usable value is kept, while a null,
 * overlong or control-character value gives way to the SHA-256 of the device identifier and a
 * warning.
 */
using Engine.Devices;
using Newtonsoft.Json.Linq;
using Orvane.Analytics;
using Orvane.Lite.Utils;
using Xunit;

namespace Game.Tests.Analytics;

public sealed class UserIdTests : AnalyticsFixture
{
    string StoreFile => Path.Combine(Host.DataDir, "Analytics");

    /// <summary>
    /// Reads the file afresh on each call, so a check sees what the latest start wrote.
    /// </summary>
    JObject Stored() => JObject.Parse(File.ReadAllText(StoreFile));

    [Fact]
    public void The_first_start_derives_the_id_from_the_device_and_every_start_writes_it_back()
    {
        var first = new UserIdManager().GetUserId();

        Assert.Equal(SHA256Util.Hash(SystemInfo.deviceUniqueIdentifier), first);
        Assert.Matches("^[0-9a-f]{64}$", first);
        // The stored value is itself JSON text, so the id carries its own quotes inside the outer
        // string.
        Assert.Equal("\"" + first + "\"", (string?)Stored()["userId"]);
        Assert.Equal("0", (string?)Stored()["_v"]);

        Assert.Equal(first, new UserIdManager().GetUserId());
        // The version goes from 0 to 1 although the id is unchanged, which shows that the second
        // start wrote the file again.
        Assert.Equal("1", (string?)Stored()["_v"]);
    }

    [Fact]
    public void A_stored_id_is_kept_as_it_is()
    {
        new SaveSystemJson("Analytics", false, 1.0f, false, null).SetValue("userId", "kept-id");

        // The kept id is no 64-digit hash, so a stored value need not look like a derived one to
        // be accepted.
        Assert.Equal("kept-id", new UserIdManager().GetUserId());
        Assert.Equal("\"kept-id\"", (string?)Stored()["userId"]);
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void A_damaged_stored_id_is_made_again_from_the_device_with_a_warning()
    {
        new SaveSystemJson("Analytics", false, 1.0f, false, null).SetValue<string?>("userId", null);

        Assert.Equal(SHA256Util.Hash(SystemInfo.deviceUniqueIdentifier), new UserIdManager().GetUserId());
        Assert.True(Host.HasLog(Engine.Core.LogType.Warning, "ORVANE ANALYTICS: The stored user id is unreadable"));
    }

    /// <summary>
    /// The first two cases fail by length alone. The third has 10 + 14 = 24 characters, well below
    /// the failing lengths, so it is the line feed that gets it refused.
    /// </summary>
    [Theory]
    [InlineData(129, "")]
    [InlineData(1_000_000, "")]
    [InlineData(10, "\nerror: forged")]
    public void A_stored_id_too_long_or_with_control_characters_is_made_again_from_the_device(int length, string tail)
    {
        new SaveSystemJson("Analytics", false, 1.0f, false, null).SetValue("userId", new string('a', length) + tail);

        var id = new UserIdManager().GetUserId();
        Assert.Equal(SHA256Util.Hash(SystemInfo.deviceUniqueIdentifier), id);
        // The new id must also replace the bad one on disk, or the next start would meet the same
        // value again.
        Assert.Equal("\"" + id + "\"", (string?)Stored()["userId"]);
        Assert.True(Host.HasLog(Engine.Core.LogType.Warning, "ORVANE ANALYTICS: The stored user id is unreadable"));
    }

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("é", "4a99557e4033c3539de2eb65472017cad5f9557f7a0625a09f1c3f6e2ba69c4c")]
    public void Hash_is_sha256_of_the_utf8_bytes_in_lower_case_hex(string value, string expected)
    {
        Assert.Equal(expected, SHA256Util.Hash(value));
    }
}
