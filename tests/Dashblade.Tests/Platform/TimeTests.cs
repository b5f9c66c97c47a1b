/*
 * Steps an engine by chosen frame lengths and checks how scale and cap shape game time, and that a
 * negative scale throws.
 */
namespace Dashblade.Tests.Platform;

public class TimeTests
{
    [Fact]
    public void Game_time_is_the_capped_real_step_times_the_scale()
    {
        using var f = new EngineFixture();
        var t = f.Runtime.Time;
        t.timeScale = 0.5f;
        f.Frames(1, 0.02f);
        Assert.Equal(0.01f, t.deltaTime, 6);
        Assert.Equal(0.02f, t.unscaledDeltaTime, 6);

        // A window restored after minutes away must not hand the game one huge step.
        f.Frames(1, 30f);
        Assert.Equal(t.maximumDeltaTime * 0.5f, t.deltaTime, 6);
        // Real time is not capped: 0.02 and 30 seconds add up to 30.02, although the game's step
        // was cut.
        Assert.Equal(30.02, t.realtimeSinceStartupAsDouble, 4);
    }

    [Fact]
    public void A_negative_time_scale_is_refused()
    {
        using var f = new EngineFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Runtime.Time.timeScale = -1f);
    }
}
