/*
 * Runs the built game in a real window as a child process and judges it by what it leaves behind:
 * exit status, printed stats, log, screenshot and replay file. WindowFactAttribute skips these
 * tests where there is no display. Most tests go through RunProgram, which waits for the end and
 * returns the status with the joined output; the key test starts the process itself, because it
 * has to press keys while the game runs. Png decodes the screenshots into RGBA bytes for pixel
 * checks, and FakeKeys sends the key presses. Each run gets a fresh temp folder, deleted
 * afterwards, so no saved progress carries over.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Dashblade.Tests.Desktop;

/// <summary>Runs only where a window can open (a desktop session, or xvfb-run in CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The compiler fills in both arguments at the place where the attribute is used, so the base
    /// class gets the test's own file and line.
    /// </summary>
    public WindowFactAttribute([CallerFilePath] string sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        // This is decided when the attribute is constructed; a DISPLAY that is set but empty
        // counts as none.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the window test needs a display (run the tests under xvfb-run to include it).";
    }
}

public class WindowSmokeTests
{
    [WindowFact]
    public void The_window_draws_a_scene_and_saves_its_last_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (status, output) = RunProgram("--frames", "45", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--stats");
            Assert.True(status == 0, $"exit status {status}:\n{output}");
            var (w, h, rgba) = Png.Read(shot);
            Assert.Equal((540, 960), (w, h));
            // Each pixel's red, green and blue are packed into one int, so the set counts distinct
            // colours; alpha is left out.
            var colours = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            // A sky, a lit track in fog and text make thousands of shades; a broken pass leaves a flat screen.
            Assert.True(colours.Count > 500, $"only {colours.Count} colours in the frame");
            // The log names the GPU that drew the window.
            var first = File.ReadLines(Path.Combine(dir, "data", "player.log")).First();
            // The lookahead refuses a GPU name that is exactly "none" but lets through a longer
            // one that merely begins with it.
            Assert.Matches(@"^INFO  Dashblade .+, GPU: (?!none$).+$", first);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void The_viewer_opens_on_a_model_and_writes_none_of_the_players_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-viewer-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "viewer.png");
            var home = Path.Combine(dir, "home");
            // No --data-dir is passed, so the default folder applies, and XDG_DATA_HOME points
            // that at a path that does not exist. If the viewer saved anything there, home would
            // appear.
            var (status, output) = RunProgram(new Dictionary<string, string> { ["XDG_DATA_HOME"] = home }, "--viewer", "--frames", "30", "--screenshot", shot);
            Assert.True(status == 0, $"exit status {status}:\n{output}");
            var (w, h, rgba) = Png.Read(shot);
            Assert.Equal((540, 960), (w, h));
            // The first model is a hero in dark trousers and boots, standing in the middle of a bright world:
            // dark pixels crowd the middle of the frame and are scarce at its sides.
            int Dark(int x0, int x1)
            {
                // Counts pixels whose brightest channel is below 90, in columns x0 up to but not
                // including x1. With h = 960 the rows are 320 to 719, which leaves out the top
                // third and the bottom quarter.
                int n = 0;
                for (int y = h / 3; y < h * 3 / 4; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = (y * w + x) * 4;
                        if (Math.Max(rgba[i], Math.Max(rgba[i + 1], rgba[i + 2])) < 90) n++;
                    }
                return n;
            }
            // With w = 540 the middle is columns 216 to 323 and the sides are 0 to 107 and 432 to
            // 539. The sides cover twice the middle's area, so the factor of four below is a
            // strong contrast.
            int middle = Dark(w * 2 / 5, w * 3 / 5), sides = Dark(0, w / 5) + Dark(w * 4 / 5, w);
            Assert.True(middle > 3000 && middle > 4 * sides, $"dark pixels: {middle} in the middle, {sides} at the sides");
            Assert.False(Directory.Exists(home), "the viewer made the player's data folder");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void Steady_play_in_the_window_allocates_nothing_on_the_window_side()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Unthrottled fixed steps: two levels of bot play in a few seconds of wall time.
            var (status, output) = RunProgram(new Dictionary<string, string> { ["DASHBLADE_UNCAPPED"] = "1" },
                "--frames", "2100", "--seed", "3", "--autoplay", "good", "--data-dir", Path.Combine(dir, "data"), "--stats");
            Assert.True(status == 0, $"exit status {status}:\n{output}");
            // The second level shows what the first did: every mesh, picture and label is on the GPU already.
            // Past the second that lays it out, each second of its play must allocate nothing.
            int second = output.IndexOf("start_level", output.IndexOf("start_level", StringComparison.Ordinal) + 1, StringComparison.Ordinal);
            // With one start_level or none, the outer search gives -1: when the inner one finds
            // nothing, -1 + 1 restarts the search at 0 and it fails again.
            Assert.True(second > 0, $"the bot did not reach a second level:\n{output}");
            // Skip(1) drops the first stats line after the second start_level, the one that covers
            // laying the level out.
            var seconds = System.Text.RegularExpressions.Regex.Matches(output[second..], @"\((\d+) by the window and its drawing\)")
                .Select(m => long.Parse(m.Groups[1].Value)).Skip(1).ToArray();
            // All is true for an empty array, so without this check a run with no stats lines
            // would pass.
            Assert.True(seconds.Length >= 1, $"too few stats lines in the second level:\n{output}");
            Assert.True(seconds.All(b => b == 0), $"window-side bytes per frame, second by second: {string.Join(", ", seconds)}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void Whole_levels_of_play_in_the_window_allocate_nothing_from_the_first_levels_middle()
    {
        // As headless: every frame of play (input, step and drawing) from the hero's arrival at the first
        // level's middle encounter on, the finish's strikes and first bursts of particles among them.
        foreach (var (bot, levels) in new[] { ("good", 3), ("random", 5) })
        {
            var dir = Path.Combine(Path.GetTempPath(), "dashblade-window-" + Guid.NewGuid().ToString("N"));
            try
            {
                var (status, output) = RunProgram(new Dictionary<string, string> { ["DASHBLADE_UNCAPPED"] = "1" },
                    "--autoplay", bot, "--levels", levels.ToString(), "--seed", "1", "--data-dir", Path.Combine(dir, "data"), "--stats");
                Assert.True(status == 0, $"{bot}: exit status {status}:\n{output}");
                // Group 1 is the bytes allocated and group 2 the number of frames they were
                // counted over.
                var m = System.Text.RegularExpressions.Regex.Match(output, @"play from the first level's middle: (\d+) bytes allocated over (\d+) frames");
                Assert.True(m.Success, $"{bot}: no play figure:\n{output}");
                // Zero bytes over a handful of frames would prove little, so at least 1000 frames
                // must have been measured.
                Assert.True(long.Parse(m.Groups[2].Value) >= 1000, $"{bot}: {m.Value}");
                Assert.True(m.Groups[1].Value == "0", $"{bot}: {m.Value}");
            }
            finally
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void A_run_recorded_in_the_window_replays_to_the_same_level_ends_headless_and_in_the_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-window-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Frames as fast as they go, so the test takes seconds, not the levels' length.
            var fast = new Dictionary<string, string> { ["DASHBLADE_UNCAPPED"] = "1" };
            string file = Path.Combine(dir, "run.replay");
            // Keeps each level-end line from "[Run]" onwards, so whatever the log puts before it
            // plays no part when the runs are compared.
            string[] Ends(string data) => File.ReadAllLines(Path.Combine(dir, data, "player.log")).Where(l => l.Contains("[Run] level end")).Select(l => l[l.IndexOf("[Run]", StringComparison.Ordinal)..]).ToArray();
            // The bot plays only here, and its run is recorded to the file; the two later runs get
            // neither bot nor seed, only the replay.
            var (status, output) = RunProgram(fast, "--autoplay", "random", "--levels", "2", "--seed", "2", "--data-dir", Path.Combine(dir, "played"), "--record", file);
            Assert.True(status == 0, $"exit status {status}:\n{output}");
            (status, output) = RunProgram("--headless", "--replay", file, "--data-dir", Path.Combine(dir, "headless"));
            Assert.True(status == 0, $"exit status {status}:\n{output}");
            (status, output) = RunProgram(fast, "--replay", file, "--data-dir", Path.Combine(dir, "window"));
            Assert.True(status == 0, $"exit status {status}:\n{output}");
            var ends = Ends("played");
            // Two empty lists would be equal, so the recorded run must have ended at least two
            // levels before the comparison means anything.
            Assert.True(ends.Length >= 2, string.Join("\n", ends));
            Assert.Equal(ends, Ends("headless"));
            Assert.Equal(ends, Ends("window"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void A_key_pressed_in_the_window_carries_the_moment_it_came_within_its_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-window-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "keys.replay");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // 420 frames last about 7 seconds at 60 Hz, while the eight presses take a little over
            // 2 (8 × 260 to 276 ms), so the game outlives them.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashblade.Desktop.dll"), "--frames", "420", "--data-dir", Path.Combine(dir, "data"), "--record", file })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Read in the background so that a full error pipe can't stall the game while the loop
            // below waits for its first frame.
            var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            string line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.Contains("First frame after")) { }
            Assert.NotNull(line);
            var stdout = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            // Space pressed through the display server's test extension, at moments that fall anywhere in a frame.
            int sent = FakeKeys.PressSpace(times: 8, gapMs: 230);
            // A negative count means that no keys could be sent, so the game is ended at once and
            // the test skipped, not failed.
            if (sent < 0)
            {
                p.Kill();
                Assert.Skip("The display has no test extension for fake key presses.");
            }
            if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail("the game did not end"); }
            Assert.True(p.ExitCode == 0, $"exit status {p.ExitCode}: {stderr.Result}{stdout.Result}");
            // The replay file is gzip-compressed text, with one record to a line.
            using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
            var lines = new StreamReader(gz).ReadToEnd().Split('\n');
            // Each key tap's line says how long before its frame's moment it came: never more than a frame's
            // length (the run is at 60 Hz; a slow frame under a software display may take a few times that),
            // and not all at the frame, as they would be if presses were only seen at the frame.
            var ages = lines.Where(l => l.Contains(" dk")).Select(l => System.Text.RegularExpressions.Regex.Match(l, @" a=[^,]*,([^ ]+)"))
                .Select(m => m.Success ? float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0f).ToArray();
            // A few lost presses are tolerated: with 8 sent, 4 recorded ones are enough. A key
            // line without an age counts as 0, that is, at the frame itself.
            Assert.True(ages.Length >= sent / 2, $"{ages.Length} of {sent} key presses were recorded");
            // The ages are in seconds: 0.1 is six frames at 60 Hz, which leaves room for slow
            // ones.
            Assert.All(ages, a => Assert.InRange(a, 0f, 0.1f));
            // One press more than a millisecond before its frame is enough to show that the times
            // are finer than whole frames.
            Assert.Contains(ages, a => a > 0.001f);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static (int status, string output) RunProgram(params string[] args) => RunProgram(new Dictionary<string, string>(), args);

    private static (int status, string output) RunProgram(Dictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dashblade.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // These are added to the environment the child inherits, so DISPLAY still reaches it.
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; waiting first could hang for good once one
        // of the pipes is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed and -1 is returned, so a caller's
        // check for status 0 fails with "timed out" as its output.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>Just enough PNG reading for 8-bit RGB and RGBA frames.</summary>
internal static class Png
{
    /// <summary>
    /// Walks the chunks for the size and the compressed data, inflates that, then undoes each row's
    /// filter. Checksums are not verified, and a depth or colour type outside the supported ones
    /// throws.
    /// </summary>
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The first 8 bytes are the PNG signature; the chunks start right after it.
        int pos = 8, width = 0, height = 0, colourType = 0;
        // The image is one zlib stream that may be split over several IDAT chunks, so the pieces
        // are joined here before they are inflated.
        var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BigEndian(bytes, pos);
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            if (type == "IHDR")
            {
                // A chunk's data begins 8 bytes in, after length and type. IHDR holds the width,
                // the height, then the bit depth at +16 and the colour type at +17.
                width = BigEndian(bytes, pos + 8);
                height = BigEndian(bytes, pos + 12);
                if (bytes[pos + 16] != 8) throw new NotSupportedException("only 8-bit PNGs");
                colourType = bytes[pos + 17];
            }
            else if (type == "IDAT") idat.Write(bytes, pos + 8, len);
            else if (type == "IEND") break;
            // The length counts only the data; the other 12 bytes are the length field, the type
            // and the checksum, 4 each.
            pos += 12 + len;
        }
        int bpp = colourType switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException($"colour type {colourType}") };
        // Writing left the position at the end, and inflating from there would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        // Bytes in a row of pixels. In the inflated data each row has one more, its filter type,
        // so at 540 RGBA pixels a row takes 2160 + 1 bytes.
        int stride = width * bpp;
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = data[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = data[y * (stride + 1) + 1 + x];
                // Here a is the same channel one pixel to the left, b the one above and c the one
                // above left, with 0 outside the picture. They come from the output, not the
                // input, so rows and bytes must be decoded in order.
                int a = x >= bpp ? pixels[y * stride + x - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[(y - 1) * stride + x - bpp] : 0;
                // The sum wraps at 256 as the format requires: 250 + 10 gives 4.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    1 => v + a, 2 => v + b, 3 => v + (a + b) / 2, 4 => v + Paeth(a, b, c), _ => v,
                });
            }
        }
        if (bpp == 4) return (width, height, pixels);
        var rgba = new byte[width * height * 4];
        // RGB is widened to RGBA with full opacity, so callers can step by 4 bytes whatever the
        // file held.
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4) { rgba[j] = pixels[i]; rgba[j + 1] = pixels[i + 1]; rgba[j + 2] = pixels[i + 2]; rgba[j + 3] = 255; }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int BigEndian(byte[] b, int i) => b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];
}

/// <summary>Key presses sent through the X display's test extension, as a keyboard would make them.</summary>
internal static class FakeKeys
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    /// <summary>
    /// A KeySym is a C unsigned long, 8 bytes on 64-bit Linux, hence ulong; the same goes for the
    /// delays below.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    /// <summary>Presses and lets go of Space <paramref name="times"/> times over the middle of the screen; -1 where it cannot.</summary>
    public static int PressSpace(int times, int gapMs)
    {
        IntPtr d;
        // A null name opens the display that DISPLAY names. This call stands outside the second
        // try because, if it fails, there is no connection to close.
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return -1; }
        if (d == IntPtr.Zero) return -1;
        // A native library is loaded at the first call into it, so a missing libXtst only shows
        // inside this block, where it also ends in -1.
        try
        {
            // The window sits in the middle of the screen; keys go to the window under the pointer.
            XTestFakeMotionEvent(d, -1, 640, 512, 0);
            // 0x20 is the keysym of Space; the keycode for it depends on the server's keyboard
            // map, so it is looked up.
            uint space = XKeysymToKeycode(d, 0x20);
            // The fixed seed repeats the same gaps on each run. The extra 0 to 16 ms spans about
            // one 60 Hz frame, which spreads the presses over different moments within a frame.
            var random = new System.Random(3);
            for (int i = 0; i < times; i++)
            {
                XTestFakeKeyEvent(d, space, 1, 0);
                // Xlib buffers requests, so without a flush the press would wait through the sleep
                // and the key would not be held for the intended 30 ms.
                XFlush(d);
                Thread.Sleep(30);
                XTestFakeKeyEvent(d, space, 0, 0);
                XFlush(d);
                Thread.Sleep(gapMs + random.Next(17));
            }
            return times;
        }
        catch (EntryPointNotFoundException) { return -1; }
        catch (DllNotFoundException) { return -1; }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
