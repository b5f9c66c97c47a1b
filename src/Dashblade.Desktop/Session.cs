using Dashblade.Content;
using Dashblade.Platform;

namespace Dashblade.Desktop;

/// <summary>One run of the program: the game host made from the options, and the loop that drives it.</summary>
public static class Session
{
    /// <summary>Where unattended drivers join the game: the QA bot plays for --autoplay and counts levels for --levels.</summary>
    public static void AttachDrivers(GameHost host, ProgramOptions o)
    {
        if (o.Autoplay == null && o.Levels == null) return;
        host.AddDriver(new QaBot(o.Autoplay, o.Levels ?? 0));
    }

    public static GameHostOptions HostOptions(ProgramOptions o, string dataDir, IAudioBackend audio, int width, int height) => new()
    {
        DataDir = dataDir,
        Seed = o.Seed,
        ConsoleLog = true,
        AudioBackend = audio,
        SafeArea = o.SafeArea,
        ScreenWidth = width,
        ScreenHeight = height,
    };

    /// <summary>Fixed 1/60 s frames as fast as they go, until --frames or until a driver says the run is over.</summary>
    public static int RunHeadless(ProgramOptions o, string dataDir)
    {
        using var host = new GameHost(HostOptions(o, dataDir, null, 1080, 1920));
        AttachDrivers(host, o);
        var stats = o.Stats ? new FrameStats(Console.Out) : null;
        using var cancel = new CancelOnCtrlC();
        long frame = 0;
        while (!cancel.Requested)
        {
            if (o.Frames is int n && frame >= n) return 0;
            host.StepReal(GameHost.FixedStep);
            frame++;
            stats?.FrameDone();
            if (host.Finished) return host.ExitCode;
        }
        return 130;
    }

    /// <summary>A headless bot run that prints what it measured; the log stays in the file, off the console.</summary>
    public static int RunMeasure(ProgramOptions o, string dataDir)
    {
        using var host = new GameHost(new GameHostOptions { DataDir = dataDir, Seed = o.Seed, SafeArea = o.SafeArea });
        var figures = PlayMeasure.Run(host, o.Levels ?? 100, o.Autoplay ?? AutoplayMode.Good);
        Console.Out.Write(figures.Report());
        return 0;
    }
}

/// <summary>Ctrl+C ends the loop at a frame boundary, so settings are saved and the log closed as on a normal exit.</summary>
internal sealed class CancelOnCtrlC : IDisposable
{
    private volatile bool requested;

    public CancelOnCtrlC() => Console.CancelKeyPress += OnCancel;

    public bool Requested => requested;

    private void OnCancel(object sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        requested = true;
    }

    public void Dispose() => Console.CancelKeyPress -= OnCancel;
}
