/*
 * Tests the object pool and, on top of it, the sound controller that draws its Sound copies from
 * that pool. Each test opens a GameWorld first, then builds the registry with Registry and a
 * template with Pooled, and drives the static calls of ObjectsPool and SfxController. Sounds joins
 * the two halves by prespawning a Sound template and giving it to the controller, so the sound
 * tests also exercise spawning and returning. Where time matters the world is stepped in frames of
 * 1/60 s, and results are read from pool counts, active flags, stored settings and log lines.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class PoolAndSoundTests
{
    /// <summary>
    /// The initial count given here is the registry's fallback, used when a template's own count is
    /// 0.
    /// </summary>
    private static ObjectsPool Registry(int initialCount = 0)
    {
        var pools = new GameObject("Pools").AddComponent<ObjectsPool>();
        pools.poolPrefab = GameObject.CreateTemplate("Pool").AddComponent<PrefabPool>();
        pools.InitialCount = initialCount;
        return pools;
    }

    private static GameObject Pooled(string name, int initial = 0, bool disable = false, bool survive = false)
    {
        var t = GameObject.CreateTemplate(name);
        var p = t.AddComponent<PooledObject>();
        p._poolInitialCount = initial;
        p._poolDisable = disable;
        p._dontDestroyPoolOnCleanup = survive;
        return t;
    }

    /// <summary>
    /// Goes through the template's own PooledObject, so a plain template can be asked only after
    /// its first spawn has added that component.
    /// </summary>
    private static PrefabPool PoolOf(GameObject template) => template.GetComponent<PooledObject>().Pool;

    [Fact]
    public void A_first_spawn_makes_the_initial_copies_and_hands_out_the_oldest()
    {
        using var w = new GameWorld();
        Registry();
        var t = Pooled("Coin", initial: 3);
        var a = ObjectsPool.Spawn(t, new Vector3(1, 2, 3));
        Assert.True(a.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        // Three copies were made and one was handed out, which leaves two.
        Assert.Equal(2, PoolOf(t).Pool.Count);
        Assert.Equal("Pool Coin", PoolOf(t).gameObject.name);

        ObjectsPool.Remove(a);
        // Removing a copy that is already back must change nothing: 2 + 1 gives 3, and the copy
        // stands in the list once.
        ObjectsPool.Remove(a);
        Assert.Equal(3, PoolOf(t).Pool.Count);
        Assert.False(a.activeSelf);
        Assert.Equal(1, PoolOf(t).Pool.Count(x => x == a));
        var b = ObjectsPool.Spawn(t, Vector3.Zero);
        // The pool is a queue. The returned copy went to the end, so the next spawn takes the one
        // that has waited longest and the returned one stays last.
        Assert.NotSame(a, b);
        Assert.Same(a, PoolOf(t).Pool[^1]);
    }

    [Fact]
    public void Templates_without_settings_get_them_and_an_empty_pool_grows_by_one()
    {
        using var w = new GameWorld();
        // With no pool prefab a pool is still made, and its count of 1 comes from the registry
        // because the template has no settings yet.
        Registry(initialCount: 1).poolPrefab = null;
        var t = GameObject.CreateTemplate("Plain");
        var a = ObjectsPool.Spawn(t, Vector3.Zero);
        Assert.NotNull(t.GetComponent<PooledObject>());
        Assert.Empty(PoolOf(t).Pool);
        // The only copy is out, so this spawn makes one more and hands it straight over, leaving
        // the pool empty again.
        var b = ObjectsPool.Spawn(t, Vector3.Zero);
        Assert.NotSame(a, b);
        Assert.Empty(PoolOf(t).Pool);
    }

    [Fact]
    public void Pooling_switched_off_makes_and_destroys_every_copy()
    {
        using var w = new GameWorld();
        Registry();
        // With pooling disabled the initial count of 4 has no effect: nothing is made in advance
        // and nothing is kept on return.
        var t = Pooled("Spark", initial: 4, disable: true);
        var a = ObjectsPool.Spawn(t, Vector3.Zero);
        var b = ObjectsPool.Spawn(t, Vector3.Zero);
        Assert.NotSame(a, b);
        ObjectsPool.Remove(a);
        Assert.True(a.IsDestroyed);
        Assert.Empty(PoolOf(t).Pool);
    }

    /// <summary>
    /// The template's own count wins (4, 0 gives 4), a zero falls back to the registry's (0, 2
    /// gives 2), and two zeros still give one copy.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 4)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 2, 2)]
    public void Prespawn_leaves_the_initial_count_free_and_at_least_one(int templateCount, int registryCount, int free)
    {
        using var w = new GameWorld();
        var pools = Registry(registryCount);
        var t = Pooled("Sound", initial: templateCount);
        pools.prespawnObjects = new[] { t };
        ObjectsPool.Prespawn();
        Assert.Equal(free, PoolOf(t).Pool.Count);
        Assert.All(PoolOf(t).Pool, x => Assert.False(x.activeSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_clean_up_a_handed_out_copy_is_destroyed_unless_its_pool_survived(bool survive)
    {
        using var w = new GameWorld();
        Registry();
        var t = Pooled("Thing", initial: 2, survive: survive);
        var outside = ObjectsPool.Spawn(t, Vector3.Zero);
        // Moved out of the pool's container, this copy outlives the clean-up and can be returned
        // afterwards, when its pool may be gone.
        outside.transform.SetParent(null);
        var leftUnder = ObjectsPool.Spawn(t, Vector3.Zero);
        ObjectsPool.CleanUpPools();
        w.Step();
        Assert.True(leftUnder.IsDestroyed, "a copy left under the container goes with the clean-up");
        // A destroyed pool compares equal to null, so this tells whether the pool itself outlived
        // the clean-up.
        Assert.Equal(survive, PoolOf(t) != null);
        ObjectsPool.Remove(outside);
        Assert.Equal(!survive, outside.IsDestroyed);
        // Both initial copies were handed out and the other was destroyed, so the returned one is
        // alone in the pool.
        if (survive) Assert.Single(PoolOf(t).Pool);
        Assert.Equal(1, w.LogCount("CleanUpPools"));
        Assert.Null(ObjectsPool.Spawn(null, Vector3.Zero));
        Assert.Equal(1, w.LogCount("NU:::"));
    }

    private static AudioClip Clip(string name) => new(name, new float[4410]);

    /// <summary>
    /// Both components go onto the template before Prespawn, because the copies are made from it at
    /// that moment. Two copies are ready, so a sound can replace another without the pool growing.
    /// </summary>
    private static SfxController Sounds(GameWorld w)
    {
        var pools = Registry();
        var go = new GameObject("Sfx");
        var sfx = go.AddComponent<SfxController>();
        sfx.musicPlayer = go.AddComponent<AudioSource>();
        var t = Pooled("Sound", initial: 2);
        var snd = t.AddComponent<Sound>();
        snd.source = t.AddComponent<AudioSource>();
        sfx.audioSrcPrefab = snd;
        pools.prespawnObjects = new[] { t };
        ObjectsPool.Prespawn();
        return sfx;
    }

    [Fact]
    public void Stop_and_play_finishes_the_earlier_sound_and_skip_declines_while_one_is_registered()
    {
        using var w = new GameWorld();
        var sfx = Sounds(w);
        var hit = Clip("hit");
        var first = SfxController.PlaySound(hit);
        Assert.Equal("Sound hit", first.gameObject.name);
        Assert.Same(sfx.transform, first.transform.parent);
        Assert.True(first.source.isPlaying);
        // The default action finishes the earlier sound of the same clip, so the count stays at 1
        // instead of rising to 2.
        var second = SfxController.PlaySound(hit);
        Assert.Equal(1, SfxController.GetPlayingSoundsCount(hit));
        Assert.NotSame(first, second);
        Assert.False(first.gameObject.activeSelf, "the earlier sound went back to the pool");
        Assert.False(first.source.isPlaying);
        // Read through the interface, the flag means "back in the pool"; the object itself still
        // exists and can be used again.
        Assert.True(((IPooledObject)first).IsDestroyed);
        Assert.False(((IPooledObject)second).IsDestroyed);

        var delayed = SfxController.PlaySound(Clip("later"), delay: 0.5f);
        // A sound still waiting out its delay is already registered, so Skip declines although
        // nothing is audible yet.
        Assert.Null(SfxController.PlaySound(delayed.clip, playingAction: SfxController.SoundPlayingAction.Skip));
        // Both prespawned copies are in use here, so the pool has to grow by one for this sound.
        Assert.NotNull(SfxController.PlaySound(hit, playingAction: SfxController.SoundPlayingAction.PlayAnyway));
        Assert.Equal(2, SfxController.GetPlayingSoundsCount(hit));
        Assert.Null(SfxController.PlaySound((AudioClip)null));
        Assert.Null(SfxController.PlaySound(Array.Empty<AudioClip>()));
    }

    [Fact]
    public void A_delayed_sound_starts_after_its_game_time_and_never_when_stopped_before()
    {
        using var w = new GameWorld();
        Sounds(w);
        var late = SfxController.PlaySound(Clip("late"), delay: 0.5f);
        // 20 frames are about 0.33 s, short of the delay; the 12 after them bring the total to
        // about 0.53 s, just past it.
        w.Step(20);
        Assert.False(late.source.isPlaying);
        Assert.Equal(1, SfxController.GetPlayingSoundsCount(late.clip));
        w.Step(12);
        Assert.True(late.source.isPlaying);
        // The clip is 0.1 s long: once it has played out the sound goes back to the pool by itself.
        w.Step(10);
        Assert.Equal(0, SfxController.GetPlayingSoundsCount(late.clip));
        Assert.False(late.gameObject.activeSelf);

        var cancelled = Clip("cancelled");
        var snd = SfxController.PlaySound(cancelled, delay: 0.5f);
        w.Step(10);
        SfxController.StopPlayingSounds(cancelled);
        // Runs well beyond the 0.5 s at which the stopped sound would have started.
        w.Step(60);
        Assert.False(snd.source.isPlaying);
        Assert.Equal(0, SfxController.GetPlayingSoundsCount(cancelled));
    }

    [Fact]
    public void The_sound_switch_is_stored_only_when_it_changes_and_off_finishes_every_sound()
    {
        using var w = new GameWorld();
        // Set before the controller exists: a stored 2 counts as off and is rewritten as 0.
        PlayerPrefs.SetInt("settings_sound", 2);
        Sounds(w);
        Assert.False(SfxController.SoundOn);
        Assert.Equal(0, PlayerPrefs.GetInt("settings_sound"));

        SfxController.SoundOn = true;
        var clip = Clip("x");
        SfxController.PlaySound(clip);
        SfxController.SoundOn = false;
        Assert.Equal(0, SfxController.GetPlayingSoundsCount(clip));
        Assert.Null(SfxController.PlaySound(clip));
        // A marker value: the switch is already off, so setting it to off again must leave the 7
        // in place.
        PlayerPrefs.SetInt("settings_sound", 7);
        SfxController.SoundOn = false;
        Assert.Equal(7, PlayerPrefs.GetInt("settings_sound"));
    }

    [Fact]
    public void The_music_switch_holds_the_music_on_every_call_and_is_stored_only_when_it_changes()
    {
        using var w = new GameWorld();
        PlayerPrefs.SetInt("settings_music", 0);
        var sfx = Sounds(w);
        var music = sfx.musicPlayer;
        Assert.False(SfxController.MusicOn);
        Assert.Equal(0, PlayerPrefs.GetInt("settings_music"));

        // Started while the switch is off, the track is paused at once; on lets it run from there.
        sfx.ChangeMusicTrack(new AudioClip("tune", new float[44100]));
        Assert.False(music.isPlaying);
        SfxController.MusicOn = true;
        Assert.True(music.isPlaying);
        Assert.Equal(1, PlayerPrefs.GetInt("settings_music"));
        Assert.True(w.Runtime.Prefs.WritePending, "the change was saved");

        // Unchanged: nothing is written, yet the source still follows the switch.
        PlayerPrefs.SetInt("settings_music", 7);
        // Pausing the source by hand makes it disagree with the switch, so the same assignment has
        // something to put right.
        music.Pause();
        SfxController.MusicOn = true;
        Assert.True(music.isPlaying);
        Assert.Equal(7, PlayerPrefs.GetInt("settings_music"));
        SfxController.MusicOn = false;
        Assert.False(music.isPlaying);
        Assert.Equal(0, PlayerPrefs.GetInt("settings_music"));
        Assert.True(SfxController.SoundOn, "the music switch leaves the sound switch alone");
    }

    [Fact]
    public void A_track_change_restarts_the_music_unless_told_not_to_interrupt()
    {
        using var w = new GameWorld();
        var sfx = Sounds(w);
        var music = sfx.musicPlayer;
        var first = new AudioClip("first", new float[44100]);
        var second = new AudioClip("second", new float[44100]);
        sfx.ChangeMusicTrack(first);
        // Half of the one-second track is played, so a restart would show as a time of 0 instead
        // of about 0.5.
        w.Step(30);
        sfx.ChangeMusicTrack(second, interrupt: false);
        Assert.Same(first, music.clip);
        Assert.InRange(music.time, 0.45f, 0.55f);

        sfx.ChangeMusicTrack(second);
        Assert.Same(second, music.clip);
        Assert.Equal(0f, music.time);
        Assert.True(music.isPlaying);

        SfxController.MusicOn = false;
        // The new track is taken over even while the music is off; it just does not sound.
        sfx.ChangeMusicTrack(first);
        Assert.Same(first, music.clip);
        Assert.False(music.isPlaying);
        sfx.StopMusic();
        Assert.Null(music.clip);
        SfxController.MusicOn = true;
        Assert.False(music.isPlaying, "a stopped track does not come back with the switch");
    }
}
