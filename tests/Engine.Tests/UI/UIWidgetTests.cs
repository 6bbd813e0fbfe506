/*
 * Tests the widget layer through its public members: event listeners, clamped values, tweens, the
 * progress display and text. Tests that need only a component use a bare TestHost, while those
 * that depend on layout, input or drawing build a small tree in a UIHost callback and keep the
 * created widgets in captured locals. Time moves only when a test steps the host, so an assertion
 * placed before a step sees the state before any animation has run. Step lengths are chosen to
 * land inside a tween or just past its end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Views;
using Xunit;
using static Engine.Tests.UI.UIHost;

namespace Engine.Tests.UI;

public class UIWidgetTests
{
    [Fact]
    public void Listeners_changed_while_an_event_fires_take_effect_from_the_next_firing()
    {
        using var host = new Engine.Hosting.TestHost();
        var e = new UIEvent();
        var seen = new List<string>();
        // Added by the first listener during the first firing, so it must stay silent until the
        // second one.
        Action late = () => seen.Add("late");
        Action? once = null;
        once = () => { seen.Add("once"); e.RemoveListener(once!); e.AddListener(late); };
        e.AddListener(once);
        // The throwing listener sits between the other two: "kept" is reached only if Invoke
        // carries on past an exception.
        e.AddListener(() => throw new InvalidOperationException("a faulty listener"));
        e.AddListener(() => seen.Add("kept"));

        e.Invoke();
        Assert.Equal(new[] { "once", "kept" }, seen);
        seen.Clear();
        e.Invoke();
        // The self-removed listener is gone and the late one runs last, after those registered
        // before it.
        Assert.Equal(new[] { "kept", "late" }, seen);
        e.RemoveAllListeners();
        e.Invoke();
        // The list was not cleared this time, so an unchanged list proves that nothing ran.
        Assert.Equal(new[] { "kept", "late" }, seen);
    }

    /// <summary>
    /// NaN has its own row because it compares false with both bounds, so a plain pair of less-than
    /// and greater-than checks would let it through; here it must end as 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        using var host = new Engine.Hosting.TestHost();
        Image img = null!;
        host.LoadScene("fill", _ => img = new GameObject("i").AddComponent<Image>());
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Theory]
    // min, max, whole numbers, value set, value kept
    [InlineData(0f, 1f, false, 0.4f, 0.4f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -1f, 0f)]
    [InlineData(10f, 20f, false, 5f, 10f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(5f, 5f, false, 7f, 5f)]
    public void Slider_values_are_clamped_to_the_range(float min, float max, bool whole, float set, float kept)
    {
        using var host = new Engine.Hosting.TestHost();
        Slider s = null!;
        host.LoadScene("slider", _ => s = new GameObject("s").AddComponent<Slider>());
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(kept, s.value, 5);
        // Matters most for the 5 to 5 row, where dividing by the range would give 0/0. NaN sorts
        // below 0 in this comparison, so it would fail here too.
        Assert.InRange(s.normalizedValue, 0f, 1f);
    }

    [Fact]
    public void Slider_reports_only_real_changes_and_moves_its_fill()
    {
        Slider s = null!;
        RectTransform fill = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            var track = Node(root, "Track", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 40));
            track.gameObject.AddComponent<Image>(); // the background catches the pointer
            s = track.gameObject.AddComponent<Slider>();
            var area = Node(track.transform, "Fill Area", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            fill = Node(area.transform, "Fill", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            fill.gameObject.AddComponent<Image>();
            // The slider drives this rect through its anchors, which is why the fill starts
            // stretched over its parent with zero size of its own.
            s.fillRect = fill;
        });
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 0.25f;
        s.value = 0.25f;
        s.value = 3f;
        s.SetValueWithoutNotify(0.5f);
        // Four sets give two reports: the repeated 0.25 is no change, 3 is reported as the clamped
        // 1, and the silent set to 0.5 is left out although it still moves the fill.
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        Assert.Equal(new Vector2(0.5f, 1f), fill.anchorMax);
        Assert.Equal(100f, fill.GetScreenRect().width, 3); // half of 400 units at scale 0.5

        // Pressing on the track sets the value from the pointer.
        ui.Host.Tap(new Vector2(270 + 50, 480));
        // The track is 400 units at scale 0.5, so 200 pixels centred on x = 270, running from 170
        // to 370. A tap at 320 gives (320 - 170) / 200 = 0.75.
        ui.Host.Step(2);
        Assert.Equal(0.75f, s.value, 3);
        s.interactable = false;
        // x = 170 is the left end of the track and would give 0, so an unchanged 0.75 shows that
        // the tap was ignored.
        ui.Host.Tap(new Vector2(270 - 100, 480));
        ui.Host.Step(2);
        Assert.Equal(0.75f, s.value, 3);
    }

    [Fact]
    public void Interface_tweens_reach_their_values_and_die_with_their_target()
    {
        Image img = null!;
        Slider slider = null!;
        CanvasGroup group = null!;
        RectTransform rt = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            img = Box(root, "Star", 100, 100);
            img.type = ImageType.Filled;
            img.fillAmount = 0f;
            slider = new GameObject("Slider", root).AddComponent<Slider>();
            group = new GameObject("Group", root).AddComponent<CanvasGroup>();
            rt = img.rectTransform;
        });
        img.DOFillAmount(1f, 0.5f);
        slider.DOValue(0.4f, 0.5f);
        group.DOFade(0.6f, 0.1f);
        rt.DOAnchorPos(new Vector2(100, 50), 0.5f);
        ui.Host.StepSeconds(0.25f);
        // Halfway through the half second. The range is wide because no ease is set here, so the
        // test asks only that the fill is under way.
        Assert.InRange(img.fillAmount, 0.1f, 0.95f);
        // Brings the total to 0.55 s, past the longest tween, so end values can be compared
        // exactly or nearly so.
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(1f, img.fillAmount);
        Assert.Equal(0.4f, slider.value, 5);
        Assert.Equal(0.6f, group.alpha, 5);
        Assert.Equal(new Vector2(100, 50), rt.anchoredPosition);

        img.DOFillAmount(0f, 1f);
        // One step lets the tween start before its target goes; the 1.1 s that follow outlast its
        // full second, so a tween still writing to the destroyed image would have time to log an
        // error.
        ui.Host.Step();
        EngineObject.Destroy(img.gameObject);
        ui.Host.StepSeconds(1.1f);
        Assert.DoesNotContain(ui.Host.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Progressor_fills_its_image_and_label_animated_or_at_once()
    {
        Progressor p = null!;
        Image radial = null!;
        Text label = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            radial = Box(root, "Ring", 200, 200);
            radial.type = ImageType.Filled;
            label = new GameObject("Label", root).AddComponent<Text>();
            p = new GameObject("Progress", root).AddComponent<Progressor>();
            p.fillImage = radial;
            p.label = label;
            p.animationDuration = 0.25f;
        });
        ui.Host.Step();
        Assert.Equal(0f, radial.fillAmount);
        Assert.Equal("0%", label.text);

        p.SetValue(0.4f);
        // SetValue moves only the target at once; the shown value waits for the next steps.
        Assert.Equal(0f, p.value);
        Assert.Equal(0.4f, p.targetValue);
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(0.4f, radial.fillAmount, 5);
        Assert.Equal("40%", label.text);

        // 7 is clamped to 1, and image and label are checked with no step between, so both must be
        // updated inside the call.
        p.SetValueInstant(7f);
        Assert.Equal(1f, radial.fillAmount);
        Assert.Equal("100%", label.text);
    }

    [Fact]
    public void Progressor_value_set_while_animating_starts_again_from_the_value_shown()
    {
        Progressor p = null!;
        Text label = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            label = new GameObject("Label", root).AddComponent<Text>();
            p = new GameObject("Progress", root).AddComponent<Progressor>();
            p.label = label;
            p.animationDuration = 0.25f;
            // Linear, so that the expected value further down can be worked out by simple
            // proportion.
            p.ease = Engine.Tweening.Ease.Linear;
        });
        ui.Host.Step();
        p.SetValue(0.4f);
        ui.Host.Step(6);
        float shown = p.value;
        Assert.InRange(shown, 0.01f, 0.39f);

        p.SetValue(0.8f);
        ui.Host.Step(3);
        // The new run takes the full duration again, from the value shown. With a Dt of 1/60, six
        // steps show 0.16; three more give t = 0.05 / 0.25 = 0.2, hence 0.16 + 0.64 * 0.2 = 0.288.
        float t = 3 * ui.Host.Dt / 0.25f;
        Assert.Equal(shown + (0.8f - shown) * t, p.value, 4);
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(0.8f, p.value, 5);
        Assert.Equal("80%", label.text);

        // Killed from outside, the next value animates again.
        p.SetValue(0.2f);
        // The progressor itself is the tween's target. Killing it before any step leaves the run
        // to 0.2 unfinished, and the next SetValue must not take that run for one still alive.
        Engine.Tweening.Tweens.Kill(p);
        p.SetValue(0.6f);
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(0.6f, p.value, 5);
    }

    [Fact]
    public void Text_wraps_at_word_breaks_to_the_width()
    {
        // Ten units for each character, so widths can be counted by hand.
        static float Measure(string s) => s.Length * 10f;
        Assert.Equal("LEVEL 4", Text.WrapText("LEVEL 4", 100f, Measure));
        // "start the" is nine characters, exactly 90, so a line that just fits is kept whole; "tap
        // to start" would be 120 and breaks.
        Assert.Equal("tap to\nstart the\nlevel", Text.WrapText("tap to start the level", 90f, Measure));
        // A word wider than the limit is not split but gets a line to itself.
        Assert.Equal("unbreakableword\nx", Text.WrapText("unbreakableword x", 50f, Measure));
        // A line break already in the text survives even when the width would hold everything.
        Assert.Equal("a b\nc", Text.WrapText("a b\nc", 1000f, Measure));
    }

    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 1234, null, null)]
    [InlineData(TextAnchor.UpperLeft, 7, "x", null)]
    [InlineData(TextAnchor.LowerRight, -35, null, "%")]
    [InlineData(TextAnchor.MiddleLeft, 12, null, "/40")]
    public void Text_set_to_a_number_reads_and_draws_as_the_same_string_would(TextAnchor anchor, int value, string? prefix, string? suffix)
    {
        var device = new RecordingDevice();
        Text byNumber = null!, byString = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            Text Make(string name, float y)
            {
                var t = Node(root, name, new(0.5f), new(0.5f), new(0.5f), new Vector2(0, y), new Vector2(600, 120)).gameObject.AddComponent<Text>();
                t.alignment = anchor;
                t.shadowColor = Color.black;
                return t;
            }
            byNumber = Make("Number", 200);
            // Same position and size as the number's node, since the recorded draws are compared
            // whole.
            byString = Make("String", 200);
        });
        ui.Host.Runtime.GetSystem<RenderSystem>().Device = device;
        // A string set first makes sure that SetNumber replaces it.
        byNumber.text = "old";
        byNumber.SetNumber(value, prefix, suffix);
        byString.text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        ui.Host.Step();

        Assert.Equal(byString.text, byNumber.text);
        // Shadow and text of each, in hierarchy order: the number draws exactly what the string does.
        Assert.Equal(4, device.Draws.Count);
        // Draws 0 and 1 are the number's shadow and text, 2 and 3 the string's.
        Assert.Equal(device.Draws[2], device.Draws[0]);
        Assert.Equal(device.Draws[3], device.Draws[1]);
        Assert.Equal("text:" + byString.text, device.Draws[1].kind);

        // A copy shows the number; a later string replaces it.
        var copy = EngineObject.Instantiate(byNumber.gameObject).GetComponent<Text>()!;
        Assert.Equal(byString.text, copy.text);
        byNumber.text = "done";
        Assert.Equal("done", byNumber.text);
    }

    [Fact]
    public void Text_number_with_a_space_is_laid_out_as_a_string()
    {
        using var ui = new UIHost(540, 960, _ => { });
        var t = new GameObject("T").AddComponent<Text>();
        t.SetNumber(3, "LEVEL ");
        Assert.Equal("LEVEL 3", t.text);
        // The text was read just before, so a string kept from that read must survive an equal
        // number and give way to a new one.
        t.SetNumber(3, "LEVEL ");
        t.SetNumber(4, "LEVEL ");
        Assert.Equal("LEVEL 4", t.text);
    }
}
