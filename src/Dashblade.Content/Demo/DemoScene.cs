/*
 * Fills the scene from code, starting with fog, sky and ambient light and then adding a sun, a
 * tiled track, a figure with dust, a camera and a canvas. The order matters where objects are
 * handed on: the tiles are gathered before the runner component receives them, and the figure
 * exists before the dust and the camera refer to it. The canvas step lays out a label and a
 * button, then joins the button's click to a counter that keeps the total and rewrites the label.
 */
namespace Dashblade.Content;

/// <summary>A stand-in scene until the game's own exists: a track into fog, a running figure, a label and a button.</summary>
public static class DemoScene
{
    public const string ButtonName = "DemoButton";
    public const string LabelName = "DemoLabel";
    public const int TileCount = 24;
    /// <summary>
    /// Serves as both the spacing and the depth of a tile, so neighbours meet without a gap; the
    /// runner component gets the same value.
    /// </summary>
    public const float TileLength = 2f;

    private static readonly Color SkyTop = Color.FromHex("#3E7BFA");
    /// <summary>
    /// Shared by the fog, the lower sky and the camera background, so the far track fades into the
    /// colour behind it.
    /// </summary>
    private static readonly Color SkyBottom = Color.FromHex("#FFC7A1");
    private static readonly Color TileA = Color.FromHex("#FFB347");
    private static readonly Color TileB = Color.FromHex("#FF6F91");
    private static readonly Color Kerb = Color.FromHex("#5B4B8A");

    /// <summary>
    /// Only the render settings come from the argument. Nothing here looks for earlier objects, so
    /// a second call adds a second set.
    /// </summary>
    public static void Build(Runtime runtime)
    {
        var render = runtime.Render;
        render.fog = true;
        render.fogMode = FogMode.Linear;
        render.fogColor = SkyBottom;
        render.fogStartDistance = 12f;
        // Fog is full 44 units from the camera, short of the 48 units of track (24 tiles of 2) and
        // well inside the far plane at 80.
        render.fogEndDistance = 44f;
        render.skyTop = SkyTop;
        render.skyBottom = SkyBottom;
        render.ambientLight = new Color(0.5f, 0.46f, 0.55f);

        var sun = new GameObject("Sun");
        sun.transform.localRotation = MathEx.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1f;

        var track = new GameObject("Track");
        var tiles = new Transform[TileCount];
        var matA = new Material("tile-a") { color = TileA };
        var matB = new Material("tile-b") { color = TileB };
        var kerb = new Material("kerb") { color = Kerb };
        for (int i = 0; i < TileCount; i++)
        {
            var tile = GameObject.CreateChild(track, "Tile" + i);
            // Half the 0.5 thickness of the top, which puts the walking surface at y = 0.
            tile.transform.localPosition = new Vector3(0f, -0.25f, i * TileLength);
            var top = GameObject.CreateChild(tile, "Top");
            top.transform.localScale = new Vector3(3f, 0.5f, TileLength);
            // Tile 0 takes matA and tile 23 matB, so the colours still alternate if the row is
            // repeated end to start. An odd TileCount would break that.
            Draw(top, PrimitiveType.Cube, i % 2 == 0 ? matA : matB);
            for (int side = -1; side <= 1; side += 2)
            {
                var edge = GameObject.CreateChild(tile, side < 0 ? "KerbL" : "KerbR");
                // The top reaches x = 1.5 and a kerb 0.4 wide centred on 1.7 starts there, so they
                // touch without overlapping. Its upper face ends at -0.25 + 0.15 + 0.3 = 0.2, just
                // above the track.
                edge.transform.localPosition = new Vector3(side * 1.7f, 0.15f, 0f);
                edge.transform.localScale = new Vector3(0.4f, 0.6f, TileLength);
                Draw(edge, PrimitiveType.Cube, kerb);
            }
            if (i % 4 == 0)
            {
                var post = GameObject.CreateChild(tile, "Post");
                // Posts change sides: tiles 0, 8 and 16 have theirs at x = -2.6, tiles 4, 12 and
                // 20 at +2.6.
                post.transform.localPosition = new Vector3((i % 8 == 0 ? -1 : 1) * 2.6f, 0.8f, 0f);
                post.transform.localScale = new Vector3(0.5f, 1.2f, 0.5f);
                Draw(post, PrimitiveType.Cylinder, new Material("post") { color = Color.FromHex("#6FD6FF") });
            }
            tiles[i] = tile.transform;
        }

        var runner = DemoFigure.Build();
        var mover = runner.AddComponent<DemoRunner>();
        mover.tiles = tiles;
        mover.tileLength = TileLength;

        var dust = GameObject.CreateChild(runner, "Dust");
        dust.transform.localPosition = new Vector3(0f, 0.05f, -0.2f);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.startColor = Color.FromHex("#FFF1C9");
        ps.startSize = 0.14f;
        ps.startSpeed = 1.6f;
        ps.lifetime = 0.6f;
        ps.gravity = -0.6f;
        ps.spread = 0.35f;
        ps.loop = true;
        ps.emissionRate = 24f;
        ps.burstCount = 4;
        // At 24 a second living 0.6 s, about 14 particles are alive at once, plus the burst of 4,
        // so the cap leaves room.
        ps.maxParticles = 32;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = SkyBottom;
        camera.farClipPlane = 80f;
        var follow = cam.AddComponent<DemoCameraFollow>();
        follow.target = runner.transform;
        follow.offset = new Vector3(0f, 4.2f, -6.5f);
        follow.pitch = 22f;

        BuildCanvas();
    }

    private static void BuildCanvas()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<RectTransform>();

        var label = Node(canvasGo, LabelName, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(1000f, 140f));
        var text = label.gameObject.AddComponent<Text>();
        text.text = "Dashblade";
        text.fontSize = 110;
        text.color = Color.white;

        var buttonRt = Node(canvasGo, ButtonName, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(620f, 170f));
        var panel = buttonRt.gameObject.AddComponent<Image>();
        // The picture has the button's proportions at a fifth of its size (124 x 34 against 620 x
        // 170), so it stretches evenly.
        panel.sprite = DemoPictures.RoundedPanel(124, 34, 24);
        panel.color = Color.FromHex("#2B2D64");
        var button = buttonRt.gameObject.AddComponent<Button>();
        button.targetGraphic = panel;
        var caption = Node(buttonRt.gameObject, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 150f));
        var captionText = caption.gameObject.AddComponent<Text>();
        captionText.text = "TAP ME";
        captionText.fontSize = 72;
        captionText.color = Color.FromHex("#FFE36E");

        var counter = canvasGo.AddComponent<DemoClickCounter>();
        // The counter rewrites the title, not the button's caption.
        counter.label = text;
        button.onClick.AddListener(counter.Clicked);
    }

    private static RectTransform Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateChild(parent, name);
        var rt = go.AddComponent<RectTransform>();
        // Equal minimum and maximum anchors pin the node to one point of its parent, so the size
        // is the node's own and does not stretch with the parent.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    internal static MeshRenderer Draw(GameObject go, PrimitiveType shape, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.sharedMaterial = material;
        return r;
    }
}

/// <summary>Changes the label when the button is pressed (only then: the text is made once per click).</summary>
public sealed class DemoClickCounter : MonoBehaviour
{
    public Text label;
    public int clicks;

    public void Clicked()
    {
        // Counted before the label check, so clicks stays right without a label. The first click
        // gives "Clicked once", the second "Clicked 2 times".
        clicks++;
        if (label != null) label.text = clicks == 1 ? "Clicked once" : "Clicked " + clicks + " times";
    }
}
