/*
 * Plays the real game content headlessly through a GameHost and checks what the menu, victory,
 * defeat, pause and developer screens show, store and log. Tests press controls by name with Click
 * or send raw keys, then read state back through Game, Meta and UI, which fetch the singletons
 * inside the host. Nothing moves until the host is stepped, so input comes first, then a step,
 * then the assertions. WinLevel and LoseLevel carry a game from the menu to a result screen, and
 * TypeInto fills developer fields. Tests about stored values write the preferences before the
 * first step.
 */
using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.UI;

namespace Dashblade.Tests.Content;

/// <summary>The menu, victory, defeat and developer screens of the real content, driven through their controls by name.</summary>
public class OuterLoopTests
{
    /// <summary>
    /// Builds a host on a fixed seed and runs one step, after which the singletons can be read and
    /// the menu is showing. A test that must plant preferences ahead of start-up builds its own
    /// host instead, because this first step already loads them.
    /// </summary>
    private static GameHost NewGame(string dataDir = null)
    {
        var host = new GameHost(new GameHostOptions { Seed = 3, DataDir = dataDir, BuildScene = GameScene.Build });
        host.Step();
        return host;
    }

    /// <summary>
    /// Fails at once when the named control can't be pressed, so a missing or disabled button shows
    /// up here and not as a puzzling later assertion. The step afterwards lets the game react to
    /// the press. Tests that expect a refusal call ClickButton themselves and check for false.
    /// </summary>
    private static void Click(GameHost host, string name)
    {
        Assert.True(host.ClickButton(name), $"no control \"{name}\" can be pressed");
        host.Step();
    }

    /// <summary>
    /// These accessors look the singleton up again on each call, inside host.With, so the static
    /// Instance is read in the context of the host passed in and not of another test's host.
    /// </summary>
    private static GameController Game(GameHost host) => host.With(() => GameController.Instance);
    private static MetaController Meta(GameHost host) => host.With(() => MetaController.Instance);
    private static UIController UI(GameHost host) => host.With(() => UIController.Instance);
    /// <summary>
    /// Single throws when no hero, or more than one, carries the alias, so a renamed or duplicated
    /// hero fails the test straight away.
    /// </summary>
    private static Hero HeroOf(GameHost host, string alias) => Meta(host).heroes.Single(h => h.alias == alias);

    /// <summary>Starts the level on the menu and wins it at once, as the development shortcut does.</summary>
    private static void WinLevel(GameHost host)
    {
        // TestWin is called straight from the menu, so a caller that has just won must press Next
        // and be back on the menu before calling this again.
        Assert.True(UI(host).screenMenu.gameObject.activeSelf, "not on the menu");
        host.With(() => Game(host).TestWin());
        Assert.True(host.StepUntil(() => UI(host).screenWin.gameObject.activeSelf, 60), "no victory");
    }

    /// <summary>
    /// Matches on the hero's alias and not on the slot's position, so reordering the row doesn't
    /// disturb the tests.
    /// </summary>
    private static UIHeroSlot SlotOf(GameHost host, string alias)
        => UI(host).screenMenu.uiHeroes.heroSlots.Single(s => s.hero.alias == alias);

    [Fact]
    public void The_menu_says_the_game_is_complete_once_the_final_stage_is_won_and_only_then()
    {
        using var host = NewGame();
        var gc = Game(host);
        // The badge object is fetched once and checked across several restarts, which relies on
        // the menu being kept and not rebuilt.
        var badge = UI(host).screenMenu.uiProgress.completeBadge;
        Assert.False(badge.activeSelf);
        var stages = gc.levelGenerator.stages;
        // The last level of the stage before the final one: a stage won, but not the game.
        host.With(() => { gc.stage = stages.Length - 2; gc.level = stages[^2].levels.Length - 1; gc.RestartGame(); });
        // The place is now the last level of the second-to-last stage: with 4 stages that is stage
        // index 2. Winning it completes a stage, which is the nearest case that must still leave
        // the badge hidden.
        WinLevel(host);
        Click(host, ContentNames.NextButton);
        Assert.True(host.StepUntil(() => UI(host).screenMenu.gameObject.activeSelf, 600), "no menu after the victory");
        Assert.False(badge.activeSelf);

        host.With(() => { gc.stage = stages.Length - 1; gc.level = stages[^1].levels.Length - 1; gc.RestartGame(); });
        WinLevel(host);
        Click(host, ContentNames.NextButton);
        Assert.True(host.StepUntil(() => UI(host).screenMenu.gameObject.activeSelf, 600), "no menu after the victory");
        // activeInHierarchy also requires the parents to be active, so this proves the badge can
        // be seen on the open menu, where activeSelf would pass under a hidden parent.
        Assert.True(badge.activeInHierarchy, "no badge once the final stage is won");
        // The game goes on as before: the final stage again from its first level.
        Assert.Equal((stages.Length - 1, 0), (gc.stage, gc.level));
    }

    [Fact]
    public void A_win_pays_by_stage_and_the_double_reward_pays_it_again_once_per_victory()
    {
        using var host = NewGame();
        var gc = Game(host);
        // Stage index 1 is the second stage, whose win is expected to pay 200. Setting the place
        // by hand takes effect through RestartGame, which returns to the menu that WinLevel needs.
        host.With(() => { gc.stage = 1; gc.RestartGame(); });
        WinLevel(host);
        var win = UI(host).screenWin;
        Assert.Equal("200", win.lblGold.text);
        Assert.Equal(200, Meta(host).gold);

        Click(host, ContentNames.DoubleRewardButton);
        Assert.Equal("400", win.lblGold.text);
        // Doubling adds the same 200 again, giving 400, and the total is read from the preferences
        // to show that it was stored and not merely displayed.
        Assert.Equal(400, host.Prefs.GetInt("INV_GOLD"));
        Assert.False(win.panelDoubleReward.activeSelf);
        // Calls ClickButton directly because Click would fail the test on a control that can't be
        // pressed; here false is the wanted result and proves the reward can't be claimed twice.
        Assert.False(host.ClickButton(ContentNames.DoubleRewardButton));

        Click(host, ContentNames.NextButton);
        WinLevel(host);
        Assert.True(win.panelDoubleReward.activeSelf, "the next victory offers the double reward again");
    }

    [Fact]
    public void Buying_takes_exactly_the_price_and_one_gold_short_does_nothing()
    {
        using var host = NewGame();
        var meta = Meta(host);
        var ronin = HeroOf(host, "ronin");
        var menu = UI(host).screenMenu;
        // One gold below the price is the boundary case. The field is written directly, so the
        // menu is shown again before the press.
        host.With(() => { meta.gold = ronin.price - 1; menu.Show(); });
        Assert.Equal(ronin.price.ToString(), SlotOf(host, "ronin").lblGold.text);

        Click(host, ContentNames.BuyHero("ronin"));
        Assert.Equal(HeroState.Locked, ronin.state);
        Assert.Equal(ronin.price - 1, meta.gold);
        // The log entry and the buy sound are checked as well as the state, since a refused
        // purchase must leave no trace of a sale. The successful half below expects one of each.
        Assert.Equal(0, host.Runtime.Log.Count("hero_bought"));
        Assert.Equal(0, host.With(() => SfxController.GetPlayingSoundsCount(meta.sfxBuy)));

        // Exactly the price must be enough, and must leave 0 gold both in the data and on the coin
        // label.
        host.With(() => { meta.gold = ronin.price; menu.Show(); });
        Click(host, ContentNames.BuyHero("ronin"));
        Assert.Equal(HeroState.Unlocked, ronin.state);
        Assert.Equal(1, host.With(() => SfxController.GetPlayingSoundsCount(meta.sfxBuy)));
        Assert.Equal((0, "0"), (meta.gold, menu.lblCoins.text));
        Assert.Equal(1, host.Runtime.Log.Count("hero_bought"));
        Assert.Equal("AwYF|knightronin", host.Prefs.GetString("INV_UNLOCKED_HEROES"));
        // Bought, not chosen; the slot is ready to choose and has played its new-hero effect.
        Assert.Equal("knight", meta.currentHero.alias);
        Assert.True(SlotOf(host, "ronin").btn.interactable);
        Assert.True(SlotOf(host, "ronin").psNewHero.GetComponent<UiSparkBurst>().Running);
    }

    [Theory]
    [InlineData(0, "NEED 2000 GOLD")]
    [InlineData(1700, "NEED 300 GOLD")]
    [InlineData(1999, "NEED 1 GOLD")]
    public void A_refused_buy_shakes_the_price_sounds_no_and_says_how_much_gold_is_missing(int gold, string message)
    {
        using var host = NewGame();
        var meta = Meta(host);
        var slot = SlotOf(host, "ronin");
        // Pins the price on which the expected messages depend: 2000 - 1700 gives "NEED 300 GOLD"
        // and 2000 - 1999 gives "NEED 1 GOLD". A price change then fails here with a clear cause.
        Assert.Equal(2000, HeroOf(host, "ronin").price);
        host.With(() => { meta.gold = gold; UI(host).screenMenu.Show(); });
        // The resting position is taken before the press, as the shake moves this same transform
        // and the test must later prove that it came back exactly.
        var rest = slot.rtPrice.anchoredPosition;
        Assert.False(slot.Refusing);

        Click(host, ContentNames.BuyHero("ronin"));
        Assert.True(slot.Refusing);
        Assert.Equal(message, slot.lblNeed.text);
        Assert.Equal(1, host.With(() => SfxController.GetPlayingSoundsCount(slot.sfxRefused)));
        Assert.Equal((gold, HeroState.Locked), (meta.gold, HeroOf(host, "ronin").state));
        // A few steps let the shake get under way; straight after the press the label might still
        // be at rest.
        host.Step(3);
        Assert.NotEqual(rest, slot.rtPrice.anchoredPosition);

        // Waits a tenth of a second beyond the slot's own show time, so the test follows the
        // setting if it is changed and doesn't land on the exact end.
        host.StepSeconds(slot.refuseShowTime + 0.1f);
        Assert.False(slot.Refusing);
        Assert.Equal(rest, slot.rtPrice.anchoredPosition);
    }

    [Fact]
    public void The_run_s_pause_control_opens_the_pause_menu_by_pointer_or_keyboard_and_its_press_never_taps_the_bar()
    {
        using var host = NewGame();
        Click(host, ContentNames.StartButton);
        var bar = Game(host).tapInput;
        Assert.True(host.StepUntil(() => bar.isActiveAndEnabled, 60 * 20), "no bar");

        Click(host, ContentNames.PauseButton);
        Assert.True(host.Paused);
        // Shows that the bar was able to take input during the press. Without this, a result of
        // None could simply mean that the bar was switched off.
        Assert.True(bar.isActiveAndEnabled, "the press that paused took no input");
        Assert.Equal(InputResult.None, bar.result);
        Assert.True(host.ClickButton(PauseMenu.ResumeButton));
        host.Step(2);
        Assert.False(host.Paused);

        // Keyboard: Tab rings the pause control, Space presses it and taps nothing.
        host.PressKey(KeyCode.Tab);
        host.Step();
        Assert.Equal(ContentNames.PauseButton, host.Runtime.UI.FocusedButton?.gameObject.name);
        host.PressKey(KeyCode.Space);
        // Space is sent both as a key press for the interface and as tap input for the game, so
        // the None below shows that the interface kept the press from the bar.
        host.Runtime.Input.PressTapKey();
        host.Step();
        Assert.True(host.Paused);
        Assert.Equal(InputResult.None, bar.result);
    }

    [Fact]
    public void A_chosen_hero_replaces_the_one_in_the_scene_and_is_still_chosen_after_a_restart_of_the_program()
    {
        // A unique folder keeps parallel or repeated runs from sharing saves. Both hosts below use
        // it, and the finally block removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-outer-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = NewGame(dir))
            {
                // Ranger has to be unlocked before its slot can be used to choose it, and the menu
                // is shown again after the unlock.
                host.With(() => { Meta(host).DevUnlockAll(); UI(host).screenMenu.Show(); });
                // Keeps a reference to the old hero, since after the click Game(host).player is
                // the new one and the destruction of the old could no longer be checked.
                var before = Game(host).player;
                Click(host, ContentNames.HeroSlot("ranger"));
                Assert.True(before.IsDestroyed);
                Assert.Equal("Hero-ranger", Game(host).player.gameObject.name);
                Assert.False(SlotOf(host, "ranger").btn.interactable);
                Assert.True(SlotOf(host, "knight").btn.interactable);
            }
            // The first host is disposed before this one opens, so the choice can reach it only
            // through the data folder.
            using (var again = NewGame(dir))
            {
                Assert.Equal("ranger", Meta(again).currentHero.alias);
                Assert.Equal("Hero-ranger", Game(again).player.gameObject.name);
                Assert.Same(SlotOf(again, "ranger").sprChosen, SlotOf(again, "ranger").imgBg.sprite);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Reaching_the_axe_stage_unlocks_it_reveals_it_on_the_victory_and_its_slot_plays_the_effect_once()
    {
        using var host = NewGame();
        var axe = HeroOf(host, "axe");
        var stages = Game(host).levelGenerator.stages;
        // Stage 0 would mean the hero has no stage to reach, and an index past the end could not
        // be reached at all; either would make the loop below meaningless.
        Assert.InRange(axe.unlockStage, 1, stages.Length - 1);
        var slot = SlotOf(host, "axe");
        Assert.Equal($"STAGE {axe.unlockStage + 1}", slot.lblStage.text);

        var win = UI(host).screenWin;
        // Counts the wins needed to reach the unlock stage from a new game. If unlockStage is 2
        // and the first two stages have 5 and 6 levels, that is 11 wins, and i == 10 is the one
        // that reveals the hero.
        int levelsBefore = stages.Take(axe.unlockStage).Sum(s => s.levels.Length);
        for (int i = 0; i < levelsBefore; i++)
        {
            WinLevel(host);
            bool last = i == levelsBefore - 1;
            Assert.Same(axe, Meta(host).lastReward.unlockingHero);
            Assert.Equal(last, win.Revealing);
            // The last victory screen is left open because the reveal checked below plays on it;
            // pressing Next would close it.
            if (!last) Click(host, ContentNames.NextButton);
        }
        Assert.Equal(HeroState.Unlocked, axe.state);
        Assert.Equal(1, win.modelContainer.transform.childCount);
        Assert.True(host.StepUntil(() => win.imgProgressFill.fillAmount >= 1f, 60 * 3), "the silhouette fills");
        Assert.True(win.anim.Playing?.name == "scrWin-unlockhero", $"playing {win.anim.Playing?.name} t={win.t} fill={win.imgProgressFill.fillAmount} start={win.start} end={win.end}");
        Assert.Contains(win.modelContainer.GetComponentsInChildren<Text>(), t => t.text == "BERSERKER UNLOCKED" && t.gameObject.activeInHierarchy);

        Click(host, ContentNames.NextButton);
        var menu = UI(host).screenMenu;
        Assert.True(slot.psNewHero.GetComponent<UiSparkBurst>().Running, "the new-hero effect plays");
        Assert.True(slot.badgeNew.activeSelf, "the new hero wears its badge");
        Assert.True(menu.tutorFinger.activeSelf);
        // A second Show separates what plays once from what lasts: the effect and the finger must
        // be gone, while the badge remains until the slot is clicked.
        host.With(() => menu.Show());
        Assert.False(slot.psNewHero.gameObject.activeSelf, "the effect plays once");
        Assert.True(slot.badgeNew.activeSelf, "the badge stays until the hero is chosen");
        Assert.False(menu.tutorFinger.activeSelf);

        Click(host, ContentNames.HeroSlot("axe"));
        Assert.Equal("axe", Meta(host).currentHero.alias);
        Assert.False(slot.badgeNew.activeSelf);
        Assert.Equal("AwYD|knightaxe", host.Prefs.GetString("INV_UNLOCKED_HEROES"));
    }

    private static void LoseLevel(GameHost host)
    {
        // The bot starts the level from the menu and plays it to a defeat. It is removed once the
        // defeat screen is up, so that later input comes from the test alone.
        var bot = new QaBot(AutoplayMode.Fail, levelTarget: 0);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => UI(host).screenLoose.gameObject.activeSelf, 60 * 60), "no defeat");
        host.RemoveDriver(bot);
    }

    [Fact]
    public void The_defeat_ring_counts_down_the_time_left_and_reaches_zero_when_the_level_restarts()
    {
        using var host = NewGame();
        var loose = UI(host).screenLoose;
        LoseLevel(host);
        Assert.Equal(("3", 1f), (loose.lblTimer.text, loose.imgTimer.fillAmount));
        var shown = new List<string>();
        float lastFill = 1f;
        while (loose.gameObject.activeSelf)
        {
            Assert.True(loose.imgTimer.fillAmount <= lastFill, "the ring never grows back");
            lastFill = loose.imgTimer.fillAmount;
            // Records the label only when it changes, so many steps showing "3" leave a single
            // entry and the sequence can be compared whole.
            if (shown.Count == 0 || shown[^1] != loose.lblTimer.text) shown.Add(loose.lblTimer.text);
            host.Step();
        }
        Assert.True(UI(host).screenMenu.gameObject.activeSelf);
        // The loop stops as soon as the screen closes, so a "0" set in that last step would be
        // missed; the label is appended once more, and Distinct drops it if it was already
        // recorded.
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown.Append(loose.lblTimer.text).Distinct());
        Assert.Equal(0f, loose.imgTimer.fillAmount);
    }

    [Fact]
    public void Reviving_within_the_time_cancels_the_restart()
    {
        using var host = NewGame();
        LoseLevel(host);
        Assert.True(host.StepUntil(() => UI(host).screenLoose.lblTimer.text == "1", 60 * 3), "the countdown reaches its last second");
        // Waiting for "1" leaves at most the final second of the countdown. The count is taken
        // before the revive, and the two seconds stepped afterwards outlast the timer, so a
        // restart that was not cancelled would raise it.
        int restarts = host.Runtime.Log.Count("RestartGame");
        Click(host, ContentNames.ReviveButton);
        host.StepSeconds(2f);
        Assert.True(UI(host).screenInGame.gameObject.activeSelf);
        Assert.Equal(restarts, host.Runtime.Log.Count("RestartGame"));
    }

    private static RectTransform Field(GameHost host, string name)
        => host.With(() => UnityLike.Find(name)).GetComponent<RectTransform>();

    /// <summary>Clicks into a field, clears it with Backspace and types the text, as a person would.</summary>
    private static void TypeInto(GameHost host, string field, string text)
    {
        var rt = Field(host, field);
        // Taps the centre of the field on screen, so the field gains focus through the pointer as
        // in play. Focus is asserted before the loop below, which ends only once Backspace has
        // emptied the text.
        host.TapAt(host.With(() => rt.ScreenRect.center));
        host.Step();
        var input = rt.GetComponent<InputField>();
        Assert.True(input.isFocused);
        while (input.text.Length > 0) { host.PressKey(KeyCode.Backspace); host.Step(); }
        foreach (char c in text) host.Runtime.Input.TypeChar(c);
        host.Step();
        host.PressKey(KeyCode.Return);
        host.Step();
        // The field must keep the text exactly as typed after Return, so " 2 " stays with its
        // spaces and any trimming is left to whatever reads the field.
        Assert.Equal(text, input.text);
    }

    /// <summary>
    /// Fields count from 1 and the game from 0, so "2" means index 1. Spaces and a plus sign are
    /// accepted, numbers below 1 clamp to the first place, "99" clamps to the last stage, and text
    /// that is no number changes nothing.
    /// </summary>
    public static TheoryData<string, string, int, int> Places => new()
    {
        // stage field, level field, expected stage index, expected level index (-1: the last there is, 99: unchanged)
        { "2", "2", 1, 1 },
        { " 2 ", "+1", 1, 0 },
        { "0", "1", 0, 0 },
        { "-2", "1", 0, 0 },
        { "99", "1", -1, 0 },
        { "1", "10", 0, -1 },
        { "x", "", 99, 99 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_developer_panel_reads_its_fields_as_whole_numbers_and_clamps_the_place(string stageText, string levelText, int stage, int level)
    {
        using var host = NewGame();
        var gc = Game(host);
        // Starts on level index 1 so that an unchanged level can be told from one clamped to 0:
        // the row with "x" and an empty field must end at stage 0, level 1.
        host.With(() => { gc.stage = 0; gc.level = 1; gc.SaveGame(); });
        // Plants a value other than -1, so the later check proves that setting the place reset it.
        host.Prefs.SetInt("LEVEL_LAST_STAGE_DONE", 0);
        Click(host, ContentNames.DevButton);
        TypeInto(host, ContentNames.DevStageField, stageText);
        TypeInto(host, ContentNames.DevLevelField, levelText);
        Click(host, ContentNames.DevSetLevelButton);
        var stages = gc.levelGenerator.stages;
        int wantStage = stage == 99 ? 0 : stage < 0 ? stages.Length - 1 : stage;
        // Typing "10" asks for index 9, which is cut to the stage's last level: a stage of 5
        // levels gives 4, while one of 12 would give 9. The marker 99 stands for the starting
        // level, 1.
        int wantLevel = level == 99 ? 1 : level < 0 ? Math.Min(9, stages[wantStage].levels.Length - 1) : level;
        Assert.Equal((wantStage, wantLevel), (gc.stage, gc.level));
        Assert.Equal(-1, host.Prefs.GetInt("LEVEL_LAST_STAGE_DONE"));

        Click(host, ContentNames.DevCloseButton);
        Assert.Equal((wantStage, wantLevel), (host.Prefs.GetInt("GAME_STAGE"), host.Prefs.GetInt("GAME_LEVEL")));
        Assert.Equal(host.With(() => gc.GetGlobalLevelIndex() + 1).ToString(), UI(host).screenMenu.uiProgress.lblLevel.text);
    }

    [Fact]
    public void The_developer_panel_sets_gold_locks_and_unlocks_and_always_saves_and_rebuilds_on_close()
    {
        using var host = NewGame();
        var meta = Meta(host);
        host.PressKey(KeyCode.F1);
        host.Step();
        var panel = host.With(() => UnityLike.Find(ContentNames.DevPanel));
        Assert.True(panel.activeSelf);
        Assert.Equal("0", Field(host, ContentNames.DevGoldField).GetComponent<InputField>().text);

        TypeInto(host, ContentNames.DevGoldField, "-50");
        Click(host, ContentNames.DevSetGoldButton);
        // A negative amount is accepted as typed, unlike the stage and level fields, which clamp.
        // The "lots" entry then has a non-zero value to leave alone, so being ignored differs from
        // being read as 0.
        Assert.Equal(-50, meta.gold);
        TypeInto(host, ContentNames.DevGoldField, "lots");
        Click(host, ContentNames.DevSetGoldButton);
        Assert.Equal(-50, meta.gold);

        Click(host, ContentNames.DevUnlockAllButton);
        Assert.All(meta.heroes, h => Assert.Equal(HeroState.Unlocked, h.state));
        Click(host, ContentNames.DevLockAllButton);
        Assert.Equal(new[] { "knight" }, meta.heroes.Where(h => h.state == HeroState.Unlocked).Select(h => h.alias));

        // The baseline for two closes. Escape must add one restart, and opening and closing again
        // without an edit must add another, so the rebuild doesn't depend on anything having
        // changed.
        int restarts = host.Runtime.Log.Count("RestartGame");
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.False(panel.activeSelf);
        Assert.Equal(restarts + 1, host.Runtime.Log.Count("RestartGame"));
        Assert.Equal(-50, host.Prefs.GetInt("INV_GOLD"));
        Assert.Equal("-50", UI(host).screenMenu.lblCoins.text);

        Click(host, ContentNames.DevButton);
        Click(host, ContentNames.DevCloseButton);
        Assert.False(panel.activeSelf);
        Assert.Equal(restarts + 2, host.Runtime.Log.Count("RestartGame"));
    }

    [Fact]
    public void The_developer_panel_works_by_keys_alone_and_dims_the_whole_screen()
    {
        using var host = NewGame();
        var meta = Meta(host);
        void Key(KeyCode k) { host.PressKey(k); host.Step(); }
        Key(KeyCode.F1);
        var panel = host.With(() => UnityLike.Find(ContentNames.DevPanel));
        // The draw list is read next, so the layout is brought up to date first to give the newly
        // opened panel its final rectangle.
        host.With(() => host.Runtime.UI.UpdateLayout());
        var dim = host.Runtime.UI.DrawList.First(d => d.graphic.gameObject == panel);
        Assert.Equal(new Rect(0, 0, host.Runtime.Screen.width, host.Runtime.Screen.height), dim.screenRect);
        Assert.True(dim.graphic.coversScreen);

        var gold = Field(host, ContentNames.DevGoldField).GetComponent<InputField>();
        // Tabs until the gold field is reached, at most 8 times, so the test doesn't fix the
        // field's place in the order, and a field that can't be reached fails below instead of
        // looping forever.
        for (int i = 0; i < 8 && host.Runtime.UI.FocusedControl != gold; i++) Key(KeyCode.Tab);
        Assert.Same(gold, host.Runtime.UI.FocusedControl);
        Key(KeyCode.Return);
        // Being the focused control and being edited are separate states: Tab gives the first, and
        // Return starts the second.
        Assert.True(gold.isFocused);
        // One Backspace is enough because a new game fills this field with "0"; "250" would
        // otherwise be added after it.
        Key(KeyCode.Backspace);
        foreach (char c in "250") host.Runtime.Input.TypeChar(c);
        host.Step();
        Key(KeyCode.Return);
        Assert.False(gold.isFocused);
        Key(KeyCode.Tab);
        // This part of the order is fixed: the button that applies the gold must come directly
        // after its field.
        Assert.Equal(ContentNames.DevSetGoldButton, host.Runtime.UI.FocusedButton?.gameObject.name);
        Key(KeyCode.Return);
        Assert.Equal(250, meta.gold);
    }

    /// <summary>
    /// Stands in for game code that listens for taps. It reads the global Input as a hero or bar
    /// would, so its count tells whether a press got past the interface.
    /// </summary>
    private sealed class TapProbe : MonoBehaviour
    {
        public int taps;
        protected override void Update()
        {
            // The three sources are joined in one condition, so a frame in which several of them
            // fire adds a single tap. The exact before + 1 check relies on this.
            if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return)) taps++;
        }
    }

    [Fact]
    public void While_a_field_has_focus_Space_and_Enter_type_or_submit_and_never_tap_the_game()
    {
        using var host = NewGame();
        var probe = host.With(() => new GameObject("Probe").AddComponent<TapProbe>());
        Click(host, ContentNames.DevButton);
        var rt = Field(host, ContentNames.DevGoldField);
        var field = rt.GetComponent<InputField>();
        host.TapAt(host.With(() => rt.ScreenRect.center));
        host.Step();
        // Taken after the field has been clicked, since opening the panel and clicking may have
        // counted as taps themselves.
        int before = probe.taps;

        host.Runtime.Input.TypeChar(' ');
        host.PressKey(KeyCode.Space);
        host.Runtime.Input.PressTapKey();
        host.Step();
        // The typed space lands after the starting "0", which shows that the field received it
        // while the same Space, sent as key and tap, was kept from the probe.
        Assert.Equal("0 ", field.text);
        host.PressKey(KeyCode.Return);
        host.Runtime.Input.PressTapKey();
        host.Step();
        Assert.False(field.isFocused);
        Assert.Equal(before, probe.taps);

        // With no field in focus the same keys tap again.
        host.PressKey(KeyCode.Space);
        host.Runtime.Input.PressTapKey();
        host.Step();
        Assert.Equal(before + 1, probe.taps);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void The_first_menu_shows_the_saved_place_on_the_progress_line(int stage, int level)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });
        // Written before the first step so that the very first menu has to load them; NewGame
        // would already have stepped.
        host.Prefs.SetInt("GAME_STAGE", stage);
        host.Prefs.SetInt("GAME_LEVEL", level);
        host.Step();
        var p = UI(host).screenMenu.uiProgress;
        // Turns stage and level into a zero-based position across the whole game. At position 0
        // the labels read "1" and "2" and there is no previous level to show.
        int global = host.With(() => Game(host).GetStageFirstLevelIndex(stage)) - 1 + level;
        Assert.Equal(((global + 1).ToString(), (global + 2).ToString()), (p.lblLevel.text, p.lblLevelNext.text));
        Assert.Equal(global > 0, p.panelLevelPrev.gameObject.activeSelf);
        // The line begins at the previous level's panel when that is shown and at the current one
        // otherwise. With a start of -200 and a next panel at 200, the expected width is 400 + 110
        // = 510.
        float startX = (global > 0 ? p.panelLevelPrev : p.panelLevel).anchoredPosition.X;
        Assert.Equal(startX, p.rtLine.anchoredPosition.X);
        Assert.Equal(p.panelLevelNext.anchoredPosition.X - startX + 110f, p.rtLine.sizeDelta.X);
    }

    [Fact]
    public void The_hero_row_shrinks_with_a_canvas_narrower_than_its_reference_width()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build, ScreenWidth = 900, ScreenHeight = 1920 });
        host.Step();
        float sx = host.With(() => UIDisplayCutoutFixer.scale.X);
        Assert.InRange(sx, 0.85f, 0.95f);
        // The same factor is expected on all three axes, so the row shrinks without being
        // distorted.
        Assert.Equal(new Vector3(sx, sx, sx), UI(host).screenMenu.uiHeroes.transform.localScale);
        // Every slot still fits on the screen.
        foreach (var slot in UI(host).screenMenu.uiHeroes.heroSlots)
        {
            var r = host.With(() => slot.GetComponent<RectTransform>().ScreenRect);
            // Bounds both edges at once: a slot 200 wide may start no further right than 700,
            // which puts its right edge at 900.
            Assert.InRange(r.x, 0f, 900f - r.width);
        }
    }

    [Fact]
    public void Bad_stored_values_are_logged_and_the_game_starts_at_a_sound_place()
    {
        var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });
        using (host)
        {
            // Three separate faults are planted before start-up: a negative amount, an alias no
            // hero has and a list that can't be read. Each must fall back on its own, to 0 gold,
            // the knight and the knight as sole unlocked hero, and leave its own log line.
            host.Prefs.SetInt("INV_GOLD", -40);
            host.Prefs.SetString("INV_HERO_CURRENT", "nobody");
            host.Prefs.SetString("INV_UNLOCKED_HEROES", "not|a list");
            host.Step(5);
            var meta = Meta(host);
            Assert.Equal(0, meta.gold);
            Assert.Equal("knight", meta.currentHero.alias);
            Assert.Equal(new[] { "knight" }, meta.heroes.Where(h => h.state == HeroState.Unlocked).Select(h => h.alias));
            Assert.True(host.Runtime.Log.Contains("Corrupt preference file for INV_UNLOCKED_HEROES"));
            Assert.True(host.Runtime.Log.Contains("Stored INV_GOLD is negative (-40)"));
            Assert.True(host.Runtime.Log.Contains("Stored INV_HERO_CURRENT \"nobody\" names no hero"));
            Assert.True(UI(host).screenMenu.gameObject.activeSelf);
        }
    }
}

/// <summary>
/// Find reads Runtime.Current, so callers wrap it in host.With to search the right host's scene.
/// Inactive objects count, which lets a closed panel be found, and destroyed ones are skipped.
/// First throws when nothing matches, so callers get no null to check.
/// </summary>
internal static class UnityLike
{
    /// <summary>The first live object of that name in the scene, active or not.</summary>
    public static GameObject Find(string name)
        => Runtime.Current.Scene.Objects.First(o => !o.IsDestroyed && o.name == name);
}
