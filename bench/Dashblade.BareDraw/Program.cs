using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Dashblade.Hosting;
using Dashblade.Platform;
using Raylib_cs;
using EMesh = Dashblade.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Dashblade.BareDraw;

/// <summary>
/// The yardstick for the game's window frame. It first plays the game headless with the bot, 1/60 s a
/// frame and seeded, and records for every frame each mesh the game's window would draw (the same
/// visibility, dissolve and view-volume rules, the same camera). Then, in a 540 × 960 window with no frame
/// cap, it uploads each distinct mesh once with UploadMesh and replays the frames, drawing every recorded
/// object once with DrawMesh and raylib's default material: no game step, no screen interface, no sky,
/// lighting or fog. The game run with DASHBLADE_UNCAPPED=1, the same seed and the bot steps the same
/// 1/60 s frames, so frame for frame both draw the same meshes in the same places. It prints the median and
/// 90th percentile frame length in the same form as the game's --stats, past the same first 60 frames.
/// </summary>
public static unsafe class Program
{
    private const int Width = 540, Height = 960;
    private const int WarmupFrames = 60;

    private readonly record struct Item(EMesh mesh, Matrix4x4 world, Raylib_cs.Color color);

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int frames = Arg(args, "--frames", 600), seed = Arg(args, "--seed", 3);
        var (items, starts, view, proj) = Record(seed, frames);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Dashblade bare draw");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare-draw: no window (run under xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var uploaded = new Dictionary<EMesh, RMesh>(ReferenceEqualityComparer.Instance);
        foreach (var it in items) if (!uploaded.ContainsKey(it.mesh)) uploaded[it.mesh] = Upload(it.mesh);
        var material = Raylib.LoadMaterialDefault();
        var meshes = new RMesh[items.Count];
        var transforms = new Matrix4x4[items.Count];
        var colors = new Raylib_cs.Color[items.Count];
        long triangles = 0;
        for (int i = 0; i < items.Count; i++)
        {
            meshes[i] = uploaded[items[i].mesh];
            transforms[i] = Matrix4x4.Transpose(items[i].world);
            colors[i] = items[i].color;
            triangles += meshes[i].TriangleCount;
        }
        Console.WriteLine($"bare-draw: {frames} frames, {items.Count / (double)frames:0.0} objects and {triangles / (double)frames:0} triangles a frame, {uploaded.Count} distinct meshes");

        var clock = Stopwatch.StartNew();
        var lengths = new long[frames];
        long last = clock.ElapsedTicks;
        var sky = new Raylib_cs.Color(120, 190, 250, 255);
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj[f]));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view[f]));
            Rlgl.EnableDepthTest();
            for (int i = starts[f]; i < starts[f + 1]; i++)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                Raylib.DrawMesh(meshes[i], material, transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            long now = clock.ElapsedTicks;
            lengths[f] = now - last;
            last = now;
        }
        Raylib.CloseWindow();

        int n = frames - WarmupFrames;
        if (n < 10) return 0;
        var sorted = lengths.AsSpan(WarmupFrames, n).ToArray();
        Array.Sort(sorted);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"stats: frame time p50 {Ms(sorted[n / 2]):0.000} ms, p90 {Ms(sorted[n * 9 / 10]):0.000} ms over {n} frames");
        return 0;
    }

    /// <summary>What the game's window draws in each of its first frames of the bot's play: objects, and where each frame's start.</summary>
    private static (List<Item> items, int[] starts, Matrix4x4[] view, Matrix4x4[] proj) Record(int seed, int frames)
    {
        using var host = new GameHost(new GameHostOptions { Seed = seed, ScreenWidth = Width, ScreenHeight = Height });
        host.AddDriver(new QaBot(AutoplayMode.Good, 0));
        var items = new List<Item>();
        var starts = new int[frames + 1];
        var views = new Matrix4x4[frames];
        var projs = new Matrix4x4[frames];
        Span<Vector4> planes = stackalloc Vector4[6];
        var render = host.Runtime.Render;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            starts[f] = items.Count;
            var camera = host.With(() => render.MainCamera);
            if (camera == null) continue;
            var t = camera.transform;
            var view = views[f] = ViewMath.View(t.position, t.rotation);
            var proj = projs[f] = ViewMath.Projection(camera.fieldOfView, Width / (float)Height, camera.nearClipPlane, camera.farClipPlane);
            ViewMath.FrustumPlanes(view * proj, planes);
            foreach (var r in render.Renderers)
            {
                var mat = r.sharedMaterial;
                var mesh = r.DrawnMesh;
                if (!r.IsVisible || mat == null || mat.DissolveAmount <= 0f || mesh == null || mesh.triangles.Length == 0) continue;
                var world = r.transform.localToWorldMatrix;
                var (c, radius) = mesh.BoundingSphere();
                float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                    MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
                if (!ViewMath.SphereVisible(planes, Vector3.Transform(c, world), radius * scale + MathF.Abs(mat.OffsetAmount))) continue;
                var k = mat.color;
                items.Add(new Item(mesh, world, new Raylib_cs.Color(Byte(k.r), Byte(k.g), Byte(k.b), Byte(k.a))));
            }
        }
        starts[frames] = items.Count;
        return (items, starts, views, projs);
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>A flat-shaded copy of the mesh in raylib's winding (the game's frame is left-handed), sent to the GPU once.</summary>
    private static RMesh Upload(EMesh source)
    {
        var tris = source.triangles;
        var v = source.vertices;
        int count = tris.Length / 3;
        var mesh = new RMesh { VertexCount = count * 3, TriangleCount = count };
        mesh.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(count * 9 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.AllocZeroed((nuint)(count * 9 * sizeof(float)));
        for (int k = 0; k < count; k++)
        {
            var a = v[tris[3 * k]];
            var b = v[tris[3 * k + 1]];
            var c = v[tris[3 * k + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Put(mesh.Vertices, mesh.Normals, 3 * k, a, n);
            Put(mesh.Vertices, mesh.Normals, 3 * k + 1, c, n);
            Put(mesh.Vertices, mesh.Normals, 3 * k + 2, b, n);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Put(float* vertices, float* normals, int i, Vector3 p, Vector3 n)
    {
        vertices[3 * i] = p.X; vertices[3 * i + 1] = p.Y; vertices[3 * i + 2] = p.Z;
        normals[3 * i] = n.X; normals[3 * i + 1] = n.Y; normals[3 * i + 2] = n.Z;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
