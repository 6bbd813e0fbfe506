/*
 * Builds a canvas with a HUD and a win view in which every fill starts empty, then animates them
 * to fixed values. Build adds the Driver first and passes it to BuildHud and BuildWinView, which
 * store in its fields the widgets that are to move. Driver.Start then shows the view and starts
 * the tweens, so each of those fields must be set before it runs. The layout relies on creation
 * order, since later siblings draw over earlier ones.
 */
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Views;
using Kavari.Scenes;
using static Kavari.Scenes.UiBuild;

namespace Kavari.Checks;

/// <summary>
/// The interface kit's look check: a HUD bar with a level progress bar and a currency pill, and a win
/// panel view that pops in with stars (filled and radial), a radial progress ring, a horizontal fill,
/// a slider, texts and a button. Everything is drawn from pictures made in code.
/// </summary>
public static class UiCheckScene
{
    public const string Name = "ui-check";

    static readonly Color Ink = new(0.20f, 0.18f, 0.32f);
    static readonly Color Muted = new(0.55f, 0.54f, 0.66f);
    /// <summary>
    /// The pale colour of the unfilled part behind the stars, the ring, the item bar and the
    /// slider.
    /// </summary>
    static readonly Color Track = new(0.90f, 0.90f, 0.95f);
    static readonly Color Gold = new(1.00f, 0.78f, 0.18f);
    static readonly Color Orange = new(1.00f, 0.55f, 0.25f);
    static readonly Color Green = new(0.30f, 0.80f, 0.45f);
    static readonly Color Teal = new(0.25f, 0.78f, 0.90f);

    public static void Build(Scene scene)
    {
        // The button and the slider get their pointer input through the event system.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.transform;

        // Created first under the canvas, so the HUD and the win view draw over it.
        var bg = Stretch(root, "Background").gameObject.AddComponent<Image>();
        bg.sprite = Gradient(new Color(0.42f, 0.66f, 1.00f), new Color(0.72f, 0.52f, 0.95f));

        var driver = canvasGo.AddComponent<Driver>();
        BuildHud(root, driver);
        BuildWinView(root, driver);
    }

    static void BuildHud(Transform root, Driver d)
    {
        var bar = Place(root, "Top Bar", new(0.5f, 1f), new(0, -230), new(1000, 120));

        var levelA = Badge(bar, "Level Now", new(-330, 0), "4", Orange);
        var levelB = Badge(bar, "Level Next", new(330, 0), "5", Muted);
        _ = levelA; _ = levelB;

        // The corner radius is half the height, 22 of 44, which makes the ends round. The fill
        // area is inset by 6 on each side, leaving 32 of height, so the bar inside it uses 16.
        var track = Place(bar, "Progress Track", new(0.5f), Vector2.Zero, new(520, 44));
        Rounded(track, new Color(0.15f, 0.12f, 0.35f, 0.35f), 22);
        var fill = Stretch(track, "Fill");
        fill.offsetMin = new(6, 6);
        fill.offsetMax = new(-6, -6);
        var fillArea = fill;
        var fillBar = Stretch(fillArea, "Bar");
        Rounded(fillBar, Gold, 16);
        var progress = track.gameObject.AddComponent<Progressor>();
        // Only the inner bar goes to the Progressor; the inset area around it stays as it is and
        // keeps the margin of 6.
        progress.fillBar = fillBar;
        progress.animationDuration = 1f;
        // Sets the empty state without animation, so that SetValue in Driver.Start has a visible
        // way to go.
        progress.SetValueInstant(0f);
        d.progress = progress;

        // With the pivot in the middle, 130 is half the width of 260 and 40 is the gap to the
        // screen's right edge. A new width needs its half changed here too.
        var pill = Place(root, "Currency", new(1f, 1f), new(-40 - 130, -80), new(260, 84));
        pill.pivot = new(0.5f);
        Rounded(pill, new Color(0.15f, 0.12f, 0.35f, 0.45f), 42);
        var coin = Place(pill, "Coin", new(0f, 0.5f), new(42, 0), new(64, 64));
        coin.gameObject.AddComponent<Image>().sprite = UISprites.Circle(128);
        coin.GetComponent<Image>()!.color = Gold;
        var shine = Place(coin, "Shine", new(0.5f), new(0, 0), new(36, 36));
        shine.gameObject.AddComponent<Image>().sprite = UISprites.Ring(96, 12);
        shine.GetComponent<Image>()!.color = new Color(1f, 0.95f, 0.7f);
        Label(pill, "Amount", "1.2K", 44, Color.white, TextAnchor.MiddleRight, new(-26, 0), new(160, 70));
    }

    static void BuildWinView(Transform root, Driver d)
    {
        var viewRt = Stretch(root, "Win View");
        var view = viewRt.gameObject.AddComponent<UIView>();
        view.showAnimation = ViewAnimation.Pop(0.45f, 0.7f);
        view.hideAnimation = ViewAnimation.Pop(0.3f, 0.7f).ForHide();
        d.view = view;

        var dim = Stretch(viewRt, "Dim").gameObject.AddComponent<Image>();
        // This image has no sprite, and the flag lets it draw as a plain coloured area.
        dim.solidWhenNoSprite = true;
        dim.color = new Color(0.10f, 0.05f, 0.25f, 0.25f);

        // Grows the panel's 900 by 1240 by 30 on each side and sits 24 lower, so a dark rim shows,
        // widest at the bottom. It is created before the panel to stay behind it.
        var shadow = Place(viewRt, "Shadow", new(0.5f), new(0, -60 - 24), new(900 + 60, 1240 + 60));
        var sh = Rounded(shadow, new Color(0.10f, 0.05f, 0.25f, 0.35f), 60, 30);
        sh.raycastTarget = false;

        var panel = Place(viewRt, "Panel", new(0.5f), new(0, -60), new(900, 1240));
        Rounded(panel, Color.white, 56);

        var ribbon = Place(panel, "Ribbon", new(0.5f, 1f), new(0, 0), new(760, 150));
        var ribbonEdge = Place(panel, "Ribbon Edge", new(0.5f, 1f), new(0, -12), new(760, 150));
        Rounded(ribbonEdge, new Color(0.85f, 0.36f, 0.18f), 40);
        // The edge is created after the ribbon and would cover it. Taking over the ribbon's index
        // moves the ribbon one place up: from ribbon 0 and edge 1 to edge 0 and ribbon 1. The edge
        // then shows only as a strip 12 high below the ribbon.
        ribbonEdge.transform.SetSiblingIndex(ribbon.transform.GetSiblingIndex());
        Rounded(ribbon, Orange, 40);
        var title = Label(ribbon, "Title", "LEVEL 4 COMPLETE", 62, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(740, 140));
        title.shadowColor = new Color(0.55f, 0.20f, 0.05f, 0.55f);

        // Stars: empty silhouettes with gold fills over them; the third fills radially.
        var stars = Place(panel, "Stars", new(0.5f, 1f), new(0, -180), new(700, 200));
        var starSprite = UiBuild.Star(160, 0.48f);
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and higher. The centres lie at -220, 0 and 220, so the gap
            // between neighbours is 220 - 95 - 75 = 50.
            float size = i == 1 ? 190 : 150;
            var slot = Place(stars, $"Star {i + 1}", new(0.5f), new((i - 1) * 220, i == 1 ? 20 : -10), new(size, size));
            var empty = slot.gameObject.AddComponent<Image>();
            empty.sprite = starSprite;
            empty.color = Track;
            var fillRt = Stretch(slot, "Fill");
            var fill = fillRt.gameObject.AddComponent<Image>();
            fill.sprite = starSprite;
            fill.color = Gold;
            fill.type = ImageType.Filled;
            fill.fillMethod = i == 2 ? FillMethod.Radial360 : FillMethod.Horizontal;
            fill.fillOrigin = i == 2 ? FillOrigin.RadialTop : FillOrigin.Left;
            fill.fillAmount = 0f;
            // The index links a star to its entry in starTargets, so the loop count, the size of
            // starFills and the number of targets must agree.
            d.starFills[i] = fill;
        }
        d.starTargets = new[] { 1f, 1f, 0.6f };

        var score = Label(panel, "Score", "SCORE  1250", 56, Ink, TextAnchor.MiddleCenter, new(0, 170), new(800, 80));
        score.rectTransform.anchorMin = score.rectTransform.anchorMax = new(0.5f, 0.5f);
        Label(panel, "Kills", "x12 enemies", 40, Muted, TextAnchor.MiddleCenter, new(0, 105), new(800, 60));

        // Next item: a radial ring with the percentage, a horizontal fill and a slider.
        var ring = Place(panel, "Ring", new(0.5f), new(-250, -80), new(220, 220));
        var ringTrack = ring.gameObject.AddComponent<Image>();
        ringTrack.sprite = UISprites.Ring(256, 34);
        ringTrack.color = Track;
        var ringFill = Stretch(ring, "Ring Fill").gameObject.AddComponent<Image>();
        ringFill.sprite = UISprites.Ring(256, 34);
        ringFill.color = Teal;
        ringFill.type = ImageType.Filled;
        ringFill.fillMethod = FillMethod.Radial360;
        ringFill.fillOrigin = FillOrigin.RadialTop;
        ringFill.fillAmount = 0f;
        var percent = Label(ring, "Percent", "0%", 50, Ink, TextAnchor.MiddleCenter, Vector2.Zero, new(200, 80));
        // One Progressor drives both the ring's fill and the percentage text, which keeps the two
        // in step. Both are set to zero above as the starting state.
        var ringProgress = ring.gameObject.AddComponent<Progressor>();
        ringProgress.fillImage = ringFill;
        ringProgress.label = percent;
        ringProgress.animationDuration = 1f;
        d.ring = ringProgress;

        Label(panel, "Next", "NEXT DISC", 44, Ink, TextAnchor.MiddleLeft, new(140, -20), new(440, 60));
        var hbar = Place(panel, "Item Bar", new(0.5f), new(140, -80), new(440, 40));
        Rounded(hbar, Track, 20);
        var hfill = Stretch(hbar, "Fill").gameObject.AddComponent<Image>();
        hfill.solidWhenNoSprite = true;
        hfill.color = Green;
        hfill.type = ImageType.Filled;
        hfill.fillMethod = FillMethod.Horizontal;
        hfill.fillAmount = 0f;
        hbar.gameObject.AddComponent<RectMask2D>();
        d.itemFill = hfill;
        // Fixed text that matches the fill: 900 / 1250 = 0.72, the value Driver.Start gives the
        // bar, the ring and the slider. Change them together.
        Label(panel, "Cost", "900 / 1250", 36, Muted, TextAnchor.MiddleLeft, new(140, -135), new(440, 50));

        var slider = Place(panel, "Slider", new(0.5f), new(0, -260), new(720, 28));
        Rounded(slider, Track, 14);
        var area = Stretch(slider, "Fill Area");
        var sfill = Stretch(area, "Fill");
        Rounded(sfill, Orange, 14);
        // At 64 the handle stands out 18 above and below the bar of 28. Shadow, cap, edge and dot
        // are its children, so they move along when the Slider places the handle from its value.
        var handle = Place(area, "Handle", new(0f, 0.5f), Vector2.Zero, new(64, 64));
        var hs = Place(handle, "Handle Shadow", new(0.5f), new(0, -5), new(64, 64));
        var hsi = hs.gameObject.AddComponent<Image>();
        hsi.sprite = UISprites.Circle(128);
        hsi.color = new Color(0.35f, 0.2f, 0.3f, 0.3f);
        var hc = Place(handle, "Handle Cap", new(0.5f), Vector2.Zero, new(64, 64));
        var hci = hc.gameObject.AddComponent<Image>();
        hci.sprite = UISprites.Circle(128);
        hci.color = Color.white;
        var edge = Place(hc, "Edge", new(0.5f), Vector2.Zero, new(64, 64)).gameObject.AddComponent<Image>();
        edge.sprite = UISprites.Ring(128, 10);
        edge.color = new Color(0.86f, 0.86f, 0.92f);
        var hdot = Place(hc, "Dot", new(0.5f), Vector2.Zero, new(30, 30));
        hdot.gameObject.AddComponent<Image>().sprite = UISprites.Circle(64);
        hdot.GetComponent<Image>()!.color = Orange;
        var s = slider.gameObject.AddComponent<Slider>();
        s.fillRect = sfill;
        s.handleRect = handle;
        s.value = 0f;
        d.slider = s;

        // The button: a darker base under the face gives it depth.
        var btnBase = Place(panel, "Button Base", new(0.5f, 0f), new(0, 56), new(560, 150));
        Rounded(btnBase, new Color(0.18f, 0.58f, 0.30f), 75);
        var btn = Place(panel, "Continue", new(0.5f, 0f), new(0, 70), new(560, 150));
        Rounded(btn, Green, 75);
        var b = btn.gameObject.AddComponent<Button>();
        var caption = Label(btn, "Caption", "CONTINUE", 58, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(540, 140));
        caption.shadowColor = new Color(0.10f, 0.40f, 0.20f, 0.6f);
        b.onClick.AddListener(() => Debug.Log("Continue pressed"));
    }

    sealed class Driver : Behaviour
    {
        public UIView view = null!;
        public Progressor progress = null!;
        public Progressor ring = null!;
        public Image[] starFills = new Image[3];
        /// <summary>
        /// Start reads one target for each entry of starFills, so BuildWinView has to replace this
        /// empty array before then.
        /// </summary>
        public float[] starTargets = Array.Empty<float>();
        public Image itemFill = null!;
        public Slider slider = null!;

        protected override void Start()
        {
            progress.SetValue(0.65f);
            view.Show();
            ring.SetValue(0.72f);
            // The delay of 0.2 s lets the view begin to pop in before the fills move; bar and
            // slider share their timing and end together at 1.1 s.
            itemFill.DOFillAmount(0.72f, 0.9f).SetDelay(0.2f);
            slider.DOValue(0.72f, 0.9f).SetDelay(0.2f);
            // The stars start at 0.3, 0.5 and 0.7 s. Each takes 0.35 s, so the next begins shortly
            // before the last is full, and the third ends at 1.05 s.
            for (int i = 0; i < starFills.Length; i++)
                starFills[i].DOFillAmount(starTargets[i], 0.35f).SetDelay(0.3f + i * 0.2f);
        }
    }

    // Builders


    static RectTransform Badge(RectTransform bar, string name, Vector2 pos, string text, Color color)
    {
        // The white disc of 110 lies behind a coloured one of 90, which leaves a white rim 10
        // wide. The number is a child of the inner disc and so draws on top.
        var rt = Place(bar, name, new(0.5f), pos, new(110, 110));
        var ring = rt.gameObject.AddComponent<Image>();
        ring.sprite = UISprites.Circle(128);
        ring.color = Color.white;
        var inner = Place(rt, "Inner", new(0.5f), Vector2.Zero, new(90, 90));
        var ii = inner.gameObject.AddComponent<Image>();
        ii.sprite = UISprites.Circle(128);
        ii.color = color;
        var label = Label(inner, "Number", text, 52, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(90, 90));
        label.shadowColor = new Color(0f, 0f, 0f, 0.2f);
        label.shadowOffset = new(0, -3);
        return rt;
    }

}
