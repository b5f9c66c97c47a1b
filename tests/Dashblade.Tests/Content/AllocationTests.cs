using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

/// <summary>Per-frame work allocates nothing once a scene has settled: no garbage, no collector pauses.</summary>
[Collection(nameof(MeasuredAlone))]
public class AllocationTests
{
    private static long BytesOver(GameHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // Only the first level's first half warms up: whatever play meets first later on (the finish's strikes and
    // the win, a sound or two at once for the first time, a kind of encounter first met at level 8, the first
    // two contacts at once) was made while the scene was built. Counted from the hero's arrival at the first
    // level's middle encounter, every frame with the in-game screen up, start to finish, over whole levels.
    [Theory]
    [InlineData(AutoplayMode.Good, 12, false)] // every kind of encounter, each first met in a counted level
    // Failed taps: enemies strike, the hero dies and the level restarts; as on the command line, about half
    // the defeats are revived and the encounter met again (an archer shooting once more).
    [InlineData(AutoplayMode.Random, 30, false)]
    // A data folder: every line also goes to player.log, settings are saved, analytics recorded.
    [InlineData(AutoplayMode.Good, 12, true)]
    public void Whole_levels_of_play_allocate_nothing_from_the_first_levels_middle(AutoplayMode mode, int levels, bool dataFolder)
    {
        string dir = dataFolder ? Path.Combine(Path.GetTempPath(), "dashblade-alloc-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            using var host = new GameHost(new GameHostOptions { Seed = 2, DataDir = dir });
            var f = PlayMeasure.Run(host, levels, mode, prepare: false, warmupFirstHalf: true, soak: mode == AutoplayMode.Random);
            Assert.Equal(levels, f.Levels);
            Assert.True(f.SteadyFrames >= 3000, $"only {f.SteadyFrames} frames of play");
            Assert.True(f.SteadyBytes == 0, $"{f.SteadyBytes} B over {f.SteadyFrames} frames of play, worst frame {f.SteadyWorstFrameBytes} B");
            if (dataFolder) Assert.Contains("EnterBlock", File.ReadAllText(Path.Combine(dir, "player.log")));
        }
        finally
        {
            if (dir != null && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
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
