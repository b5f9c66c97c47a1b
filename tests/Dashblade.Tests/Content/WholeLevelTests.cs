/*
 * Plays the real scene from launch to victory or defeat and checks the outcome by the bot's tally,
 * the saved prefs, the runtime's log and the live objects. NewGame or a GameHost of the test's own
 * builds the scene, a QaBot added as a driver plays well or always misses, and StepUntil runs
 * frames until a condition holds or the frame limit is reached. Frames turns seconds of play into
 * that limit at 60 frames a second. Many checks match exact log text, so rewording a log message
 * in the game can fail a test here.
 */
using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

/// <summary>The real scene and content, played headless by the bot, as CI and the QA runs do.</summary>
public class WholeLevelTests
{
    private static GameHost NewGame(int seed = 3) => new(new GameHostOptions { Seed = seed, BuildScene = GameScene.Build });

    /// <summary>
    /// The cast drops any part of a frame: Frames(240) is 14400.
    /// </summary>
    private static int Frames(float seconds) => (int)(seconds * 60f);

    [Fact]
    public void Every_template_a_level_or_a_hero_copies_has_its_animation_bindings_before_the_first_frame()
    {
        // The host is not stepped at all in this test, so the bindings must already be there once
        // the scene is built.
        using var host = NewGame();
        var (stages, heroes) = host.With(() => (GameController.Instance.levelGenerator.stages, EngineObject.FindObjectOfType<MetaController>().heroes));
        // The finish block is kept apart from a level's other blocks, so it is appended. Levels
        // can share templates, and Distinct keeps each one once.
        var templates = stages.SelectMany(s => s.levels).SelectMany(l => l.blocks.Append(l.finishBlock)).Select(b => b.block.gameObject)
            .Concat(stages.SelectMany(s => s.worldPreset.tileSet.tiles))
            .Concat(heroes.Select(h => h.playerPrefab.gameObject))
            .Distinct().ToList();
        // The true takes in inactive children as well. An animator without a controller is left
        // out of the check.
        var animators = templates.SelectMany(t => t.GetComponentsInChildren<Animator>(true)).Where(a => a.runtimeAnimatorController != null).ToList();

        // Assert.All passes on an empty list, so a minimum is asserted first.
        Assert.True(animators.Count >= 10, $"only {animators.Count} animators found");
        Assert.All(animators, a => Assert.NotNull(a.TemplateLayout));
    }

    [Fact]
    public void A_good_run_wins_every_level_in_order_from_a_fresh_save_meeting_every_encounter_kind()
    {
        using var host = NewGame();
        // Read separately from the running game, only to know how many stages and levels to
        // expect.
        var data = GameData.LoadBuiltIn(EncounterTemplates.Inputs);
        int levels = data.Stages.Sum(s => s.Levels.Count);
        var bot = new QaBot(AutoplayMode.Good, levelTarget: levels);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => host.Finished, Frames(240 * levels)), "the bot did not finish the game's levels in four minutes of play each");

        Assert.Equal((levels, 0), (bot.Won, bot.Lost));
        // The last stage done, the place stays on it, back at its first level.
        Assert.Equal(data.Stages.Count - 1, host.Prefs.GetInt("LEVEL_LAST_STAGE_DONE", -1));
        Assert.Equal((data.Stages.Count - 1, 0), (host.Prefs.GetInt("GAME_STAGE", -1), host.Prefs.GetInt("GAME_LEVEL", -1)));
        Assert.True(host.Runtime.Log.Contains("stage_passed"));
        Assert.True(host.Prefs.GetInt("INV_GOLD") > 0);

        var log = host.Runtime.Log;
        for (int s = 0; s < data.Stages.Count; s++)
            for (int l = 0; l < data.Stages[s].Levels.Count; l++)
                Assert.True(log.Contains($"RestartGame {s} {l}"), $"level {s} {l} was not played");
        Assert.True(log.Contains("[TapInput] RequestInput 1.3s [0.32]"));
        foreach (var name in new[] { "BlockSimpleEnemy", "BlockMultiHitEnemy", "BlockDodgeEnemy", "BlockEnemyBlock", "BlockDodgeArcher",
                     "BlockArcherBlock", "BlockMultiAttackDodgeEnemy", "BlockMultiAttackBlockEnemy", "BlockJump", "BlockFinish" })
            Assert.True(log.Contains($"[{name}] EnterBlock"), name + " was never met");
        // The last level holds every kind but the finish.
        var last = data.Stages[^1].Levels[^1];
        // Minus one for the finish, which a level holds outside its Blocks.
        Assert.Equal(EncounterTemplates.Names.Length - 1, last.Blocks.Select(b => b.Block).Distinct().Count());
        Assert.True(log.Contains("ChangeScreen ScreenWin"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_headless_scene_leaves_its_pictures_blank_at_their_sizes_and_plays_as_a_drawn_one()
    {
        (List<Sprite> pictures, List<string> log) Play(bool headless)
        {
            // Both runs use the same seed, so Headless is the only setting that differs between
            // them.
            using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build, Headless = headless });
            var pictures = host.With(() =>
            {
                var images = new List<Image>();
                foreach (var go in host.Runtime.Scene.Objects) go.GetComponents(images);
                var heroes = EngineObject.FindObjectOfType<MetaController>().heroes;
                // The heroes' portraits are added by hand, since an Image need not be showing them
                // at this moment. The list is taken before the first frame.
                return images.Select(i => i.sprite).Concat(heroes.SelectMany(h => new[] { h.sprAvatar, h.sprAvatarLocked, h.sprSilhouette, h.sprSilhouetteFill }))
                    .Where(p => p != null).Distinct().ToList();
            });
            host.AddDriver(new QaBot(AutoplayMode.Good, levelTarget: 3));
            Assert.True(host.StepUntil(() => host.Finished, Frames(240 * 3)));
            // Keeps level and message only, which is what the two runs are compared on.
            return (pictures, host.Runtime.Log.Entries.Select(e => $"{e.Level} {e.Message}").ToList());
        }

        var drawn = Play(headless: false);
        var headless = Play(headless: true);

        // Compares in order as well, so both scenes must list the same pictures in the same
        // sequence.
        Assert.Equal(drawn.pictures.Select(p => (p.name, p.width, p.height)), headless.pictures.Select(p => (p.name, p.width, p.height)));
        // Up to three pictures of the drawn scene may be blank.
        Assert.True(drawn.pictures.Count(p => p.rgba.Any(b => b != 0)) >= drawn.pictures.Count - 3, "the drawn scene's pictures are painted");
        // The pictures every scene of the process shares are painted whoever made them first.
        Assert.All(headless.pictures.Where(p => !p.name.StartsWith("ui-", StringComparison.Ordinal)), p => Assert.DoesNotContain(p.rgba, b => b != 0));
        Assert.Equal(drawn.log, headless.log);
        // Static state would outlive both hosts, which Play has already disposed.
        Assert.False(Pictures.LeftBlank);
    }

    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        // Only kinds that ask for an input are used: where none is asked for, there is nothing to
        // miss.
        foreach (var (kind, inputs) in EncounterTemplates.Inputs)
            if (inputs > 0) data.Add(kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_player_who_always_misses_loses_at_each_kind(string kind)
    {
        // With two dollar signs, single braces are plain JSON text and only the doubled ones
        // around kind are filled in.
        string stages = $$"""
            { "stages": [ { "name": "Test", "world": "meadow", "levels": [
                { "blocks": [ { "block": "{{kind}}" } ], "finish": { "block": "finish" } } ] } ] }
            """;
        // Replaces the stages alone. Every other data file asked for is the built-in one.
        var data = GameData.Load(name => name == "stages.json" ? stages : BuiltIn(name), EncounterTemplates.Inputs);
        using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = r => GameScene.Build(r, data) });
        host.AddDriver(new QaBot(AutoplayMode.Fail, levelTarget: 1));
        Assert.True(host.StepUntil(() => host.Finished, Frames(60)), "no defeat");
        var gc = host.With(() => GameController.Instance);
        // The level has one block before the finish, so the hero must still be at index 0 when the
        // run ends.
        Assert.Same(gc.levelGenerator.spawnedBlocks[0], gc.currentBlock);
        // A missed jump ends in a fall, any other missed kind in death.
        Assert.Equal(kind == EncounterTemplates.Jump ? PlayerState.Fall : PlayerState.Death, gc.player.state);
        Assert.Equal(1, host.Runtime.Log.Count("Log event: gameover"));
    }

    private static string BuiltIn(string name)
    {
        // The stream is null for a name that is not embedded, and the StreamReader then throws, so
        // a wrong name fails the test at once.
        using var s = typeof(GameData).Assembly.GetManifestResourceStream("Dashblade.Content.Data." + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    [Fact]
    public void A_failed_input_kills_the_hero_and_the_level_restarts_by_itself_three_seconds_later()
    {
        using var host = NewGame();
        host.AddDriver(new QaBot(AutoplayMode.Fail, levelTarget: 0));
        var ui = host.With(() => UIController.Instance);
        Assert.True(host.StepUntil(() => ui.screenLoose.gameObject.activeSelf, Frames(60)), "no defeat after a failed input");
        // A single request was made before the defeat, so one miss is enough to lose.
        Assert.Equal(1, host.Runtime.Log.Count("[TapInput] RequestInput"));
        var gc = host.With(() => GameController.Instance);
        Assert.Equal(PlayerState.Death, gc.player.state);

        double shownAt = host.Runtime.Time.timeAsDouble;
        Assert.True(host.StepUntil(() => ui.screenMenu.gameObject.activeSelf, Frames(10)));
        // A frame lasts about 0.017 s, so the margins allow roughly one frame early and three
        // late.
        Assert.InRange(host.Runtime.Time.timeAsDouble - shownAt, 3.0 - 0.02, 3.0 + 0.05);
        // The first entry comes from the launch, the second from the restart that nobody asked
        // for.
        Assert.Equal(2, host.Runtime.Log.Count("RestartGame 0 0"));
        // The restart after a defeat on the first level turns tutorial mode on.
        Assert.True(gc.tutorialMode);
    }

    [Fact]
    public void A_player_who_always_misses_loses_the_first_level_once_then_the_tutorial_carries_them_through_it()
    {
        using var host = NewGame();
        var bot = new QaBot(AutoplayMode.Fail, levelTarget: 2);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => host.Finished, Frames(300)), "the tutorial level was not won");
        // The target of two is met by one defeat and one win, so lost levels count towards it as
        // well.
        Assert.Equal((1, 1), (bot.Won, bot.Lost));
        // Levels count from 0, so 1 means that the second level is next.
        Assert.Equal(1, host.Prefs.GetInt("GAME_LEVEL", -1));
    }

    [Fact]
    public void A_revive_puts_the_hero_four_units_before_the_encounter_and_the_restart_is_dropped()
    {
        using var host = NewGame();
        var bot = new QaBot(AutoplayMode.Fail, levelTarget: 0);
        host.AddDriver(bot);
        var ui = host.With(() => UIController.Instance);
        var gc = host.With(() => GameController.Instance);
        Assert.True(host.StepUntil(() => ui.screenLoose.gameObject.activeSelf, Frames(60)));
        // The bot has to go before the revive, or it could act on the game while the test is
        // checking it.
        host.RemoveDriver(bot);
        // One of the three seconds passes, so the restart is still pending when the button is
        // clicked.
        host.Step(Frames(1));
        Assert.True(host.ClickButton(ContentNames.ReviveButton));
        host.Step(1);

        var block = gc.currentBlock;
        var pos = gc.player.transform.position;
        Assert.Equal(0f, pos.X);
        // Compared to three decimals: with the block at Z 30 the hero stands at 26.
        Assert.Equal(block.transform.position.Z - 4f, pos.Z, 3);
        Assert.Equal(BlockState.Idle, block.state);
        Assert.True(ui.screenInGame.gameObject.activeSelf);

        host.Step(Frames(5)); // well past the 3 seconds the defeat screen would have waited
        // Only the launch's own entry is there, so the pending restart did not fire after the
        // revive.
        Assert.Equal(1, host.Runtime.Log.Count("RestartGame 0 0"));
        Assert.Contains(host.Runtime.Log.Entries, e => e.Message.StartsWith("[AnalyticsManager]") && e.Message.Contains("revive"));
    }
}
