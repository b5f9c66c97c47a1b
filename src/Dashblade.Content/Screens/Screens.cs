/*
 * Builds the game's canvas and its menu, in-game, loose and win screens as objects in code, and
 * returns the references the scene builder wires. Screens.Build makes the canvas and one Kit of
 * shared sprites, then calls one method per screen. Each of those starts from ScreenRoot, adds its
 * screen component, lays out children with the UiKit helpers and stores in the component's fields
 * what must be reached later. Build then switches the four roots off and hands their rects to the
 * cutout fixer. Captions are read from Texts.Current during the build, and buttons are bound
 * straight to the GameController's methods, so both must be ready beforehand.
 */
using Dashblade.UI;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>What the scene builder needs to wire from the screens it lays out.</summary>
public sealed class ScreenRefs
{
    public Canvas canvas;
    public UIScreenMenu menu;
    public UIScreenInGame inGame;
    public UIScreenLoose loose;
    public UIScreenWin win;
    /// <summary>
    /// Comes out of InGame with its view and canvas group set but disabled; it stays idle until
    /// other code enables it.
    /// </summary>
    public TapInput tapInput;
    public UIDisplayCutoutFixer cutoutFixer;
    /// <summary>The menu's control that opens the developer panel.</summary>
    public Button devButton;
}

/// <summary>The four screens, laid out on a 1080 × 1920 canvas in code.</summary>
public static class Screens
{
    private static readonly Color Ink = Color.FromHex("#1D2340");
    private static readonly Color Cream = Color.FromHex("#FFF8E7");
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Go = Color.FromHex("#35C46A");
    private static readonly Color Danger = Color.FromHex("#E8433A");
    /// <summary>
    /// Channels run from 0 to 1 and the last is alpha, so what lies behind stays visible through
    /// it. Callers wanting another strength go through WithAlpha.
    /// </summary>
    private static readonly Color Shade = new(0.06f, 0.07f, 0.16f, 0.55f);

    /// <summary>
    /// Made once per Build call and passed to the four screen methods, so that a picture used in
    /// several places, such as the pill or the coin, is drawn once and shared.
    /// </summary>
    private sealed class Kit
    {
        public readonly Sprite panel = Pictures.RoundedRect(256, 128, 48, "panel");
        public readonly Sprite pill = Pictures.RoundedRect(128, 64, 32, "pill");
        public readonly Sprite square = Pictures.RoundedRect(32, 32, 6, "square");
        public readonly Sprite circle = Pictures.Circle(256, "circle");
        public readonly Sprite ring = Pictures.Ring(256, 26, "ring");
        public readonly Sprite finger = Pictures.Finger(192, "finger");
        public readonly Sprite chevron = Pictures.Chevron(128, "chevron");
        public readonly Sprite coin = Pictures.Coin(96, "coin");
        public readonly Sprite star = Pictures.Star(128, "star");
    }

    /// <summary>
    /// Both lists may be left out: no heroes means an empty list, and no names means one per hero
    /// in the same order. A list of names that is given goes on unchecked, so it should match the
    /// heroes index by index.
    /// </summary>
    public static ScreenRefs Build(GameController gc, IReadOnlyList<Hero> heroes = null, IReadOnlyList<string> heroNames = null)
    {
        // Comes before the names, which are made from this list and would fail on null.
        heroes ??= Array.Empty<Hero>();
        // Upper-cased without regard to the player's culture, so "axe" becomes "AXE" on every
        // machine.
        heroNames ??= heroes.Select(h => h.alias.ToUpperInvariant()).ToArray();
        var kit = new Kit();
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size make the rect fill its parent.
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;

        var refs = new ScreenRefs { canvas = canvas };
        // The out argument writes straight into the result, which works because tapInput is a
        // field; a property could not be passed this way. The same goes for devButton below.
        refs.inGame = InGame(canvasGo, kit, out refs.tapInput);
        refs.menu = Menu(canvasGo, kit, gc, heroes, heroNames, out refs.devButton);
        refs.loose = Loose(canvasGo, kit, gc);
        refs.win = Win(canvasGo, kit, gc);

        // Screens are shown by the screen controller only; none is up before start-up picks the first.
        refs.menu.gameObject.SetActive(false);
        refs.inGame.gameObject.SetActive(false);
        refs.loose.gameObject.SetActive(false);
        refs.win.gameObject.SetActive(false);

        // Sits on the canvas, which is not switched off here, so it is not disabled along with the
        // hidden screens.
        refs.cutoutFixer = canvasGo.AddComponent<UIDisplayCutoutFixer>();
        refs.cutoutFixer.canvas = canvas;
        // A new screen belongs both in this list and among the roots switched off above; otherwise
        // it would miss the safe-area fitting or be up from the start.
        refs.cutoutFixer.uiScreens = new[]
        {
            refs.menu.GetComponent<RectTransform>(), refs.inGame.GetComponent<RectTransform>(),
            refs.loose.GetComponent<RectTransform>(), refs.win.GetComponent<RectTransform>(),
        };
        return refs;
    }

    /// <summary>
    /// A screen spans the canvas's width and is centred on its height: the safe-area fitter then gives it the
    /// safe area's height and centre as its size and position.
    /// </summary>
    private static RectTransform ScreenRoot(GameObject canvas, string name)
    {
        // The width of 0 is right only with the anchors set below: spread from 0 to 1 across, a
        // size of 0 means exactly the canvas's width. Down the screen both anchors meet at 0.5, so
        // 1920 remains a plain height.
        var rt = Rect(canvas, name, Center, Vector2.Zero, new Vector2(0f, 1920f));
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(1f, 0.5f);
        return rt;
    }

    /// <summary>
    /// The order matters towards the end: the hero slots have to exist before the finger, which
    /// takes its x from one of them.
    /// </summary>
    private static UIScreenMenu Menu(GameObject canvas, Kit kit, GameController gc, IReadOnlyList<Hero> heroes, IReadOnlyList<string> heroNames, out Button devButton)
    {
        var rt = ScreenRoot(canvas, "ScreenMenu");
        var go = rt.gameObject;
        var screen = go.AddComponent<UIScreenMenu>();
        // Positions are offsets from the given anchor with y pointing up: -230 from Top lies below
        // the upper edge, 190 from Bottom above the lower one.
        Label(go, "Title", Texts.Current.Title, 150, Cream, Top, new Vector2(0, -230), new Vector2(1000, 180));
        screen.uiProgress = MenuPanels.Progress(go, new Vector2(0, -470));

        var coins = Rect(go, "Coins", TopRight, new Vector2(-40, -60), new Vector2(300, 100));
        Image(coins, kit.pill, Shade);
        var coinIcon = Rect(coins.gameObject, "Icon", Left, new Vector2(20, 0), new Vector2(72, 72));
        Image(coinIcon, kit.coin, Gold);
        // The "0" stands until the screen writes the amount. The text is aligned left, so a longer
        // number grows away from the icon.
        screen.lblCoins = Label(coins.gameObject, "Amount", "0", 56, Cream, Left, new Vector2(110, 0), new Vector2(180, 90), TextAnchor.MiddleLeft);

        Button(go, ContentNames.StartButton, Texts.Current.Play, kit.panel, Go, Color.white, Bottom, new Vector2(0, 190), new Vector2(520, 160), gc.StartGame, 90);
        // No colours are passed to Attach, so a flip of the high-contrast setting changes the
        // words and leaves the label in Ink.
        SectionColourText.Attach(Label(go, "Hint", Texts.Current.MenuHint, 44, Ink, Bottom, new Vector2(0, 100), new Vector2(1000, 70)),
            Texts.Current.MenuHint, Texts.Current.MenuHintHighContrast);
        // The developer panel's opener: small and in a corner, out of a player's way; bound once the panel exists.
        devButton = Button(go, ContentNames.DevButton, "DEV", kit.pill, Shade, Cream.WithAlpha(0.8f), Vector2.Zero, new Vector2(24, 24), new Vector2(120, 64), () => { }, 32);
        // Takes off the empty action the helper was given above, so the code that binds the opener
        // starts from an empty list. Until then a press does nothing.
        devButton.onClick.RemoveAllListeners();
        // The build's version, small beside the timing control: the first thing a fault report asks for.
        Label(go, "Version", Texts.Format(Texts.Current.Version, GameVersion.Text), 30, Cream.WithAlpha(0.6f), new Vector2(1f, 0f), new Vector2(-290, 30), new Vector2(320, 50), TextAnchor.MiddleRight);

        screen.uiHeroes = MenuPanels.Heroes(go, heroes, heroNames, new Vector2(0, 380), out var slots);
        // The pointer leads to the hero that play unlocks: it stands under that hero's slot.
        int axe = Math.Max(0, heroes.ToList().FindIndex(h => h.alias == "axe"));
        // Guards against fewer slots than heroes: index 5 with three slots falls back to slot 2.
        // With no slots at all the finger stands at the middle, x = 0.
        float fingerX = slots.Length > 0 ? slots[Math.Min(axe, slots.Length - 1)].anchoredPosition.X : 0f;
        // It points down at the slot from above, clear of the start control.
        var finger = Rect(go, "TutorFinger", Bottom, new Vector2(fingerX + 20, MenuPanels.SlotHeightChosen + 390), new Vector2(130, 130));
        // The in-game finger uses the same picture unflipped; this one stands above its target, so
        // it is turned over.
        Image(finger, MenuPanels.FlippedVertically(kit.finger), Color.white);
        finger.gameObject.AddComponent<UiBob>();
        screen.tutorFinger = finger.gameObject;
        return screen;
    }

    /// <summary>
    /// Binds no button and so needs no GameController. What it hands out instead is the TapInput,
    /// whose events other code listens to, as TapFeedbackPopup does with onGraded.
    /// </summary>
    private static UIScreenInGame InGame(GameObject canvas, Kit kit, out TapInput tapInput)
    {
        var rt = ScreenRoot(canvas, "ScreenInGame");
        var go = rt.gameObject;
        var screen = go.AddComponent<UIScreenInGame>();

        // The timing bar: a dark track, good sections laid out by the view, and a tall cursor.
        var barRoot = Rect(go, "TimingBar", Bottom, new Vector2(0, 300), new Vector2(900, 150));
        // The bar starts invisible but active. TapInput gets this group as cg, so a single alpha
        // governs frame, track, sections and cursor together.
        var group = barRoot.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        // Larger than the track and centred on the same point: (940 - 880) / 2 leaves a rim of 30
        // at each end, (110 - 60) / 2 one of 25 above and below.
        var frame = Rect(barRoot.gameObject, "Frame", Center, Vector2.Zero, new Vector2(940, 110));
        Image(frame, kit.pill, Shade);
        var bar = Rect(barRoot.gameObject, "Bar", Center, Vector2.Zero, new Vector2(880, 60));
        var barImage = Image(bar, kit.pill, BarColours.Normal.Track);
        // A fixed set of three for the view to place. The image array runs in step with it: image
        // i belongs to section i.
        var sections = new RectTransform[3];
        var sectionImages = new Image[sections.Length];
        for (int i = 0; i < sections.Length; i++)
        {
            // Width 0 keeps a section unseen until the view sizes it. With anchor and pivot at the
            // left, its x is its left edge and its width grows to the right.
            sections[i] = Rect(bar.gameObject, "Section" + i, Left, Vector2.Zero, new Vector2(0, 60), pivot: Left);
            sectionImages[i] = Image(sections[i], kit.square, BarColours.Normal.Section);
        }
        // Measured from the bar's left end like the sections, but with its pivot in the middle, so
        // x is the cursor's centre line: 440 on the 880 wide bar is halfway. At 120 tall it stands
        // out 30 above and below the track.
        var cursor = Rect(bar.gameObject, "Cursor", Left, Vector2.Zero, new Vector2(26, 120), pivot: Center);
        var cursorImage = Image(cursor, kit.pill, BarColours.Normal.Cursor);

        var view = barRoot.gameObject.AddComponent<TapInputViewSword>();
        view.rtBar = bar;
        view.rtSections = sections;
        view.rtTarget = cursor;
        view.imgBar = barImage;
        view.imgSections = sectionImages;
        view.imgTarget = cursorImage;
        tapInput = barRoot.gameObject.AddComponent<TapInput>();
        tapInput.uiInputView = view;
        tapInput.cg = group;
        // Switched off as a component while its object stays active, so it does not update before
        // play enables it.
        tapInput.enabled = false;

        var finger = Rect(go, "TutorFinger", Bottom, new Vector2(0, 150), new Vector2(170, 170));
        Image(finger, kit.finger, Color.white);
        Label(finger.gameObject, "Caption", Texts.Current.TapPrompt, 60, Ink, Right, new Vector2(150, 0), new Vector2(200, 80));
        finger.gameObject.SetActive(false);
        screen.uiTutorFinger = finger.gameObject;

        // Caption and chevron are children of this rect, so switching uiTapHint on or off takes
        // both along.
        var hint = Rect(go, "TapHint", Center, new Vector2(0, 330), new Vector2(600, 260));
        Label(hint.gameObject, "Caption", Texts.Current.TapToBreak, 84, Gold, Top, Vector2.Zero, new Vector2(800, 110));
        var chevron = Rect(hint.gameObject, "Chevron", Bottom, new Vector2(0, 10), new Vector2(120, 120));
        Image(chevron, kit.chevron, Gold);
        hint.gameObject.SetActive(false);
        screen.uiTapHint = hint.gameObject;
        return screen;
    }

    private static UIScreenLoose Loose(GameObject canvas, Kit kit, GameController gc)
    {
        var rt = ScreenRoot(canvas, "ScreenLoose");
        var go = rt.gameObject;
        var screen = go.AddComponent<UIScreenLoose>();
        // Made before the rest of the screen, so the title, ring and button lie over the dimming
        // and not under it.
        Image(Fill(go, "Dim"), null, Shade);
        Label(go, "Title", Texts.Current.Defeated, 130, Danger, Top, new Vector2(0, -330), new Vector2(1000, 180));

        var backing = Rect(go, "RingBacking", Center, new Vector2(0, 120), new Vector2(360, 360));
        Image(backing, kit.circle, Shade.WithAlpha(0.8f));
        // Shares its centre with the backing and is 20 wider, so it reaches 10 past the dark disc
        // all round.
        var ring = Rect(go, "Ring", Center, new Vector2(0, 120), new Vector2(380, 380));
        screen.imgTimerShadow = Image(ring, kit.ring, Color.white.WithAlpha(0.2f));
        // Same picture, size and centre as the faint ring it sits in, so the gold arc covers its
        // track exactly; resize both together.
        var fill = Rect(ring.gameObject, "Fill", Center, Vector2.Zero, new Vector2(380, 380));
        screen.imgTimer = Image(fill, kit.ring, Gold);
        // The fill amount has an effect only on a Filled image. Radial360 then draws that share of
        // the circle: 0.5 leaves half the ring gold.
        screen.imgTimer.type = ImageType.Filled;
        screen.imgTimer.fillMethod = FillMethod.Radial360;
        screen.lblTimer = Label(ring.gameObject, "Count", "5", 140, Cream, Center, Vector2.Zero, new Vector2(300, 200));

        Button(go, ContentNames.ReviveButton, Texts.Current.Revive, kit.panel, Gold, Ink, Center, new Vector2(0, -240), new Vector2(560, 170), gc.Revive, 84);
        Label(go, "Hint", Texts.Current.WaitToRetry, 46, Cream, Center, new Vector2(0, -380), new Vector2(1000, 70));
        return screen;
    }

    /// <summary>
    /// The assist tag, the gold stars and the double reward offer are built switched off and
    /// reached again through the screen's fields. The component is added before the layout because
    /// the offer's button is bound to its OnDoubleReward.
    /// </summary>
    private static UIScreenWin Win(GameObject canvas, Kit kit, GameController gc)
    {
        var t = Texts.Current;
        var rt = ScreenRoot(canvas, "ScreenWin");
        var go = rt.gameObject;
        var screen = go.AddComponent<UIScreenWin>();
        Image(Fill(go, "Dim"), null, Shade.WithAlpha(0.35f));
        Label(go, "Title", t.Victory, 140, Gold, Top, new Vector2(0, -300), new Vector2(1000, 200));
        var assist = Rect(go, "AssistTag", Top, new Vector2(0, -230), new Vector2(200, 56));
        Image(assist, kit.pill, Shade);
        Label(assist.gameObject, "Text", t.Assist, 34, Cream, Center, Vector2.Zero, new Vector2(200, 56));
        assist.gameObject.SetActive(false);
        screen.assistTag = assist.gameObject;

        // The level's grade between the title and the reward: dim places, filled in one after another.
        var stars = Rect(go, "Stars", Center, new Vector2(0, 440), new Vector2(460, 120));
        screen.starFills = new RectTransform[LevelGrades.MaxStars];
        for (int i = 0; i < screen.starFills.Length; i++)
        {
            // Centred for three stars: i of 0, 1 and 2 gives x of -140, 0 and 140, and stars 110
            // wide leave gaps of 30. Another MaxStars would need another middle index than 1.
            float x = (i - 1) * 140f;
            Image(Rect(stars.gameObject, "Place" + i, Center, new Vector2(x, 0), new Vector2(110, 110)), kit.star, Ink.WithAlpha(0.5f));
            // Made after its dim place and on the same spot, so the gold star covers the place
            // when it is switched on.
            screen.starFills[i] = Rect(stars.gameObject, "Star" + i, Center, new Vector2(x, 0), new Vector2(110, 110));
            Image(screen.starFills[i], kit.star, Gold);
            screen.starFills[i].gameObject.SetActive(false);
        }

        var reward = Rect(go, "Reward", Center, new Vector2(0, 300), new Vector2(520, 150));
        Image(reward, kit.pill, Shade);
        Image(Rect(reward.gameObject, "Icon", Left, new Vector2(40, 0), new Vector2(96, 96)), kit.coin, Gold);
        screen.lblGold = Label(reward.gameObject, "Amount", "0", 84, Cream, Left, new Vector2(170, 0), new Vector2(320, 120), TextAnchor.MiddleLeft);

        // The next stage hero's silhouette fills with the share of the stage done; its reveal takes the same place.
        var progress = Rect(go, "UnlockProgress", Center, new Vector2(0, -60), new Vector2(240, 360));
        screen.imgProgress = Image(progress, kit.circle, Ink.WithAlpha(0.55f));
        var progressFill = Rect(progress.gameObject, "Fill", Center, Vector2.Zero, new Vector2(240, 360));
        screen.imgProgressFill = Image(progressFill, kit.circle, Gold);
        // As with the timer ring, the fill amount needs the Filled type; here it is a share of the
        // height, so 0.25 covers a quarter of the picture.
        screen.imgProgressFill.type = ImageType.Filled;
        screen.imgProgressFill.fillMethod = FillMethod.Vertical;
        Label(progress.gameObject, "Caption", t.NextHero, 48, Cream, Top, new Vector2(0, 70), new Vector2(600, 70));
        screen.panelUnlockProgress = progress.gameObject;

        // Two bare holders without a picture, at the point the progress picture is centred on.
        // Whoever moves one of the three must move the others, or the reveal lands beside the
        // silhouette.
        var fx = Rect(go, "UnlockFx", Center, new Vector2(0, -60), new Vector2(10, 10)).gameObject;
        var models = Rect(go, "UnlockModel", Center, new Vector2(0, -60), new Vector2(10, 10)).gameObject;
        screen.modelContainer = models;
        screen.unlockFxContainer = fx;

        var doubleReward = Rect(go, "DoubleReward", Bottom, new Vector2(0, 420), new Vector2(620, 150));
        // The caption is empty because the coin and the offer's text are added to the button by
        // hand below.
        Button(doubleReward.gameObject, ContentNames.DoubleRewardButton, "", kit.panel, Gold, Ink, Center, Vector2.Zero, new Vector2(620, 150), screen.OnDoubleReward, 10);
        // The button is the wrapper's first child because nothing was added before it. Anything
        // put into the wrapper earlier would be picked up here in its place.
        var offer = doubleReward.gameObject.transform.GetChild(0).gameObject;
        Image(Rect(offer, "Coin", Left, new Vector2(40, 0), new Vector2(90, 90)), kit.coin, Ink);
        Label(offer, "Offer", t.DoubleReward, 58, Ink, Left, new Vector2(150, 0), new Vector2(450, 120), TextAnchor.MiddleLeft);
        screen.panelDoubleReward = doubleReward.gameObject;
        doubleReward.gameObject.SetActive(false);

        Button(go, ContentNames.NextButton, t.Next, kit.panel, Go, Color.white, Bottom, new Vector2(0, 190), new Vector2(560, 180), gc.RestartGame, 96);

        // Registers the three clips without starting any; the screen gets the player through its
        // anim field.
        var anim = go.AddComponent<ClipPlayer>();
        anim.clips.Add(WinClips.Simple());
        anim.clips.Add(WinClips.Progress());
        anim.clips.Add(WinClips.UnlockHero());
        screen.anim = anim;
        return screen;
    }
}
