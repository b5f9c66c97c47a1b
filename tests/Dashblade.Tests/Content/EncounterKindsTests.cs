using Dashblade.Content;
using Dashblade.Platform;
using Dashblade.Tests.Game;

namespace Dashblade.Tests.Content;

/// <summary>
/// Every encounter kind as the game ships it (its real template, enemy, arrow and the real hero), played to
/// its end with each input decided at the end of its sweep: the latest moment, and so the closest the
/// approaching hero comes to each action point before its result.
/// </summary>
public class EncounterKindsTests
{
    private static readonly InputPreset A = new() { time = 1.0f, sections = new[] { 0.3f } };
    private static readonly InputPreset B = new() { time = 1.1f, sections = new[] { 0.3f } };
    private static readonly InputPreset C = new() { time = 1.2f, sections = new[] { 0.3f } };

    private static readonly Lazy<Dictionary<string, BaseBlock>> Shipped = new(() =>
        EncounterTemplates.Build(SoundBank.Shared, new Dictionary<string, InputPreset> { ["normal"] = A }));

    internal static (TestScene scene, T block) Play<T>(GameWorld w, string kind, params InputPreset[] presets) where T : BaseBlock
    {
        var stages = TestScene.OneLevel(Shipped.Value[kind]);
        if (presets.Length > 0) stages[0].levels[0].blocks[0].inputs = presets;
        var scene = TestScene.Build(stages, Actors.Hero(HeroLook.Knight, SoundBank.Shared));
        // Room for the hero to start before the first encounter, as on the real track.
        scene.Levels.startPos.transform.localPosition = new Vector3(0, 0, SceneLayout.TrackStartZ);
        w.Step();
        return (scene, (T)scene.Levels.spawnedBlocks[0]);
    }

    /// <summary>A record of one input request: its preset, the time scale and the hero's distance to the action point.</summary>
    internal readonly record struct Request(InputPreset preset, float scale, float toActionPoint, BlockState state);

    /// <summary>
    /// Starts the level and lets every sweep run out, forcing input number <paramref name="failAt"/> (from 1)
    /// to fail and the others to be good; 0 fails none. Stops at the pass or the defeat screen.
    /// </summary>
    internal static List<Request> Run(GameWorld w, TestScene scene, BaseBlock block, int failAt, int maxFrames = 60 * 40)
    {
        var requests = new List<Request>();
        bool wasUp = false;
        float last = 0f;
        scene.Game.StartGame();
        w.StepUntil(() =>
        {
            var bar = scene.Tap;
            if (bar.enabled && (!wasUp || bar.timePassed < last))
            {
                requests.Add(new Request(bar.currentPreset, w.TimeScale, block.actionPoint.transform.position.Z - scene.Player.transform.position.Z, block.state));
                bar.devForceInputResult = requests.Count == failAt ? InputResult.Fail : InputResult.Good;
            }
            wasUp = bar.enabled;
            last = bar.timePassed;
            return scene.UI.currentScreen == scene.Loose || (block.state == BlockState.Leaving && scene.Player.state != PlayerState.Death && scene.Player.rg.velocity.Z > 0f);
        }, maxFrames, "the end of the encounter");
        return requests;
    }

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (kind, inputs) in EncounterTemplates.Inputs)
        {
            if (inputs == 0) continue;
            for (int failAt = 0; failAt <= inputs; failAt++) data.Add(kind, inputs, failAt);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_passes_when_every_input_is_good_and_ends_in_one_defeat_when_any_one_fails(string kind, int inputs, int failAt)
    {
        using var w = new GameWorld();
        var (scene, block) = Play<BaseBlock>(w, kind, A, B, C);
        Assert.Equal(inputs, block.inputsCount);
        var requests = Run(w, scene, block, failAt);
        var hero = scene.Player;

        if (failAt == 0)
        {
            Assert.Equal(inputs, requests.Count);
            Assert.Equal(BlockState.Leaving, block.state);
            Assert.Equal(hero.speed, hero.rg.velocity.Z);
            var enemy = block.GetComponentInChildren<Enemy>();
            if (enemy != null) Assert.True(enemy.GetComponent<ClipPlayer>().isPlaying, "the enemy dissolves");
            Assert.Equal(1f, w.TimeScale);
            w.Step(60);
            Assert.Equal(0, w.LogCount("Log event: gameover"));
            if (enemy == null) return;
            // Every part of the body, weapon and shield thins away, and then the enemy is gone.
            w.Step(30);
            Assert.False(enemy.gameObject.activeSelf, "the enemy is still there after its dissolve");
            var death = enemy.GetComponent<EnemyDeath>();
            var parts = enemy.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.NotEmpty(parts);
            Assert.All(parts, r => Assert.Contains(r.sharedMaterial, death.materials));
            Assert.All(death.materials, m => Assert.True(m.DissolveAmount < 0.05f, $"{m.name} left at {m.DissolveAmount}"));
            return;
        }

        Assert.Equal(failAt, requests.Count);
        Assert.Equal(block is BlockJump ? PlayerState.Fall : PlayerState.Death, hero.state);
        // Well past every callback a failed encounter has in flight.
        w.Step(60 * 2);
        Assert.Equal(1, w.LogCount("Log event: gameover"));
        Assert.Equal(1, w.LogCount("ChangeScreen ScreenLoose"));
    }

    [Fact]
    public void The_stage_data_names_every_kind_with_the_inputs_its_encounter_asks_for()
    {
        using var w = new GameWorld();
        foreach (var (kind, inputs) in EncounterTemplates.Inputs)
        {
            var block = EngineObject.Instantiate(Shipped.Value[kind]);
            block.Init(null);
            Assert.True(inputs == block.inputsCount, $"{kind} asks for {block.inputsCount}");
        }
    }

    [Theory]
    [InlineData(1, "A A A")]
    [InlineData(2, "A B B")]
    [InlineData(3, "A B C")]
    public void Attack_defence_attack_takes_its_presets_in_order_and_the_last_for_the_rest(int given, string expected)
    {
        using var w = new GameWorld();
        var presets = new[] { A, B, C }[..given];
        var (scene, block) = Play<BlockMultiAttackDodgeEnemy>(w, EncounterTemplates.AttackDodgeEnemy, presets);
        var requests = Run(w, scene, block, failAt: 0);
        string Name(InputPreset p) => p == A ? "A" : p == B ? "B" : "C";
        Assert.Equal(expected, string.Join(" ", requests.Select(r => Name(r.preset))));
        // The strikes are asked in slow motion, the defence at the normal speed the first result left.
        Assert.Equal(new[] { block.timeScale, 1f, block.timeScale }, requests.Select(r => r.scale));
    }

    [Theory]
    [InlineData(EncounterTemplates.AttackDodgeEnemy, false)]
    [InlineData(EncounterTemplates.AttackBlockEnemy, true)]
    public void The_defence_of_attack_defence_attack_is_a_dodge_or_a_parry_that_turns_the_blow_back(string kind, bool parry)
    {
        using var w = new GameWorld();
        var (scene, block) = Play<BlockMultiAttackDodgeEnemy>(w, kind, A);
        Assert.Equal(parry, block.useBlockAnimInsteadOfDodge);
        var speeds = new List<float>();
        bool fxSeen = false, clangHeard = false;
        scene.Tap.devForceInputResult = InputResult.Good;
        scene.Game.StartGame();
        w.StepUntil(() =>
        {
            speeds.Add(block.enemy.anim.GetFloat(Animator.StringToHash("AttackSpeed")));
            fxSeen |= scene.Player.fxBlock.activeSelf;
            clangHeard |= SfxController.GetPlayingSoundsCount(SoundBank.Shared.EnemyBlocked) > 0;
            return block.state == BlockState.Leaving;
        }, 60 * 30, "the pass");
        Assert.Equal(parry, fxSeen);
        Assert.Equal(parry, clangHeard);
        Assert.Equal(parry, speeds.Contains(block.enemy.attackBlockReverseSpeed));
    }

    [Fact]
    public void The_shipped_hero_plays_its_start_animation_in_place_and_runs_when_it_ends()
    {
        using var w = new GameWorld();
        var (scene, _) = Play<BaseBlock>(w, EncounterTemplates.SimpleEnemy);
        var hero = scene.Player;
        Assert.True(hero.hasStartAnimation);
        float z = hero.transform.position.Z;
        scene.Game.StartGame();
        w.Step(30);
        Assert.Equal(z, hero.transform.position.Z);
        Assert.True(hero.anim.GetBool(Animator.StringToHash("IsRunning")));
        w.StepUntil(() => hero.rg.velocity.Z > 0f, 120, "the run after the start animation");
        Assert.Equal(PlayerState.Run, hero.state);
    }
}
