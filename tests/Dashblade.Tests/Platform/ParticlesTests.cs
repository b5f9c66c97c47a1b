/*
 * Exercises ParticleSystem through bursts, continuous emission, replay on activation and
 * allocation. Burst builds a system that does not play by itself, and each test plays it, steps
 * the fixture's frames and reads the particle count or a single particle. The numbers follow from
 * a frame of one sixtieth of a second.
 */
namespace Dashblade.Tests.Platform;

[Collection(nameof(MeasuredAlone))]
public class ParticlesTests
{
    /// <summary>
    /// Start speed is zero, so gravity alone moves the particles, straight down from y = 5, which
    /// keeps the expected height easy to work out.
    /// </summary>
    private static ParticleSystem Burst(int count = 10, bool loop = false, float rate = 0f, int max = 64)
    {
        var go = new GameObject("fx");
        go.transform.position = new Vector3(0, 5, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.burstCount = count;
        ps.lifetime = 0.5f;
        ps.gravity = 10f;
        ps.startSpeed = 0f;
        ps.loop = loop;
        ps.emissionRate = rate;
        ps.maxParticles = max;
        return ps;
    }

    [Fact]
    public void A_burst_falls_fades_and_ends_after_its_lifetime()
    {
        using var f = new EngineFixture();
        var ps = Burst();
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(10, ps.particleCount);

        f.Frames(15); // a quarter of a second
        // At 0.25 s the fall is 10 * 0.0625 / 2 = 0.31, so y is near 4.69. Half of the 0.5 s
        // lifetime has gone, so alpha is near 0.5.
        ps.GetParticle(0, out var p, out _, out var c);
        // Dropped from rest: y = 5 - g t² / 2, give or take the frame stepping.
        Assert.InRange(p.Y, 4.5f, 4.75f);
        Assert.InRange(c.a, 0.4f, 0.6f);

        // 31 frames in all make about 0.517 s, just past the lifetime.
        f.Frames(16);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_looping_system_emits_at_its_rate_until_stopped_and_never_holds_more_than_its_maximum()
    {
        using var f = new EngineFixture();
        var ps = Burst(count: 0, loop: true, rate: 30f, max: 64);
        // Outlives the whole test, so the count shows emission alone: 30 per second for 60 frames
        // gives about 30.
        ps.lifetime = 10f;
        ps.Play();
        f.Frames(60);
        Assert.InRange(ps.particleCount, 29, 31);

        // About 30 live particles plus 100 would be 130; the maximum holds them at 64.
        ps.Emit(100);
        Assert.Equal(64, ps.particleCount);

        ps.Stop();
        f.Frames(30);
        Assert.Equal(64, ps.particleCount); // stopping ends emission, not the particles already out
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Deactivating_clears_and_activating_replays_a_play_on_awake_effect_with_the_fields_set_after_it_was_added()
    {
        using var f = new EngineFixture();
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // Set after AddComponent but before activation, so the burst must read the field when it
        // plays.
        ps.burstCount = 7;
        go.SetActive(true);
        Assert.True(ps.isPlaying);
        f.Frames();
        Assert.Equal(7, ps.particleCount);
        go.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        go.SetActive(true);
        f.Frames();
        Assert.Equal(7, ps.particleCount);
    }

    [Fact]
    public void Playing_effects_over_and_over_allocates_nothing()
    {
        using var f = new EngineFixture();
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 8; i++) systems.Add(Burst(count: 20, loop: i % 2 == 0, rate: 40f));
        foreach (var s in systems) s.Play();
        // Warms up first, so one-time allocations fall outside the measured stretch.
        f.Frames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // A replay every 10 frames comes well within the 0.5 s lifetime, so systems are
            // restarted while particles are still out.
            if (i % 10 == 0) foreach (var s in systems) s.Play();
            f.Frames();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
