/*
 * Checks how command-line arguments become a ProgramOptions record, and how bad ones are reported.
 * Parse returns an outcome holding either the options or an error with exit status 2, while help
 * gives neither options nor an error status. Most tests call only the parser. The last one goes
 * through Program.Main with a real temporary folder, because an unusable data folder shows up only
 * when the program starts.
 */
using Dashblade.Desktop;
using Dashblade.Hosting;

namespace Dashblade.Tests.Desktop;

public class ProgramOptionsTests
{
    [Fact]
    public void Every_option_reaches_the_options_record()
    {
        var o = ProgramOptionsParser.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--seed", "-7", "--headless", "--autoplay", "random", "--levels", "3",
            "--frames", "120", "--safe-area", "0,40.5,540,880", "--stats", "--measure", "--encounters", "100",
        }).Options;

        // The whole record is compared, so a value landing in the wrong property, or an unnamed
        // option losing its default, fails too. The safe area reads as x, y, width, height.
        Assert.Equal(new ProgramOptions
        {
            DataDir = "/tmp/x", Seed = -7, Headless = true, Autoplay = AutoplayMode.Random, Levels = 3, Frames = 120,
            SafeArea = new Rect(0, 40.5f, 540, 880), Stats = true, Measure = true, Encounters = 100,
        }, o);
        Assert.True(o.Unattended);

        // Parsed separately because the viewer refuses --headless, --autoplay, --levels, --measure
        // and --data-dir, and a screenshot cannot be taken headless.
        var viewer = ProgramOptionsParser.Parse(new[] { "--viewer", "--frames", "30", "--screenshot", "v.png" }).Options;
        Assert.Equal(new ProgramOptions { Viewer = true, Frames = 30, Screenshot = "v.png" }, viewer);
    }

    [Fact]
    public void No_options_means_a_window_played_by_a_person_with_the_default_data_folder()
    {
        var outcome = ProgramOptionsParser.Parse(Array.Empty<string>());
        Assert.Null(outcome.Error);
        Assert.Equal(new ProgramOptions(), outcome.Options);
        Assert.False(outcome.Options.Unattended);
        Assert.EndsWith("dashblade", ProgramOptions.DefaultDataDir);
    }

    /// <summary>
    /// A bare "human" means a skill of 0.5, while low and high are the ends, 0 and 1. Names are
    /// matched without regard to case, and a number is taken as it is.
    /// </summary>
    [Theory]
    [InlineData("human", 0.5)]
    [InlineData("human:low", 0.0)]
    [InlineData("HUMAN:High", 1.0)]
    [InlineData("human:0.25", 0.25)]
    public void The_human_bot_takes_a_named_or_numbered_skill(string token, double skill)
    {
        var o = ProgramOptionsParser.Parse(new[] { "--headless", "--autoplay", token }).Options;
        Assert.Equal((AutoplayMode.Human, skill), (o.Autoplay.Value, o.HumanSkill));
        Assert.True(o.Unattended);
    }

    /// <summary>
    /// The cases cover unknown options, missing or unreadable values, values out of range and
    /// options that do not go together. For a clash the second argument says which option the
    /// message must name: "--viewer --levels 3" has to mention --viewer.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--autoplay human:1.5", "--autoplay")]
    [InlineData("--autoplay human:expert", "--autoplay")]
    [InlineData("--autoplay human:", "--autoplay")]
    [InlineData("--measure --autoplay human", "--measure")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--seed", "--seed")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--levels -2", "--levels")]
    [InlineData("--autoplay sometimes", "--autoplay")]
    [InlineData("--safe-area 1,2,3", "--safe-area")]
    [InlineData("--safe-area 0,0,0,100", "--safe-area")]
    [InlineData("--screenshot shot.png", "--screenshot")]
    [InlineData("--frames 5 --screenshot shot.jpg", "--screenshot")]
    [InlineData("--headless --frames 5 --screenshot shot.png", "--screenshot")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--viewer --headless", "--viewer")]
    [InlineData("--viewer --autoplay good", "--viewer")]
    [InlineData("--viewer --levels 3", "--viewer")]
    [InlineData("--viewer --measure", "--viewer")]
    [InlineData("--viewer --data-dir /tmp/x", "--viewer")]
    [InlineData("--encounters 10", "--encounters")]
    [InlineData("--measure --encounters 0", "--encounters")]
    public void A_bad_command_line_gives_one_line_naming_the_option_and_status_2(string args, string option)
    {
        // Splitting on single spaces means that no value in these cases can contain one. An option
        // standing last, such as "--seed", arrives without its value.
        var outcome = ProgramOptionsParser.Parse(args.Split(' '));
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(option, outcome.Error);
        Assert.DoesNotContain('\n', outcome.Error);
    }

    [Fact]
    public void Help_is_printed_and_the_program_does_not_run()
    {
        // The help text goes to the writer handed to Parse, so the test can read it without
        // redirecting the console.
        var output = new StringWriter();
        var outcome = ProgramOptionsParser.Parse(new[] { "--help" }, output);
        Assert.True(outcome.HelpShown);
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Contains("--safe-area", output.ToString());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_the_program_with_status_1_and_leaves_nothing()
    {
        var root = Path.Combine(Path.GetTempPath(), "dashblade-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // A plain file stands where the data path needs a folder, so the folder below it
            // cannot be created, whatever rights the user running the test has.
            var blocker = Path.Combine(root, "file");
            File.WriteAllText(blocker, "");
            var error = new StringWriter();
            var previous = Console.Error;
            Console.SetError(error);
            int status;
            // Console.Error is shared by the whole process, so it is put back even if Main throws.
            try { status = Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(blocker, "data") }); }
            finally { Console.SetError(previous); }
            Assert.Equal(1, status);
            Assert.Contains("cannot be written", error.ToString());
            // The blocking file must be the only entry left: a failed start may not leave folders
            // or trial files beside it.
            Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
