using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.Platform;

namespace Dashblade.Desktop.Viewer;

/// <summary>
/// The model viewer's scene: every model of the game on a strip of a world's tiles, one at a time, under the
/// world's light, sky, fog and camera dressing, with a label saying what is shown and which keys do what.
/// </summary>
public static class ViewerScene
{
    public const string Keys = "Left/Right: model    Space or C: next clip    W: world\nA/D or drag: orbit    Up/Down: zoom    Esc: quit";

    public static void Build(Runtime runtime)
    {
        var data = GameData.LoadBuiltIn();
        var render = runtime.Render;
        render.fog = true;
        render.fogColor = data.Fog.Color;
        render.fogMode = data.Fog.Mode;
        render.fogStartDistance = data.Fog.Start;
        render.fogEndDistance = data.Fog.End;
        render.fogDensity = data.Fog.Density;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = SceneLayout.CameraFieldOfView;
        cam.farClipPlane = 160f;

        var viewer = new GameObject("Viewer").AddComponent<ModelViewer>();
        viewer.cam = cam;
        viewer.dressing = GameObject.CreateChild(camGo, "Dressing");
        viewer.lights = new GameObject("Lights");
        viewer.track = new GameObject("Track");
        viewer.worlds = data.Worlds.Values.Select(Worlds.Build).ToArray();
        viewer.models = ViewerCatalogue.Build(new GameObject("Models"));

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.AddComponent<RectTransform>();
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;
        viewer.title = UiKit.Label(canvasGo, "Shown", "", 40, Color.white, UiKit.Top, new Vector2(0f, -150f), new Vector2(1040f, 260f));
        viewer.title.outlineWidth = 3f;
        var keys = UiKit.Label(canvasGo, "Keys", Keys, 34, Color.FromHex("#FFE36E"), UiKit.Bottom, new Vector2(0f, 110f), new Vector2(1040f, 160f));
        keys.outlineWidth = 3f;
    }
}

/// <summary>
/// Steps through the models, their clips and the worlds on key presses, and orbits the camera round the model.
/// A clip that ends is played again after a short rest, so each can be watched as long as needed. Nothing here
/// allocates in a frame where no key is pressed.
/// </summary>
public sealed class ModelViewer : MonoBehaviour
{
    public List<ViewerModel> models = new();
    public WorldPreset[] worlds = Array.Empty<WorldPreset>();
    public Camera cam;
    public GameObject dressing, lights, track;
    public Text title;

    public float yaw = 30f, pitch = 12f, distance = 4f;
    public const float OrbitSpeed = 90f;
    public const float DragDegreesPerPixel = 0.4f;
    /// <summary>How long an ended clip holds its last pose before it plays again.</summary>
    public const float ReplayPause = 0.6f;

    public int ModelIndex { get; private set; } = -1;
    public int ClipIndex { get; private set; } = -1;
    public int WorldIndex { get; private set; } = -1;
    public bool QuitRequested { get; private set; }
    public ViewerModel Model => ModelIndex >= 0 ? models[ModelIndex] : null;
    public ViewerClip Clip => Model is { clips.Length: > 0 } m && ClipIndex >= 0 ? m.clips[ClipIndex] : null;
    public Vector3 Focus => Model.holder.transform.position + new Vector3(0f, Model.focusHeight, 0f);

    private float rest = -1f;
    private bool dragging;
    private Vector3 lastPointer;

    protected override void Start()
    {
        ShowWorld(0);
        ShowModel(0);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) QuitRequested = true;
        if (Input.GetKeyDown(KeyCode.Right)) ShowModel(ModelIndex + 1);
        if (Input.GetKeyDown(KeyCode.Left)) ShowModel(ModelIndex - 1);
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.C)) PlayClip(ClipIndex + 1);
        if (Input.GetKeyDown(KeyCode.W)) ShowWorld(WorldIndex + 1);

        float dt = Time.unscaledDeltaTime;
        if (Input.GetKey(KeyCode.A)) yaw -= OrbitSpeed * dt;
        if (Input.GetKey(KeyCode.D)) yaw += OrbitSpeed * dt;
        if (Input.GetKey(KeyCode.Up)) distance = MathF.Max(1f, distance * (1f - 1.5f * dt));
        if (Input.GetKey(KeyCode.Down)) distance = MathF.Min(20f, distance * (1f + 1.5f * dt));
        if (Input.GetMouseButton(0))
        {
            var p = Input.mousePosition;
            if (dragging)
            {
                yaw += (p.X - lastPointer.X) * DragDegreesPerPixel;
                pitch = Math.Clamp(pitch - (p.Y - lastPointer.Y) * DragDegreesPerPixel, -10f, 75f);
            }
            lastPointer = p;
            dragging = true;
        }
        else dragging = false;

        Replay(dt);
        PlaceCamera();
    }

    /// <summary>An ended clip (or a finished dissolve, which hides the model) starts again after the pause.</summary>
    private void Replay(float dt)
    {
        var c = Clip;
        if (c == null) return;
        bool playing = c.player.isPlaying && c.player.Playing == c.clip;
        if (playing) return;
        if (rest < 0f)
        {
            rest = ReplayPause;
            // A dissolve ends with the model hidden: the pause shows it whole again, not an empty track.
            if (c.dissolve) StopClip(Model);
        }
        rest -= dt;
        if (rest <= 0f) PlayClip(ClipIndex);
    }

    private void PlaceCamera()
    {
        if (Model == null || cam == null) return;
        float y = yaw * MathEx.Deg2Rad, x = pitch * MathEx.Deg2Rad;
        var focus = Focus;
        var eye = focus + new Vector3(MathF.Sin(y) * MathF.Cos(x), MathF.Sin(x), MathF.Cos(y) * MathF.Cos(x)) * distance;
        cam.transform.position = eye;
        cam.transform.rotation = MathEx.LookRotation(focus - eye);
    }

    public void ShowModel(int index)
    {
        if (models.Count == 0) return;
        if (Model is { } old)
        {
            StopClip(old);
            old.holder.SetActive(false);
        }
        ModelIndex = Wrap(index, models.Count);
        var m = models[ModelIndex];
        m.holder.SetActive(true);
        distance = m.distance;
        ClipIndex = -1;
        PlayClip(0);
    }

    public void PlayClip(int index)
    {
        var m = Model;
        if (m == null) return;
        if (Clip != null) StopClip(m);
        rest = -1f;
        if (m.clips.Length == 0)
        {
            ClipIndex = 0;
            UpdateTitle();
            return;
        }
        int next = Wrap(index, m.clips.Length);
        bool changed = next != ClipIndex;
        ClipIndex = next;
        var c = m.clips[ClipIndex];
        if (c.dissolve) m.death.Death();
        else
        {
            c.player.clip = c.clip;
            c.player.Play();
        }
        if (changed) UpdateTitle();
    }

    /// <summary>Stops the model's clip and undoes what it did: the pose, and a dissolve's thinning and hiding.</summary>
    private static void StopClip(ViewerModel m)
    {
        foreach (var c in m.clips) c.player.Stop();
        m.Rest();
        if (m.death != null)
        {
            m.holder.SetActive(true);
            m.death.dissolveValue = 1f;
            m.death.offsetAmount = 0f;
        }
    }

    public void ShowWorld(int index)
    {
        if (worlds.Length == 0) return;
        WorldIndex = Wrap(index, worlds.Length);
        var w = worlds[WorldIndex];
        // As the environment generator changes world: the dressing under the camera, the light, the clear colour.
        Clear(dressing);
        Clear(lights);
        Clear(track);
        if (w.cameraChild != null) Instantiate(w.cameraChild, dressing.transform);
        if (w.light != null) Instantiate(w.light.gameObject, lights.transform);
        cam.backgroundColor = w.cameraColor;
        cam.clearFlags = w.cameraSkyboxEnabled ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
        // Every tile of the world once, in the order a level lays them; the model stands on a plain one in the
        // middle, away from the start tile's banner.
        var tiles = w.tileSet;
        float z = -(1 + tiles.tiles.Length / 2) * tiles.tileLength;
        Lay(tiles.startTile, ref z, tiles.tileLength);
        foreach (var t in tiles.tiles) Lay(t, ref z, tiles.tileLength);
        Lay(tiles.pitTile, ref z, tiles.tileLength);
        Lay(tiles.finishTile, ref z, tiles.tileLength);
        UpdateTitle();
    }

    private void Lay(GameObject template, ref float z, float length)
    {
        if (template == null) return;
        var tile = Instantiate(template, track.transform);
        tile.SetActive(true);
        tile.transform.position = new Vector3(0f, 0f, z);
        z += length;
    }

    private static void Clear(GameObject container)
    {
        // Destroy takes effect at the end of the frame, so the list stays whole while we walk it.
        var children = container.transform.Children;
        for (int i = 0; i < children.Count; i++) Destroy(children[i].gameObject);
    }

    private void UpdateTitle()
    {
        if (title == null || Model == null || WorldIndex < 0) return;
        var m = Model;
        string clip = m.clips.Length == 0 ? "no clips" : $"clip {ClipIndex + 1}/{m.clips.Length}  {m.clips[ClipIndex].description}";
        title.text = $"{m.Title}\nmodel {ModelIndex + 1}/{models.Count}    world {WorldIndex + 1}/{worlds.Length}: {worlds[WorldIndex].name}\n{clip}";
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}

/// <summary>Ends the run when the viewer has been asked to quit (Esc): the window closes with status 0.</summary>
public sealed class ViewerExit : IFrameDriver
{
    private ModelViewer viewer;

    public void BeforeFrame(GameHost host)
    {
        viewer ??= EngineObject.FindObjectOfType<ModelViewer>();
        if (viewer != null && viewer.QuitRequested)
        {
            host.Finished = true;
            host.ExitCode = 0;
        }
    }
}
