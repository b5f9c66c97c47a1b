/*
 * Produces the four tile templates that a world's track is varied with. RegularTiles picks the
 * builders, and each builder lays the ground, gathers its props into one MeshBuilder per colour
 * and draws each as a single renderer under the tile. Tiles are centred on their origin and run
 * from -len/2 to len/2, so anything meant to continue into the next tile must reach both ends. The
 * builders in this code that scatter props make their own Jitter and pass it to the helpers, so
 * the order of draws within a tile decides where things stand, while one tile's draws do not
 * affect another's.
 */
using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>
/// The regular tiles of each world: the same ground, path and size as the meadow's, with that world's own
/// props on the verges. Every tile keeps to <see cref="MaxRenderersPerTile"/>: the ground and the earth, the
/// path, and at most three pieces, each of one colour.
/// </summary>
public static partial class TileModels
{
    /// <summary>
    /// Some builders serve several worlds: Cracks is used by the desert, the castle and the default
    /// arm, and Stones and Fenced by snow and the default arm. A change to one of them shows in all
    /// of those worlds, in that world's colours. The default arm also catches any props value
    /// without an arm of its own.
    /// </summary>
    private static GameObject[] RegularTiles(WorldPalette p, Paint paint, float len) => p.props switch
    {
        WorldProps.Desert => [Bones(p, paint, len), Cacti(p, paint, len), Cracks(p, paint, len), Dunes(p, paint, len)],
        WorldProps.Snow => [Stones(p, paint, len), Pines(p, paint, len), Ice(p, paint, len), Fenced(p, paint, len)],
        WorldProps.Marsh => [Boardwalk(p, paint, len), DeadTrees(p, paint, len), Lanterns(p, paint, len), Reeds(p, paint, len)],
        WorldProps.Castle => [Ramparts(p, paint, len, false), Ramparts(p, paint, len, true), Cracks(p, paint, len), Banners(p, paint, len)],
        WorldProps.Volcano => [Basalt(p, paint, len), LavaPools(p, paint, len), LavaCracks(p, paint, len), LavaRiver(p, paint, len)],
        _ => [Stones(p, paint, len), Grass(p, paint, len), Cracks(p, paint, len), Fenced(p, paint, len)],
    };

    /// <summary>Paint for what shines of itself: unlit, so it keeps its colour at night.</summary>
    private static Paint Glow(WorldPalette p) => new("glow-" + p.name + "-", "unlit");

    /// <summary>
    /// The common start for tiles with the ordinary path. Tiles that lay their own surface, such as
    /// planks or cobbles, call Base without the paved argument and draw a Path node themselves.
    /// With a len of 6 the returned ends are -3 and 3.
    /// </summary>
    private static (GameObject tile, float z0, float z1) Plain(string name, WorldPalette p, Paint paint, float len, bool alt)
    {
        var tile = GameObject.CreateTemplate(name);
        float z0 = -len / 2, z1 = len / 2;
        Base(tile, p, paint, z0, z1, alt ? p.groundTopAlt : p.groundTop, paved: true);
        return (tile, z0, z1);
    }

    /// <summary>Where the i-th of n props stands along a tile, on alternate verges.</summary>
    private static Vector3 VergeSpot(Jitter rnd, int i, int n, float z0, float z1, float xMin, float xMax)
    {
        // Even indices go to the left verge and odd ones to the right, so a caller can tell the
        // side from the index alone.
        float side = i % 2 == 0 ? -1f : 1f;
        // The length is cut into n slots and the prop lands between 10% and 90% of its own, which
        // keeps neighbours from coinciding. On a tile of length 6, the third of four props (i of
        // 2) with a draw of 0.5 is at fraction 0.625, so z is about 0.64. The 0.45 margin keeps
        // props off the seams.
        float z = MathEx.Lerp(z0 + 0.45f, z1 - 0.45f, (i + rnd.Range(0.1f, 0.9f)) / n);
        return V3(side * rnd.Range(xMin, xMax), VergeTop, z);
    }

    // ---- desert ----

    /// <summary>Bleached bones: a rib cage and a horned skull in the sand.</summary>
    private static GameObject Bones(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileBones", p, paint, len, false);
        var rnd = new Jitter(101);
        var bones = new MeshBuilder();
        float side = -1f;
        // The margin of 1.2 exceeds the spine's half length of 0.8, so the rib cage stays within
        // the tile wherever it is drawn.
        var at = V3(side * 2.1f, VergeTop, rnd.Range(z0 + 1.2f, z1 - 1.2f));
        // The spine along the track, ribs arching up from it.
        bones.Box(at + V3(-0.05f, 0f, -0.8f), at + V3(0.05f, 0.1f, 0.8f));
        // Five pairs of ribs stand 0.3 apart, from -0.6 to 0.6 along the spine. The sign s mirrors
        // both the offset and the tilt, so each pair opens outwards.
        for (int r = 0; r < 5; r++)
        {
            float z = -0.6f + r * 0.3f;
            foreach (float s in new[] { -1f, 1f })
                bones.At(at + V3(s * 0.05f, 0.05f, z), V3(0, 0, s * -35f)).BoxCentered(V3(s * 0.22f, 0.28f, 0), V3(0.06f, 0.62f, 0.06f));
        }
        bones.ResetPlacement();
        // The skull lies on the right verge because the rib cage takes the left one.
        var skull = V3(2.2f, VergeTop, rnd.Range(z0 + 0.6f, z1 - 0.6f));
        bones.Ball(skull + V3(0, 0.16f, 0), V3(0.2f, 0.16f, 0.24f), 6, 3);
        foreach (float s in new[] { -1f, 1f })
            bones.At(skull + V3(s * 0.17f, 0.22f, 0), V3(0, 0, s * -70f)).Prism(4, 0, 0.05f, 0.35f, 0f);
        Draw(Node(tile, "Bones"), bones.ToMesh("tile-bones"), paint[p.clouds]);
        var rocks = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            var spot = VergeSpot(rnd, i, 4, z0, z1, 1.5f, 2.8f);
            float r = rnd.Range(0.1f, 0.22f);
            // The centre sits at 0.35 r with a vertical radius of 0.7 r, so part of the stone is
            // sunk. With r of 0.2 it reaches from 0.07 below the verge to 0.21 above it.
            rocks.At(spot, V3(0, rnd.Range(0f, 90f), 0)).Ball(V3(0, r * 0.35f, 0), V3(r * 1.2f, r * 0.7f, r), 5, 3);
        }
        Draw(Node(tile, "Rocks"), rocks.ToMesh("tile-rocks"), paint[p.stone]);
        return tile;
    }

    /// <summary>Tall cacti with arms, one in flower.</summary>
    private static GameObject Cacti(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileCacti", p, paint, len, true);
        var rnd = new Jitter(113);
        var cacti = new MeshBuilder();
        var blooms = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            var at = VergeSpot(rnd, i, 3, z0, z1, 1.9f, 2.6f);
            float h = rnd.Range(1.3f, 2.1f);
            cacti.At(at).Prism(7, 0, 0.17f, h, 0.15f);
            cacti.At(at + V3(0, h, 0)).Ball(Vector3.Zero, V3(0.15f, 0.1f, 0.15f), 7, 2);
            foreach (float s in new[] { -1f, 1f })
            {
                // Arm height is a share of the stem, so arms stay on short cacti too. With h of 2
                // and a draw of 0.5 the arm leaves at 1.0, and with up of 0.4 its tip is at 1.4.
                float y = h * rnd.Range(0.35f, 0.6f), up = rnd.Range(0.35f, 0.6f);
                cacti.At(at + V3(s * 0.14f, y, 0)).BoxCentered(V3(s * 0.14f, 0, 0), V3(0.3f, 0.16f, 0.16f));
                cacti.At(at + V3(s * 0.3f, y, 0)).Prism(6, 0, 0.09f, up, 0.08f);
                // Only the second cactus flowers, with a bloom just above each arm tip. The loop
                // always reaches it, so the bloom mesh is never empty.
                if (i == 1) blooms.At(at + V3(s * 0.3f, y + up + 0.04f, 0)).Ball(Vector3.Zero, V3(0.08f, 0.06f, 0.08f), 5, 2);
            }
        }
        Draw(Node(tile, "Cacti"), cacti.ToMesh("tile-cacti"), paint[p.grass]);
        Draw(Node(tile, "Blooms"), blooms.ToMesh("tile-blooms"), paint[p.flowers]);
        return tile;
    }

    /// <summary>Low dunes drifting up to the path.</summary>
    private static GameObject Dunes(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileDunes", p, paint, len, false);
        var rnd = new Jitter(127);
        var dunes = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // The dune's radius along the track is 1.0, so the 1.05 margin keeps it from crossing
            // the seam, even when turned by up to 15 degrees.
            float z = rnd.Range(z0 + 1.05f, z1 - 1.05f);
            dunes.At(V3(side * 2.2f, VergeTop - 0.05f, z), V3(0, rnd.Range(-15f, 15f), 0)).Ball(Vector3.Zero, V3(0.75f, 0.3f, 1.0f), 10, 3);
        }
        // The dunes take the alternate ground colour while the tile itself was laid with the
        // regular one. Passing true to Plain above would make them blend into the ground.
        Draw(Node(tile, "Dunes"), dunes.ToMesh("tile-dunes"), paint[p.groundTopAlt]);
        var ripples = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            var spot = VergeSpot(rnd, i, 6, z0, z1, 1.45f, 2.0f);
            // Raised 0.01 above the verge so the flat strips do not flicker against the ground.
            ripples.Decal(spot + V3(0, 0.01f, 0), V2(0.5f, 0.05f), rnd.Range(-15f, 15f));
        }
        Draw(Node(tile, "Ripples"), ripples.ToMesh("tile-ripples"), paint[p.pathDark]);
        return tile;
    }

    // ---- snow ----

    /// <summary>Snow-laden pines standing over the path.</summary>
    private static GameObject Pines(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TilePines", p, paint, len, true);
        var rnd = new Jitter(131);
        var trunks = new MeshBuilder();
        var needles = new MeshBuilder();
        var snow = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            var at = VergeSpot(rnd, i, 3, z0, z1, 2.0f, 2.6f);
            float h = rnd.Range(1.8f, 2.6f);
            trunks.At(at).Prism(5, 0, 0.1f, 0.5f, 0.08f);
            for (int tier = 0; tier < 3; tier++)
            {
                // Tiers rise by 0.26 h but are 0.42 h tall, so each overlaps the one below and no
                // trunk shows between them. With h of 2 they start at 0.35, 0.87 and 1.39, with
                // radii of 0.62, 0.46 and 0.30.
                float y0 = 0.35f + tier * h * 0.26f, r = 0.62f - tier * 0.16f, tierH = h * 0.42f;
                needles.At(at + V3(0, y0, 0), V3(0, tier * 20f, 0)).Prism(7, 0, r, tierH, 0f);
                // The snow is a smaller cone laid over the top of its tier. At 55% of the height
                // the needles have narrowed to 0.45 r, so a radius of 0.47 r lies just outside
                // them, and the slightly greater height covers the tip. The yaw must equal the
                // tier's, or corners of the needles would poke through.
                snow.At(at + V3(0, y0 + tierH * 0.55f, 0), V3(0, tier * 20f, 0)).Prism(7, 0, r * 0.47f, tierH * 0.47f, 0f);
            }
        }
        Draw(Node(tile, "Trunks"), trunks.ToMesh("tile-trunks"), paint[p.trunks]);
        Draw(Node(tile, "Pines"), needles.ToMesh("tile-pines"), paint[p.leaves]);
        Draw(Node(tile, "Snow"), snow.ToMesh("tile-pine-snow"), paint[p.groundTop]);
        return tile;
    }

    /// <summary>A frozen pond and shards of ice beside the path.</summary>
    private static GameObject Ice(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileIce", p, paint, len, false);
        var rnd = new Jitter(137);
        var pond = new MeshBuilder();
        pond.At(V3(-2.1f, VergeTop + 0.005f, rnd.Range(z0 + 1.2f, z1 - 1.2f))).Prism(8, 0, 0.75f, 0.02f, 0.75f, 0.8f);
        Draw(Node(tile, "Pond"), pond.ToMesh("tile-pond"), paint[p.path]);
        var shards = new MeshBuilder();
        for (int c = 0; c < 3; c++)
        {
            // The first cluster is placed by hand on the right, opposite the pond, because index 0
            // would put it on the left verge. It is also the largest, with four shards of up to
            // 1.4 against two of up to 0.8.
            var at = c == 0 ? V3(2.25f, VergeTop, rnd.Range(z0 + 0.8f, z1 - 0.8f)) : VergeSpot(rnd, c, 3, z0, z1, 1.6f, 2.7f);
            int n = c == 0 ? 4 : 2;
            for (int k = 0; k < n; k++)
            {
                float h = rnd.Range(0.5f, c == 0 ? 1.4f : 0.8f);
                shards.At(at + V3(rnd.Range(-0.2f, 0.2f), 0, rnd.Range(-0.2f, 0.2f)), V3(rnd.Range(-20f, 20f), rnd.Range(0f, 90f), rnd.Range(-20f, 20f)))
                    .Prism(4, 0, rnd.Range(0.08f, 0.16f), h, 0f);
            }
        }
        Draw(Node(tile, "Ice"), shards.ToMesh("tile-ice"), paint[p.flowers]);
        return tile;
    }

    // ---- marsh ----

    /// <summary>A plank walk over the bog, black water on both sides.</summary>
    private static GameObject Boardwalk(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TileBoardwalk");
        float z0 = -len / 2, z1 = len / 2;
        var rnd = new Jitter(151);
        Base(tile, p, paint, z0, z1, p.groundTop);
        var planks = new MeshBuilder();
        // Planks are about 0.4 deep, and the count is rounded so that they fill the length
        // exactly: a tile of 6 gets 15. At least two are laid, however short the tile.
        int n = Math.Max(2, (int)MathF.Round(len / 0.4f));
        for (int i = 0; i < n; i++)
        {
            // Each plank gives up 0.03 at both edges, leaving a gap of 0.06 between neighbours
            // and, by the same sum, across the seam to another boardwalk.
            float za = z0 + i * len / n + 0.03f, zb = z0 + (i + 1) * len / n - 0.03f;
            float w = rnd.Range(-0.08f, 0.08f);
            planks.Box(V3(-PathHalf - w, -0.07f, za), V3(PathHalf + w, 0f, zb));
        }
        Draw(Node(tile, "Path"), planks.ToMesh("tile-planks"), paint[p.path]);
        var beams = new MeshBuilder();
        // The bearers end at -0.07, where the planks' undersides begin, and run the full length so
        // they join up from tile to tile.
        foreach (float x in new[] { -PathHalf + 0.1f, PathHalf - 0.1f })
            beams.Box(V3(x - 0.08f, -0.2f, z0), V3(x + 0.08f, -0.07f, z1));
        beams.Box(V3(-PathHalf - 0.1f, -0.3f, z0 + 0.2f), V3(-PathHalf + 0.05f, 0.25f, z0 + 0.35f));
        beams.Box(V3(PathHalf - 0.05f, -0.3f, z0 + 0.2f), V3(PathHalf + 0.1f, 0.25f, z0 + 0.35f));
        Draw(Node(tile, "Beams"), beams.ToMesh("tile-beams"), paint[p.pathDark]);
        Draw(Node(tile, "Water"), Pools(rnd, z0, z1).ToMesh("tile-water"), paint[p.water]);
        return tile;
    }

    /// <summary>
    /// Puts one pool on each verge for the boardwalk, dead tree and reed tiles. It draws from the
    /// caller's Jitter, so calling it earlier or later in a tile moves whatever is drawn after it.
    /// The surface is lifted slightly off the verge to keep it from flickering.
    /// </summary>
    private static MeshBuilder Pools(Jitter rnd, float z0, float z1)
    {
        var pools = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            float z = rnd.Range(z0 + 1f, z1 - 1f);
            pools.At(V3(side * 2.05f, VergeTop + 0.006f, z), V3(0, rnd.Range(0f, 40f), 0)).Prism(7, 0, rnd.Range(0.55f, 0.8f), 0.01f, 0.6f, 0.75f);
        }
        pools.ResetPlacement();
        return pools;
    }

    /// <summary>Bare dead trees leaning over pools.</summary>
    private static GameObject DeadTrees(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileDeadTrees", p, paint, len, true);
        var rnd = new Jitter(157);
        var wood = new MeshBuilder();
        for (int i = 0; i < 2; i++)
        {
            var at = VergeSpot(rnd, i, 2, z0, z1, 1.9f, 2.2f);
            // The lean takes its sign from the side the tree stands on, so trees on opposite
            // verges tilt in mirrored directions.
            float h = rnd.Range(1.8f, 2.5f), lean = (at.X < 0 ? 1f : -1f) * rnd.Range(4f, 10f);
            wood.At(at, V3(0, 0, lean)).Prism(5, 0, 0.16f, h, 0.05f);
            for (int b = 0; b < 3; b++)
            {
                float y = h * (0.45f + b * 0.17f), yaw = b * 130f + rnd.Range(0f, 40f);
                wood.At(at + V3(0, y, 0), V3(0, yaw, 50f + rnd.Range(-10f, 15f))).Prism(4, 0, 0.05f, rnd.Range(0.45f, 0.7f), 0.01f);
            }
        }
        Draw(Node(tile, "DeadTrees"), wood.ToMesh("tile-dead-trees"), paint[p.trunks]);
        Draw(Node(tile, "Water"), Pools(rnd, z0, z1).ToMesh("tile-water"), paint[p.water]);
        return tile;
    }

    /// <summary>Lanterns hung on crooked posts, the only warm light in the bog.</summary>
    private static GameObject Lanterns(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileLanterns", p, paint, len, false);
        var rnd = new Jitter(163);
        var posts = new MeshBuilder();
        var lamps = new MeshBuilder();
        foreach (float x in new[] { -1.75f, 1.75f })
        {
            // The left lantern stands at 30% of the length and the right one at 75%, so the two
            // never face each other across the path.
            float z = x < 0 ? z0 + len * 0.3f : z0 + len * 0.75f;
            float h = 1.9f;
            posts.Box(V3(x - 0.06f, VergeTop, z - 0.06f), V3(x + 0.06f, h, z + 0.06f));
            // The arm always reaches towards the path: a post at 1.75 gets -0.45, which hangs its
            // lamp at 1.3.
            float arm = -MathF.Sign(x) * 0.45f;
            posts.Box(V3(MathF.Min(x, x + arm) - 0.03f, h - 0.1f, z - 0.03f), V3(MathF.Max(x, x + arm) + 0.03f, h - 0.03f, z + 0.03f));
            posts.At(V3(x + arm, h - 0.45f, z)).Prism(4, 0.28f, 0.13f, 0.36f, 0.06f, 1f, 45f);
            // The lamp and its cap share one origin, and the cap begins at 0.28, where the lamp's
            // body ends. Change one height and the other must follow.
            lamps.At(V3(x + arm, h - 0.45f, z)).Prism(4, 0, 0.1f, 0.28f, 0.1f, 1f, 45f);
        }
        Draw(Node(tile, "Posts"), posts.ToMesh("tile-lantern-posts"), paint[p.rail]);
        // A Paint has a single shader for all its materials, so the shining pieces need the unlit
        // one from Glow instead of the tile's own.
        Draw(Node(tile, "Lamps"), lamps.ToMesh("tile-lamps"), Glow(p)[p.glow]);
        Draw(Node(tile, "Reeds"), ReedTufts(rnd, z0, z1, 6).ToMesh("tile-reeds"), paint[p.grass]);
        return tile;
    }

    /// <summary>
    /// Grows n tufts of four thin blades on alternate verges, each blade shifted, tilted and sized
    /// by its own draws from the caller's Jitter. A different n therefore also changes what the
    /// caller draws afterwards.
    /// </summary>
    private static MeshBuilder ReedTufts(Jitter rnd, float z0, float z1, int n)
    {
        var reeds = new MeshBuilder();
        for (int i = 0; i < n; i++)
        {
            var spot = VergeSpot(rnd, i, n, z0, z1, 1.45f, 2.8f);
            for (int b = 0; b < 4; b++)
                reeds.At(spot + V3(rnd.Range(-0.1f, 0.1f), 0, rnd.Range(-0.1f, 0.1f)), V3(rnd.Range(-12f, 12f), rnd.Range(0f, 120f), rnd.Range(-12f, 12f)))
                    .Prism(3, 0, 0.04f, rnd.Range(0.5f, 0.9f), 0f);
        }
        return reeds;
    }

    /// <summary>Reed beds and cattails round still water.</summary>
    private static GameObject Reeds(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileReeds", p, paint, len, true);
        var rnd = new Jitter(167);
        // Water, reeds and cattails share one Jitter, so these steps cannot be swapped without
        // moving all three.
        Draw(Node(tile, "Water"), Pools(rnd, z0, z1).ToMesh("tile-water"), paint[p.water]);
        Draw(Node(tile, "Reeds"), ReedTufts(rnd, z0, z1, 8).ToMesh("tile-reeds"), paint[p.grass]);
        var tails = new MeshBuilder();
        for (int i = 0; i < 5; i++)
        {
            var spot = VergeSpot(rnd, i, 5, z0, z1, 1.6f, 2.6f);
            float h = rnd.Range(0.8f, 1.1f);
            tails.At(spot).Box(V3(-0.015f, 0, -0.015f), V3(0.015f, h, 0.015f));
            // The head starts where the stalk ends, at h.
            tails.At(spot + V3(0, h, 0)).Prism(6, 0, 0.05f, 0.22f, 0.05f);
        }
        Draw(Node(tile, "Cattails"), tails.ToMesh("tile-cattails"), paint[p.rail]);
        return tile;
    }

    // ---- castle ----

    /// <summary>A cobbled road between crenellated walls; with torches on the walls, or none.</summary>
    private static GameObject Ramparts(WorldPalette p, Paint paint, float len, bool torches)
    {
        var tile = GameObject.CreateTemplate(torches ? "TileTorches" : "TileRamparts");
        float z0 = -len / 2, z1 = len / 2;
        // The torch variant has the alternate ground colour as well as the lights, so the two
        // tiles differ underfoot too.
        Base(tile, p, paint, z0, z1, torches ? p.groundTopAlt : p.groundTop);
        Draw(Node(tile, "Path"), Cobbles(z0, z1, len).ToMesh("tile-cobbles"), paint[p.path]);
        Draw(Node(tile, "Walls"), Walls(z0, z1, len).ToMesh("tile-walls"), paint[p.stone]);
        if (!torches) return tile;
        var sconces = new MeshBuilder();
        var flames = new MeshBuilder();
        // The walls are centred at 2.7 and 0.25 thick to each side, so 2.45 is their inner face
        // and the brackets stand half out of it. Moving the walls means moving these as well.
        foreach (float x in new[] { -2.45f, 2.45f })
        {
            float z = 0f;
            float inward = -MathF.Sign(x);
            sconces.Box(V3(x - 0.06f, 0.9f, z - 0.06f), V3(x + 0.06f, 1.35f, z + 0.06f));
            sconces.At(V3(x + inward * 0.05f, 1.35f, z)).Prism(5, 0, 0.06f, 0.12f, 0.12f);
            // The flame starts at 1.47, the rim of the cup that begins at 1.35 and is 0.12 tall.
            flames.At(V3(x + inward * 0.05f, 1.47f, z)).Prism(5, 0, 0.11f, 0.38f, 0f);
        }
        Draw(Node(tile, "Sconces"), sconces.ToMesh("tile-sconces"), paint[p.rail]);
        Draw(Node(tile, "Flames"), flames.ToMesh("tile-flames"), Glow(p)[p.glow]);
        return tile;
    }

    private static MeshBuilder Cobbles(float z0, float z1, float len)
    {
        var cobbles = new MeshBuilder();
        // The row count is rounded and the row length stretched to suit, so rows fill the tile
        // exactly. A length of 6.2 gives 12 rows of about 0.517.
        int rows = Math.Max(1, (int)MathF.Round(len / 0.5f));
        float rowLen = len / rows, step = PathHalf / 2;
        for (int r = 0; r < rows; r++)
        {
            // Odd rows start half a stone further left, which staggers the joints. An even row has
            // four stones across; an odd one has three whole stones with a cut one at either edge.
            float shift = r % 2 == 0 ? 0f : step / 2;
            for (float x = -PathHalf - shift; x < PathHalf; x += step)
            {
                float xa = MathF.Max(x + 0.03f, -PathHalf), xb = MathF.Min(x + step - 0.03f, PathHalf);
                // Clamping to the path edges can leave a sliver, or a negative width when rounding
                // lets the loop run one step too far. Neither may become a box.
                if (xb - xa < 0.1f) continue;
                cobbles.Box(V3(xa, -0.06f, z0 + r * rowLen + 0.03f), V3(xb, 0f, z0 + (r + 1) * rowLen - 0.03f));
            }
        }
        // Mortar under the stones, so the gaps read dark rather than open.
        cobbles.Box(V3(-PathHalf, -0.09f, z0), V3(PathHalf, -0.05f, z1));
        return cobbles;
    }

    private static MeshBuilder Walls(float z0, float z1, float len)
    {
        var walls = new MeshBuilder();
        foreach (float x in new[] { -2.7f, 2.7f })
        {
            walls.Box(V3(x - 0.25f, VergeTop, z0), V3(x + 0.25f, 1.0f, z1));
            int merlons = Math.Max(1, (int)MathF.Round(len / 0.8f));
            for (int i = 0; i < merlons; i++)
            {
                // Merlons stand in the middle of equal shares of the length. A tile of 4 gets
                // five, 0.8 apart and 0.4 deep, with a half gap of 0.2 at each end, so the rhythm
                // carries on across the seam.
                float z = z0 + (i + 0.5f) * len / merlons;
                walls.Box(V3(x - 0.25f, 1.0f, z - 0.2f), V3(x + 0.25f, 1.35f, z + 0.2f));
            }
        }
        return walls;
    }

    /// <summary>The walls hung with long banners.</summary>
    private static GameObject Banners(WorldPalette p, Paint paint, float len)
    {
        var tile = GameObject.CreateTemplate("TileBanners");
        float z0 = -len / 2, z1 = len / 2;
        Base(tile, p, paint, z0, z1, p.groundTop);
        Draw(Node(tile, "Path"), Cobbles(z0, z1, len).ToMesh("tile-cobbles"), paint[p.path]);
        Draw(Node(tile, "Walls"), Walls(z0, z1, len).ToMesh("tile-walls"), paint[p.stone]);
        var cloth = new MeshBuilder();
        // The cloth hangs 0.01 in front of the wall's inner face at 2.45, near enough to look
        // attached without flickering against it.
        foreach (float x in new[] { -2.44f, 2.44f })
        {
            float zc = 0f, w = 0.4f;
            var a = V3(x, 1.25f, zc - w); var b = V3(x, 1.25f, zc + w);
            var c = V3(x, 0.2f, zc + w); var d = V3(x, 0.2f, zc - w);
            var tip = V3(x, 0.0f, zc);
            // Both faces, so the cloth shows whichever way the winding falls.
            cloth.Quad(a, b, c, d); cloth.Triangle(d, c, tip);
            cloth.Quad(a, d, c, b); cloth.Triangle(d, tip, c);
        }
        Draw(Node(tile, "Banners"), cloth.ToMesh("tile-wall-banners"), paint[p.accent]);
        return tile;
    }

    // ---- volcano ----

    /// <summary>Clusters of hexagonal basalt columns.</summary>
    private static GameObject Basalt(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileBasalt", p, paint, len, false);
        var rnd = new Jitter(181);
        Draw(Node(tile, "Columns"), Columns(rnd, z0, z1, 3, 1.8f, 2.6f).ToMesh("tile-columns"), paint[p.stone]);
        var embers = new MeshBuilder();
        for (int i = 0; i < 4; i++)
            embers.Decal(VergeSpot(rnd, i, 4, z0, z1, 1.4f, 1.9f) + V3(0, 0.008f, 0), V2(0.08f, 0.45f), rnd.Range(-60f, 60f));
        Draw(Node(tile, "Embers"), embers.ToMesh("tile-embers"), Glow(p)[p.glow]);
        return tile;
    }

    /// <summary>Basalt clusters on alternate verges, or only on the left one.</summary>
    private static MeshBuilder Columns(Jitter rnd, float z0, float z1, int clusters, float xMin, float xMax, bool leftOnly = false)
    {
        var cols = new MeshBuilder();
        for (int c = 0; c < clusters; c++)
        {
            var at = VergeSpot(rnd, leftOnly ? 0 : c, 1, z0 + c * (z1 - z0) / clusters, z0 + (c + 1) * (z1 - z0) / clusters, xMin, xMax);
            for (int k = 0; k < 4; k++)
            {
                // The first column stands in the centre of the cluster and may be the tallest, up
                // to 1.7. The other three circle it at 0.28, about 109 degrees apart, and reach
                // 1.1 at most.
                var off = V3(MathF.Cos(k * 1.9f) * 0.28f, 0, MathF.Sin(k * 1.9f) * 0.28f) * (k == 0 ? 0f : 1f);
                cols.At(at + off).Prism(6, -0.1f, 0.17f, rnd.Range(0.4f, k == 0 ? 1.7f : 1.1f), 0.17f);
            }
        }
        cols.ResetPlacement();
        return cols;
    }

    /// <summary>Pools of lava in a black crust.</summary>
    private static GameObject LavaPools(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileLavaPools", p, paint, len, true);
        var rnd = new Jitter(191);
        var crust = new MeshBuilder();
        var lava = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var at = V3(side * 2.05f, VergeTop, rnd.Range(z0 + 1.1f, z1 - 1.1f));
            crust.At(at).Prism(8, 0, 0.85f, 0.07f, 0.78f, 0.8f);
            // The lava lies just above the crust's top at 0.07, and its radius of 0.66 inside the
            // crust's 0.78 leaves a dark rim around the pool.
            lava.At(at + V3(0, 0.075f, 0)).Prism(8, 0, 0.66f, 0.01f, 0.66f, 0.8f);
        }
        Draw(Node(tile, "Crust"), crust.ToMesh("tile-crust"), paint[p.earthDark]);
        Draw(Node(tile, "Lava"), lava.ToMesh("tile-lava"), Glow(p)[p.glow]);
        var rocks = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            float r = rnd.Range(0.1f, 0.2f);
            rocks.At(VergeSpot(rnd, i, 4, z0, z1, 1.4f, 2.9f), V3(0, rnd.Range(0f, 90f), 0)).Ball(V3(0, r * 0.3f, 0), V3(r * 1.3f, r, r), 5, 3);
        }
        Draw(Node(tile, "Rocks"), rocks.ToMesh("tile-rocks"), paint[p.stone]);
        return tile;
    }

    /// <summary>A cracked path with lava showing through the cracks.</summary>
    private static GameObject LavaCracks(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileLavaCracks", p, paint, len, false);
        var rnd = new Jitter(197);
        var cracks = new MeshBuilder();
        for (int c = 0; c < 4; c++)
        {
            // The four cracks start at 12.5%, 37.5%, 62.5% and 87.5% of the inner length, so they
            // spread over the tile; only their x is random.
            var at = V3(rnd.Range(-0.8f, 0.8f), 0.006f, MathEx.Lerp(z0 + 0.4f, z1 - 0.4f, (c + 0.5f) / 4f));
            float yaw = rnd.Range(0f, 180f);
            for (int seg = 0; seg < 4; seg++)
            {
                float segLen = rnd.Range(0.2f, 0.4f);
                yaw += rnd.Range(-50f, 50f);
                var dir = V3(MathF.Sin(yaw * MathEx.Deg2Rad), 0, MathF.Cos(yaw * MathEx.Deg2Rad));
                var tip = at + dir * segLen;
                // A crack ends early when its next point would come within 0.1 of the path's edge
                // or the tile's end. The test comes before drawing, so no segment is left hanging
                // over the side.
                if (MathF.Abs(tip.X) > PathHalf - 0.1f || tip.Z < z0 + 0.1f || tip.Z > z1 - 0.1f) break;
                // The strip is centred halfway along the step and turned by the same yaw that gave
                // dir, where 0 points along the track. That makes consecutive segments meet at
                // their ends.
                cracks.Decal(at + dir * segLen * 0.5f, V2(0.06f, segLen), yaw);
                at = tip;
            }
        }
        Draw(Node(tile, "Cracks"), cracks.ToMesh("tile-lava-cracks"), Glow(p)[p.glow]);
        Draw(Node(tile, "Columns"), Columns(rnd, z0, z1, 2, 2.2f, 2.6f).ToMesh("tile-columns"), paint[p.stone]);
        return tile;
    }

    /// <summary>A lava stream along one verge, joining from tile to tile.</summary>
    private static GameObject LavaRiver(WorldPalette p, Paint paint, float len)
    {
        var (tile, z0, z1) = Plain("TileLavaRiver", p, paint, len, true);
        var rnd = new Jitter(199);
        var banks = new MeshBuilder();
        // Both banks and the lava span the whole tile, which lets the stream run on unbroken when
        // two of these tiles follow each other.
        banks.Box(V3(1.5f, VergeTop, z0), V3(1.65f, 0.12f, z1));
        banks.Box(V3(2.75f, VergeTop, z0), V3(2.95f, 0.16f, z1));
        Draw(Node(tile, "Banks"), banks.ToMesh("tile-lava-banks"), paint[p.earthDark]);
        // The lava fills the space between the banks exactly, from 1.65 to 2.75. Its surface at
        // 0.03 stays below their tops at 0.12 and 0.16, so the stream looks contained.
        var lava = new MeshBuilder().Box(V3(1.65f, VergeTop, z0), V3(2.75f, 0.03f, z1));
        Draw(Node(tile, "Lava"), lava.ToMesh("tile-lava-river"), Glow(p)[p.glow]);
        // The stream takes up the right verge, so the columns are kept to the left one.
        Draw(Node(tile, "Columns"), Columns(rnd, z0, z1, 2, 2.0f, 2.6f, leftOnly: true).ToMesh("tile-columns"), paint[p.stone]);
        return tile;
    }
}
