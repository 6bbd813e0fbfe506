/*
 * Checks that pointer and key input becomes a one-frame pressed edge, a held state and a one-frame
 * released edge. Load puts a Reader into a scene, and the Reader records mouse button 0 and one
 * key from Update, LateUpdate and, when started, a coroutine. Tests queue input on Host, step
 * frames and compare the recorded strings, so input has to be queued before the Step that should
 * see it.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Xunit;
using static Engine.Input.Input;

namespace Engine.Tests;

public sealed class InputTests : HostTest
{
    sealed class Reader : Behaviour
    {
        public readonly List<string> frames = new();
        public KeyCode key = KeyCode.E;

        /// <summary>
        /// Three characters for the pointer, a space, then three for the key: D is the pressed
        /// edge, H held, U the released edge. "DH- ---" is the frame of a click, and on release U
        /// stands alone.
        /// </summary>
        string Read() =>
            $"{(GetMouseButtonDown(0) ? "D" : "-")}{(GetMouseButton(0) ? "H" : "-")}{(GetMouseButtonUp(0) ? "U" : "-")}" +
            $" {(GetKeyDown(key) ? "D" : "-")}{(GetKey(key) ? "H" : "-")}{(GetKeyUp(key) ? "U" : "-")}";

        protected internal override void Update() => frames.Add("update " + Read());
        protected internal override void LateUpdate() => frames.Add("late " + Read());

        public IEnumerator Watch()
        {
            while (true) { frames.Add("routine " + Read()); yield return null; }
        }
    }

    Reader Load()
    {
        Reader r = null!;
        Scene(() => r = Make<Reader>("Reader"));
        // One frame runs and its readings are dropped, so a test's first recorded frame is the
        // first one after its own input.
        Host.Step();
        r.frames.Clear();
        return r;
    }

    [Fact]
    public void Pointer_edges_last_one_frame_held_lasts_until_release_and_every_reader_sees_the_same_snapshot()
    {
        var r = Load();
        r.StartCoroutine(r.Watch());
        // Drops a line the coroutine may write as it starts, which would shift the groups of three
        // compared below.
        r.frames.Clear();

        Host.Press(new Vector2(100, 50));
        Host.Step(3);
        Host.Release();
        Host.Step(2);

        var expected = new[] { "DH- ---", "-H- ---", "-H- ---", "--U ---", "--- ---" };
        // A frame adds three lines in the order update, routine, late, so frame f starts at index
        // f * 3.
        for (int f = 0; f < expected.Length; f++)
            Assert.Equal(new[] { "update " + expected[f], "routine " + expected[f], "late " + expected[f] }, r.frames.Skip(f * 3).Take(3));
    }

    [Fact]
    public void A_tap_presses_in_one_frame_and_releases_in_the_next_at_the_given_bottom_left_position()
    {
        var r = Load();
        var at = new Vector2(12, 900);
        Host.Tap(at);
        Host.Step();
        Assert.Equal(new Vector3(12, 900, 0), mousePosition);
        Assert.Equal(at, pointerPosition);
        Host.Step(2);
        Assert.Equal(new[] { "update DH- ---", "late DH- ---", "update --U ---", "late --U ---", "update --- ---", "late --- ---" }, r.frames);
        Assert.Equal(at, pointerPosition);
    }

    [Fact]
    public void Keys_have_pressed_held_and_released_frames()
    {
        var r = Load();
        Host.Input.PressKey(KeyCode.E);
        Host.Input.PressKey(KeyCode.R);
        Host.Step(2);
        Host.Input.ReleaseKey(KeyCode.E);
        Host.Step(2);
        // The slice cuts the seven characters of "update ", leaving the reading.
        Assert.Equal(new[] { "--- DH-", "--- -H-", "--- --U", "--- ---" }, r.frames.Where(l => l.StartsWith("update", StringComparison.Ordinal)).Select(l => l[7..]));
        // R was pressed but not released, so it is still held, yet its pressed edge has passed and
        // anyKeyDown is false.
        Assert.True(GetKey(KeyCode.R));
        Assert.False(anyKeyDown);

        Host.PressKey(KeyCode.N);
        Host.Step();
        Assert.True(GetKeyDown(KeyCode.N));
        Assert.True(anyKeyDown);
        Host.Step();
        // No release was queued: Host.PressKey lets go by itself in the following frame, unlike
        // Host.Input.PressKey above.
        Assert.True(GetKeyUp(KeyCode.N));
    }
}
