/*
 * Follows the game from first start to victory: the current stage and level, level numbering,
 * tutorial mode, saved progress and gold. The numbering tests use PassiveGame, a controller that
 * is switched off and holds only stage data. The others build a full TestScene, whose first step
 * performs the start-up, so saved values must be written to PlayerPrefs before that step. Progress
 * is then driven through StartGame, Win and RestartGame and checked in the controller, the stored
 * values, the log and the screens.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class GameFlowTests
{
    /// <summary>
    /// Each argument is the number of levels in one stage, so Stages(2, 1) gives a stage of two
    /// levels and then a stage of one. The levels hold only a finish block, which is enough for
    /// tests that call Win directly.
    /// </summary>
    private static Stage[] Stages(params int[] levelCounts)
    {
        var stages = new Stage[levelCounts.Length];
        for (int s = 0; s < stages.Length; s++)
        {
            var levels = new Level[levelCounts[s]];
            for (int l = 0; l < levels.Length; l++) levels[l] = Templates.Level(Templates.FinishBlock());
            stages[s] = Templates.Stage(Templates.World("world" + s), levels);
        }
        return stages;
    }

    /// <summary>
    /// The controller is switched off so that the tests can set stage and level by hand without a
    /// start-up choosing them.
    /// </summary>
    private static GameController PassiveGame(Stage[] stages)
    {
        var gc = new GameObject("Game").AddComponent<GameController>();
        gc.enabled = false;
        gc.levelGenerator = new GameObject("Levels").AddComponent<LevelGenerator>();
        gc.levelGenerator.stages = stages;
        return gc;
    }

    /// <summary>
    /// The index counts from zero: stage 2, level 3 gives 5 + 7 + 3 = 15, the last of 16 levels.
    /// Once the final stage is stored as done, the same place gives 16, one past the last index.
    /// </summary>
    [Theory]
    [InlineData(2, 3, -1, 15)]
    [InlineData(2, 3, 2, 16)]
    [InlineData(0, 4, -1, 4)]
    [InlineData(1, 0, 0, 5)]
    public void Global_level_index_counts_the_levels_of_earlier_stages(int stage, int level, int lastStageDone, int expected)
    {
        using var w = new GameWorld();
        var gc = PassiveGame(Stages(5, 7, 4));
        // A value of -1 leaves the key unwritten, as on a device where no stage has been finished.
        if (lastStageDone >= 0) PlayerPrefs.SetInt("LEVEL_LAST_STAGE_DONE", lastStageDone);
        gc.stage = stage;
        gc.level = level;
        Assert.Equal(lastStageDone == 2, gc.allLevelsDone);
        Assert.Equal(expected, gc.GetGlobalLevelIndex());
    }

    /// <summary>
    /// These numbers count from one: stage 1 starts at 1 + 5 = 6 and stage 2 at 1 + 5 + 7 = 13.
    /// Targets below the range count as the first stage, and those beyond the end give 17, one more
    /// than the 16 levels.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 6)]
    [InlineData(2, 13)]
    [InlineData(3, 17)]
    [InlineData(9, 17)]
    public void Stage_first_level_numbers(int targetStage, int expected)
    {
        using var w = new GameWorld();
        var gc = PassiveGame(Stages(5, 7, 4));
        Assert.Equal(expected, gc.GetStageFirstLevelIndex(targetStage));
    }

    [Fact]
    public void First_start_on_a_fresh_device_prepares_stage_one_level_one_without_tutorial()
    {
        using var w = new GameWorld();
        var leftover = EngineObject.Instantiate(Templates.Hero("Leftover"));
        var second = EngineObject.Instantiate(Templates.Hero("Leftover2"));
        // Set to a different rate first, so that the 60 found below must come from the start-up.
        w.Runtime.Time.targetFrameRate = 30;
        var scene = TestScene.Build();
        w.Step();

        Assert.Equal(60, w.Runtime.Time.targetFrameRate);
        Assert.False(w.Runtime.Physics.Simulate2D);
        Assert.False(w.Runtime.Physics.AutoSync2D);
        Assert.Equal((0, 0), (scene.Game.stage, scene.Game.level));
        Assert.False(scene.Game.tutorialMode);
        Assert.False(scene.Game.allLevelsDone);
        // Start-up removes one hero left in the scene, not every one it could find.
        Assert.True(leftover.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal(new[] { "RestartGame 0 0" }, w.LogLines("RestartGame"));
        Assert.Same(scene.Menu, scene.UI.currentScreen);
        Assert.Equal(1, w.LogCount("ChangeScreen "));
        Assert.Equal(1, w.Runtime.Application.MemoryReclaimRequests);
        Assert.Equal(scene.HeroTemplate.transform.position, scene.Player.transform.position);
        Assert.Equal(scene.Follower.startOffset, scene.Follower.offest);
        // The reward is worked out when the level is prepared, but the coin label still shows 0
        // because nothing is paid before a win.
        Assert.Equal(100, scene.Meta.lastReward.gold);
        Assert.False(scene.Tap.enabled);
        Assert.Equal(0f, scene.Tap.GetComponent<CanvasGroup>().alpha);
        Assert.Equal("0", scene.Menu.lblCoins.text);
    }

    [Fact]
    public void Tutorial_mode_comes_on_when_the_defeat_screen_restarts_the_first_level()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build();
        w.Step();
        scene.Game.StartGame();
        Assert.Equal(1, w.LogCount("[AnalyticsManager] Log event: start_level"));
        // Off: an untouched sweep fails and the hero dies.
        scene.LetSweepEnd(w);
        w.StepUntil(() => scene.UI.currentScreen == scene.Loose, 300, "the defeat screen");
        Assert.Equal("3", scene.Loose.lblTimer.text);
        Assert.Equal(1f, scene.Loose.imgTimer.fillAmount);
        float shown = w.GameTime;
        w.StepUntil(() => scene.UI.currentScreen == scene.Menu, 400, "the restart");
        // The defeat screen restarts the game by itself after its 3 second countdown. This second
        // start of the first level is the one that turns tutorial mode on.
        Assert.InRange(w.GameTime - shown, 3f, 3f + 1.5f * GameWorld.Frame);
        Assert.True(scene.Game.tutorialMode);

        scene.Game.StartGame();
        w.StepUntil(() => scene.Tap.enabled, 600, "the input request");
        w.Step();
        // This tap comes too early in the sweep to be good. In tutorial mode it must leave the
        // request open instead of costing the hero his life.
        w.Tap();
        w.Step();
        Assert.True(scene.Tap.enabled, "a failed tap is ignored");
        w.StepUntil(() => scene.Tap.freeze, 120, "the tutorial stop");
        Assert.Equal(0f, w.TimeScale);
        Assert.True(scene.InGame.uiTutorFinger.activeSelf);
        // With the time scale at 0 the stop has no time limit: 200 frames change nothing, and only
        // a tap ends it.
        w.Step(200);
        Assert.Equal(0f, w.TimeScale);

        w.Tap();
        w.Step();
        Assert.False(scene.Tap.enabled);
        Assert.False(scene.InGame.uiTutorFinger.activeSelf);
        Assert.Equal(1f, w.TimeScale);
        var block = scene.Levels.spawnedBlocks[0];
        w.StepUntil(() => block.state == BlockState.Leaving, 200, "the pass");
    }

    [Fact]
    public void A_forced_stage_keeps_tutorial_mode_off_at_the_first_level()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build();
        // Forced before the first step, so that start-up already uses this stage. The explicit
        // restart is needed because a first start leaves tutorial mode off anyway and would prove
        // nothing.
        scene.Levels.devForceStage = TestScene.OneLevel()[0];
        w.Step();
        scene.Game.RestartGame();
        Assert.False(scene.Game.tutorialMode);
        scene.Levels.devForceStage = null;
        // The same restart without the forced stage turns the mode on, so it is decided anew on
        // each restart.
        scene.Game.RestartGame();
        Assert.True(scene.Game.tutorialMode);
    }

    [Fact]
    public void Wins_advance_the_place_through_the_stages_and_replay_the_final_one()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build(Stages(2, 1));
        w.Step();
        var gc = scene.Game;
        var prefs = w.Runtime.Prefs;

        gc.Win();
        Assert.Equal((0, 1), (gc.stage, gc.level));
        // The events name the level just won, counted from one, and not the place the game has
        // already moved on to.
        Assert.Equal(new[]
        {
            "[AnalyticsManager] Log event: win \n with params: stage => 1; level => 1; ",
            "[AnalyticsManager] Log event: tutorial_level",
            "[AnalyticsManager] Log event: level_grade \n with params: stage => 1; level => 1; stars => 3; ",
        }, w.LogLines("[AnalyticsManager] Log event"));
        Assert.False(prefs.HasKey("LEVEL_LAST_STAGE_DONE"));
        Assert.Equal(1, prefs.GetInt("GAME_LEVEL"));
        Assert.Same(scene.WinScreen, scene.UI.currentScreen);
        Assert.Equal("100", scene.WinScreen.lblGold.text);
        Assert.Equal(100, scene.Meta.gold);

        gc.RestartGame();
        // Winning the second of two levels ends stage 0: the place moves to stage 1, level 0, and
        // the index of the finished stage is stored.
        gc.Win();
        Assert.Equal((1, 0), (gc.stage, gc.level));
        Assert.Equal(0, prefs.GetInt("LEVEL_LAST_STAGE_DONE"));
        Assert.Equal("[AnalyticsManager] Log event: stage_passed \n with params: stage => 1; ", w.LogLines("[AnalyticsManager] Log event")[^1]);
        Assert.False(gc.allLevelsDone);

        gc.RestartGame();
        Assert.Equal(200, scene.Meta.lastReward.gold);
        gc.Win();
        // There is no stage after this one, so the place stays at its first level. The stage is
        // stored as done, but no further stage_passed event is logged.
        Assert.Equal((1, 0), (gc.stage, gc.level));
        Assert.Equal(1, prefs.GetInt("LEVEL_LAST_STAGE_DONE"));
        Assert.Equal(1, w.LogCount("stage_passed"));
        Assert.True(gc.allLevelsDone);
        Assert.Equal((1, 0), (prefs.GetInt("GAME_STAGE"), prefs.GetInt("GAME_LEVEL")));
        // The three wins pay 100 + 100 + 200 = 400.
        Assert.Equal(400, scene.Meta.gold);
    }

    /// <summary>
    /// With stages of two levels and one, a saved 7, 3 becomes the last stage and its only level,
    /// 1, 0, while 0, 5 becomes 0, 1. Negative values go to 0, and the extreme integers must not
    /// overflow on the way.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1, 0)]
    [InlineData(-2, -5, 0, 0)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(0, 5, 0, 1)]
    [InlineData(int.MaxValue, int.MaxValue, 1, 0)]
    [InlineData(int.MinValue, int.MinValue, 0, 0)]
    public void A_saved_place_outside_the_content_is_brought_back_into_range(int savedStage, int savedLevel, int stage, int level)
    {
        using var w = new GameWorld();
        PlayerPrefs.SetInt("GAME_STAGE", savedStage);
        PlayerPrefs.SetInt("GAME_LEVEL", savedLevel);
        var scene = TestScene.Build(Stages(2, 1));
        w.Step();
        Assert.Equal((stage, level), (scene.Game.stage, scene.Game.level));
        scene.Game.Win();
        Assert.Same(scene.WinScreen, scene.UI.currentScreen);
        // The win stores a new place, which must be within the content as well.
        Assert.InRange(PlayerPrefs.GetInt("GAME_STAGE"), 0, 1);
        Assert.InRange(PlayerPrefs.GetInt("GAME_LEVEL"), 0, 1);
        // The next start plays the stored place.
        scene.Game.RestartGame();
    }

    [Fact]
    public void A_place_pushed_to_the_top_of_the_range_ends_the_stage_instead_of_wrapping()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build(Stages(2, 1));
        w.Step();
        // Adding one to this value would wrap to a negative number and look like an early level.
        // The win must treat it as the end of stage 0 instead.
        scene.Game.level = int.MaxValue;
        scene.Game.Win();
        Assert.Equal((1, 0), (scene.Game.stage, scene.Game.level));
        Assert.Equal(0, PlayerPrefs.GetInt("LEVEL_LAST_STAGE_DONE", -1));
    }

    /// <summary>
    /// The first win pays 100. From 2147483600 only 47 more fit into an int, so the sum stops at
    /// the maximum; a stored -40 counts as 0 and ends at 100, not 60.
    /// </summary>
    [Theory]
    [InlineData(2147483600, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-40, 100)]
    [InlineData(int.MinValue, 100)]
    [InlineData(250, 350)]
    public void Gold_is_never_negative_and_saturates_instead_of_wrapping(int stored, int afterWin)
    {
        using var w = new GameWorld();
        PlayerPrefs.SetInt("INV_GOLD", stored);
        var scene = TestScene.Build(Stages(2, 1));
        w.Step();
        Assert.True(scene.Meta.gold >= 0);
        scene.Game.Win();
        Assert.Equal(afterWin, scene.Meta.gold);
        Assert.Equal(afterWin, PlayerPrefs.GetInt("INV_GOLD"));
        // Doubling pays the same 100 once more and stores it, so 350 becomes 450, while the
        // maximum stays where it is.
        scene.Meta.DoubleGoldReward();
        Assert.Equal(afterWin == int.MaxValue ? int.MaxValue : afterWin + 100, PlayerPrefs.GetInt("INV_GOLD"));
    }

    [Fact]
    public void The_whole_first_level_plays_from_menu_to_victory()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build();
        w.Step();
        scene.Game.StartGame();
        Assert.Same(scene.InGame, scene.UI.currentScreen);
        scene.TapGood(w);
        // The finish is the last block of the level, after the encounter that TapGood has just
        // dealt with.
        var finish = (BlockFinish)scene.Levels.spawnedBlocks[^1];
        w.StepUntil(() => finish.state == BlockState.Action, 900, "the finish");
        w.StepUntil(() =>
        {
            // A tap every 20 frames needs no knowledge of how long a strike takes, since taps that
            // come during one are kept as a single further strike.
            if (w.Runtime.Time.frameCount % 20 == 0) w.Tap();
            return scene.UI.currentScreen == scene.WinScreen;
        }, 60 * 20, "the win");
        // The only level of the only stage: the final stage is played again from its first level.
        Assert.Equal((0, 0), (scene.Game.stage, scene.Game.level));
        Assert.True(scene.Game.allLevelsDone);
        // Tapping goes on until the win screen is shown, yet the win may be recorded only once.
        Assert.Equal(1, w.LogCount("[AnalyticsManager] Log event: win"));
    }
}
