namespace Dashblade.Tests.Platform;

/// <summary>A fresh runtime made current on the test's thread, stepped at a fixed 60 Hz.</summary>
public sealed class EngineFixture : IDisposable
{
    public const float Step = 1f / 60f;
    private readonly RuntimeScope scope;

    public Runtime Runtime { get; }

    public EngineFixture(int seed = 1)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed });
        scope = Runtime.MakeCurrent();
    }

    public void Frames(int n = 1, float step = Step)
    {
        for (int i = 0; i < n; i++) Runtime.Step(step);
    }

    public void Dispose() => scope.Dispose();
}

/// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
public class Recorder : MonoBehaviour
{
    /// <summary>Where new recorders write, so that even Awake (called inside AddComponent) is caught.</summary>
    [ThreadStatic] public static List<string> NextJournal;
    [ThreadStatic] public static string NextLabel;

    [NonSerialized] public List<string> journal = NextJournal;
    public string label = NextLabel ?? "";

    private void Note(string what) => journal?.Add(label + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnTriggerEnter(Collider other) => Note("Trigger:" + other.gameObject.name);
}
