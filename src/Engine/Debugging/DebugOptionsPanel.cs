/*
 * Keeps a sorted list of options collected from registered container objects and turns it into
 * rows shared by hit testing and drawing. AddOptions and RemoveOptions rebuild _options; Layout
 * combines that list with the screen size and _scroll into _rows, which Click and DrawOverlay then
 * read. Layout therefore has to run before either, and Tick and DrawOverlay each call it
 * themselves. Rectangles have y growing upward, so the list starts at the content area's yMax and
 * works down. Open and Close also add the panel to the event system and take it out again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Debugging;

/// <summary>
/// The in-game debug options panel: lists the entries of the registered options containers by category
/// and sort number, drawn over everything (UI included) with <see cref="Draw2D"/>. F1 opens and closes it;
/// while open, the pointer flips toggles, steps numbers and runs operations, and the panel counts as
/// interface under the pointer so the game ignores presses on it.
/// </summary>
public sealed class DebugOptionsPanel : EngineSystem, IOverlayDrawer, IUIRaycaster
{
    /// <summary>
    /// The title bar spells out "F1 to close" as fixed text in DrawOverlay, so a change of key has
    /// to be made there too.
    /// </summary>
    public const KeyCode ToggleKey = KeyCode.F1;

    // Layout in pixels.
    internal const float Margin = 16f, MaxWidth = 460f, TitleHeight = 46f, HeaderHeight = 32f, RowHeight = 40f, RowGap = 4f, Pad = 12f;
    internal const float ChipWidth = 68f, ChipHeight = 26f, StepWidth = 32f, NumberWidth = 78f, ScrollStep = 40f;
    const float TitleSize = 20f, HeaderSize = 16f, TextSize = 17f;
    const int FlashFrames = 8;

    static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.94f);
    static readonly Color TitleColor = new(0.13f, 0.17f, 0.26f, 1f);
    static readonly Color HeaderColor = new(0.45f, 0.75f, 1f, 1f);
    static readonly Color RuleColor = new(0.45f, 0.75f, 1f, 0.35f);
    static readonly Color StripeColor = new(1f, 1f, 1f, 0.04f);
    static readonly Color TextColor = new(0.93f, 0.94f, 0.97f, 1f);
    static readonly Color DimColor = new(0.62f, 0.66f, 0.74f, 1f);
    static readonly Color ButtonColor = new(0.20f, 0.34f, 0.58f, 1f);
    static readonly Color FlashColor = new(0.42f, 0.62f, 0.95f, 1f);
    static readonly Color OnColor = new(0.24f, 0.68f, 0.40f, 1f);
    static readonly Color OffColor = new(0.30f, 0.31f, 0.36f, 1f);

    internal enum RowKind { Header, Option }

    /// <summary>One laid-out line: a category header or an entry with its control rectangles.</summary>
    internal struct Row
    {
        public RowKind Kind;
        public string Text;
        public DebugOption? Option;
        public Rect Rect;
        /// <summary>
        /// Left as empty rectangles where the entry's kind has no such control: a number fills all
        /// three, a toggle or action only Control.
        /// </summary>
        public Rect Control, Minus, Plus;
    }

    /// <summary>
    /// Kept in registration order, which decides ties between entries of equal category and sort
    /// number.
    /// </summary>
    readonly List<object> _containers = new();
    readonly List<DebugOption> _options = new();
    readonly List<Row> _rows = new();
    /// <summary>
    /// _hooked stays set once the overlay is added; _raycasting follows opening and closing, so the
    /// panel is registered at most once at a time.
    /// </summary>
    bool _hooked, _raycasting;
    /// <summary>
    /// _scroll is in pixels, 0 showing the top of the list. Layout measures _contentHeight and
    /// limits _scroll to it.
    /// </summary>
    float _scroll, _contentHeight;
    DebugOption? _flash;
    int _flashUntil;
    GameObject? _handle;

    /// <summary>The panel of the current runtime.</summary>
    public static DebugOptionsPanel Current => EngineRuntime.Current.GetSystem<DebugOptionsPanel>();

    /// <summary>Lists a container's public properties and parameterless operations in the panel.</summary>
    public static void AddOptions(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var p = Current;
        p.Hook();
        // A container already listed is left alone, so adding it twice does not double its
        // entries.
        if (p._containers.Contains(container)) return;
        p._containers.Add(container);
        p.Rebuild();
    }

    public static void RemoveOptions(object container)
    {
        // Looks the panel up without requiring a runtime, so a container can still be removed
        // after the runtime has gone; an unknown container is ignored too.
        var p = EngineRuntime.HasCurrent ? EngineRuntime.Current.FindSystem<DebugOptionsPanel>() : null;
        if (p is null || !p._containers.Remove(container)) return;
        p.Rebuild();
    }

    public bool IsOpen { get; private set; }

    /// <summary>Every listed entry, in panel order.</summary>
    public IReadOnlyList<DebugOption> Options => _options;

    public void Open()
    {
        Hook();
        IsOpen = true;
        if (!_raycasting) { EventSystem.Register(this); _raycasting = true; }
    }

    public void Close()
    {
        IsOpen = false;
        if (_raycasting) { EventSystem.Unregister(this); _raycasting = false; }
    }

    public void Toggle()
    {
        if (IsOpen) Close(); else Open();
    }

    /// <summary>The entry with this member name, or none.</summary>
    public DebugOption? Find(string memberName) => _options.FirstOrDefault(o => o.MemberName == memberName);

    /// <summary>
    /// Adds the overlay on the first use, by AddOptions or Open. It stays added while the panel is
    /// closed, when DrawOverlay returns at once.
    /// </summary>
    void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        RenderSystem.AddDebugOverlay(this);
    }

    void Rebuild()
    {
        // Containers are merged under one header per category; equal keys keep each container's own order.
        var all = _containers.SelectMany(DebugOption.Collect).Select((o, n) => (o, n)).ToList();
        // List.Sort does not keep equal items in order, so the collected index n is the last key.
        // Sorting by category first also matters to Layout, which starts a header at each change
        // of category.
        all.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.o.Category, b.o.Category);
            if (c != 0) return c;
            c = a.o.Sort.CompareTo(b.o.Sort);
            return c != 0 ? c : a.n.CompareTo(b.n);
        });
        _options.Clear();
        _options.AddRange(all.Select(x => x.o));
    }

    /// <summary>
    /// The key is handled first, so a press in the frame that closes the panel is not clicked.
    /// Scrolling comes before Layout, which clamps it, and Click comes last so that it tests this
    /// frame's rows.
    /// </summary>
    protected internal override void Tick()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(ToggleKey)) Toggle();
        if (!IsOpen) return;
        // A positive delta moves back toward the top, 40 pixels per unit; overshoot at either end
        // is corrected in Layout.
        if (input.ScrollDelta != 0f) _scroll -= input.ScrollDelta * ScrollStep;
        Layout();
        if (input.PointerPressed) Click(input.PointerPosition);
    }

    /// <summary>The panel's rectangle on the current screen.</summary>
    internal static Rect PanelRect()
    {
        // Small screens shrink the panel instead of giving negative sizes: at 20 pixels wide, 20 -
        // 32 is -12, which becomes 0.
        float sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
        float w = MathF.Min(MaxWidth, sw - 2f * Margin);
        return new Rect(Margin, Margin, MathF.Max(0f, w), MathF.Max(0f, sh - 2f * Margin));
    }

    /// <summary>Where entries are listed: the panel below its title bar.</summary>
    internal static Rect ContentRect()
    {
        var p = PanelRect();
        // Half the padding stays free below the list and half between it and the title bar. On a
        // 1080 pixel high screen the panel is 1048 high and this area 1048 - 46 - 12 = 990.
        return new Rect(p.x, p.y + Pad * 0.5f, p.width, MathF.Max(0f, p.height - TitleHeight - Pad));
    }

    internal IReadOnlyList<Row> Rows => _rows;

    /// <summary>Places every header and entry for the current screen size and scroll offset.</summary>
    internal void Layout()
    {
        _rows.Clear();
        var area = ContentRect();
        float y = area.yMax;
        string? category = null;
        float x = area.x + Pad, w = area.width - 2f * Pad;
        foreach (var o in _options)
        {
            if (o.Category != category)
            {
                category = o.Category;
                // Extra space separates categories, but the first header sits flush with the top.
                if (y < area.yMax) y -= RowGap * 2f;
                y -= HeaderHeight;
                _rows.Add(new Row { Kind = RowKind.Header, Text = category, Rect = new Rect(x, y, w, HeaderHeight) });
            }
            y -= RowHeight;
            var rect = new Rect(x, y, w, RowHeight);
            var row = new Row { Kind = RowKind.Option, Text = o.Name, Option = o, Rect = rect };
            float cy = rect.y + (RowHeight - ChipHeight) * 0.5f;
            float right = rect.xMax - 8f;
            switch (o.Kind)
            {
                case DebugOptionKind.Toggle:
                    row.Control = new Rect(right - ChipWidth, cy, ChipWidth, ChipHeight);
                    break;
                case DebugOptionKind.Number:
                    // Placed from the right edge inward. For a row from x 28 to 464, right is 456,
                    // so plus spans 424 to 456, the value 346 to 424 and minus 314 to 346.
                    row.Plus = new Rect(right - StepWidth, cy, StepWidth, ChipHeight);
                    row.Control = new Rect(row.Plus.x - NumberWidth, cy, NumberWidth, ChipHeight);
                    row.Minus = new Rect(row.Control.x - StepWidth, cy, StepWidth, ChipHeight);
                    break;
                case DebugOptionKind.Action:
                    // The whole row is the button.
                    row.Control = rect;
                    break;
            }
            _rows.Add(row);
            y -= RowGap;
        }
        // Includes the gap after the last entry: one header with two entries gives 32 + 2 * (40 +
        // 4) = 120.
        _contentHeight = area.yMax - y;
        float maxScroll = MathF.Max(0f, _contentHeight - area.height);
        // Clamped on every layout, so the offset is pulled back when entries are removed or the
        // screen grows.
        _scroll = Mathx.Clamp(_scroll, 0f, maxScroll);
        if (_scroll == 0f) return;
        // Rows were placed as if unscrolled because the limit is known only after the loop. Row is
        // a struct, so the moved copy must be stored back.
        for (int i = 0; i < _rows.Count; i++) _rows[i] = Shift(_rows[i], _scroll);
    }

    static Row Shift(Row r, float dy)
    {
        // Empty rectangles stay where they are, so controls a row lacks remain at their default.
        static Rect Up(Rect q, float d) => q.width > 0 ? new Rect(q.x, q.y + d, q.width, q.height) : q;
        r.Rect = Up(r.Rect, dy);
        r.Control = Up(r.Control, dy);
        r.Minus = Up(r.Minus, dy);
        r.Plus = Up(r.Plus, dy);
        return r;
    }

    void Click(Vector2 p)
    {
        // Scrolled rows can lie under the title bar or beyond the panel's bottom, where they are
        // not visible and must not react.
        if (!ContentRect().Contains(p)) return;
        foreach (var r in _rows)
        {
            if (r.Option is not { } o || !r.Rect.Contains(p)) continue;
            switch (o.Kind)
            {
                // A press anywhere on a toggle's row flips it, not only one on the chip.
                case DebugOptionKind.Toggle when r.Control.Contains(p) || r.Rect.Contains(p):
                    o.Press();
                    break;
                case DebugOptionKind.Number when r.Minus.Contains(p):
                    o.Step(-1);
                    break;
                case DebugOptionKind.Number when r.Plus.Contains(p):
                    o.Step(1);
                    break;
                case DebugOptionKind.Action:
                    o.Press();
                    break;
                // The label or value of a number, and kinds without a control, do nothing and do
                // not flash.
                default:
                    return;
            }
            _flash = o;
            // The comparison in DrawOption includes this frame number: a press in frame 100 stays
            // lit through frame 108.
            _flashUntil = Runtime.Time.frameCount + FlashFrames;
            return;
        }
    }

    // Drawing

    public int OverlayOrder => 10000;

    public void DrawOverlay()
    {
        if (!IsOpen || !Draw2D.IsDrawing) return;
        // Laid out again because entries, or the screen size, may have changed since Tick.
        Layout();
        var font = Font.Default;
        var panel = PanelRect();
        Draw2D.Rect(panel, PanelColor);
        var title = new Rect(panel.x, panel.yMax - TitleHeight, panel.width, TitleHeight);
        Draw2D.Rect(title, TitleColor);
        Draw2D.Text(font, "Debug options", new Rect(title.x + Pad, title.y, title.width, title.height), TitleSize, TextColor, TextAnchor.MiddleLeft);
        Draw2D.Text(font, "F1 to close", new Rect(title.x, title.y, title.width - Pad, title.height), HeaderSize, DimColor, TextAnchor.MiddleRight);

        var area = ContentRect();
        // Returns before PushClip, so each push is still matched by the PopClip below.
        if (_rows.Count == 0)
        {
            Draw2D.Text(font, "No options", area, TextSize, DimColor, TextAnchor.MiddleCenter);
            return;
        }
        Draw2D.PushClip(area);
        bool stripe = false;
        foreach (var r in _rows)
        {
            // Rows wholly outside the area are skipped; those crossing its edge are drawn and cut
            // by the clip.
            if (!r.Rect.Overlaps(area)) continue;
            if (r.Kind == RowKind.Header)
            {
                Draw2D.Text(font, r.Text.ToUpperInvariant(), new Rect(r.Rect.x + 4f, r.Rect.y + 4f, r.Rect.width, r.Rect.height - 4f), HeaderSize, HeaderColor, TextAnchor.MiddleLeft);
                Draw2D.Rect(new Rect(r.Rect.x, r.Rect.y + 2f, r.Rect.width, 1f), RuleColor);
                stripe = false;
                continue;
            }
            DrawOption(font, r, stripe);
            stripe = !stripe;
        }
        Draw2D.PopClip();
        if (_contentHeight > area.height) DrawScrollBar(area);
    }

    /// <summary>
    /// Expects an option row, since Option is null on headers; DrawOverlay handles those before
    /// calling here.
    /// </summary>
    void DrawOption(Font font, in Row r, bool stripe)
    {
        var o = r.Option!;
        bool flash = _flash == o && Runtime.Time.frameCount <= _flashUntil;
        var label = new Rect(r.Rect.x + 10f, r.Rect.y, r.Rect.width - 20f, r.Rect.height);
        switch (o.Kind)
        {
            case DebugOptionKind.Action:
                Draw2D.Rect(Inset(r.Rect, 2f), flash ? FlashColor : ButtonColor);
                Draw2D.Text(font, o.Name, r.Rect, TextSize, TextColor, TextAnchor.MiddleCenter);
                return;
            case DebugOptionKind.Toggle:
            {
                if (stripe) Draw2D.Rect(r.Rect, StripeColor);
                Draw2D.Text(font, o.Name, label, TextSize, TextColor, TextAnchor.MiddleLeft);
                // Anything but a boxed true, null included, shows as off.
                bool on = o.Value is true;
                Draw2D.Rect(r.Control, flash ? FlashColor : on ? OnColor : OffColor);
                Draw2D.Text(font, o.ValueText, r.Control, HeaderSize, TextColor, TextAnchor.MiddleCenter);
                return;
            }
            case DebugOptionKind.Number:
                if (stripe) Draw2D.Rect(r.Rect, StripeColor);
                Draw2D.Text(font, o.Name, label, TextSize, TextColor, TextAnchor.MiddleLeft);
                Draw2D.Rect(r.Minus, ButtonColor);
                Draw2D.Rect(r.Plus, ButtonColor);
                Draw2D.Text(font, "-", r.Minus, TextSize, TextColor, TextAnchor.MiddleCenter);
                Draw2D.Text(font, "+", r.Plus, TextSize, TextColor, TextAnchor.MiddleCenter);
                Draw2D.Rect(r.Control, flash ? FlashColor : OffColor);
                Draw2D.Text(font, o.ValueText, r.Control, TextSize, TextColor, TextAnchor.MiddleCenter);
                return;
            // Other kinds show their value as dim text at the right and have no control to press.
            default:
                if (stripe) Draw2D.Rect(r.Rect, StripeColor);
                Draw2D.Text(font, o.Name, label, TextSize, TextColor, TextAnchor.MiddleLeft);
                Draw2D.Text(font, o.ValueText, label, TextSize, DimColor, TextAnchor.MiddleRight);
                return;
        }
    }

    /// <summary>
    /// Called only when the content is taller than the area, so _contentHeight is above zero in the
    /// division.
    /// </summary>
    void DrawScrollBar(Rect area)
    {
        float track = area.height;
        // The thumb takes the visible share of the track, but at least 24 pixels: a 990 track over
        // 1980 of content gives 495.
        float thumb = MathF.Max(24f, track * track / _contentHeight);
        float maxScroll = _contentHeight - track;
        float t = maxScroll <= 0f ? 0f : _scroll / maxScroll;
        // At t = 0 the thumb touches the top of the track, at t = 1 the bottom.
        float y = area.yMax - thumb - t * (track - thumb);
        Draw2D.Rect(new Rect(area.xMax - 5f, y, 3f, thumb), DimColor.WithAlpha(0.6f));
    }

    static Rect Inset(Rect r, float d) => new(r.x + d, r.y + d, r.width - 2f * d, r.height - 2f * d);

    // The panel as interface under the pointer.

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        // Covers the title bar as well, although Click reacts only in the content area.
        if (!IsOpen || !PanelRect().Contains(eventData.position)) return;
        // A raycast result needs a game object, so one is made on the first hit and again if it
        // was destroyed.
        if (!_handle.IsAlive()) _handle = GameObject.CreateTemplate("Debug Options Panel");
        // The highest possible depth ranks the panel above other interface, as it is drawn on top.
        results.Add(new RaycastResult { gameObject = _handle!, depth = int.MaxValue });
    }

    protected internal override void Shutdown()
    {
        // Closing first takes the panel out of the event system.
        Close();
        _containers.Clear();
        _options.Clear();
    }
}
