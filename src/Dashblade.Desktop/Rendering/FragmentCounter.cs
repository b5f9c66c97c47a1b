using System.Text;
using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>The parts of a frame whose fragments <see cref="FragmentCounter"/> counts apart.</summary>
internal enum FramePass { Backdrop, Opaque, Dissolving, Sky, Translucent, Particles, Interface }

/// <summary>
/// For finding where the fill rate goes (DASHBLADE_OVERDRAW=1, with --stats): every pass of every frame is
/// wrapped in GL queries, the fragments shaded (where the driver counts shader invocations) and the samples
/// that passed the depth test, and the run ends with their means per frame and per pixel of the window.
/// Each pass's queued drawing is flushed and its queries read at once, which stalls the pipeline: the frame
/// times of such a run are not the game's.
/// </summary>
internal static unsafe class FragmentCounter
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("DASHBLADE_OVERDRAW") is "1" or "meshes";
    /// <summary>DASHBLADE_OVERDRAW=meshes: also counts each mesh's batches apart, and lists those that cost most.</summary>
    public static readonly bool ByMesh = Environment.GetEnvironmentVariable("DASHBLADE_OVERDRAW") == "meshes";
    private static readonly Dictionary<string, (long shaded, long passed, long draws)> meshes = new();
    private static string mesh;

    private const uint GlSamplesPassed = 0x8914, GlFragmentInvocations = 0x82F4, GlQueryResult = 0x8866;
    private static readonly int PassCount = Enum.GetValues<FramePass>().Length;
    private static readonly long[] shaded = new long[PassCount], passed = new long[PassCount];
    private static delegate* unmanaged<int, uint*, void> genQueries;
    private static delegate* unmanaged<uint, uint, void> beginQuery;
    private static delegate* unmanaged<uint, void> endQuery;
    private static delegate* unmanaged<uint, uint, ulong*, void> getQueryResult;
    private static uint samplesQuery, invocationsQuery;
    private static bool ready, invocations, open;
    private static FramePass current;
    private static long frames, pixels;

    /// <summary>Starts counting one mesh's batch within <paramref name="pass"/> (with <see cref="ByMesh"/>).</summary>
    public static void BeginMesh(FramePass pass, string name, Faces faces)
    {
        Begin(pass);
        mesh = $"{name} ({faces}{(pass == FramePass.Translucent ? ", see-through" : "")})";
    }

    /// <summary>Ends the pass under way and starts counting <paramref name="pass"/>.</summary>
    public static void Begin(FramePass pass)
    {
        if (!Enabled) return;
        End();
        mesh = null;
        if (!ready) Start();
        current = pass;
        beginQuery(GlSamplesPassed, samplesQuery);
        if (invocations) beginQuery(GlFragmentInvocations, invocationsQuery);
        open = true;
    }

    /// <summary>Ends the pass under way, its drawing flushed and its counts added.</summary>
    public static void End()
    {
        if (!Enabled || !open) return;
        Rlgl.DrawRenderBatchActive();
        endQuery(GlSamplesPassed);
        if (invocations) endQuery(GlFragmentInvocations);
        ulong n;
        getQueryResult(samplesQuery, GlQueryResult, &n);
        passed[(int)current] += (long)n;
        if (invocations)
        {
            getQueryResult(invocationsQuery, GlQueryResult, &n);
            shaded[(int)current] += (long)n;
        }
        if (mesh != null)
        {
            ulong s = 0, p = 0;
            getQueryResult(samplesQuery, GlQueryResult, &p);
            if (invocations) getQueryResult(invocationsQuery, GlQueryResult, &s);
            var m = meshes.GetValueOrDefault(mesh);
            meshes[mesh] = (m.shaded + (long)s, m.passed + (long)p, m.draws + 1);
        }
        open = false;
    }

    public static void FrameDone(int width, int height)
    {
        if (!Enabled) return;
        End();
        frames++;
        pixels += (long)width * height;
    }

    private static void Start()
    {
        genQueries = (delegate* unmanaged<int, uint*, void>)GlCalls.Function("glGenQueries");
        beginQuery = (delegate* unmanaged<uint, uint, void>)GlCalls.Function("glBeginQuery");
        endQuery = (delegate* unmanaged<uint, void>)GlCalls.Function("glEndQuery");
        getQueryResult = (delegate* unmanaged<uint, uint, ulong*, void>)GlCalls.Function("glGetQueryObjectui64v");
        invocations = GlCalls.Has("GL_ARB_pipeline_statistics_query");
        uint q;
        genQueries(1, &q);
        samplesQuery = q;
        genQueries(1, &q);
        invocationsQuery = q;
        ready = true;
    }

    /// <summary>Mean fragments a frame for each pass, and per pixel of the window; null when not counting.</summary>
    public static string Summary()
    {
        if (!Enabled || frames == 0) return null;
        double px = pixels / (double)frames;
        var s = new StringBuilder();
        s.AppendLine($"overdraw over {frames} frames of {px:0} pixels (shaded{(invocations ? "" : ": not counted by this driver")} / passed the depth test, a frame):");
        long allShaded = 0, allPassed = 0;
        for (int i = 0; i < PassCount; i++)
        {
            allShaded += shaded[i];
            allPassed += passed[i];
            s.AppendLine($"  {(FramePass)i,-12} {shaded[i] / (double)frames,10:0} {passed[i] / (double)frames,10:0}   {shaded[i] / (double)pixels:0.00} / {passed[i] / (double)pixels:0.00} per pixel");
        }
        foreach (var (name, m) in meshes.OrderByDescending(kv => kv.Value.shaded).Take(25))
            s.AppendLine($"    {name,-40} {m.shaded / (double)frames,10:0} {m.passed / (double)frames,10:0}   in {m.draws * 100.0 / frames:0}% of frames");
        s.Append($"  {"all",-12} {allShaded / (double)frames,10:0} {allPassed / (double)frames,10:0}   {allShaded / (double)pixels:0.00} / {allPassed / (double)pixels:0.00} per pixel");
        return s.ToString();
    }
}
