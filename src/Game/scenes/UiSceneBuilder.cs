/*
 * Builds the game's interface entirely in code: one Canvas whose children are full-screen layers,
 * which the Build method creates one after another. Sibling order is draw order, so the sequence
 * of calls decides what covers what. The layer methods attach a UI component, create its texts,
 * images and views, and assign them to its public fields. Two results travel between layers: the
 * coin icon goes from the currency counter to the win screen, and the shop button goes from the
 * pre-game screen to the shop. The level badge and the shop look up item objects by type, so those
 * must exist before Build runs. FollowScale is the one piece here that runs per frame, keeping
 * shadows and lips in step with their panels.
 */
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Views;
using Tarnel;
using Tobrin;
using static Kavari.Scenes.UiBuild;

namespace Kavari.Scenes;

/// <summary>
/// The additive interface scene that holds the HUD and the level screens, laid out for a portrait phone
/// (1080 x 1920 canvas units): rounded panels with soft shadows, bold rounded type, pictures made in code.
/// </summary>
public static class UiSceneBuilder
{
    static readonly Color Ink = new(0.20f, 0.18f, 0.32f);
    static readonly Color Muted = new(0.55f, 0.54f, 0.66f);
    static readonly Color Track = new(0.90f, 0.90f, 0.95f);
    static readonly Color Gold = new(1.00f, 0.78f, 0.18f);
    /// <summary>
    /// The dark partner of a colour goes under the lighter one, as a coin's edge, a ribbon's lip or
    /// a button's base. BigButton also darkens it further for the caption's shadow.
    /// </summary>
    static readonly Color GoldDark = new(0.86f, 0.55f, 0.08f);
    static readonly Color Orange = new(1.00f, 0.55f, 0.25f);
    static readonly Color OrangeDark = new(0.85f, 0.36f, 0.18f);
    static readonly Color Green = new(0.30f, 0.80f, 0.45f);
    static readonly Color GreenDark = new(0.18f, 0.58f, 0.30f);
    static readonly Color Red = new(0.95f, 0.33f, 0.38f);
    static readonly Color RedDark = new(0.72f, 0.18f, 0.25f);
    static readonly Color Purple = new(0.45f, 0.40f, 0.90f);
    static readonly Color PurpleDark = new(0.30f, 0.25f, 0.68f);
    /// <summary>
    /// Translucent, so the level stays visible behind HUD pills and the progress track.
    /// </summary>
    static readonly Color Glass = new(0.12f, 0.10f, 0.28f, 0.45f);
    static readonly Color ShadowInk = new(0.08f, 0.04f, 0.20f, 0.35f);
    /// <summary>
    /// Same hue as ShadowInk but more opaque, 0.45 against 0.35, because thin letter edges need a
    /// stronger shadow than large panels do.
    /// </summary>
    static readonly Color TextShadow = new(0.08f, 0.04f, 0.20f, 0.45f);

    /// <summary>
    /// Layers are appended to the canvas in call order, and two calls depend on earlier results:
    /// BuildWin needs the coin icon and BuildShop needs the shop button. Moving a call therefore
    /// changes both what is drawn on top and what is available to later calls.
    /// </summary>
    public static void Build(Scene scene)
    {
        var context = new GameObject("SceneContext").AddComponent<SceneContext>();
        context.AddInstaller<UIInstaller>();
        new GameObject("UIUtils").AddComponent<UIUtils>();
        new GameObject("GlobalUI").AddComponent<GlobalUI>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        // A value of 1 scales by height alone, so the canvas is 1920 units tall on any screen
        // while its width varies. A 9:16 screen gives 1080 units across, a 9:20 screen only 1920 *
        // 9 / 20 = 864.
        scaler.matchWidthOrHeight = 1f;
        var root = canvasGo.transform;

        var currencyIcon = BuildCurrency(root);
        BuildHud(root);
        BuildPopups(root);
        BuildMessages(root);
        // Under the screens, so the ring of the last tap never sits on the win or lose panel.
        BuildGesture(root);
        // The button is kept so that BuildShop can connect it to the shop, or hide it when no shop
        // can be built.
        var shopButton = BuildPreGame(root);
        BuildShop(root, shopButton);
        BuildWin(root, currencyIcon);
        BuildLose(root);
        // The counter stays above the end screens' dim, so the sprayed coins are seen landing in it.
        currencyIcon.parent!.parent!.SetSiblingIndex(root.childCount - 1);
        // Has to come after the counter was moved to the last index. The cover is then appended
        // behind it in the list and draws over the counter too.
        BuildLoadCover(root);
    }

    // HUD

    static void BuildHud(Transform root)
    {
        var viewRt = Stretch(root, "Game View");
        var view = viewRt.gameObject.AddComponent<UIView>();
        view.showAnimation = ViewAnimation.Slide(MoveFrom.Top, 0.4f, fade: true);
        // Replaces the preset direction with an explicit offset of 260 units upward. The offset is
        // set before ForHide is called, so the hide animation is derived from the finished
        // settings.
        view.showAnimation.moveFrom = MoveFrom.Custom;
        view.showAnimation.moveOffset = new Vector2(0f, 260f);
        view.hideAnimation = view.showAnimation.ForHide(0.25f);
        var ui = viewRt.gameObject.AddComponent<GameUI>();
        ui.gameView = view;

        // Level progress: the current and next level in badges on either side of the bar.
        var bar = Place(viewRt, "Progress", new(0.5f, 1f), new(0, -165), new(820, 116));
        // The badges are 116 wide and centred 350 from the middle, so their inner edges lie at
        // 292. The track ends at 280, which leaves a gap of 12 units on both sides.
        ui.currentLevel = Badge(bar, "Level Now", new(-350, 0), Orange);
        ui.nextLevel = Badge(bar, "Level Next", new(350, 0), Muted);
        var track = Place(bar, "Track", new(0.5f), Vector2.Zero, new(560, 46));
        Rounded(track, Glass, 23);
        var fillArea = Stretch(track, "Fill Area");
        // An inset of 7 units on each side leaves 560 - 14 = 546 by 46 - 14 = 32. The bar's radius
        // of 16 is half that height, so its ends are full half circles like the track's.
        fillArea.offsetMin = new(7, 7);
        fillArea.offsetMax = new(-7, -7);
        var fillBar = Stretch(fillArea, "Bar");
        Rounded(fillBar, Gold, 16);
        var shine = Place(fillBar, "Shine", new(0.5f, 1f), new(0, -7), new(0, 8));
        // Spreads the anchors over the bar's full width, so the shine widens and narrows with the
        // fill. The offsets below then replace the position and size given to Place: 10 units in
        // from either end, and from 4 to 12 units below the top edge.
        shine.anchorMin = new(0f, 1f);
        shine.anchorMax = new(1f, 1f);
        shine.offsetMin = new(10, -12);
        shine.offsetMax = new(-10, -4);
        Rounded(shine, new Color(1f, 1f, 1f, 0.45f), 4);
        var progressor = track.gameObject.AddComponent<Progressor>();
        progressor.fillBar = fillBar;
        progressor.animationDuration = 0.3f;
        // Called once fillBar is assigned, so the bar starts empty without playing the 0.3 second
        // animation.
        progressor.SetValueInstant(0f);
        ui.progressor = progressor;

        // Score under the bar.
        var score = Place(viewRt, "Score", new(0.5f, 1f), new(0, -300), new(360, 92));
        // With a drop of 0 and no lip, Shadowed adds no extra objects and only rounds the pill.
        Shadowed(score, Glass, 46, 0);
        ui.scoreText = Label(score, "Value", "0", 64, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(340, 90));
        ui.scoreText.shadowColor = TextShadow;

        // Killed enemies: icon, count over total, and the tick once all are down.
        var kills = Place(viewRt, "Enemies", new(0f, 1f), new(40, -50), new(260, 92));
        Rounded(kills, Glass, 46);
        var icon = Place(kills, "Icon", new(0f, 0.5f), new(10, 0), new(72, 72));
        EnemyIcon(icon);
        // EnemyIcon adds this Image to the icon object itself, so it has to run before the lookup.
        ui.entityImg = icon.GetComponent<Image>()!;
        ui.entityText = Label(kills, "Count", "0/0", 52, Color.white, TextAnchor.MiddleCenter, new(30, 0), new(170, 80));
        ui.entityText.shadowColor = TextShadow;
        // Sits at the same offset as the count text and is created after it, so the tick draws
        // over the numbers.
        var tick = Place(kills, "Tick", new(0.5f), new(30, 0), new(70, 70));
        var tickDisc = tick.gameObject.AddComponent<Image>();
        tickDisc.sprite = UISprites.Circle(128);
        tickDisc.color = Green;
        tickDisc.raycastTarget = false;
        var tickMark = Stretch(tick, "Mark").gameObject.AddComponent<Image>();
        tickMark.sprite = TickSprite(96);
        tickMark.raycastTarget = false;
        // Only the disc is handed over. The white mark is its child, so it follows the disc's
        // object when that is moved, scaled or deactivated.
        ui.entityTickImg = tickDisc;

        BuildBadge(viewRt);
    }

    /// <summary>The progression's current badge in the HUD's top-right corner, switched by an <see cref="Tobrin.Items.ItemSelector"/>.</summary>
    static void BuildBadge(RectTransform hud)
    {
        var progression = EngineObject.FindObjectOfType<Tobrin.Items.ItemsManagerSimple>(includeInactive: true);
        // A missing or empty progression simply leaves the badge out. The check also protects the
        // items[0] access at the end of this method.
        if (progression is null || progression.unlockableItems.Count == 0) return;
        var rt = Place(hud, "Badge", new(1f, 1f), new(-30, -30), new(104, 104));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = UISprites.Circle(128);
        bg.color = Glass;
        bg.raycastTarget = false;
        var items = progression.unlockableItems;
        var skins = new GameObject[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            // The pictures are stacked on the same spot, one per item. skins[i] belongs to
            // unlockableItems[i], and that order must be kept because the selector receives only
            // the array and the item type.
            var pic = Place(rt, "Badge " + items[i].name, new(0.5f), Vector2.Zero, new(92, 92)).gameObject.AddComponent<Image>();
            pic.sprite = items[i].previewFg;
            pic.preserveAspect = true;
            pic.raycastTarget = false;
            skins[i] = pic.gameObject;
        }
        var selector = rt.gameObject.AddComponent<Tobrin.Items.ItemSelector>();
        selector.skins = skins;
        // One type is given for the whole list, taken from its first item, so the list is treated
        // as holding a single kind of item.
        selector.itemType = items[0].itemType;
    }

    /// <summary>The currency pill (top right) with its coin icon; returns the icon, where coins fly to.</summary>
    static Transform BuildCurrency(Transform root)
    {
        // The icon ends up two levels below this layer: Currency, Pill, Coin. Build climbs exactly
        // two parents from the returned icon to reorder the layer, so an extra level in between
        // would make it move the wrong object.
        var layer = Stretch(root, "Currency");
        var currency = layer.gameObject.AddComponent<CurrencyUI>();
        var pillRt = Place(layer, "Pill", new(1f, 1f), new(-40, -50), new(300, 92));
        var view = pillRt.gameObject.AddComponent<UIView>();
        view.startVisible = true;
        view.showAnimation = ViewAnimation.Pop(0.3f, 0.6f);
        view.hideAnimation = ViewAnimation.Pop(0.2f, 0.6f).ForHide();
        Rounded(pillRt, Glass, 46).raycastTarget = false;
        var icon = Place(pillRt, "Coin", new(0f, 0.5f), new(6, 0), new(80, 80));
        CoinLook(icon);
        currency.currencyText = Label(pillRt, "Amount", "0", 56, Color.white, TextAnchor.MiddleCenter, new(40, 0), new(200, 80));
        currency.currencyText.shadowColor = TextShadow;
        currency.currencyView = view;
        // Flying coins are made from this separate template at 72 units, slightly smaller than the
        // 80 unit icon where they land.
        currency.currencyTemplate = CoinTemplate("Flying Coin", 72);
        currency.finalCurrencyTransform = icon.transform;
        return icon.transform;
    }

    /// <summary>
    /// Creates a fixed set of labels up front for GamePopupUI. The two arrays run in parallel:
    /// popupTexts[i] and popupCgs[i] must sit on the same object, or fading one label would affect
    /// another's text.
    /// </summary>
    static void BuildPopups(Transform root)
    {
        var layer = Stretch(root, "Popups");
        var popups = layer.gameObject.AddComponent<GamePopupUI>();
        // Clear of the level bar and score (down to 346 units from the top) with half a label to spare.
        popups.topMargin = 420f;
        const int pool = 8;
        popups.popupTexts = new Text[pool];
        popups.popupCgs = new CanvasGroup[pool];
        for (int i = 0; i < pool; i++)
        {
            var rt = Place(layer, $"Popup {i + 1}", new(0.5f), Vector2.Zero, new(700, 110));
            var cg = rt.gameObject.AddComponent<CanvasGroup>();
            // Popups lie over the HUD and the play area, so they must let taps through. Zero alpha
            // keeps them unseen until one is used.
            cg.blocksRaycasts = false;
            cg.alpha = 0f;
            var t = rt.gameObject.AddComponent<Text>();
            t.fontSize = 76;
            t.wrap = false;
            t.shadowColor = TextShadow;
            t.shadowOffset = new(0, -6);
            popups.popupTexts[i] = t;
            popups.popupCgs[i] = cg;
        }
    }

    /// <summary>
    /// Sets up two independent lines that hide themselves: a large message above the centre that
    /// stays for 1.2 seconds, and a small status pill near the bottom edge that stays for 1.5.
    /// Their texts start empty and are filled through GameMessageUI and CountdownUI.
    /// </summary>
    static void BuildMessages(Transform root)
    {
        var msgRt = Place(root, "Message", new(0.5f), new(0, 380), new(1000, 180));
        var view = msgRt.gameObject.AddComponent<UIView>();
        view.showAnimation = ViewAnimation.Pop(0.35f, 0.5f);
        view.hideAnimation = ViewAnimation.Fade(0.3f);
        view.autoHide = true;
        view.autoHideDelay = 1.2f;
        var message = msgRt.gameObject.AddComponent<GameMessageUI>();
        message.view = view;
        message.message = Label(msgRt, "Text", "", 110, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(1000, 170));
        message.message.shadowColor = TextShadow;
        message.message.shadowOffset = new(0, -8);

        var statusRt = Place(root, "Status", new(0.5f, 0f), new(0, 170), new(620, 90));
        var status = statusRt.gameObject.AddComponent<UIView>();
        status.showAnimation = ViewAnimation.Slide(MoveFrom.Custom, 0.3f, fade: true);
        // MoveFrom.Custom takes its path from this offset, so the pill rises 60 units into place
        // while it fades in.
        status.showAnimation.moveOffset = new Vector2(0, -60);
        status.hideAnimation = ViewAnimation.Fade(0.3f);
        status.autoHide = true;
        status.autoHideDelay = 1.5f;
        Rounded(statusRt, Glass, 45).raycastTarget = false;
        var countdown = statusRt.gameObject.AddComponent<CountdownUI>();
        countdown.statusView = status;
        countdown.statusText = Label(statusRt, "Text", "", 48, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(600, 80));
    }

    // Screens

    /// <summary>The pre-game screen and the tutorial hint; returns the pre-game screen's shop button.</summary>
    static Button BuildPreGame(Transform root)
    {
        var viewRt = Stretch(root, "Pre Game View");
        var view = viewRt.gameObject.AddComponent<UIView>();
        view.startVisible = true;
        view.hideAnimation = ViewAnimation.Fade(0.25f);
        var pre = viewRt.gameObject.AddComponent<PreGameUI>();
        pre.view = view;

        var ribbon = Place(viewRt, "Title", new(0.5f), new(0, 520), new(720, 170));
        Shadowed(ribbon, Orange, 56, 10, OrangeDark);
        pre.levelText = Label(ribbon, "Level", "LEVEL 1", 100, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(700, 160));
        pre.levelText.shadowColor = new Color(0.55f, 0.20f, 0.05f, 0.55f);
        pre.levelText.shadowOffset = new(0, -6);

        var btn = BigButton(viewRt, "Start Button", new(0.5f, 0f), new(0, 330), new(560, 160), "PLAY", Green, GreenDark);
        pre.startButton = btn;
        // Endless yoyo between normal size and 1.06, 0.7 seconds each way. It scales the button's
        // root, so base, face and caption pulse together.
        btn.transform.DOScale(1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // On the pre-game screen, so it goes away with it when the level starts.
        var shop = BigButton(viewRt, "Shop Button", new(0.5f, 0f), new(0, 150), new(380, 120), "SHOP", Purple, PurpleDark);

        // The tutorial hint: a finger mark pulsing where a tap throws.
        var tutRt = Stretch(root, "Tutorial View");
        var tutView = tutRt.gameObject.AddComponent<UIView>();
        tutView.startVisible = true;
        tutView.hideAnimation = ViewAnimation.Fade(0.25f);
        tutRt.gameObject.AddComponent<TutorialUI>().view = tutView;
        var hint = Place(tutRt, "Hint", new(0.5f), new(0, -220), new(700, 300));
        var ring = Place(hint, "Ring", new(0.5f), new(0, 50), new(150, 150));
        var ri = ring.gameObject.AddComponent<Image>();
        ri.sprite = UISprites.Ring(256, 22);
        ri.color = new Color(1f, 1f, 1f, 0.9f);
        ri.raycastTarget = false;
        // The ring swells from 150 to 187.5 units and back while the dot stays still, which gives
        // the tapping look.
        ring.transform.DOScale(1.25f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var dot = Place(hint, "Dot", new(0.5f), new(0, 50), new(60, 60));
        var di = dot.gameObject.AddComponent<Image>();
        di.sprite = UISprites.Circle(128);
        di.raycastTarget = false;
        var tipPill = Place(hint, "Tip", new(0.5f), new(0, -95), new(560, 100));
        Rounded(tipPill, Glass, 50).raycastTarget = false;
        var tip = Label(tipPill, "Text", "TAP TO THROW", 64, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(540, 90));
        tip.shadowColor = TextShadow;
        return shop;
    }

    /// <summary>The shop over the pre-game screen, on the item store and catalogue of the project context.</summary>
    static void BuildShop(Transform root, Button shopButton)
    {
        var manager = EngineObject.FindObjectOfType<Tobrin.Items.ItemsManager>(includeInactive: true);
        var cost = EngineObject.FindObjectOfType<Tobrin.Items.ItemCostOverride>(includeInactive: true);
        // The shop needs both objects. If either is missing, an error is logged and the button is
        // hidden so that no dead button remains, while the rest of the interface is still built.
        if (manager is null || cost is null)
        {
            Debug.LogError("UI scene: no item catalogue or price rule in the project context; the shop is left out");
            shopButton.gameObject.SetActive(false);
            return;
        }
        Tobrin.Items.ShopScreen.Build(root, manager.Items, cost, shopButton);
    }

    static void BuildWin(Transform root, Transform currencyIcon)
    {
        var viewRt = Stretch(root, "Win View");
        var view = viewRt.gameObject.AddComponent<UIView>();
        view.showAnimation = ViewAnimation.Fade(0.3f);
        view.hideAnimation = ViewAnimation.Fade(0.2f);
        var win = viewRt.gameObject.AddComponent<WinUI>();
        win.view = view;
        // Added before the panel, so the dim lies behind it and over everything built earlier.
        Dim(viewRt);

        var panel = Place(viewRt, "Victory Panel", new(0.5f), new(0, -40), new(900, 1500));
        win.victoryPnl = panel.gameObject;
        Shadowed(panel, Color.white, 60, 30);

        var ribbon = Place(panel, "Ribbon", new(0.5f, 1f), new(0, 10), new(800, 160));
        Shadowed(ribbon, Orange, 44, 12, OrangeDark);
        win.levelText = Label(ribbon, "Title", "LEVEL 1 COMPLETE", 66, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(780, 150));
        win.levelText.shadowColor = new Color(0.55f, 0.20f, 0.05f, 0.55f);

        // Three stars, the middle one larger and raised.
        var starsRt = Place(panel, "Stars", new(0.5f, 1f), new(0, -170), new(720, 240));
        var manager = starsRt.gameObject.AddComponent<StarManager>();
        win.starManager = manager;
        var starSprite = UiBuild.Star(192);
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 220 : 170;
            // The index gives x positions of -240, 0 and 240. An outer star reaches in to 240 - 85
            // = 155 and the middle one out to 110, so they stay 45 units apart.
            var slot = Place(starsRt, $"Star {i + 1}", new(0.5f), new((i - 1) * 240, i == 1 ? 24 : -12), new(size, size));
            var empty = slot.gameObject.AddComponent<Image>();
            empty.sprite = starSprite;
            empty.color = Track;
            empty.raycastTarget = false;
            // A gold copy of the same sprite stretched exactly over the grey one. It starts at a
            // fill of 0 and sweeps round from the top, so the grey star shows wherever it has not
            // yet filled.
            var fill = Stretch(slot, "Fill").gameObject.AddComponent<Image>();
            fill.sprite = starSprite;
            fill.color = Gold;
            // fillAmount only has an effect on an image of the Filled type.
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Radial360;
            fill.fillOrigin = FillOrigin.RadialTop;
            fill.fillAmount = 0f;
            fill.raycastTarget = false;
            slot.gameObject.AddComponent<Star>().starFill = fill;
        }

        // The score panel: kills and score, counted up, then coins into the currency icon.
        var scoreRt = Place(panel, "Score Panel", new(0.5f), new(0, 180), new(760, 300));
        Rounded(scoreRt, new Color(0.95f, 0.95f, 0.99f), 40).raycastTarget = false;
        var final = scoreRt.gameObject.AddComponent<FinalScoreUI>();
        Label(scoreRt, "Score Caption", "SCORE", 44, Muted, TextAnchor.MiddleCenter, new(0, 105), new(600, 60));
        final.scoreText = Label(scoreRt, "Score", "0", 110, Ink, TextAnchor.MiddleCenter, new(0, 25), new(700, 120));
        var killsRow = Place(scoreRt, "Kills", new(0.5f), new(0, -90), new(420, 96));
        Rounded(killsRow, Track, 48).raycastTarget = false;
        var killIcon = Place(killsRow, "Icon", new(0f, 0.5f), new(56, 0), new(70, 70));
        EnemyIcon(killIcon);
        final.entityText = Label(killsRow, "Count", "x0", 60, Ink, TextAnchor.MiddleCenter, new(36, 0), new(300, 90));
        // An empty marker at the same position as the score number, so the coins appear to burst
        // out of the score.
        var coinStart = Place(scoreRt, "Coin Start", new(0.5f), new(0, 25), new(10, 10));
        final.currencyTransform = coinStart.transform;
        // The same transform that CurrencyUI uses as its target, so coins from the win screen land
        // in the permanent counter.
        final.finalCurrencyTransform = currencyIcon;
        final.currencyTemplate = CoinTemplate("Spray Coin", 64);

        // The item progression, a second end-of-level panel.
        var nextItem = Tobrin.Items.NextItemPanel.Build(panel.transform, new Vector2(0, -180));
        Rounded(RectTransform.Of(nextItem.gameObject), new Color(0.95f, 0.95f, 0.99f), 40).raycastTarget = false;

        var next = BigButton(panel, "Next Button", new(0.5f, 0f), new(0, 90), new(560, 160), "NEXT", Green, GreenDark);
        next.gameObject.AddComponent<ScaleInOnEnable>();
        win.winButton = next;
    }

    /// <summary>
    /// Follows the same pattern as the win screen, with a dim, a shadowed panel, a ribbon and a
    /// button, but has no stars, score or item progress to show.
    /// </summary>
    static void BuildLose(Transform root)
    {
        var viewRt = Stretch(root, "Lose View");
        var view = viewRt.gameObject.AddComponent<UIView>();
        view.showAnimation = ViewAnimation.Fade(0.3f);
        view.hideAnimation = ViewAnimation.Fade(0.2f);
        var lose = viewRt.gameObject.AddComponent<LoseUI>();
        lose.view = view;
        Dim(viewRt);

        var panel = Place(viewRt, "Lose Panel", new(0.5f), new(0, -40), new(860, 820));
        lose.losePnl = panel.gameObject;
        Shadowed(panel, Color.white, 60, 30);
        var ribbon = Place(panel, "Ribbon", new(0.5f, 1f), new(0, 10), new(760, 160));
        Shadowed(ribbon, Red, 44, 12, RedDark);
        lose.levelCompleteText = Label(ribbon, "Title", "LEVEL 1 FAIL", 70, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(740, 150));
        lose.levelCompleteText.shadowColor = new Color(0.45f, 0.05f, 0.10f, 0.55f);

        var face = Place(panel, "Face", new(0.5f), new(0, 110), new(220, 220));
        var fi = face.gameObject.AddComponent<Image>();
        fi.sprite = UISprites.Circle(256);
        fi.color = Track;
        fi.raycastTarget = false;
        Label(panel, "Text", "SO CLOSE!", 64, Ink, TextAnchor.MiddleCenter, new(0, -55), new(700, 80));
        Label(face, "Mark", "?", 150, Muted, TextAnchor.MiddleCenter, Vector2.Zero, new(220, 220));

        var retry = BigButton(panel, "Retry Button", new(0.5f, 0f), new(0, 90), new(560, 160), "RETRY", Orange, OrangeDark);
        retry.gameObject.AddComponent<ScaleInOnEnable>();
        // The button captioned RETRY is the one LoseUI receives as loadNextButton.
        lose.loadNextButton = retry;
    }

    /// <summary>
    /// Prepares one cursor image and the sprites for its states. The image gets no sprite here;
    /// GameGestureUI holds the set to choose from. Drag and swipe share the same thick ring, so
    /// they look alike.
    /// </summary>
    static void BuildGesture(Transform root)
    {
        var layer = Stretch(root, "Gesture");
        var gesture = layer.gameObject.AddComponent<GameGestureUI>();
        var cursor = Place(layer, "Cursor", new(0.5f), Vector2.Zero, new(90, 90));
        var img = cursor.gameObject.AddComponent<Image>();
        // The mark sits where the finger is, so it must not catch the pointer itself.
        img.raycastTarget = false;
        img.color = new Color(1f, 1f, 1f, 0.75f);
        gesture.cursorImage = img;
        gesture.cursorSprite = UISprites.Ring(128, 14);
        gesture.tapSprite = UISprites.Circle(128);
        gesture.dragSprite = UISprites.Ring(128, 30);
        gesture.swipeSprite = UISprites.Ring(128, 30);
    }

    /// <summary>
    /// A full-screen cover that stays for 0.5 seconds and then fades over 0.4. Its background does
    /// not opt out of raycasts as the decorative images do, so taps stop at the cover while it is
    /// up.
    /// </summary>
    static void BuildLoadCover(Transform root)
    {
        var coverRt = Stretch(root, "Load Cover");
        var view = coverRt.gameObject.AddComponent<UIView>();
        view.autoHide = true;
        view.autoHideDelay = 0.5f;
        view.hideAnimation = ViewAnimation.Fade(0.4f);
        var bg = coverRt.gameObject.AddComponent<Image>();
        bg.sprite = Gradient(new Color(0.42f, 0.66f, 1.00f), new Color(0.72f, 0.52f, 0.95f));
        Label(coverRt, "Text", "LOADING", 90, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(800, 140)).shadowColor = TextShadow;
        coverRt.gameObject.AddComponent<LoadUI>().view = view;
    }

    // Pieces

    static Button BigButton(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string caption, Color face, Color edge)
    {
        // A darker base under the face gives the button depth; the face is what the pointer hits.
        var rt = Place(parent, name, anchor, pos, size);
        var baseRt = Place(rt, "Base", new(0.5f), new(0, -14), size);
        // Half the height as radius gives a pill shape: a button 160 high gets 80. The base is as
        // large as the face but 14 units lower, so only a thin dark strip shows beneath it.
        Rounded(baseRt, edge, (int)(size.Y / 2)).raycastTarget = false;
        var faceRt = Place(rt, "Face", new(0.5f), Vector2.Zero, size);
        Rounded(faceRt, face, (int)(size.Y / 2));
        // Sized from the button, so it fits any dimensions. For 560 by 160 it is 500 by 51.2 with
        // a radius of 25, since the cast drops the fraction of 25.6.
        var gloss = Place(faceRt, "Gloss", new(0.5f, 1f), new(0, -14), new(size.X - 60, size.Y * 0.32f));
        Rounded(gloss, new Color(1f, 1f, 1f, 0.18f), (int)(size.Y * 0.16f)).raycastTarget = false;
        // The Button goes on the root above base and face, so scaling or deactivating the returned
        // button affects all its parts.
        var button = rt.gameObject.AddComponent<Button>();
        var label = Label(faceRt, "Caption", caption, 76, Color.white, TextAnchor.MiddleCenter, new(0, 2), new(size.X - 20, size.Y - 10));
        // Takes 60 percent of each edge channel, so the shadow matches the button's hue. GreenDark
        // (0.18, 0.58, 0.30) becomes about (0.11, 0.35, 0.18).
        label.shadowColor = new Color(edge.r * 0.6f, edge.g * 0.6f, edge.b * 0.6f, 0.7f);
        label.shadowOffset = new(0, -5);
        return button;
    }

    static void Dim(RectTransform view)
    {
        var dim = Stretch(view, "Dim").gameObject.AddComponent<Image>();
        // No sprite is assigned, so this flag is what makes the image draw as a flat colour. It
        // keeps its raycasts and so holds presses back from the layers underneath.
        dim.solidWhenNoSprite = true;
        dim.color = new Color(0.10f, 0.05f, 0.25f, 0.45f);
    }

    /// <summary>A rounded panel with a soft shadow under it (and an optional darker lip for depth).</summary>
    static Image Shadowed(RectTransform rt, Color color, int radius, float shadowDrop, Color? lip = null)
    {
        // Shadow and lip become siblings placed before the panel, because children would draw on
        // top of it. The panel must therefore already have a parent, and also its final position
        // and size, since those are copied only once.
        var parent = rt.transform.parent!;
        int index = rt.transform.GetSiblingIndex();
        if (shadowDrop > 0)
        {
            var sh = new GameObject(rt.gameObject.name + " Shadow", parent).AddComponent<RectTransform>();
            // With the same anchors and pivot, the copied position and size describe the same
            // rectangle as the panel's.
            sh.anchorMin = rt.anchorMin; sh.anchorMax = rt.anchorMax; sh.pivot = rt.pivot;
            sh.anchoredPosition = rt.anchoredPosition + new Vector2(0, -shadowDrop);
            // Grows the shadow by 40 units in both directions, which is 20 beyond each side for a
            // centred pivot, so its soft rim shows around the panel.
            sh.sizeDelta = rt.sizeDelta + new Vector2(40, 40);
            var si = sh.gameObject.AddComponent<Image>();
            si.sprite = UISprites.RoundedRect(radius, 24);
            si.type = ImageType.Sliced;
            si.color = ShadowInk;
            si.raycastTarget = false;
            // Takes over the panel's index and pushes the panel up by one. With the panel at 2,
            // the shadow lands at 2 and the panel moves to 3.
            sh.transform.SetSiblingIndex(index);
            // The shadow follows the panel's scale-in.
            sh.gameObject.AddComponent<FollowScale>().source = rt.transform;
        }
        if (lip is { } l)
        {
            var lipRt = new GameObject(rt.gameObject.name + " Lip", parent).AddComponent<RectTransform>();
            lipRt.anchorMin = rt.anchorMin; lipRt.anchorMax = rt.anchorMax; lipRt.pivot = rt.pivot;
            // The lip always drops by 12 units, whatever shadowDrop is.
            lipRt.anchoredPosition = rt.anchoredPosition + new Vector2(0, -12);
            lipRt.sizeDelta = rt.sizeDelta;
            Rounded(lipRt, l, radius).raycastTarget = false;
            // The index is read again because the shadow may have shifted the panel. Continuing
            // the example, the lip takes 3 and the panel moves to 4, giving the order shadow, lip,
            // panel.
            lipRt.transform.SetSiblingIndex(rt.transform.GetSiblingIndex());
            lipRt.gameObject.AddComponent<FollowScale>().source = rt.transform;
        }
        return Rounded(rt, color, radius);
    }

    /// <summary>
    /// A coloured disc of 94 units on a white one of 116 leaves a white rim of 11 units. The
    /// number's Text is returned so that the caller can hand it to GameUI.
    /// </summary>
    static Text Badge(RectTransform bar, string name, Vector2 pos, Color color)
    {
        var rt = Place(bar, name, new(0.5f), pos, new(116, 116));
        var ring = rt.gameObject.AddComponent<Image>();
        ring.sprite = UISprites.Circle(128);
        ring.color = Color.white;
        ring.raycastTarget = false;
        var inner = Place(rt, "Inner", new(0.5f), Vector2.Zero, new(94, 94));
        var ii = inner.gameObject.AddComponent<Image>();
        ii.sprite = UISprites.Circle(128);
        ii.color = color;
        ii.raycastTarget = false;
        var label = Label(inner, "Number", "1", 54, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new(94, 94));
        label.shadowColor = new Color(0f, 0f, 0f, 0.2f);
        label.shadowOffset = new(0, -3);
        return label;
    }

    /// <summary>
    /// Draws the head on the given object itself and adds the eyes as children. Eye offsets and
    /// sizes are fixed units suited to icons of about 70, so a much larger or smaller icon would
    /// need them scaled.
    /// </summary>
    static void EnemyIcon(RectTransform rt)
    {
        var head = rt.gameObject.AddComponent<Image>();
        head.sprite = UISprites.Circle(128);
        head.color = Red;
        head.raycastTarget = false;
        foreach (var x in new[] { -14f, 14f })
        {
            var eye = Place(rt, "Eye", new(0.5f), new(x, 6), new(20, 24));
            var e = eye.gameObject.AddComponent<Image>();
            e.sprite = UISprites.Circle(64);
            e.raycastTarget = false;
            var pupil = Place(eye, "Pupil", new(0.5f), new(0, -3), new(10, 10));
            var p = pupil.gameObject.AddComponent<Image>();
            p.sprite = UISprites.Circle(32);
            p.color = Ink;
            p.raycastTarget = false;
        }
    }

    /// <summary>
    /// Face and ring are sized from rt.sizeDelta, so the size must be set before this is called. At
    /// 80 units the face is 68.8 and the ring 44.8; the face sits 4 units high so that more of the
    /// dark edge shows below.
    /// </summary>
    static void CoinLook(RectTransform rt)
    {
        var edge = rt.gameObject.AddComponent<Image>();
        edge.sprite = UISprites.Circle(128);
        edge.color = GoldDark;
        edge.raycastTarget = false;
        var face = Place(rt, "Face", new(0.5f), new(0, 4), rt.sizeDelta * 0.86f);
        var f = face.gameObject.AddComponent<Image>();
        f.sprite = UISprites.Circle(128);
        f.color = Gold;
        f.raycastTarget = false;
        var ring = Place(face, "Ring", new(0.5f), Vector2.Zero, rt.sizeDelta * 0.56f);
        var r = ring.gameObject.AddComponent<Image>();
        r.sprite = UISprites.Ring(128, 14);
        r.color = new Color(1f, 0.93f, 0.62f);
        r.raycastTarget = false;
    }

    static Transform CoinTemplate(string name, float size)
    {
        var go = GameObject.CreateTemplate(name);
        var rt = go.AddComponent<RectTransform>();
        // Must precede CoinLook, which reads the size set here.
        rt.SetAnchor(new Vector2(0.5f), Vector2.Zero, new Vector2(size));
        CoinLook(rt);
        return go.transform;
    }

    // Builders



    /// <summary>A white check mark: two thick strokes, anti-aliased.</summary>
    static Sprite TickSprite(int n)
    {
        var tex = new Texture2D(n, n) { name = "Tick" };
        // The stroke's corner points as fractions of the side, with y counted upward: a short
        // stroke falls from a to b, then a long one rises from b to c.
        var a = new Vector2(0.26f, 0.52f) * n;
        var b = new Vector2(0.43f, 0.33f) * n;
        var c = new Vector2(0.75f, 0.68f) * n;
        float half = n * 0.075f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measures from the centre of the pixel, not its corner.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The nearer stroke counts, which merges both into one shape without a seam at b.
                float d = MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c));
                // Turns distance into opacity over a band one pixel wide. At n = 96 half is 7.2,
                // so pixels are solid up to a distance of 6.7, half transparent at 7.2 and clear
                // from 7.7.
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Mathx.Clamp01(half - d + 0.5f)));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>
    /// Projects p onto the line through a and b, clamps the result to the segment and measures to
    /// that point. For a = (0, 0), b = (10, 0), p = (13, 4), t is 1.3, clamped to 1, and the
    /// distance is 5. The clamp gives strokes round ends. The points a and b must differ, because
    /// their squared distance is the divisor.
    /// </summary>
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

}

/// <summary>Keeps a decoration (a panel's shadow) at the scale of the element it belongs to.</summary>
public sealed class FollowScale : Behaviour
{
    /// <summary>
    /// Shadowed sets this to the panel, which shares its parent with the decoration, so their local
    /// scales can be compared directly.
    /// </summary>
    public Transform? source;

    /// <summary>
    /// Runs after the frame's Update calls, so a scale changed there is picked up in the same
    /// frame.
    /// </summary>
    protected override void LateUpdate()
    {
        // A missing or destroyed source leaves the last scale in place. Writing only on a
        // difference avoids touching the transform while the panel is at rest.
        if (source.IsAlive() && transform.localScale != source!.localScale) transform.localScale = source.localScale;
    }
}
