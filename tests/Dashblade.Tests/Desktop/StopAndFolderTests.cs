/*
 * Checks how the game stops when asked to and how it picks and makes its data folder. The process
 * test starts the real program, waits on its output for a won level, sends a signal, and then
 * reads the exit status, log and settings that are left behind. The other tests call the same
 * machinery in-process, handing DataFolder.Default a lookup function in place of the real
 * environment. Tests that write files use a path of their own under the temp folder and delete it
 * in a finally block.
 */
using System.Diagnostics;
using System.Text.Json;
using Dashblade.Desktop;
using Dashblade.Hosting;

namespace Dashblade.Tests.Desktop;

/// <summary>
/// Tests that run the program in a process of its own. They run alone, after the rest: the load of a second
/// runtime would shift when methods of the parallel tests are compiled, which the allocation tests count.
/// </summary>
[CollectionDefinition(nameof(ProgramProcessCollection), DisableParallelization = true)]
public sealed class ProgramProcessCollection;

[Collection(nameof(ProgramProcessCollection))]
public class StopSignalProcessTests
{
    /// <summary>
    /// SIGTERM and SIGHUP count as a normal end; SIGINT gives the shell convention of 128 plus the
    /// signal number, 128 + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", 0)]
    [InlineData("HUP", 0)]
    [InlineData("INT", 130)]
    public async Task A_stop_signal_ends_the_run_at_a_frame_boundary_with_settings_saved_and_the_log_closed(string signal, int status)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-signal-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A test run started in the background inherits SIGINT as ignored, and so would the game, as a
            // program started that way should; the game under test gets the default back.
            var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // env replaces itself with dotnet instead of starting a child, so p.Id is the game's
            // own process and the signal reaches it. The huge level count keeps the bot playing
            // until then.
            foreach (var a in new[] { "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "Dashblade.Desktop.dll"), "--headless", "--autoplay", "good", "--levels", "100000", "--data-dir", dir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background: a full pipe would block the game while
            // this test waits for a line on standard output.
            var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            string line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.Contains("[QA] level 1 won")) { }
            // A null line means the output ended before a level was won, so there would be no
            // running game to signal.
            Assert.NotNull(line);
            Process.Start("kill", ["-s", signal, p.Id.ToString()])!.WaitForExit();
            // The game may go on printing while it stops; unread output could fill the pipe and
            // keep it from exiting.
            var rest = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail("the game did not stop on SIG" + signal); }
            string errors = await stderr;

            Assert.True(status == p.ExitCode, $"exit {p.ExitCode}: {errors}");
            Assert.Equal("", errors);
            var log = File.ReadAllLines(Path.Combine(dir, "player.log"));
            // As the last line of the log, this also shows that nothing was written after the stop
            // was announced.
            Assert.Equal($"INFO  Stopping on SIG{signal}: saving settings and closing the log.", log[^1]);
            using var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
            Assert.True(saved.RootElement.GetProperty("GAME_LEVEL").GetInt32() >= 1);
            // The folder is free again.
            DataDirLock.Acquire(dir).Dispose();
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

}

public class StopAndFolderTests
{
    [Fact]
    public void A_stop_asked_for_before_a_frame_runs_none()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-stop-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var signals = new StopSignals();
            signals.Request(System.Runtime.InteropServices.PosixSignal.SIGTERM);
            // The first request wins: the log below names SIGTERM, and the status is 0 and not the
            // 130 of SIGINT.
            signals.Request(System.Runtime.InteropServices.PosixSignal.SIGINT);
            Assert.Equal(0, Session.RunHeadless(new ProgramOptions { Headless = true, Frames = 1000 }, dir, signals));
            var log = File.ReadAllLines(Path.Combine(dir, "player.log"));
            // A RestartGame line would mean that the game had begun to run despite the waiting
            // stop.
            Assert.DoesNotContain(log, l => l.Contains("RestartGame"));
            Assert.Equal("INFO  Stopping on SIGTERM: saving settings and closing the log.", log[^1]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used; a relative, empty or missing one falls back to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/home/ann", "/data/ann", "/data/ann/dashblade")]
    [InlineData("/home/ann", "relative/data", "/home/ann/.local/share/dashblade")]
    [InlineData("/home/ann", "", "/home/ann/.local/share/dashblade")]
    [InlineData("/home/ann", null, "/home/ann/.local/share/dashblade")]
    public void The_default_data_folder_follows_the_XDG_rules_and_never_the_current_folder(string home, string xdg, string expected)
    {
        // A null xdg is stored as a null value, which the lookup returns just as it does for a
        // name that is not there.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataFolder.Default(k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("relative/home", "HOME is 'relative/home', a relative path")]
    [InlineData("FILE", "HOME '{0}' is not a folder")]
    [InlineData("/dev/null", "HOME '/dev/null' is not a folder")]
    public void A_HOME_that_is_no_home_folder_is_named_for_what_is_wrong_with_it(string home, string said)
    {
        // GetTempFileName creates the file, so this HOME exists but is not a folder.
        string file = Path.GetTempFileName();
        try
        {
            // An attribute can't hold a path made at run time, so FILE is swapped for it here and
            // {0} in the expected text below.
            if (home == "FILE") home = file;
            // The lookup answers null for every name but HOME, so XDG_DATA_HOME can't hide the bad
            // value.
            var e = Assert.Throws<DataDirException>(() => DataFolder.Default(k => k == "HOME" ? home : null));
            Assert.StartsWith(string.Format(said, file), e.Message);
            Assert.EndsWith("pass --data-dir DIR.", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_data_folder_is_made_with_its_parents()
    {
        var root = Path.Combine(Path.GetTempPath(), "dashblade-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Not even root exists yet: a missing HOME is accepted, unlike one that is a file, and
            // the whole chain of folders has to be made.
            var made = GameHost.PrepareDataDir(DataFolder.Default(k => k == "HOME" ? root : null));
            Assert.Equal(Path.Combine(root, ".local", "share", "dashblade"), made);
            Assert.True(Directory.Exists(made));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
