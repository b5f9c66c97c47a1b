using System.Runtime.CompilerServices;

namespace Dashblade.Platform;

/// <summary>
/// Everything that is class-wide or process-wide for one running game: the scene, time, input, stored
/// settings, log, random source, audio, render settings and the class-wide state of game classes. Static
/// facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="PlayerPrefs"/> ...) read <see cref="Current"/>,
/// which the host sets on its thread, so tests can each run their own game in parallel.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime current;

    private object[] classState = new object[ClassSlots.Count + 8];

    public static Runtime Current
    {
        get => current ?? throw new InvalidOperationException("No game runtime is current on this thread: create a Runtime and make it current first.");
        set => current = value;
    }

    public static bool HasCurrent => current != null;

    /// <summary>Makes this runtime current on the thread until the scope is disposed, then puts back the one before.</summary>
    public RuntimeScope MakeCurrent() => new(this);

    internal static Runtime Swap(Runtime next)
    {
        var previous = current;
        current = next;
        return previous;
    }

    public Scene Scene { get; }
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public PrefsStore Prefs { get; }
    public LogService Log { get; }
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public RenderState Render { get; } = new();
    public ScreenState Screen { get; } = new();
    public ApplicationState Application { get; } = new();
    public AudioSystem Audio { get; }
    public UISystem UI { get; }

    /// <summary>
    /// Nothing of this game will ever be drawn: the content may leave out the work that only a picture shows
    /// (painting its pictures' pixels), never anything the game reads.
    /// </summary>
    public bool Headless { get; }

    /// <summary>Draws the frame at the drawing point of the loop; null when headless.</summary>
    public IFrameRenderer Renderer { get; set; }

    public Runtime(RuntimeOptions options = null)
    {
        options ??= new RuntimeOptions();
        // Once for the process, before any game plays: no cast in play may grow the runtime's cast table.
        CastTable.Grow();
        Headless = options.Headless;
        Log = new LogService(options.ConsoleLog);
        // The file log comes before the settings load, so that what the load says reaches player.log too.
        foreach (var sink in options.LogSinks ?? []) Log.AddSink(sink);
        Random = new RandomSource(options.Seed);
        Prefs = new PrefsStore(options.PrefsPath, Log);
        Scene = new Scene(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this, options.AudioBackend);
        UI = new UISystem(this);
        Scene.AddSystem(Physics);
        Scene.AddSystem(Animation);
        Scene.AddSystem(Render);
        Scene.AddSystem(Audio);
        Scene.AddSystem(UI);
    }

    /// <summary>
    /// State that a game class keeps class-wide (static in spirit), one instance per running game. Read every
    /// frame (each controller's Instance), so it is a slot of an array, the type's slot fixed once per process.
    /// </summary>
    public T ClassState<T>() where T : class, new()
    {
        int slot = ClassSlot<T>.Index;
        var states = classState;
        // Only NewClassState fills a type's slot, and only with that type.
        if ((uint)slot < (uint)states.Length && states[slot] is { } state) return Unsafe.As<T>(state);
        return NewClassState<T>(slot);
    }

    private T NewClassState<T>(int slot) where T : class, new()
    {
        if (slot >= classState.Length) Array.Resize(ref classState, Math.Max(slot + 1, classState.Length * 2));
        var state = new T();
        classState[slot] = state;
        return state;
    }

    /// <summary>Hands out the slots of class-wide state, on whichever thread a type is first asked for.</summary>
    private static class ClassSlots
    {
        private static int count;

        public static int Count => Volatile.Read(ref count);

        public static int Next() => Interlocked.Increment(ref count) - 1;
    }

    // The runtime makes the type initialiser run once, even when two threads ask for the type at once.
    private static class ClassSlot<T>
    {
        public static readonly int Index = ClassSlots.Next();
    }

    /// <summary>
    /// One frame: input is already read by the host; physics, starts, updates, routines, animation, late
    /// updates, drawing, end-of-frame routines and the removal of what was destroyed.
    /// </summary>
    public void Step(float realStep)
    {
        using var scope = MakeCurrent();
        FrameInProgress = true;
        Time.BeginFrame(realStep);
        UI.ProcessInput();
        Physics.Step(Time.deltaTime);
        Scene.RunStarts();
        Scene.RunUpdates();
        Routines.StepFrame();
        Animation.Step(Time.deltaTime);
        Scene.RunLateUpdates();
        Render.StepParticles(Time.deltaTime);
        Audio.Step(Time.unscaledDeltaTime);
        Renderer?.Render(this);
        Routines.StepEndOfFrame();
        Scene.FlushDestroyed();
        Input.EndFrame();
        // Every key saved during the frame goes to disk in one write.
        Prefs.Flush();
        FrameInProgress = false;
    }

    /// <summary>True from the start of a frame to its end: still true after a frame that threw.</summary>
    public bool FrameInProgress { get; private set; }

    /// <summary>
    /// A frame while the game is paused: only the screen interface listens and the picture is drawn again;
    /// game time, physics, updates, routines, animation and sound stand still.
    /// </summary>
    public void StepPaused()
    {
        using var scope = MakeCurrent();
        FrameInProgress = true;
        UI.ProcessInput();
        Renderer?.Render(this);
        Scene.FlushDestroyed();
        Input.EndFrame();
        // A setting changed on the pause menu is written like any other frame's.
        Prefs.Flush();
        FrameInProgress = false;
    }
}

/// <summary>The span during which one runtime is current on this thread.</summary>
public readonly struct RuntimeScope : IDisposable
{
    private readonly Runtime previous;

    internal RuntimeScope(Runtime runtime) => previous = Runtime.Swap(runtime);

    public void Dispose() => Runtime.Swap(previous);
}

public sealed class RuntimeOptions
{
    /// <summary>Where stored settings live; null keeps them in memory only.</summary>
    public string PrefsPath { get; init; }
    public int? Seed { get; init; }
    public bool ConsoleLog { get; init; }
    public IAudioBackend AudioBackend { get; init; }
    /// <summary>Log sinks attached before anything is logged (the file log, so it holds the settings load).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; }
    /// <summary>Nothing of this game will ever be drawn (see <see cref="Runtime.Headless"/>).</summary>
    public bool Headless { get; init; }
}

public interface IFrameRenderer
{
    void Render(Runtime runtime);
}
