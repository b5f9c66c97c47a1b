/*
 * Plays encounters between the hero and the level's blocks: first contact, an enemy beaten by one
 * input, an enemy that takes several, a jump, and the revive after a defeat. Most tests build a
 * TestScene, step one frame so that the level's blocks are spawned, and take the first one. They
 * then drive it by calling EnterBlock or by starting the game and giving or withholding input.
 * Results are read from block and player states, log lines and the time scale, with waits bounded
 * by a frame limit.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

/// <summary>
/// Makes the protected preset lookup callable and counts how often the action begins. The base call
/// stays in the override so that the block's ordinary action handling still runs under test.
/// </summary>
public class ProbeBlock : BaseBlock
{
    public int actions;
    public InputPreset Preset(int index) => GetInputPreset(index);
    protected override void OnBlockAction() { base.OnBlockAction(); actions++; }
}

public class EncounterTests
{
    private static readonly int AttackType = Animator.StringToHash("AttackType");

    /// <summary>
    /// Wires by hand the parts a block refers to: a tagged trigger box and an action point 3 units
    /// ahead of the root. The result is a template, so tests instantiate it or put it in a level
    /// and work with the spawned block.
    /// </summary>
    private static ProbeBlock ProbeTemplate()
    {
        var root = GameObject.CreateTemplate("Probe");
        var block = root.AddComponent<ProbeBlock>();
        var trigger = GameObject.CreateChild(root, "Trigger");
        trigger.tag = "Trigger";
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3, 2, 1);
        block.trigger = trigger;
        block.actionPoint = GameObject.CreateChild(root, "ActionPoint");
        block.actionPoint.transform.localPosition = new Vector3(0, 0, 3);
        return block;
    }

    [Fact]
    public void Preset_lookup_clamps_past_the_end_and_a_revive_keeps_the_presets()
    {
        using var w = new GameWorld();
        var a = new InputPreset { time = 1f };
        var b = new InputPreset { time = 2f };
        var block = EngineObject.Instantiate(ProbeTemplate());
        block.Init(new[] { a, b });
        Assert.Same(a, block.Preset(0));
        Assert.Same(b, block.Preset(1));
        // Index 5 lies past the two presets and gives the last one, so an encounter may ask for
        // more inputs than it has presets.
        Assert.Same(b, block.Preset(5));
        // Passing null keeps the earlier presets, while a new array replaces them: after it, index
        // 3 clamps to a.
        block.Init(null);
        Assert.Same(b, block.Preset(5));
        block.Init(new[] { a });
        Assert.Same(a, block.Preset(3));
    }

    [Fact]
    public void Contact_is_taken_once_and_a_hero_already_past_the_action_point_starts_it_on_the_next_frame()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build(TestScene.OneLevel(ProbeTemplate()));
        w.Step();
        var block = (ProbeBlock)scene.Levels.spawnedBlocks[0];
        var hero = scene.Player;
        hero.transform.position = new Vector3(0, 0, 5);
        block.EnterBlock(hero);
        // The second contact must be ignored while the block is already Entering, which the single
        // log line below proves.
        block.EnterBlock(hero);
        Assert.Equal(BlockState.Entering, block.state);
        Assert.Equal(1, w.LogCount("[Probe] EnterBlock"));
        Assert.Same(block, scene.Game.currentBlock);
        Assert.True(TimeScaleController.Instance.isScalingTime);

        // One frame is enough to start the action, and it also cuts short the running change of
        // time scale: the block's own scale applies in full at once.
        w.Step();
        Assert.Equal(BlockState.Action, block.state);
        Assert.Equal(1, block.actions);
        Assert.Equal(block.timeScale, w.TimeScale);
        Assert.False(TimeScaleController.Instance.isScalingTime);
        // Contact during the action must not send the block back to Entering.
        block.EnterBlock(hero);
        Assert.Equal(BlockState.Action, block.state);
    }

    [Fact]
    public void Simple_enemy_good_input_kills_at_the_strike_then_passes_and_runs_and_hides_three_seconds_later()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build();
        w.Step();
        var block = (BlockSimpleEnemy)scene.Levels.spawnedBlocks[0];
        var dissolve = block.enemy.GetComponent<ClipPlayer>();
        scene.Game.StartGame();
        scene.TapGood(w);
        // Game speed is back to normal as soon as the good input is in, before the strike lands.
        Assert.Equal(1f, w.TimeScale);

        // The dissolve clip marks the moment of death. The block is still in Action then and the
        // hero stands still; he runs again only when the block turns to Leaving.
        w.StepUntil(() => dissolve.isPlaying, 120, "the enemy's death");
        Assert.Equal(BlockState.Action, block.state);
        Assert.Equal(Vector3.Zero, scene.Player.rg.velocity);

        w.StepUntil(() => block.state == BlockState.Leaving, 120, "the pass");
        Assert.Equal(scene.Player.speed, scene.Player.rg.velocity.Z);

        float passed = w.GameTime;
        w.StepUntil(() => !block.gameObject.activeSelf, 400, "the removal");
        // The state is looked at once per frame, so the measured time may run over the 3 seconds
        // by up to a frame and a half.
        Assert.InRange(w.GameTime - passed, 3f, 3f + 1.5f * GameWorld.Frame);
        // The block is only hidden after its removal time; it keeps its place in the spawned list.
        Assert.Contains(block, scene.Levels.spawnedBlocks);
    }

    [Fact]
    public void Simple_enemy_failed_input_kills_the_hero_and_a_revive_replays_the_encounter()
    {
        using var w = new GameWorld();
        // The hero starts 0.7 to the side so that the position after the revive, with X back at 0,
        // shows that the offset is not carried over.
        var scene = TestScene.Build(heroTemplate: Templates.Hero(position: new Vector3(0.7f, 0, -3)));
        w.Step();
        var block = (BlockSimpleEnemy)scene.Levels.spawnedBlocks[0];
        scene.Game.StartGame();
        scene.LetSweepEnd(w);
        Assert.Equal(1f, w.TimeScale);

        w.StepUntil(() => scene.Player.state == PlayerState.Death, 120, "the enemy's blow");
        // The block counts as Leaving after a defeat too, so this state alone does not mean that
        // the hero has passed.
        Assert.Equal(BlockState.Leaving, block.state);
        float died = w.GameTime;
        w.StepUntil(() => scene.UI.currentScreen == scene.Loose, 200, "the defeat screen");
        Assert.InRange(w.GameTime - died, 1.5f, 1.5f + 1.5f * GameWorld.Frame);
        Assert.Equal(1, w.LogCount("[AnalyticsManager] Log event: gameover"));

        // One second into the defeat screen its restart is still pending, so the revive has
        // something to cancel. The three seconds stepped further down go past the time it was due.
        w.Step(60);
        var dead = scene.Player;
        scene.Game.Revive();
        Assert.True(dead == null || dead.IsDestroyed);
        var hero = scene.Player;
        Assert.Equal(new Vector3(0, 0, block.transform.position.Z - 4f), hero.transform.position);
        Assert.Equal(BlockState.Idle, block.state);
        Assert.Same(scene.InGame, scene.UI.currentScreen);

        // The pending restart of the defeat screen died with it.
        w.Step(60 * 3);
        // The only restart logged is the one from the first start, and EnterBlock appears twice:
        // once for the lost attempt and once for the replay.
        Assert.Equal(1, w.LogCount("RestartGame"));
        Assert.True(hero.transform.position.Z > block.transform.position.Z - 4f, "the hero runs on after the revive delay");
        Assert.Equal(2, w.LogCount("EnterBlock"));
    }

    [Fact]
    public void Revived_hero_waits_the_revive_delay_in_game_time()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build();
        w.Step();
        scene.Game.StartGame();
        scene.LetSweepEnd(w);
        w.StepUntil(() => scene.UI.currentScreen == scene.Loose, 300, "the defeat screen");
        scene.Game.Revive();
        var hero = scene.Player;
        // The scene's own effect is shown at the hero, not a copy made in play.
        var fx = scene.Game.reviveFx;
        Assert.True(fx.gameObject.activeSelf);
        Assert.Equal(hero.transform.position, fx.transform.position);
        w.Step(2);
        Assert.True(fx.particleCount > 0);
        // The hero still stands 54 frames after the revive and runs by frame 62, which puts the
        // delay at about one second of game time.
        w.Step(52);
        Assert.Equal(Vector3.Zero, hero.rg.velocity);
        w.Step(8);
        Assert.Equal(hero.speed, hero.rg.velocity.Z);
    }

    /// <summary>
    /// The presets are written into the stage data before the scene is built, because the block is
    /// spawned from that data on the first frame. The hit count goes into the template and may
    /// differ from the number of presets.
    /// </summary>
    private static (TestScene scene, BlockMultiHitEnemy block) MultiHitScene(GameWorld w, int hits, params InputPreset[] presets)
    {
        var template = Templates.MultiHitBlock(hits);
        var stages = TestScene.OneLevel(template);
        stages[0].levels[0].blocks[0].inputs = presets;
        var scene = TestScene.Build(stages);
        w.Step();
        return (scene, (BlockMultiHitEnemy)scene.Levels.spawnedBlocks[0]);
    }

    /// <summary>Plays the encounter with every input forced good; per request: preset time, hero attack number, time scale.</summary>
    private static List<(float preset, int attackNo, float scale)> PlayAllGood(GameWorld w, TestScene scene, BaseBlock block)
    {
        scene.Tap.devForceInputResult = InputResult.Good;
        var requests = new List<(float, int, float)>();
        scene.Game.StartGame();
        bool wasEnabled = false;
        w.StepUntil(() =>
        {
            bool now = scene.Tap.enabled;
            // Only the change from disabled to enabled is recorded, so a request that stays open
            // for many frames is counted once.
            if (now && !wasEnabled)
                requests.Add((scene.Tap.currentPreset.time, scene.Player.anim.GetInteger(AttackType), w.TimeScale));
            wasEnabled = now;
            return block.state == BlockState.Leaving;
        }, 60 * 30, "the pass");
        return requests;
    }

    [Fact]
    public void Multi_hit_enemy_takes_a_hit_reaction_from_each_strike_but_the_last()
    {
        using var w = new GameWorld();
        var a = new InputPreset { time = 1f };
        var b = new InputPreset { time = 1.1f };
        var c = new InputPreset { time = 1.2f };
        var (scene, block) = MultiHitScene(w, 3, a, b, c);
        var dissolve = block.enemy.GetComponent<ClipPlayer>();
        var requests = PlayAllGood(w, scene, block);

        // Each request moves on by one preset and one attack number, and is made at half speed.
        Assert.Equal(new[] { (1f, 1, 0.5f), (1.1f, 2, 0.5f), (1.2f, 3, 0.5f) }, requests);
        // Die sets the hit trigger too: two reactions, then the death's.
        Assert.Equal(3, CountingRelay.Times(block.enemy.anim, "Hit", enter: true).Count);
        // The clip may have finished by the time the hero passes, so a hidden enemy counts as dead
        // as well.
        Assert.True(dissolve.isPlaying || !block.enemy.gameObject.activeSelf);
        Assert.Equal(1f, w.TimeScale);
        Assert.Equal(scene.Player.speed, scene.Player.rg.velocity.Z);
    }

    /// <summary>
    /// With two hits and one preset the second request uses the same 0.8 again; a hit count of zero
    /// still asks once.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    public void Multi_hit_enemy_asks_once_per_hit_and_at_least_once(int hits, int inputs)
    {
        using var w = new GameWorld();
        var (scene, block) = MultiHitScene(w, hits, new InputPreset { time = 0.8f });
        var requests = PlayAllGood(w, scene, block);
        Assert.Equal(inputs, requests.Count);
        Assert.All(requests, r => Assert.Equal(0.8f, r.preset));
        Assert.Equal(BlockState.Leaving, block.state);
    }

    [Fact]
    public void Multi_hit_enemy_failed_second_input_kills_the_hero_and_a_revive_starts_over_at_hit_one()
    {
        using var w = new GameWorld();
        var (scene, block) = MultiHitScene(w, 3, new InputPreset { time = 1f }, new InputPreset { time = 1.1f });
        scene.Game.StartGame();
        scene.TapGood(w);
        w.StepUntil(() => scene.Tap.enabled, 300, "the second request");
        // A time of 1.1 identifies the second preset. After the revive, 1 and attack number 1 show
        // that the hit count was reset and not resumed.
        Assert.Equal(1.1f, scene.Tap.currentPreset.time);
        w.StepUntil(() => !scene.Tap.enabled, 120, "the failed sweep");
        w.StepUntil(() => scene.UI.currentScreen == scene.Loose, 300, "the defeat screen");
        Assert.Equal(BlockState.Leaving, block.state);

        scene.Game.Revive();
        w.StepUntil(() => scene.Tap.enabled, 600, "the replayed first request");
        Assert.Equal(1f, scene.Tap.currentPreset.time);
        Assert.Equal(1, scene.Player.anim.GetInteger(AttackType));
    }

    /// <summary>
    /// At speed 8 with a 1.5 second sweep, 6 units give 6 / 8 / 1.5 = 0.5 and 12 units give 1, so
    /// that the sweep lasts as long as the run-up. Zero distance would give a scale of 0 and stop
    /// the game, hence the fallback.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f)]
    [InlineData(12f, 1f)]
    [InlineData(0f, 0.5f)]
    public void Jump_matches_game_speed_to_the_sweep_on_contact(float distance, float expectedScale)
    {
        using var w = new GameWorld();
        var scene = TestScene.Build(TestScene.OneLevel(Templates.JumpBlock()), Templates.Hero(speed: 8f));
        w.Step();
        var block = (BlockJump)scene.Levels.spawnedBlocks[0];
        Assert.Same(block.inputPresets[0], block.currentInputSetting);
        var hero = scene.Player;
        hero.transform.position = new Vector3(0, 0, block.actionPoint.transform.position.Z - distance);
        block.EnterBlock(hero);
        // 1.5 s presets: distance / speed / time; no distance left falls back to the encounter's own scale.
        Assert.Equal(expectedScale, w.TimeScale, 5);
        Assert.True(scene.Tap.enabled);
        Assert.False(block.pit.enabled);
    }

    [Fact]
    public void A_good_jump_lands_on_the_target_and_runs_on()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build(TestScene.OneLevel(Templates.JumpBlock()), Templates.Hero(speed: 8f));
        w.Step();
        var block = (BlockJump)scene.Levels.spawnedBlocks[0];
        scene.Tap.devForceInputResult = InputResult.Good;
        scene.Game.StartGame();
        w.StepUntil(() => block.state == BlockState.Leaving, 600, "the landing");
        var hero = scene.Player;
        // The hero is already running again when the state is seen, and at speed 8 a frame carries
        // him about 0.13 units, so more room is left beyond the target than before it.
        Assert.InRange(hero.transform.position.Z, block.landingTarget.transform.position.Z - 0.1f, block.landingTarget.transform.position.Z + 0.5f);
        Assert.Equal(0f, hero.transform.position.Y);
        Assert.Equal(hero.speed, hero.rg.velocity.Z);
        Assert.False(block.pit.enabled);
    }
}
