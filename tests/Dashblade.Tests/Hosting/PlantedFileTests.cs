/*
 * Puts FIFOs, links, folders, oversized files and broken text where the game expects its own
 * files, and checks that it keeps playing or refuses cleanly. PlantedFileTests works in process:
 * Plant sets up one case, a GameHost plays a level over it, and OutsideState, taken before and
 * after, shows whether anything beyond the data folder changed. PlantedFileProcessTests starts the
 * desktop program instead, since exit status, output streams and signals can only be seen from
 * outside. Each test instance has a folder of its own, deleted in Dispose, and the FIFO and device
 * cases need a Unix system.
 */
using System.Diagnostics;
using System.Text;
using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.Tests.Desktop;

namespace Dashblade.Tests.Hosting;

/// <summary>
/// Each file the game opens in its data folder, replaced by something hostile: the game neither hangs, nor
/// crashes, nor reads or writes anything outside the folder, and says what it met.
/// </summary>
public sealed class PlantedFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the fresh Guid gives each its own folders and
    /// no planted file reaches another case.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "dashblade-planted-" + Guid.NewGuid().ToString("N"));
    private string Dir => Path.Combine(root, "data");
    /// <summary>Where links lead: nothing in it may change.</summary>
    private string Outside => Path.Combine(root, "outside");
    private string Victim => Path.Combine(Outside, "victim.txt");
    /// <summary>
    /// Never created by the tests. A game that wrote through a dangling link would make it, and
    /// OutsideState would then list it.
    /// </summary>
    private string Nowhere => Path.Combine(Outside, "not-there");

    public PlantedFileTests()
    {
        Directory.CreateDirectory(Dir);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Victim, "precious");
    }

    /// <summary>
    /// The recursive delete removes links themselves and does not follow them, so the devices they
    /// point to are not touched.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Paths relative to the data folder. The analytics folder is in the list itself, next to the
    /// one file per service within it.
    /// </summary>
    private static readonly string[] Files =
    [
        "prefs.json", "analytics.json", "analytics", "player.log", "instance.lock",
        .. GameAnalytics.ServiceNames.Select(n => "analytics/" + n + ".jsonl"),
    ];

    /// <summary>
    /// The files read as JSON, the only ones for which broken text is a case.
    /// </summary>
    private static readonly string[] TextFiles = ["prefs.json", "analytics.json"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Files)
        {
            // A folder is what belongs at "analytics", so that pair would test nothing and is left
            // out.
            foreach (var kind in new[] { "FIFO", "device link", "dangling link", "link outside", "folder", "huge" })
                if (!(file == "analytics" && kind == "folder")) data.Add(file, kind);
            if (TextFiles.Contains(file)) { data.Add(file, "invalid UTF-8"); data.Add(file, "lone surrogate"); }
        }
        return data;
    }

    private void Plant(string file, string kind)
    {
        string path = Path.Combine(Dir, file);
        // Makes the analytics folder for the service files; for the other names the parent is the
        // data folder, which exists already, and the call does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            // Opening a FIFO with nobody at its other end normally blocks, which is how a careless
            // open would hang the game.
            case "FIFO": Process.Start("mkfifo", [path])!.WaitForExit(); break;
            // Reading /dev/zero never comes to an end, so a reader that waits for the end of the
            // file would go on for good.
            case "device link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(path, Nowhere); break;
            // Where the game expects a folder the link leads to a folder, so files created through
            // it would show up in Outside; elsewhere it leads to the victim file.
            case "link outside": File.CreateSymbolicLink(path, file == "analytics" ? Outside : Victim); break;
            // The inner folder keeps it from being empty, so a plain, non-recursive delete cannot
            // clear it away.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // 5L << 30 is 5 x 1,073,741,824 = 5,368,709,120 bytes; the L matters, as the shift
            // would overflow an int.
            case "huge":
                // Sparse: 5 GB that take no room, which a reader without a cap would try to hold.
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(5L << 30);
                break;
            case "invalid UTF-8":
                // 0xFF occurs nowhere in UTF-8, and 0xC3 opens a two-byte character that 0x28
                // cannot complete. The JSON around them is well formed, so only the one value is
                // bad.
                File.WriteAllBytes(path, [.. "{\"ATTRIBUTION_A_DEV_KEY\": \""u8, 0xFF, 0xC3, 0x28, .. "\", \"GAME_LEVEL\": 2}"u8]);
                break;
            case "lone surrogate":
                // The file itself is plain ASCII: the surrogates are JSON escapes, and each
                // becomes half a pair only when the string is decoded.
                File.WriteAllText(path, "{\"ATTRIBUTION_A_DEV_KEY\": \"\\ud800\", \"INV_HERO_CURRENT\": \"\\udfff\", \"GAME_LEVEL\": 2}");
                break;
        }
    }

    /// <summary>
    /// Sorted, because the order of a directory listing is not fixed, and with file contents, so
    /// that a changed victim shows as well as a new or missing entry.
    /// </summary>
    private string OutsideState()
        => string.Join("|", Directory.EnumerateFileSystemEntries(Outside, "*", SearchOption.AllDirectories).Order()
            .Select(p => p + "=" + (File.Exists(p) ? File.ReadAllText(p) : "dir")));

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_plays_a_level_and_touches_nothing_outside_its_folder(string file, string kind)
    {
        Plant(file, kind);
        string before = OutsideState();

        // A huge lock is still a regular file, so it takes the other branch and the level is
        // played.
        if (file == "instance.lock" && kind != "huge")
        {
            // Anything but a regular file there is refused as a held lock is, and nothing is written.
            var e = Assert.Throws<DataDirException>(() => new GameHost(new GameHostOptions { DataDir = Dir, BuildScene = GameScene.Build }));
            Assert.Contains("instance.lock cannot be used", e.Message);
            Assert.False(File.Exists(Path.Combine(Dir, "player.log")));
        }
        else
        {
            List<LogEntry> log;
            using (var host = new GameHost(new GameHostOptions { DataDir = Dir, Seed = 3, BuildScene = GameScene.Build }))
            {
                var bot = new QaBot(AutoplayMode.Good, levelTarget: 1);
                host.AddDriver(bot);
                Assert.True(host.StepUntil(() => host.Finished, 60 * 120), "the level was not played to its end");
                Assert.Equal(1, bot.Won);
                // Copied while the host is alive; the file is read only after the host has been
                // disposed and has closed its log.
                log = host.Log.ToList();
            }
            if (!(file == "player.log" && kind == "folder"))
                Assert.Contains(File.ReadAllLines(Path.Combine(Dir, "player.log")), l => l.Contains("[QA] level 1 won"));
            // A log planted at the name is set aside as the previous run's, a huge analytics file is appended
            // to as any other, and a huge lock is only locked; everything else is named in the log.
            bool quiet = (file == "player.log" && kind != "folder") || (kind == "huge" && file.EndsWith(".jsonl", StringComparison.Ordinal)) || file == "instance.lock";
            // Only the last part of the path is looked for, so the check does not depend on how
            // the message writes the folder.
            string name = Path.GetFileName(file);
            if (!quiet) Assert.Contains(log, l => l.Level != LogLevel.Info && l.Message.Contains(name));
            // Appended at its end, not written over from its start.
            if (quiet && kind == "huge" && file.EndsWith(".jsonl", StringComparison.Ordinal))
                Assert.True(new FileInfo(Path.Combine(Dir, file)).Length > 5L << 30);
            // Neither the replacement character nor the raw escape may reach the log: a message
            // names the setting and leaves out its broken value.
            if (kind is "invalid UTF-8" or "lone surrogate")
                Assert.DoesNotContain(log, l => l.Message.Contains('\uFFFD') || l.Message.Contains("\\ud800", StringComparison.OrdinalIgnoreCase));
        }
        Assert.Equal(before, OutsideState());
    }

    [Fact]
    public void Text_that_is_not_Unicode_drops_only_its_own_setting()
    {
        // Three entries in one file: a value with a bad byte, a good value, and a name that is a
        // lone surrogate. The good one must survive its neighbours.
        File.WriteAllBytes(Path.Combine(Dir, "analytics.json"), [.. "{\"ATTRIBUTION_A_DEV_KEY\": \""u8, 0xFF, .. "\", \"ATTRIBUTION_A_APP_ID\": \"1234567890\", \"\\ud800\": \"x\"}"u8]);
        var log = new LogService(console: false);
        var config = AnalyticsConfig.Load(Dir, log, _ => null);
        Assert.Equal("", config.Settings.ATTRIBUTION_A_DEV_KEY);
        Assert.Equal("1234567890", config.Settings.ATTRIBUTION_A_APP_ID);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ATTRIBUTION_A_DEV_KEY") && e.Message.Contains("not valid Unicode"));
        // A name that cannot be printed cannot be quoted either, so such entries are reported by
        // their number, unlike the bad value above, which is reported under its name.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("1 entry whose name is not valid Unicode"));
    }

    [Fact]
    public void Only_the_games_own_leftovers_are_removed_at_start_and_each_is_said()
    {
        string[] leftovers = [".prefs.json.tmp", ".player.log.new", ".write-test-4242"];
        // Near misses of the names above: something after .tmp, letters where the removed file has
        // digits, and no leading dot. They show that the match is on the whole name.
        string[] kept = [".prefs.json.tmp.mine", ".write-test-x", "notes.tmp"];
        foreach (var n in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(Dir, n), "left");
        // A leftover name that is a link goes as a link: its target stays.
        File.Delete(Path.Combine(Dir, ".player.log.new"));
        File.CreateSymbolicLink(Path.Combine(Dir, ".player.log.new"), Victim);

        List<LogEntry> log;
        using (var host = new GameHost(new GameHostOptions { DataDir = Dir, BuildScene = GameScene.Build }))
        {
            host.Step();
            log = host.Log.ToList();
        }
        foreach (var n in leftovers)
        {
            // LinkTarget is not null while a link still sits at the name, so the link itself is
            // checked and not only the file it leads to.
            Assert.False(File.Exists(Path.Combine(Dir, n)) || new FileInfo(Path.Combine(Dir, n)).LinkTarget != null, n);
            Assert.Contains(log, e => e.Message.StartsWith("Removed " + Path.Combine(Dir, n), StringComparison.Ordinal));
        }
        foreach (var n in kept) Assert.True(File.Exists(Path.Combine(Dir, n)), n);
        Assert.Equal("precious", File.ReadAllText(Victim));
    }

    [Fact]
    public void A_broken_content_file_is_said_in_the_log_file_too()
    {
        // The exception leaves the constructor, so there is no host to dispose, yet the log must
        // already hold the line and be readable.
        var e = Assert.Throws<ContentException>(() => new GameHost(new GameHostOptions
        {
            DataDir = Dir,
            BuildScene = _ => throw new ContentException("stages.json: stages[0]: missing"),
        }));
        Assert.Contains("ERROR " + GameHost.ContentBroken(e), File.ReadAllLines(Path.Combine(Dir, "player.log")));
    }
}

/// <summary>The real program over a data folder with FIFOs and device links in it: it never blocks, and a stop signal in start-up ends it.</summary>
[Collection(nameof(ProgramProcessCollection))]
public sealed class PlantedFileProcessTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dashblade-planted-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The analytics folder is made here because tests plant FIFOs in it before the program starts.
    /// </summary>
    public PlantedFileProcessTests() => Directory.CreateDirectory(Path.Combine(dir, "analytics"));
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Runs the program's dll from the test output folder. ArgumentList passes each argument as it
    /// is, so paths with spaces need no quoting.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dashblade.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static void Fifo(string path) => Process.Start("mkfifo", [path])!.WaitForExit();

    /// <summary>Waits for the end; a game that blocks is killed and fails the test.</summary>
    private static (int status, string stdout, string stderr) Finish(Process p)
    {
        // Both streams are read from the start: a full pipe would stop the game in its writes and
        // look like the very block this is meant to catch.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); Assert.Fail("the game blocked"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void FIFOs_and_a_device_link_in_the_folder_are_refused_without_blocking_and_the_level_is_played()
    {
        Fifo(Path.Combine(dir, "analytics.json"));
        Fifo(Path.Combine(dir, "analytics", "social.jsonl"));
        // /dev/urandom has no end either, and what it gives is noise rather than zeros.
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.json"), "/dev/urandom");

        var (status, stdout, stderr) = Finish(Start("--data-dir", dir, "--headless", "--autoplay", "good", "--levels", "1"));

        Assert.True(status == 0, stderr);
        Assert.Contains("[QA] level 1 won", stdout);
        Assert.Contains("analytics.json is not read (it is a FIFO", stdout);
        Assert.Contains("social.jsonl cannot be written (it is a FIFO", stdout);
    }

    [Theory]
    [InlineData("FIFO")]
    [InlineData("dangling link")]
    public void A_lock_that_is_not_a_regular_file_is_one_line_and_status_1(string kind)
    {
        // Lies beside the data folder, not in it, and does not exist, so the link dangles; if it
        // exists afterwards, the game has written through the link.
        string target = Path.Combine(dir, "..", Path.GetFileName(dir) + "-lock-target");
        string lockFile = Path.Combine(dir, DataDirLock.FileName);
        if (kind == "FIFO") Fifo(lockFile); else File.CreateSymbolicLink(lockFile, target);

        var (status, stdout, stderr) = Finish(Start("--data-dir", dir, "--headless", "--autoplay", "good", "--levels", "1"));

        Assert.Equal(1, status);
        Assert.Equal("", stdout);
        // Single makes sure that one line is all there is on stderr, with no stack trace after it.
        Assert.Contains("instance.lock cannot be used", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(Path.Combine(dir, "player.log")));
    }

    [Fact]
    public void A_stop_signal_in_start_up_ends_the_game()
    {
        Fifo(Path.Combine(dir, "analytics.json"));
        Fifo(Path.Combine(dir, "analytics", "progression.jsonl"));
        // With 1000 levels to play the game is not about to end by itself, so it is the signal
        // that stops it.
        using var p = Start("--data-dir", dir, "--headless", "--autoplay", "good", "--levels", "1000");
        // Before the first frame: the scene is still being built.
        p.StandardOutput.ReadLine();
        // Process.Kill would send SIGKILL, which no program can handle; TERM lets it shut down in
        // order. The line read above shows that the program is running by then.
        Process.Start("kill", ["-s", "TERM", p.Id.ToString()])!.WaitForExit();
        var (status, _, stderr) = Finish(p);
        Assert.True(status == 0, $"exit {status}: {stderr}");
        // It must be the last line, so nothing is logged after the stop.
        Assert.Equal("INFO  Stopping on SIGTERM: saving settings and closing the log.", File.ReadAllLines(Path.Combine(dir, "player.log"))[^1]);
    }
}
