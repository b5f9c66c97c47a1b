/*
 * Tests the timing bar, where a cursor sweeps once from one end to the other and a tap is judged
 * by whether the cursor lies in a section. Bar builds the scene, Request starts an input whose
 * answer lands in results, and the tests then step the world and tap. Positions run from 0 to 1
 * along the bar, and the cursor starts at 0 or 1 depending on dirRight. The later tests use
 * PressAt and JudgedError to feed presses that carry their age, and check that they are judged at
 * the moment they were made, shifted by the input offset.
 */
using Dashblade.Platform;
using Dashblade.UI;

namespace Dashblade.Tests.Game;

public class TapInputTests(ITestOutputHelper output)
{
    /// <summary>The bar and its view, plus a passive game controller and in-game screen for tutorial mode.</summary>
    private sealed class Bar
    {
        public TapInput tap;
        public TapInputViewSword view;
        public GameController game;
        public GameObject finger;
        /// <summary>
        /// Answers pile up over successive requests, so tests index by request or clear the list
        /// first.
        /// </summary>
        public readonly List<InputResult> results = new();

        /// <summary>
        /// The heights and vertical positions set here (40, 7 and 3) differ on purpose from zero,
        /// so the layout test can tell that the view changes only the horizontal values.
        /// </summary>
        public Bar(bool tutorial = false, int viewSections = 3)
        {
            new GameObject("TimeScale").AddComponent<TimeScaleController>();
            game = new GameObject("Game").AddComponent<GameController>();
            // Disabled, the controller only supplies tutorialMode to the bar.
            game.enabled = false;
            game.tutorialMode = tutorial;
            var ui = new GameObject("UI").AddComponent<UIController>();
            var screen = new GameObject("InGame").AddComponent<UIScreenInGame>();
            finger = GameObject.CreateChild(screen.gameObject, "Finger");
            finger.SetActive(false);
            screen.uiTutorFinger = finger;
            ui.screenInGame = screen;

            var go = new GameObject("TapInput");
            go.AddComponent<CanvasGroup>();
            tap = go.AddComponent<TapInput>();
            view = go.AddComponent<TapInputViewSword>();
            view.rtBar = go.AddComponent<RectTransform>();
            view.rtBar.sizeDelta = new Vector2(800, 60);
            view.rtSections = new RectTransform[viewSections];
            for (int i = 0; i < viewSections; i++)
            {
                view.rtSections[i] = GameObject.CreateChild(go, "S" + i).AddComponent<RectTransform>();
                view.rtSections[i].sizeDelta = new Vector2(50, 40);
                view.rtSections[i].anchoredPosition = new Vector2(0, 7);
            }
            view.rtTarget = GameObject.CreateChild(go, "Cursor").AddComponent<RectTransform>();
            view.rtTarget.anchoredPosition = new Vector2(0, 3);
            tap.uiInputView = view;
            tap.Reset();
        }

        public void Request(InputPreset preset) => tap.RequestInput(preset, results.Add);

        /// <summary>
        /// Alpha is 1 while an input is asked for and 0 once it is answered or dropped.
        /// </summary>
        public CanvasGroup Group => tap.GetComponent<CanvasGroup>();

        /// <summary>The cursor position the bar will compute in the next frame.</summary>
        public float NextValue()
        {
            // Has to repeat the bar's arithmetic exactly, since the edge test compares the two
            // floats for equality. After 20 frames of a 1 s sweep this gives 21/60 = 0.35, or 0.65
            // when sweeping left.
            float p = MathEx.Clamp01((tap.timePassed + GameWorld.Frame) / tap.inputTime);
            return tap.dirRight ? p : 1f - p;
        }
    }

    public static TheoryData<float[]> Presets => new()
    {
        new[] { 0.3f },
        new[] { 0.2f, 0.2f },
        new[] { 0.1f, 0.15f, 0.1f },
    };

    /// <summary>
    /// Checks 300 seeded layouts against the rules for spacing and for the cursor's starting end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void Sections_keep_their_order_inside_the_offsets_apart_and_spend_the_slack_at_random(float[] widths)
    {
        using var w = new GameWorld(seed: 1);
        var bar = new Bar();
        // The slack left once the end margin 0.05, the start margin 0.15, the widths and the gaps
        // are taken off. A single 0.3 section leaves 0.5; two of 0.2 leave 0.35.
        float free = 1f - 0.05f - 0.15f - widths.Sum() - 0.05f * (widths.Length - 1);
        float minStart = 1f, maxStart = 0f;
        for (int draw = 0; draw < 300; draw++)
        {
            bar.Request(new InputPreset { sections = widths });
            var s = bar.tap.sections;
            Assert.Equal(widths.Length, s.Count);
            float left = 0f, right = 0f;
            for (int i = 0; i < s.Count; i++)
            {
                Assert.Equal(widths[i], s[i].end - s[i].start, 4);
                Assert.InRange(s[i].start, 0.15f - 1e-5f, 0.95f);
                Assert.InRange(s[i].end, 0.15f, 0.95f + 1e-5f);
                if (i > 0) Assert.True(s[i].start - s[i - 1].end >= 0.05f - 1e-5f, "sections at least minDistance apart");
                // A section counts with its whole width for the half its centre lies in, and a
                // centre at exactly 0.5 counts as left.
                if (s[i].start + (s[i].end - s[i].start) * 0.5f <= 0.5f) left += widths[i]; else right += widths[i];
            }
            // The cursor starts away from the half with more section width, and a tie sweeps
            // right: two 0.2 sections, one in each half, start it at 0.
            Assert.Equal(left <= right, bar.tap.dirRight);
            Assert.Equal(bar.tap.dirRight ? 0f : 1f, bar.tap.value);
            minStart = Math.Min(minStart, s[0].start);
            maxStart = Math.Max(maxStart, s[0].start);
        }
        // The first section must come close to both ends of its range. For a single 0.3 section
        // the lowest start lies in 0.15 to 0.20 and the highest in 0.60 to 0.65.
        Assert.InRange(minStart, 0.15f, 0.15f + free * 0.1f);
        Assert.InRange(maxStart, 0.15f + free * 0.9f, 0.15f + free + 1e-5f);
    }

    [Fact]
    public void Default_preset_starts_the_cursor_at_the_end_away_from_its_section()
    {
        using var w = new GameWorld(seed: 3);
        var bar = new Bar();
        bool sawLeft = false, sawRight = false;
        for (int i = 0; i < 100; i++)
        {
            bar.Request(new InputPreset());
            var (start, end) = bar.tap.sections[0];
            // The default section is 0.3 wide and must end by 0.95, so it can start no later than
            // 0.65.
            Assert.InRange(start, 0.15f, 0.65f + 1e-5f);
            bool centreLeft = start + (end - start) * 0.5f <= 0.5f;
            Assert.Equal(centreLeft ? 1f : 0f, bar.tap.value);
            sawLeft |= centreLeft;
            sawRight |= !centreLeft;
        }
        // Both sides must have come up, or the check in the loop would have covered just one
        // direction.
        Assert.True(sawLeft && sawRight);
    }

    [Fact]
    public void A_preset_without_sections_always_fails_and_sweeps_from_the_left()
    {
        using var w = new GameWorld();
        var bar = new Bar();
        bar.Request(new InputPreset { sections = Array.Empty<float>() });
        Assert.Empty(bar.tap.sections);
        // With no sections both halves weigh 0, and the tie sweeps right.
        Assert.True(bar.tap.dirRight);
        w.Step(30);
        w.Tap();
        w.Step();
        Assert.Equal(new[] { InputResult.Fail }, bar.results);
    }

    /// <summary>Asks for an input from its own update, as an encounter does when the hero walks into it.</summary>
    private sealed class AskThisFrame : MonoBehaviour
    {
        public Action ask;

        protected override void Update()
        {
            ask?.Invoke();
            // Cleared after the call so that the request is made in one frame only.
            ask = null;
        }
    }

    [Fact]
    public void A_press_made_before_the_bar_appeared_in_the_same_frame_is_not_its_input()
    {
        using var w = new GameWorld();
        var asker = new GameObject("Encounter").AddComponent<AskThisFrame>(); // updates before the bar
        var bar = new Bar();
        var preset = new InputPreset { time = 1f, sections = new[] { 0.3f } };
        bar.Request(preset); // an earlier encounter's bar, answered
        // Two frames, then a tap: the earlier request is answered, so the bar is idle when the
        // encounter asks again.
        w.Step(2);
        w.Tap();
        w.Step();
        bar.results.Clear();
        asker.ask = () => bar.Request(preset);
        w.Tap(); // the press that pressed PLAY
        w.Step();
        // The asker updates first, so the bar is already up when it runs in this frame, yet the
        // press must not count for it.
        Assert.Empty(bar.results);
        Assert.True(bar.tap.enabled);
        w.Step(5);
        w.Tap();
        w.Step();
        Assert.Single(bar.results);
    }

    [Fact]
    public void Sections_that_do_not_fit_are_reported_and_laid_at_the_smallest_gaps()
    {
        using var w = new GameWorld();
        var bar = new Bar();
        // The widths, the gap and both margins need 0.4 + 0.4 + 0.05 + 0.2 = 1.05, which is 0.05
        // more than the bar has.
        bar.Request(new InputPreset { sections = new[] { 0.4f, 0.4f } });
        Assert.Contains(w.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("do not fit"));
        var s = bar.tap.sections;
        Assert.Equal(0.15f, s[0].start, 5);
        Assert.Equal(0.55f, s[0].end, 5);
        Assert.Equal(0.60f, s[1].start, 5);
        // At full width the second section would end at 1.00; it is cut at the end margin and is
        // 0.35 wide.
        Assert.Equal(0.95f, s[1].end, 5);
    }

    [Theory]
    [InlineData("start", InputResult.Good)]
    [InlineData("end", InputResult.Good)]
    [InlineData("just past the end", InputResult.Fail)]
    public void A_tap_exactly_on_a_section_edge_is_good(string where, InputResult expected)
    {
        using var w = new GameWorld();
        var bar = new Bar();
        bar.Request(new InputPreset());
        w.Step(20);
        float v = bar.NextValue();
        // The drawn section is replaced after the request, so that one edge falls exactly on the
        // value the next frame computes. BitDecrement gives the next float below it, the smallest
        // possible miss.
        bar.tap.sections[0] = where switch
        {
            "start" => (v, 0.99f),
            "end" => (0.01f, v),
            _ => (0.01f, MathF.BitDecrement(v)),
        };
        w.Tap();
        w.Step();
        // Exact equality confirms the prediction; without it the edge cases would not be testing
        // the edge.
        Assert.Equal(v, bar.tap.value);
        Assert.Equal(new[] { expected }, bar.results);
        Assert.Equal(0f, bar.Group.alpha);
        Assert.False(bar.tap.enabled);
    }

    [Fact]
    public void The_untouched_sweep_ends_in_fail_at_the_bar_end_unless_the_result_is_forced()
    {
        using var w = new GameWorld();
        var bar = new Bar();
        bar.Request(new InputPreset());
        w.StepUntil(() => bar.results.Count > 0, 120);
        Assert.Equal(InputResult.Fail, bar.results[0]);
        // The cursor has reached the end opposite its start.
        Assert.Equal(bar.tap.dirRight ? 1f : 0f, bar.tap.value);

        // The forced result replaces the fail that an untouched sweep would give.
        bar.tap.devForceInputResult = InputResult.Good;
        bar.Request(new InputPreset());
        w.StepUntil(() => bar.results.Count > 1, 120);
        Assert.Equal(InputResult.Good, bar.results[1]);
    }

    [Fact]
    public void The_sweep_takes_its_time_in_real_seconds_whatever_the_time_scale()
    {
        using var w = new GameWorld();
        var bar = new Bar();
        w.Step();
        w.TimeScale = 0.1f;
        float requested = w.RealTime;
        bar.Request(new InputPreset { time = 1f });
        w.StepUntil(() => bar.results.Count > 0, 120);
        // Ending is noticed on a frame, so up to one frame more than 1 s is allowed. On scaled
        // time the sweep would take 10 s, far past the 120-frame limit.
        Assert.InRange(w.RealTime - requested, 1f - 0.001f, 1f + GameWorld.Frame + 0.001f);
        Assert.Equal(0.1f, w.TimeScale, 5);
    }

    [Fact]
    public void A_new_request_replaces_the_one_under_way_and_reset_drops_it()
    {
        using var w = new GameWorld();
        var bar = new Bar();
        var first = new List<InputResult>();
        bar.tap.RequestInput(new InputPreset(), first.Add);
        w.Step(10);
        bar.Request(new InputPreset { time = 0.5f });
        w.StepUntil(() => bar.results.Count > 0, 60);
        // Runs past the point where the replaced request would have ended, to show that its
        // callback is not called late.
        w.Step(60);
        Assert.Empty(first);

        bar.tap.RequestInput(new InputPreset(), first.Add);
        Assert.Equal(1f, bar.Group.alpha);
        bar.tap.Reset();
        w.Step(120);
        Assert.Empty(first);
        Assert.Equal(0f, bar.Group.alpha);
    }

    [Fact]
    public void Each_request_logs_its_preset()
    {
        using var w = new GameWorld();
        var bar = new Bar();
        bar.Request(new InputPreset());
        bar.Request(new InputPreset { time = 1.5f, sections = new[] { 0.2f, 0.25f } });
        // Pins the log text: the time in seconds, then the widths separated by semicolons, with a
        // decimal point.
        Assert.Equal(new[] { "[TapInput] RequestInput 1s [0.3]", "[TapInput] RequestInput 1.5s [0.2; 0.25]" }, w.LogLines("[TapInput]"));
    }

    [Fact]
    public void The_sword_view_lays_out_sections_and_hides_spare_rectangles()
    {
        using var w = new GameWorld();
        var bar = new Bar(viewSections: 3);
        bar.Request(new InputPreset { sections = new[] { 0.2f, 0.2f } });
        var s = bar.tap.sections;
        for (int i = 0; i < 2; i++)
        {
            // Fractions of the bar are scaled by its width of 800, so a 0.2 section is 160 wide.
            Assert.Equal(800f * (s[i].end - s[i].start), bar.view.rtSections[i].sizeDelta.X, 3);
            Assert.Equal(800f * s[i].start, bar.view.rtSections[i].anchoredPosition.X, 3);
            Assert.Equal(40f, bar.view.rtSections[i].sizeDelta.Y);
            Assert.Equal(7f, bar.view.rtSections[i].anchoredPosition.Y);
        }
        // The view has three rectangles and the preset two sections, so the spare one is hidden by
        // a width of 0 and keeps its height.
        Assert.Equal(0f, bar.view.rtSections[2].sizeDelta.X);
        Assert.Equal(40f, bar.view.rtSections[2].sizeDelta.Y);

        w.Step(15);
        Assert.Equal(800f * bar.tap.value, bar.view.rtTarget.anchoredPosition.X, 3);
        Assert.Equal(3f, bar.view.rtTarget.anchoredPosition.Y);
    }

    [Fact]
    public void Tutorial_ignores_failed_taps_stops_on_the_first_section_and_freezes_game_time()
    {
        using var w = new GameWorld(seed: 5);
        var bar = new Bar(tutorial: true);
        w.Step();
        bar.Request(new InputPreset());
        var (start, end) = bar.tap.sections[0];
        float centre = start + (end - start) * 0.5f;
        // The tutorial stops the cursor at the centre of the first section.
        Assert.Equal(centre, bar.tap.tutorStopValue);

        w.Step();
        // Read in the second frame, at about 0.033 from the starting end, which is outside both
        // margins' inner edges and so certain to miss.
        w.Tap();
        w.Step();
        Assert.Empty(bar.results);
        Assert.True(bar.tap.enabled, "a failed tap in tutorial mode leaves the bar up");

        w.StepUntil(() => bar.tap.freeze, 120, "the tutorial stop");
        Assert.True(Math.Abs(bar.tap.value - centre) < 0.02f);
        Assert.Equal(0f, w.TimeScale);
        Assert.True(bar.finger.activeSelf);

        float held = bar.tap.value;
        // Five seconds pass without an answer: while frozen the sweep neither moves nor runs out.
        w.Step(300);
        Assert.Equal(held, bar.tap.value);
        Assert.Empty(bar.results);

        w.Tap();
        w.Step();
        Assert.Equal(new[] { InputResult.Good }, bar.results);
        Assert.False(bar.finger.activeSelf);
        Assert.False(bar.tap.enabled);
    }

    /// <summary>
    /// The seeds vary where the section lies, and with it how the frames fall around the stop.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Tutorial_stop_holds_even_when_one_frame_carries_the_cursor_past_its_window(int seed)
    {
        using var w = new GameWorld(seed);
        var bar = new Bar(tutorial: true);
        w.Step();
        // 0.2 s over the whole bar: one frame moves the cursor 0.083, twice the stop window.
        bar.Request(new InputPreset { time = 0.2f, sections = new[] { 0.1f } });
        w.StepUntil(() => bar.tap.freeze, 30, "the tutorial stop");
        // The cursor is held within 0.02 of the stop, although a single frame could have stepped
        // right over that window.
        Assert.True(Math.Abs(bar.tap.value - bar.tap.tutorStopValue) < 0.02f);
        w.Tap();
        w.Step();
        Assert.Equal(new[] { InputResult.Good }, bar.results);
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until the one that reads a press made <paramref name="sweepTime"/>
    /// seconds into the sweep, and feeds it there with its age (how long before that frame's moment it came).
    /// </summary>
    private static void PressAt(GameWorld w, Bar bar, float dt, double sweepTime, bool timed)
    {
        while (bar.tap.timePassed + dt < sweepTime) w.Runtime.Step(dt);
        var input = w.Runtime.Input;
        input.PressTimesKnown = timed;
        // The age is the time from the press to the moment of the frame that reads it. At 60 Hz a
        // press at 0.505 s is read at about 0.5167 s, so its age is about 0.0117 s.
        input.SetPointer(new Vector2(540, 960), true, true, (float)(bar.tap.timePassed + dt - sweepTime));
        w.Runtime.Step(dt);
    }

    /// <summary>The judged moment's error over uniformly random press times: (mean, max) in milliseconds.</summary>
    private static (double mean, double max) JudgedError(float hz, bool timed, int presses, int offsetMs = 0)
    {
        using var w = new GameWorld(seed: 3);
        var bar = new Bar();
        if (offsetMs != 0) InputOffset.Milliseconds = offsetMs;
        // The fixed seed gives timed and untimed runs the same press times, so their errors can be
        // compared.
        var random = new System.Random(5);
        double sum = 0, max = 0;
        for (int i = 0; i < presses; i++)
        {
            bar.Request(new InputPreset { time = 1f, sections = new[] { 0.3f } });
            // Presses fall between 0.05 s and 0.95 s. Even at 30 Hz the last is read by about
            // 0.983 s, before the sweep ends, and an offset of 40 ms still leaves a judged time
            // above 0.
            double t = 0.05 + random.NextDouble() * 0.9;
            PressAt(w, bar, 1f / hz, t, timed);
            Assert.Equal(i + 1, bar.results.Count);
            // A timed press at 0.5 s with an offset of 40 ms is expected at 0.46 s; an untimed one
            // ignores the offset.
            double judged = t - (timed ? offsetMs / 1000.0 : 0);
            // The place is the cursor's at the judged moment, and it earns what that place does.
            double place = bar.tap.dirRight ? bar.tap.judgedTime : 1 - bar.tap.judgedTime;
            Assert.InRange(bar.tap.judgedValue, place - 1e-5, place + 1e-5);
            Assert.Equal(bar.tap.sections[0].start <= bar.tap.judgedValue && bar.tap.judgedValue <= bar.tap.sections[0].end ? InputResult.Good : InputResult.Fail, bar.results[i]);
            double error = Math.Abs(bar.tap.judgedTime - judged) * 1000;
            sum += error;
            max = Math.Max(max, error);
        }
        return (sum / presses, max);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_timed_press_is_judged_where_the_cursor_was_when_it_came_and_an_untimed_one_at_its_frame(float hz)
    {
        var (timedMean, timedMax) = JudgedError(hz, timed: true, presses: 400);
        var (frameMean, frameMax) = JudgedError(hz, timed: false, presses: 400);
        output.WriteLine($"{hz} Hz: at the press {timedMean:0.0000} ms mean, {timedMax:0.0000} ms max; at the frame {frameMean:0.00} ms mean, {frameMax:0.00} ms max");
        Assert.True(timedMax < 1, $"timed presses were judged up to {timedMax} ms off");
        // Untimed presses land a uniform share of a frame late: about half a frame on average, never a whole one.
        double frameMs = 1000 / hz;
        // At 60 Hz a frame is 16.67 ms, so the mean must lie between 6.67 and 10 ms.
        Assert.InRange(frameMean, frameMs * 0.4, frameMs * 0.6);
        Assert.True(frameMax < frameMs + 0.01);
        // The offset moves every timed judgement, and none that carries no time.
        double offsetMax = JudgedError(hz, timed: true, presses: 50, offsetMs: 40).max;
        Assert.True(offsetMax < 1, $"offset presses were judged up to {offsetMax} ms off");
        Assert.True(JudgedError(hz, timed: false, presses: 50, offsetMs: 40).mean > frameMs * 0.2);
    }

    [Fact]
    public void With_a_late_offset_the_untouched_bar_waits_for_a_tap_made_at_its_end()
    {
        using var w = new GameWorld();
        var bar = new Bar();
        w.Runtime.Input.PressTimesKnown = true;
        InputOffset.Milliseconds = 50;
        // One section reaching nearly to the bar's end, which the cursor sweeps towards.
        bar.tap.startOffset = 0.69f;
        // The margins 0.69 and 0.01 and the width 0.3 fill the bar, so the section can only lie
        // from 0.69 to 0.99. Its centre is in the right half, which makes the cursor sweep right.
        bar.tap.endOffset = 0.01f;
        var preset = new InputPreset { time = 1f, sections = new[] { 0.3f } };
        bar.Request(preset);
        Assert.True(bar.tap.dirRight);
        w.StepUntil(() => bar.tap.timePassed >= 1f, 70);
        // The sweep is over, but a tap made in time could still arrive for another 50 ms, so no
        // fail is given yet.
        Assert.Empty(bar.results);
        // A tap 30 ms after the end was made 20 ms before it.
        PressAt(w, bar, GameWorld.Frame, 1.03, timed: true);
        Assert.Equal(new[] { InputResult.Good }, bar.results);
        // The press at 1.03 s less the offset of 0.05 s is judged at 0.98 s, inside the section.
        Assert.InRange(bar.tap.judgedTime, 0.979f, 0.981f);

        // Untouched, it fails once the offset has passed too.
        bar.Request(preset);
        int frames = w.StepUntil(() => bar.results.Count > 1, 120);
        Assert.Equal(InputResult.Fail, bar.results[1]);
        // 1 s of sweep and 0.05 s of waiting make 63 frames; the 64th allows for rounding in the
        // summed frame times.
        Assert.InRange(frames, 63, 64);
    }
}
