using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

/// <summary>The game's sound as a player meets it: music from launch, the menu's switches, a level's effects.</summary>
public class SoundAndMusicTests
{
    /// <summary>Keeps which sources have a voice playing on the "device", and every source it was ever given.</summary>
    private sealed class DeviceVoices : IAudioBackend
    {
        public readonly HashSet<AudioSource> playing = new();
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
        Assert.Equal(tracks.Count, tracks.Distinct().Count());

        // The level generator moves on to the second stage's world: its track takes over, from its start.
        host.Step(120);
        host.With(() =>
        {
            var gen = EngineObject.FindObjectOfType<LevelGenerator>();
            gen.envGenerator.SetWorld(gen.stages[1].worldPreset);
        });
        host.Step();
        Assert.Same(tracks[1], music.clip);
        Assert.True(music.isPlaying);
        Assert.InRange(music.time, 0f, 0.05f);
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
                host.Step();
                Assert.True(host.ClickButton(SoundToggles.MusicButton));
                host.Step();
                Assert.False(host.With(() => SfxController.SoundOn));
                Assert.False(Music(host).isPlaying);
                Assert.Equal(new[] { "SOUND OFF", "MUSIC OFF" }, Captions(host));
                // Written by the switches themselves, not by the host when it closes.
                var saved = File.ReadAllText(Path.Combine(dir, "prefs.json"));
                Assert.Contains("\"settings_sound\": 0", saved.Replace("\":0", "\": 0"));
                Assert.Contains("\"settings_music\": 0", saved.Replace("\":0", "\": 0"));
            }

            using (var host = NewGame(dir))
            {
                host.Step(30);
                Assert.False(host.With(() => SfxController.SoundOn));
                Assert.False(host.With(() => SfxController.MusicOn));
                Assert.False(Music(host).isPlaying, "music switched off stays silent after a restart");
                Assert.Equal(new[] { "SOUND OFF", "MUSIC OFF" }, Captions(host));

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
        int sources = host.Runtime.Audio.Sources.Count;
        Assert.True(device.everPlayed.Count > 5, "the level was heard");

        Assert.True(host.StepUntil(() => host.Finished, 60 * 60 * 20), "the bot did not finish ten levels");
        Assert.Equal(10, bot.Won);
        // The victory fanfare is the longest effect; once it has ended nothing is registered and only the music plays.
        host.StepSeconds(3f);
        Assert.Equal(0, host.With(() => SfxController.RegisteredSoundsCount));
        Assert.Equal(new[] { Music(host) }, device.playing);
        Assert.Equal(sources, host.Runtime.Audio.Sources.Count);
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
            Assert.DoesNotContain(null, set.All);
            Assert.Equal(8, set.All.Distinct().Count());
        }
        // No two heroes share a clip: each is told apart by ear.
        Assert.Equal(sets.Length * 8, sets.SelectMany(s => s.All).Distinct().Count());
        Assert.Same(bank.ForHero("Knight"), bank.ForHero("someone new"));

        using var scope = new Runtime(new RuntimeOptions { Seed = 1 }).MakeCurrent();
        var hero = new GameObject("hero").AddComponent<Player>();
        sets[1].Apply(hero);
        Assert.Equal(sets[1].Attacks, hero.sfxAttacks);
        Assert.Equal(new[] { sets[1].Start, sets[1].Parry, sets[1].Jump, sets[1].Fall, sets[1].Death },
            new[] { hero.sfxStart, hero.sfxBlock, hero.sfxJump, hero.sfxFall, hero.sfxDeath });
    }
}
