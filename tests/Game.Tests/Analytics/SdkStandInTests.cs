/*
 * Checks the record that the Facebook and GameAnalytics calls leave behind: SdkCallLog keeps it in
 * memory and as JSON lines in the host's data folder. One test makes a fixed series of calls and
 * reads the file back by position, so the order of the calls and the line indexes must change
 * together. Another fills the file up to its limit to see it moved aside, and the last steps the
 * host frame by frame to time the initialisation callback.
 */
using Engine.Core;
using Engine.Sdk;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Game.Tests.Analytics;

public sealed class SdkStandInTests : AnalyticsFixture
{
    [Fact]
    public void Every_call_is_one_json_line_in_the_data_folder_and_nothing_else_is_written()
    {
        FacebookAppEvents.Init();
        FacebookAppEvents.ActivateApp();
        // The null stands where a value could be given; the record must still hold the three
        // parameters in this order and keep the float's fraction.
        FacebookAppEvents.LogAppEvent("game_completed", null, new Dictionary<string, object> { ["custom_user_id"] = "u", ["level_number"] = "7", ["score"] = 123.9f });
        GameAnalytics.SetCustomId("u");
        GameAnalytics.Initialize();
        GameAnalytics.NewProgressionEvent(GAProgressionStatus.Complete, "7", 123);
        GameAnalytics.NewProgressionEvent(GAProgressionStatus.Start, "8");
        GameAnalytics.NewDesignEvent("Shop", 2.5f);
        GameAnalytics.NewDesignEvent("Shop");

        // The whole folder is listed, so a stray file from any call fails the test too.
        Assert.Equal(new[] { SdkCallLog.FileName }, Directory.GetFiles(Host.DataDir).Select(Path.GetFileName));
        var lines = File.ReadAllLines(SdkCallLog.FilePath).Select(JObject.Parse).ToList();
        Assert.Equal(SdkCallLog.Calls.Count, lines.Count);
        Assert.Equal(
            new[]
            {
                "facebook Init", "facebook ActivateApp", "facebook LogAppEvent", "gameanalytics SetCustomId", "gameanalytics Initialize",
                "gameanalytics NewProgressionEvent", "gameanalytics NewProgressionEvent", "gameanalytics NewDesignEvent", "gameanalytics NewDesignEvent",
            },
            lines.Select(l => l["sdk"] + " " + l["call"]));
        Assert.Equal(new[] { "custom_user_id", "level_number", "score" }, ((JObject)lines[2]["parameters"]!).Properties().Select(p => p.Name));
        Assert.Equal(123.9f, lines[2]["parameters"]!["score"]!.Value<float>());
        Assert.Equal("Complete", (string?)lines[5]["status"]);
        Assert.Equal(123, (int)lines[5]["score"]!);
        // The indexer gives null just for a missing property, since a JSON null would come back as
        // a token. The call without a score must therefore leave the key out.
        Assert.Null(lines[6]["score"]);
        Assert.Equal(2.5f, (float)lines[7]["value"]!);
        Assert.Null(lines[8]["value"]);
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void A_full_record_becomes_the_previous_part_and_a_new_file_starts()
    {
        // Each line is 1023 characters and a line feed, 1024 bytes, so the division fills the file
        // exactly to the limit if that is a multiple of 1024.
        var line = new string('x', 1023) + "\n";
        File.WriteAllText(SdkCallLog.FilePath, string.Concat(Enumerable.Repeat(line, (int)(SdkCallLog.RotateAtBytes / line.Length))));
        var previous = Path.Combine(Host.DataDir, SdkCallLog.PreviousFileName);
        // An earlier previous part is put in place, so the rotation has to replace it rather than
        // fail or append; the length check below would show leftover bytes.
        File.WriteAllText(previous, "older\n");

        GameAnalytics.NewDesignEvent("Shop");
        GameAnalytics.NewDesignEvent("Shop");

        Assert.Equal(SdkCallLog.RotateAtBytes, new FileInfo(previous).Length);
        Assert.Equal(2, File.ReadAllLines(SdkCallLog.FilePath).Length);
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void Facebook_initialisation_completes_on_the_main_thread_in_a_later_frame()
    {
        int completedInFrame = -1;
        int requestedInFrame = -1;
        // The request is queued and runs inside the first step, which gives it a frame number of
        // its own to compare with.
        Host.Runtime.RunOnMainThread(() =>
        {
            requestedInFrame = Time.frameCount;
            FacebookAppEvents.Init(() =>
            {
                Assert.True(FacebookAppEvents.IsInitialized);
                completedInFrame = Time.frameCount;
            });
        });

        Host.Step();
        // The request has been made by now, yet its callback must not have run within the same
        // frame.
        Assert.Equal(-1, completedInFrame);
        Host.Step();

        Assert.Equal(requestedInFrame + 1, completedInFrame);
    }
}
