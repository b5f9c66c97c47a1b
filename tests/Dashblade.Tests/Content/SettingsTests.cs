/*
 * Drives the settings screen through a running game by key presses and button clicks, then checks
 * the effect where it lands: audio, screen, timing bar, saved file, log or on-screen text. Input
 * takes effect over a step, so the helpers and tests step the host after pressing or clicking and
 * before looking. Tests about storage give a data directory to the host and dispose of the host
 * before the directory is read again or deleted. Game objects and settings are reached inside
 * host.With, which the tests use for access to the game's static instances.
 */
using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.UI;

namespace Dashblade.Tests.Content;

/// <summary>The settings screen as a player meets it: reached by keys, stored, survived, and what each setting does.</summary>
public class SettingsTests
{
    /// <summary>
    /// The host is stepped once before it is returned, so a test starts with the first frame
    /// already run.
    /// </summary>
    private static GameHost NewGame(string dataDir = null, IAudioBackend device = null, int seed = 3)
    {
        var host = new GameHost(new GameHostOptions { Seed = seed, DataDir = dataDir, AudioBackend = device, BuildScene = GameScene.Build });
        host.Step();
        return host;
    }

    /// <summary>
    /// Only a unique path is made here, not the directory itself. A test that writes a file before
    /// launching must create it first.
    /// </summary>
    private static string FreshDir() => Path.Combine(Path.GetTempPath(), "dashblade-settings-" + Guid.NewGuid().ToString("N"));

    private static void Press(GameHost host, KeyCode key)
    {
        host.PressKey(key);
        // Space and Return also count as tap keys, so both input routes are fed before the single
        // step that handles them.
        if (key is KeyCode.Space or KeyCode.Return) host.Runtime.Input.PressTapKey();
        host.Step();
    }

    /// <summary>Tabs until the named control has the ring (at most a lap of the screen), as a keyboard player would.</summary>
    private static void TabTo(GameHost host, string name)
    {
        // With no button focused the name is null, which differs from the one wanted, so tabbing
        // goes on. The cap of 40 presses stops the search, and the assert then reports a control
        // that cannot be reached.
        for (int i = 0; i < 40 && host.Runtime.UI.FocusedButton?.gameObject.name != name; i++) Press(host, KeyCode.Tab);
        Assert.Equal(name, host.Runtime.UI.FocusedButton?.gameObject.name);
    }

    private static SettingsPanel Panel(GameHost host) => host.SettingsPanel;

    /// <summary>
    /// The row is found through a button it contains, inactive ones included. First throws if no
    /// row holds that button, so a wrong name fails loudly.
    /// </summary>
    private static string RowText(GameHost host, string control)
        => host.With(() => Panel(host).rows.First(r => r.GetComponentsInChildren<Button>(includeInactive: true).Any(b => b.gameObject.name == control)).value.text);

    [Fact]
    public void Opened_by_keys_alone_every_change_is_stored_and_the_next_launch_starts_with_it()
    {
        var dir = FreshDir();
        try
        {
            using (var host = NewGame(dir))
            {
                TabTo(host, SettingsScreen.OpenButton);
                Press(host, KeyCode.Return);
                Assert.True(Panel(host).IsOpen);
                // Behind the panel nothing takes the ring: PLAY is out of reach.
                TabTo(host, SettingsScreen.Down("MusicVolume"));
                // The ring stays on the button, so three presses take the volume from its default
                // of 100 down to 70 in steps of 10.
                Press(host, KeyCode.Return);
                Press(host, KeyCode.Return);
                Press(host, KeyCode.Return);
                Assert.Equal("70 %", RowText(host, SettingsScreen.Down("MusicVolume")));
                // The setting is kept as a whole percentage while the audio side takes a fraction,
                // so 70 must arrive as 0.7, compared to three decimals.
                Assert.Equal(0.7f, host.Runtime.Audio.MusicVolume, 3);
                TabTo(host, SettingsScreen.Switch("FullScreen"));
                Press(host, KeyCode.Space);
                Assert.True(host.Runtime.Screen.fullScreen);
                // The other settings are changed by clicks, each followed by a step. InputOffset
                // appears twice to reach +10 ms in steps of 5, and one step up takes the frame cap
                // from 60 to 120.
                foreach (var name in new[] { SettingsScreen.Up("FrameCap"), SettingsScreen.Up("InputOffset"), SettingsScreen.Up("InputOffset"),
                             SettingsScreen.Down("EffectsVolume"), SettingsScreen.Switch("VSync"), SettingsScreen.Switch("SlowSweep"),
                             SettingsScreen.Switch("WideSections"), SettingsScreen.Switch("HighContrast"), SettingsScreen.Switch("ReducedMotion") })
                {
                    Assert.True(host.ClickButton(name), name);
                    host.Step();
                }
                Assert.Equal(120, host.Runtime.Time.targetFrameRate);
                Press(host, KeyCode.Escape);
                Assert.False(Panel(host).IsOpen);
                // Opened from the menu, the panel must not leave the game paused when Escape
                // closes it.
                Assert.False(host.Paused);
            }
            // The file is read only after the first host has been disposed, and the value must be
            // there as the whole number 70, not as 0.7.
            var stored = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            Assert.Contains("\"settings_music_volume\": 70", stored);

            using (var again = NewGame(dir))
            {
                // Nothing has been touched in this second launch, so these values can only come
                // from the stored file. They are checked at their targets first and on the panel's
                // rows afterwards.
                Assert.Equal(0.7f, again.Runtime.Audio.MusicVolume, 3);
                Assert.Equal(0.9f, again.Runtime.Audio.EffectsVolume, 3);
                Assert.True(again.Runtime.Screen.fullScreen);
                Assert.True(again.Runtime.Screen.vSync);
                Assert.Equal(120, again.Runtime.Time.targetFrameRate);
                again.With(() =>
                {
                    Assert.Equal(10, InputOffset.Milliseconds);
                    Assert.True(GameSettings.SlowSweep.On && GameSettings.WideSections.On && GameSettings.HighContrast.On && GameSettings.ReducedMotion.On);
                });
                Assert.True(again.ClickButton(SettingsScreen.OpenButton));
                again.Step();
                Assert.Equal("70 %", RowText(again, SettingsScreen.Down("MusicVolume")));
                Assert.Equal("ON", RowText(again, SettingsScreen.Switch("FullScreen")));
                Assert.Equal("+10 ms", RowText(again, SettingsScreen.Up("InputOffset")));
                // Values the game wrote itself must load without a logged error, unlike those in
                // the hostile file below.
                Assert.DoesNotContain(again.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
            }
        }
        finally
        {
            // The directory is made by the host, not by the test, so it may be absent if the
            // launch failed.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_hostile_settings_file_is_dropped_key_by_key_and_the_game_plays_on_defaults()
    {
        var dir = FreshDir();
        Directory.CreateDirectory(dir);
        try
        {
            // Every new key with a value it must not take: out of range, not a choice, a fraction, a word, a huge
            // number, null, a list, an object, true; a good old key beside them stays.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """
            {
              "settings_music_volume": 101, "settings_effects_volume": -1, "settings_fullscreen": 2,
              "settings_frame_cap": 59, "settings_vsync": "yes", "assist_slow_sweep": 1.5,
              "assist_wide_sections": 99999999999, "settings_high_contrast": null, "settings_reduced_motion": [1],
              "input_offset_ms": { "a": 1 }, "settings_sound": true, "INV_GOLD": 250
            }
            """);
            // Declared inside the try block, the host is disposed before the finally block deletes
            // its directory.
            using var host = NewGame(dir);
            var bot = new QaBot(AutoplayMode.Good, 2);
            host.AddDriver(bot);
            // Waiting until the bot's Played count reaches 2 shows that the bad values neither
            // stop the launch nor stall play later.
            Assert.True(host.StepUntil(() => bot.Played >= 2, 60 * 240), "the game did not play on");
            host.With(() =>
            {
                foreach (var s in GameSettings.All) Assert.Equal(s.Default, s.Value);
                Assert.Equal(0, InputOffset.Milliseconds);
            });
            // The defaults must also have reached the running game: full music volume, a frame
            // rate of 60 and a window instead of full screen.
            Assert.Equal(1f, host.Runtime.Audio.MusicVolume);
            Assert.Equal(60, host.Runtime.Time.targetFrameRate);
            Assert.False(host.Runtime.Screen.fullScreen);
            var errors = host.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            // Each dropped key must be named, in quotes, in an error entry of its own or a shared
            // one, so a silent fallback to the default would fail here.
            foreach (var key in GameSettings.All.Select(s => s.Key).Append("input_offset_ms"))
                Assert.Contains(errors, m => m.Contains("\"" + key + "\""));
            // At least 250, not exactly, because the levels just played may have added gold to the
            // stored amount.
            Assert.True(host.With(() => MetaController.Instance.gold) >= 250);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>What the device was told last, per source.</summary>
    private sealed class Mixer : IAudioBackend
    {
        /// <summary>
        /// Both Play and SetVolume overwrite the entry, and Stop leaves it, so a source's last
        /// volume can still be read after its sound has ended.
        /// </summary>
        public readonly Dictionary<AudioSource, float> volume = new();
        public void Play(AudioSource s, AudioClip clip, float from, float v, bool loop) => volume[s] = v;
        public void Pause(AudioSource s) { }
        public void Resume(AudioSource s) { }
        public void Stop(AudioSource s) { }
        public void SetVolume(AudioSource s, float v) => volume[s] = v;
        public void SetLoop(AudioSource s, bool loop) { }
        public void SetPaused(bool p) { }
        public void Update() { }
    }

    [Fact]
    public void The_volumes_reach_the_device_music_and_effects_apart_also_for_a_sound_already_playing()
    {
        var mixer = new Mixer();
        using var host = NewGame(device: mixer);
        var music = host.With(() => SfxController.Instance.musicPlayer);
        // With the music setting at its default of 100 the device gets the source's own volume
        // unscaled, which is the base for the checks below.
        Assert.Equal(music.volume, mixer.volume[music], 4);
        host.With(() => GameSettings.MusicVolume.Value = 40);
        host.Step();
        // The music source was already known to the device, so the new value has to arrive without
        // the track being started again.
        Assert.Equal(music.volume * 0.4f, mixer.volume[music], 4);

        host.With(() => GameSettings.EffectsVolume.Value = 50);
        var click = host.With(() => SfxController.PlaySound(SoundBank.Shared.UiClick, volume: 0.8f));
        host.Step();
        var source = click.GetComponent<AudioSource>();
        // The click's own 0.8 times the effects setting of 50 percent gives 0.4.
        Assert.Equal(0.4f, mixer.volume[source], 4);
        // The music still stands at its own 40 percent, so changing the effects volume did not
        // leak into it.
        Assert.Equal(music.volume * 0.4f, mixer.volume[music], 4);
    }

    [Fact]
    public void Over_the_pause_menu_Esc_closes_the_settings_first_and_the_calibration_waits_for_the_menu()
    {
        using var host = NewGame();
        Assert.True(host.ClickButton(ContentNames.StartButton));
        host.Step(10);
        Press(host, KeyCode.Escape);
        Assert.True(host.Paused);
        Assert.True(host.ClickButton(SettingsScreen.PauseButton));
        host.Step();
        Assert.True(Panel(host).IsOpen);
        // ClickButton returns false for a button that cannot be clicked at the moment; here the
        // open settings panel keeps the calibration out of reach.
        Assert.False(host.ClickButton(CalibrationScreen.OpenButton));
        // A click where RESUME lies lands on the settings' card.
        host.ClickButton(PauseMenu.ResumeButton);
        host.Step();
        Assert.True(host.Paused);
        Assert.True(host.ClickButton(SettingsScreen.Switch("SlowSweep")));
        host.Step();
        // Each Escape closes one layer. The first shuts the settings and leaves the pause menu up,
        // and the second resumes the game.
        Press(host, KeyCode.Escape);
        Assert.False(Panel(host).IsOpen);
        Assert.True(host.Paused);
        Press(host, KeyCode.Escape);
        Assert.False(host.Paused);
        // Turned on mid-level, the assist marks this run.
        Assert.True(host.StepUntil(() => GameController.Instance.runAssisted, 60 * 30));
    }

    [Fact]
    public void Reset_asks_first_then_starts_over_and_keeps_the_settings()
    {
        using var host = NewGame();
        // Something is put in each store the reset deals with: stage and level, gold, and a level
        // grade. A volume and an input offset join them as the values that must survive.
        host.With(() =>
        {
            var gc = GameController.Instance;
            gc.stage = 2;
            gc.level = 3;
            gc.SaveGame();
            MetaController.Instance.gold = 900;
            MetaController.Instance.Save();
            LevelGrades.Record(0, 0, 3);
            GameSettings.MusicVolume.Value = 30;
            InputOffset.Milliseconds = 20;
        });
        host.Step();
        Assert.True(host.ClickButton(SettingsScreen.OpenButton));
        host.Step();
        // The confirming button cannot be clicked until the reset button has been pressed, so one
        // click alone erases nothing.
        Assert.False(host.ClickButton(SettingsScreen.ResetYesButton));
        Assert.True(host.ClickButton(SettingsScreen.ResetButton));
        host.Step();
        // Answering no must leave the save alone, which the stage still being 2 shows. The reset
        // is then asked for again from the start.
        Assert.True(host.ClickButton(SettingsScreen.ResetNoButton));
        host.Step();
        Assert.Equal(2, host.With(() => GameController.Instance.stage));

        Assert.True(host.ClickButton(SettingsScreen.ResetButton));
        host.Step();
        Assert.True(host.ClickButton(SettingsScreen.ResetYesButton));
        host.Step();
        Assert.False(Panel(host).IsOpen);
        host.With(() =>
        {
            Assert.Equal((0, 0), (GameController.Instance.stage, GameController.Instance.level));
            Assert.Equal(0, MetaController.Instance.gold);
            // Record(0, 0, 3) above stored its grade under the key ending in 0_0, so that key must
            // be gone, not merely set to zero.
            Assert.False(PlayerPrefs.HasKey(LevelGrades.KeyPrefix + "0_0"));
            Assert.Equal(30, GameSettings.MusicVolume.Value);
            Assert.Equal(20, InputOffset.Milliseconds);
        });
        Assert.True(host.With(() => UIController.Instance.screenMenu.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_assists_slow_the_sweep_widen_the_sections_and_mark_the_run_on_the_victory_and_in_analytics(bool slow, bool wide)
    {
        using var host = NewGame(seed: 5);
        // The assists are set before the level starts, so its first bar is already built with
        // them.
        host.With(() => { GameSettings.SlowSweep.On = slow; GameSettings.WideSections.On = wide; });
        Assert.True(host.ClickButton(ContentNames.StartButton));
        var bar = host.With(() => GameController.Instance.tapInput);
        Assert.True(host.StepUntil(() => bar.isActiveAndEnabled, 60 * 30));
        var preset = bar.currentPreset;
        // The sweep time is the preset's time divided by the speed factor; with the assist off the
        // divisor is 1 and the preset must come through unchanged.
        Assert.Equal(preset.time / (slow ? GameSettings.SlowSweepSpeed : 1f), bar.inputTime, 4);
        for (int i = 0; i < bar.sections.Count; i++)
            Assert.Equal(preset.sections[i] * (wide ? GameSettings.WideSectionsScale : 1f), bar.sections[i].end - bar.sections[i].start, 4);

        var bot = new QaBot(AutoplayMode.Good, 0);
        // The bot joins only after the bar has been measured, so no tap can end that bar before
        // its time and widths are compared.
        host.AddDriver(bot);
        var ui = host.With(() => UIController.Instance);
        Assert.True(host.StepUntil(() => ui.screenWin.gameObject.activeSelf, 60 * 120), "no victory");
        bool assisted = slow || wide;
        Assert.Equal(assisted, ui.screenWin.assistTag.activeSelf);
        var events = host.Runtime.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("[AnalyticsManager] Log event: ")).ToList();
        // The space after "win" keeps out longer event names that merely begin with those letters.
        // Three matches are expected for one level: its start, its win and its grade.
        var levelEvents = events.Where(m => m.Contains("start_level") || m.Contains("Log event: win ") || m.Contains("level_grade")).ToList();
        Assert.Equal(3, levelEvents.Count);
        // With both assists off this still yields the wide-sections text, but it goes unused,
        // because the check below then looks for the bare word "assist".
        string mark = slow && wide ? "assist => slow_sweep,wide_sections; " : slow ? "assist => slow_sweep; " : "assist => wide_sections; ";
        // One expression serves both cases: an assisted run must carry the exact mark in all three
        // events, and a plain run must not contain "assist" in any of them.
        Assert.All(levelEvents, m => Assert.Equal(assisted, m.Contains(assisted ? mark : "assist")));
    }

    [Fact]
    public void Wide_sections_never_outgrow_the_bar()
    {
        using var host = NewGame();
        host.With(() =>
        {
            GameSettings.WideSections.On = true;
            var bar = GameController.Instance.tapInput;
            // The two sections already fill 0.6 of the bar before widening, which leaves little
            // room once offsets and the gap are taken off.
            var preset = new InputPreset { time = 1f, sections = new[] { 0.3f, 0.3f } };
            bar.RequestInput(preset, _ => { });
            float total = bar.sections.Sum(s => s.end - s.start);
            // The total may not fall below the preset's 0.6, nor exceed what is left after both
            // end offsets and the one gap between two sections. The small 1e-4 allows for float
            // rounding.
            Assert.InRange(total, 0.6f, 1f - bar.startOffset - bar.endOffset - bar.minDistance + 1e-4f);
            // Widening must not eat the gap between the sections either, as a total within the
            // limit would not show that by itself.
            Assert.True(bar.sections[1].start - bar.sections[0].end >= bar.minDistance - 1e-4f);
        });
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void High_contrast_paints_the_next_bar_and_reduced_motion_leaves_out_the_bright_pop()
    {
        using var host = NewGame();
        // The setting is turned on before the level starts, so the first bar to appear is already
        // painted in the new colours.
        host.With(() => GameSettings.HighContrast.On = true);
        Assert.True(host.ClickButton(ContentNames.StartButton));
        var bar = host.With(() => GameController.Instance.tapInput);
        Assert.True(host.StepUntil(() => bar.isActiveAndEnabled, 60 * 30));
        var view = (TapInputViewSword)bar.uiInputView;
        Assert.Equal(BarColours.HighContrast.Section, view.imgSections[0].color);
        Assert.Equal(BarColours.HighContrast.Cursor, view.imgTarget.color);
        Assert.Equal(BarColours.HighContrast.Track, view.imgBar.color);

        // The false pass is the control: it shows that the shape normally has a width after four
        // steps, so a zero scale in the true pass comes from the setting.
        foreach (bool reduced in new[] { false, true })
        {
            var shape = host.With(() =>
            {
                // Set before the effect is created and activated, so the flash starts under the
                // setting being tested.
                GameSettings.ReducedMotion.On = reduced;
                var fx = EngineObject.Instantiate(Effects.ParryFlash());
                fx.SetActive(true);
                return fx.GetComponent<FlashPulse>().shape;
            });
            host.Step(4);
            Assert.Equal(reduced, shape.localScale.X == 0f);
        }
    }

    [Fact]
    public void Every_word_for_the_good_sections_colour_follows_the_high_contrast_bar()
    {
        using var host = NewGame();
        // Whatever the screens show at once, the settings' own words aside (a colour named as a place's name, the
        // first stage's, is no colour of the bar).
        string Shown() => host.With(() =>
        {
            // Disabled texts are left out, and while the settings panel is open the filter drops
            // every text. Shown is therefore called only with the panel closed, or a
            // DoesNotContain check would pass on an empty string.
            var texts = new List<Text>();
            host.Runtime.Scene.FindAllActive(texts);
            return string.Join(" | ", texts.Where(t => t.enabled && !Panel(host).IsOpen).Select(t => t.text));
        });
        Assert.Contains("crosses the green", Shown());
        Assert.True(host.ClickButton(SettingsScreen.OpenButton));
        host.Step();
        Assert.True(host.ClickButton(SettingsScreen.Switch("HighContrast")));
        host.Step();
        Press(host, KeyCode.Escape);
        Assert.Contains("crosses the blue", Shown());
        // Looking for "the green" with its article lets the stage name GREEN ROAD stay on screen,
        // and ignoring case also covers the hint's capitals.
        Assert.DoesNotContain("the green", Shown(), StringComparison.OrdinalIgnoreCase);

        Assert.True(host.ClickButton(ContentNames.StartButton));
        var bar = host.With(() => GameController.Instance.tapInput);
        Assert.True(host.StepUntil(() => bar.isActiveAndEnabled, 60 * 30));
        host.Step();
        Assert.Contains("TAP IN THE BLUE", Shown());
        Assert.DoesNotContain("the green", Shown(), StringComparison.OrdinalIgnoreCase);
        // Switched off while the bar is up, the setting must change the wording within a single
        // step, not just for the next bar.
        host.With(() => GameSettings.HighContrast.On = false);
        host.Step();
        Assert.Contains("TAP IN THE GREEN", Shown());
        Assert.DoesNotContain("the blue", Shown(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Play_with_every_assist_and_comfort_setting_on_allocates_nothing_once_warm()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 2 });
        host.With(() =>
        {
            foreach (var s in new[] { GameSettings.SlowSweep, GameSettings.WideSections, GameSettings.HighContrast, GameSettings.ReducedMotion }) s.On = true;
            // A volume other than the default 100 means that play is measured with the music
            // scaled.
            GameSettings.MusicVolume.Value = 50;
        });
        // A slower sweep changes when things meet, so every kind of meeting comes a few levels later than in the usual warm-up.
        var f = PlayMeasure.Run(host, 16, AutoplayMode.Good, prepare: false, warmupLevels: 11);
        // The minimum of 3000 frames gives the zero below its weight, since a very short run could
        // allocate nothing by chance.
        Assert.True(f.SteadyFrames >= 3000, $"only {f.SteadyFrames} frames of play");
        Assert.Equal(0, f.SteadyBytes);
        // Confirms that the assists were really in force during the measured play, so the result
        // is not that of an ordinary run.
        Assert.True(host.With(() => GameController.Instance.runAssisted));
    }
}
