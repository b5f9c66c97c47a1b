/*
 * Plays the game's screens through a GameHost with clicks and key presses, and checks what is
 * drawn and which screen is current. The layout tests read the UI's draw list after a layout
 * update, so they judge the rectangles as drawn, and they switch some screens and hints on
 * directly instead of playing up to them. The other tests press keys and step the host, then look
 * at the pause state, the clock, the log or the saved file. Static lookups such as
 * UIController.Instance go through host.With.
 */
using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.UI;

namespace Dashblade.Tests.Content;

/// <summary>The real screens as a desktop player meets them: any window, keyboard alone, pause, feedback.</summary>
public class DesktopScreensTests
{
    private static GameHost NewGame(int width = 1080, int height = 1920, Rect? safeArea = null, string dataDir = null, int seed = 3) => new(new GameHostOptions
    {
        Seed = seed, BuildScene = GameScene.Build, ScreenWidth = width, ScreenHeight = height, SafeArea = safeArea, DataDir = dataDir,
    });

    /// <summary>
    /// Presses all the given keys within one frame, since the only step comes after the loop. Keys
    /// that must act one after another, such as repeated arrows, need a call each.
    /// </summary>
    private static void PressKeys(GameHost host, params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            host.PressKey(k);
            // Space and Return are also reported as the tap key, so a test using them covers both
            // routes by which they can act.
            if (k is KeyCode.Space or KeyCode.Return) host.Runtime.Input.PressTapKey();
        }
        host.Step();
    }

    /// <summary>Every visible label (with text) and every control, as drawn: labels inside a control count as the control.</summary>
    private static List<(string name, Rect rect)> ControlsAndLabels(GameHost host, GameObject under = null)
    {
        var ui = host.Runtime.UI;
        // The draw list is read outside a frame here, so the layout is brought up to date first;
        // otherwise objects just switched on by a test could be missing or misplaced.
        ui.UpdateLayout();
        var found = new List<(string, Rect)>();
        foreach (var item in ui.DrawList)
        {
            var go = item.graphic.gameObject;
            // Invisible items and full-screen graphics are left out, because a dim behind a panel
            // would overlap everything on it.
            if (item.alpha < 0.01f || item.graphic.coversScreen) continue;
            if (under != null && !IsUnder(go.transform, under.transform)) continue;
            // A button counts once, through its target graphic. Its other graphics and its caption
            // are skipped, or the caption would be reported as overlapping its own button.
            if (go.GetComponent<Button>() is Button b && ReferenceEquals(b.targetGraphic, item.graphic)) found.Add((go.name, item.screenRect));
            else if (item.graphic is Text t && !string.IsNullOrEmpty(t.text) && go.GetComponentInParent<Button>() == null) found.Add((go.transform.parent.gameObject.name + "/" + go.name, item.screenRect));
        }
        return found;
    }

    /// <summary>
    /// The root counts as under itself, as the walk up the parents starts at t.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (; t != null; t = t.parent) if (ReferenceEquals(t, root)) return true;
        return false;
    }

    private static void AssertLaidOut(GameHost host, string what, GameObject under = null)
    {
        var items = ControlsAndLabels(host, under);
        // An empty list would pass the loops below without checking anything.
        Assert.NotEmpty(items);
        float w = host.Runtime.Screen.width, h = host.Runtime.Screen.height;
        // Half a pixel of slack absorbs rounding in the layout.
        foreach (var (name, r) in items)
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f, $"{what}: {name} {r} lies outside the {w}×{h} play area");
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, ra) = items[i];
                var (b, rb) = items[j];
                // The shared width and height of the two rectangles. Spans 0 to 100 and 90 to 200
                // share 100 - 90 = 10, while a gap gives a negative number. Both must exceed half
                // a pixel to be an overlap, so neighbours that merely touch pass.
                float ox = MathF.Min(ra.xMax, rb.xMax) - MathF.Max(ra.x, rb.x), oy = MathF.Min(ra.yMax, rb.yMax) - MathF.Max(ra.y, rb.y);
                Assert.False(ox > 0.5f && oy > 0.5f, $"{what}: {a} {ra} overlaps {b} {rb}");
            }
    }

    private static void AssertDimCoversScreen(GameHost host, string what)
    {
        var ui = host.Runtime.UI;
        ui.UpdateLayout();
        var dims = ui.DrawList.Where(d => d.graphic.gameObject.name == "Dim").ToList();
        Assert.NotEmpty(dims);
        // Compared with the whole screen and not the safe area: a dim that stopped at the notch
        // would leave a bright strip.
        foreach (var d in dims) Assert.Equal(new Rect(0, 0, host.Runtime.Screen.width, host.Runtime.Screen.height), d.screenRect);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Every_screen_fits_the_play_area_of_the_window_without_overlaps_and_dims_all_of_it(int windowW, int windowH)
    {
        // The host gets the play area, not the window. At 9:16 an 800×600 window leaves an area
        // 600 high and about 338 wide.
        var area = Letterbox.Fit(windowW, windowH);
        int w = (int)area.width, h = (int)area.height;
        // A notch at the top and a bar at the bottom, as --safe-area reports them.
        using var host = NewGame(w, h, new Rect(0, h * 0.03f, w, h * 0.92f));
        host.Step();
        var ui = host.With(() => UIController.Instance);
        var gc = host.With(() => GameController.Instance);
        AssertLaidOut(host, "menu");

        Assert.True(host.ClickButton(ContentNames.StartButton));
        Assert.True(host.StepUntil(() => gc.tapInput.enabled, 60 * 20), "no timing bar");
        // Everything that can be up at the bar at once: the first-launch hint, the tutorial finger, a pop-up.
        host.With(() =>
        {
            ui.screenInGame.uiTutorFinger.SetActive(true);
            ui.screenInGame.GetComponentInChildren<TapFeedbackPopup>(true).Show(TapGrade.TooEarly);
        });
        AssertLaidOut(host, "timing bar");
        host.With(() =>
        {
            ui.screenInGame.uiTutorFinger.SetActive(false);
            ui.screenInGame.uiTapHint.SetActive(true);
        });
        host.Step();
        AssertLaidOut(host, "chest");

        host.With(() => ui.ChangeScreen(ui.screenLoose));
        AssertLaidOut(host, "defeat");
        AssertDimCoversScreen(host, "defeat");
        host.With(() => ui.ChangeScreen(ui.screenWin));
        ui.screenWin.assistTag.SetActive(true);
        AssertLaidOut(host, "victory");
        AssertDimCoversScreen(host, "victory");

        // Taken before Escape, because the victory screen's controls are no longer listed once the
        // pause menu is up.
        var next = ControlsAndLabels(host).Single(i => i.name == ContentNames.NextButton).rect;
        PressKeys(host, KeyCode.Escape);
        Assert.True(host.Paused);
        AssertDimCoversScreen(host, "pause");
        AssertLaidOut(host, "pause", host.PauseMenu.gameObject);
        // Nothing of the victory screen shows round the menu, and it takes no press.
        Assert.Equal(ControlsAndLabels(host, host.PauseMenu.gameObject).Count, ControlsAndLabels(host).Count);
        // Nothing at all under that point is fine too; only the NEXT button itself is a failure.
        var hit = host.Runtime.UI.TopmostAt(next.center);
        Assert.False(hit != null && hit.gameObject.name == ContentNames.NextButton, "the victory screen's NEXT can be pressed through the pause menu");

        // The settings over the pause menu, and with the reset's question up.
        Assert.True(host.ClickButton(SettingsScreen.PauseButton));
        host.Step();
        AssertLaidOut(host, "settings", host.SettingsPanel.gameObject);
        Assert.True(host.ClickButton(SettingsScreen.ResetButton));
        host.Step();
        AssertLaidOut(host, "settings asking", host.SettingsPanel.gameObject);
    }

    [Fact]
    public void A_safe_area_given_for_the_default_window_fits_the_screens_alike_in_a_window_of_another_size()
    {
        // Returns the defeat title's rectangle in canvas units, which can be compared between
        // windows of different pixel sizes.
        Rect TitleIn(int w, int h)
        {
            // The host is made at the default size; the window's first frame may already have another.
            using var host = NewGame(540, 960, new Rect(0, 50, 540, 830));
            host.Runtime.Screen.width = w;
            host.Runtime.Screen.height = h;
            host.Step();
            var ui = host.With(() => UIController.Instance);
            host.With(() => ui.ChangeScreen(ui.screenLoose));
            var title = host.With(() => ui.screenLoose.transform.Find("Title").GetComponent<RectTransform>());
            return host.With(() => title.CanvasRect);
        }
        var atDefault = TitleIn(540, 960);
        var letterboxed = TitleIn(338, 600);
        // Within the rounding of a 338-pixel-wide play area to 9:16.
        Assert.InRange(letterboxed.y - atDefault.y, -3f, 3f);
        Assert.InRange(letterboxed.height - atDefault.height, -3f, 3f);
    }

    [Fact]
    public void Space_and_enter_press_play_revive_and_next()
    {
        using var host = NewGame();
        host.Step();
        var ui = host.With(() => UIController.Instance);
        PressKeys(host, KeyCode.Space);
        Assert.Same(ui.screenInGame, ui.currentScreen);

        // The bot fails the inputs to reach the defeat screen. It is removed before Return is
        // pressed, so that the revive can only come from the keyboard.
        var bot = new QaBot(AutoplayMode.Fail, 0);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => ui.currentScreen == ui.screenLoose, 60 * 60));
        host.RemoveDriver(bot);
        PressKeys(host, KeyCode.Return);
        Assert.Same(ui.screenInGame, ui.currentScreen);

        host.With(() => GameController.Instance.Win());
        Assert.Same(ui.screenWin, ui.currentScreen);
        PressKeys(host, KeyCode.Space);
        Assert.Same(ui.screenMenu, ui.currentScreen);
    }

    [Fact]
    public void Esc_pauses_everything_until_resumed_and_restart_level_brings_the_level_back()
    {
        using var host = NewGame();
        host.Step();
        var ui = host.With(() => UIController.Instance);
        host.ClickButton(ContentNames.StartButton);
        host.Step(60);
        var gc = host.With(() => GameController.Instance);
        float z = gc.player.transform.position.Z;
        double time = host.Runtime.Time.timeAsDouble;

        PressKeys(host, KeyCode.Escape);
        host.Step(120);
        Assert.True(host.Paused);
        Assert.True(host.Runtime.Audio.Paused);
        // Position and game time are compared exactly: after more than 120 paused frames not even
        // one may have moved them.
        Assert.Equal(z, gc.player.transform.position.Z);
        Assert.Equal(time, host.Runtime.Time.timeAsDouble);
        // A tap while paused reaches neither the game nor the screens under the menu.
        host.Tap();
        host.Step();
        Assert.Same(ui.screenInGame, ui.currentScreen);

        PressKeys(host, KeyCode.Space); // Resume is the menu's main control
        Assert.False(host.Paused);
        Assert.False(host.Runtime.Audio.Paused);
        // The clock is given a few frames to run, as a pause that ended in name only would leave
        // it at the old value.
        host.Step(10);
        Assert.True(host.Runtime.Time.timeAsDouble > time, "game time stood still after the resume");

        PressKeys(host, KeyCode.Escape);
        Assert.True(host.ClickButton(PauseMenu.RestartButton));
        host.Step();
        Assert.False(host.Paused);
        Assert.Same(ui.screenMenu, ui.currentScreen);
        // The count covers the whole run of the host, so a restart that loaded the level twice
        // would make it three.
        Assert.Equal(2, host.Runtime.Log.Count("RestartGame 0 0"));
    }

    [Fact]
    public void Quit_from_the_pause_menu_by_keyboard_saves_and_ends_with_status_zero()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dashblade-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = NewGame(dataDir: dir))
            {
                host.Step();
                // Only set, with no save asked for, so that the value can reach the file just
                // through the quit.
                host.With(() => PlayerPrefs.SetInt("UNSAVED_PROBE", 7));
                PressKeys(host, KeyCode.Escape);
                // The first arrow shows the focus, on Resume; three more down (Settings, Restart level) is Quit.
                PressKeys(host, KeyCode.Down);
                Assert.Equal(PauseMenu.ResumeButton, host.Runtime.UI.FocusedButton?.gameObject.name);
                PressKeys(host, KeyCode.Down);
                Assert.Equal(SettingsScreen.PauseButton, host.Runtime.UI.FocusedButton?.gameObject.name);
                PressKeys(host, KeyCode.Down);
                PressKeys(host, KeyCode.Down);
                Assert.Equal(PauseMenu.QuitButton, host.Runtime.UI.FocusedButton?.gameObject.name);
                // Focus alone is not enough: the ring that shows it has to be among the things
                // drawn.
                Assert.NotNull(host.Runtime.UI.DrawList.FirstOrDefault(d => d.graphic == host.Runtime.UI.FocusRing).graphic);
                PressKeys(host, KeyCode.Return);
                Assert.True(host.Finished);
                Assert.Equal(0, host.ExitCode);
                // Read while the host is still alive, so the save must come from quitting and not
                // from disposing. The Replace lets the check pass whether or not the file has a
                // space after the colon.
                Assert.Contains("\"UNSAVED_PROBE\": 7", File.ReadAllText(Path.Combine(dir, "prefs.json")).Replace("\":7", "\": 7"));
            }
        }
        finally
        {
            // A failed clean-up is swallowed so that it can't hide the test's own result. This
            // covers a folder that was never made, whose exception is an IOException too.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
