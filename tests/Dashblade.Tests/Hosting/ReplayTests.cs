/*
 * Records bot runs with the program's own command line, plays them back headless and checks that
 * the outcome is the same or that the replay is refused. Program.Main is called in process and its
 * return value is the exit status: 0 for a finished run, 2 for a refusal. Runs are compared
 * through their log lines and prefs.json, so each playback gets a new folder under root. Unpack
 * and Pack turn a replay into text and back, which lets tests alter single lines of a valid
 * recording.
 */
using System.IO.Compression;
using System.Text;
using Dashblade.Desktop;
using Dashblade.Hosting;
using Dashblade.Tests.Desktop;

namespace Dashblade.Tests.Hosting;

/// <summary>Recording runs from the command line and playing them back headless. Whole runs, so they go with the program's own tests.</summary>
[Collection(nameof(ProgramProcessCollection))]
public sealed class ReplayTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "dashblade-replay-test-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // An IOException here is swallowed, so a folder that cannot be deleted does not fail a
        // test that has passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string Dir(string name) => Path.Combine(root, name);

    /// <summary>What a run's log says of each level's end: won or lost, the place and the gold after it.</summary>
    private static string[] LevelEnds(string dataDir, string log = "player.log") => File.ReadAllLines(Path.Combine(dataDir, log))
        .Where(l => l.Contains("[Run] level end")).Select(l => l[l.IndexOf("[Run]", StringComparison.Ordinal)..]).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(11)]
    public void A_recorded_random_run_replays_to_the_same_level_ends_and_the_same_stored_settings(int seed)
    {
        string played = Dir("played"), file = Dir("run.replay");
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "random", "--levels", "10", "--seed", seed.ToString(), "--data-dir", played, "--record", file]));
        // A second run, recorded from where the first one left the stored settings.
        string again = Dir("again.replay");
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "random", "--levels", "3", "--seed", (seed + 100).ToString(), "--data-dir", played, "--record", again]));
        // The first run's log is the previous one now.
        var ends = LevelEnds(played, "player-prev.log").Concat(LevelEnds(played)).ToArray();
        // Ten levels from the first run and three from the second. Without this check two empty
        // lists would compare as equal.
        Assert.True(ends.Length >= 13, $"only {ends.Length} level ends were logged");

        // Separate new folders: the second replay must bring along the settings its run started
        // from, because nothing of the first is there.
        string first = Dir("replayed"), second = Dir("replayed-again");
        Assert.Equal(0, Program.Main(["--headless", "--replay", file, "--data-dir", first]));
        Assert.Equal(0, Program.Main(["--headless", "--replay", again, "--data-dir", second]));
        Assert.Equal(ends, LevelEnds(first).Concat(LevelEnds(second)).ToArray());
        // The played folder holds the settings as the second run left them, so they are compared
        // with the second replay and not with the first.
        Assert.Equal(File.ReadAllText(Path.Combine(played, "prefs.json")), File.ReadAllText(Path.Combine(second, "prefs.json")));
        Assert.Contains(File.ReadAllLines(Path.Combine(first, "player.log")), l => l.Contains("[Replay] the recorded run ends here"));
        Assert.True(new FileInfo(file).Length < 4096, $"a 10-level replay takes {new FileInfo(file).Length} bytes");
    }

    [Fact]
    public void A_replay_starts_in_an_empty_folder_and_refuses_other_game_data()
    {
        string file = Dir("short.replay"), played = Dir("played");
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "good", "--frames", "300", "--data-dir", played, "--record", file]));
        // Not over the player's own settings.
        Assert.Equal(2, Program.Main(["--headless", "--replay", file, "--data-dir", played]));
        // Without a folder it plays in a temporary one and leaves nothing.
        Assert.Equal(0, Program.Main(["--headless", "--replay", file]));

        // Puts two more characters in front of the recorded content value, so it no longer matches
        // this game's while the rest of the replay stays valid.
        var text = Unpack(file).Replace("content ", "content 00");
        File.WriteAllBytes(file, Pack(text));
        Assert.Equal(2, Program.Main(["--headless", "--replay", file, "--data-dir", Dir("other")]));
        // The refusal has to come before any settings are stored in the new folder.
        Assert.False(File.Exists(Path.Combine(Dir("other"), "prefs.json")));
    }

    /// <summary>
    /// Pairs each kind of damage, made in the switch below, with a part of the message it must lead
    /// to.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "missing", "does not exist" },
        { "plain text", "not gzip-compressed" },
        { "another format", "not a replay of this game" },
        { "cut short", "no 'end' line" },
        { "odd token", "line 11: 'z=1' is not something a frame is given" },
        { "no seed", "the header has no 'seed'" },
        { "too big", "more than a replay ever does" },
    };

    /// <summary>
    /// Each case starts from a sound recording and breaks one thing, so the message can only be
    /// about that.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_replay_is_refused_with_what_is_wrong(string damage, string message)
    {
        string file = Dir("run.replay");
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "good", "--frames", "200", "--data-dir", Dir("played"), "--record", file]));
        var text = Unpack(file);
        var lines = text.Split('\n').ToList();
        switch (damage)
        {
            case "missing": File.Delete(file); break;
            case "plain text": File.WriteAllText(file, text); break;
            // Still sound gzip, but the first line is no longer the one a replay begins with.
            case "another format": File.WriteAllBytes(file, Pack("something else\n" + text)); break;
            case "cut short": File.WriteAllBytes(file, Pack(text[..text.IndexOf("end ", StringComparison.Ordinal)])); break;
            // Index 10 is the eleventh line, which is the number the expected message gives.
            case "odd token": lines.Insert(10, "3 z=1"); File.WriteAllBytes(file, Pack(string.Join('\n', lines))); break;
            case "no seed": File.WriteAllBytes(file, Pack(string.Join('\n', lines.Where(l => !l.StartsWith("seed ", StringComparison.Ordinal))))); break;
            // One byte over the limit and all zeros, so not gzip either; the message about size
            // shows that the length is checked before unpacking.
            case "too big": using (var fs = File.Create(file)) fs.SetLength(Replay.MaxFileBytes + 1); break;
        }
        var e = Assert.Throws<ReplayException>(() => Replay.Load(file));
        Assert.Contains(message, e.Message);
        Assert.Contains("run.replay", e.Message);
        // The same damage through the command line must end in status 2 and not in an unhandled
        // exception.
        Assert.Equal(2, Program.Main(["--headless", "--replay", file, "--data-dir", Dir("replayed")]));
    }

    private static string Unpack(string file)
    {
        using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var r = new StreamReader(gz, Encoding.UTF8);
        return r.ReadToEnd();
    }

    private static byte[] Pack(string text)
    {
        var m = new MemoryStream();
        // The gzip stream must be closed before ToArray, since closing writes its last block and
        // trailer; leaveOpen keeps the memory stream open past that.
        using (var gz = new GZipStream(m, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(text));
        return m.ToArray();
    }
}
