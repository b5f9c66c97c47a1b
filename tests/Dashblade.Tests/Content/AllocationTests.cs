using Dashblade.Content;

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

    [Fact]
    public void The_demo_scene_allocates_nothing_in_steady_state()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1, BuildScene = DemoScene.Build });
        host.Step(120); // let first-use work (binding clips, warming caches) happen
        Assert.Equal(0, BytesOver(host, 600));
    }

    [Theory]
    [InlineData(AutoplayMode.Good, 4)]
    [InlineData(AutoplayMode.Random, 16)] // failed taps: enemies strike, the hero dies and the level restarts
    public void Whole_levels_of_play_allocate_nothing_once_warm(AutoplayMode mode, int levels)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 2 });
        // Two levels warm caches and pools; then every frame with the in-game screen up counts, start to finish.
        var f = PlayMeasure.Run(host, levels, mode, prepare: false, warmupLevels: 2);
        Assert.True(f.SteadyFrames >= 3000, $"only {f.SteadyFrames} frames of play");
        Assert.Equal(0, f.SteadyBytes);
    }
}
