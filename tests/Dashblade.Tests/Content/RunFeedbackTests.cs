/*
 * Checks what the player is told during and around a run, by two routes. The grading and
 * window-size rules are called directly with tables of values, while the pop-up, chest, top bar
 * and hint are watched in a whole game that NewGame builds. Those tests fetch an object through
 * host.With, start play with a click, a tap or a QaBot, and advance with Step or StepUntil.
 * StepUntil takes a step limit and its result is asserted, so a state that is not reached fails
 * the test there instead of spoiling a later check.
 */
using Dashblade.Content;
using Dashblade.Desktop;
using Dashblade.Hosting;
using Dashblade.UI;

namespace Dashblade.Tests.Content;

/// <summary>What the run tells the player: the word after each tap, the chest's count, the top bar, the first hint.</summary>
public class RunFeedbackTests
{
    /// <summary>
    /// The fixed seed gives each host the same random start. A test that needs a second launch to
    /// see the first one's save passes the same dataDir to both.
    /// </summary>
    private static GameHost NewGame(string dataDir = null) => new(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build, DataDir = dataDir });

    /// <summary>
    /// The centre is 0.5 and the edges lie 0.1 away, so in the table below 0.53 is near enough to
    /// the centre for Perfect and 0.41 is only Good.
    /// </summary>
    private static readonly List<(float, float)> OneSection = new() { (0.4f, 0.6f) };
    private static readonly List<(float, float)> TwoSections = new() { (0.2f, 0.3f), (0.6f, 0.8f) };

    /// <summary>
    /// Columns are cursor value, moving right, tapped, result and expected grade. Early or late
    /// depends on direction: 0.9 lies past the section when moving right, so TooLate, but still
    /// before it when moving left, so TooEarly. The edge 0.6 itself counts as Good, and a failure
    /// without a tap is Missed wherever the cursor stood.
    /// </summary>
    public static TheoryData<float, bool, bool, InputResult, TapGrade> Grades => new()
    {
        { 0.5f, true, true, InputResult.Good, TapGrade.Perfect },
        { 0.53f, false, true, InputResult.Good, TapGrade.Perfect },
        { 0.41f, true, true, InputResult.Good, TapGrade.Good },
        { 0.6f, false, true, InputResult.Good, TapGrade.Good },
        { 0.1f, true, true, InputResult.Fail, TapGrade.TooEarly },
        { 0.9f, true, true, InputResult.Fail, TapGrade.TooLate },
        { 0.9f, false, true, InputResult.Fail, TapGrade.TooEarly },
        { 0.1f, false, true, InputResult.Fail, TapGrade.TooLate },
        { 1f, true, false, InputResult.Fail, TapGrade.Missed },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void A_tap_is_graded_by_where_the_cursor_was_and_which_way_it_moved(float value, bool dirRight, bool tapped, InputResult result, TapGrade expected)
        => Assert.Equal(expected, TapGrading.Grade(value, OneSection, dirRight, tapped, result));

    /// <summary>
    /// Distance is measured to the nearest edge. 0.5 is 0.2 past the first section but 0.1 short of
    /// the second, so the second decides; 0.35 is 0.05 from the first and 0.25 from the second, so
    /// the first decides and the direction then picks early or late.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, TapGrade.TooEarly)]   // nearer the second section, still ahead
    [InlineData(0.35f, true, TapGrade.TooLate)]   // just past the first
    [InlineData(0.35f, false, TapGrade.TooEarly)] // sweeping left, the first still lies ahead
    public void Between_two_sections_the_nearer_one_decides(float value, bool dirRight, TapGrade expected)
        => Assert.Equal(expected, TapGrading.Grade(value, TwoSections, dirRight, true, InputResult.Fail));

    [Theory]
    [InlineData(AutoplayMode.Good, "PERFECT")]
    [InlineData(AutoplayMode.Fail, "TOO EARLY")]
    public void The_bar_pops_up_the_word_of_the_tap_in_a_real_run(AutoplayMode mode, string word)
    {
        using var host = NewGame();
        host.AddDriver(new QaBot(mode, 0));
        // The argument true includes inactive objects, which is needed because the pop-up is
        // looked up before it has been shown.
        var popup = host.With(() => UIController.Instance.screenInGame.GetComponentInChildren<TapFeedbackPopup>(true));
        Assert.True(host.StepUntil(() => popup.gameObject.activeSelf, 60 * 60), "no pop-up after the first input");
        Assert.Equal(word, popup.label.text);
        host.StepSeconds(TapFeedbackPopup.ShowTime + 0.1f);
        // This fails only when the pop-up is active, still shows the same word and is almost fully
        // opaque. A half-faded pop-up passes, and so does one already reused for a later tap's
        // word.
        Assert.False(popup.gameObject.activeSelf && popup.label.text == word && popup.group.alpha > 0.99f, "the pop-up did not fade");
    }

    [Fact]
    public void Steady_tapping_breaks_the_chest_in_about_three_seconds_counting_down_and_shaking_at_each_hit()
    {
        using var host = NewGame();
        host.AddDriver(new QaBot(AutoplayMode.Good, 0));
        var gc = host.With(() => GameController.Instance);
        Assert.True(host.StepUntil(() => gc.currentBlock is BlockFinish f && f.state == BlockState.Action, 60 * 120));
        var finish = (BlockFinish)gc.currentBlock;
        var strikes = host.With(() => UIController.Instance.screenInGame.uiTapHint.GetComponent<ChestStrikes>());
        // Taken before the first strike, this is the reference both for noticing a shake and for
        // checking that the chest returns to its place.
        var rest = finish.chest.transform.localPosition;
        double start = host.Runtime.Time.realtimeSinceStartup;
        var counts = new List<string>();
        int shakenHits = 0, seen = 0;
        // The limit of 10 seconds of game time ends the loop if the chest never breaks; the range
        // check after it then fails.
        while (finish.chest.hits < finish.attacksCount && host.Runtime.Time.realtimeSinceStartup - start < 10)
        {
            host.Step();
            // Adding a text only when it differs from the last one turns many frames into the
            // sequence of counts shown.
            if (counts.Count == 0 || counts[^1] != strikes.lblLeft.text) counts.Add(strikes.lblLeft.text);
            // A hit is marked as seen only once the chest is off its resting place, so a shake
            // that starts a frame after its hit still counts.
            if (finish.chest.hits != seen && finish.chest.transform.localPosition != rest) { seen = finish.chest.hits; shakenHits++; }
        }
        Assert.InRange(host.Runtime.Time.realtimeSinceStartup - start, 2.5, 3.5);
        // The count goes with the hint, which leaves as the chest breaks.
        Assert.Equal(new[] { "4 STRIKES LEFT", "3 STRIKES LEFT", "2 STRIKES LEFT", "1 STRIKE LEFT" }, counts);
        // One hit may be missing because the loop ends on the last hit, perhaps before its shake
        // has moved the chest.
        Assert.True(shakenHits >= finish.attacksCount - 1, $"the chest shook at {shakenHits} of {finish.attacksCount} hits");
        host.StepSeconds(ChestStrikes.ShakeTime + 0.1f);
        Assert.Equal(rest, finish.chest.transform.localPosition);
    }

    [Fact]
    public void The_top_bar_names_the_stage_and_level_and_fills_towards_the_finish()
    {
        using var host = NewGame();
        host.Step();
        var bar = host.With(() => UIController.Instance.screenInGame.GetComponentInChildren<TopBar>(true));
        host.ClickButton(ContentNames.StartButton);
        host.Step(2);
        Assert.Equal("GREEN ROAD · LEVEL 1", bar.lblPlace.text);
        Assert.Equal("0", bar.lblGold.text);
        // Sampled before the bot joins, so it holds the fill at the very start of the level; it is
        // compared only after the run.
        float early = bar.imgProgress.fillAmount;
        host.AddDriver(new QaBot(AutoplayMode.Good, 0));
        var gc = host.With(() => GameController.Instance);
        Assert.True(host.StepUntil(() => gc.currentBlock is BlockFinish f && f.state == BlockState.Action, 60 * 120));
        Assert.InRange(early, 0f, 0.05f);
        // Reaching the finish block's action state must bring the bar almost to full, with 0.02 of
        // slack.
        Assert.InRange(bar.imgProgress.fillAmount, 0.98f, 1f);
    }

    /// <summary>Starts the first level and waits for its first timing bar; true when the first-tap hint is up then.</summary>
    private static bool HintAtFirstBar(GameHost host)
    {
        var hint = host.With(() => UIController.Instance.screenInGame.GetComponentInChildren<FirstTapHint>(true));
        var gc = host.With(() => GameController.Instance);
        host.Step();
        host.ClickButton(ContentNames.StartButton);
        // Asserting that the bar came up keeps a false return meaning "no hint", not "the bar was
        // never reached".
        Assert.True(host.StepUntil(() => gc.tapInput.enabled, 60 * 20));
        // One more step gives the hint a frame to react to the bar that has just been enabled.
        host.Step();
        return hint.hint.gameObject.activeSelf;
    }

    [Fact]
    public void A_fresh_save_shows_the_first_tap_hint_at_the_first_bar_until_the_first_tap_and_never_again()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dashblade-hint-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = NewGame(dir))
            {
                Assert.True(HintAtFirstBar(host));
                // Words only: the first level still runs without the tutorial stop.
                Assert.False(host.With(() => GameController.Instance.tutorialMode));
                host.Tap();
                host.Step(2);
                Assert.False(host.With(() => UIController.Instance.screenInGame.GetComponentInChildren<FirstTapHint>(true)).hint.gameObject.activeSelf);
            }
            // The first host has been disposed by the end of its using block, so this launch reads
            // what that one left in the shared directory.
            using (var again = NewGame(dir)) Assert.False(HintAtFirstBar(again));
        }
        finally
        {
            // An IOException while deleting is swallowed so that cleanup cannot hide the test's
            // own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The rejected rows cover a zero and a negative width, a height of 100, and sizes beyond the
    /// 2560 by 1440 passed to Restore: a width of 4000 and a height of 3000. One bad dimension is
    /// enough to drop both.
    /// </summary>
    [Theory]
    [InlineData(800, 600, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(0, 600, false)]
    [InlineData(-800, 600, false)]
    [InlineData(800, 100, false)]
    [InlineData(4000, 600, false)]
    [InlineData(800, 3000, false)]
    public void The_window_comes_back_at_its_stored_size_unless_the_size_is_absurd(int w, int h, bool kept)
    {
        var prefs = new PrefsStore(null, new LogService(false));
        prefs.SetInt(WindowSizeMemory.KeyWidth, w);
        prefs.SetInt(WindowSizeMemory.KeyHeight, h);
        Assert.Equal(kept ? (w, h) : null, WindowSizeMemory.Restore(prefs, 2560, 1440));
        // With neither key stored there is nothing to restore, and the answer is null, just as for
        // an absurd size.
        Assert.Null(WindowSizeMemory.Restore(new PrefsStore(null, new LogService(false)), 2560, 1440));
    }
}
