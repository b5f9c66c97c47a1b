/*
 * Assembles a complete game scene by hand, in place of a scene file, and drives its tap input.
 * Build creates the objects in dependency order and stores the ones tests need in the fields;
 * BuildUI, Progress and Slot fill in the interface part. The heroes must be in Meta before BuildUI
 * runs, and BuildUI must run before the game controller is wired, because it sets Tap. After that
 * a test steps its GameWorld and uses TapGood or LetSweepEnd to answer input requests.
 */
using Dashblade.Platform;
using Dashblade.UI;

namespace Dashblade.Tests.Game;

/// <summary>
/// The one scene with every controller wired, built on a <see cref="GameWorld"/>. The game controller's
/// start-up runs on the first frame.
/// </summary>
public sealed class TestScene
{
    public GameController Game;
    public MetaController Meta;
    public UIController UI;
    public TapInput Tap;
    public TapInputViewSword View;
    public LevelGenerator Levels;
    public EnvironmentGenerator Env;
    public CameraFollower Follower;
    public Camera Camera;
    public Player HeroTemplate;
    public Hero Hero;

    public UIScreenMenu Menu => UI.screenMenu;
    public UIScreenInGame InGame => UI.screenInGame;
    public UIScreenLoose Loose => UI.screenLoose;
    public UIScreenWin WinScreen => UI.screenWin;
    /// <summary>
    /// Read through Game on each access, so it shows the player the game holds at that moment. A
    /// test that keeps the result in a local may be left with an old one after the game changes it.
    /// </summary>
    public Player Player => Game.player;

    /// <summary>
    /// Wraps one level in one stage. With no argument the level is just the finish block; with one,
    /// that block comes before the finish.
    /// </summary>
    public static Stage[] OneLevel(BaseBlock first = null)
    {
        var world = Templates.World("meadow");
        var level = first == null ? Templates.Level(Templates.FinishBlock()) : Templates.Level(Templates.FinishBlock(), first);
        return new[] { Templates.Stage(world, level) };
    }

    /// <summary>
    /// Each argument left null gets a default: one level with a simple enemy and a finish, the
    /// standard hero, and no extra heroes. The caller needs a live GameWorld first, since the
    /// objects made here join the running scene.
    /// </summary>
    public static TestScene Build(Stage[] stages = null, Player heroTemplate = null, Hero[] extraHeroes = null)
    {
        var s = new TestScene();
        stages ??= OneLevel(Templates.SimpleEnemyBlock());

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        s.Camera = camGo.AddComponent<Camera>();
        s.Follower = camGo.AddComponent<CameraFollower>();
        s.Follower.startOffset = new Vector3(0, 3, -5);
        s.Follower.ingameOffset = new Vector3(0, 4, -7);

        // Not kept in a field, as are the analytics, pools and sound objects below; a test that
        // needs one has to find it by other means.
        new GameObject("TimeScale").AddComponent<TimeScaleController>();
        new GameObject("Analytics").AddComponent<AnalyticsController>();

        var poolGo = new GameObject("Pools");
        var pools = poolGo.AddComponent<ObjectsPool>();
        pools.poolPrefab = GameObject.CreateTemplate("Pool").AddComponent<PrefabPool>();

        var sfxGo = new GameObject("Sfx");
        var sfx = sfxGo.AddComponent<SfxController>();
        sfx.musicPlayer = sfxGo.AddComponent<AudioSource>();
        var soundTemplate = GameObject.CreateTemplate("Sound");
        soundTemplate.AddComponent<PooledObject>()._poolInitialCount = 2;
        var sound = soundTemplate.AddComponent<Sound>();
        sound.source = soundTemplate.AddComponent<AudioSource>();
        sfx.audioSrcPrefab = sound;
        // The same template that sfx.audioSrcPrefab refers to, so the pool and the sound
        // controller work from one prefab. A separate copy here would warm up instances that the
        // sound controller does not ask for.
        pools.prespawnObjects = new[] { soundTemplate };

        s.HeroTemplate = heroTemplate ?? Templates.Hero();
        // Shares HeroTemplate with the field on the scene, so a test can change the template
        // through either path before the hero is spawned.
        s.Hero = new Hero { alias = "knight", unlockType = HeroUnlockType.None, playerPrefab = s.HeroTemplate };
        s.Meta = new GameObject("Meta").AddComponent<MetaController>();
        s.Meta.heroes.Add(s.Hero);
        // Appended after the knight, which therefore stays at index 0 whatever a test adds.
        if (extraHeroes != null) s.Meta.heroes.AddRange(extraHeroes);

        // Has to follow the hero list, whose count sizes the slot array, and to come before Game
        // is wired, since s.Tap is null until this returns.
        BuildUI(s);

        var envGo = new GameObject("Environment");
        s.Env = envGo.AddComponent<EnvironmentGenerator>();
        s.Env.tilesContainer = GameObject.CreateChild(envGo, "Tiles");
        // A child of the camera, so whatever is put in it moves with the view, unlike the tiles,
        // which stay under the environment object.
        s.Env.cameraChildrenContainer = GameObject.CreateChild(camGo, "Dressing");
        s.Env.lightContainer = new GameObject("Lights");

        var levelGo = new GameObject("Levels");
        s.Levels = levelGo.AddComponent<LevelGenerator>();
        s.Levels.envGenerator = s.Env;
        // StartPos and Blocks are siblings, so clearing the block container leaves the start
        // position alone.
        s.Levels.startPos = GameObject.CreateChild(levelGo, "StartPos");
        s.Levels.container = GameObject.CreateChild(levelGo, "Blocks");
        s.Levels.stages = stages;

        var fx = new GameObject("ReviveFx");
        var reviveFx = fx.AddComponent<ParticleSystem>();
        // The effect starts hidden; the game controller holds the component and can still reach
        // its inactive object through it.
        fx.SetActive(false);

        s.Game = new GameObject("Game").AddComponent<GameController>();
        s.Game.tapInput = s.Tap;
        s.Game.levelGenerator = s.Levels;
        s.Game.cameraFollower = s.Follower;
        s.Game.reviveFx = reviveFx;
        s.Game.reviveDelay = 1f;
        return s;
    }

    /// <summary>
    /// Builds canvas, four screens, input bar and UIController, and writes Tap, View and UI into
    /// the scene. The UIController comes last because it needs references to all the screens.
    /// </summary>
    private static void BuildUI(TestScene s)
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<RectTransform>().sizeDelta = new Vector2(1080, 1920);
        var fixer = canvasGo.AddComponent<UIDisplayCutoutFixer>();
        fixer.canvas = canvas;

        var menuGo = GameObject.CreateChild(canvasGo, "ScreenMenu");
        var menu = menuGo.AddComponent<UIScreenMenu>();
        menu.tutorFinger = GameObject.CreateChild(menuGo, "TutorFinger");
        menu.lblCoins = GameObject.CreateChild(menuGo, "Coins").AddComponent<Text>();
        menu.uiProgress = Progress(menuGo);
        menu.uiHeroes = GameObject.CreateChild(menuGo, "Heroes").AddComponent<UIPanelHeroes>();
        // Room for heroes that a test adds after building; extra slots are left as they are.
        menu.uiHeroes.heroSlots = new UIHeroSlot[Math.Max(6, s.Meta.heroes.Count)];
        // One slot object per array element, so none is null. With 1 hero there are 6 slots, and
        // with 8 heroes there are 8.
        for (int i = 0; i < menu.uiHeroes.heroSlots.Length; i++) menu.uiHeroes.heroSlots[i] = Slot(menu.uiHeroes.gameObject, i);

        var inGameGo = GameObject.CreateChild(canvasGo, "ScreenInGame");
        var inGame = inGameGo.AddComponent<UIScreenInGame>();
        inGame.uiTapHint = GameObject.CreateChild(inGameGo, "TapHint");
        inGame.uiTutorFinger = GameObject.CreateChild(inGameGo, "TutorFinger");

        var looseGo = GameObject.CreateChild(canvasGo, "ScreenLoose");
        var loose = looseGo.AddComponent<UIScreenLoose>();
        loose.lblTimer = GameObject.CreateChild(looseGo, "Timer").AddComponent<Text>();
        loose.imgTimer = GameObject.CreateChild(looseGo, "Ring").AddComponent<Image>();
        loose.imgTimerShadow = GameObject.CreateChild(looseGo, "RingShadow").AddComponent<Image>();

        var winGo = GameObject.CreateChild(canvasGo, "ScreenWin");
        var win = winGo.AddComponent<UIScreenWin>();
        var clips = winGo.AddComponent<ClipPlayer>();
        // Three clips of equal length, so a test waits the same half second whichever one the win
        // screen plays.
        clips.clips.Add(new AnimationClip("scrWin-progress", 0.5f));
        clips.clips.Add(new AnimationClip("scrWin-simple", 0.5f));
        clips.clips.Add(new AnimationClip("scrWin-unlockhero", 0.5f));
        win.lblGold = GameObject.CreateChild(winGo, "Gold").AddComponent<Text>();
        win.imgProgress = GameObject.CreateChild(winGo, "Silhouette").AddComponent<Image>();
        win.imgProgressFill = GameObject.CreateChild(winGo, "SilhouetteFill").AddComponent<Image>();
        win.panelDoubleReward = GameObject.CreateChild(winGo, "DoubleReward");
        win.panelUnlockProgress = GameObject.CreateChild(winGo, "UnlockProgress");
        win.modelContainer = GameObject.CreateChild(winGo, "Model");
        win.unlockFxContainer = GameObject.CreateChild(winGo, "UnlockFx");

        var barGo = GameObject.CreateChild(canvasGo, "TapInput");
        barGo.AddComponent<CanvasGroup>();
        s.Tap = barGo.AddComponent<TapInput>();
        s.View = barGo.AddComponent<TapInputViewSword>();
        s.View.rtBar = barGo.AddComponent<RectTransform>();
        s.View.rtBar.sizeDelta = new Vector2(800, 60);
        s.View.rtSections = new RectTransform[3];
        // One rectangle for each element of the array above; the loop bound and the array size
        // must change together.
        for (int i = 0; i < 3; i++) s.View.rtSections[i] = GameObject.CreateChild(barGo, "Section" + i).AddComponent<RectTransform>();
        s.View.rtTarget = GameObject.CreateChild(barGo, "Cursor").AddComponent<RectTransform>();
        s.Tap.uiInputView = s.View;

        s.UI = new GameObject("UI").AddComponent<UIController>();
        s.UI.cutoutFixer = fixer;
        // Holds the same four instances as the typed fields below, so a screen reached through the
        // list and one reached by field are one object. A new screen has to be added in both
        // places.
        s.UI.screens = new UIScreen[] { menu, inGame, loose, win };
        s.UI.startScreen = menu;
        s.UI.screenMenu = menu;
        s.UI.screenInGame = inGame;
        s.UI.screenLoose = loose;
        s.UI.screenWin = win;
    }

    /// <summary>
    /// Builds the level strip with markers 300 units apart: previous at -355, current at -55 and
    /// next at 245. Tests that check sliding can rely on this even spacing.
    /// </summary>
    private static UIPanelProgress Progress(GameObject parent)
    {
        var p = GameObject.CreateChild(parent, "Progress").AddComponent<UIPanelProgress>();
        // Captures p, so each marker becomes a child of the progress panel, and its x is relative
        // to that panel.
        RectTransform Marker(string name, float x)
        {
            var rt = GameObject.CreateChild(p.gameObject, name).AddComponent<RectTransform>();
            rt.anchoredPosition = new Vector2(x, 0);
            return rt;
        }
        p.panelLevelPrev = Marker("LevelPrev", -355);
        p.panelLevel = Marker("Level", -55);
        p.panelLevelNext = Marker("LevelNext", 245);
        p.rtLine = Marker("Line", 0);
        // Replaces the position that Marker has just set, because the line also needs a vertical
        // offset, which Marker always leaves at 0.
        p.rtLine.anchoredPosition = new Vector2(0, 7);
        p.rtLine.sizeDelta = new Vector2(100, 26);
        p.lblLevel = GameObject.CreateChild(p.gameObject, "Number").AddComponent<Text>();
        p.lblLevelNext = GameObject.CreateChild(p.gameObject, "NumberNext").AddComponent<Text>();
        return p;
    }

    /// <summary>
    /// Builds one hero slot with its own sprites, so a sprite found on a slot's image can be
    /// compared by reference with that slot's fields.
    /// </summary>
    private static UIHeroSlot Slot(GameObject parent, int i)
    {
        var go = GameObject.CreateChild(parent, "Slot" + i);
        var slot = go.AddComponent<UIHeroSlot>();
        slot.imgBg = GameObject.CreateChild(go, "Bg").AddComponent<Image>();
        slot.imgBg.gameObject.AddComponent<RectTransform>().sizeDelta = new Vector2(240, 100);
        slot.sprChosen = new Sprite("chosen", 1, 1);
        slot.sprUnlocked = new Sprite("unlocked", 1, 1);
        slot.sprClosed = new Sprite("closed", 1, 1);
        slot.sprClosedGold = new Sprite("closedGold", 1, 1);
        slot.panelClosed = GameObject.CreateChild(go, "Closed");
        // The label hangs under its panel, so hiding the panel hides the text too. The price label
        // below is nested in the same way.
        slot.lblStage = GameObject.CreateChild(slot.panelClosed, "Stage").AddComponent<Text>();
        slot.panelClosedGold = GameObject.CreateChild(go, "ClosedGold");
        slot.lblGold = GameObject.CreateChild(slot.panelClosedGold, "Price").AddComponent<Text>();
        slot.imgAvatar = GameObject.CreateChild(go, "Avatar").AddComponent<Image>();
        var fx = GameObject.CreateChild(go, "NewHero");
        slot.psNewHero = fx.AddComponent<ParticleSystem>();
        // Switched off along with the object itself, so activating the object later does not by
        // itself start the particles.
        slot.psNewHero.playOnAwake = false;
        fx.SetActive(false);
        go.AddComponent<Button>();
        return slot;
    }

    /// <summary>Steps until the bar is sweeping, then taps when the cursor is well inside the first section.</summary>
    public void TapGood(GameWorld w)
    {
        w.StepUntil(() => Tap.enabled, what: "an input request");
        w.StepUntil(() =>
        {
            // Read again on every frame, because sections and value belong to the request in
            // progress. A margin of 30% on each side leaves the middle 40%: a section from 0.2 to
            // 0.4 accepts values between 0.26 and 0.34. A section so narrow that the cursor
            // crosses this window within one frame could be missed.
            var (start, end) = Tap.sections[0];
            float margin = (end - start) * 0.3f;
            return Tap.value > start + margin && Tap.value < end - margin;
        }, what: "the cursor inside the section");
        w.Tap();
        // One more frame, so that the game has handled the tap before the caller makes its
        // assertions.
        w.Step();
    }

    /// <summary>Lets the sweep run out untouched (a Fail outside tutorial mode).</summary>
    public void LetSweepEnd(GameWorld w)
    {
        // Waiting for the start first is essential: before a request Tap is disabled, so the
        // second wait would be satisfied at once without any sweep having run.
        w.StepUntil(() => Tap.enabled, what: "an input request");
        w.StepUntil(() => !Tap.enabled, what: "the end of the sweep");
    }
}
