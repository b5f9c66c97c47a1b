/*
 * Builds a jointed figure from primitives, animates its run, and supplies the behaviours that
 * carry a runner along a track with a camera behind it. Build makes the hierarchy and attaches the
 * controller, whose curves find joints by path, so names such as "Body/ArmL" must agree in both
 * places. The clip only moves joints below the root; DemoRunner moves its own transform along Z
 * and recycles the tiles. DemoCameraFollow then derives the camera's place from its target's
 * position.
 */
namespace Dashblade.Content;

/// <summary>A small runner of primitives: a body with a head, and arms and legs that swing from their joints.</summary>
public static class DemoFigure
{
    public const float RunCycle = 0.5f;

    private static readonly Color Skin = Color.FromHex("#FFD9B3");
    private static readonly Color Shirt = Color.FromHex("#1FB5A8");
    private static readonly Color Trousers = Color.FromHex("#2C3E8F");

    public static GameObject Build()
    {
        var root = new GameObject("Runner");
        var skin = new Material("skin") { color = Skin };
        var shirt = new Material("shirt") { color = Shirt };
        var trousers = new Material("trousers") { color = Trousers };

        var body = Joint(root, "Body", new Vector3(0f, 1.05f, 0f));
        Part(body, "Torso", PrimitiveType.Cube, shirt, new Vector3(0f, 0.3f, 0f), new Vector3(0.55f, 0.65f, 0.32f));
        var head = Joint(body, "Head", new Vector3(0f, 0.82f, 0f));
        Part(head, "Face", PrimitiveType.Sphere, skin, Vector3.Zero, new Vector3(0.36f, 0.4f, 0.36f));
        // The turn of 90 degrees about X lays the cone's axis along Z, the direction of the run.
        Part(head, "Nose", PrimitiveType.Cone, skin, new Vector3(0f, 0f, 0.2f), new Vector3(0.08f, 0.12f, 0.08f), MathEx.Euler(90f, 0f, 0f));
        Limb(body, "ArmL", new Vector3(-0.36f, 0.58f, 0f), 0.5f, 0.14f, shirt, skin);
        Limb(body, "ArmR", new Vector3(0.36f, 0.58f, 0f), 0.5f, 0.14f, shirt, skin);
        Limb(body, "LegL", new Vector3(-0.15f, 0f, 0f), 0.62f, 0.2f, trousers, trousers);
        Limb(body, "LegR", new Vector3(0.15f, 0f, 0f), 0.62f, 0.2f, trousers, trousers);

        // The Animator sits on the root because the curve paths start at its child "Body".
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller();
        return root;
    }

    public static AnimatorController Controller()
    {
        float h = RunCycle * 0.5f, e = RunCycle;
        // Each curve lists time and value pairs, with h at 0.25 and e at 0.5. First and last
        // values match, so the loop has no jump. An arm swings against the leg on its own side: at
        // time 0 ArmL is at 45 and LegL at -40. The body rises twice per cycle, at 0.125 and
        // 0.375, from the 1.05 height that Build gives it, and keeps a constant lean of 8 degrees.
        var run = new AnimationClip("run", RunCycle, loop: true)
            .Curve("Body/ArmL", TransformChannel.RotX, CurveMode.Smooth, 0f, 45f, h, -45f, e, 45f)
            .Curve("Body/ArmR", TransformChannel.RotX, CurveMode.Smooth, 0f, -45f, h, 45f, e, -45f)
            .Curve("Body/LegL", TransformChannel.RotX, CurveMode.Smooth, 0f, -40f, h, 40f, e, -40f)
            .Curve("Body/LegR", TransformChannel.RotX, CurveMode.Smooth, 0f, 40f, h, -40f, e, 40f)
            .Curve("Body", TransformChannel.PosY, CurveMode.Smooth, 0f, 1.05f, h * 0.5f, 1.13f, h, 1.05f, h * 1.5f, 1.13f, e, 1.05f)
            .Curve("Body", TransformChannel.RotX, CurveMode.Linear, 0f, 8f, e, 8f)
            .Curve("Body/Head", TransformChannel.RotY, CurveMode.Smooth, 0f, -6f, h, 6f, e, -6f);
        var ctrl = new AnimatorController("demo-runner");
        ctrl.State("Run", run);
        ctrl.Validate();
        return ctrl;
    }

    /// <summary>
    /// Joints are left unscaled; only the parts beneath them are scaled, so a joint's children are
    /// not stretched.
    /// </summary>
    private static GameObject Joint(GameObject parent, string name, Vector3 localPosition)
    {
        var go = GameObject.CreateChild(parent, name);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static void Part(GameObject parent, string name, PrimitiveType shape, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var go = GameObject.CreateChild(parent, name);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        go.transform.localRotation = rotation ?? Quaternion.Identity;
        DemoScene.Draw(go, shape, material);
    }

    /// <summary>A limb hangs from its joint, so rotating the joint swings it.</summary>
    private static void Limb(GameObject body, string name, Vector3 joint, float length, float thickness, Material upper, Material end)
    {
        var j = Joint(body, name, joint);
        // With a unit cube, the upper piece covers the first 80% of the length and the end piece
        // the remaining 20%. An arm of 0.5 gets a piece 0.4 long centred at -0.2, then one 0.1
        // long centred at -0.45.
        Part(j, "Upper", PrimitiveType.Cube, upper, new Vector3(0f, -length * 0.4f, 0f), new Vector3(thickness, length * 0.8f, thickness));
        Part(j, "End", PrimitiveType.Cube, end, new Vector3(0f, -length * 0.9f, 0.03f), new Vector3(thickness * 1.1f, length * 0.2f, thickness * 1.4f));
    }
}

/// <summary>Runs the figure down the track and moves the tile it has left behind to the far end, so the track never ends.</summary>
public sealed class DemoRunner : MonoBehaviour
{
    public float speed = 5f;
    /// <summary>
    /// Must be ordered from rearmost to farthest and spaced tileLength apart, in the same local
    /// space as the runner, since their local Z values are compared directly.
    /// </summary>
    public Transform[] tiles = Array.Empty<Transform>();
    public float tileLength = 2f;
    /// <summary>
    /// Index of the rearmost tile, the next one to move.
    /// </summary>
    private int next;

    protected override void Update()
    {
        var p = transform.localPosition;
        p.Z += speed * Time.deltaTime;
        transform.localPosition = p;
        if (tiles.Length == 0) return;
        // A tile two lengths behind the runner is out of sight behind the camera's feet.
        var t = tiles[next];
        // With tileLength 2, a tile moves once it is more than 8 behind the runner. At most one
        // tile moves per Update.
        if (t.localPosition.Z < p.Z - 2f * tileLength - 4f)
        {
            var lp = t.localPosition;
            // Jumping by the whole track's length puts the tile just past the farthest one: ten
            // tiles of 2 move it by 20. The following tile is then the rearmost.
            lp.Z += tiles.Length * tileLength;
            t.localPosition = lp;
            next = (next + 1) % tiles.Length;
        }
    }
}

/// <summary>Keeps the camera behind and above its target, looking down the track.</summary>
public sealed class DemoCameraFollow : MonoBehaviour
{
    public Transform target;
    public Vector3 offset = new(0f, 4f, -6f);
    public float pitch = 20f;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var tp = target.position;
        // X is fixed at 0 before the offset, so sideways movement of the target is ignored while
        // height and distance are followed. A target at (1, 0, 10) puts the camera at (0, 4, 4)
        // with the default offset.
        transform.position = new Vector3(0f, tp.Y, tp.Z) + offset;
        transform.rotation = MathEx.Euler(pitch, 0f, 0f);
    }
}
