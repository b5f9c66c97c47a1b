using Dashblade.Platform;

namespace Dashblade.Tests.Game;

/// <summary>A running game of its own, current on the test's thread, stepped at a fixed 1/60 s.</summary>
public sealed class GameWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly RuntimeScope scope;

    public Runtime Runtime { get; }

    public GameWorld(int seed = 1, bool editor = false)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed });
        Runtime.Application.isEditor = editor;
        scope = Runtime.MakeCurrent();
    }

    public float TimeScale
    {
        get => Runtime.Time.timeScale;
        set => Runtime.Time.timeScale = value;
    }

    public float GameTime => Runtime.Time.time;
    public float RealTime => Runtime.Time.realtimeSinceStartup;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test when it does not within the limit.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 60, string what = "condition")
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>A pointer press seen by the next frame.</summary>
    public void Tap() => Runtime.Input.PressPointer(new Vector2(540, 960));

    public int LogCount(string fragment) => Runtime.Log.Count(fragment);

    public List<string> LogLines(string prefix)
    {
        var lines = new List<string>();
        foreach (var e in Runtime.Log.Entries)
            if (e.Message.StartsWith(prefix, StringComparison.Ordinal)) lines.Add(e.Message);
        return lines;
    }

    public void Dispose() => scope.Dispose();
}

/// <summary>Counts state enters and exits of the animator it is attached to (in the content of a test).</summary>
public sealed class CountingRelay : StateMachineBehaviour
{
    public readonly List<(bool enter, int hash, float time)> events = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => events.Add((true, stateInfo.shortNameHash, Runtime.Current.Time.time));

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => events.Add((false, stateInfo.shortNameHash, Runtime.Current.Time.time));

    public static List<float> Times(Animator animator, string state, bool enter)
    {
        int hash = Animator.StringToHash(state);
        var times = new List<float>();
        foreach (var relay in animator.GetBehaviours<CountingRelay>())
            foreach (var e in relay.events)
                if (e.enter == enter && e.hash == hash) times.Add(e.time);
        times.Sort();
        return times;
    }
}
