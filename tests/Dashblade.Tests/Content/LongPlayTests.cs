using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

/// <summary>Long play holds flat: nothing a level made stays reachable once the next one is built.</summary>
[Collection(nameof(MeasuredAlone))]
public class LongPlayTests
{
    [Theory]
    [InlineData(AutoplayMode.Good)]   // wins: each level is built after the victory screen
    [InlineData(AutoplayMode.Random)] // defeats too: the hero and the level are rebuilt in place
    public void Thirty_levels_keep_the_live_heap_and_leave_no_objects_behind(AutoplayMode mode)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 5 });
        var f = PlayMeasure.Run(host, 30, mode, prepare: false);

        Assert.Equal(30, f.Levels);
        Assert.True(f.PersistentAtRestarts.Count >= 29, $"only {f.PersistentAtRestarts.Count} levels were built");
        Assert.All(f.PersistentAtRestarts, n => Assert.Equal(f.BaselineObjects, n));
        Assert.True(f.HeapAtEnd <= f.HeapAtLevel10 * 1.05,
            $"live heap grew from {f.HeapAtLevel10} B at level 10 to {f.HeapAtEnd} B at level 30");
    }
}
