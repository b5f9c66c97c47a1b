using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

/// <summary>
/// The play camera at the moment to tap: hero and foe (or chest) stand whole in the middle band of the play area,
/// clear of the top bar above and of the timing bar and its caption below, the foe beside the hero rather than
/// behind it.
/// </summary>
public class ActionFramingTests
{
    /// <summary>Shares of the play area's height, from the top: the top bar ends above, the bar's caption starts below.</summary>
    private const float BandTop = 0.12f, BandBottom = 0.72f;

    public static TheoryData<string> Kinds => new()
    {
        "BlockSimpleEnemy", "BlockMultiHitEnemy", "BlockDodgeEnemy", "BlockEnemyBlock", "BlockDodgeArcher",
        "BlockArcherBlock", "BlockMultiAttackDodgeEnemy", "BlockMultiAttackBlockEnemy", "BlockJump", "BlockFinish",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void At_the_action_point_hero_and_foe_stand_whole_in_the_middle_band(string kind)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });
        host.Step();
        var gc = host.With(() => GameController.Instance);
        var (stage, level) = FirstLevelWith(gc, kind);
        host.With(() => { gc.stage = stage; gc.level = level; gc.RestartGame(); });
        var bot = new QaBot(AutoplayMode.Good, 0);
        host.AddDriver(bot);
        bool AtAction() => gc.currentBlock != null && gc.currentBlock.gameObject.name == kind
            && (gc.currentBlock is BlockFinish f ? f.state == BlockState.Action : gc.tapInput.isActiveAndEnabled);
        Assert.True(host.StepUntil(AtAction, 60 * 120), $"{kind}: never reached");
        // Halfway through the sweep, as a player reads the wind-up.
        host.RemoveDriver(bot);
        host.StepSeconds(gc.currentBlock is BlockFinish ? 0.5f : gc.tapInput.inputTime * 0.5f);

        host.With(() =>
        {
            var hero = gc.player.transform.position;
            Inside(kind, "hero's feet", hero);
            Inside(kind, "hero's head", hero + new Vector3(0, SceneLayout.HeroHeight, 0));
            var foe = gc.currentBlock.GetComponentInChildren<Enemy>();
            var finish = gc.currentBlock as BlockFinish;
            if (foe != null)
            {
                var at = foe.transform.position;
                var head = Inside(kind, "foe's head", at + new Vector3(0, 2.1f, 0));
                Inside(kind, "foe's raised weapon", at + new Vector3(0, 3.0f, 0));
                Inside(kind, "foe's feet", at);
                var heroHead = Screen(hero + new Vector3(0, SceneLayout.HeroHeight, 0));
                Assert.True(heroHead.X - head.X > 0.08f, $"{kind}: the foe stands behind the hero (hero x {heroHead.X:0.00}, foe x {head.X:0.00})");
            }
            if (finish != null)
            {
                var chest = finish.chest.transform.position;
                Inside(kind, "chest", chest);
                Inside(kind, "chest's top", chest + new Vector3(0, 0.9f, 0));
                Assert.True(Screen(hero).X - Screen(chest).X > 0.08f, $"{kind}: the hero hides the chest");
            }
        });
    }

    private static (int stage, int level) FirstLevelWith(GameController gc, string kind)
    {
        var stages = gc.levelGenerator.stages;
        for (int s = 0; s < stages.Length; s++)
            for (int l = 0; l < stages[s].levels.Length; l++)
            {
                var lv = stages[s].levels[l];
                if (lv.finishBlock?.block?.gameObject.name == kind || lv.blocks.Any(b => b.block.gameObject.name == kind)) return (s, l);
            }
        throw new InvalidOperationException($"no level fields {kind}");
    }

    /// <summary>Shares of the play area: x from the left, y from the top.</summary>
    private static Vector2 Screen(Vector3 world)
    {
        var p = Camera.main.WorldToScreenPoint(world);
        var screen = Runtime.Current.Screen;
        Assert.True(p.Z > 0f, "behind the camera");
        return new Vector2(p.X / screen.width, 1f - p.Y / screen.height);
    }

    private static Vector2 Inside(string kind, string what, Vector3 world)
    {
        var at = Screen(world);
        Assert.True(at.Y >= BandTop && at.Y <= BandBottom && at.X >= 0.05f && at.X <= 0.95f, $"{kind}: the {what} is at ({at.X:0.00}, {at.Y:0.00}) of the play area");
        return at;
    }
}
