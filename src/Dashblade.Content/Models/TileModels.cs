using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>
/// Ground tiles, world dressing and the world light, all coloured from a <see cref="WorldPalette"/>.
/// A tile's origin is the centre of its length along the track, its walking surface (the path) is at y = 0,
/// and it is <see cref="Width"/> wide. Each tile draws with at most six renderers: pieces of one colour are
/// merged into one mesh.
/// </summary>
public static partial class TileModels
{
    public const float Width = 6f;
    public const float DefaultLength = 4f;
    /// <summary>The finish tile's length in tile lengths: it carries the whole finish encounter.</summary>
    public const int FinishTiles = 3;
    /// <summary>Half the length of the pit's gap, around the pit tile's centre.</summary>
    public const float PitGapHalf = 1.3f;
    public const int MaxRenderersPerTile = 6;

    private const float PathHalf = 1.15f;
    private const float VergeTop = -0.03f;
    private const float SlabBottom = -0.35f;
    private const float IslandBottom = -2.4f;

    /// <summary>
    /// The tile set of a world: start, four regular tiles, a pit and the finish. The finish tile is
    /// <see cref="FinishTiles"/> tile lengths long and begins where a regular tile in its place would begin
    /// (it runs from −length/2 to −length/2 + 3 × length around its origin), since it is laid one tile length
    /// beyond the centre of the last tile.
    /// </summary>
    public static TileSet Build(WorldPalette palette, float tileLength = DefaultLength)
    {
        if (!(tileLength > 0f)) throw new ArgumentOutOfRangeException(nameof(tileLength), tileLength, "Tiles need a length greater than 0.");
        var paint = new Paint("tile-" + palette.name + "-");
        float z0 = -tileLength / 2, z1 = tileLength / 2;
        var set = new TileSet
        {
            startTile = Start(palette, paint, tileLength),
            tiles = RegularTiles(palette, paint, tileLength),
            pitTile = Pit(palette, paint, tileLength),
            finishTile = Finish(palette, paint, tileLength),
            tileLength = tileLength,
        };
        foreach (var tile in set.tiles.Append(set.startTile)) DropBuried(tile, (z0, z1));
        float gap = MathF.Min(PitGapHalf, tileLength * 0.4f);
        DropBuried(set.pitTile, (z0, -gap), (gap, z1));
        DropBuried(set.finishTile, (z0, z0 + FinishTiles * tileLength));
        return set;
    }

    /// <summary>
    /// Leaves out the faces of a tile's pieces that lie wholly inside its slab (between z0 and z1 of one of
    /// <paramref name="slabs"/>), as the buried undersides of rocks and the feet of posts: the slab, the path
    /// on it and the neighbouring tiles close it on every side, so no sight line reaches them, yet each one
    /// costs the software rasteriser its setup and, drawn after the slab, its pixels. A face that lies in one of
    /// the slab's sides turned outwards stays, as it would fight the side for the same pixels.
    /// </summary>
    private static void DropBuried(GameObject tile, params (float z0, float z1)[] slabs)
    {
        const float e = 1e-5f;
        var boxes = Array.ConvertAll(slabs, s => (min: V3(-Width / 2, SlabBottom, s.z0), max: V3(Width / 2, VergeTop, s.z1)));
        foreach (var r in tile.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.gameObject.name is "Ground" or "Earth") continue;
            var m = r.transform.localToWorldMatrix;
            var mesh = r.mesh;
            var v = mesh.vertices;
            var t = mesh.triangles;
            var kept = new FlatMeshBuilder(t.Length);
            bool dropped = false;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], m);
                var b = Vector3.Transform(v[t[i + 1]], m);
                var c = Vector3.Transform(v[t[i + 2]], m);
                bool buried = false;
                foreach (var (min, max) in boxes)
                {
                    if (!Within(a, min, max, e) || !Within(b, min, max, e) || !Within(c, min, max, e)) continue;
                    // In one of the slab's sides, a face turned into the slab is as hidden as the inside; one
                    // turned out is coplanar with the side and stays.
                    var lo = Vector3.Min(a, Vector3.Min(b, c));
                    var hi = Vector3.Max(a, Vector3.Max(b, c));
                    var n = Vector3.Cross(b - a, c - a);
                    bool outward = (hi.X <= min.X + e && n.X < 0f) || (lo.X >= max.X - e && n.X > 0f)
                        || (hi.Y <= min.Y + e && n.Y < 0f) || (lo.Y >= max.Y - e && n.Y > 0f)
                        || (hi.Z <= min.Z + e && n.Z < 0f) || (lo.Z >= max.Z - e && n.Z > 0f);
                    buried = !outward;
                    if (buried) break;
                }
                if (buried) { dropped = true; continue; }
                kept.Triangle(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            }
            if (dropped && kept.TriangleCount > 0) r.mesh = kept.ToMesh(mesh.name);
        }
    }

    private static bool Within(Vector3 p, Vector3 min, Vector3 max, float e)
        => p.X >= min.X - e && p.X <= max.X + e && p.Y >= min.Y - e && p.Y <= max.Y + e && p.Z >= min.Z - e && p.Z <= max.Z + e;

    // ---- tiles ----

    public static GameObject Start(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TileStart");
        float z0 = -len / 2, z1 = len / 2;
        // The track begins here: its near end is open to view.
        Base(tile, p, paint, z0, z1, p.groundTop, paved: true, startOpen: false);
        // A chequered line where the run begins, and two banner posts beside it.
        var line = new MeshBuilder();
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 2; j++)
                if ((i + j) % 2 == 0) line.Box(V3(-PathHalf + i * PathHalf / 4, 0, z1 - 0.9f + j * 0.25f), V3(-PathHalf + (i + 1) * PathHalf / 4, 0.012f, z1 - 0.65f + j * 0.25f));
        Draw(Node(tile, "Line"), line.ToMesh("tile-start-line"), paint[p.clouds]);
        var posts = new MeshBuilder();
        foreach (float x in new[] { -1.75f, 1.75f })
        {
            posts.At(V3(x, VergeTop, z1 - 0.8f)).Prism(6, 0, 0.09f, 2.6f, 0.07f);
            posts.At(V3(x, VergeTop + 2.6f, z1 - 0.8f)).Prism(6, 0, 0.12f, 0.14f, 0f);
        }
        Draw(Node(tile, "Posts"), posts.ToMesh("tile-start-posts"), paint[p.rail]);
        var flags = new MeshBuilder();
        foreach (float x in new[] { -1.75f, 1.75f })
        {
            float dir = -MathF.Sign(x);
            flags.Quad(V3(x, 2.5f, z1 - 0.8f), V3(x + dir * 0.9f, 2.3f, z1 - 0.78f), V3(x + dir * 0.9f, 1.8f, z1 - 0.78f), V3(x, 1.9f, z1 - 0.8f));
            flags.Quad(V3(x, 2.5f, z1 - 0.8f), V3(x, 1.9f, z1 - 0.8f), V3(x + dir * 0.9f, 1.8f, z1 - 0.78f), V3(x + dir * 0.9f, 2.3f, z1 - 0.78f));
        }
        Draw(Node(tile, "Flags"), flags.ToMesh("tile-start-flags"), paint[p.accent]);
        return tile;
    }

    /// <summary>A paved path with rocks on the verges.</summary>
    public static GameObject Stones(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TileStones");
        float z0 = -len / 2, z1 = len / 2;
        var rnd = new Jitter(11);
        // The grout runs the path's whole width and length, over the ground's top, as a path would.
        Base(tile, p, paint, z0, z1, p.groundTop, covered: true);
        var grout = new MeshBuilder().Box(V3(-PathHalf, -0.06f, z0), V3(PathHalf, -0.02f, z1));
        Draw(Node(tile, "Grout"), grout.ToMesh("tile-grout"), paint[p.pathDark]);
        var pavers = new MeshBuilder();
        int rows = Math.Max(1, (int)MathF.Round(len / 0.8f));
        float rowLen = len / rows;
        for (int r = 0; r < rows; r++)
        {
            // Every other row is offset by half a stone, like laid paving.
            float shift = r % 2 == 0 ? 0f : PathHalf / 2;
            for (float x = -PathHalf - shift; x < PathHalf; x += PathHalf)
            {
                float xa = MathF.Max(x + 0.04f, -PathHalf + 0.02f), xb = MathF.Min(x + PathHalf - 0.04f, PathHalf - 0.02f);
                if (xb - xa < 0.15f) continue;
                float za = z0 + r * rowLen + 0.04f, zb = z0 + (r + 1) * rowLen - 0.04f;
                pavers.Box(V3(xa, -0.05f, za), V3(xb, 0f, zb));
            }
        }
        Draw(Node(tile, "Path"), pavers.ToMesh("tile-pavers"), paint[p.path]);
        var rocks = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * rnd.Range(1.6f, 2.75f);
            float z = MathEx.Lerp(z0 + 0.45f, z1 - 0.45f, (i + rnd.Range(0f, 0.8f)) / 6f);
            float r = rnd.Range(0.12f, 0.3f);
            rocks.At(V3(x, VergeTop, z), V3(0, rnd.Range(0f, 90f), 0)).Ball(V3(0, r * 0.35f, 0), V3(r * 1.2f, r * 0.8f, r), 6, 3);
        }
        Draw(Node(tile, "Rocks"), rocks.ToMesh("tile-rocks"), paint[p.stone]);
        return tile;
    }

    /// <summary>A plain path through tall grass tufts and flowers.</summary>
    public static GameObject Grass(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TileGrass");
        float z0 = -len / 2, z1 = len / 2;
        var rnd = new Jitter(23);
        Base(tile, p, paint, z0, z1, p.groundTopAlt, paved: true);
        var tufts = new MeshBuilder();
        var flowers = new MeshBuilder();
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * rnd.Range(1.45f, 2.8f);
            float z = MathEx.Lerp(z0 + 0.4f, z1 - 0.4f, (i + rnd.Range(0f, 0.9f)) / 10f);
            for (int b = 0; b < 3; b++)
            {
                float h = rnd.Range(0.25f, 0.5f);
                tufts.At(V3(x + rnd.Range(-0.12f, 0.12f), VergeTop, z + rnd.Range(-0.12f, 0.12f)), V3(rnd.Range(-18f, 18f), rnd.Range(0f, 120f), rnd.Range(-18f, 18f)))
                    .Prism(3, 0, 0.07f, h, 0f);
            }
            if (i % 3 == 1)
                flowers.At(V3(x + 0.2f * -side, VergeTop, z + 0.15f)).Ball(V3(0, 0.12f, 0), V3(0.07f, 0.06f, 0.07f), 5, 2);
        }
        Draw(Node(tile, "Tufts"), tufts.ToMesh("tile-tufts"), paint[p.grass]);
        Draw(Node(tile, "Flowers"), flowers.ToMesh("tile-flowers"), paint[p.flowers]);
        return tile;
    }

    /// <summary>A cracked path with rubble and one boulder.</summary>
    public static GameObject Cracks(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TileCracks");
        float z0 = -len / 2, z1 = len / 2;
        var rnd = new Jitter(37);
        Base(tile, p, paint, z0, z1, p.groundTop, paved: true);
        var cracks = new MeshBuilder();
        for (int c = 0; c < 3; c++)
        {
            var at = V3(rnd.Range(-0.7f, 0.7f), 0.006f, MathEx.Lerp(z0 + 0.5f, z1 - 0.5f, (c + 0.5f) / 3f));
            float yaw = rnd.Range(0f, 180f);
            for (int seg = 0; seg < 4; seg++)
            {
                float segLen = rnd.Range(0.2f, 0.38f);
                yaw += rnd.Range(-55f, 55f);
                var dir = V3(MathF.Sin(yaw * MathEx.Deg2Rad), 0, MathF.Cos(yaw * MathEx.Deg2Rad));
                var mid = at + dir * segLen * 0.5f;
                var tip = at + dir * segLen;
                if (MathF.Abs(tip.X) > PathHalf - 0.1f || tip.Z < z0 + 0.1f || tip.Z > z1 - 0.1f) break;
                cracks.Decal(mid, V2(0.045f, segLen), yaw);
                at += dir * segLen;
            }
        }
        Draw(Node(tile, "Cracks"), cracks.ToMesh("tile-cracks"), paint[p.earthDark]);
        var rubble = new MeshBuilder();
        for (int i = 0; i < 7; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float r = rnd.Range(0.06f, 0.14f);
            rubble.At(V3(side * rnd.Range(1.3f, 2.5f), VergeTop, rnd.Range(z0 + 0.3f, z1 - 0.3f)), V3(rnd.Range(0f, 40f), rnd.Range(0f, 90f), 0))
                .Ball(V3(0, r * 0.5f, 0), V3(r, r * 0.8f, r * 1.1f), 5, 3);
        }
        rubble.At(V3(2.35f, VergeTop, rnd.Range(z0 + 0.8f, z1 - 0.8f)), V3(0, 25f, 0)).Ball(V3(0, 0.35f, 0), V3(0.6f, 0.55f, 0.5f), 7, 4);
        Draw(Node(tile, "Rubble"), rubble.ToMesh("tile-rubble"), paint[p.stone]);
        return tile;
    }

    /// <summary>A path between wooden rails.</summary>
    public static GameObject Fenced(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TileFenced");
        float z0 = -len / 2, z1 = len / 2;
        Base(tile, p, paint, z0, z1, p.groundTopAlt, paved: true);
        var fence = new MeshBuilder();
        int posts = Math.Max(1, (int)MathF.Round(len / 2f));
        foreach (float x in new[] { -2.6f, 2.6f })
        {
            for (int i = 0; i < posts; i++)
            {
                float z = z0 + (i + 0.5f) * len / posts;
                fence.Box(V3(x - 0.08f, VergeTop, z - 0.08f), V3(x + 0.08f, 0.85f, z + 0.08f));
            }
            // Rails run the whole length so neighbouring tiles join into one fence.
            fence.Box(V3(x - 0.04f, 0.6f, z0), V3(x + 0.04f, 0.72f, z1));
            fence.Box(V3(x - 0.04f, 0.28f, z0), V3(x + 0.04f, 0.38f, z1));
        }
        Draw(Node(tile, "Fence"), fence.ToMesh("tile-fence"), paint[p.rail]);
        var caps = new MeshBuilder();
        foreach (float x in new[] { -2.6f, 2.6f })
            for (int i = 0; i < posts; i++)
                caps.At(V3(x, 0.85f, z0 + (i + 0.5f) * len / posts)).Prism(4, 0, 0.12f, 0.12f, 0f, 1f, -45f);
        Draw(Node(tile, "Caps"), caps.ToMesh("tile-caps"), paint[p.accent]);
        return tile;
    }

    /// <summary>
    /// A chasm across the whole track from −<see cref="PitGapHalf"/> to +<see cref="PitGapHalf"/> around the
    /// centre, with broken lips on both sides and a deep floor far below.
    /// </summary>
    public static GameObject Pit(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TilePit");
        float z0 = -len / 2, z1 = len / 2;
        float g0 = -MathF.Min(PitGapHalf, len * 0.4f), g1 = -g0;
        float depth = -7f;
        var rnd = new Jitter(53);
        var top = new MeshBuilder();
        var earth = new MeshBuilder();
        var path = new MeshBuilder();
        foreach (var (a, b) in new[] { (z0, g0), (g1, z1) })
        {
            // The ends against the neighbouring tiles are left out, as Base leaves them; the lips over the gap stay.
            top.Append(Slab(a, b, paved: true, startOpen: a == z0, endOpen: b == z1));
            earth.Append(Island(a, b, startOpen: a == z0, endOpen: b == z1));
            path.Append(PathSlab(a, b));
        }
        Draw(Node(tile, "Ground"), top.ToMesh("tile-pit-ground"), paint[p.groundTop]);
        Draw(Node(tile, "Earth"), earth.ToMesh("tile-pit-earth"), paint[p.earth]);
        Draw(Node(tile, "Path"), path.ToMesh("tile-pit-path"), paint[p.path]);
        // The chasm: walls hanging from both lips and down the sides, earth at the top and dark below, so the
        // eye reads depth. They stand a little proud of the earth under the lips, whose faces would otherwise
        // fight them for the same pixels.
        const float proud = 0.03f;
        const float band = -1.6f;
        var walls = new MeshBuilder();
        var deep = new MeshBuilder();
        foreach (var (builder, y1, y0) in new[] { (walls, SlabBottom, band), (deep, band, depth) })
        {
            builder.Box(V3(-Width / 2, y0, g0 - 0.4f), V3(Width / 2, y1, g0 + proud));
            builder.Box(V3(-Width / 2, y0, g1 - proud), V3(Width / 2, y1, g1 + 0.4f));
            builder.Box(V3(-Width / 2, y0, g0), V3(-Width / 2 + 0.3f, y1, g1));
            builder.Box(V3(Width / 2 - 0.3f, y0, g0), V3(Width / 2, y1, g1));
        }
        // Ledges on the far wall, the one the camera looks at.
        for (int i = 0; i < 5; i++)
        {
            float x = -2.4f + i * 1.2f + rnd.Range(-0.2f, 0.2f);
            float y = rnd.Range(-1.4f, -0.6f);
            walls.Box(V3(x - rnd.Range(0.2f, 0.45f), y - 0.12f, g1 - proud - rnd.Range(0.08f, 0.2f)), V3(x + rnd.Range(0.2f, 0.45f), y, g1));
        }
        Draw(Node(tile, "Walls"), walls.ToMesh("tile-pit-walls"), paint[p.earthDark]);
        deep.Box(V3(-Width / 2, depth - 0.5f, g0 - 0.5f), V3(Width / 2, depth, g1 + 0.5f));
        // Lava far below shines of itself.
        var deepPaint = p.props == WorldProps.Volcano ? Glow(p) : paint;
        Draw(Node(tile, "Deep"), deep.ToMesh("tile-pit-deep"), deepPaint[p.pitDeep]);
        var lips = new MeshBuilder();
        foreach (float edge in new[] { g0, g1 })
        {
            float inward = edge < 0 ? -1f : 1f;
            for (int i = 0; i < 7; i++)
            {
                float x = -Width / 2 + (i + 0.5f) * Width / 7 + rnd.Range(-0.2f, 0.2f);
                if (MathF.Abs(x) < PathHalf + 0.1f) continue;
                float r = rnd.Range(0.14f, 0.26f);
                lips.At(V3(x, VergeTop, edge + inward * r * 0.6f), V3(rnd.Range(0f, 30f), rnd.Range(0f, 90f), 0)).Ball(V3(0, r * 0.3f, 0), V3(r, r * 0.7f, r), 5, 3);
            }
            // The path's broken ends: a jagged sill that hangs a little over the gap.
            lips.ResetPlacement();
            for (int i = 0; i < 4; i++)
            {
                float xa = -PathHalf + i * PathHalf / 2, xb = xa + PathHalf / 2 - 0.03f;
                float over = rnd.Range(0.05f, 0.18f);
                float za = inward < 0 ? edge - 0.25f : edge - over, zb = inward < 0 ? edge + over : edge + 0.25f;
                lips.Box(V3(xa, -0.28f, za), V3(xb, -0.01f, zb));
            }
        }
        Draw(Node(tile, "Lips"), lips.ToMesh("tile-pit-lips"), paint[p.stone]);
        return tile;
    }

    /// <summary>The last ground of a level: a wide plaza with a finish line and a gate to frame the chest.</summary>
    public static GameObject Finish(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TileFinish");
        float z0 = -len / 2, z1 = z0 + FinishTiles * len;
        // The track ends here: its far end is open to view.
        Base(tile, p, paint, z0, z1, p.groundTop, endOpen: false);
        var plaza = PathSlab(z0, z0 + 0.8f);
        plaza.Box(V3(-2.2f, -0.08f, z0 + 0.8f), V3(2.2f, 0f, z1 - 0.4f));
        Draw(Node(tile, "Plaza"), plaza.ToMesh("tile-plaza"), paint[p.path]);
        var chequer = new MeshBuilder();
        float lineZ = z0 + 1.2f;
        for (int i = 0; i < 11; i++)
            for (int j = 0; j < 2; j++)
                if ((i + j) % 2 == 0) chequer.Box(V3(-2.2f + i * 0.4f, 0, lineZ + j * 0.4f), V3(-2.2f + (i + 1) * 0.4f, 0.012f, lineZ + (j + 1) * 0.4f));
        // A ring of paving round where the chest stands.
        var ring = Effects.Ring(16, 1.5f, 1.7f);
        chequer.At(V3(0, 0.006f, z0 + 0.55f * FinishTiles * len)).Append(ring);
        chequer.ResetPlacement();
        Draw(Node(tile, "Chequer"), chequer.ToMesh("tile-finish-chequer"), paint[p.clouds]);
        var gate = new MeshBuilder();
        float gz = z1 - 1.2f;
        foreach (float x in new[] { -2.5f, 2.5f })
        {
            gate.Box(V3(x - 0.3f, 0, gz - 0.3f), V3(x + 0.3f, 3.4f, gz + 0.3f));
            gate.Box(V3(x - 0.4f, 0, gz - 0.4f), V3(x + 0.4f, 0.35f, gz + 0.4f));
        }
        gate.Box(V3(-3f, 3.4f, gz - 0.35f), V3(3f, 3.8f, gz + 0.35f));
        gate.Box(V3(-2.7f, 3.8f, gz - 0.25f), V3(2.7f, 4.05f, gz + 0.25f));
        Draw(Node(tile, "Gate"), gate.ToMesh("tile-finish-gate"), paint[p.rail]);
        var banners = new MeshBuilder();
        banners.Quad(V3(-1.4f, 3.4f, gz - 0.36f), V3(-1.4f, 2.3f, gz - 0.36f), V3(1.4f, 2.3f, gz - 0.36f), V3(1.4f, 3.4f, gz - 0.36f));
        banners.Triangle(V3(-1.4f, 2.3f, gz - 0.36f), V3(-0.7f, 1.9f, gz - 0.36f), V3(0f, 2.3f, gz - 0.36f));
        banners.Triangle(V3(0f, 2.3f, gz - 0.36f), V3(0.7f, 1.9f, gz - 0.36f), V3(1.4f, 2.3f, gz - 0.36f));
        foreach (float x in new[] { -2.5f, 2.5f })
            banners.At(V3(x, 3.8f, gz)).Prism(4, 0, 0.22f, 0.55f, 0f, 1f, -45f);
        Draw(Node(tile, "Banners"), banners.ToMesh("tile-finish-banners"), paint[p.accent]);
        return tile;
    }

    // ---- shared pieces ----

    /// <summary>
    /// The grassy slab and the earth island under it: two renderers every tile has, and with
    /// <paramref name="paved"/> the plain path on top (<see cref="PathSlab"/>); <paramref name="covered"/> when the
    /// tile lays something else over the path's whole strip, above the ground's top. Tiles are laid end to end,
    /// each slab and island of the same section, so where a tile meets its neighbour its end faces lie against
    /// the neighbour's body: any sight line to them passes through that body first. They are left out there
    /// (<paramref name="startOpen"/> at −z, <paramref name="endOpen"/> at +z), as they cost the software
    /// rasteriser their whole area to be turned away by the depth test; only the track's two far ends keep theirs.
    /// </summary>
    private static void Base(GameObject tile, WorldPalette p, Paint paint, float z0, float z1, Color top, bool paved = false,
        bool covered = false, bool startOpen = true, bool endOpen = true)
    {
        Draw(Node(tile, "Ground"), Slab(z0, z1, paved || covered, startOpen, endOpen).ToMesh("tile-ground"), paint[top]);
        Draw(Node(tile, "Earth"), Island(z0, z1, startOpen, endOpen).ToMesh("tile-earth"), paint[p.earth]);
        if (paved) Draw(Node(tile, "Path"), PathSlab(z0, z1).ToMesh("tile-path"), paint[p.path]);
    }

    /// <summary>
    /// The grassy slab from <paramref name="z0"/> to <paramref name="z1"/>. Under a path laid its whole length
    /// (<paramref name="paved"/>) its top is only the two verges: the path's body stands over the rest, which
    /// would only be shaded to fail the depth test.
    /// </summary>
    private static MeshBuilder Slab(float z0, float z1, bool paved, bool startOpen, bool endOpen)
    {
        var b = new MeshBuilder().Box(V3(-Width / 2, SlabBottom, z0), V3(Width / 2, VergeTop, z1), withMinZ: !startOpen, withMaxZ: !endOpen, withTop: !paved);
        if (!paved) return b;
        foreach (var (xa, xb) in new[] { (-Width / 2, -PathHalf), (PathHalf, Width / 2) })
            b.Quad(V3(xa, VergeTop, z0), V3(xa, VergeTop, z1), V3(xb, VergeTop, z1), V3(xb, VergeTop, z0));
        return b;
    }

    /// <summary>The path the hero runs on: its top is the walking surface, y = 0.</summary>
    private static MeshBuilder PathSlab(float z0, float z1) => new MeshBuilder().Box(V3(-PathHalf, -0.08f, z0), V3(PathHalf, 0f, z1));

    /// <summary>
    /// The earth under the slab, narrowing downwards, so the track reads as a floating road. Its top lies
    /// against the slab's underside, never seen, and is left out: it covered most of the window and, drawn
    /// only to fail the depth test, cost the software rasteriser a tenth of the frame.
    /// </summary>
    private static MeshBuilder Island(float z0, float z1, bool startOpen = false, bool endOpen = false)
    {
        var b = new MeshBuilder();
        float cz = (z0 + z1) / 2, lz = z1 - z0;
        b.At(V3(0, 0, cz)).TaperedBox(SlabBottom, IslandBottom, V2(Width - 0.1f, lz), V2(Width * 0.55f, lz), withTop: false,
            withMinZ: !startOpen, withMaxZ: !endOpen);
        b.ResetPlacement();
        return b;
    }

    // ---- world dressing and light ----

    /// <summary>
    /// Distant hills, trees and clouds to hang under the camera. The camera is pitched down by
    /// <paramref name="cameraPitch"/> degrees; the dressing turns back up by as much, so it stands level.
    /// <paramref name="cameraHeight"/> is how far the camera is above the track.
    /// </summary>
    public static GameObject Dressing(WorldPalette p, float cameraPitch = 16f, float cameraHeight = 4.3f)
    {
        if (p.props != WorldProps.Meadow) return WorldDressing(p, cameraPitch, cameraHeight);
        var paint = new Paint("dressing-" + p.name + "-");
        var root = GameObject.CreateTemplate("Dressing-" + p.name);
        var level = Node(root, "Level", default, V3(-cameraPitch, 0, 0));
        float ground = -cameraHeight;
        var rnd = new Jitter(71);
        var near = new MeshBuilder();
        var trunks = new MeshBuilder();
        var leaves = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            for (int i = 0; i < 5; i++)
            {
                float x = side * (16f + i * 9f + rnd.Range(-2f, 2f));
                float z = 30f + i * 6f + rnd.Range(-3f, 3f);
                float h = rnd.Range(6f, 12f);
                float r = rnd.Range(7f, 11f);
                near.At(V3(x, ground - 8f, z), V3(0, rnd.Range(0f, 60f), 0)).Prism(7, 0, r, h + 8f, r * 0.25f);
                for (int t = 0; t < 2; t++)
                {
                    var at = V3(x + rnd.Range(-2f, 2f) - side * r * 0.3f, ground + h * 0.55f, z - r * 0.5f + rnd.Range(-1f, 1f));
                    trunks.At(at).Prism(5, -0.5f, 0.35f, 1.4f, 0.28f);
                    leaves.At(at + V3(0, 1.2f, 0)).Prism(6, 0, 1.5f, 3.4f, 0f);
                }
            }
        }
        Draw(Node(level, "Hills"), Seen(near).ToMesh("dressing-hills"), paint[p.hills]);
        Draw(Node(level, "Trunks"), Seen(trunks).ToMesh("dressing-trunks"), paint[p.trunks]);
        Draw(Node(level, "Trees"), Seen(leaves).ToMesh("dressing-trees"), paint[p.leaves]);
        var far = new MeshBuilder();
        for (int i = 0; i < 9; i++)
        {
            float x = -80f + i * 20f + rnd.Range(-5f, 5f);
            float r = rnd.Range(14f, 22f);
            far.At(V3(x, ground - 10f, 62f + rnd.Range(-4f, 4f))).Prism(6, 0, r, rnd.Range(12f, 20f), r * 0.2f);
        }
        Draw(Node(level, "FarHills"), Seen(far).ToMesh("dressing-far-hills"), paint[p.hillsFar]);
        var clouds = new MeshBuilder();
        for (int i = 0; i < 7; i++)
        {
            var c = V3(-45f + i * 15f + rnd.Range(-4f, 4f), ground + rnd.Range(11f, 16f), 50f + rnd.Range(-4f, 10f));
            for (int puff = 0; puff < 3; puff++)
            {
                float r = rnd.Range(2f, 3.5f);
                clouds.Ball(c + V3((puff - 1) * r * 1.1f, puff == 1 ? r * 0.3f : 0f, 0), V3(r * 1.2f, r * 0.7f, r), 6, 3);
            }
        }
        var cloudPaint = new Paint("clouds-" + p.name + "-", "unlit");
        Draw(Node(level, "Clouds"), Seen(clouds).ToMesh("dressing-clouds"), cloudPaint[p.clouds]);
        return root;
    }

    /// <summary>
    /// The dressing's faces that look at the camera. The dressing hangs from the camera's own position and only
    /// turns about it, so the camera always sees it from the origin of its pieces, and a face turned away from
    /// there is turned away in every frame.
    /// </summary>
    private static MeshBuilder Seen(MeshBuilder dressing) => dressing.FacingOnly(Vector3.Zero);

    /// <summary>The world's sun: one directional light on a template.</summary>
    public static Light Light(WorldPalette p)
    {
        var go = GameObject.CreateTemplate("Sun-" + p.name);
        go.transform.localRotation = MathEx.Euler(p.lightEuler);
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = p.lightColor;
        light.intensity = p.lightIntensity;
        return light;
    }
}

/// <summary>Seeded scatter for dressing, so every build of a tile is the same.</summary>
internal sealed class Jitter
{
    private uint state;

    public Jitter(uint seed) => state = seed * 2654435761u + 1u;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
