using Dashblade.Content;
using Dashblade.UI;

namespace Dashblade.Hosting;

/// <summary>
/// A player bot that taps the timing bar as a person would (<see cref="HumanModel"/>): each sweep gets one
/// planned tap, made in the frame nearest to it. At the chest it taps at a person's pace. With
/// <c>pressScreens</c> it also presses the menu's start control and the victory screen's next control, never
/// revives, and counts levels as the QA bot does; without, a caller drives the screens (the difficulty run).
/// </summary>
public sealed class HumanBot : IFrameDriver
{
    private const float ScreenDwell = 0.6f;
    private const float ChestTapInterval = 0.15f;

    private readonly HumanModel model;
    private readonly int levelTarget;
    private readonly bool pressScreens;

    private bool sawMenu, sawWin, sawLoose;
    private float screenTimer, chestTimer;
    private bool barWasUp;
    private float lastTimePassed;
    private double tapAt;
    private bool tapped, tappedWhileFrozen;

    public int Won { get; private set; }
    public int Lost { get; private set; }
    public int Played => Won + Lost;
    /// <summary>Sweeps planned so far (each is one tap or a missed one).</summary>
    public int Sweeps { get; private set; }
    public HumanModel Model => model;
    /// <summary>The planned tap of the sweep under way, in seconds from its start.</summary>
    public double PlannedTap => tapAt;

    public HumanBot(double skill, int levelTarget, int seed = 7, bool pressScreens = true)
    {
        model = new HumanModel(skill, seed);
        this.levelTarget = levelTarget;
        this.pressScreens = pressScreens;
    }

    public void BeforeFrame(GameHost host)
    {
        var gc = GameController.Instance;
        var ui = UIController.Instance;
        if (gc == null || ui == null) return;
        float dt = host.Runtime.Time.unscaledDeltaTime > 0 ? host.Runtime.Time.unscaledDeltaTime : GameHost.FixedStep;
        if (pressScreens)
        {
            bool menu = IsShown(ui.screenMenu), win = IsShown(ui.screenWin), loose = IsShown(ui.screenLoose);
            if (win && !sawWin) CountLevel(host, gc, won: true);
            if (loose && !sawLoose) CountLevel(host, gc, won: false);
            if (menu != sawMenu || win != sawWin || loose != sawLoose) screenTimer = 0f;
            sawMenu = menu; sawWin = win; sawLoose = loose;
            if (host.Finished) return;
            screenTimer += dt;
            if (menu && screenTimer >= ScreenDwell) { host.ClickButton(ContentNames.StartButton); screenTimer = float.MinValue; return; }
            if (win && screenTimer >= ScreenDwell) { host.ClickButton(ContentNames.NextButton); screenTimer = float.MinValue; return; }
        }
        PlayTimingBar(host, gc.tapInput, dt);
        PlayFinish(host, gc, dt);
    }

    private static bool IsShown(UIScreen screen) => screen != null && screen.gameObject.activeInHierarchy;

    private void CountLevel(GameHost host, GameController gc, bool won)
    {
        if (won) Won++; else Lost++;
        host.Runtime.Log.Info($"[QA] level {Played} {(won ? "won" : "lost")} (place now stage {gc.stage} level {gc.level})");
        if (levelTarget > 0 && Played >= levelTarget)
        {
            host.Runtime.Log.Info($"[QA] done: {Played} levels, {Won} won, {Lost} lost");
            host.Finished = true;
            host.ExitCode = 0;
        }
    }

    private void PlayTimingBar(GameHost host, TapInput bar, float dt)
    {
        if (bar == null || !bar.isActiveAndEnabled) { barWasUp = false; return; }
        if (!barWasUp || bar.timePassed < lastTimePassed)
        {
            // A new sweep: the cursor's path and the sections are in view from its first frame.
            tapAt = model.PlanTap(bar.inputTime, bar.sections, bar.dirRight);
            tapped = tappedWhileFrozen = false;
            Sweeps++;
        }
        barWasUp = true;
        lastTimePassed = bar.timePassed;
        if (bar.freeze)
        {
            // The tutorial holds the cursor on the section and shows where to tap: the player taps.
            if (!tappedWhileFrozen) { tappedWhileFrozen = true; tapped = true; host.Tap(); }
            return;
        }
        if (tapped) return;
        // The bar reads this frame's press after advancing by the frame: tap in the frame that ends nearest the plan.
        if (bar.timePassed + dt >= tapAt - dt * 0.5) { tapped = true; host.Tap(); }
    }

    private void PlayFinish(GameHost host, GameController gc, float dt)
    {
        if (gc.currentBlock is not BlockFinish finish || finish.state != BlockState.Action) { chestTimer = 0f; return; }
        chestTimer += dt;
        if (chestTimer >= ChestTapInterval) { chestTimer = 0f; host.Tap(); }
    }
}
