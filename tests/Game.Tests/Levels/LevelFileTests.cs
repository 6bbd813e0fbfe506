/*
 * Tests how level JSON is read and checked. LevelFile.Parse takes the text and a file name used in
 * messages, and returns either a level or null with errors in the host log. Faults in the file's
 * own fields reject it, whereas mismatched stops and unknown colours are reported and patched so
 * that the level still loads.
 */
using Kavari.Scenes.Levels;

namespace Game.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// The smallest path that passes the checks, used to reach faults in other sections. It is a
    /// fragment without outer braces, and a constant so that it can be joined into attribute
    /// arguments.
    /// </summary>
    const string TwoNodes = """
        "path": { "blocks": [ { "nodes": [ { "position": [0, 0, 0] }, { "position": [0, 0, 10] } ] } ] }
        """;

    /// <summary>
    /// Expected errors are separated by '|' and listed in the order they are logged. Text that
    /// can't be read as JSON, or a value of the wrong type, gives one error with the line number.
    /// Once the text is read, the checks carry on past a first fault: the row with resolution 0 and
    /// a node lacking its position reports both.
    /// </summary>
    [Theory]
    [InlineData("{ \"path\": { \"resolution\": 10, ", "Level file 'bad.json' is broken at field 'path.resolution' (line 1)")]
    [InlineData("{ \"path\": { \"resolution\": \"ten\" } }", "Level file 'bad.json' is broken at field 'path.resolution' (line 1)")]
    [InlineData("{ \"name\": \"x\" }", "Level file 'bad.json': field 'path' is missing")]
    [InlineData("{ \"path\": { \"blocks\": [ { \"nodes\": [ { \"position\": [0, 0, 0] } ] } ] } }", "Level file 'bad.json': field 'path.blocks' needs at least two nodes")]
    [InlineData("{ \"path\": { \"blocks\": [ { \"nodes\": [ { \"position\": [0, 0, 0] }, { \"position\": [0, 10] } ] } ] } }",
        "Level file 'bad.json': field 'path.blocks[0].nodes[1].position' needs three numbers")]
    [InlineData("{ \"path\": { \"resolution\": 0, \"blocks\": [ { \"nodes\": [ { \"position\": [0, 0, 0] }, { } ] } ] } }",
        "field 'path.resolution' must be above 0|field 'path.blocks[0].nodes[1].position' is missing")]
    [InlineData("{ " + TwoNodes + ", \"gates\": [ { \"position\": [0, 1, 5], \"multiplier\": 9 } ], \"props\": [ null ] }",
        "field 'props[0]' is empty|field 'gates[0].multiplier' must be 2 to 5")]
    public void A_broken_file_gives_no_level_and_an_error_naming_the_file_and_field(string text, string expected)
    {
        using var host = new TestHost();
        Assert.Null(LevelFile.Parse(text, "bad.json"));
        var errors = host.LogsOf(LogType.Error).Select(l => l.Message).ToList();
        var want = expected.Split('|');
        // The counts must match exactly, so a follow-on error caused by the first one would also
        // fail.
        Assert.Equal(want.Length, errors.Count);
        for (int i = 0; i < want.Length; i++) Assert.Contains(want[i], errors[i]);
    }

    [Fact]
    public void Stops_and_groups_must_match_and_a_stop_without_a_group_becomes_a_plain_node()
    {
        using var host = new TestHost();
        // Trigger 1 has both a node and a group. Trigger 2 has just a node, at index 2, and
        // trigger 3 just a group, at index 1, so each kind of mismatch occurs once.
        var level = LevelFile.Parse("""
            { "path": { "blocks": [ { "nodes": [
                { "position": [0, 0, 0] }, { "position": [0, 0, 10], "trigger": 1 }, { "position": [0, 0, 20], "trigger": 2 }, { "position": [0, 0, 30] } ] } ] },
              "groups": [ { "trigger": 1 }, { "trigger": 3 } ] }
            """, "mismatch.json");

        Assert.NotNull(level);
        var nodes = level!.path!.blocks[0].nodes;
        Assert.Equal(1, nodes[1].trigger);
        // Clearing the trigger turns the node into a plain one, so the character doesn't halt for
        // a group that isn't there.
        Assert.Null(nodes[2].trigger);
        Assert.Equal(new[]
        {
            "Level file 'mismatch.json': field 'path.blocks[0].nodes[2].trigger': no group has trigger 2; the character walks on",
            "Level file 'mismatch.json': field 'groups[1].trigger': no path node stops at trigger 3; the group never wakes",
        }, host.LogsOf(LogType.Error).Select(l => l.Message));
    }

    [Fact]
    public void Unknown_fields_are_kept_for_enemies_and_ignored_elsewhere_and_colours_fall_back_to_grey()
    {
        using var host = new TestHost();
        // Holds an unknown field at the top level ("future") and one on an enemy ("mood"). The
        // first piece names a palette entry and the second a colour that doesn't exist.
        var level = LevelFile.Parse("""
            { "path": { "blocks": [ { "nodes": [ { "position": [0, 0, 0], "trigger": 0 }, { "position": [0, 0, 10] } ] } ] },
              "future": 1, "palette": { "floor": "#336699" },
              "pieces": [ { "position": [0, 0, 0], "color": "floor" }, { "position": [0, 0, 0], "color": "lava" } ],
              "groups": [ { "trigger": 0, "enemies": [ { "position": [0, 0, 5], "mood": "grumpy" } ] } ] }
            """, "open.json");

        Assert.NotNull(level);
        // Unknown enemy fields are gathered in "more", where code for a particular enemy can look
        // them up.
        Assert.Equal("grumpy", (string?)level!.groups[0].enemies[0].more["mood"]);
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99), level.Colour(level.pieces[0].color));
        Assert.Equal(Color.gray, level.Colour(level.pieces[1].color));
        // An unknown colour is a warning, not an error, and names the piece by its index.
        Assert.True(host.HasLog(LogType.Warning, "field 'pieces[1].color': 'lava' is neither a colour nor a palette entry"));
        Assert.Empty(host.LogsOf(LogType.Error));
    }
}
