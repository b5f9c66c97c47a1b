using System.Globalization;
using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        var outcome = ProgramOptionsParser.Parse(args);
        if (outcome.Error != null)
        {
            Console.Error.WriteLine("dashblade: " + outcome.Error + " (try --help)");
            return outcome.ExitCode;
        }
        if (outcome.HelpShown) return 0;
        var options = outcome.Options;
        if (options.ExportIcon != null) return IconExport.Run(options.ExportIcon);

        // Prove the data folder before opening anything, so a bad folder leaves nothing behind (the viewer uses none).
        string dataDir = null;
        try
        {
            if (!options.Viewer) dataDir = GameHost.PrepareDataDir(options.DataDir ?? ProgramOptions.DefaultDataDir);
        }
        catch (DataDirException e)
        {
            Console.Error.WriteLine("dashblade: " + e.Message);
            return 1;
        }

        try
        {
            if (options.Measure) return Session.RunMeasure(options, dataDir);
            return options.Headless ? Session.RunHeadless(options, dataDir) : DesktopWindow.Run(options, dataDir);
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
    }
}
