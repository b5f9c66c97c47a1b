using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.UI;

namespace Dashblade.Tests.Content;

/// <summary>
/// The real screens played with a gamepad alone, through the game's own pad input: the ring reaches every
/// control a click could press, never gets stuck, and a face button presses what it rings; at the bar a pad
/// press is judged exactly as a key press of the same moment.
/// </summary>
public class GamepadScreensTests
{
    private static readonly KeyCode[] Directions = { KeyCode.Up, KeyCode.Down, KeyCode.Left, KeyCode.Right };

    /// <summary>A pad plugged into a game: every call is one frame of held buttons and stick, let go in the frame after.</summary>
    private sealed class Pad(GameHost host)
    {
        private readonly GamepadInput pad = new();
        private int pushes, faces;

        public void Frame(PadButtons held = PadButtons.None, Vector2 stick = default, int quickTaps = 0, float tapAge = 0f)
        {
            pad.Write(host.Runtime.Input, true, held, stick, quickTaps, tapAge);
            host.Step();
        }

        /// <summary>One push in a direction, by the d-pad and the stick in turn.</summary>
        public void Push(KeyCode dir)
        {
            var v = dir switch { KeyCode.Up => new Vector2(0, 1), KeyCode.Down => new Vector2(0, -1), KeyCode.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
            if (pushes++ % 2 == 0)
                Frame(dir switch { KeyCode.Up => PadButtons.DpadUp, KeyCode.Down => PadButtons.DpadDown, KeyCode.Left => PadButtons.DpadLeft, _ => PadButtons.DpadRight });
            else Frame(stick: v * 0.9f);
            Frame();
        }

        /// <summary>A press of a face button, each of the four in turn.</summary>
        public void Face()
        {
            Frame((faces++ % 4) switch { 0 => PadButtons.FaceDown, 1 => PadButtons.FaceRight, 2 => PadButtons.FaceLeft, _ => PadButtons.FaceUp });
            Frame();
        }

        public void Start()
        {
            Frame(PadButtons.Start);
            Frame();
        }
    }

    private static GameHost NewGame() => new(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });

    /// <summary>Every button or text box that a click at its centre would press: what the pad must reach.</summary>
    private static List<Behaviour> Clickable(GameHost host) => host.With(() =>
    {
        var ui = host.Runtime.UI;
        ui.UpdateLayout();
        var all = new List<Behaviour>();
        host.Runtime.Scene.FindAllActive(all);
        return all.Where(c => c is Button { onClick.HasListeners: true } or InputField)
            .Where(c => ReferenceEquals(ui.TopmostAt(ui.GetScreenRect(c.GetComponent<RectTransform>()).center), c))
            .ToList();
    });

    private static string Name(Behaviour c) => c?.gameObject.name ?? "nothing";

    /// <summary>Each screen the game has, brought up; the pad then takes over.</summary>
    public static TheoryData<string> ScreenNames => new(Setups.Keys);

    private static readonly Dictionary<string, Action<GameHost, Pad>> Setups = new()
    {
        ["menu"] = (host, pad) => { },
        ["menu, a hero to choose and two for sale"] = (host, pad) => host.With(() =>
        {
            var meta = MetaController.Instance;
            meta.heroes.Single(h => h.alias == "axe").state = HeroState.Unlocked;
            meta.gold = 3000;
            UIController.Instance.screenMenu.Show();
        }),
        ["menu, every hero unlocked"] = (host, pad) => host.With(() =>
        {
            MetaController.Instance.DevUnlockAll();
            UIController.Instance.screenMenu.Show();
        }),
        ["settings"] = (host, pad) => Assert.True(host.ClickButton(SettingsScreen.OpenButton)),
        ["settings, asking before a reset"] = (host, pad) =>
        {
            Assert.True(host.ClickButton(SettingsScreen.OpenButton));
            host.Step();
            Assert.True(host.ClickButton(SettingsScreen.ResetButton));
        },
        ["calibration, beating"] = (host, pad) =>
        {
            Assert.True(host.ClickButton(SettingsScreen.OpenButton));
            host.Step();
            Assert.True(host.ClickButton(CalibrationScreen.OpenButton));
        },
        ["calibration, tapped along by the pad"] = (host, pad) =>
        {
            Assert.True(host.ClickButton(SettingsScreen.OpenButton));
            host.Step();
            Assert.True(host.ClickButton(CalibrationScreen.OpenButton));
            host.Step();
            var panel = host.SettingsPanel.calibration;
            for (int i = 0; i < 60 * 30 && panel.running; i++)
            {
                // A face press in each frame that plays a beat: nothing is ringed, so it is a tap.
                if (host.Runtime.Time.realtimeSinceStartupAsDouble + GameHost.FixedStep >= panel.nextBeatAt) pad.Face();
                else pad.Frame();
            }
            Assert.NotNull(panel.proposal);
        },
        ["developer panel"] = (host, pad) => Assert.True(host.ClickButton(ContentNames.DevButton)),
        ["in a run, at the bar"] = (host, pad) =>
        {
            Assert.True(host.ClickButton(ContentNames.StartButton));
            var bar = host.With(() => GameController.Instance.tapInput);
            Assert.True(host.StepUntil(() => bar.enabled, 60 * 20));
        },
        ["pause menu"] = (host, pad) =>
        {
            Assert.True(host.ClickButton(ContentNames.StartButton));
            host.Step(30);
            pad.Start();
            Assert.True(host.Paused);
        },
        ["settings over the pause menu"] = (host, pad) =>
        {
            Assert.True(host.ClickButton(ContentNames.StartButton));
            host.Step(30);
            pad.Start();
            Assert.True(host.ClickButton(SettingsScreen.PauseButton));
        },
        ["victory"] = (host, pad) =>
        {
            host.With(() => GameController.Instance.Win());
            host.StepSeconds(3);
            Assert.True(host.With(() => UIController.Instance.screenWin.panelDoubleReward.activeSelf));
        },
        ["defeat"] = (host, pad) =>
        {
            Assert.True(host.ClickButton(ContentNames.StartButton));
            var bot = new QaBot(AutoplayMode.Fail, 0);
            host.AddDriver(bot);
            var ui = host.With(() => UIController.Instance);
            Assert.True(host.StepUntil(() => ui.currentScreen == ui.screenLoose, 60 * 60));
            host.RemoveDriver(bot);
        },
    };

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void The_pad_alone_rings_every_control_of_the_screen_and_a_face_button_presses_the_ringed_one(string screen)
    {
        using var host = NewGame();
        var pad = new Pad(host);
        pad.Frame();
        Setups[screen](host, pad);
        pad.Frame();
        var ui = host.Runtime.UI;
        var controls = Clickable(host);
        Assert.NotEmpty(controls);

        // Walk the ring over the screen, pushing each way from each control reached, always through pushes
        // whose outcome is known by then; a control it cannot leave ends the walk with ways untried.
        var next = new Dictionary<(Behaviour, KeyCode), Behaviour>();
        pad.Push(KeyCode.Down);
        var at = ui.FocusedControl;
        Assert.True(at != null, $"{screen}: the first push rings nothing");
        void WalkTo(Behaviour target)
        {
            foreach (var dir in PathTo(next, at, target))
            {
                pad.Push(dir);
                Assert.Same(next[(at, dir)], ui.FocusedControl);
                at = ui.FocusedControl;
            }
        }
        while (true)
        {
            var (from, untried) = NearestUntried(next, at);
            if (from == null) break;
            WalkTo(from);
            pad.Push(untried);
            next[(at, untried)] = ui.FocusedControl;
            Assert.True(ui.FocusedControl != null, $"{screen}: {Name(at)} lost the ring on {untried}");
            at = ui.FocusedControl;
        }
        var reached = next.Keys.Select(k => k.Item1).Concat(next.Values).Distinct().ToList();
        Assert.Empty(controls.Except(reached).Select(Name));
        Assert.Empty(reached.Except(controls).Select(Name));
        foreach (var from in reached)
        {
            var strands = reached.Where(to => !ReferenceEquals(to, from) && PathTo(next, from, to) == null).Select(Name).ToList();
            Assert.True(strands.Count == 0, $"{screen}: from {Name(from)} the ring never gets to {string.Join(", ", strands)}");
        }

        // A face button presses the ringed control, whichever it is; the presses are only counted, so the screen stays.
        var pressed = new List<Behaviour>();
        foreach (var b in controls.OfType<Button>())
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() => pressed.Add(b));
        }
        foreach (var c in controls)
        {
            WalkTo(c);
            Assert.Same(c, ui.FocusedControl);
            Assert.Contains(ui.DrawList, d => ReferenceEquals(d.graphic, ui.FocusRing));
            pressed.Clear();
            pad.Face();
            if (c is not InputField) Assert.Equal(new[] { Name(c) }, pressed.Select(Name));
            else
            {
                // A box starts its editing; the next face press ends it, with the ring left on the box.
                Assert.Same(c, ui.FocusedField);
                pad.Face();
                Assert.Null(ui.FocusedField);
            }
        }
    }

    [Fact]
    public void At_the_bar_a_pad_press_is_judged_exactly_as_a_key_press_of_the_same_moment()
    {
        using var byKey = NewGame();
        using var byPad = NewGame();
        var pad = new Pad(byPad);
        var judged = new[] { new List<string>(), new List<string>() };
        var hosts = new[] { byKey, byPad };
        for (int i = 0; i < 2; i++)
        {
            var host = hosts[i];
            var seen = judged[i];
            host.Runtime.Input.PressTimesKnown = true;
            host.Step();
            host.With(() =>
            {
                // Past the tutorial, with an offset that moves every timed press.
                InputOffset.Milliseconds = 20;
                var gc = GameController.Instance;
                gc.stage = 1;
                gc.level = 0;
                gc.RestartGame();
                gc.tapInput.onGraded += (grade, tapped) => seen.Add(FormattableString.Invariant(
                    $"{grade} {tapped} {gc.tapInput.result} {gc.tapInput.judgedValue:R} {gc.tapInput.judgedTime:R}"));
            });
        }
        pad.Frame();
        byKey.Step();
        Assert.True(byKey.ClickButton(ContentNames.StartButton));
        Assert.True(byPad.ClickButton(ContentNames.StartButton));
        var bar = byKey.With(() => GameController.Instance.tapInput);
        var padBar = byPad.With(() => GameController.Instance.tapInput);
        float[] ages = { 0f, 0.004f, 0.011f };
        int presses = 0, sinceShown = 0;
        for (int frame = 0; frame < 60 * 120 && judged[0].Count < 8; frame++)
        {
            Assert.Equal((bar.enabled, bar.value), (padBar.enabled, padBar.value));
            // A defeat goes back to the menu, in both games at once.
            if (byKey.With(() => UIController.Instance.currentScreen is UIScreenMenu))
            {
                Assert.True(byKey.ClickButton(ContentNames.StartButton));
                Assert.True(byPad.ClickButton(ContentNames.StartButton));
            }
            sinceShown = bar.enabled ? sinceShown + 1 : 0;
            // Every other bar in its first section, the rest early, at moments that differ within the frame.
            bool inSection = bar.enabled && bar.sections.Count > 0 && bar.sections[0].start <= bar.value && bar.value <= bar.sections[0].end;
            bool press = bar.enabled && (judged[0].Count % 2 == 0 ? inSection : sinceShown == 3);
            if (!press)
            {
                byKey.Step();
                pad.Frame();
                continue;
            }
            float age = ages[presses % ages.Length];
            byKey.PressKey(KeyCode.Space);
            byKey.Runtime.Input.PressTapKey(age);
            byKey.Step();
            // The pad's press is read at a frame, or heard between frames and let go again by then.
            if (presses++ % 2 == 0) pad.Frame(PadButtons.FaceRight, tapAge: age);
            else pad.Frame(quickTaps: 1, tapAge: age);
            sinceShown = -1000;
        }
        Assert.Equal(judged[0], judged[1]);
        Assert.True(judged[0].Count >= 8, string.Join("; ", judged[0]));
        Assert.Contains(judged[0], j => j.Contains(" True Good "));
        Assert.Contains(judged[0], j => j.Contains(" True Fail "));
    }

    /// <summary>The pushes that take the ring from one control to another by known steps, or null.</summary>
    private static List<KeyCode> PathTo(Dictionary<(Behaviour, KeyCode), Behaviour> next, Behaviour from, Behaviour to)
    {
        var back = new Dictionary<Behaviour, (Behaviour, KeyCode)> { [from] = (null, KeyCode.None) };
        var queue = new Queue<Behaviour>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (ReferenceEquals(c, to))
            {
                var path = new List<KeyCode>();
                for (var x = c; !ReferenceEquals(x, from); x = back[x].Item1) path.Add(back[x].Item2);
                path.Reverse();
                return path;
            }
            foreach (var dir in Directions)
                if (next.TryGetValue((c, dir), out var n) && back.TryAdd(n, (c, dir))) queue.Enqueue(n);
        }
        return null;
    }

    /// <summary>The closest control, by known steps, with a way not yet pushed (null when every one has been).</summary>
    private static (Behaviour, KeyCode) NearestUntried(Dictionary<(Behaviour, KeyCode), Behaviour> next, Behaviour from)
    {
        var seen = new HashSet<Behaviour> { from };
        var queue = new Queue<Behaviour>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            foreach (var dir in Directions)
            {
                if (!next.TryGetValue((c, dir), out var n)) return (c, dir);
                if (seen.Add(n)) queue.Enqueue(n);
            }
        }
        return (null, KeyCode.None);
    }
}
