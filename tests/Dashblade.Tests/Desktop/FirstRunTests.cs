/*
 * Checks a player's first start from outside and from inside. FirstRunProcessTests launches the
 * built game as a child process through Run and judges its exit status, its output and the files
 * it leaves in a temporary data folder. FirstRunTests calls the library probe and the icon export
 * directly.
 */
using System.Diagnostics;
using Dashblade.Content;
using Dashblade.Desktop;

namespace Dashblade.Tests.Desktop;

/// <summary>What a player's first start shows: the version, the log's first line, and one plain sentence when the window cannot open.</summary>
[Collection(nameof(ProgramProcessCollection))]
public class FirstRunProcessTests
{
    [Fact]
    public void Version_prints_the_builds_version_and_a_real_runs_log_begins_with_it_the_system_and_no_gpu_when_headless()
    {
        var version = Run(new(), "--version");
        // Standard output holds the version and nothing else, and standard error stays empty.
        Assert.Equal((0, GameVersion.Text, ""), (version.status, version.stdout.Trim(), version.stderr));
        // The pattern has no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Text);

        var dir = TempDir();
        try
        {
            var run = Run(new(), "--headless", "--frames", "2", "--data-dir", dir);
            Assert.True(run.status == 0, run.stderr);
            var first = File.ReadLines(Path.Combine(dir, "player.log")).First();
            Assert.StartsWith($"INFO  Dashblade {GameVersion.Text} on ", first);
            // This is the test process's own runtime version, so the child has to run on the same
            // one.
            Assert.Contains($", .NET {Environment.Version}, ", first);
            Assert.EndsWith(", GPU: none", first);
            var init = File.ReadLines(Path.Combine(dir, "analytics", "social.jsonl")).First();
            Assert.Contains($"\"params\":{{\"version\":\"{GameVersion.Text}\"}}", init);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_says_so_in_one_sentence_with_the_way_out_and_exits_1()
    {
        var dir = TempDir();
        try
        {
            // A null value tells Run to remove the variable from the child's environment, so a
            // display on the developer's machine is not inherited.
            var env = new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            var run = Run(env, "--frames", "2", "--data-dir", dir);
            AssertOneSentence(run, "dashblade: there is no display to open a window on (DISPLAY is not set)", "apt-get install xvfb");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void Without_opengl_3_3_the_window_says_so_in_one_sentence_with_the_apt_line_and_exits_1()
    {
        var dir = TempDir();
        try
        {
            // Mesa then refuses every context above 2.1, as an old driver would.
            var run = Run(new() { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }, "--frames", "2", "--data-dir", dir);
            AssertOneSentence(run, "dashblade: this display offers no OpenGL 3.3", "sudo apt-get install libgl1 libgl1-mesa-dri libglx-mesa0");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void AssertOneSentence((int status, string stdout, string stderr) run, string start, string remedy)
    {
        Assert.True(run.status == 1, $"exit {run.status}:\n{run.stdout}\n{run.stderr}");
        var lines = run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Counts lines, not sentences. The pattern further down looks for a second sentence on the
        // same line.
        Assert.True(lines.Length == 1, "stderr:\n" + run.stderr);
        Assert.StartsWith(start, lines[0]);
        Assert.Contains(remedy, lines[0]);
        Assert.EndsWith(".", lines[0]);
        // Looks for an end mark, then white space, then a capital. The point inside "3.3" does not
        // match, as no space follows it.
        Assert.DoesNotMatch(@"[.!?]\s+[A-Z]", lines[0]);
        // Three spaces and "at" open each line of a .NET stack trace.
        Assert.DoesNotContain("   at ", run.stdout + run.stderr);
        Assert.DoesNotContain("Exception", run.stdout + run.stderr);
    }

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "dashblade-firstrun-" + Guid.NewGuid().ToString("N"));

    private static (int status, string stdout, string stderr) Run(Dictionary<string, string> environment, params string[] args)
    {
        // Redirecting the streams and changing the environment both need UseShellExecute off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dashblade.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If a pipe filled up with nobody reading it, the child
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Takes down the child's own children too, so a hung game leaves no process behind.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit");
        }
        // The exit code can be read only after the exit, and each Result waits until its stream
        // has been read to the end.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

public class FirstRunTests
{
    [Fact]
    public void A_missing_window_library_is_named_with_its_package()
    {
        Assert.Null(DisplayProbe.MissingLibrary(_ => true));
        foreach (var (library, package) in DisplayProbe.Libraries)
        {
            // Hides one library at a time, so the sentence must name that one and its package.
            var sentence = DisplayProbe.MissingLibrary(name => name != library);
            Assert.Equal($"the library {library} that the window needs is not installed: install it with sudo apt-get install {package}", sentence);
        }
    }

    [Fact]
    public void The_icon_is_written_at_every_desktop_size_as_a_rounded_tile_with_a_figure_on_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, IconExport.Run(dir));
            Assert.Equal(new[] { 16, 32, 48, 64, 128, 256 }, GameIcon.Sizes);
            foreach (int size in GameIcon.Sizes)
            {
                var (w, h, rgba) = Png.Read(Path.Combine(dir, $"dashblade-{size}.png"));
                Assert.Equal((size, size), (w, h));
                // Four bytes a pixel, row after row, alpha last: at 16 px, pixel (8, 1) starts at
                // byte (1 * 16 + 8) * 4 = 96 and its alpha is byte 99.
                byte Alpha(int x, int y) => rgba[(y * w + x) * 4 + 3];
                // Rounded: the corners are clear, the edges' middles and the centre are covered.
                Assert.Equal(0, Alpha(0, 0) + Alpha(w - 1, 0) + Alpha(0, h - 1) + Alpha(w - 1, h - 1));
                Assert.Equal(255, Alpha(w / 2, h / 2));
                // A tenth of the way down, near the top edge: row 1 at 16 px, row 25 at 256 px.
                Assert.Equal(255, Alpha(w / 2, h / 10));
                var opaque = new HashSet<int>();
                // Counts fully opaque pixels only, so half-clear ones along the rounded edge do
                // not add colours.
                for (int i = 0; i < rgba.Length; i += 4)
                    if (rgba[i + 3] == 255) opaque.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                // The tile's two faces, the blade, its outline and the gold hilt all show, even at 16 px.
                Assert.True(opaque.Count >= 5, $"{size} px: {opaque.Count} colours");
            }
            // One file for each size and nothing else in the folder.
            Assert.Equal(GameIcon.Sizes.Length, Directory.GetFiles(dir).Length);
        }
        finally
        {
            // The export may fail before it creates the folder, and deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
