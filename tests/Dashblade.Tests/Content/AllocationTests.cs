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

    [Fact]
    public void The_menu_the_defeat_countdown_and_the_victory_fill_allocate_nothing_per_frame()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1, BuildScene = GameScene.Build });
        host.Step(30);
        Assert.Equal(0, BytesOver(host, 30)); // the menu, with its pointer hint and hero row

        var ui = host.With(() => UIController.Instance);
        var fail = new QaBot(AutoplayMode.Fail, 0);
        host.AddDriver(fail);
        Assert.True(host.StepUntil(() => ui.screenLoose.gameObject.activeSelf, 60 * 60));
        host.RemoveDriver(fail);
        host.Step(5);
        Assert.Equal(0, BytesOver(host, 60)); // the ring and number count down
        Assert.True(host.StepUntil(() => ui.screenMenu.gameObject.activeSelf, 60 * 5));

        var gc = host.With(() => GameController.Instance);
        host.With(() => gc.TestWin());
        Assert.True(host.StepUntil(() => ui.screenWin.gameObject.activeSelf, 60));
        // Past the screen's opening clip, the silhouette fills for the rest of its second.
        host.Step(26);
        Assert.True(ui.screenWin.t < ui.screenWin.fillTime - 0.4f);
        Assert.Equal(0, BytesOver(host, 20));
    }
}
