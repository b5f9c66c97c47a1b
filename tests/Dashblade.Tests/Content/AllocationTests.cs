using Dashblade.Content;

namespace Dashblade.Tests.Content;

/// <summary>Per-frame work allocates nothing once a scene has settled: no garbage, no collector pauses.</summary>
public class AllocationTests
{
    private static long BytesOver(GameHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_demo_scene_allocates_nothing_in_steady_state()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1, BuildScene = DemoScene.Build });
        host.Step(120); // let first-use work (binding clips, warming caches) happen
        Assert.Equal(0, BytesOver(host, 600));
    }

    [Fact]
    public void The_game_allocates_nothing_while_the_hero_runs_and_while_the_bar_sweeps()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1, BuildScene = GameScene.Build });
        host.Step(30);
        Assert.True(host.ClickButton(ContentNames.StartButton));
        var gc = host.With(() => GameController.Instance);
        Assert.True(host.StepUntil(() => gc.tapInput.isActiveAndEnabled, 600));
        host.Step(2);
        Assert.Equal(0, BytesOver(host, 40)); // the enemy winds up in slow motion while the bar sweeps

        host.AddDriver(new QaBot(AutoplayMode.Good, 0));

        // Past the first enemy, the hero runs on towards the second.
        Assert.True(host.StepUntil(() => gc.currentBlock.state == BlockState.Leaving && gc.player.state == PlayerState.Idle, 600));
        host.Step(10);
        Assert.Equal(0, BytesOver(host, 30));
    }
}
