/*
 * Measures the managed bytes allocated per frame on the test's thread in three phases of one
 * untapped game: the opening run, the input request and the defeat screen.
 */
namespace Dashblade.Tests.Game;

[Collection(nameof(MeasuredAlone))]
public class HotPathTests
{
    [Fact]
    public void Steady_frames_of_play_allocate_nothing()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build();
        w.Step();
        scene.Game.StartGame();

        long PerFrame(int frames)
        {
            // Five unmeasured frames absorb one-off allocations of the phase just entered.
            w.Step(5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(frames);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        }

        Assert.Equal(0, PerFrame(20));
        w.StepUntil(() => scene.Tap.enabled, 600, "the input request");
        Assert.Equal(0, PerFrame(30));
        w.StepUntil(() => scene.UI.currentScreen == scene.Loose, 600, "the defeat screen");
        Assert.Equal(0, PerFrame(30));
    }
}
