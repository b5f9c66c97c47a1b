using System.Globalization;
using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Start(args);
        }
        finally
        {
            EarlyWindow.Settle();
        }
    }

    private static int Start(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        // Nearly every run builds the game's scene (not the viewer, nor a run that only prints or exports):
        // its data and templates are begun on workers before the command line is read, which takes some
        // 20 ms. A run that needs none ends with them unfinished. A run without the window leaves the pictures
        // blank; should the guess from the words alone prove wrong, the scene makes them again.
        if (Array.IndexOf(args, "--viewer") < 0)
            GameScene.BeginBuiltIn(headless: Array.IndexOf(args, "--headless") >= 0 || Array.IndexOf(args, "--measure") >= 0);
        EarlyWindow.Begin(args);

        var outcome = ProgramOptionsParser.Parse(args);
        if (outcome.Error != null)
        {
            Console.Error.WriteLine("dashblade: " + outcome.Error + " (try --help)");
            return outcome.ExitCode;
        }
        if (outcome.HelpShown) return 0;
        var options = outcome.Options;
        if (options.ExportIcon != null) return IconExport.Run(options.ExportIcon);

        Replay replay = null;
        if (options.Replay != null)
        {
            try
            {
                replay = Replay.Load(options.Replay);
            }
            catch (ReplayException e)
            {
                Console.Error.WriteLine("dashblade: --replay: " + e.Message);
                return 2;
            }
            if (replay.ContentHash != Replay.CurrentContentHash())
            {
                Console.Error.WriteLine($"dashblade: --replay: '{options.Replay}' was recorded on other game data (version {replay.Version}); it plays only on the data it was recorded on");
                return 2;
            }
        }
        // A recorded run needs a seed it can name.
        if (options.Record != null && options.Seed == null) options = options with { Seed = System.Random.Shared.Next() };

        // Prove the data folder before opening anything, so a bad folder leaves nothing behind (the viewer uses none).
        // A replay starts from the settings it was recorded with: in an empty folder, by default a temporary one.
        string dataDir = null, temporary = null;
        try
        {
            if (replay != null && options.DataDir == null)
                temporary = Path.Combine(Path.GetTempPath(), $"dashblade-replay-{Environment.ProcessId}-{Environment.TickCount64}");
            if (!options.Viewer) dataDir = GameHost.PrepareDataDir(options.DataDir ?? temporary ?? ProgramOptions.DefaultDataDir);
            if (replay != null)
            {
                var prefs = Path.Combine(dataDir, "prefs.json");
                if (File.Exists(prefs))
                {
                    Console.Error.WriteLine($"dashblade: --replay: '{dataDir}' already holds stored settings; a replay starts from its own, so give it an empty --data-dir (or none)");
                    return 2;
                }
                File.WriteAllBytes(prefs, replay.PrefsFile());
            }
        }
        catch (Exception e) when (e is DataDirException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("dashblade: " + e.Message);
            return 1;
        }

        try
        {
            if (options.Measure) return Session.RunMeasure(options, dataDir);
            return options.Headless ? Session.RunHeadless(options, dataDir, replay) : DesktopWindow.Run(options, dataDir, replay);
        }
        catch (DataDirException e)
        {
            Console.Error.WriteLine("dashblade: " + e.Message);
            return 1;
        }
        catch (DataDirInUseException e)
        {
            Console.Error.WriteLine("dashblade: " + e.Message);
            return 1;
        }
        catch (ContentException e)
        {
            // Broken authored data is a build fault, but it must still say where, not dump a stack.
            Console.Error.WriteLine("dashblade: " + GameHost.ContentBroken(e));
            return 1;
        }
        finally
        {
            if (temporary != null)
            {
                try { Directory.Delete(temporary, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
