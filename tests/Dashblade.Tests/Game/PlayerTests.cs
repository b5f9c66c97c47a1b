/*
 * Drives the hero through jumps, falls, swings, attacks and the start of a run, comparing motion,
 * animator parameters and callback times with computed values. Tests of a single move take a lone
 * hero from SpawnHero; the two that involve an encounter build a whole TestScene. Time advances
 * through GameWorld in steps of 1/60 s, so upper bounds allow a few frames for events noticed on a
 * frame boundary. Attack numbers count from 1, whereas the arrays of clip lengths start at 0.
 */
using Dashblade.Platform;
using Dashblade.UI;

namespace Dashblade.Tests.Game;

public class PlayerTests
{
    /// <summary>
    /// SwingSpeed and AttackType are read from the enemy's animator as well as the hero's, so both
    /// must use these parameter names.
    /// </summary>
    private static readonly int SwingSpeed = Animator.StringToHash("SwingSpeed");
    private static readonly int AttackType = Animator.StringToHash("AttackType");
    private static readonly int IsRunning = Animator.StringToHash("IsRunning");

    /// <summary>A hero in the scene with a passive game controller (the fall switches its camera follower off).</summary>
    private static Player SpawnHero(GameWorld w, int swingCount = 3)
    {
        // The disabled controller serves to hold references. Fall reaches the follower through
        // GameController.Instance, so it must be set, and Init is called by hand before the hero
        // is handed over.
        var gc = new GameObject("Game").AddComponent<GameController>();
        gc.enabled = false;
        gc.cameraFollower = new GameObject("Camera").AddComponent<CameraFollower>();
        var hero = EngineObject.Instantiate(Templates.Hero(swingCount: swingCount, position: Vector3.Zero));
        hero.Init();
        gc.player = hero;
        return hero;
    }

    /// <summary>
    /// With gravity at 9.81 the launch speed is sqrt(9.81 * 10 / sin 70°) = 10.217. Its parts at 35
    /// degrees are 5.860 up and 8.370 forward, and the flight takes 10 / 8.370 = 1.195 s.
    /// </summary>
    [Fact]
    public void Jump_of_ten_units_at_35_degrees_flies_the_computed_arc_and_lands_at_its_starting_height()
    {
        using var w = new GameWorld();
        var hero = SpawnHero(w);
        var target = new GameObject("Landing").transform;
        target.position = new Vector3(0, 0, 10);
        int ended = 0;
        float flight = hero.Jump(target, () => ended++);

        Assert.Equal(1.195f, flight, 3);
        Assert.Equal(0f, hero.rg.velocity.X);
        Assert.Equal(5.860f, hero.rg.velocity.Y, 3);
        Assert.Equal(8.370f, hero.rg.velocity.Z, 3);
        Assert.Equal(10.217f, hero.rg.velocity.Length(), 3);
        Assert.Equal(1f / flight, hero.anim.GetFloat("JumpSpeed"), 4);
        Assert.Equal(PlayerState.Jump, hero.state);

        float launched = w.GameTime;
        // Gravity going off marks the touchdown. At 8.370 units a second the hero covers about
        // 0.14 per frame, so a landing noticed two frames late still lies within 0.4 of the
        // target.
        w.StepUntil(() => !hero.rg.useGravity, 200, "the landing");
        Assert.InRange(w.GameTime - launched, flight, flight + 2.5f * GameWorld.Frame);
        Assert.InRange(hero.transform.position.Z, 10f - 0.05f, 10f + 0.4f);
        Assert.Equal(0f, hero.transform.position.Y);
        Assert.Equal(Vector3.Zero, hero.rg.velocity);
        Assert.Equal(0, ended);

        // The callback comes later than the touchdown, and the further 60 frames show that it does
        // not come twice.
        w.StepUntil(() => ended > 0, 60, "the end of the jump");
        Assert.Equal(PlayerState.Idle, hero.state);
        w.Step(60);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_fall_during_a_jump_silences_the_landing_and_calls_back_a_second_of_game_time_later()
    {
        using var w = new GameWorld();
        var hero = SpawnHero(w);
        var target = new GameObject("Landing").transform;
        target.position = new Vector3(0, 0, 6);
        var calls = new List<string>();
        hero.Jump(target, () => calls.Add("jump"));
        // Twelve frames are 0.2 s, well inside the flight of about 0.93 s. The three seconds run
        // after the fall pass both the moment of the missed landing and the one-second delay, so a
        // stray jump callback would show in the list.
        w.Step(12);
        float fellAt = w.GameTime;
        hero.Fall(() => calls.Add("fall@" + (w.GameTime - fellAt).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(GameController.Instance.cameraFollower.enabled);

        w.Step(60 * 3);
        Assert.Equal(new[] { "fall@1.00" }, calls);
        Assert.True(hero.rg.useGravity, "the landing handler leaves a falling hero alone");
        Assert.True(hero.transform.position.Y < -5f);
        Assert.Equal(PlayerState.Fall, hero.state);
    }

    [Fact]
    public void Swing_without_a_time_plays_at_natural_speed_and_calls_back_after_the_clip()
    {
        using var w = new GameWorld();
        var hero = SpawnHero(w);
        // Minus one means not called yet. The swing starts at game time 0, before any frame, so
        // calledAt can be compared with the clip length directly.
        float calledAt = -1f;
        hero.Swing(0f, 2, () => calledAt = w.GameTime);
        Assert.Equal(1f, hero.anim.GetFloat(SwingSpeed));
        Assert.Equal(2, hero.anim.GetInteger(AttackType));
        w.StepUntil(() => calledAt >= 0f, 120, "the swing callback");
        Assert.InRange(calledAt, Templates.HeroSwingLengths[1], Templates.HeroSwingLengths[1] + 1.5f * GameWorld.Frame);
    }

    [Fact]
    public void An_attack_number_past_the_clips_is_logged_and_lowered()
    {
        using var w = new GameWorld();
        var hero = SpawnHero(w, swingCount: 3);
        // With three clips, attack 4 becomes 3, and the speed follows from the third clip: its
        // length divided by the requested 0.5 s.
        hero.Swing(0.5f, 4, null);
        Assert.Contains(w.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "attackNo 4 > attack anims");
        Assert.Equal(3, hero.anim.GetInteger(AttackType));
        Assert.Equal(Templates.HeroSwingLengths[2] / 0.5f, hero.anim.GetFloat(SwingSpeed), 5);
    }

    [Fact]
    public void Attack_calls_back_at_the_strike_event_then_at_the_end_of_the_strike()
    {
        using var w = new GameWorld();
        var hero = SpawnHero(w);
        w.Step();
        // The 0.2 s swing is over after 15 frames, 0.25 s, so the strike follows a finished
        // wind-up.
        hero.Swing(0.2f, 1, null);
        w.Step(15);
        var order = new List<string>();
        float struck = w.GameTime;
        hero.Attack(() => order.Add("hit"), () => order.Add("end:" + hero.state));
        Assert.Equal(PlayerState.Attack, hero.state);
        w.StepUntil(() => order.Count == 2, 120, "the strike");
        // The end callback still sees the Attack state; the hero turns Idle after it.
        Assert.Equal(new[] { "hit", "end:Attack" }, order);
        Assert.Equal(PlayerState.Idle, hero.state);
        Assert.InRange(w.GameTime - struck, Templates.AttackClipLength, Templates.AttackClipLength + 3 * GameWorld.Frame);
    }

    [Fact]
    public void With_a_start_animation_the_hero_is_running_only_after_the_start_state()
    {
        using var w = new GameWorld();
        var hero = SpawnHero(w);
        hero.hasStartAnimation = true;
        w.Step();
        // IsRunning is set at once, but the body stands still until the start state is left; the
        // Run state and the velocity come then.
        hero.StartLevel();
        Assert.True(hero.anim.GetBool(IsRunning));
        w.Step(20);
        Assert.Equal(Vector3.Zero, hero.rg.velocity);
        w.StepUntil(() => hero.state == PlayerState.Run, 60, "the run");
        Assert.Equal(new Vector3(0, 0, hero.speed), hero.rg.velocity);
        float z = hero.transform.position.Z;
        w.Step(30);
        Assert.True(hero.transform.position.Z > z + 2f);
    }

    [Fact]
    public void The_wind_up_lasts_the_bar_sweep_in_real_time_while_game_time_is_slowed()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build();
        w.Step();
        var block = (BlockSimpleEnemy)scene.Levels.spawnedBlocks[0];
        scene.Game.StartGame();
        w.StepUntil(() => scene.Tap.enabled, 600, "the input request");
        Assert.Equal(block.timeScale, w.TimeScale);
        var preset = block.currentInputSetting;
        var heroAnim = scene.Player.anim;
        // The animators run on game time and the sweep on real time, so the clip has preset.time *
        // timeScale of game time to play in. With 1 s and a scale of 0.5, for instance, it must
        // fit into 0.5 s.
        Assert.Equal(Templates.HeroSwingLengths[0] / (preset.time * block.timeScale), heroAnim.GetFloat(SwingSpeed), 4);
        float enemyClip = Templates.EnemySwingLengths[block.enemy.anim.GetInteger(AttackType) - 1];
        Assert.Equal(enemyClip / (preset.time * block.timeScale), block.enemy.anim.GetFloat(SwingSpeed), 4);

        float requested = w.RealTime;
        w.StepUntil(() => !scene.Tap.enabled, 120, "the end of the sweep");
        Assert.InRange(w.RealTime - requested, preset.time - 0.001f, preset.time + GameWorld.Frame + 0.001f);
        var swing = heroAnim.GetCurrentAnimatorStateInfo();
        Assert.True(swing.IsName("Swing1"));
        // The clip is almost complete and has not given way to another state, so the blade and the
        // bar finish together.
        Assert.InRange(swing.normalizedTime, 0.97f, 1f);
    }

    [Fact]
    public void Only_trigger_volumes_tagged_trigger_enter_an_encounter()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build();
        w.Step();
        var block = scene.Levels.spawnedBlocks[0];
        // The volume stays in place and just its tag changes, so an entry during the next second
        // could only come from ignoring the tag.
        block.trigger.tag = "Untagged";
        scene.Game.StartGame();
        w.Step(60);
        Assert.Equal(BlockState.Idle, block.state);
        Assert.Equal(0, w.LogCount("EnterBlock"));
    }
}
