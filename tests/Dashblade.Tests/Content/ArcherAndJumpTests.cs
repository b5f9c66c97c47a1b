/*
 * Steps a simulated game world and checks how archer encounters, arrows and jumps unfold over
 * time. Each test makes its own GameWorld and disposes of it at the end, while the two input
 * presets and the shared sound bank serve them all. Most force the tap's result, start the game,
 * step until a named condition holds, then assert on states, velocities, playing sounds or counts
 * of log lines. Order matters: templates and presets are set before the scene is built, and
 * spawned blocks are read only after a step. Play and Run come from EncounterKindsTests through
 * the static using.
 */
using Dashblade.Content;
using Dashblade.Platform;
using Dashblade.Tests.Game;
using static Dashblade.Tests.Content.EncounterKindsTests;

namespace Dashblade.Tests.Content;

/// <summary>The archers' defence asked on contact, their arrows, and the pit's two faults, on the shipped content.</summary>
public class ArcherAndJumpTests
{
    /// <summary>
    /// Handed to an encounter as its first and second input. The differing times keep the two
    /// apart, so a test can tell from the preset in force which request was made.
    /// </summary>
    private static readonly InputPreset A = new() { time = 1.0f, sections = new[] { 0.3f } };
    private static readonly InputPreset B = new() { time = 1.1f, sections = new[] { 0.3f } };

    /// <summary>
    /// Run returns the requests in the order they were made, with the preset, block state, distance
    /// left and time scale of the moment. The defence must come first while the block is still
    /// Entering, the strike second in Action.
    /// </summary>
    [Theory]
    [InlineData(EncounterTemplates.DodgeArcher)]
    [InlineData(EncounterTemplates.BlockArcher)]
    public void Archers_ask_for_the_defence_on_contact_and_for_the_strike_at_the_action_point(string kind)
    {
        using var w = new GameWorld();
        var (scene, block) = Play<BaseBlock>(w, kind, A, B);
        var requests = Run(w, scene, block, failAt: 0);
        Assert.Equal(2, requests.Count);
        Assert.Equal((A, BlockState.Entering), (requests[0].preset, requests[0].state));
        // The distance counts down to zero at the action point: more than 3 units are left when
        // the defence is asked, and none when the strike is.
        Assert.True(requests[0].toActionPoint > 3f, "the defence is asked as the hero comes in");
        Assert.Equal((B, BlockState.Action), (requests[1].preset, requests[1].state));
        Assert.True(requests[1].toActionPoint <= 0f);
        // By the strike request the world already runs at the block's own time scale, not at
        // normal speed.
        Assert.Equal(block.timeScale, requests[1].scale);
    }

    /// <summary>
    /// Follows the parry from bow draw to strike request. The parry is over while the hero is still
    /// short of the action point, so a stretch of plain running must lie between the two requests.
    /// </summary>
    [Fact]
    public void A_parry_that_ends_before_the_action_point_lets_the_hero_run_on_and_the_arrow_glances_off()
    {
        using var w = new GameWorld();
        var (scene, block) = Play<BlockArcherBlock>(w, EncounterTemplates.BlockArcher, A, B);
        scene.Tap.devForceInputResult = InputResult.Good;
        scene.Game.StartGame();
        w.StepUntil(() => scene.Tap.enabled, 600, "the parry request");
        var sounds = SoundBank.Shared;
        Assert.Equal(1, SfxController.GetPlayingSoundsCount(sounds.BowDraw));
        w.Tap();
        w.StepUntil(() => block.enemy.spawnedArrow != null, 120, "the loose");
        Assert.Equal(1, SfxController.GetPlayingSoundsCount(sounds.ArrowLoose));
        Assert.Equal(1, SfxController.GetPlayingSoundsCount(sounds.ArrowFlight));
        var arrow = block.enemy.spawnedArrow;
        // Taken in flight, before the parry, to be compared after the deflection: the arrow may
        // change direction but must keep its speed to three decimals.
        float flight = arrow.rg.velocity.Length();
        bool fx = false;
        // The condition also records whether the parry effect was seen on any polled step.
        // Checking it only once the deflection clip plays could miss an effect that had already
        // gone out.
        w.StepUntil(() => { fx |= scene.Player.fxBlock.activeSelf; return arrow.GetComponent<ClipPlayer>().isPlaying; }, 120, "the deflection");
        Assert.True(fx, "the parry effect shows");
        Assert.Equal(1, SfxController.GetPlayingSoundsCount(sounds.Parry));
        Assert.Equal(1, SfxController.GetPlayingSoundsCount(sounds.ArrowDeflect));
        Assert.Equal(flight, arrow.rg.velocity.Length(), 3);

        // The track runs along +Z, so a positive Z velocity means the hero is running again. The
        // checks below pin the gap between requests: still Entering, normal time, no input open.
        w.StepUntil(() => scene.Player.rg.velocity.Z > 0f, 120, "the run after the parry");
        Assert.Equal(BlockState.Entering, block.state);
        Assert.Equal(1f, w.TimeScale);
        Assert.False(scene.Tap.enabled);
        w.StepUntil(() => scene.Tap.enabled, 300, "the strike request");
        Assert.Equal(BlockState.Action, block.state);
        Assert.Same(B, scene.Tap.currentPreset);
    }

    /// <summary>
    /// The opposite order to the test above: the hero gets to the action point while the parry's
    /// input is still open, and must stand there until the parry is done.
    /// </summary>
    [Fact]
    public void A_hero_waiting_at_the_action_point_is_asked_for_the_strike_as_soon_as_its_parry_ends()
    {
        using var w = new GameWorld();
        var (scene, block) = Play<BlockArcherBlock>(w, EncounterTemplates.BlockArcher, A, B);
        scene.Tap.devForceInputResult = InputResult.Good;
        scene.Game.StartGame();
        w.StepUntil(() => scene.Tap.enabled, 600, "the parry request");
        var hero = scene.Player;
        // Puts the hero 0.05 units short of the action point, so that it arrives within a few
        // steps, long before the input closes.
        hero.transform.position = block.actionPoint.transform.position - new Vector3(0, 0, 0.05f);
        w.StepUntil(() => block.state == BlockState.Action, 30, "the action point");
        Assert.Equal(Vector3.Zero, hero.rg.velocity);
        // Arriving must not open the strike while the parry is pending: the only request logged so
        // far is the parry's own.
        Assert.Equal(1, w.LogCount("[TapInput] RequestInput"));

        // No tap is sent here; the input closes without one, and the time from that moment to the
        // strike request is what the range below measures.
        w.StepUntil(() => !scene.Tap.enabled, 120, "the parry's result");
        float parried = w.GameTime;
        w.StepUntil(() => scene.Tap.enabled, 120, "the strike request");
        // The parry animation and its blend out; the arrow may land before or after it.
        Assert.InRange(w.GameTime - parried, 0.55f, 0.85f);
        Assert.Same(B, scene.Tap.currentPreset);
        Assert.Equal(Vector3.Zero, hero.rg.velocity);
    }

    /// <summary>
    /// Unlike the parry, a pending side dodge is asked again on arrival: the log count goes from
    /// one to two with preset A still in force. The count stays at two to the end, so preset B is
    /// never requested on this path.
    /// </summary>
    [Fact]
    public void A_hero_reaching_the_action_point_during_the_side_dodge_input_is_asked_again_and_then_runs_past()
    {
        using var w = new GameWorld();
        var (scene, block) = Play<BlockDodgeArcher>(w, EncounterTemplates.DodgeArcher, A, B);
        scene.Tap.devForceInputResult = InputResult.Good;
        scene.Game.StartGame();
        w.StepUntil(() => scene.Tap.enabled, 600, "the dodge request");
        var hero = scene.Player;
        hero.transform.position = block.actionPoint.transform.position - new Vector3(0, 0, 0.05f);
        w.StepUntil(() => block.state == BlockState.Action, 30, "the action point");
        Assert.Equal(2, w.LogCount("[TapInput] RequestInput"));
        Assert.Same(A, scene.Tap.currentPreset);
        Assert.Equal(PlayerState.Swing, hero.state);

        w.StepUntil(() => hero.rg.velocity.Z > 0f, 240, "the run after the dodge");
        w.Step(120);
        // After 120 steps the hero is more than a unit past the action point and still at full
        // running speed, so nothing stopped it there.
        Assert.True(hero.transform.position.Z > block.actionPoint.transform.position.Z + 1f);
        Assert.Equal(2, w.LogCount("[TapInput] RequestInput"));
        Assert.Equal(hero.speed, hero.rg.velocity.Z);
    }

    /// <summary>
    /// Drives the archer directly, without starting the game: it swings, attacks, and is
    /// interrupted only after the arrow has left.
    /// </summary>
    [Fact]
    public void A_parried_archer_looses_one_arrow_though_its_strike_is_turned_back()
    {
        using var w = new GameWorld();
        var (_, block) = Play<BlockArcherBlock>(w, EncounterTemplates.BlockArcher);
        var archer = block.enemy;
        int hits = 0;
        archer.Swing(0.3f);
        w.Step(20);
        archer.Attack(() => hits++);
        w.StepUntil(() => archer.spawnedArrow != null, 60, "the loose");
        var first = archer.spawnedArrow;
        archer.InterruptAttack();
        w.Step(90);
        // Compares references, so a second arrow put in spawnedArrow during the 90 steps after the
        // interruption would fail here.
        Assert.Same(first, archer.spawnedArrow);
    }

    [Fact]
    public void An_arrow_flies_tip_first_at_its_target_and_a_deflection_turns_it_without_slowing_it()
    {
        using var w = new GameWorld();
        var target = new GameObject("Target");
        target.transform.position = new Vector3(0.5f, 1.2f, -6f);
        var template = Actors.Arrow(SoundBank.Shared);
        for (int i = 0; i < 5; i++)
        {
            var arrow = EngineObject.Instantiate(template, new Vector3(0, 1.4f, 4f), Quaternion.Identity);
            arrow.Init(target, null);
            // No step runs between Init and these reads, so the arrow is still where the aim is
            // measured from. The dot product of two unit vectors is 1 only when they point the
            // same way.
            var v = arrow.rg.velocity;
            var aim = Vector3.Normalize(target.transform.position - arrow.transform.position);
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(v), aim), 4);
            // The model's tip lies along its local backward axis.
            Assert.Equal(1f, Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, arrow.transform.rotation), aim), 4);
            Assert.Equal(ArrowModel.Speed, v.Length(), 3);

            arrow.ArrowBlocked();
            var turned = arrow.rg.velocity;
            Assert.Equal(v.Length(), turned.Length(), 3);
            // A larger angle gives a smaller cosine: cos 10° is about 0.985, so a dot product
            // below that means a turn of more than ten degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(turned), aim) < MathF.Cos(10f * MathF.PI / 180f), "turned by at least ten degrees");
        }
    }

    [Fact]
    public void A_failed_jump_whose_short_hop_ends_before_the_fall_is_one_defeat()
    {
        using var w = new GameWorld();
        // A fall target just past the action point: the short hop is over well within the 0.6 s before the fall.
        var template = Templates.JumpBlock();
        // Changed on the template before the scene is built, so that the spawned block has it. The
        // fall target ends up 0.4 units beyond the action point.
        template.fallTarget.transform.localPosition = template.actionPoint.transform.localPosition + new Vector3(0, 0, 0.4f);
        var scene = TestScene.Build(TestScene.OneLevel(template), Templates.Hero(speed: 8f));
        w.Step();
        var block = (BlockJump)scene.Levels.spawnedBlocks[0];
        bool hopEnded = false;
        scene.Game.StartGame();
        scene.LetSweepEnd(w);
        float failed = w.GameTime;
        // Latches the moment when the defeat screen is up and the hero is back to Idle, then stops
        // at Fall. Without that moment the test would not exercise the case it is named for, hence
        // the assert that follows.
        w.StepUntil(() => { hopEnded |= scene.UI.currentScreen == scene.Loose && scene.Player.state == PlayerState.Idle; return scene.Player.state == PlayerState.Fall; }, 120, "the fall");
        Assert.True(hopEnded, "the fixture's short hop reports its end before the fall");
        // The fall is due 0.6 s after the failure; one frame early and two late are allowed
        // because time moves in whole frames.
        Assert.InRange(w.GameTime - failed, 0.6f - GameWorld.Frame, 0.6f + 2 * GameWorld.Frame);
        Assert.True(block.pit.enabled);
        Assert.False(scene.Follower.enabled);
        w.Step(60 * 2);
        // Both the end of the hop and the fall have happened by now, with 120 more steps run, so a
        // count of one shows that the defeat was reported only once.
        Assert.Equal(1, w.LogCount("Log event: gameover"));
        Assert.Equal(1, w.LogCount("ChangeScreen ScreenLoose"));
    }

    [Fact]
    public void A_jump_that_crosses_the_action_point_lands_at_normal_speed()
    {
        using var w = new GameWorld();
        var (scene, block) = Play<BlockJump>(w, EncounterTemplates.Jump, A);
        scene.Tap.devForceInputResult = InputResult.Good;
        scene.Game.StartGame();
        w.StepUntil(() => scene.Tap.enabled, 600, "the jump request");
        w.Tap();
        bool slowedInFlight = false;
        w.StepUntil(() =>
        {
            // Latched during the flight, because by the landing the block is Leaving and the time
            // scale is back to 1.
            slowedInFlight |= block.state == BlockState.Action && w.TimeScale == block.timeScale;
            return block.state == BlockState.Leaving;
        }, 600, "the landing");
        Assert.True(slowedInFlight, "the flight crossed the action point");
        Assert.Equal(1f, w.TimeScale);
        var hero = scene.Player;
        Assert.Equal(0f, hero.transform.position.Y, 3);
        Assert.InRange(hero.transform.position.Z, block.landingTarget.transform.position.Z - 0.2f, block.landingTarget.transform.position.Z + 0.6f);
    }

    [Fact]
    public void A_failed_jump_drops_the_hero_into_the_gap_while_the_camera_holds()
    {
        using var w = new GameWorld();
        var (scene, block) = Play<BlockJump>(w, EncounterTemplates.Jump, A);
        scene.Tap.devForceInputResult = InputResult.Fail;
        scene.Game.StartGame();
        w.StepUntil(() => scene.Tap.enabled, 600, "the jump request");
        w.Tap();
        var hero = scene.Player;
        w.StepUntil(() => hero.state == PlayerState.Fall, 120, "the fall");
        // Taken as the fall begins and compared exactly at the defeat, so any following of the
        // hero downwards would show.
        var camera = scene.Camera.transform.position;
        // Where it goes through the level of the track is where the ground is missing.
        w.StepUntil(() => hero.transform.position.Y < -0.3f, 120, "the drop below the track");
        float gap = block.fallTarget.transform.position.Z;
        // Checked on the first step below -0.3, where the hero passes through the track: it must
        // be within half a gap of the pit's centre, or it would sink through solid ground.
        Assert.InRange(hero.transform.position.Z, gap - TileModels.PitGapHalf, gap + TileModels.PitGapHalf);
        w.StepUntil(() => scene.UI.currentScreen == scene.Loose, 120, "the defeat");
        Assert.Equal(camera, scene.Camera.transform.position);
        Assert.True(hero.transform.position.Y < -2f, "the hero fell deep into the pit");
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(6f)]
    [InlineData(3f)]
    public void The_jump_lays_its_marks_around_the_gap_of_the_pit_tile_under_it(float tileLength)
    {
        using var w = new GameWorld();
        var jump = EncounterTemplates.Build(SoundBank.Shared, new Dictionary<string, InputPreset> { ["normal"] = A })[EncounterTemplates.Jump];
        var world = Templates.World("meadow", tileLength: tileLength);
        var stages = new[] { Templates.Stage(world, Templates.Level(Templates.FinishBlock(), jump)) };
        var scene = TestScene.Build(stages, Actors.Hero(HeroLook.Knight, SoundBank.Shared));
        scene.Levels.startPos.transform.localPosition = new Vector3(0, 0, SceneLayout.TrackStartZ);
        w.Step(2);
        var block = (BlockJump)scene.Levels.spawnedBlocks[0];
        // Single throws unless exactly one pit tile was generated, so this also checks that the
        // jump has one tile of its own.
        float gap = scene.Env.generatedTiles.Single(t => t.name.Contains("-pit")).transform.position.Z;
        // The half gap is capped at 0.4 of the tile's length: at most 1.2 for a tile of 3, 1.6 for
        // 4 and 2.4 for 6.
        float half = MathF.Min(TileModels.PitGapHalf, tileLength * 0.4f);
        float Z(GameObject g) => g.transform.position.Z;
        Assert.Equal(gap, Z(block.fallTarget), 3);
        Assert.Equal(gap, Z(block.pit.gameObject), 3);
        Assert.True(Z(block.actionPoint) < gap - half && Z(block.actionPoint) > Z(block.trigger), "take-off before the near lip");
        Assert.True(Z(block.landingTarget) > gap + half, "landing beyond the far lip");
    }

    /// <summary>
    /// A speed of 30 brings the arrow in while the parry still plays, 2.5 only after it has ended.
    /// Both must deflect and lead on to the strike.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(2.5f, false)]
    public void A_parried_arrow_glances_off_whether_it_arrives_before_or_after_the_parry_ends(float arrowSpeed, bool arrowFirst)
    {
        using var w = new GameWorld();
        var template = (BlockArcherBlock)EncounterTemplates.Build(SoundBank.Shared, new Dictionary<string, InputPreset> { ["normal"] = A })[EncounterTemplates.BlockArcher];
        template.enemy.arrowPrefab.speed = arrowSpeed;
        var stages = TestScene.OneLevel(template);
        stages[0].levels[0].blocks[0].inputs = new[] { A, B };
        var scene = TestScene.Build(stages, Actors.Hero(HeroLook.Knight, SoundBank.Shared));
        scene.Levels.startPos.transform.localPosition = new Vector3(0, 0, SceneLayout.TrackStartZ);
        w.Step();
        var block = (BlockArcherBlock)scene.Levels.spawnedBlocks[0];
        scene.Tap.devForceInputResult = InputResult.Good;
        scene.Game.StartGame();
        w.StepUntil(() => scene.Tap.enabled, 600, "the parry request");
        w.Tap();
        // The parry shows as the Dodge state. Waiting for it matters, since the loop below takes
        // any other state to mean that the parry is over.
        w.StepUntil(() => scene.Player.state == PlayerState.Dodge, 30, "the parry");

        bool deflected = false, parryOver = false, deflectedFirst = false;
        w.StepUntil(() =>
        {
            var arrow = block.enemy.spawnedArrow;
            // Reads parryOver before the line below updates it, so a deflection seen on the same
            // step as the parry's end counts as coming first.
            if (!deflected && arrow != null && arrow.GetComponent<ClipPlayer>().isPlaying) { deflected = true; deflectedFirst = !parryOver; }
            parryOver |= scene.Player.state != PlayerState.Dodge;
            return deflected && parryOver;
        }, 60 * 5, "the deflection and the end of the parry");
        Assert.Equal(arrowFirst, deflectedFirst);

        w.StepUntil(() => block.state == BlockState.Leaving, 60 * 10, "the strike and the pass");
        // One request for the parry and one for the strike: a late arrow neither asks for another
        // defence nor defeats the hero.
        Assert.Equal(2, w.LogCount("[TapInput] RequestInput"));
        Assert.Equal(0, w.LogCount("Log event: gameover"));
    }
}
