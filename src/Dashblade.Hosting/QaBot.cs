using Dashblade.Content;
using Dashblade.UI;

namespace Dashblade.Hosting;

/// <summary>The bots of unattended runs; Human is <see cref="HumanBot"/>, the others <see cref="QaBot"/>.</summary>
public enum AutoplayMode { Good, Fail, Random, Human }

/// <summary>
/// The player bot of unattended runs. At the timing bar it taps the centre of a good section (Good), a point
/// outside every section (Fail), or either at random; at the finish it taps the chest open; it presses the
/// menu's start control and the victory screen's next control, and lets defeats restart by themselves.
/// With a level target it ends the run once that many levels have been won or lost; without a mode it only
/// counts, and a person plays. As the soak (Random mode with <c>soak</c> set, as the command line does) it
/// also revives after about half of its defeats (a revived defeat is not a level played), and on the menu
/// now and then chooses or buys a hero, works the developer panel, and moves to a least-played level through
/// it; at the end it reports how often each level was played. Every choice comes from the bot's own
/// seeded source, so one seed gives one run.
/// </summary>
public sealed class QaBot : IFrameDriver
{
    /// <summary>How long the bot looks at a screen before pressing its control, in real seconds.</summary>
    private const float ScreenDwell = 0.6f;
    /// <summary>Time between taps on the chest, in real seconds.</summary>
    private const float ChestTapInterval = 0.15f;

    private readonly AutoplayMode? mode;
    private readonly int levelTarget;
    private readonly System.Random coin;
    private readonly bool soak;

    private bool sawMenu, sawWin, sawLoose;
    private float screenTimer, chestTimer;
    private bool barWasUp;
    private float lastTimePassed;
    private float target = -1f;
    private bool tapped, tappedWhileFrozen;
    private bool reviving;
    /// <summary>Presses still to make on the menu before its start control, one per <see cref="ActionDwell"/>.</summary>
    private readonly Queue<Action<GameHost>> menuPlan = new();
    private const float ActionDwell = 0.25f;

    /// <summary>The place (stage, level) of the level in play, taken while the in-game screen shows.</summary>
    private int playingStage, playingLevel;
    /// <summary>How often each level was played to its end, by stage then level (the soak reports it).</summary>
    private int[][] playedAt;

    public int Won { get; private set; }
    public int Lost { get; private set; }
    public int Revived { get; private set; }
    public int Played => Won + Lost;

    public QaBot(AutoplayMode? mode, int levelTarget, int seed = 7, bool soak = false)
    {
        this.mode = mode;
        this.soak = soak && mode == AutoplayMode.Random;
        this.levelTarget = levelTarget;
        coin = new System.Random(seed);
    }

    public void BeforeFrame(GameHost host)
    {
        var gc = GameController.Instance;
        var ui = UIController.Instance;
        if (gc == null || ui == null) return;
        float dt = host.Runtime.Time.unscaledDeltaTime > 0 ? host.Runtime.Time.unscaledDeltaTime : GameHost.FixedStep;

        bool menu = IsShown(ui.screenMenu), win = IsShown(ui.screenWin), loose = IsShown(ui.screenLoose);
        // Before the frame: a win moves the place in the frame that shows its screen, so this is still the level won.
        if (IsShown(ui.screenInGame)) { playingStage = gc.stage; playingLevel = gc.level; }
        if (menu && !sawMenu && soak && !host.Finished) PlanMenuActions(host);
        if (win && !sawWin) LevelEnded(host, gc, won: true);
        if (loose && !sawLoose) LevelEnded(host, gc, won: false);
        if (menu != sawMenu || win != sawWin || loose != sawLoose) screenTimer = 0f;
        sawMenu = menu; sawWin = win; sawLoose = loose;
        if (host.Finished || mode == null) return;

        screenTimer += dt;
        if (menu && menuPlan.Count > 0)
        {
            if (screenTimer >= ActionDwell) { menuPlan.Dequeue()(host); screenTimer = 0f; }
            return;
        }
        if (menu && screenTimer >= ScreenDwell) { host.ClickButton(ContentNames.StartButton); screenTimer = float.MinValue; return; }
        if (win && screenTimer >= ScreenDwell) { host.ClickButton(ContentNames.NextButton); screenTimer = float.MinValue; return; }
        if (loose && reviving && screenTimer >= ScreenDwell)
        {
            reviving = false;
            screenTimer = float.MinValue;
            if (host.ClickButton(ContentNames.ReviveButton))
            {
                Revived++;
                host.Runtime.Log.Info($"[QA] defeat revived ({Revived} so far; place stage {gc.stage} level {gc.level})");
            }
            else CountLevel(host, gc, won: false);
            return;
        }

        PlayTimingBar(host, gc.tapInput, dt);
        PlayFinish(host, gc, dt);
    }

    private static bool IsShown(UIScreen screen) => screen != null && screen.gameObject.activeInHierarchy;

    /// <summary>
    /// The soak's random visit to the menu, drawn as the menu shows: about one visit in four chooses a hero
    /// (buying it first, half the time, when it is for sale), one in eight opens the developer panel to
    /// unlock or lock every hero, or to type into the level or gold field and apply it, then closes it.
    /// New random actions go here, drawn from <see cref="coin"/> so that the run stays one per seed.
    /// </summary>
    private void PlanMenuActions(GameHost host)
    {
        var meta = MetaController.Instance;
        var plan = new List<string>();
        if (meta != null && meta.heroes.Count > 1 && coin.Next(4) == 0)
        {
            var hero = meta.heroes[coin.Next(meta.heroes.Count)];
            if (hero.unlockType == HeroUnlockType.Gold && coin.Next(2) == 0) plan.Add(ContentNames.BuyHero(hero.alias));
            plan.Add(ContentNames.HeroSlot(hero.alias));
        }
        if (coin.Next(8) == 0)
        {
            plan.Add(ContentNames.DevButton);
            switch (coin.Next(4))
            {
                case 0: plan.Add(ContentNames.DevUnlockAllButton); break;
                case 1: plan.Add(ContentNames.DevLockAllButton); break;
                case 2: plan.Add(ContentNames.DevLevelField); plan.Add("type:" + coin.Next(10)); plan.Add(ContentNames.DevSetLevelButton); break;
                default: plan.Add(ContentNames.DevGoldField); plan.Add("type:" + coin.Next(1, 100000)); plan.Add(ContentNames.DevSetGoldButton); break;
            }
            plan.Add(ContentNames.DevCloseButton);
        }
        // The random player rarely gets past the hardest levels; on every other visit the soak moves it, as a
        // tester would, to a level it has played least (one of them at random), so that a long soak plays every
        // level and not the hardest one over and over.
        var stages = GameController.Instance.levelGenerator.stages;
        if (coin.Next(2) == 0)
        {
            var (stage, pick) = LeastPlayed(stages);
            plan.Add(ContentNames.DevButton);
            // The fields open holding the current place; each is emptied before the new number is typed.
            plan.Add(ContentNames.DevStageField);
            for (int i = 0; i < Digits(stages.Length); i++) plan.Add("key:" + KeyCode.Backspace);
            plan.Add("type:" + (stage + 1));
            plan.Add(ContentNames.DevLevelField);
            for (int i = 0; i < Digits(stages.Max(st => st.levels.Length)); i++) plan.Add("key:" + KeyCode.Backspace);
            plan.Add("type:" + (pick + 1));
            plan.Add(ContentNames.DevSetLevelButton);
            plan.Add(ContentNames.DevCloseButton);
        }
        if (plan.Count == 0) return;
        host.Runtime.Log.Info("[QA] menu: " + string.Join(", ", plan));
        foreach (var step in plan)
        {
            if (step.StartsWith("type:", StringComparison.Ordinal))
            {
                string text = step[5..];
                menuPlan.Enqueue(h => { foreach (char c in text) h.Runtime.Input.TypeChar(c); });
            }
            else if (step.StartsWith("key:", StringComparison.Ordinal))
            {
                var key = Enum.Parse<KeyCode>(step[4..]);
                menuPlan.Enqueue(h => h.PressKey(key));
            }
            else menuPlan.Enqueue(h => h.ClickButton(step));
        }
    }

    private (int stage, int level) LeastPlayed(Stage[] stages)
    {
        playedAt ??= stages.Select(st => new int[st.levels.Length]).ToArray();
        int fewest = playedAt.Min(st => st.Length == 0 ? int.MaxValue : st.Min());
        var least = new List<(int, int)>();
        for (int st = 0; st < playedAt.Length; st++)
            for (int l = 0; l < playedAt[st].Length; l++)
                if (playedAt[st][l] == fewest) least.Add((st, l));
        return least[coin.Next(least.Count)];
    }

    private static int Digits(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;

    private void LevelEnded(GameHost host, GameController gc, bool won)
    {
        // The choice is drawn as the defeat shows; the level counts as lost only if no revive follows.
        if (!won && soak && !host.Finished && coin.Next(2) == 0) { reviving = true; return; }
        CountLevel(host, gc, won);
    }

    private void CountLevel(GameHost host, GameController gc, bool won)
    {
        if (won) Won++; else Lost++;
        if (soak) CountPlace(gc);
        int gold = MetaController.Instance != null ? MetaController.Instance.gold : 0;
        host.Runtime.Log.Info($"[QA] level {Played} {(won ? "won" : "lost")} (place now stage {gc.stage} level {gc.level}, gold {gold})");
        if (levelTarget > 0 && Played >= levelTarget)
        {
            host.Runtime.Log.Info($"[QA] done: {Played} levels, {Won} won, {Lost} lost");
            if (soak) ReportPlaces(host.Runtime.Log);
            host.Finished = true;
            host.ExitCode = 0;
        }
    }

    private void CountPlace(GameController gc)
    {
        var stages = gc.levelGenerator.stages;
        playedAt ??= stages.Select(st => new int[st.levels.Length]).ToArray();
        if (playingStage >= 0 && playingStage < playedAt.Length && playingLevel >= 0 && playingLevel < playedAt[playingStage].Length)
            playedAt[playingStage][playingLevel]++;
    }

    /// <summary>One line per shipped level: how often the soak played it to its end.</summary>
    private void ReportPlaces(LogService log)
    {
        if (playedAt == null) return;
        for (int s = 0; s < playedAt.Length; s++)
            for (int l = 0; l < playedAt[s].Length; l++)
                log.Info($"[QA] stage {s + 1} level {l + 1}: played {playedAt[s][l]} times");
    }

    private void PlayTimingBar(GameHost host, TapInput bar, float dt)
    {
        if (bar == null || !bar.isActiveAndEnabled) { barWasUp = false; return; }
        // A new request starts its sweep from zero again.
        if (!barWasUp || bar.timePassed < lastTimePassed)
        {
            target = ChooseTarget(bar);
            tapped = tappedWhileFrozen = false;
        }
        barWasUp = true;
        lastTimePassed = bar.timePassed;
        if (bar.freeze)
        {
            // The tutorial has ignored any earlier tap and holds the cursor on the section: take it.
            if (!tappedWhileFrozen) { tappedWhileFrozen = true; Tap(host); }
            return;
        }
        if (tapped) return;
        if (target < 0f) return;
        float step = dt / Math.Max(bar.inputTime, 1e-3f);
        float next = bar.dirRight ? bar.value + step : bar.value - step;
        if (bar.dirRight ? next >= target : next <= target) Tap(host);
    }

    private float ChooseTarget(TapInput bar)
    {
        bool random = mode == AutoplayMode.Random;
        bool good = mode switch { AutoplayMode.Good => true, AutoplayMode.Fail => false, _ => coin.Next(2) == 0 };
        if (good && bar.sections.Count > 0)
        {
            // The random player lands anywhere in the green, not only at its centre.
            var s = bar.sections[coin.Next(bar.sections.Count)];
            return s.start + (s.end - s.start) * (random ? 0.1f + 0.8f * (float)coin.NextDouble() : 0.5f);
        }
        // Inside the room at the starting end, which no section may use: the cursor passes it first. The random
        // player is as often late, in the room at the far end.
        bool late = random && coin.Next(2) == 0;
        return bar.dirRight != late ? bar.startOffset * 0.5f : 1f - bar.endOffset * 0.5f;
    }

    private void PlayFinish(GameHost host, GameController gc, float dt)
    {
        if (gc.currentBlock is not BlockFinish finish || finish.state != BlockState.Action) { chestTimer = 0f; return; }
        chestTimer += dt;
        if (chestTimer >= ChestTapInterval) { chestTimer = 0f; Tap(host); }
    }

    private void Tap(GameHost host)
    {
        tapped = true;
        host.Tap();
    }
}
