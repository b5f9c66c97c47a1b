using System.Diagnostics;

namespace Dashblade.Tests.Desktop;

/// <summary>
/// The real window driven through the X server with real key and mouse events (xdotool), as a person at the
/// machine would: where there is no display or no xdotool the test is skipped. It waits on what the game
/// writes (its log, its settings), never on a clock alone. Keys go to the window that has the focus, so no
/// other window may open meanwhile: the test runs apart from the parallel ones.
/// </summary>
[Collection(nameof(ProgramProcessCollection))]
public class WindowPersonTests
{
    private static bool HasXdotool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool"))) return true;
        return false;
    }

    [WindowFact]
    public void Keys_and_the_mouse_work_as_a_person_expects()
    {
        if (!HasXdotool()) Assert.Skip("xdotool is not installed: the test sends real input with it.");
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-person-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The first-launch hint would catch the first tap; this person has played before.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\n  \"TAP_HINT_DONE\": 1\n}\n");
        var log = Path.Combine(data, "player.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dashblade.Desktop.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string Log() => File.Exists(log) ? ReadShared(log) : "";
            Assert.True(WaitFor(() => Log().Contains("First frame after") && Log().Contains("ChangeScreen ScreenMenu")), "the menu never showed");
            string window = null;
            Assert.True(WaitFor(() => (window = Xdo("search", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n')[0].Trim()).Length > 0), "no window found");
            Xdo("windowfocus", "--sync", window);
            var geometry = Xdo("getwindowgeometry", "--shell", window).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => int.Parse(l[(l.IndexOf('=') + 1)..]));
            string X(double fx) => (geometry["X"] + (int)(geometry["WIDTH"] * fx)).ToString();
            string Y(double fy) => (geometry["Y"] + (int)(geometry["HEIGHT"] * fy)).ToString();
            void Keys(params string[] keys)
            {
                Xdo("windowfocus", "--sync", window);
                foreach (var k in keys) Xdo("key", "--delay", "120", k);
                Thread.Sleep(300);
            }
            int Count(string what) => Log().Split(what).Length - 1;

            // A press on PLAY that slides off before it is let go starts nothing; a click there starts a run.
            Xdo("mousemove", X(0.5), Y(0.86), "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mousemove", X(0.5), Y(0.55), "sleep", "0.3", "mouseup", "1", "sleep", "0.5");
            Xdo("mousemove", X(0.5), Y(0.05));

            // The developer panel: Tab rings its first box; Left Shift + Tab walks back round to CLOSE, Enter closes it.
            int restarts = Count("RestartGame");
            Keys("F1", "Tab");
            Xdo("windowfocus", "--sync", window);
            Xdo("keydown", "Shift_L", "sleep", "0.3", "key", "Tab", "sleep", "0.3", "keyup", "Shift_L", "sleep", "0.2");
            Keys("Return");
            Assert.True(WaitFor(() => Count("RestartGame") > restarts), "Left Shift + Tab did not walk back to CLOSE");
            // Everything before has been handled by now: the press that slid off PLAY started no run.
            Assert.Equal(0, Count("ChangeScreen ScreenInGame"));

            // A text box reached and edited by keys alone: the gold box is the fourth stop, SET GOLD the next.
            Keys("F1", "Tab", "Tab", "Tab", "Tab", "Return", "BackSpace", "3", "4", "5", "Return", "Tab", "Return", "Escape");
            var prefs = Path.Combine(data, "prefs.json");
            Assert.True(WaitFor(() => File.Exists(prefs) && ReadShared(prefs).Contains("\"INV_GOLD\": 345")), "the gold typed by keys was not set");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Polls until the condition holds; generous, as the window and its first frame may take a while on a busy machine.</summary>
    private static bool WaitFor(Func<bool> condition, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
