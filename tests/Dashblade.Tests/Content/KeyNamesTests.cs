using System.Reflection;
using System.Text.RegularExpressions;
using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.UI;

namespace Dashblade.Tests.Content;

/// <summary>
/// The hints that name keys follow the device in the player's hands: after a pad's press they name its
/// buttons, after a key's or a click's the keyboard's and the mouse's again, on every screen, through the
/// game's own pad input. Every pad word comes from the text table.
/// </summary>
public class KeyNamesTests
{
    /// <summary>Every text of the table that names keys, with its pad twin (the entry named the same with "Pad" after it).</summary>
    private static readonly (string keys, string pad)[] Pairs = typeof(Texts).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(string) && f.Name.EndsWith("Pad", StringComparison.Ordinal))
        .Select(f => ((string)typeof(Texts).GetField(f.Name[..^3])!.GetValue(Texts.Current), (string)f.GetValue(Texts.Current)))
        .ToArray();

    /// <summary>Words for the keyboard or the mouse (a click of the calibration's beat is a sound, not the mouse's).</summary>
    private static readonly Regex KeyboardWords = new(@"\b(space|enter|esc|escape|tab|shift|arrows?|mouse|keyboard|keys?)\b|\b(a|left|right) click\b", RegexOptions.IgnoreCase);

    /// <summary>
    /// A text that is no word of the game's: a number or a sign, a hero's name (the heroes' data names them: the
    /// labels called Name, on a hero's slot and on its reveal), or the developer panel's English opener.
    /// </summary>
    internal static bool NotWords(Text t)
        => Regex.IsMatch(t.text, @"^[0-9+\-%., ]+$")
           || t.gameObject.name == "Name"
           || t.transform.parent?.gameObject.name == ContentNames.DevButton;

    /// <summary>A pad plugged into a game: every call is one frame of held buttons and stick.</summary>
    internal sealed class Pad(GameHost host)
    {
        private readonly GamepadInput pad = new();

        public void Frame(PadButtons held = PadButtons.None, Vector2 stick = default)
        {
            pad.Write(host.Runtime.Input, true, held, stick);
            host.Step();
        }

        public void Press(PadButtons button)
        {
            Frame(button);
            Frame();
        }
    }

    internal static GameHost NewGame() => new(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });

    /// <summary>Each screen brought up by clicks and keys, and how many of its texts name keys (a hint's pair).</summary>
    public static TheoryData<string, int> ScreenNames => new()
    {
        { "menu", 0 }, { "settings", 0 }, { "calibration", 0 }, { "pause menu", 0 }, { "in a run, at the first bar", 1 },
        { "at the chest", 0 }, { "victory", 0 }, { "victory, a hero unlocked", 0 }, { "defeat", 0 },
    };

    internal static readonly Dictionary<string, Action<GameHost>> Setups = new()
    {
        ["menu"] = host => { },
        ["settings"] = host => Assert.True(host.ClickButton(SettingsScreen.OpenButton)),
        ["calibration"] = host =>
        {
            Assert.True(host.ClickButton(SettingsScreen.OpenButton));
            host.Step();
            Assert.True(host.ClickButton(CalibrationScreen.OpenButton));
        },
        ["pause menu"] = host =>
        {
            Assert.True(host.ClickButton(ContentNames.StartButton));
            host.Step(30);
            host.PressKey(KeyCode.Escape);
            host.Step();
            Assert.True(host.Paused);
        },
        ["in a run, at the first bar"] = host => ToFirstBar(host),
        ["at the chest"] = host =>
        {
            Assert.True(host.ClickButton(ContentNames.StartButton));
            var bot = new QaBot(AutoplayMode.Good, 0);
            host.AddDriver(bot);
            var hint = host.With(() => UIController.Instance.screenInGame.uiTapHint);
            Assert.True(host.StepUntil(() => hint.activeInHierarchy, 60 * 120));
            host.RemoveDriver(bot);
        },
        ["victory"] = host =>
        {
            host.With(() => GameController.Instance.Win());
            host.StepSeconds(3);
        },
        ["victory, a hero unlocked"] = host =>
        {
            var ui = host.With(() => UIController.Instance);
            for (int i = 0; i < 50 && !ui.screenWin.Revealing; i++)
            {
                if (i > 0) Assert.True(host.ClickButton(ContentNames.NextButton));
                host.Step();
                host.With(() => GameController.Instance.TestWin());
                Assert.True(host.StepUntil(() => ui.screenWin.gameObject.activeSelf, 60));
            }
            Assert.True(ui.screenWin.Revealing);
            host.StepSeconds(4);
            Assert.True(ui.screenWin.modelContainer.transform.childCount > 0);
        },
        ["defeat"] = host =>
        {
            Assert.True(host.ClickButton(ContentNames.StartButton));
            var bot = new QaBot(AutoplayMode.Fail, 0);
            host.AddDriver(bot);
            var ui = host.With(() => UIController.Instance);
            Assert.True(host.StepUntil(() => ui.currentScreen == ui.screenLoose, 60 * 60));
            host.RemoveDriver(bot);
        },
    };

    internal static void ToFirstBar(GameHost host)
    {
        Assert.True(host.ClickButton(ContentNames.StartButton));
        var bar = host.With(() => GameController.Instance.tapInput);
        Assert.True(host.StepUntil(() => bar.enabled, 60 * 20));
        host.Step();
    }

    /// <summary>Every text up on the screens now, by label.</summary>
    internal static Dictionary<Text, string> Shown(GameHost host) => host.With(() =>
    {
        var texts = new List<Text>();
        host.Runtime.Scene.FindAllActive(texts);
        return texts.Where(t => t.enabled && !string.IsNullOrEmpty(t.text)).ToDictionary(t => t, t => t.text);
    });

    [Fact]
    public void Every_text_that_names_keys_has_a_pad_twin_in_the_table()
    {
        Assert.NotEmpty(Pairs);
        foreach (var (keys, pad) in Pairs)
        {
            Assert.Matches(KeyboardWords, keys);
            Assert.False(string.IsNullOrWhiteSpace(pad));
            Assert.DoesNotMatch(KeyboardWords, pad);
        }
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void After_a_pad_press_the_screen_names_the_pads_buttons_and_after_a_key_press_the_keys_again(string screen, int hints)
    {
        using var host = NewGame();
        var pad = new Pad(host);
        pad.Frame();
        Setups[screen](host);
        host.Step();

        var byKeys = Shown(host);
        var hinted = byKeys.Where(s => Pairs.Any(p => p.keys == s.Value)).Select(s => s.Key).ToList();
        Assert.Equal(hints, hinted.Count);
        string Twin(string keys) => Pairs.Single(p => p.keys == keys).pad;

        // A d-pad push only moves the ring: the screen stays, and names the pad.
        pad.Press(PadButtons.DpadDown);
        var byPad = Shown(host);
        foreach (var label in hinted) Assert.Equal(Twin(byKeys[label]), byPad[label]);
        Assert.DoesNotContain(byPad.Values, t => KeyboardWords.IsMatch(t));

        // An arrow key: the keyboard's words are back, the very ones shown before.
        host.PressKey(KeyCode.Up);
        host.Step(2);
        var again = Shown(host);
        foreach (var label in hinted) Assert.Equal(byKeys[label], again[label]);
        Assert.DoesNotContain(again.Values, t => Pairs.Any(p => p.pad == t));
    }

    [Fact]
    public void A_run_started_by_the_pad_shows_its_buttons_at_the_first_bar_until_a_key_or_a_click()
    {
        var (keys, padWords) = Pairs.Single(p => p.keys == Texts.Current.FirstTapKeys);
        using var host = NewGame();
        var pad = new Pad(host);
        pad.Frame();
        host.Step();
        // PLAY by a face button: the main control.
        pad.Press(PadButtons.FaceDown);
        var bar = host.With(() => GameController.Instance.tapInput);
        Assert.True(host.StepUntil(() => bar.enabled, 60 * 20));
        host.Step();
        var hint = host.With(() => UIController.Instance.screenInGame.GetComponentInChildren<FirstTapHint>(true));
        var label = hint.hint.GetComponentsInChildren<Text>().Single(t => t.gameObject.name == "Keys");
        Assert.True(label.isActiveAndEnabled);
        Assert.Equal(padWords, label.text);

        // The mouse only moved, the stick only wobbled: still the pad's words.
        host.Runtime.Input.SetPointer(new Vector2(100, 100), false, false);
        host.Step();
        pad.Frame(stick: new Vector2(0.4f, 0f));
        pad.Frame();
        Assert.Equal(padWords, label.text);

        // A key, then the stick pushed, then a click on the pause control (a click taps nothing there).
        host.PressKey(KeyCode.Right);
        host.Step();
        Assert.Equal(keys, label.text);
        pad.Frame(stick: new Vector2(0f, -0.9f));
        pad.Frame();
        Assert.Equal(padWords, label.text);
        Assert.True(host.ClickButton(ContentNames.PauseButton));
        host.Step();
        Assert.True(host.Paused);
        Assert.Equal(keys, label.text);
    }

    [Fact]
    public void A_replay_shows_the_pads_words_where_the_run_showed_them()
    {
        string recorded;
        var seen = new List<string>();
        using (var host = NewGame())
        {
            var recorder = new ReplayRecorder(host, 3);
            host.Recorder = recorder;
            var pad = new Pad(host);
            pad.Frame();
            host.Step();
            pad.Press(PadButtons.FaceRight);
            var bar = host.With(() => GameController.Instance.tapInput);
            Assert.True(host.StepUntil(() => bar.enabled, 60 * 20));
            host.Step();
            seen.Add(KeysLabel(host).text);
            host.PressKey(KeyCode.Left);
            host.Step();
            seen.Add(KeysLabel(host).text);
            recorded = recorder.Text();
        }
        Assert.Equal(new[] { Texts.Current.FirstTapKeysPad, Texts.Current.FirstTapKeys }, seen);

        var replay = Replay.Parse(recorded, "recorded");
        using var again = NewGame();
        var player = new ReplayPlayer(replay);
        again.AddDriver(player);
        var replayed = new List<string>();
        while (!player.Done)
        {
            player.StepFrame(again);
            var label = KeysLabel(again);
            if (label.isActiveAndEnabled && (replayed.Count == 0 || replayed[^1] != label.text)) replayed.Add(label.text);
        }
        Assert.Equal(seen, replayed);
    }

    internal static Text KeysLabel(GameHost host) => host.With(() => UIController.Instance.screenInGame.GetComponentInChildren<FirstTapHint>(true))
        .hint.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Keys");
}

/// <summary>
/// What must run with no other test beside it: allocations counted on this thread, and a text table of its
/// own, which is the whole process's while it is set.
/// </summary>
[Collection(nameof(MeasuredAlone))]
public class KeyNamesAloneTests
{
    [Fact]
    public void At_the_first_bar_presses_of_either_device_allocate_nothing_once_warm_and_a_change_only_swaps_the_words()
    {
        using var host = KeyNamesTests.NewGame();
        var pad = new KeyNamesTests.Pad(host);
        pad.Frame();
        KeyNamesTests.ToFirstBar(host);
        var label = KeyNamesTests.KeysLabel(host);
        // Warm: one round of what is counted below, the ring walked both ways and each device's words shown.
        for (int i = 0; i < 5; i++) pad.Press(i % 2 == 0 ? PadButtons.DpadLeft : PadButtons.DpadRight);
        host.PressKey(KeyCode.Left);
        host.Step();
        pad.Frame(stick: new Vector2(0.9f, 0f));
        pad.Frame();
        pad.Press(PadButtons.DpadLeft);
        Assert.True(label.isActiveAndEnabled);
        // Where the bytes went, if any: made room for before counting, so the record itself allocates nothing.
        var steps = new long[3 * 20];
        int gcs = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long mark = before;
        void Note(int step)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            steps[step] = now - mark;
            mark = now;
        }
        for (int i = 0; i < 20; i++)
        {
            pad.Press(i % 2 == 0 ? PadButtons.DpadLeft : PadButtons.DpadRight);
            Note(3 * i);
            if (i % 5 == 4)
            {
                host.PressKey(KeyCode.Left);
                host.Step();
                Note(3 * i + 1);
                Assert.Same(Texts.Current.FirstTapKeys, label.text);
                pad.Frame(stick: new Vector2(0.9f, 0f));
                pad.Frame();
                Note(3 * i + 2);
            }
            Assert.Same(Texts.Current.FirstTapKeysPad, label.text);
        }
        Assert.True(label.isActiveAndEnabled, "the bar closed before the presses were done");
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        string[] kinds = ["pad press", "key", "stick"];
        Assert.True(total == 0, $"{total} B allocated: " + string.Join(", ", steps.Select((b, k) => (b, k)).Where(x => x.b != 0)
            .Select(x => $"{kinds[x.k % 3]} {x.k / 3}: {x.b} B")) + $"; collections meanwhile: {GC.CollectionCount(0) - gcs}");
    }

    [Fact]
    public void Every_word_on_every_screen_comes_from_the_text_table_by_keys_and_by_pad()
    {
        // A table whose every entry is marked at both ends: a word built elsewhere, or stuck to a table's, shows unmarked.
        var marked = new Texts();
        foreach (var f in typeof(Texts).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)))
            f.SetValue(marked, "⟨" + (string)f.GetValue(Texts.Current) + "⟩");
        var table = Texts.Current;
        var loose = new List<string>();
        Texts.Current = marked;
        try
        {
            foreach (var (screen, setup) in KeyNamesTests.Setups)
            {
                using var host = KeyNamesTests.NewGame();
                var pad = new KeyNamesTests.Pad(host);
                pad.Frame();
                setup(host);
                host.Step();
                void Check(string how) => loose.AddRange(KeyNamesTests.Shown(host)
                    .Where(s => !KeyNamesTests.NotWords(s.Key) && !(s.Value.StartsWith('⟨') && s.Value.EndsWith('⟩')))
                    .Select(s => $"{screen}, {how}: {s.Key.gameObject.name} \"{s.Value}\""));
                Check("by keys");
                pad.Press(PadButtons.DpadDown);
                Check("by pad");
                Assert.DoesNotContain(KeyNamesTests.Shown(host).Values, t => t == marked.FirstTapKeys);
            }
        }
        finally
        {
            Texts.Current = table;
        }
        Assert.Empty(loose);
    }
}
