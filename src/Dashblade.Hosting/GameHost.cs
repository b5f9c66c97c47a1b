using Dashblade.Content;

namespace Dashblade.Hosting;

public sealed class GameHostOptions
{
    /// <summary>Where prefs.json, player.log and analytics files go; null keeps everything in memory (tests).</summary>
    public string DataDir { get; init; }
    public int? Seed { get; init; }
    public bool ConsoleLog { get; init; }
    public IAudioBackend AudioBackend { get; init; }
    /// <summary>Builds the scene on the fresh runtime; the default is the game's own scene.</summary>
    public Action<Runtime> BuildScene { get; init; }
    public Rect? SafeArea { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    /// <summary>
    /// The GPU's renderer string for the first line of player.log; null means none (headless). The window
    /// opens while the scene is built, so this is asked only once the scene is made.
    /// </summary>
    public Func<string> GpuRenderer { get; init; }
    /// <summary>The game is never drawn (a headless run): its pictures are left unpainted.</summary>
    public bool Headless { get; init; }
}

/// <summary>The data folder cannot be used; the message says which and why.</summary>
public sealed class DataDirException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>
/// Runs the game on a fresh runtime: builds the scene, steps frames, and lets a test or a bot tap, press keys
/// and click buttons. The window host drives the same object with real frame times.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float FixedStep = 1f / 60f;

    private readonly FileLogSink fileLog;
    private readonly DataDirLock folderLock;
    private readonly GameAnalytics analytics;

    /// <summary>The analytics recorders of the data folder; null when the game keeps everything in memory.</summary>
    public GameAnalytics Analytics => analytics;
    private readonly List<IFrameDriver> drivers = new();
    private bool disposed;

    public Runtime Runtime { get; }
    public string DataDir { get; }
    public IReadOnlyList<LogEntry> Log => Runtime.Log.Entries;
    public PrefsStore Prefs => Runtime.Prefs;

    /// <summary>Set by a driver that has reached its goal (for example the QA bot after N levels).</summary>
    public bool Finished { get; set; }
    public int ExitCode { get; set; }

    /// <summary>Esc and <see cref="Pause"/> open the pause menu; unattended runs turn this off, they never pause.</summary>
    public bool PauseEnabled { get; set; } = true;

    private PauseMenu pauseMenu;

    /// <summary>The scene's pause menu, or null when the scene has none.</summary>
    public PauseMenu PauseMenu => pauseMenu ??= With(() => EngineObject.FindObjectOfType<PauseMenu>());

    public bool Paused => PauseMenu is { IsOpen: true };

    private SettingsPanel settingsPanel;
    public SettingsPanel SettingsPanel => settingsPanel ??= With(() => EngineObject.FindObjectOfType<SettingsPanel>());

    /// <summary>Opens the pause menu (the window does on focus loss and when minimised).</summary>
    public void Pause()
    {
        if (!PauseEnabled || PauseMenu == null) return;
        Recorder?.PauseAsked();
        With(PauseMenu.Open);
    }

    /// <summary>Sees each frame's input as the game will read it, and each pause asked for: a recording of the run.</summary>
    public IFrameRecorder Recorder { get; set; }

    public GameHost(GameHostOptions options = null)
    {
        options ??= new GameHostOptions();
        string logProblem = null;
        List<LogEntry> leftovers = null;
        try
        {
            if (options.DataDir != null)
            {
                DataDir = PrepareDataDir(options.DataDir);
                folderLock = DataDirLock.Acquire(DataDir);
                // Only once the folder is ours: another game's write in progress is never taken for a leftover.
                leftovers = RemoveLeftovers(DataDir);
                // The file log opens first, so that what the settings load has to say reaches it.
                fileLog = FileLogSink.TryOpen(Path.Combine(DataDir, LogFileName), LogFileFailed, out logProblem);
            }
            Runtime = new Runtime(new RuntimeOptions
            {
                PrefsPath = DataDir == null ? null : Path.Combine(DataDir, PrefsFileName),
                Seed = options.Seed,
                ConsoleLog = options.ConsoleLog,
                AudioBackend = options.AudioBackend,
                LogSinks = fileLog == null ? null : [fileLog],
                Headless = options.Headless,
            });
            if (logProblem != null) Runtime.Log.Error(logProblem);
            foreach (var line in leftovers ?? []) Runtime.Log.Write(line.Level, line.Message, null);
            Runtime.Screen.width = options.ScreenWidth;
            Runtime.Screen.height = options.ScreenHeight;
            Runtime.Screen.safeAreaOverride = options.SafeArea;
            Runtime.Screen.safeAreaOverrideScreen = new Vector2(options.ScreenWidth, options.ScreenHeight);
            using (Runtime.MakeCurrent()) (options.BuildScene ?? GameScene.Build)(Runtime);
            // A real run's log begins with what a fault report needs: version, system, runtime, GPU.
            if (DataDir != null) Runtime.Log.Info(GameVersion.RunInfo(options.GpuRenderer?.Invoke()));
            // After the scene, so a content fault leaves nothing open; before the first frame, whose start-up
            // of the analytics controller initialises the recorders.
            if (DataDir != null) analytics = GameAnalytics.Start(Runtime, DataDir);
        }
        catch (Exception e)
        {
            // The program says this on standard error; the log file, which would otherwise stay empty, says it too.
            if (e is ContentException && fileLog != null) fileLog.Write(new LogEntry(LogLevel.Error, ContentBroken(e), null));
            analytics?.Dispose();
            fileLog?.Dispose();
            folderLock?.Dispose();
            throw;
        }
    }

    public const string LogFileName = "player.log";
    public const string PrefsFileName = "prefs.json";

    /// <summary>How a content fault is told: one line, the same in the log file and on standard error.</summary>
    public static string ContentBroken(Exception e) => "the game's content is broken: " + e.Message;

    /// <summary>
    /// The names of files the game writes under a temporary name and renames into place, plus the probe that
    /// proves the folder writable: a kill between the two steps leaves them behind, and nothing else would
    /// ever remove them.
    /// </summary>
    public static bool IsLeftoverName(string name)
        => name == Path.GetFileName(PrefsStore.TempFile(PrefsFileName))
        || name == Path.GetFileName(FileLogSink.TempFile(LogFileName))
        || (name.StartsWith(WriteProbePrefix, StringComparison.Ordinal) && name.Length > WriteProbePrefix.Length && name[WriteProbePrefix.Length..].All(char.IsAsciiDigit));

    private const string WriteProbePrefix = ".write-test-";

    /// <summary>Removes what a killed run left under the game's temporary names, from the data folder only; what it did is told in the log.</summary>
    private static List<LogEntry> RemoveLeftovers(string dir)
    {
        var said = new List<LogEntry>();
        IEnumerable<string> names;
        try { names = Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).Where(IsLeftoverName).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return said; }
        foreach (var name in names)
        {
            string path = Path.Combine(dir, name);
            try
            {
                if (FolderFiles.Remove(path, dir)) said.Add(new LogEntry(LogLevel.Info, $"Removed {path}, left by a run that was stopped in the middle of a write.", null));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string why = e is UnsafeFileException u ? u.Reason : e.Message;
                said.Add(new LogEntry(LogLevel.Warning, $"{path} is not the game's own leftover and is left alone ({why}).", null));
            }
        }
        return said;
    }

    /// <summary>The log file stopped taking lines (a full disk): said once, in the log that is left.</summary>
    private void LogFileFailed(string message)
    {
        if (Runtime != null) Runtime.Log.Error(message);
        else Console.Error.WriteLine(LogFormat.Line(new LogEntry(LogLevel.Error, message, null)));
    }

    /// <summary>Creates the folder if needed and proves it can be written, before anything else is written there.</summary>
    public static string PrepareDataDir(string dir)
    {
        string full;
        try
        {
            full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, WriteProbePrefix + Environment.ProcessId);
            // Created new: a link planted at the probe's name is removed, never written through.
            FolderFiles.CreateNew(probe).Dispose();
            FolderFiles.Remove(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataDirException($"The data folder '{dir}' cannot be written: {e.Message}", e);
        }
        return full;
    }

    public void AddDriver(IFrameDriver driver) => drivers.Add(driver);
    public void RemoveDriver(IFrameDriver driver) => drivers.Remove(driver);

    /// <summary>One frame of the given real length; drivers act first, as a player's input would.</summary>
    public void StepReal(float realStep)
    {
        using var scope = Runtime.MakeCurrent();
        for (int i = 0; i < drivers.Count; i++) drivers[i].BeforeFrame(this);
        Recorder?.FrameInput(this, realStep);
        var menu = PauseEnabled ? PauseMenu : null;
        // The settings can lie over the pause menu, where no script runs: Esc closes them first, here.
        bool escTaken = false;
        if (Runtime.Input.GetKeyDown(KeyCode.Escape) && SettingsPanel is { IsOpen: true, CalibrationOpen: false } settings)
        {
            settings.Hide();
            escTaken = true;
        }
        if (menu != null)
        {
            // An open panel that closes on Esc has it first; the pause menu always closes on it.
            if (!escTaken && Runtime.Input.GetKeyDown(KeyCode.Escape) && (menu.IsOpen || !Runtime.UI.EscapeCaptured)) menu.Toggle();
            if (menu.IsOpen || menu.QuitRequested)
            {
                Runtime.StepPaused();
                if (menu.QuitRequested) { Finished = true; ExitCode = 0; }
                return;
            }
        }
        Runtime.Step(realStep);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepReal(FixedStep);
    }

    /// <summary>Steps fixed frames until the given real seconds have passed.</summary>
    public void StepSeconds(float realSeconds) => Step((int)MathF.Ceiling(realSeconds / FixedStep - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (With(condition)) return true;
            Step();
        }
        return With(condition);
    }

    /// <summary>Runs code with this game's runtime current (for reading game state from a test).</summary>
    public T With<T>(Func<T> f)
    {
        using var scope = Runtime.MakeCurrent();
        return f();
    }

    public void With(Action a) => With(() => { a(); return 0; });

    /// <summary>A pointer press for the next frame, at the middle of the screen.</summary>
    public void Tap() => Runtime.Input.PressPointer(new Vector2(Runtime.Screen.width * 0.5f, Runtime.Screen.height * 0.5f));

    public void TapAt(Vector2 screenPixel) => Runtime.Input.PressPointer(screenPixel);

    public void PressKey(KeyCode key) => Runtime.Input.PressKey(key);

    /// <summary>Presses the pointer on the centre of the active button of that name; false when there is none.</summary>
    public bool ClickButton(string name) => With(() => Runtime.UI.PressButton(name));

    /// <summary>Saves settings that changed, closes the analytics files, then the log file, and frees the data folder. Never throws.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // After a frame that threw, what is in memory may be half of an event: the file keeps the last whole state.
        if (Runtime.FrameInProgress) Runtime.Log.Error("The last frame did not finish: stored settings stay as they were last saved.");
        else Runtime.Prefs.SaveNow();
        analytics?.Dispose();
        if (fileLog != null)
        {
            Runtime.Log.RemoveSink(fileLog);
            fileLog.Dispose();
        }
        folderLock?.Dispose();
    }
}

/// <summary>Told what each frame is given, after every driver has acted: its input, its real step, the pauses asked between frames.</summary>
public interface IFrameRecorder
{
    void PauseAsked();
    void FrameInput(GameHost host, float realStep);
}

/// <summary>Something that acts on the game before each frame, as a player would (the QA bot, a test script).</summary>
public interface IFrameDriver
{
    void BeforeFrame(GameHost host);
}
