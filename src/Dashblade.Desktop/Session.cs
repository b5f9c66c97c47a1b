using System.Runtime.InteropServices;
using System.Threading;
using Dashblade.Desktop.Viewer;
using Dashblade.Hosting;
using Dashblade.Platform;

namespace Dashblade.Desktop;

/// <summary>One run of the program: the game host made from the options, and the loop that drives it.</summary>
public static class Session
{
    /// <summary>Where unattended drivers join the game: the QA bot plays for --autoplay and counts levels for --levels.</summary>
    /// <returns>The window's action shot, when one was asked for (<see cref="ActionShot.Variable"/>).</returns>
    public static ActionShot AttachDrivers(GameHost host, ProgramOptions o)
    {
        if (o.Viewer) host.AddDriver(new ViewerExit());
        if (o.Autoplay == null && o.Levels == null) return null;
        if (o.Autoplay == AutoplayMode.Human)
        {
            host.AddDriver(new HumanBot(o.HumanSkill, o.Levels ?? 0, o.Seed ?? 7));
            return null;
        }
        var bot = new QaBot(o.Autoplay, o.Levels ?? 0, o.Seed ?? 7, soak: o.Autoplay == AutoplayMode.Random);
        // The shot acts before the bot, so that it can take the bar from it in the frame the bar shows.
        var shot = o.Headless || o.Viewer ? null : ActionShot.FromEnvironment(bot);
        if (shot != null) host.AddDriver(shot);
        host.AddDriver(bot);
        return shot;
    }

    public static GameHostOptions HostOptions(ProgramOptions o, string dataDir, IAudioBackend audio, int width, int height, Func<string> gpuRenderer = null, Replay replay = null, bool headless = false) => new()
    {
        GpuRenderer = gpuRenderer,
        Headless = headless,
        // The viewer shows the game's content and touches none of the player's files.
        DataDir = o.Viewer ? null : dataDir,
        BuildScene = o.Viewer ? ViewerScene.Build : null,
        Seed = replay?.Seed ?? o.Seed,
        ConsoleLog = true,
        AudioBackend = audio,
        SafeArea = replay != null ? replay.SafeArea : o.SafeArea,
        ScreenWidth = replay?.OptionsWidth ?? width,
        ScreenHeight = replay?.OptionsHeight ?? height,
    };

    /// <summary>A replay takes the place of every other input; a recorded or replayed run logs each level's end.</summary>
    public static ReplayPlayer StartReplay(GameHost host, Replay replay)
    {
        if (replay == null) return null;
        host.PauseEnabled = replay.PauseEnabled;
        var player = new ReplayPlayer(replay);
        host.AddDriver(player);
        host.AddDriver(new LevelEndLog());
        host.Runtime.Log.Info($"[Replay] playing {replay.Frames} recorded frames (seed {replay.Seed}, version {replay.Version})");
        return player;
    }

    /// <summary>Starts recording once the host is set up as the run will play (its pause switch included).</summary>
    public static ReplayRecorder StartRecording(GameHost host, ProgramOptions o)
    {
        if (o.Record == null) return null;
        host.AddDriver(new LevelEndLog());
        var recorder = new ReplayRecorder(host, o.Seed ?? 0);
        host.Recorder = recorder;
        return recorder;
    }

    /// <summary>Writes the recording at the run's end; a replay that cannot be written turns a clean exit into status 1.</summary>
    public static int FinishRecording(GameHost host, ReplayRecorder recorder, ProgramOptions o, int code)
    {
        if (recorder == null) return code;
        host.Recorder = null;
        return recorder.Save(o.Record, host.Runtime.Log) || code != 0 ? code : 1;
    }

    /// <summary>Fixed 1/60 s frames as fast as they go, until --frames, a stop signal, or a driver says the run is over.</summary>
    public static int RunHeadless(ProgramOptions o, string dataDir, Replay replay = null)
    {
        using var signals = StopSignals.Listen();
        return RunHeadless(o, dataDir, signals, replay);
    }

    public static int RunHeadless(ProgramOptions o, string dataDir, StopSignals signals, Replay replay = null)
    {
        using var host = new GameHost(HostOptions(o, dataDir, null, 1080, 1920, replay: replay, headless: true));
        AttachDrivers(host, o);
        var player = StartReplay(host, replay);
        var recorder = StartRecording(host, o);
        int code;
        try
        {
            code = Loop();
        }
        catch
        {
            // A run that broke is the one most worth a replay.
            recorder?.Save(o.Record, host.Runtime.Log);
            throw;
        }
        return FinishRecording(host, recorder, o, code);

        int Loop()
        {
            var stats = o.Stats ? new FrameStats(Console.Out) : null;
            long frame = 0;
            while (true)
            {
                if (signals.Requested) return Stopping(host, signals);
                if (o.Frames is int n && frame >= n) return 0;
                if (player is { Done: true }) return ReplayEnded(host, player);
                if (player != null) player.StepFrame(host);
                else host.StepReal(GameHost.FixedStep);
                frame++;
                stats?.FrameDone();
                if (host.Finished) return host.ExitCode;
            }
        }
    }

    public static int ReplayEnded(GameHost host, ReplayPlayer player)
    {
        host.Runtime.Log.Info($"[Replay] the recorded run ends here, after {player.Frame} frames");
        return 0;
    }

    /// <summary>A headless bot run that prints what it measured; the log stays in the file, off the console.</summary>
    public static int RunMeasure(ProgramOptions o, string dataDir)
    {
        using var host = new GameHost(new GameHostOptions { DataDir = dataDir, Seed = o.Seed, SafeArea = o.SafeArea, Headless = true });
        var mode = o.Autoplay ?? AutoplayMode.Good;
        // Long levels take long to play: a run of about 200 encounters by default, three levels at least.
        var figures = o.Encounters is int n
            ? PlayMeasure.RunLongLevels(host, n, o.Levels ?? Math.Max(3, 200 / n), mode, o.Seed ?? 7)
            : PlayMeasure.Run(host, o.Levels ?? 100, mode);
        Console.Out.Write(figures.Report());
        return 0;
    }

    /// <summary>A stop signal came: the frame in hand has finished, the host's disposal saves and closes the log.</summary>
    public static int Stopping(GameHost host, StopSignals signals)
    {
        host.Runtime.Log.Info($"Stopping on {signals.Signal}: saving settings and closing the log.");
        return signals.ExitCode;
    }
}

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (Ctrl+C) end the run at the next frame boundary instead of killing the process,
/// so the settings are saved and the log closed as on a normal exit. SIGTERM and SIGHUP exit 0, SIGINT 130.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    // The enum's values are negative (SIGHUP is -1), so "none" is a value no signal has.
    private const int None = int.MinValue;
    private int signal = None;

    public bool Requested => Volatile.Read(ref signal) != None;
    public PosixSignal Signal => (PosixSignal)Volatile.Read(ref signal);
    public int ExitCode => Signal == PosixSignal.SIGINT ? 130 : 0;

    /// <summary>Listens for the stop signals (where the platform has them).</summary>
    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try { s.registrations.Add(PosixSignalRegistration.Create(sig, s.OnSignal)); }
            catch (PlatformNotSupportedException) { /* Windows has no SIGHUP; the close box still works */ }
        }
        return s;
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The first stops the game at the next frame; a second one (a game stuck on a slow disk) is let
        // through and ends the process at once, as a player pressing Ctrl+C twice expects.
        if (Requested) return;
        context.Cancel = true;
        Request(context.Signal);
    }

    /// <summary>Asks the loop to stop as if the signal had come.</summary>
    public void Request(PosixSignal sig) => Interlocked.CompareExchange(ref signal, (int)sig, None);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
