/*
 * Covers how pointer input reaches interface elements and in what order canvases draw. Hit tests
 * ask EventSystem for the targets at a pixel position, while the callback, click and drag tests
 * move a simulated pointer and step frames in between so that the changes are processed in turn.
 * The drawing test attaches a RecordingDevice and compares one frame's calls with the expected
 * order. Screens 540 pixels wide halve canvas units, so a 200-unit box covers 100 pixels.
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

public class UIPointerTests
{
    static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// Returns the names of the hit objects in the order RaycastAll lists them, so the assertions
    /// check depth order as well as membership.
    /// </summary>
    static string[] Under(Vector2 p)
    {
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData { position = p }, hits);
        return hits.Select(h => h.gameObject.name).ToArray();
    }

    [Fact]
    public void Raycast_lists_every_target_front_most_first_and_respects_blocking()
    {
        CanvasGroup passthrough = null!;
        UIView view = null!;
        Image back = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            back = Fill(root, "Back");
            var front = Box(root, "Front", 400, 400);
            front.gameObject.AddComponent<Button>();
            new GameObject("Label", front.transform).AddComponent<Text>().text = "not a target";
            Box(front.transform, "Icon", 100, 100);
            // These three boxes cover the centre, but each drops out in its own way: no raycast
            // target, inactive object, disabled component.
            Box(root, "NoRay", 300, 300).raycastTarget = false;
            Box(root, "Inactive", 300, 300).gameObject.SetActive(false);
            Box(root, "Disabled", 300, 300).enabled = false;
            var group = Node(root, "Passthrough", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            passthrough = group.gameObject.AddComponent<CanvasGroup>();
            passthrough.blocksRaycasts = false;
            Box(group.transform, "UnderGroup", 300, 300);
            var v = Node(root, "View", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            // The view has not been shown, so it starts hidden and its box is no target until Show
            // is called below.
            view = v.gameObject.AddComponent<UIView>();
            Box(v.transform, "InView", 300, 300);
            var mask = Node(root, "Mask", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100));
            mask.gameObject.AddComponent<RectMask2D>();
            // The box is centred on the mask and reaches far past it, covering both the screen
            // centre and (200, 200). Only clipping to the 50-pixel mask keeps it out of the hits
            // there.
            Box(mask.transform, "Spill", 2000, 2000);

            // A second canvas, earlier in the hierarchy but with a higher order: on top.
            var top = new GameObject("Top");
            top.AddComponent<Canvas>().sortingOrder = 5;
            top.AddComponent<CanvasScaler>();
            Box(top.transform, "Overlay", 50, 50);
            // By hierarchy order this canvas would lie at the back, so Overlay coming first in the
            // hits proves that sortingOrder wins.
            top.transform.SetAsFirstSibling();
        });

        Assert.Equal(new[] { "Overlay", "Icon", "Front", "Back" }, Under(Centre));
        // Inside the mask the spilled child is hit; outside the mask it is clipped away.
        Assert.Equal(new[] { "Spill", "Back" }, Under(new Vector2(20, 20)));
        Assert.Equal(new[] { "Back" }, Under(new Vector2(200, 200)));

        // No frame follows these changes, so the raycast must read the current state. View comes
        // after Passthrough in the hierarchy, which puts InView in front of UnderGroup.
        passthrough.blocksRaycasts = true;
        view.Show(instant: true);
        Assert.Equal(new[] { "Overlay", "InView", "UnderGroup", "Icon", "Front", "Back" }, Under(Centre));

        // Back is the only target that reaches this far corner, so switching it off leaves nothing
        // under the pointer.
        back.enabled = false;
        Assert.False(EventSystem.IsPointerOverAnyElement(new Vector2(530, 950)));
        back.enabled = true;
        Assert.True(EventSystem.IsPointerOverAnyElement(new Vector2(530, 950)));
    }

    /// <summary>
    /// Logs callbacks in arrival order, drags with their pixel delta, so a test can compare a whole
    /// gesture as one string.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.delta.X},{e.delta.Y}");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    // Pointer scripts: a press, then positions one frame each, then a release at the last position.
    public static IEnumerable<object[]> Gestures() => new[]
    {
        new object[] { "tap", new[] { Centre }, "down up click" },
        new object[] { "released elsewhere", new[] { Centre, new Vector2(10, 10) }, "down begin drag -260,-470 up end" },
        new object[] { "small wobble", new[] { Centre, Centre + new Vector2(5, 0) }, "down up click" },
        new object[] { "drag released over it", new[] { Centre, Centre + new Vector2(15, 0), Centre + new Vector2(30, 0) }, "down begin drag 15,0 drag 15,0 up click end" },
        new object[] { "drag out", new[] { Centre, Centre + new Vector2(0, 40), new Vector2(10, 10) }, "down begin drag 0,40 drag -260,-510 up end" },
        new object[] { "pressed outside", new[] { new Vector2(10, 10), Centre }, "" },
    };

    /// <summary>
    /// The target spans x 220 to 320 and y 430 to 530. A move of 5 pixels still counts as a click,
    /// while 15 starts a drag whose first delta is the full 15. The click depends on the release
    /// point: after a drag to (300, 480) it still comes, between up and end, but after a release at
    /// (10, 10) it does not. A press that starts on Back sends the target nothing, even when the
    /// pointer later moves onto it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void Pointer_callbacks_reach_the_front_most_target(string name, Vector2[] path, string expected)
    {
        Recorder rec = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            Fill(root, "Back");
            rec = Box(root, "Target", 200, 200).gameObject.AddComponent<Recorder>();
        });
        ui.Host.Press(path[0]);
        ui.Host.Step();
        for (int i = 1; i < path.Length; i++)
        {
            ui.Host.Input.MoveTo(path[i]);
            ui.Host.Step();
        }
        ui.Host.Release();
        ui.Host.Step();
        Assert.True(expected == string.Join(" ", rec.Log), $"{name}: {string.Join(" ", rec.Log)}");
    }

    [Fact]
    public void Buttons_click_only_when_interactable_and_publish_a_message_naming_themselves()
    {
        Button button = null!;
        CanvasGroup group = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            var g = Node(root, "Group", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            group = g.gameObject.AddComponent<CanvasGroup>();
            button = Box(g.transform, "Play", 300, 120).gameObject.AddComponent<Button>();
        });
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var messages = new List<UIMessage>();
        Action<UIMessage> handler = messages.Add;
        // The bus is static and would keep the handler after this host is gone, so the finally
        // block removes it even when an assertion fails.
        UIMessageBus.Subscribe(handler);
        try
        {
            ui.Host.Tap(Centre);
            ui.Host.Step(2);
            Assert.Equal(1, clicks);
            var click = Assert.Single(messages, m => m.type == UIMessageType.ButtonClicked);
            Assert.Same(button.gameObject, click.source);
            Assert.Equal("Play", click.name);

            button.interactable = false;
            ui.Host.Tap(Centre);
            ui.Host.Step(2);
            // Restoring the button before switching the group off tests the group's flag by
            // itself.
            button.interactable = true;
            group.interactable = false;
            ui.Host.Tap(Centre);
            ui.Host.Step(2);
            Assert.Equal(1, clicks);
            // A button that ignores the pointer still stops it from reaching what lies below.
            Assert.True(EventSystem.IsPointerOverAnyElement(Centre));

            group.interactable = true;
            ui.Host.Tap(Centre);
            ui.Host.Step(2);
            Assert.Equal(2, clicks);
        }
        finally { UIMessageBus.Unsubscribe(handler); }
    }

    sealed class Draggable : Behaviour, IPointerDownHandler, IDragHandler
    {
        public Canvas canvas = null!;
        public void OnPointerDown(PointerEventData e) { }
        /// <summary>
        /// The delta is in pixels and the anchored position in canvas units, so 40 pixels at factor
        /// 2 move the element by 20.
        /// </summary>
        public void OnDrag(PointerEventData e) => GetComponent<RectTransform>()!.anchoredPosition += e.delta / canvas.scaleFactor;
    }

    [Fact]
    public void A_dragged_element_stays_under_the_finger_on_a_canvas_scaled_by_two()
    {
        Draggable drag = null!;
        using var ui = new UIHost(2160, 3840, root => drag = Box(root, "Card", 200, 200).gameObject.AddComponent<Draggable>());
        // Set here because ui is not yet assigned while the build callback runs; it must be in
        // place before the first drag reads it.
        drag.canvas = ui.Canvas;
        var rt = drag.GetComponent<RectTransform>()!;
        var start = new Vector2(1080, 1920);
        ui.Host.Press(start);
        ui.Host.Step();
        ui.Host.Input.MoveTo(start + new Vector2(40, 0));
        ui.Host.Step();
        ui.Host.Input.MoveTo(start + new Vector2(100, 0));
        ui.Host.Step();
        ui.Host.Release();
        ui.Host.Step();
        // The two moves of 40 and 60 pixels add 20 and 30 units.
        Assert.Equal(new Vector2(50, 0), rt.anchoredPosition);
        Assert.Equal(start + new Vector2(100, 0), rt.GetScreenRect().center);
    }

    [Fact]
    public void Canvases_draw_in_order_with_hierarchy_order_opacity_masks_and_fills()
    {
        var device = new RecordingDevice();
        Image bar = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            var back = Fill(root, "Back");
            back.solidWhenNoSprite = true;
            back.color = Color.red;
            Box(root, "No sprite", 100, 100); // draws nothing
            var g = Node(root, "Faded", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            g.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            bar = Box(g.transform, "Bar", 400, 40);
            bar.solidWhenNoSprite = true;
            bar.type = ImageType.Filled;
            bar.fillMethod = FillMethod.Horizontal;
            bar.fillAmount = 0.25f;
            var radial = Box(root, "Radial", 200, 200);
            radial.sprite = Sprite.Create(Texture2D.whiteTexture);
            radial.type = ImageType.Filled;
            radial.fillAmount = 0.5f;
            var hidden = Node(root, "Hidden view", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            hidden.gameObject.AddComponent<UIView>();
            // Solid fill would make this box draw, so only the hidden view keeps it out of the
            // calls.
            Box(hidden.transform, "In hidden view", 50, 50).solidWhenNoSprite = true;
            var mask = Node(root, "Mask", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100));
            mask.gameObject.AddComponent<RectMask2D>();
            Box(mask.transform, "Masked", 400, 400).solidWhenNoSprite = true;

            var top = new GameObject("Top");
            top.AddComponent<Canvas>().sortingOrder = 1;
            Box(top.transform, "On top", 10, 10).solidWhenNoSprite = true;
            top.transform.SetAsFirstSibling();
        });
        // Attached after the scene has loaded, so the lists hold just the calls of the step that
        // follows.
        ui.Host.Runtime.GetSystem<RenderSystem>().Device = device;
        ui.Host.Step();

        // In order: Back, Bar, Radial, the clip of the 50-pixel mask around Masked, then On top,
        // whose sortingOrder puts it last although it is first in the hierarchy.
        Assert.Equal(new[] { "rect", "tex", "radial", "clip 0,0,50,50", "rect", "clip off", "rect" }, device.Calls);
        Assert.Equal(Color.red, device.Draws[0].color);
        // The horizontal fill covers a quarter from the left, at half opacity.
        var fill = device.Draws[1];
        // The bar is 200 by 20 pixels around (270, 480), so it starts at x 170 and a fill of 0.25
        // leaves 50 pixels.
        Assert.Equal(new Rect(270 - 100, 480 - 10, 50, 20), fill.rect);
        Assert.Equal(0.5f, fill.color.a, 4);
        Assert.Equal(0.5f, device.Draws[2].amount, 4);
    }
}
