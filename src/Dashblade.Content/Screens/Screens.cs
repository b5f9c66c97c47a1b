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
    public TapInput tapInput;
    public UIDisplayCutoutFixer cutoutFixer;
}

/// <summary>The four screens, laid out on a 1080 × 1920 canvas in code.</summary>
public static class Screens
{
    private static readonly Color Ink = Color.FromHex("#1D2340");
    private static readonly Color Cream = Color.FromHex("#FFF8E7");
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Go = Color.FromHex("#35C46A");
    private static readonly Color Danger = Color.FromHex("#E8433A");
    private static readonly Color Shade = new(0.06f, 0.07f, 0.16f, 0.55f);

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
    }

    public static ScreenRefs Build(GameController gc)
    {
        var kit = new Kit();
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.AddComponent<RectTransform>();
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;

        var refs = new ScreenRefs { canvas = canvas };
        refs.inGame = InGame(canvasGo, kit, out refs.tapInput);
        refs.menu = Menu(canvasGo, kit, gc);
        refs.loose = Loose(canvasGo, kit, gc);
        refs.win = Win(canvasGo, kit, gc);

        // Screens are shown by the screen controller only; none is up before start-up picks the first.
        refs.menu.gameObject.SetActive(false);
        refs.inGame.gameObject.SetActive(false);
        refs.loose.gameObject.SetActive(false);
        refs.win.gameObject.SetActive(false);

        refs.cutoutFixer = canvasGo.AddComponent<UIDisplayCutoutFixer>();
        refs.cutoutFixer.canvas = canvas;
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
        var rt = Rect(canvas, name, Center, Vector2.Zero, new Vector2(0f, 1920f));
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(1f, 0.5f);
        return rt;
    }

    private static UIScreenMenu Menu(GameObject canvas, Kit kit, GameController gc)
    {
        var rt = ScreenRoot(canvas, "ScreenMenu");
        var go = rt.gameObject;
        var screen = go.AddComponent<UIScreenMenu>();
        Label(go, "Title", "DASHBLADE", 150, Cream, Top, new Vector2(0, -250), new Vector2(1000, 200));
        Label(go, "Subtitle", "one tap, one strike", 54, Cream.WithAlpha(0.85f), Top, new Vector2(0, -460), new Vector2(1000, 80));

        var coins = Rect(go, "Coins", TopRight, new Vector2(-40, -60), new Vector2(300, 100));
        Image(coins, kit.pill, Shade);
        var coinIcon = Rect(coins.gameObject, "Icon", Left, new Vector2(20, 0), new Vector2(72, 72));
        Image(coinIcon, kit.coin, Gold);
        screen.lblCoins = Label(coins.gameObject, "Amount", "0", 56, Cream, Left, new Vector2(110, 0), new Vector2(180, 90), TextAnchor.MiddleLeft);

        Button(go, ContentNames.StartButton, "PLAY", kit.panel, Go, Color.white, Bottom, new Vector2(0, 300), new Vector2(560, 190), gc.StartGame, 96);
        Label(go, "Hint", "tap when the cursor crosses the green", 44, Ink, Bottom, new Vector2(0, 180), new Vector2(1000, 70));

        var finger = Rect(go, "TutorFinger", Bottom, new Vector2(160, 200), new Vector2(150, 150));
        Image(finger, kit.finger, Color.white);
        screen.tutorFinger = finger.gameObject;
        return screen;
    }

    private static UIScreenInGame InGame(GameObject canvas, Kit kit, out TapInput tapInput)
    {
        var rt = ScreenRoot(canvas, "ScreenInGame");
        var go = rt.gameObject;
        var screen = go.AddComponent<UIScreenInGame>();

        // The timing bar: a dark track, good sections laid out by the view, and a tall cursor.
        var barRoot = Rect(go, "TimingBar", Bottom, new Vector2(0, 300), new Vector2(900, 150));
        var group = barRoot.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var frame = Rect(barRoot.gameObject, "Frame", Center, Vector2.Zero, new Vector2(940, 110));
        Image(frame, kit.pill, Shade);
        var bar = Rect(barRoot.gameObject, "Bar", Center, Vector2.Zero, new Vector2(880, 60));
        Image(bar, kit.pill, Color.FromHex("#2A3156"));
        var sections = new RectTransform[3];
        for (int i = 0; i < sections.Length; i++)
        {
            sections[i] = Rect(bar.gameObject, "Section" + i, Left, Vector2.Zero, new Vector2(0, 60), pivot: Left);
            Image(sections[i], kit.square, Go);
        }
        var cursor = Rect(bar.gameObject, "Cursor", Left, Vector2.Zero, new Vector2(26, 120), pivot: Center);
        Image(cursor, kit.pill, Color.white);

        var view = barRoot.gameObject.AddComponent<TapInputViewSword>();
        view.rtBar = bar;
        view.rtSections = sections;
        view.rtTarget = cursor;
        tapInput = barRoot.gameObject.AddComponent<TapInput>();
        tapInput.uiInputView = view;
        tapInput.cg = group;
        tapInput.enabled = false;

        var finger = Rect(go, "TutorFinger", Bottom, new Vector2(0, 150), new Vector2(170, 170));
        Image(finger, kit.finger, Color.white);
        Label(finger.gameObject, "Caption", "TAP!", 60, Ink, Right, new Vector2(150, 0), new Vector2(200, 80));
        finger.gameObject.SetActive(false);
        screen.uiTutorFinger = finger.gameObject;

        var hint = Rect(go, "TapHint", Center, new Vector2(0, 330), new Vector2(600, 260));
        Label(hint.gameObject, "Caption", "TAP TO BREAK!", 84, Gold, Top, Vector2.Zero, new Vector2(800, 110));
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
        Image(Fill(go, "Dim"), null, Shade);
        Label(go, "Title", "DEFEATED", 130, Danger, Top, new Vector2(0, -330), new Vector2(1000, 180));

        var ring = Rect(go, "Ring", Center, new Vector2(0, 120), new Vector2(380, 380));
        screen.imgTimerShadow = Image(ring, kit.ring, Color.white.WithAlpha(0.2f));
        var fill = Rect(ring.gameObject, "Fill", Center, Vector2.Zero, new Vector2(380, 380));
        screen.imgTimer = Image(fill, kit.ring, Gold);
        screen.imgTimer.type = ImageType.Filled;
        screen.imgTimer.fillMethod = FillMethod.Radial360;
        screen.lblTimer = Label(ring.gameObject, "Count", "5", 140, Cream, Center, Vector2.Zero, new Vector2(300, 200));

        Button(go, ContentNames.ReviveButton, "REVIVE", kit.panel, Gold, Ink, Center, new Vector2(0, -240), new Vector2(560, 170), gc.Revive, 84);
        Label(go, "Hint", "or wait to try again", 46, Cream, Center, new Vector2(0, -380), new Vector2(1000, 70));
        return screen;
    }

    private static UIScreenWin Win(GameObject canvas, Kit kit, GameController gc)
    {
        var rt = ScreenRoot(canvas, "ScreenWin");
        var go = rt.gameObject;
        var screen = go.AddComponent<UIScreenWin>();
        Image(Fill(go, "Dim"), null, Shade.WithAlpha(0.35f));
        Label(go, "Title", "VICTORY!", 140, Gold, Top, new Vector2(0, -300), new Vector2(1000, 200));

        var reward = Rect(go, "Reward", Center, new Vector2(0, 200), new Vector2(520, 150));
        Image(reward, kit.pill, Shade);
        Image(Rect(reward.gameObject, "Icon", Left, new Vector2(40, 0), new Vector2(96, 96)), kit.coin, Gold);
        screen.lblGold = Label(reward.gameObject, "Amount", "0", 84, Cream, Left, new Vector2(170, 0), new Vector2(320, 120), TextAnchor.MiddleLeft);

        var progress = Rect(go, "UnlockProgress", Center, new Vector2(0, -60), new Vector2(300, 300));
        screen.imgProgress = Image(progress, kit.circle, Color.white.WithAlpha(0.25f));
        var progressFill = Rect(progress.gameObject, "Fill", Center, Vector2.Zero, new Vector2(300, 300));
        screen.imgProgressFill = Image(progressFill, kit.circle, Gold);
        screen.imgProgressFill.type = ImageType.Filled;
        screen.imgProgressFill.fillMethod = FillMethod.Vertical;
        screen.panelUnlockProgress = progress.gameObject;

        var doubleReward = Rect(go, "DoubleReward", Center, new Vector2(0, -300), new Vector2(520, 130));
        screen.panelDoubleReward = doubleReward.gameObject;
        doubleReward.gameObject.SetActive(false);

        var models = GameObject.CreateChild(go, "UnlockModel");
        var fx = GameObject.CreateChild(go, "UnlockFx");
        screen.modelContainer = models;
        screen.unlockFxContainer = fx;

        Button(go, ContentNames.NextButton, "NEXT", kit.panel, Go, Color.white, Bottom, new Vector2(0, 300), new Vector2(560, 190), gc.RestartGame, 96);

        var anim = go.AddComponent<ClipPlayer>();
        anim.clips.Add(new AnimationClip("scrWin-simple", 0.4f).Curve("Title", TransformChannel.ScaleX, CurveMode.Smooth, 0f, 0.6f, 0.25f, 1.1f, 0.4f, 1f)
            .Curve("Title", TransformChannel.ScaleY, CurveMode.Smooth, 0f, 0.6f, 0.25f, 1.1f, 0.4f, 1f));
        anim.clips.Add(new AnimationClip("scrWin-progress", 0.4f).Curve("UnlockProgress", TransformChannel.ScaleX, CurveMode.Smooth, 0f, 0.5f, 0.4f, 1f)
            .Curve("UnlockProgress", TransformChannel.ScaleY, CurveMode.Smooth, 0f, 0.5f, 0.4f, 1f));
        anim.clips.Add(new AnimationClip("scrWin-unlockhero", 0.5f).Curve("UnlockProgress", TransformChannel.ScaleX, CurveMode.Smooth, 0f, 1f, 0.25f, 1.25f, 0.5f, 1f)
            .Curve("UnlockProgress", TransformChannel.ScaleY, CurveMode.Smooth, 0f, 1f, 0.25f, 1.25f, 0.5f, 1f));
        screen.anim = anim;
        return screen;
    }
}
