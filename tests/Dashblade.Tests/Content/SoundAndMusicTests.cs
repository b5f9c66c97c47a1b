/*
 * Drives whole games through GameHost and checks what can be heard: the music, the menu's
 * switches, the effects and the clips themselves. Most tests build a host with NewGame, advance it
 * frame by frame, by hand or with a QaBot playing, and read the game's state back through
 * host.With. DeviceVoices takes the device's place where the test must count sources.
 * SoundBank.Shared outlives each host, and one test asserts that its clips hold no samples, so a
 * test that needs samples has to create a bank of its own.
 */
using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

/// <summary>The game's sound as a player meets it: music from launch, the menu's switches, a level's effects.</summary>
public class SoundAndMusicTests
{
    /// <summary>Keeps which sources have a voice playing on the "device", and every source it was ever given.</summary>
    private sealed class DeviceVoices : IAudioBackend
    {
        /// <summary>
        /// A source leaves this set only through Stop: Pause keeps it, and nothing here notices a
        /// clip reaching its end. The set therefore shrinks only when the game's audio code reports
        /// the stop itself.
        /// </summary>
        public readonly HashSet<AudioSource> playing = new();
        /// <summary>
        /// Never shrinks, and holds a source once however often it plays, so its count is the
        /// number of different sources used.
        /// </summary>
        public readonly HashSet<AudioSource> everPlayed = new();
        public void Play(AudioSource s, AudioClip clip, float from, float volume, bool loop) { playing.Add(s); everPlayed.Add(s); }
        public void Pause(AudioSource s) { }
        public void Resume(AudioSource s) { }
        public void Stop(AudioSource s) => playing.Remove(s);
        public void SetVolume(AudioSource s, float v) { }
        public void SetLoop(AudioSource s, bool loop) { }
        public void SetPaused(bool p) { }
        public void Update() { }
    }

    private static GameHost NewGame(string dataDir = null, IAudioBackend device = null)
        => new(new GameHostOptions { Seed = 3, DataDir = dataDir, AudioBackend = device, BuildScene = GameScene.Build });

    /// <summary>
    /// Only makes up the path and creates nothing. The new Guid keeps tests that run side by side
    /// out of each other's folders.
    /// </summary>
    private static string FreshDir() => Path.Combine(Path.GetTempPath(), "dashblade-sound-" + Guid.NewGuid().ToString("N"));

    private static AudioSource Music(GameHost host) => host.With(() => SfxController.Instance.musicPlayer);

    [Fact]
    public void Music_plays_from_the_first_frame_and_each_world_has_its_own_track()
    {
        using var host = NewGame();
        host.Step();
        var music = Music(host);
        var tracks = SoundBank.Shared.MusicTracks;
        Assert.True(music.isPlaying);
        Assert.Same(tracks[0], music.clip);
        Assert.True(music.loop);
        // Distinct drops repeats, so the counts agree only if no track is listed twice.
        Assert.Equal(tracks.Count, tracks.Distinct().Count());

        // The level generator moves on to the second stage's world: its track takes over, from its start.
        host.Step(120);
        // By now 121 frames, about two seconds, have played, so a position near zero further down
        // can only mean that the new track began at its start.
        host.With(() =>
        {
            var gen = EngineObject.FindObjectOfType<LevelGenerator>();
            gen.envGenerator.SetWorld(gen.stages[1].worldPreset);
        });
        host.Step();
        Assert.Same(tracks[1], music.clip);
        Assert.True(music.isPlaying);
        // One frame has passed since the change, about 0.017 s. The limit of 0.05 s leaves room
        // for three.
        Assert.InRange(music.time, 0f, 0.05f);
    }

    [Fact]
    public void Every_world_plays_the_loop_named_after_it()
    {
        using var host = NewGame();
        host.Step();
        var (names, tracks) = host.With(() =>
        {
            var music = EngineObject.FindObjectOfType<WorldMusic>();
            return (music.worlds.Select(w => w.name).ToArray(), music.tracks);
        });
        // Without this, two empty lists would match and the comparison below would pass having
        // checked nothing.
        Assert.True(names.Length >= 2);
        // Pairs worlds and tracks by index, so order and length count too: a world named "meadow"
        // needs "music_meadow" at its own place in the list.
        Assert.Equal(names.Select(n => "music_" + n), tracks.Select(t => t.name));
    }

    [Fact]
    public void The_menu_switches_flip_sound_and_music_store_them_and_survive_a_restart()
    {
        var dir = FreshDir();
        try
        {
            using (var host = NewGame(dir))
            {
                host.Step();
                Assert.True(host.ClickButton(SoundToggles.SoundButton));
                // Each click gets a frame of its own before the next one or the checks, so the
                // game has acted on it.
                host.Step();
                Assert.True(host.ClickButton(SoundToggles.MusicButton));
                host.Step();
                Assert.False(host.With(() => SfxController.SoundOn));
                Assert.False(Music(host).isPlaying);
                Assert.Equal(new[] { "SOUND OFF", "MUSIC OFF" }, Captions(host));
                // Written by the switches themselves, not by the host when it closes.
                var saved = File.ReadAllText(Path.Combine(dir, "prefs.json"));
                // Accepts the JSON with or without a space after the colon: "settings_sound":0 is
                // rewritten to "settings_sound": 0, and text that already has the space is left
                // alone.
                Assert.Contains("\"settings_sound\": 0", saved.Replace("\":0", "\": 0"));
                Assert.Contains("\"settings_music\": 0", saved.Replace("\":0", "\": 0"));
            }

            // The first host is disposed by now, so the folder is the only thing that carries the
            // settings over to this one.
            using (var host = NewGame(dir))
            {
                // Half a second of frames gives music that wrongly ignores the stored setting time
                // to start.
                host.Step(30);
                Assert.False(host.With(() => SfxController.SoundOn));
                Assert.False(host.With(() => SfxController.MusicOn));
                Assert.False(Music(host).isPlaying, "music switched off stays silent after a restart");
                Assert.Equal(new[] { "SOUND OFF", "MUSIC OFF" }, Captions(host));

                // Flips music alone. Sound has to stay off, which shows that the two switches do
                // not move together.
                Assert.True(host.ClickButton(SoundToggles.MusicButton));
                host.Step();
                Assert.True(Music(host).isPlaying);
                Assert.Equal(new[] { "SOUND OFF", "MUSIC ON" }, Captions(host));
                Assert.Equal(1, host.Prefs.GetInt("settings_music"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string[] Captions(GameHost host) => host.With(() =>
    {
        // The captions come in the order the search finds the switches, and the tests rely on
        // sound coming before music.
        var menu = EngineObject.FindObjectOfType<UIController>().screenMenu;
        return menu.GetComponentsInChildren<SoundSwitch>().Select(s => s.label.text).ToArray();
    });

    [Fact]
    public void Ten_levels_with_sound_on_leave_no_sound_behind_and_never_grow_the_pool_of_sources()
    {
        var device = new DeviceVoices();
        using var host = NewGame(device: device);
        var bot = new QaBot(AutoplayMode.Good, levelTarget: 10);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => bot.Played == 1, 60 * 120));
        // The pool's size after one level is the baseline: nine more levels may not add to it.
        int sources = host.Runtime.Audio.Sources.Count;
        Assert.True(device.everPlayed.Count > 5, "the level was heard");

        Assert.True(host.StepUntil(() => host.Finished, 60 * 60 * 20), "the bot did not finish ten levels");
        Assert.Equal(10, bot.Won);
        // The victory fanfare is the longest effect; once it has ended nothing is registered and only the music plays.
        host.StepSeconds(3f);
        Assert.Equal(0, host.With(() => SfxController.RegisteredSoundsCount));
        // The set loses a source only on Stop, so this also shows that each effect that ended was
        // stopped on the device.
        Assert.Equal(new[] { Music(host) }, device.playing);
        Assert.Equal(sources, host.Runtime.Audio.Sources.Count);
        // An equal pool size alone would miss a swap: a pool of 12 that replaced one source still
        // counts 12, but 13 may have played.
        Assert.True(device.everPlayed.Count <= sources, "a source was made and thrown away");
    }

    [Fact]
    public void A_game_without_a_sound_device_plays_its_clips_at_their_lengths_and_never_makes_their_samples()
    {
        // Tests that need samples make a bank of their own: the shared one stays as the game leaves it.
        using var host = NewGame();
        var bot = new QaBot(AutoplayMode.Good, levelTarget: 1);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => host.Finished, 60 * 120));
        Assert.True(Music(host).isPlaying);
        Assert.Equal(1, bot.Won);
        Assert.All(SoundBank.Shared.All, c => Assert.False(c.IsReady, $"{c.name} was synthesised"));
        // Lengths can be read although no samples exist. Music may last up to 60 s, any other clip
        // up to 20 s.
        Assert.All(SoundBank.Shared.All, c => Assert.InRange(c.length, 0.03f, SoundBank.Shared.MusicTracks.Contains(c) ? 60f : 20f));
    }

    [Fact]
    public void Every_hero_sounds_like_itself_in_every_action()
    {
        var bank = SoundBank.Shared;
        var sets = HeroLook.Presets.Select(l => bank.ForHero(l.name)).ToArray();
        foreach (var set in sets)
        {
            Assert.Equal(3, set.Attacks.Length);
            Assert.Equal(3, set.Swings.Length);
            Assert.DoesNotContain(null, set.All);
            // Three attacks, three swings, and one each of start, parry, jump, fall and death make
            // 11, all different.
            Assert.Equal(11, set.All.Distinct().Count());
        }
        // No two heroes share a clip: each is told apart by ear.
        Assert.Equal(sets.Length * 11, sets.SelectMany(s => s.All).Distinct().Count());
        // A name without a set of its own gets the very same set as the Knight, not a copy of it.
        Assert.Same(bank.ForHero("Knight"), bank.ForHero("someone new"));

        using var scope = new Runtime(new RuntimeOptions { Seed = 1 }).MakeCurrent();
        var hero = new GameObject("hero").AddComponent<Player>();
        sets[1].Apply(hero);
        Assert.Equal(sets[1].Attacks, hero.sfxAttacks);
        Assert.Equal(sets[1].Swings, hero.sfxSwings);
        // The parry clip goes to sfxBlock, the one pair here whose names differ.
        Assert.Equal(new[] { sets[1].Start, sets[1].Parry, sets[1].Jump, sets[1].Fall, sets[1].Death },
            new[] { hero.sfxStart, hero.sfxBlock, hero.sfxJump, hero.sfxFall, hero.sfxDeath });
    }

    /// <summary>How bright a clip is (zero crossings a second, loudness-weighted) and how long it stays above a tenth of its peak.</summary>
    private static (float brightness, float ring) Character(AudioClip clip)
    {
        // Needs a clip whose samples are made and not silent, because the sum of loudness is a
        // divisor below.
        var d = clip.data;
        float peak = d.Max(MathF.Abs), crossings = 0f, weight = 0f;
        int last = 0;
        for (int i = 1; i < d.Length; i++)
        {
            float w = MathF.Abs(d[i]);
            // A change of sign counts by the loudness of the sample after it, so a faint hiss in
            // the tail hardly matters. For 0.5, -0.5, 0.5 both steps cross: crossings and weight
            // are each 1, and the brightness equals the clip's frequency.
            if ((d[i] >= 0f) != (d[i - 1] >= 0f)) crossings += w;
            weight += w;
            // Keeps the latest loud sample, so quiet gaps before it do not shorten the ring.
            if (w > peak * 0.1f) last = i;
        }
        return (crossings / weight * clip.frequency, last / (float)clip.frequency);
    }

    [Fact]
    public void Each_heros_strikes_differ_from_every_other_heros_in_brightness_or_ring()
    {
        var bank = SoundBank.Create().Synthesise();
        var heroes = HeroLook.Presets.Select(l => (l.name, set: bank.ForHero(l.name))).ToArray();
        foreach (var (a, sa) in heroes)
            foreach (var (b, sb) in heroes)
            {
                // Lets each pair through once, in ordinal order, and skips a hero paired with
                // itself.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                foreach (var (x, y) in new[] { (sa.Attacks[0], sb.Attacks[0]), (sa.Swings[0], sb.Swings[0]) })
                {
                    var (bx, rx) = Character(x);
                    var (by, ry) = Character(y);
                    // Larger over smaller, so the ratio is at least 1 whichever hero comes first:
                    // 1000 and 1300 crossings give 1.3, enough to pass on brightness alone.
                    float brighter = MathF.Max(bx, by) / MathF.Min(bx, by), longer = MathF.Max(rx, ry) / MathF.Min(rx, ry);
                    Assert.True(brighter > 1.25f || longer > 1.4f,
                        $"{x.name} and {y.name} sound alike: {bx:0} and {by:0} crossings/s, {rx:0.00} and {ry:0.00} s");
                }
            }
    }
}
