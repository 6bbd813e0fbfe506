/*
 * Checks what game code reads from the input statics frame by frame, for input given through the
 * test host and for raw events queued between frames. Reader turns the state into short strings
 * from Update, LateUpdate and a coroutine, and the tests compare those strings with the expected
 * sequence. Load must come first, since it steps once and clears the list, which makes entry zero
 * belong to the first frame with input. The last test covers a scene that is opened by a press.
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
        /// Gives three marks for the left button and three for the key: down, held, up. A frame in
        /// which only the button goes down reads "DH- ---", because a press counts as held in its
        /// first frame.
        /// </summary>
        string Read() =>
            $"{(GetMouseButtonDown(0) ? "D" : "-")}{(GetMouseButton(0) ? "H" : "-")}{(GetMouseButtonUp(0) ? "U" : "-")}" +
            $" {(GetKeyDown(key) ? "D" : "-")}{(GetKey(key) ? "H" : "-")}{(GetKeyUp(key) ? "U" : "-")}";

        protected internal override void Update() => frames.Add("update " + Read());
        protected internal override void LateUpdate() => frames.Add("late " + Read());

        /// <summary>
        /// Never ends by itself; it adds one reading per frame, between those of Update and
        /// LateUpdate.
        /// </summary>
        public IEnumerator Watch()
        {
            while (true) { frames.Add("routine " + Read()); yield return null; }
        }
    }

    Reader Load()
    {
        Reader r = null!;
        Scene(() => r = Make<Reader>("Reader"));
        Host.Step();
        r.frames.Clear();
        return r;
    }

    [Fact]
    public void Pointer_edges_last_one_frame_held_lasts_until_release_and_every_reader_sees_the_same_snapshot()
    {
        var r = Load();
        r.StartCoroutine(r.Watch());
        // Drops anything Watch recorded while starting; an extra entry would shift the groups of
        // three compared below.
        r.frames.Clear();

        Host.Press(new Vector2(100, 50));
        Host.Step(3);
        Host.Release();
        Host.Step(2);

        var expected = new[] { "DH- ---", "-H- ---", "-H- ---", "--U ---", "--- ---" };
        // Each frame leaves three entries, so frame f starts at f * 3: frame 1 is entries 3 to 5,
        // all "-H- ---".
        for (int f = 0; f < expected.Length; f++)
            Assert.Equal(new[] { "update " + expected[f], "routine " + expected[f], "late " + expected[f] }, r.frames.Skip(f * 3).Take(3));
    }

    [Fact]
    public void A_tap_presses_in_one_frame_and_releases_in_the_next_at_the_given_bottom_left_position()
    {
        var r = Load();
        var at = new Vector2(12, 900);
        // A single call covers both edges: the release follows in the next frame without a Release
        // here.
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
        // Cutting seven characters removes "update " and leaves the marks.
        Assert.Equal(new[] { "--- DH-", "--- -H-", "--- --U", "--- ---" }, r.frames.Where(l => l.StartsWith("update", StringComparison.Ordinal)).Select(l => l[7..]));
        // R was never released, so it is still held, yet anyKeyDown is false because it reports
        // only keys that went down in this frame.
        Assert.True(GetKey(KeyCode.R));
        Assert.False(anyKeyDown);

        // Unlike PressKey on Host.Input, which holds the key until ReleaseKey, this one lets go by
        // itself in the next frame.
        Host.PressKey(KeyCode.N);
        Host.Step();
        Assert.True(GetKeyDown(KeyCode.N));
        Assert.True(anyKeyDown);
        Host.Step();
        Assert.True(GetKeyUp(KeyCode.N));
    }
    /// <summary>A window backend's intake: events arrive in bursts between frames and are handed on through the queue.</summary>
    sealed class Burst : IInputSource
    {
        public readonly InputEventQueue Events = new();
        public Vector2 Live;

        /// <summary>
        /// The live position is set first so that a position returned by the queue replaces it. A
        /// click is then read where it happened, even if the pointer has moved on since.
        /// </summary>
        public void Poll(InputState state)
        {
            state.SetPointerPosition(Live);
            if (Events.ApplyTo(state) is { } at) state.SetPointerPosition(at);
        }
    }

    Burst Intake()
    {
        var burst = new Burst();
        Host.Runtime.InputSource = burst;
        return burst;
    }

    /// <summary>
    /// Keeps only the three button marks of each Update entry, characters 7 to 9.
    /// </summary>
    static IEnumerable<string> Updates(Reader r) => r.frames.Where(l => l.StartsWith("update", StringComparison.Ordinal)).Select(l => l[7..10]);

    /// <summary>
    /// A button changes at most once a frame, and later changes wait in the queue. PRPR therefore
    /// needs four frames for its edges, and a fifth shows the button at rest.
    /// </summary>
    [Theory]
    [InlineData("PR", "DH- --U ---")]            // a quick click: pressed this frame, released the next
    [InlineData("PRPR", "DH- --U DH- --U ---")]  // two quick clicks: two taps over the following frames
    [InlineData("PPR", "DH- --U ---")]           // a press of a held button changes nothing
    [InlineData("R", "--- ---")]                 // nor a release of a free one
    public void Button_events_that_arrive_between_two_frames_are_all_seen_in_order(string burst, string frames)
    {
        var r = Load();
        var intake = Intake();
        foreach (var e in burst) intake.Events.Button(0, e == 'P', new Vector2(5, 5));
        Host.Step(frames.Split(' ').Length);
        Assert.Equal(frames.Split(' '), Updates(r));
    }

    [Fact]
    public void A_held_press_spans_frames_a_quick_key_tap_still_acts_and_a_click_is_seen_where_it_happened()
    {
        var r = Load();
        var intake = Intake();
        intake.Live = new Vector2(300, 300);
        intake.Events.Button(0, true, new Vector2(10, 20));
        intake.Events.Key(KeyCode.E, true);
        // Button and key go down together in the first frame; only this release waits for the
        // second, because it concerns a key that has just changed.
        intake.Events.Key(KeyCode.E, false);
        Host.Step();
        Assert.Equal(new Vector2(10, 20), pointerPosition);
        Host.Step(2);
        Assert.Equal(new Vector2(300, 300), pointerPosition);
        intake.Events.Button(0, false, new Vector2(40, 50));
        Host.Step();
        Assert.Equal(new Vector2(40, 50), pointerPosition);
        Assert.Equal(new[] { "update DH- DH-", "update -H- --U", "update -H- ---", "update --U ---" },
            r.frames.Where(l => l.StartsWith("update", StringComparison.Ordinal)));
        Assert.False(intake.Events.HasPending);
    }
    sealed class Opener : Behaviour
    {
        protected internal override void Update()
        {
            if (GetMouseButtonDown(0)) Engine.Scenes.SceneManager.LoadScene("Next");
        }
    }

    sealed class AwakeReader : Behaviour
    {
        /// <summary>
        /// Static, so the test can read it without a reference to the component; it has to be
        /// cleared before each use.
        /// </summary>
        public static readonly List<string> Seen = new();

        protected internal override void Awake() => Seen.Add($"awake {GetMouseButtonDown(0)} {GetKeyDown(KeyCode.E)} {GetMouseButton(0)}");

        protected internal override void Update() => Seen.Add($"update {GetMouseButtonDown(0)}");
    }

    /// <summary>
    /// The press that opens a scene must not also act inside it. Opener asks for the load during
    /// Update and the new scene awakes at the end of that frame, where the down edges read false
    /// but the button still reads as held.
    /// </summary>
    [Fact]
    public void A_scene_activated_at_the_end_of_a_press_frame_does_not_see_that_press()
    {
        AwakeReader.Seen.Clear();
        Host.AddScene("Next", _ => Make<AwakeReader>("Reader"));
        Scene(() => Make<Opener>("Opener"));
        Host.Press(new Vector2(1, 1));
        Host.Input.PressKey(KeyCode.E);
        Host.Step();
        // The frame's readers still see its press once the frame is over.
        Assert.True(GetMouseButtonDown(0));
        // The edge is over by the new scene's first Update, which therefore reads false as well.
        Host.Step();
        Assert.Equal(new[] { "awake False False True", "update False" }, AwakeReader.Seen);
    }
}
