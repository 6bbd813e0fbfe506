/*
 * Tests how an options object becomes debug entries and how the on-screen panel drives them.
 * DebugOption.Collect reads the public members and attributes of Options, and the first two tests
 * check the resulting order and the stepping of numbers without a host. The other tests need a
 * TestHost first, then register an Options instance with DebugOptionsPanel, lay the panel out and
 * tap the rectangles of its rows. Results are read back from the same Options instance, whose
 * Calls list records the operations that ran.
 */
using System.Numerics;
using Engine.Core;
using Engine.Debugging;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Debugging;

public class DebugOptionsPanelTests
{
    /// <summary>
    /// The members are declared out of their expected order, so the grouping test can't pass by
    /// following the declaration order.
    /// </summary>
    public sealed class Options
    {
        public List<string> Calls = new();

        [Category("Tuning"), Sort(1)]
        public bool Flag { get; set; }

        /// <summary>
        /// The range's top is not a multiple of the increment, so stepping up from 0 gives 2 and
        /// then the clamped 3, not 4.
        /// </summary>
        [Category("Tuning"), Sort(0), NumberRange(0, 3), Increment(2)]
        public int Count { get; set; }

        [Category("Motion"), NumberRange(0, 1), Increment(0.25)]
        public float Speed { get; set; } = 0.5f;

        /// <summary>
        /// Has no setter, so it becomes a Value entry. DisplayName changes the entry's Name, while
        /// MemberName stays "LevelName", which the panel test searches for.
        /// </summary>
        [Category("Motion"), DisplayName("Level name")]
        public string LevelName => "Dunes";

        [Category("Motion")]
        public void Reset() => Calls.Add("reset");

        [Category("Motion")]
        public void Explode() => throw new InvalidOperationException("store write failed");

        /// <summary>
        /// Carries no category and so falls under "Default". It starts one below the largest long,
        /// so a step of 5 would overflow if added unchecked.
        /// </summary>
        public long Big { get; set; } = long.MaxValue - 1;

        // Not entries: statics, operations with arguments or results, hidden members.
        public static void Configure() { }
        public void Heal(int points) => Calls.Add("heal " + points);
        public int Compute() => 1;
        internal bool Hidden { get; set; }
    }

    /// <summary>
    /// Tuning is declared first but must come last, and Sort puts Count before Flag. In Motion,
    /// which has no Sort, the two properties precede the two operations.
    /// </summary>
    [Fact]
    public void Entries_are_grouped_by_category_then_sort_with_properties_before_operations()
    {
        var got = DebugOption.Collect(new Options()).Select(o => $"{o.Category}/{o.Name}/{o.Kind}");
        Assert.Equal(new[]
        {
            "Default/Big/Number",
            "Motion/Speed/Number", "Motion/Level name/Value", "Motion/Reset/Action", "Motion/Explode/Action",
            "Tuning/Count/Number", "Tuning/Flag/Toggle",
        }, got);
    }

    /// <summary>
    /// The expected value is start + steps × increment, clamped to the range. Count from 1 by -5
    /// gives 1 - 10 = -9, which becomes 0; Speed from 0.5 by 3 gives 1.25, which becomes 1.
    /// </summary>
    [Theory]
    [InlineData("Count", 0, 1, 2)]
    [InlineData("Count", 0, 2, 3)]    // clamped to the range's top
    [InlineData("Count", 3, -1, 1)]
    [InlineData("Count", 1, -5, 0)]
    [InlineData("Speed", 0.5, 1, 0.75)]
    [InlineData("Speed", 0.5, 3, 1.0)]
    [InlineData("Speed", 0.5, -3, 0.0)]
    [InlineData("Big", 9.2233720368547758E+18, 5, 9.2233720368547758E+18)] // the type's own edge never wraps round
    public void Numbers_step_by_their_increment_inside_their_range(string member, double start, int steps, double expected)
    {
        var options = new Options();
        var prop = typeof(Options).GetProperty(member)!;
        // Big keeps its initializer: the double in its row is 2^63, one more than a long can hold,
        // so converting it would throw an OverflowException.
        if (member != "Big") prop.SetValue(options, Convert.ChangeType(start, prop.PropertyType));
        var entry = DebugOption.Collect(options).Single(o => o.MemberName == member);
        entry.Step(steps);
        // Compared as doubles, where a long at the top of its range rounds to 2^63; a value that
        // had wrapped round would be negative and fail.
        Assert.Equal(expected, Convert.ToDouble(prop.GetValue(options)), 6);
    }

    /// <summary>
    /// Follows the panel from closed to open to closed, checking that it takes the pointer only
    /// while open.
    /// </summary>
    [Fact]
    public void F1_opens_the_panel_and_the_pointer_works_its_entries()
    {
        using var host = new TestHost();
        var options = new Options();
        DebugOptionsPanel.AddOptions(options);
        var panel = DebugOptionsPanel.Current;
        var centre = DebugOptionsPanel.ContentRect().center;

        // While closed, a tap in the middle of the content area must neither open the panel nor
        // count as being over an element.
        host.Tap(centre);
        host.Step(2);
        Assert.False(panel.IsOpen);
        Assert.False(EventSystem.IsPointerOverAnyElement(centre));

        host.PressKey(KeyCode.F1);
        host.Step();
        Assert.True(panel.IsOpen);
        Assert.True(EventSystem.IsPointerOverAnyElement(centre));

        panel.Layout();
        // Searches panel.Rows anew at each call, so a tap uses the row's present rectangle even if
        // the rows were rebuilt after an earlier tap.
        DebugOptionsPanel.Row Row(string member) => panel.Rows.Single(r => r.Option?.MemberName == member);
        Assert.Equal(new[] { "Default", "Motion", "Tuning" },
            panel.Rows.Where(r => r.Kind == DebugOptionsPanel.RowKind.Header).Select(r => r.Text));

        // Steps two frames after the tap, so that its effect is in place before the next tap or
        // assertion.
        void Tap(Vector2 p) { host.Tap(p); host.Step(2); }
        Tap(Row("Flag").Control.center);
        // One press is one increment: Count goes from 0 to 2, and the minus on Speed below goes
        // from 0.5 to 0.25.
        Tap(Row("Count").Plus.center);
        Tap(Row("Speed").Minus.center);
        Tap(Row("Reset").Rect.center);
        Tap(Row("LevelName").Rect.center); // a read-only value does nothing
        Assert.True(options.Flag);
        Assert.Equal(2, options.Count);
        Assert.Equal(0.25f, options.Speed);
        Assert.Equal(new[] { "reset" }, options.Calls);
        Assert.Equal("Dunes", Row("LevelName").Option!.ValueText);

        host.PressKey(KeyCode.F1);
        host.Step();
        Assert.False(panel.IsOpen);
        Assert.False(EventSystem.IsPointerOverAnyElement(centre));
        // Flag is already true, so a tap that still reached the closed panel would toggle it to
        // false.
        Tap(Row("Flag").Control.center);
        Assert.True(options.Flag);
    }

    /// <summary>
    /// An exception thrown by an operation must end up in the log as an error, without escaping the
    /// frame or closing the panel.
    /// </summary>
    [Fact]
    public void A_failing_operation_is_logged_and_the_panel_carries_on()
    {
        using var host = new TestHost();
        var options = new Options();
        DebugOptionsPanel.AddOptions(options);
        var panel = DebugOptionsPanel.Current;
        panel.Open();
        // The rows' rectangles are read after this layout; both centres are taken up front and
        // reused for the taps.
        panel.Layout();
        var explode = panel.Rows.Single(r => r.Option?.MemberName == "Explode").Rect.center;
        var reset = panel.Rows.Single(r => r.Option?.MemberName == "Reset").Rect.center;

        host.Tap(explode);
        host.Step(2);
        // Tapping a working entry after the failing one shows that the panel still handles input.
        host.Tap(reset);
        host.Step(2);

        Assert.True(host.HasLog(LogType.Error, "store write failed"));
        Assert.Equal(new[] { "reset" }, options.Calls);
        Assert.True(panel.IsOpen);
    }
}
