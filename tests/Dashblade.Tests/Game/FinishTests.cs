/*
 * Tests the block that ends a level, where taps make the hero strike a chest until it breaks and
 * the win screen follows. FinishOnly builds a level with nothing but this block and runs the hero
 * up to its action point; one test does this itself to catch the frame before arrival. Strikes are
 * then counted from the animator state times that CountingRelay returns, or told apart by the
 * AttackType number.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class FinishTests
{
    private static readonly int AttackType = Animator.StringToHash("AttackType");

    /// <summary>
    /// The number of strikes is set on the template before the scene is built, so that the spawned
    /// block has it. The block returned is the spawned one, already in Action and ready for taps.
    /// </summary>
    private static (TestScene scene, BlockFinish finish) FinishOnly(GameWorld w, int swingCount = 3, int attacks = 5)
    {
        var stages = new[] { Templates.Stage(Templates.World("meadow"), Templates.Level(Templates.FinishBlock())) };
        ((BlockFinish)stages[0].levels[0].finishBlock.block).attacksCount = attacks;
        var scene = TestScene.Build(stages, Templates.Hero(swingCount: swingCount));
        w.Step();
        scene.Game.StartGame();
        var finish = (BlockFinish)scene.Levels.spawnedBlocks[0];
        w.StepUntil(() => finish.state == BlockState.Action, 600, "the finish's action point");
        return (scene, finish);
    }

    private static Animator HeroAnim(TestScene s) => s.Player.anim;

    [Fact]
    public void Five_taps_break_the_chest_and_the_win_follows_a_second_after_the_last_strike()
    {
        using var w = new GameWorld();
        var (scene, finish) = FinishOnly(w);
        Assert.True(scene.InGame.uiTapHint.activeSelf);
        var chest = finish.chest.anim;

        for (int strike = 1; strike <= 5; strike++)
        {
            // The variant of the next strike is not known in advance, so the ends of the three
            // attack states are added up. A strike is over when the sum grows, and only then does
            // the loop tap again.
            int ended = CountingRelay.Times(HeroAnim(scene), "Attack1", false).Count
                      + CountingRelay.Times(HeroAnim(scene), "Attack2", false).Count
                      + CountingRelay.Times(HeroAnim(scene), "Attack3", false).Count;
            w.Tap();
            w.StepUntil(() => CountingRelay.Times(HeroAnim(scene), "Attack1", false).Count
                            + CountingRelay.Times(HeroAnim(scene), "Attack2", false).Count
                            + CountingRelay.Times(HeroAnim(scene), "Attack3", false).Count > ended, 300, "strike " + strike);
            if (strike < 5) Assert.True(scene.InGame.uiTapHint.activeSelf);
            w.Step();
        }
        // A variant that was never played gives 0 here, which Max then passes over.
        float lastEnd = Math.Max(CountingRelay.Times(HeroAnim(scene), "Attack1", false).LastOrDefault(),
                        Math.Max(CountingRelay.Times(HeroAnim(scene), "Attack2", false).LastOrDefault(),
                                 CountingRelay.Times(HeroAnim(scene), "Attack3", false).LastOrDefault()));

        // The first four strikes only damage the chest; the fifth plays the death instead of a
        // further damage reaction.
        Assert.Equal(4, CountingRelay.Times(chest, "Take Damage", true).Count);
        Assert.Single(CountingRelay.Times(chest, "Die", true));
        Assert.False(scene.InGame.uiTapHint.activeSelf);
        Assert.Equal(1f, w.TimeScale);
        // The finish stays in Action after the chest breaks, unlike the enemy blocks, which turn
        // to Leaving.
        Assert.Equal(BlockState.Action, finish.state);

        w.StepUntil(() => scene.UI.currentScreen == scene.WinScreen, 120, "the win");
        Assert.InRange(w.GameTime - lastEnd, 1f, 1f + 1.5f * GameWorld.Frame);

        // More taps change nothing.
        for (int i = 0; i < 3; i++) { w.Tap(); w.Step(20); }
        Assert.Single(CountingRelay.Times(chest, "Die", true));
        Assert.Equal(BlockState.Action, finish.state);
    }

    [Fact]
    public void Taps_during_a_strike_are_kept_as_one()
    {
        using var w = new GameWorld();
        var (scene, finish) = FinishOnly(w);
        w.Tap();
        // Three frames let the first strike begin, so that the next three taps fall inside it.
        // They add one strike in total, which makes two.
        w.Step(3);
        for (int i = 0; i < 3; i++) { w.Tap(); w.Step(2); }
        w.Step(200);
        int strikes = CountingRelay.Times(HeroAnim(scene), "Attack1", true).Count
                    + CountingRelay.Times(HeroAnim(scene), "Attack2", true).Count
                    + CountingRelay.Times(HeroAnim(scene), "Attack3", true).Count;
        Assert.Equal(2, strikes);
        Assert.Equal(2, CountingRelay.Times(finish.chest.anim, "Take Damage", true).Count);
    }

    [Fact]
    public void A_tap_in_the_frame_the_hero_reaches_the_action_point_already_counts()
    {
        using var w = new GameWorld();
        var stages = new[] { Templates.Stage(Templates.World("meadow"), Templates.Level(Templates.FinishBlock())) };
        var scene = TestScene.Build(stages);
        w.Step();
        scene.Game.StartGame();
        var finish = (BlockFinish)scene.Levels.spawnedBlocks[0];
        var hero = scene.Player;
        float ap = finish.actionPoint.transform.position.Z;
        // Predicts the hero's next position from speed, frame length and time scale, and stops
        // when the coming frame will reach the action point. The tap is therefore given while the
        // block is still Entering, and must be used in the same frame that turns it to Action.
        w.StepUntil(() => finish.state == BlockState.Entering
                          && hero.transform.position.Z + hero.rg.velocity.Z * GameWorld.Frame * w.TimeScale >= ap, 600, "the last frame before the action point");
        Assert.Equal(BlockState.Entering, finish.state);
        w.Tap();
        w.Step();
        Assert.Equal(BlockState.Action, finish.state);
        Assert.Equal(PlayerState.Swing, hero.state);
    }

    [Fact]
    public void Consecutive_strikes_never_repeat_a_variant_and_wrap_to_the_first()
    {
        using var w = new GameWorld(seed: 11);
        // The chest takes as many strikes as the loop makes, so it lasts to the end. The fixed
        // seed keeps the sequence the same on each run.
        var (scene, _) = FinishOnly(w, swingCount: 3, attacks: 240);
        var numbers = new List<int>();
        for (int i = 0; i < 240; i++)
        {
            w.Tap();
            w.Step();
            // The number is read one frame after the tap, when the strike has begun, and the loop
            // waits for Idle so that no tap is stored for later.
            numbers.Add(HeroAnim(scene).GetInteger(AttackType));
            w.StepUntil(() => scene.Player.state == PlayerState.Idle, 120, "the strike's end");
        }
        // Groups each variant under the one played just before it.
        var after = new Dictionary<int, List<int>> { [1] = new(), [2] = new(), [3] = new() };
        for (int i = 1; i < numbers.Count; i++)
        {
            Assert.NotEqual(numbers[i - 1], numbers[i]);
            after[numbers[i - 1]].Add(numbers[i]);
        }
        // The variant equal to the last one is pushed to the next, wrapping to 1: after 1, 2 is twice as likely as 3;
        // after 3, 1 is twice as likely as 2; after 2, 3 is twice as likely as 1.
        static double Share(List<int> next, int n) => next.Count(x => x == n) / (double)next.Count;
        // The expected share is 2 / 3, with roughly 80 samples in each group. An even choice
        // between the two other variants would give 0.5, the very edge of the band.
        Assert.InRange(Share(after[1], 2), 0.5, 0.82);
        Assert.InRange(Share(after[3], 1), 0.5, 0.82);
        Assert.InRange(Share(after[2], 3), 0.5, 0.82);
    }

    [Fact]
    public void With_one_variant_every_strike_uses_it()
    {
        using var w = new GameWorld();
        var (scene, _) = FinishOnly(w, swingCount: 1);
        // With a single variant the rule against repeats cannot hold, so number 1 must come every
        // time. Five strikes match the default count and lead to the win.
        for (int i = 0; i < 5; i++)
        {
            w.Tap();
            w.Step();
            Assert.Equal(1, HeroAnim(scene).GetInteger(AttackType));
            w.StepUntil(() => scene.Player.state == PlayerState.Idle, 120, "the strike's end");
        }
        w.StepUntil(() => scene.UI.currentScreen == scene.WinScreen, 200, "the win");
    }
}
