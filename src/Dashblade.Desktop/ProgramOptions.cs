/*
 * Turns the command line into a checked ProgramOptions record, which decides what kind of run the
 * program makes. ProgramOptionsParser.Parse reads the words through System.CommandLine, with
 * parsers of its own for whole numbers, the bot and the safe area, then rejects combinations that
 * contradict each other. Its result is an OptionsOutcome holding options, an error text or the
 * mark that help was printed, and the caller must look at the error and the help mark before using
 * the options, which are null in both cases. Checks of one value sit in the custom parsers; checks
 * across options come after them in Parse.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Dashblade.Hosting;
using Dashblade.Platform;

namespace Dashblade.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record ProgramOptions
{
    /// <summary>
    /// Null when not given: Program then takes a temporary folder for a replay and DefaultDataDir
    /// for other runs that need a folder.
    /// </summary>
    public string DataDir { get; init; }
    /// <summary>
    /// Null when not given, which differs from a seed of 0. Program fills in a random one when the
    /// run is recorded.
    /// </summary>
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public AutoplayMode? Autoplay { get; init; }
    /// <summary>The skill of <c>--autoplay human[:SKILL]</c>, from 0 to 1 (mid when not given).</summary>
    public double HumanSkill { get; init; } = 0.5;
    public int? Levels { get; init; }
    public int? Frames { get; init; }
    public string Screenshot { get; init; }
    public Rect? SafeArea { get; init; }
    public bool Stats { get; init; }
    /// <summary>
    /// Program tests this before Headless, so --measure takes the measuring path with or without
    /// --headless.
    /// </summary>
    public bool Measure { get; init; }
    public bool Viewer { get; init; }
    /// <summary>
    /// When set, Program writes the icons and returns before it loads a replay or prepares a data
    /// folder.
    /// </summary>
    public string ExportIcon { get; init; }
    /// <summary>With --measure: play seeded levels of this many encounters and time the play frames.</summary>
    public int? Encounters { get; init; }
    /// <summary>Where to write the replay of this run.</summary>
    public string Record { get; init; }
    /// <summary>A replay to play instead of taking input.</summary>
    public string Replay { get; init; }

    /// <summary>Nobody is at the keyboard: the window never pauses.</summary>
    public bool Unattended => Autoplay != null || Frames != null || Replay != null;

    /// <summary>
    /// Worked out again at each read, from the environment as it is then.
    /// </summary>
    public static string DefaultDataDir => DataFolder.Default(Environment.GetEnvironmentVariable);
}

/// <summary>The outcome of reading the command line: options to run with, help that was printed, or an error.</summary>
public sealed record OptionsOutcome(ProgramOptions Options, string Error, bool HelpShown)
{
    /// <summary>The process exit status when the program should not run: 2 for a bad command line.</summary>
    public int ExitCode => Error != null ? 2 : 0;
}

public static class ProgramOptionsParser
{
    /// <summary>
    /// Written by hand, apart from the options Parse declares: a new option has to be added in both
    /// places.
    /// </summary>
    public const string Usage = "dashblade [--data-dir DIR] [--seed N] [--headless] [--autoplay good|fail|random|human[:SKILL]] [--levels N] [--frames N] [--screenshot FILE] [--safe-area X,Y,W,H] [--stats] [--measure [--encounters N]] [--viewer] [--record FILE] [--replay FILE] [--export-icon DIR] [--version]";

    /// <summary>
    /// Reports failures in the outcome, with a message for the user. The first rule broken decides
    /// the message, so the order of the checks matters only to what is reported.
    /// </summary>
    public static OptionsOutcome Parse(string[] args, TextWriter helpOutput = null)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Where stored settings, player.log and analytics files go (default: $XDG_DATA_HOME/dashblade, else ~/.local/share/dashblade).", HelpName = "DIR" };
        // The minimum of int.MinValue sets no lower limit, so negative seeds pass.
        var seed = new Option<int?>("--seed") { Description = "Seeds the random source.", HelpName = "N", CustomParser = r => Integer(r, "--seed", int.MinValue) };
        var headless = new Option<bool>("--headless") { Description = "No window: runs frames of a fixed 1/60 s as fast as it can." };
        var autoplay = new Option<AutoplayMode?>("--autoplay") { Description = "A player bot: good, fail or random taps, or human[:SKILL] (SKILL low, mid, high or 0..1) for a person's timing.", HelpName = "good|fail|random|human[:SKILL]", CustomParser = Autoplay };
        var levels = new Option<int?>("--levels") { Description = "Exit with status 0 once N levels have been won or lost.", HelpName = "N", CustomParser = r => Integer(r, "--levels", 1) };
        var frames = new Option<int?>("--frames") { Description = "Exit after N frames.", HelpName = "N", CustomParser = r => Integer(r, "--frames", 1) };
        var screenshot = new Option<string>("--screenshot") { Description = "With --frames: save the last frame as PNG (window only).", HelpName = "FILE" };
        var safeArea = new Option<Rect?>("--safe-area") { Description = "Report this safe area in pixels instead of the whole window.", HelpName = "X,Y,W,H", CustomParser = SafeArea };
        var stats = new Option<bool>("--stats") { Description = "Print once a second: frames, frame time, bytes allocated per frame." };
        var measure = new Option<bool>("--measure") { Description = "Headless bot run of --levels N (default 100) that prints speed, garbage per frame, live heap and scene object counts." };
        var viewer = new Option<bool>("--viewer") { Description = "A window showing every model, its animation clips and every world in turn, with the keys on screen." };
        var exportIcon = new Option<string>("--export-icon") { Description = "Write the game's icon as dashblade-N.png (16 to 256 px) into DIR and exit.", HelpName = "DIR" };

        var encounters = new Option<int?>("--encounters") { Description = "With --measure: seeded levels of N encounters of every kind; prints microseconds per play frame and the level's preparation time.", HelpName = "N", CustomParser = r => Integer(r, "--encounters", 1) };

        var record = new Option<string>("--record") { Description = "Write a replay of this run to FILE when it ends.", HelpName = "FILE" };
        var replay = new Option<string>("--replay") { Description = "Play the run recorded in FILE, in the window or with --headless; it starts from the stored settings it was recorded with, in an empty --data-dir or a temporary folder.", HelpName = "FILE" };

        // A new option takes three steps: declare it above, add it to the root so that it is
        // recognised, and copy its value into the record below.
        var root = new RootCommand("Dashblade: a portrait 3D action runner.")
        {
            dataDir, seed, headless, autoplay, levels, frames, screenshot, safeArea, stats, measure, encounters, viewer, record, replay,
        };
        root.Options.Add(exportIcon);
        var result = root.Parse(args);
        // This must come before the values are read: a custom parser that fails returns null,
        // which would otherwise look like an option that was not given. Only the first error is
        // told.
        if (result.Errors.Count > 0) return new OptionsOutcome(null, OneLine(result.Errors[0].Message), false);
        // The root command has no action of its own: one here is --help or --version.
        if (result.Action != null)
        {
            result.Invoke(new InvocationConfiguration { Output = helpOutput ?? Console.Out });
            return new OptionsOutcome(null, null, true);
        }

        // Options left out come back as null, or false for the plain switches; the checks below
        // rely on null meaning "not given".
        var o = new ProgramOptions
        {
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Headless = result.GetValue(headless),
            Autoplay = result.GetValue(autoplay),
            HumanSkill = HumanSkillOf(result.GetResult(autoplay)),
            Levels = result.GetValue(levels),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            SafeArea = result.GetValue(safeArea),
            Stats = result.GetValue(stats),
            Measure = result.GetValue(measure),
            Viewer = result.GetValue(viewer),
            ExportIcon = result.GetValue(exportIcon),
            Encounters = result.GetValue(encounters),
            Record = result.GetValue(record),
            Replay = result.GetValue(replay),
        };
        if (o.Record != null && o.Record.Trim().Length == 0) return Fail("--record: the file name is empty");
        if (o.Replay != null && o.Replay.Trim().Length == 0) return Fail("--replay: the file name is empty");
        // What may still go with a replay includes --headless, --data-dir, --frames and --stats,
        // which leave the recorded play as it was.
        if (o.Replay != null && (o.Record != null || o.Autoplay != null || o.Levels != null || o.Seed != null || o.SafeArea != null || o.Measure || o.Viewer))
            return Fail("--replay plays the recorded run as it was: it cannot be combined with --record, --autoplay, --levels, --seed, --safe-area, --measure or --viewer");
        if (o.Record != null && (o.Measure || o.Viewer)) return Fail("--record records a run of the game: it cannot be combined with --measure or --viewer");
        if (o.DataDir != null && o.DataDir.Trim().Length == 0) return Fail("--data-dir: the folder name is empty");
        if (o.ExportIcon != null && o.ExportIcon.Trim().Length == 0) return Fail("--export-icon: the folder name is empty");
        if (o.Encounters != null && !o.Measure) return Fail("--encounters needs --measure: it sets the length of the measured levels");
        if (o.Viewer)
        {
            if (o.Headless) return Fail("--viewer needs the window: it cannot be combined with --headless");
            if (o.Measure || o.Autoplay != null || o.Levels != null) return Fail("--viewer shows the models, it plays no levels: it cannot be combined with --measure, --autoplay or --levels");
            // Program prepares no folder for the viewer, so a folder named here is refused rather
            // than silently ignored.
            if (o.DataDir != null) return Fail("--viewer keeps nothing: it takes no --data-dir");
        }
        // Without --autoplay the mode is null and passes this check.
        if (o.Measure && o.Autoplay == AutoplayMode.Human) return Fail("--measure plays with the good, fail or random bot, not --autoplay human");
        if (o.Screenshot != null)
        {
            if (o.Frames == null) return Fail("--screenshot needs --frames N: it saves the last of those frames");
            if (o.Headless) return Fail("--screenshot needs the window: it cannot be combined with --headless");
            // Letter case does not matter: both shot.png and shot.PNG pass.
            if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--screenshot: '{o.Screenshot}' must be a .png file");
        }
        return new OptionsOutcome(o, null, false);
    }

    private static OptionsOutcome Fail(string message) => new(null, message, false);

    /// <summary>
    /// Makes a library message fit the single line Program prints, where " (try --help)" follows
    /// it. Spaces go before the full stop does, since a trailing space would shield it: "Bad
    /// value." with a line break after it becomes "Bad value".
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim().TrimEnd('.');

    /// <summary>
    /// Adds an error and returns null on bad input, which stops Parse at its error check. With a
    /// minimum of 1, "3" gives 3, while "0" parses but is refused as too small.
    /// </summary>
    private static int? Integer(ArgumentResult r, string option, int min)
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Only digits with an optional sign in front pass: "-5" does, "1,000" and "2.5" do not. A
        // number beyond the range of int fails here too.
        if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            r.AddError($"{option}: '{token}' is not a whole number");
            return null;
        }
        if (v < min)
        {
            r.AddError($"{option}: {v} is too small (it must be {min} or more)");
            return null;
        }
        return v;
    }

    /// <summary>
    /// Returns the mode alone. The skill after the colon is only checked here, so that a bad one is
    /// reported as a parse error; HumanSkillOf reads it again for the record.
    /// </summary>
    private static AutoplayMode? Autoplay(ArgumentResult r)
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        string lower = token.ToLowerInvariant();
        if (lower == "human" || lower.StartsWith("human:", StringComparison.Ordinal))
        {
            // "human" has 5 letters, so a longer word has its colon at index 5 and its skill from
            // index 6: "human:0.7" hands "0.7" to ParseSkill. The error quotes the token as it was
            // typed.
            if (lower.Length > 5 && HumanModel.ParseSkill(lower[6..]) == null)
            {
                r.AddError($"--autoplay: '{token[6..]}' is not a skill (low, mid, high, or a number from 0 to 1)");
                return null;
            }
            return AutoplayMode.Human;
        }
        switch (lower)
        {
            case "good": return AutoplayMode.Good;
            case "fail": return AutoplayMode.Fail;
            case "random": return AutoplayMode.Random;
            default:
                r.AddError($"--autoplay: '{token}' is not one of good, fail, random, human[:SKILL]");
                return null;
        }
    }

    /// <summary>
    /// Reads the skill from the raw token, because the option's value holds only the mode. A
    /// missing option (null result) or a token with no colon, such as "good", gives 0.5;
    /// "human:0.8" has its colon at 5 and passes "0.8" on.
    /// </summary>
    private static double HumanSkillOf(OptionResult r)
    {
        var token = r != null && r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        int colon = token.IndexOf(':');
        return colon < 0 ? 0.5 : HumanModel.ParseSkill(token[(colon + 1)..]) ?? 0.5;
    }

    /// <summary>
    /// Reads "0,40,1080,1840" as X 0, Y 40, width 1080 and height 1840. The area is not compared
    /// with the window's size here.
    /// </summary>
    private static Rect? SafeArea(ArgumentResult r)
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = token.Split(',');
        var v = new float[4];
        bool ok = parts.Length == 4;
        // The test of ok comes first, so a list with fewer than four parts is never indexed, and
        // the loop ends at the first bad number. NaN has to be refused here, since the comparisons
        // below are false for it and would let it through.
        for (int i = 0; ok && i < 4; i++)
            ok = float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && float.IsFinite(v[i]);
        if (!ok)
        {
            r.AddError($"--safe-area: '{token}' is not four numbers X,Y,W,H");
            return null;
        }
        // X and Y may be 0, an area touching the edge, but a width or height of 0 would leave no
        // area.
        if (v[2] <= 0f || v[3] <= 0f || v[0] < 0f || v[1] < 0f)
        {
            r.AddError($"--safe-area: '{token}' needs X and Y of 0 or more and a width and height above 0");
            return null;
        }
        return new Rect(v[0], v[1], v[2], v[3]);
    }
}
