/*
 * Builds the heroes, enemies, chest, tiles, effects and sounds and checks them against what the
 * game relies on. The animation tests open a World, which makes a runtime current, build a model
 * into a template, instantiate a copy and drive its animator while World steps time. The shape
 * tests read mesh triangles: Outline and Overlap compare silhouettes on a grid, while Faces,
 * Section, EndCameras and CheckHidden cast rays through Hit to look for holes between tiles. The
 * sound tests need no World and measure sample arrays directly.
 */
using Dashblade.Content;

namespace Dashblade.Tests.Content;

/// <summary>
/// The models' animation contracts as the game code names them, and the clips played for real in a runtime:
/// strikes that land once and end, a parried enemy strike, the dissolve, the chest's reactions.
/// </summary>
public class ModelsTests
{
    /// <summary>
    /// Seconds per runtime step; World turns durations into step counts with it, and the jump test
    /// takes its timing tolerance from it.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>Counts the strike events that reach the model, as the game's event relays would receive them.</summary>
    private sealed class StrikeRecorder : MonoBehaviour
    {
        public int hits;
        /// <summary>
        /// Stays -1 until a strike lands, then holds the frame of the latest one.
        /// </summary>
        public int hitFrame = -1;
        /// <summary>
        /// Animation events find these two methods by name, as the clips carry "OnPlayerAttack" and
        /// "OnEnemyAttack" as text. Renaming one here would leave the hits uncounted though no call
        /// in the code breaks.
        /// </summary>
        private void OnPlayerAttack() { hits++; hitFrame = Time.frameCount; }
        private void OnEnemyAttack() { hits++; hitFrame = Time.frameCount; }
    }

    /// <summary>
    /// Holds a seeded runtime and keeps it current from construction to Dispose. Game objects are
    /// made while it is current, so a test opens its World before it builds anything.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly Runtime runtime = new(new RuntimeOptions { Seed = 1 });
        private readonly RuntimeScope scope;

        public World() => scope = runtime.MakeCurrent();

        public void Run(float seconds)
        {
            // Rounds up, so a time that is not a whole number of steps runs into the next one:
            // 0.12 s is 7.2 steps and runs 8.
            for (int i = 0, n = (int)MathF.Ceiling(seconds / Step); i < n; i++) runtime.Step(Step);
        }

        /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
        public bool RunUntil(Func<bool> done, float seconds)
        {
            // The condition is tested before each step, so one that already holds costs no time,
            // and once more after the last step, so a change made by that step still counts.
            for (int i = 0, n = (int)MathF.Ceiling(seconds / Step); i < n; i++)
            {
                if (done()) return true;
                runtime.Step(Step);
            }
            return done();
        }

        /// <summary>
        /// Anything logged above or beside plain information fails the test, so a warning raised
        /// during play cannot go unnoticed.
        /// </summary>
        public void AssertQuietLog() => Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Info);

        public void Dispose() => scope.Dispose();
    }

    private static void AssertParameters(AnimatorController c, AnimatorParameterType type, params string[] names)
    {
        foreach (var n in names)
        {
            // Find gives a default value when nothing matches, so a missing parameter shows as a
            // null name rather than as a null result.
            var p = c.parameters.Find(x => x.name == n);
            Assert.True(p.name != null, $"controller '{c.name}' has no parameter '{n}'");
            Assert.Equal(type, p.type);
        }
    }

    /// <summary>
    /// Looks the state up and fails the test if it is missing, which is why some callers use it as
    /// a check and ignore what it returns.
    /// </summary>
    private static AnimatorState State(AnimatorController c, string name)
        => c.FindState(name) ?? throw new Xunit.Sdk.XunitException($"controller '{c.name}' has no state '{name}'");

    private static void AssertOneEventInside(AnimationClip clip, string function)
    {
        var events = clip.events.FindAll(e => e.functionName == function);
        // A second event would land the blow twice in one strike, and none would land nothing.
        Assert.True(events.Count == 1, $"clip '{clip.name}' has {events.Count} '{function}' events");
        // The event must keep 0.01 s from both ends of the clip: in a clip of 0.5 s it may lie
        // from 0.01 to 0.49.
        Assert.InRange(events[0].time, 0.01f, clip.length - 0.01f);
    }

    /// <summary>
    /// Passes names rather than looks, so each case reads as text. The test finds its look again
    /// with Single, which throws if two presets share a name.
    /// </summary>
    public static TheoryData<string> HeroLooks() => new(HeroLook.Presets.Select(l => l.name));

    [Theory]
    [MemberData(nameof(HeroLooks))]
    public void Every_hero_offers_the_whole_animation_contract(string lookName)
    {
        var look = HeroLook.Presets.Single(l => l.name == lookName);
        using var world = new World();
        var m = HeroModel.Build(GameObject.CreateTemplate("Hero"), look);
        var c = m.controller;

        AssertParameters(c, AnimatorParameterType.Trigger, "Start", "Swing", "Attack", "Death", "Block", "JumpStart", "Jump", "Fall", "Dodge", "DodgeLeft");
        AssertParameters(c, AnimatorParameterType.Bool, "IsRunning");
        AssertParameters(c, AnimatorParameterType.Int, "AttackType");
        AssertParameters(c, AnimatorParameterType.Float, "SwingSpeed", "JumpStartSpeed", "JumpSpeed");
        foreach (var s in new[] { "StartIdle", "Start", "Idle", "Run", "Attack1", "Attack2", "Attack3", "Block", "Jump", "JumpEnd", "DodgeReversed", "DodgeRight", "Fall", "Death" })
            State(c, s);
        // These states must carry the relay behaviour, because exit callbacks such as those set in
        // the tests below are registered on it by state name. A state without it would end without
        // telling anyone.
        foreach (var s in new[] { "Start", "Attack1", "Attack2", "Attack3", "Block", "Jump", "JumpEnd", "DodgeReversed", "DodgeRight" })
            Assert.Contains(typeof(EventStateMachineBehaviour), State(c, s).behaviours);

        // AttackType runs from 1 to 3 while the array counts from 0, so attack k winds up with
        // swingClips[k - 1] and strikes in the state "Attack" + k.
        Assert.Equal(3, m.swingClips.Length);
        for (int k = 1; k <= 3; k++)
        {
            // The wind-up of attack number k is the state the game stretches with "SwingSpeed".
            var swing = c.states.Single(s => s.clip == m.swingClips[k - 1]);
            Assert.Equal(Animator.StringToHash("SwingSpeed"), swing.speedParameterHash);
            AssertOneEventInside(State(c, "Attack" + k).clip, "OnPlayerAttack");
        }
        // The flight is found by its clip, and must both take its speed from "JumpSpeed" and be
        // named "Jump", the name under which its exit is awaited.
        Assert.Equal(Animator.StringToHash("JumpSpeed"), c.states.Single(s => s.clip == m.jumpClip).speedParameterHash);
        Assert.Equal("Jump", c.states.Single(s => s.clip == m.jumpClip).name);
        Assert.Equal(Animator.StringToHash("JumpStartSpeed"), c.states.Single(s => s.clip == m.jumpStartClip).speedParameterHash);

        Assert.Same(m.root, m.animator.gameObject);
        Assert.False(m.fxBlock.activeSelf);
        // The arrow target sits between 60% and 80% of the hero's height: from 1.2 to 1.6 for a
        // look 2 high.
        Assert.InRange(m.arrowTarget.transform.position.Y, look.height * 0.6f, look.height * 0.8f);
        // The weapon must hang directly from the last joint of this path. Find goes by name, so
        // renaming or regrouping any joint on the way makes it fail.
        Assert.Same(m.weapon.transform.parent, m.root.transform.Find("Hips/Spine/ArmR/ForearmR/HandR"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_copied_hero_winds_up_strikes_once_and_leaves_the_strike(int attack)
    {
        using var world = new World();
        var template = GameObject.CreateTemplate("Hero");
        var built = HeroModel.Build(template, HeroLook.Ronin);
        // Added to the template's model before Instantiate, so that the copy gets a recorder of
        // its own; the test reads the copy's, not this one.
        built.root.AddComponent<StrikeRecorder>();
        var hero = EngineObject.Instantiate(template);
        var anim = hero.GetComponentInChildren<Animator>();
        var recorder = hero.GetComponentInChildren<StrikeRecorder>();
        int exitFrame = -1;
        // The callback goes to all the copy's relays, and the state name decides which exit sets
        // the frame.
        foreach (var relay in anim.GetBehaviours<EventStateMachineBehaviour>())
            relay.SetExitCallback("Attack" + attack, () => exitFrame = Time.frameCount);
        world.Run(0.2f);

        const float swingTime = 0.4f;
        anim.SetInteger("AttackType", attack);
        // Clip length over wanted time gives the speed that makes the wind-up last exactly that
        // time: a clip of 0.8 s at speed 2 takes 0.4 s.
        anim.SetFloat("SwingSpeed", built.swingClips[attack - 1].length / swingTime);
        anim.SetTrigger("Swing");
        world.Run(swingTime);
        // The full swing time has passed and the hero must still be in the wind-up with no blow
        // struck: only the "Attack" trigger may release the strike.
        Assert.Equal("Swing" + attack, anim.CurrentStateName);
        Assert.Equal(0, recorder.hits);

        anim.SetTrigger("Attack");
        Assert.True(world.RunUntil(() => exitFrame >= 0, 2f), $"Attack{attack} was never left");
        Assert.Equal(1, recorder.hits);
        // Strictly earlier, not the same frame: a game that moves on at the exit must already have
        // had the hit.
        Assert.True(recorder.hitFrame < exitFrame, "the blow landed after the strike had ended");
        Assert.Equal("Idle", anim.CurrentStateName);
        world.AssertQuietLog();
    }

    [Theory]
    [InlineData("Start", "Start")]
    [InlineData("Block", "Block")]
    [InlineData("Dodge", "DodgeReversed")]
    [InlineData("DodgeLeft", "DodgeRight")]
    [InlineData("Jump", "JumpEnd")]
    public void Every_action_the_hero_waits_for_ends_with_the_exit_of_its_last_state(string trigger, string last)
    {
        using var world = new World();
        var template = GameObject.CreateTemplate("Hero");
        var built = HeroModel.Build(template, HeroLook.Berserker);
        var hero = EngineObject.Instantiate(template);
        var anim = hero.GetComponentInChildren<Animator>();
        // Negative means not yet seen, as runtime time does not go below zero.
        float triggeredAt = 0f, flightEnded = -1f, ended = -1f;
        foreach (var relay in anim.GetBehaviours<EventStateMachineBehaviour>())
        {
            // For the jump case these are two different states: the flight ends with "Jump", and
            // the whole action with "JumpEnd".
            relay.SetExitCallback("Jump", () => flightEnded = Time.time);
            relay.SetExitCallback(last, () => ended = Time.time);
        }
        world.Run(0.1f);
        // The start animation begins from the pose before the run; every other action interrupts the run.
        anim.SetBool("IsRunning", true);
        if (trigger != "Start") world.Run(0.3f);

        const float flight = 0.8f;
        // Stretches the flight clip to 0.8 s in the same way as the wind-up's speed.
        anim.SetFloat("JumpSpeed", built.jumpClip.length / flight);
        anim.SetTrigger(trigger);
        triggeredAt = Time.time;
        Assert.True(world.RunUntil(() => ended >= 0f, 3f), $"'{trigger}' never left '{last}'");
        // Times are seen only at whole steps and the triggered state takes a moment to begin, so
        // the flight may read from 0.78 s to about 0.842 s, which is 0.8 plus two and a half
        // steps.
        if (trigger == "Jump") Assert.InRange(flightEnded - triggeredAt, flight - 0.02f, flight + 2.5f * Step);
        // IsRunning was never cleared, so the hero must fall back into the run without another
        // trigger.
        Assert.True(world.RunUntil(() => anim.CurrentStateName == "Run", 1f), $"after '{last}' the hero did not run on");
        world.AssertQuietLog();
    }

    [Fact]
    public void The_enemy_offers_its_contract_and_its_dissolve_ends_with_the_hide_event()
    {
        using var world = new World();
        // The death component's type is handed in because the dissolve clip animates fields of
        // that component by name.
        var m = EnemyModel.Build(GameObject.CreateTemplate("Enemy"), EnemyLook.Brute, typeof(EnemyDeath));
        var c = m.controller;
        AssertParameters(c, AnimatorParameterType.Trigger, "Swing", "Attack", "Death", "AttackBlocked", "Hit");
        AssertParameters(c, AnimatorParameterType.Int, "AttackType");
        AssertParameters(c, AnimatorParameterType.Float, "SwingSpeed", "AttackSpeed");
        State(c, "Idle");
        // The game picks a strike through AttackType, and the parry test below uses number 2, so a
        // single strike would not do.
        Assert.True(m.swingClips.Length >= 2);
        for (int k = 1; k <= m.swingClips.Length; k++)
        {
            Assert.Equal(Animator.StringToHash("SwingSpeed"), c.states.Single(s => s.clip == m.swingClips[k - 1]).speedParameterHash);
            // The strike has a speed of its own besides the wind-up's, because a parry turns it
            // negative to run the blow back.
            Assert.Equal(Animator.StringToHash("AttackSpeed"), c.states.Single(s => s.clip == m.strikeClips[k - 1]).speedParameterHash);
            AssertOneEventInside(m.strikeClips[k - 1], "OnEnemyAttack");
        }
        foreach (var r in m.root.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Inactive renderers count too: a part without this shader would stay solid while the
            // rest of the enemy dissolves. The value 1 is the solid start, and the dissolve takes
            // it down to about 0.
            Assert.Equal("dissolve", r.sharedMaterial.shader);
            Assert.Equal(1f, r.sharedMaterial.GetFloat("_Disolve"));
            Assert.True(r.sharedMaterial.HasProperty("_offsetamount"));
        }

        var clip = m.dissolve.clip;
        // Sorted first, so the order in which the clip lists its curves does not matter.
        Assert.Equal(new[] { "dissolveValue", "offsetAmount" }, clip.curves.Select(b => b.fieldName).OrderBy(n => n));
        Assert.All(clip.curves, b => Assert.Equal(typeof(EnemyDeath), b.componentType));
        var end = Assert.Single(clip.events);
        // The event sits on the very last moment of the clip. Any earlier, and the enemy would be
        // hidden before the dissolve had finished.
        Assert.Equal(("OnVfxDeathAnimEnd", clip.length), (end.functionName, end.time));
        // A type that cannot carry the animated fields is refused when the clip is made, not later
        // when it plays.
        Assert.Throws<ArgumentException>(() => EnemyModel.DissolveClip(typeof(string)));
    }

    [Fact]
    public void A_parried_enemy_strike_lands_runs_back_and_recoils_and_a_dying_enemy_dissolves_away()
    {
        using var world = new World();
        var template = GameObject.CreateTemplate("Enemy");
        var built = EnemyModel.Build(template, EnemyLook.Raider, typeof(EnemyDeath));
        built.root.AddComponent<StrikeRecorder>();
        var enemy = EngineObject.Instantiate(template);
        var anim = enemy.GetComponentInChildren<Animator>();
        var recorder = enemy.GetComponentInChildren<StrikeRecorder>();
        world.Run(0.1f);

        anim.SetInteger("AttackType", 2);
        // Attack 2 uses index 1, and the speed makes its wind-up last the 0.5 s run below.
        anim.SetFloat("SwingSpeed", built.swingClips[1].length / 0.5f);
        anim.SetTrigger("Swing");
        world.Run(0.5f);
        anim.SetTrigger("Attack");
        Assert.True(world.RunUntil(() => recorder.hits > 0, 1f), "the enemy's blow never landed");
        Assert.Equal(1, recorder.hits);
        Assert.Equal("Attack2", anim.CurrentStateName);

        // A negative speed plays the strike backwards at half pace. It must stay in its state
        // meanwhile, until "AttackBlocked" starts the recoil.
        anim.SetFloat("AttackSpeed", -0.5f);
        world.Run(0.2f);
        Assert.Equal("Attack2", anim.CurrentStateName);
        anim.SetTrigger("AttackBlocked");
        world.Run(0.1f);
        Assert.Equal("AttackBlocked", anim.CurrentStateName);
        Assert.True(world.RunUntil(() => anim.CurrentStateName == "Idle", 2f), "the blocked reaction never ended");

        var death = enemy.GetComponent<EnemyDeath>();
        death.Death();
        // The extra 0.1 s leaves room for the event at the clip's end, which is what switches the
        // enemy off.
        world.Run(EnemyModel.DissolveLength + 0.1f);
        Assert.False(enemy.activeSelf);
        Assert.NotEmpty(death.materials);
        // Allows 0.02 because the last value written may come from a step just short of the clip's
        // end.
        Assert.All(death.materials, mat => Assert.InRange(mat.GetFloat("_Disolve"), 0f, 0.02f));
        // The dissolve worked on the dying enemy's own materials, not on those every enemy shares.
        Assert.Equal(1f, template.GetComponentInChildren<MeshRenderer>().sharedMaterial.GetFloat("_Disolve"));
        world.AssertQuietLog();
    }

    [Fact]
    public void The_chest_jolts_back_to_idle_and_bursts_open_with_gold()
    {
        using var world = new World();
        var template = GameObject.CreateTemplate("Chest");
        var built = ChestModel.Build(template);
        var c = built.controller;
        AssertParameters(c, AnimatorParameterType.Trigger, "Take Damage", "Die");
        State(c, "Idle");

        var chest = EngineObject.Instantiate(template);
        var anim = chest.GetComponentInChildren<Animator>();
        var fx = chest.GetComponentInChildren<ChestFx>();
        var lid = chest.transform.Find(ChestModel.RootName + "/Body/Lid");
        // Taken before any trigger, as the rest position against which the lid's flight is
        // measured at the end.
        var lidRest = lid.localPosition;
        world.Run(0.1f);

        anim.SetTrigger("Take Damage");
        world.Run(0.1f);
        Assert.True(fx.hitSparks.isPlaying);
        // Both conditions are needed: the state name alone could read "Idle" while a transition is
        // still under way.
        Assert.True(world.RunUntil(() => anim.CurrentStateName == "Idle" && !anim.IsInTransition(), 1f), "the chest never settled after a hit");

        anim.SetTrigger("Die");
        world.Run(0.2f);
        Assert.True(fx.burst.isPlaying);
        world.Run(2f);
        // "Die" is a final state: two seconds on, the chest must not have gone back to "Idle".
        Assert.Equal("Die", anim.CurrentStateName);
        Assert.True(Vector3.Distance(lid.localPosition, lidRest) > 1f, "the lid did not fly off");
        world.AssertQuietLog();
    }

    public static TheoryData<string, float> TileLengths()
    {
        var cases = new TheoryData<string, float>();
        // All presets are tried at length 4, and two of them again at length 5, so that geometry
        // tied to one length shows up.
        foreach (var p in WorldPalette.Presets) cases.Add(p.name, 4f);
        cases.Add(WorldPalette.Meadow.name, 5f);
        cases.Add(WorldPalette.Castle.name, 5f);
        return cases;
    }

    [Fact]
    public void The_world_bursts_play_every_part_from_particles_made_with_them_and_allocate_nothing_when_shown_again()
    {
        using var world = new World();
        var chestTemplate = GameObject.CreateTemplate("Chest");
        ChestModel.Build(chestTemplate);
        var chest = EngineObject.Instantiate(chestTemplate);
        var bursts = new[]
        {
            EngineObject.Instantiate(Effects.Revive(), Vector3.Zero, Quaternion.Identity),
            EngineObject.Instantiate(Effects.ParryFlash(), Vector3.Zero, Quaternion.Identity),
            EngineObject.Instantiate(Effects.HeroReveal(), Vector3.Zero, Quaternion.Identity),
            chest.GetComponentInChildren<ChestFx>().breakFx,
        };
        foreach (var b in bursts) b.SetActive(false);
        world.Run(0.1f);
        // The bursts are switched off at this point, so inactive systems must be asked for or the
        // list would come back empty.
        var systems = bursts.SelectMany(b => b.GetComponentsInChildren<ParticleSystem>(includeInactive: true)).ToArray();
        Assert.True(systems.Length >= 10, $"only {systems.Length} particle systems");
        for (int round = 0; round < 2; round++)
        {
            // Counts this thread's allocations over showing the bursts and stepping them. The
            // asserts stay outside the measured stretch, since the message strings they build
            // would be counted as well.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var b in bursts)
            {
                // Switching off and on again is what replays a burst; the new position checks that
                // moving it costs nothing either.
                b.SetActive(false);
                b.transform.position = new Vector3(round, 0f, 3f);
                b.SetActive(true);
            }
            world.Run(0.15f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var ps in systems)
                Assert.True(ps.particleCount > 0, $"{ps.gameObject.name} did not burst");
            // The first showing may compile code; the second is what every later revive, parry, break and reveal costs.
            if (round == 1) Assert.Equal(0, bytes);
        }
        world.AssertQuietLog();
    }

    /// <summary>
    /// The cells of a grid a model's surfaces cover, in the plane of two of the axes of <paramref name="frame"/>'s
    /// space (x and y seen from behind, as the play camera sees the hero; x and z for a weapon's swing plane).
    /// </summary>
    private static HashSet<(int, int)> Outline(GameObject model, Transform frame, bool swingPlane, float cell = 0.04f)
    {
        // Inverting the frame's matrix takes world points into its space. Vectors multiply from
        // the left here, so the product further down goes from model to world first and then into
        // the frame.
        Matrix4x4.Invert(frame.localToWorldMatrix, out var toFrame);
        var cells = new HashSet<(int, int)>();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.mesh;
            if (m == null) continue;
            var w = r.transform.localToWorldMatrix * toFrame;
            for (int t = 0; t + 2 < m.triangles.Length; t += 3)
            {
                var a = Vector3.Transform(m.vertices[m.triangles[t]], w);
                var b = Vector3.Transform(m.vertices[m.triangles[t + 1]], w);
                var c = Vector3.Transform(m.vertices[m.triangles[t + 2]], w);
                // Picks enough samples that neighbours along the two edges from a lie less than
                // half a cell apart, so no cell is stepped over. With a longer edge of 0.19 and a
                // cell of 0.04, 0.19 / 0.02 = 9.5 rounds up to 10, and one more gives 11. The
                // added one also keeps n above zero for a triangle of no size, as the steps divide
                // by it.
                int n = (int)MathF.Ceiling(MathF.Max((b - a).Length(), (c - a).Length()) / (cell * 0.5f)) + 1;
                // Keeping i + j within n stays on the triangle; without that limit the samples
                // would fill the whole parallelogram of the two edges.
                for (int i = 0; i <= n; i++)
                    for (int j = 0; i + j <= n; j++)
                    {
                        var p = a + (b - a) * (i / (float)n) + (c - a) * (j / (float)n);
                        // Floor rather than a plain cast, which would round towards zero and merge
                        // the cells on both sides of an axis: -0.01 / 0.04 is -0.25 and belongs in
                        // cell -1, not 0.
                        cells.Add(((int)MathF.Floor(p.X / cell), (int)MathF.Floor((swingPlane ? p.Z : p.Y) / cell)));
                    }
            }
        }
        return cells;
    }

    /// <summary>
    /// Shared cells over all cells covered by either: outlines of 60 and 50 cells with 30 in common
    /// give 30 / 80 = 0.375. Two empty outlines give NaN, which fails the comparisons in the test
    /// instead of passing them.
    /// </summary>
    private static float Overlap(HashSet<(int, int)> a, HashSet<(int, int)> b)
        => a.Count(b.Contains) / (float)(a.Count + b.Count - a.Count(b.Contains));

    [Fact]
    public void Every_hero_stands_apart_from_the_others_in_outline_and_in_weapon()
    {
        using var world = new World();
        var roster = HeroRosterData.LoadBuiltIn(HeroRoster.Looks.Keys.ToArray(), SoundBank.Shared.All.Select(c => c.name).ToArray());
        var heroes = roster.Select(d =>
        {
            var holder = GameObject.CreateTemplate("Hero-" + d.Alias);
            var look = HeroRoster.Looks[d.Look]();
            var model = HeroModel.Build(holder, look);
            // Arming comes before the outlines are taken, because the body's outline includes the
            // weapon in the hand.
            HeroRoster.ArmWeapon(holder, look, d.Weapon);
            // The weapon is measured in its own space, so how the hand holds it does not change
            // its outline.
            return (d.Alias, body: Outline(holder, holder.transform, false), weapon: Outline(model.weapon, model.weapon.transform, true));
        }).ToArray();
        var report = new List<string>();
        bool apart = true;
        // Starting j after i compares each pair once and no hero with itself.
        for (int i = 0; i < heroes.Length; i++)
            for (int j = i + 1; j < heroes.Length; j++)
            {
                float body = Overlap(heroes[i].body, heroes[j].body), weapon = Overlap(heroes[i].weapon, heroes[j].weapon);
                report.Add($"{heroes[i].Alias}/{heroes[j].Alias}: outline {body:0.00}, weapon {weapon:0.00}");
                // A shared share of the grid this high would leave two heroes told apart by colour alone.
                apart &= body < 0.8f && weapon < 0.65f;
            }
        // The message lists all pairs with both figures, so a failure shows how near the others
        // are to the limits.
        Assert.True(apart, string.Join("; ", report));
    }

    [Theory]
    [MemberData(nameof(TileLengths))]
    public void Tiles_fit_their_length_walk_at_zero_and_stay_within_six_draws(string palette, float length)
    {
        using var world = new World();
        var set = TileModels.Build(WorldPalette.Presets.Single(p => p.name == palette), length);
        Assert.Equal(length, set.tileLength);
        Assert.True(set.tiles.Length >= 3);
        var all = set.tiles.Append(set.startTile).Append(set.pitTile).Append(set.finishTile);
        foreach (var tile in all)
        {
            var renderers = tile.GetComponentsInChildren<MeshRenderer>(true);
            Assert.InRange(renderers.Length, 1, TileModels.MaxRenderersPerTile);
            // A tile is centred on its origin, but the finish runs on over several lengths from
            // the same near edge. At length 4 a plain tile spans -2 to 2, and the finish -2 to -2
            // + 4 * FinishTiles.
            float zMin = -length / 2, zMax = tile == set.finishTile ? zMin + TileModels.FinishTiles * length : length / 2;
            var (min, max) = Bounds(renderers);
            Assert.True(min.Z >= zMin - 1e-3f && max.Z <= zMax + 1e-3f, $"{tile.name} spans z {min.Z}..{max.Z}, outside {zMin}..{zMax}");
            Assert.True(min.X >= -TileModels.Width / 2 - 1e-3f && max.X <= TileModels.Width / 2 + 1e-3f, $"{tile.name} spans x {min.X}..{max.X}");
            var walk = renderers.Where(r => r.gameObject.name is "Path" or "Plaza").ToArray();
            Assert.True(walk.Length == 1, $"{tile.name} has no single walking surface");
            // The top of the walking surface must lie at height 0, to four decimals, whichever
            // tile the hero is on.
            Assert.Equal(0f, Bounds(walk).max.Y, 4);
        }

        // Nothing stands across the pit's gap where the hero runs.
        foreach (var r in set.pitTile.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.transform.localToWorldMatrix;
            foreach (var v in r.mesh.vertices)
            {
                var p = Vector3.Transform(v, m);
                // The box that must stay empty is 2 wide and reaches down to 1 below the path. It
                // stops 0.2 short of the gap's edges, so pieces along the rim are allowed.
                bool inGap = MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < TileModels.PitGapHalf - 0.2f && p.Y > -1f;
                Assert.False(inGap, $"pit piece '{r.gameObject.name}' fills the gap at {p}");
            }
        }
    }

    /// <summary>
    /// The ground and earth leave out their end faces where tiles meet, and the ground its top under a
    /// path. Whatever tile a level lays after whatever other, no sight line may reach into the body through
    /// the seam: from cameras behind, above, below and beside it, every ray to a point of the body's section at
    /// the seam must first meet a face before it gets there. The track's first and last ends, with no
    /// neighbour, must stay closed; and from above, every point of a tile's ground level must be hidden by
    /// a face no farther than it (the ground's own top, or the path on it).
    /// </summary>
    [Theory]
    [MemberData(nameof(TileLengths))]
    public void Tiles_laid_end_to_end_show_no_hole_where_they_meet_or_under_their_path(string palette, float length)
    {
        using var world = new World();
        var set = TileModels.Build(WorldPalette.Presets.Single(p => p.name == palette), length);
        // The tiles that can have a neighbour after them: the finish is left out here, and the
        // start from the next list, as nothing follows the one or precedes the other.
        var before = set.tiles.Prepend(set.startTile).Append(set.pitTile).ToArray();
        var after = set.tiles.Append(set.pitTile).Append(set.finishTile).ToArray();
        // At length 4 the seam between a tile at 0 and the next one lies at z = 2. The finish's
        // far end is measured from its near edge at -2.
        float seam = length / 2, end = -seam + TileModels.FinishTiles * length;
        var misses = new List<string>();
        foreach (var a in before)
            foreach (var b in after)
            {
                // b is laid one tile length on, as the level lays it (the finish too, by its centre); a track
                // begins with the start tile, so one comes before a if a is not it.
                var faces = Faces(a, 0f, cover: true).Concat(Faces(b, length, cover: true));
                if (a != set.startTile) faces = faces.Concat(Faces(set.startTile, -length, cover: true));
                // The section is taken from b, probed a thousandth inside it, and looked at from
                // a's side. Hidden points mean that a's faces or b's own cover the join.
                CheckHidden(faces.ToArray(), Section(Faces(b, length, body: true).ToArray(), seam, seam + 1e-3f), EndCameras(seam, -1f), $"{a.name} then {b.name}", misses);
            }
        CheckHidden(Faces(set.startTile, 0f, cover: true).ToArray(), Section(Faces(set.startTile, 0f, body: true).ToArray(), -seam, -seam + 1e-3f),
            EndCameras(-seam, -1f), "the start's near end", misses);
        // The far end is the mirror case: the probe steps back into the tile, and the cameras
        // stand beyond it, looking back.
        CheckHidden(Faces(set.finishTile, 0f, cover: true).ToArray(), Section(Faces(set.finishTile, 0f, body: true).ToArray(), end, end - 1e-3f),
            EndCameras(end, 1f), "the finish's far end", misses);

        foreach (var tile in before.Append(set.finishTile).Distinct())
        {
            float z1 = tile == set.finishTile ? end : seam;
            var level = new List<Vector3>();
            for (int j = 0; j < 30; j++)
                for (float z = -seam + 0.07f; z < z1; z += 0.2f)
                {
                    // Thirty columns, from x = -2.93 to 2.87.
                    float x = -2.93f + j * 0.2f;
                    // Not where the pit's gap opens.
                    if (tile == set.pitTile && MathF.Abs(z) < TileModels.PitGapHalf + 0.05f) continue;
                    // Just under the walking height of 0, so a top face or a path at that height
                    // lies between the point and a camera above.
                    level.Add(new Vector3(x, -0.03f, z));
                }
            // All 27 cameras stand above the ground, as only the view from above matters for this
            // check.
            var cameras = new List<Vector3>();
            foreach (float x in new[] { -6f, 0f, 6f })
                foreach (float y in new[] { 1.5f, 4.3f, 9f })
                    foreach (float z in new[] { -8f, 0f, 8f })
                        cameras.Add(new Vector3(x, y, z));
            CheckHidden(Faces(tile, 0f, cover: true).ToArray(), level, cameras, $"{tile.name}'s ground level", misses);
        }
        // The misses are gathered over all tile pairs before failing, and only the first eight are
        // printed, since one hole is seen from many cameras.
        Assert.True(misses.Count == 0, string.Join("; ", misses.Take(8)));
    }

    /// <summary>
    /// A tile's triangles, laid at <paramref name="z"/>, in world space: with <paramref name="body"/> only the
    /// ground's and earth's, with <paramref name="cover"/> those and the path's and grout's (what may hide the body).
    /// </summary>
    private static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Faces(GameObject tile, float z, bool body = false, bool cover = false)
    {
        // The triangles are made while the caller walks the sequence, so callers that scan them
        // repeatedly turn them into an array first.
        foreach (var r in tile.GetComponentsInChildren<MeshRenderer>(true))
        {
            // With neither flag set, all the tile's triangles come through.
            if (body && r.gameObject.name is not ("Ground" or "Earth")) continue;
            if (cover && r.gameObject.name is not ("Ground" or "Earth" or "Path" or "Grout")) continue;
            // The shift along z comes after the tile's own transform, so it moves the tile in
            // world space whatever its parts' rotation.
            var m = r.transform.localToWorldMatrix * Matrix4x4.CreateTranslation(0f, 0f, z);
            var v = r.mesh.vertices;
            var t = r.mesh.triangles;
            for (int i = 0; i < t.Length; i += 3)
                yield return (Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m));
        }
    }

    /// <summary>
    /// Points of the plane z = <paramref name="planeZ"/> inside the body: a ray along +x from the same point at
    /// <paramref name="probeZ"/>, just within the tile, crosses the body's sides an odd number of times.
    /// </summary>
    private static List<Vector3> Section((Vector3 a, Vector3 b, Vector3 c)[] body, float planeZ, float probeZ)
    {
        var points = new List<Vector3>();
        // A grid of 14 by 32 probes, 0.2 apart, over x from -3.13 to 3.07 and y from -2.57 to
        // 0.03.
        for (int i = 0; i < 14; i++)
            for (int j = 0; j < 32; j++)
            {
                float x = -3.13f + j * 0.2f, y = -2.57f + i * 0.2f;
                var probe = new Vector3(x, y, probeZ);
                // Back faces must count too, since a ray that starts inside the body leaves
                // through one. One crossing means inside; a probe beside a simple box crosses two
                // sides and is dropped.
                if (body.Count(f => Hit(probe, Vector3.UnitX, f, frontOnly: false) is > 0f) % 2 == 1) points.Add(new Vector3(x, y, planeZ));
            }
        // With too few points the hiding check would pass for want of anything to hide, so a
        // section that was not found must fail here.
        Assert.True(points.Count > 50, $"only {points.Count} points of the section at z = {planeZ} found");
        return points;
    }

    /// <summary>Cameras behind, above, below and beside the plane z = <paramref name="planeZ"/>, on its <paramref name="side"/>.</summary>
    private static List<Vector3> EndCameras(float planeZ, float side)
    {
        // Three places on each axis make 27 cameras. With the plane at z = 2 and side -1, a
        // distance of 1.5 puts the camera at z = 0.5.
        var cameras = new List<Vector3>();
        foreach (float x in new[] { -7f, 0f, 5f })
            foreach (float y in new[] { -5f, 4.3f, 9f })
                foreach (float d in new[] { 1.5f, 5f, 14f })
                    cameras.Add(new Vector3(x, y, planeZ + side * d));
        return cameras;
    }

    /// <summary>Each point must be hidden from each camera by a face of <paramref name="faces"/> facing it, no farther than the point itself.</summary>
    private static void CheckHidden((Vector3 a, Vector3 b, Vector3 c)[] faces, List<Vector3> points, List<Vector3> cameras, string where, List<string> misses)
    {
        // Does not assert: misses go into the caller's list, so one run reports on all the seams.
        foreach (var p in points)
            foreach (var cam in cameras)
            {
                var dir = p - cam;
                float far = dir.Length();
                // With a unit direction, the value Hit returns is a distance and can be compared
                // with far.
                dir /= far;
                float nearest = float.MaxValue;
                foreach (var f in faces)
                    if (Hit(cam, dir, f, frontOnly: true) is float t && t < nearest) nearest = t;
                // No hit leaves nearest at its maximum and so counts as a miss. The small
                // allowance lets a face that passes through the point itself hide it.
                if (nearest > far + 1e-3f) misses.Add($"{where}: {p} is seen from {cam}");
            }
    }

    /// <summary>Where along the ray it meets the triangle (only a triangle facing it when <paramref name="frontOnly"/>), or null.</summary>
    private static float? Hit(Vector3 origin, Vector3 dir, (Vector3 a, Vector3 b, Vector3 c) f, bool frontOnly)
    {
        // The Möller–Trumbore test: it solves for the distance t and for u and v, the weights of b
        // and c at the meeting point, which lies in the triangle when neither is negative and
        // their sum is at most 1.
        var e1 = f.b - f.a;
        var e2 = f.c - f.a;
        // The cross product is the side the triangle faces, so a visible face points against the
        // ray: normal (0, 1, 0) and a ray straight down give -1 and pass. Zero is edge-on and is
        // dropped with the back faces.
        if (frontOnly && Vector3.Dot(Vector3.Cross(e1, e2), dir) >= 0f) return null;
        var pv = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, pv);
        // A ray parallel to the triangle's plane has no single meeting point, and the divisions
        // below would blow up.
        if (MathF.Abs(det) < 1e-9f) return null;
        var tv = origin - f.a;
        // A little slack, so that a ray along the edge two faces share meets one of them.
        const float slack = 1e-4f;
        float u = Vector3.Dot(tv, pv) / det;
        if (u < -slack || u > 1f + slack) return null;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(dir, qv) / det;
        if (v < -slack || u + v > 1f + slack) return null;
        float t = Vector3.Dot(e2, qv) / det;
        // A meeting point behind the origin, or right on it, is no hit.
        return t > 0f ? t : null;
    }

    [Fact]
    public void Every_world_has_props_of_its_own_and_a_dressing_of_few_draws()
    {
        using var world = new World();
        // The meadow's tile names are the common stock; a tile counts as a world's own when its
        // name is not among them.
        var meadowTiles = TileModels.Build(WorldPalette.Meadow).tiles.Select(t => t.name).ToHashSet();
        foreach (var p in WorldPalette.Presets)
        {
            var dressing = TileModels.Dressing(p).GetComponentsInChildren<MeshRenderer>(true);
            Assert.InRange(dressing.Length, 3, 6);
            // Worlds with meadow props have nothing to differ from, so they leave after the check
            // of their dressing.
            if (p.props == WorldProps.Meadow) continue;
            var own = TileModels.Build(p).tiles.Select(t => t.name).Where(n => !meadowTiles.Contains(n)).Distinct().Count();
            Assert.True(own >= 2, $"{p.name} has {own} tiles of its own");
        }
    }

    private static (Vector3 min, Vector3 max) Bounds(IEnumerable<MeshRenderer> renderers)
    {
        // Starting from the opposite extremes lets the first vertex set both corners. With no
        // renderers they stay inverted, so the tile test makes sure it has some before it asks.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            // Goes over world-space vertices rather than turned boxes, so a rotated part gets its
            // true extent.
            var m = r.transform.localToWorldMatrix;
            foreach (var v in r.mesh.vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    public static TheoryData<string> ClosedShapes() => new() { "box", "tapered", "tapered-down", "prism", "cone", "spike-down", "ball", "turned-box" };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards(string shape)
    {
        var b = new MeshBuilder();
        // Must lie inside the shape: for these convex shapes a face looks outwards exactly when
        // its normal points away from such a point.
        var centre = Vector3.Zero;
        switch (shape)
        {
            case "box": b.Box(new(-1, -0.5f, -2), new(1, 0.5f, 2)); break;
            case "tapered": b.TaperedBox(-1, 1, new(2, 1), new(0.5f, 0.8f), new(0.1f, 0)); break;
            // The two heights are swapped against "tapered", a case that would turn the faces
            // inside out if the winding did not follow.
            case "tapered-down": b.TaperedBox(1, -1, new(2, 1), new(0.5f, 0.8f)); break;
            case "prism": b.Prism(6, -1, 0.8f, 1, 0.5f); break;
            case "cone": b.Prism(5, -1, 0.8f, 1, 0f); break;
            case "spike-down": b.Prism(4, -1, 0f, 1, 0.5f, 0.4f, -45f); break;
            case "ball": b.Ball(Vector3.Zero, new(1, 0.6f, 0.8f)); break;
            case "turned-box":
                // This box is built away from the origin, so the reference point has to move with
                // it.
                centre = new Vector3(3, 1, -2);
                b.At(centre, new(30, 60, -20), new(1, 2, 0.5f)).BoxCentered(Vector3.Zero, Vector3.One);
                break;
        }
        var mesh = b.ToMesh(shape);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            // The triangle's midpoint; the line from the centre to it is compared with the normal
            // that the order of its corners gives.
            var c = (a + mesh.vertices[mesh.triangles[i + 1]] + mesh.vertices[mesh.triangles[i + 2]]) / 3f;
            var n = Vector3.Cross(mesh.vertices[mesh.triangles[i + 1]] - a, mesh.vertices[mesh.triangles[i + 2]] - a);
            Assert.True(Vector3.Dot(n, c - centre) > 0f, $"{shape}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Sounds_are_audible_in_range_and_the_same_every_time()
    {
        var a = SoundBank.Create();
        // Made with their lengths alone; the samples, made on the bank's workers, fill exactly those lengths.
        var lengths = a.All.Select(c => c.samples).ToArray();
        // Creating the bank must leave the samples unmade; Synthesise fills them in.
        Assert.All(a.All, c => Assert.False(c.IsReady));
        a.Synthesise();
        Assert.Equal(lengths, a.All.Select(c => c.samples));
        var b = SoundBank.Create().Synthesise();
        Assert.True(a.All.Count >= 14);
        // Clips are told apart by name, so no two may share one.
        Assert.Equal(a.All.Count, a.All.Select(c => c.name).Distinct().Count());
        for (int i = 0; i < a.All.Count; i++)
        {
            var clip = a.All[i];
            Assert.Equal(44100, clip.frequency);
            // Music loops may last up to 60 s, other sounds up to 20 s, and neither less than 0.03
            // s.
            Assert.InRange(clip.length, 0.03f, a.MusicTracks.Contains(clip) ? 60f : 20f);
            double energy = 0;
            foreach (var s in clip.data)
            {
                Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f, $"{clip.name} has a sample {s}");
                energy += s * s;
            }
            // The root mean square over all samples catches a clip that stays within range but can
            // hardly be heard.
            Assert.True(Math.Sqrt(energy / clip.data.Length) > 0.01, $"{clip.name} is nearly silent");
            // Sample for sample equal to a second bank made separately, so the synthesis may not
            // depend on chance or on the order its workers finish in.
            Assert.Equal(clip.data, b.All[i].data);
        }
        Assert.Equal(6, a.MusicTracks.Count);
    }

    [Fact]
    public void Mastering_holds_every_peak_under_the_ceiling_round_the_loop_and_leaves_quiet_stretches_alone()
    {
        const int n = 60000;
        var left = new float[n];
        var right = new float[n];
        var noise = new System.Random(5);
        for (int i = 0; i < n; i++)
        {
            left[i] = 0.1f * (float)(noise.NextDouble() - 0.5);
            right[i] = 0.1f * MathF.Sin(i * 0.05f);
        }
        // Hits far above the rest: one on the right alone, and one on the loop's last frame, whose dip must
        // reach round into its first frames.
        right[5000] = 3f;
        left[n - 1] = -4f;
        // The checks below hold the result to a loudness of 0.1 and a ceiling of 0.5.
        float[] d = Synth.Master(left, right, 0.1f, 0.5f);
        // The channels come back interleaved: frame i has its left sample at 2i and its right at
        // 2i + 1.
        Assert.Equal(2 * n, d.Length);
        Assert.All(d, x => Assert.InRange(x, -0.5f * 1.00001f, 0.5f * 1.00001f));
        double energy = d.Sum(x => (double)x * x);
        Assert.InRange(Math.Sqrt(energy / d.Length), 0.099, 0.101);
        // Linked: both channels of a frame take one gain, and far from the hits each frame is only scaled.
        float Ratio(int i) => d[2 * i + 1] / right[i];
        // Frames 35000 and 45000 lie far from both hits, at 5000 and 59999, so they show the plain
        // gain with no dip.
        float plain = Ratio(35000);
        Assert.Equal(d[2 * 35000] / left[35000], plain, 1e-3f);
        Assert.Equal(plain, Ratio(45000), 1e-3f);
        // The hit of 3 has to come under 0.5, a gain of at most 0.167. The quiet parts, at about
        // 0.054 before mastering, need about 1.85 to reach 0.1, so the dip is near 0.09 of the
        // plain gain.
        Assert.True(Ratio(5000) < plain * 0.2f);
        // Uses frame 1, because the right channel is sin(0) = 0 at frame 0 and the ratio would
        // divide by it.
        Assert.True(Ratio(1) < plain * 0.9f, "the last frame's dip does not reach round to the start");
    }

    [Fact]
    public void Every_music_loop_is_stereo_at_one_loudness_and_its_second_pass_varies_every_bar()
    {
        foreach (var score in MusicScore.Tracks)
        {
            var clip = score.Render();
            Assert.Equal(2, clip.channels);
            Assert.Equal(score.Placeholder().samples, clip.samples);
            float[] d = clip.data;
            int frames = clip.samples;
            double energy = 0, side = 0;
            float loudest = 0f;
            for (int i = 0; i < frames; i++)
            {
                float l = d[2 * i], r = d[2 * i + 1];
                energy += l * l + r * r;
                // The difference between the channels is zero for a mono mix, so its energy
                // measures how wide the stereo is.
                side += (l - r) * (l - r);
                loudest = MathF.Max(loudest, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            }
            // Divides by twice the frames, because energy sums both channels.
            double rms = Math.Sqrt(energy / (2.0 * frames));
            Assert.InRange(rms, MusicScore.Loudness * 0.95, MusicScore.Loudness * 1.05);
            // Bounded below as well: the loudest sample must come within 10% of the ceiling, with
            // only a rounding error allowed above it.
            Assert.InRange(loudest, MusicScore.Peak * 0.9f, MusicScore.Peak * 1.0001f);
            // The band stands apart: what differs between the channels is well above a rounding error.
            Assert.True(Math.Sqrt(side / frames) > rms * 0.1, $"{score.name}: the channels are nearly the same");

            // Bar for bar, the second pass is not the first again.
            int bars = score.chords.Length, barFrames = frames / (MusicScore.Passes * bars);
            for (int b = 0; b < bars; b++)
            {
                double diff = 0, own = 0;
                // Steps over interleaved samples, hence the factor 2. With 8 bars of 1000 frames,
                // the second bar starts at sample 2000 and its repeat 16000 further on, at 18000.
                for (int i = b * barFrames * 2; i < (b + 1) * barFrames * 2; i++)
                {
                    float again = d[i + bars * barFrames * 2];
                    diff += (again - d[i]) * (again - d[i]);
                    own += d[i] * d[i];
                }
                // The change must exceed a tenth of the bar's own energy, so rounding noise cannot
                // pass as a variation. A silent bar has no energy, and any sound in its repeat is
                // enough.
                Assert.True(diff > own * 0.1, $"{score.name}: bar {b + 1} comes back unchanged");
            }
        }
    }
}
