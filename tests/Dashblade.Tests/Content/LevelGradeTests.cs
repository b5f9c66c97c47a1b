/*
 * Plays a level to victory in a GameHost and checks the stars it earns, how they are stored and
 * logged, and how the win screen and the menu show them. NewGame builds a seeded host,
 * PlayToTheWin drives it with frame drivers that act before each frame, and the theory reads the
 * outcome from the controllers, the preferences and the log. The other test skips play: it writes
 * grades straight into the preferences, then opens a second host on the same data folder to see
 * what was saved.
 */
using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.UI;

namespace Dashblade.Tests.Content;

/// <summary>A level's grade from the run that won it, its best kept per level, and what the screens show of it.</summary>
public class LevelGradeTests
{
    private static GameHost NewGame(string dataDir = null)
    {
        var host = new GameHost(new GameHostOptions { Seed = 3, DataDir = dataDir, BuildScene = GameScene.Build });
        host.Step();
        return host;
    }

    private static GameController Game(GameHost host) => host.With(() => GameController.Instance);
    private static UIController UI(GameHost host) => host.With(() => UIController.Instance);

    /// <summary>Takes the first bar of the level just inside its first good section: a good tap, not a perfect one.</summary>
    private sealed class EdgeTap : IFrameDriver
    {
        /// <summary>
        /// Set just before the tap, so one instance taps once, however many bars the level has.
        /// </summary>
        private bool done;

        public void BeforeFrame(GameHost host)
        {
            var bar = GameController.Instance.tapInput;
            if (done || bar == null || !bar.isActiveAndEnabled || bar.sections.Count == 0) return;
            var (s, e) = bar.sections[0];
            // Aims 8% of the section's width in from the side the marker enters. For a section
            // from 0.4 to 0.6 that is 0.416 moving right and 0.584 moving left.
            float aim = bar.dirRight ? s + 0.08f * (e - s) : e - 0.08f * (e - s);
            // The driver runs before the frame moves the marker, so it judges by where this step
            // will take it and taps on the step that reaches the aim.
            float next = bar.value + (bar.dirRight ? 1f : -1f) * GameHost.FixedStep / bar.inputTime;
            if (bar.dirRight ? next < aim : next > aim) return;
            done = true;
            host.Tap();
        }
    }

    private static void PlayToTheWin(GameHost host, string run)
    {
        var gc = Game(host);
        // Level 2 of the first stage: several bars, and not the tutorial.
        host.With(() => { gc.level = 1; gc.RestartGame(); });
        // The losing bot must go before the revive is clicked, or it would go on playing to lose.
        if (run == "revive")
        {
            var loser = new QaBot(AutoplayMode.Fail, 0);
            host.AddDriver(loser);
            Assert.True(host.StepUntil(() => UI(host).screenLoose.gameObject.activeSelf, 60 * 60), "no defeat");
            host.RemoveDriver(loser);
            Assert.True(host.ClickButton(ContentNames.ReviveButton));
        }
        var edge = new EdgeTap();
        // EdgeTap spoils only the first bar; the bot plays the others, so a single good tap
        // accounts for the lost star.
        if (run == "edge") host.AddDriver(edge);
        var bot = new QaBot(AutoplayMode.Good, 0);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => UI(host).screenWin.gameObject.activeSelf, 60 * 90), "no victory");
        // The player stays on the victory screen to watch it.
        host.RemoveDriver(bot);
        // The other runs never added this driver, so RemoveDriver must accept one the host does
        // not hold.
        host.RemoveDriver(edge);
    }

    [Theory]
    [InlineData("perfect", 3)]
    [InlineData("edge", 2)]
    [InlineData("revive", 1)]
    public void A_won_level_is_graded_from_its_run_and_the_stars_fill_in_without_touching_the_reward(string run, int stars)
    {
        using var host = NewGame();
        PlayToTheWin(host, run);
        var gc = Game(host);
        Assert.Equal(stars, gc.lastStars);
        // Key counts stage and level from 0, while the logged event below counts them from 1.
        Assert.Equal(stars, host.Prefs.GetInt(LevelGrades.Key(0, 1)));
        // Gold and the level's own events are those of any win.
        Assert.Equal(100, host.With(() => MetaController.Instance.gold));
        Assert.Equal(1, host.Runtime.Log.Count("Log event: win"));
        Assert.Equal(1, host.Runtime.Log.Count($"Log event: level_grade \n with params: stage => 1; level => 2; stars => {stars}; "));

        var win = UI(host).screenWin;
        // Read on the step the screen appears, before the stars have had time to fill in.
        Assert.Equal(0, win.StarsShown);
        host.StepSeconds(3f);
        Assert.Equal(stars, win.StarsShown);
        for (int i = 0; i < win.starFills.Length; i++)
            Assert.Equal(i < stars, win.starFills[i].gameObject.activeSelf);
    }

    [Fact]
    public void The_best_grade_is_kept_odd_stored_values_are_dropped_and_logged_and_the_menu_shows_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-grade-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = NewGame(dir))
            {
                host.Prefs.SetInt(LevelGrades.Key(0, 0), 7);
                host.Prefs.SetInt(LevelGrades.Key(0, 1), 0);
                host.Prefs.SetString(LevelGrades.Key(0, 2), "three");
                host.Prefs.SetString(LevelGrades.Key(0, 3), "2");
                host.With(() =>
                {
                    Assert.Equal(0, LevelGrades.Best(0, 0));
                    Assert.Equal(0, LevelGrades.Best(0, 1));
                    Assert.Equal(0, LevelGrades.Best(0, 2));
                    // A whole number kept as text reads as that number, as every stored number does.
                    Assert.Equal(2, LevelGrades.Best(0, 3));
                    // Record returns true only for a better grade: against a stored 2, a 1 is
                    // refused, a 3 is taken, and a second 3 is refused.
                    Assert.False(LevelGrades.Record(0, 3, 1));
                    Assert.Equal(2, LevelGrades.Best(0, 3));
                    Assert.True(LevelGrades.Record(0, 3, 3));
                    Assert.False(LevelGrades.Record(0, 3, 3));
                    Assert.Throws<ArgumentOutOfRangeException>(() => LevelGrades.Record(0, 3, 4));
                });
                Assert.True(host.Runtime.Log.Contains("Stored LEVEL_STARS_0_0 is 7, not a grade of 1 to 3 stars: dropped"));
                Assert.True(host.Runtime.Log.Contains("Stored LEVEL_STARS_0_1 is 0, not a grade"));
                Assert.True(host.Runtime.Log.Contains("Stored LEVEL_STARS_0_2 is \"three\", not a grade"));
                // Reading through Best is what removed these keys; the test itself deletes
                // nothing.
                Assert.False(host.Prefs.HasKey(LevelGrades.Key(0, 0)) || host.Prefs.HasKey(LevelGrades.Key(0, 1)) || host.Prefs.HasKey(LevelGrades.Key(0, 2)));
                // Places count from 0, so place 4 makes index 3, graded 3 above, the level before
                // it.
                host.Prefs.SetInt(GameController.KeyLevel, 4);
                host.Prefs.SaveNow();
            }
            using (var again = NewGame(dir))
            {
                Assert.Equal(3, again.Prefs.GetInt(LevelGrades.Key(0, 3)));
                // The menu's line shows the level before the place (stage 1, level 4) with its three stars, and none under the place.
                var line = UI(again).screenMenu.uiProgress;
                Assert.All(line.starsPrev, s => Assert.True(s.gameObject.activeSelf && s.color == line.starOn));
                Assert.All(line.starsLevel, s => Assert.False(s.gameObject.activeSelf));
            }
        }
        finally
        {
            // Both using blocks have ended by now, so the hosts are disposed before their folder
            // goes.
            Directory.Delete(dir, recursive: true);
        }
    }
}
