/*
 * Builds the backdrop that hangs in front of the camera for a world. Shapes are gathered by colour
 * into a handful of mesh builders, and only at the end does each builder that holds something
 * become one renderer. The hills beside the path come first, then the far row, then sky objects
 * and clouds, with a switch on the world's props choosing the shapes at each stage. One Jitter
 * feeds the whole sequence, so the order of the steps is part of the look.
 */
using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>
/// The distant dressing of the worlds other than the meadow: the same frame (near hills on both sides, a row of
/// far shapes, something in the sky) drawn in that world's shapes, in five renderers or fewer.
/// </summary>
public static partial class TileModels
{
    private static GameObject WorldDressing(WorldPalette p, float cameraPitch, float cameraHeight)
    {
        var paint = new Paint("dressing-" + p.name + "-");
        var glow = new Paint("dressing-glow-" + p.name + "-", "unlit");
        var root = GameObject.CreateTemplate("Dressing-" + p.name);
        // Turning back by the camera's pitch makes everything under this node upright again once
        // the dressing is parented to the camera. With a pitch of 12 the node is turned by -12,
        // and heights below can be given as if the camera looked straight ahead.
        var level = Node(root, "Level", default, V3(-cameraPitch, 0, 0));
        // The origin is the camera itself, so the ground lies its height below: a camera at 2.6
        // puts the ground at -2.6.
        float ground = -cameraHeight;
        // An added, removed or reordered Range call changes the values handed to later shapes, so
        // a small edit near the top can rearrange the clouds.
        var rnd = new Jitter(73);
        var near = new MeshBuilder();
        var trunks = new MeshBuilder();
        var crowns = new MeshBuilder();
        var far = new MeshBuilder();
        var sky = new MeshBuilder();
        var props = p.props;

        foreach (float side in new[] { -1f, 1f })
        {
            // Hills recede outwards and away from the camera: the first stands about 16 to the
            // side and 30 ahead, the fifth about 52 to the side and 54 ahead, before jitter.
            for (int i = 0; i < 5; i++)
            {
                float x = side * (16f + i * 9f + rnd.Range(-2f, 2f));
                float z = 30f + i * 6f + rnd.Range(-3f, 3f);
                float h = rnd.Range(6f, 12f);
                float r = rnd.Range(7f, 11f);
                // Prism hills start 8 below the ground so their bases stay out of sight. A castle
                // hill with h of 10 is 16 tall and therefore rises 8 above the ground.
                var foot = V3(x, ground - 8f, z);
                switch (props)
                {
                    case WorldProps.Desert:
                        near.At(V3(x, ground - 1f, z), V3(0, rnd.Range(0f, 60f), 0)).Ball(Vector3.Zero, V3(r * 1.3f, h * 0.55f, r), 9, 3);
                        break;
                    case WorldProps.Snow:
                        near.At(foot + V3(side * 6f, 0, 8f), V3(0, rnd.Range(0f, 60f), 0)).Prism(6, 0, r, h + 9f, 0.4f);
                        break;
                    case WorldProps.Marsh:
                        near.At(V3(x, ground - 0.5f, z), V3(0, rnd.Range(0f, 60f), 0)).Ball(Vector3.Zero, V3(r * 1.4f, h * 0.3f, r), 8, 3);
                        break;
                    case WorldProps.Castle:
                        near.At(foot, V3(0, rnd.Range(0f, 60f), 0)).Prism(5, 0, r, h + 6f, r * 0.45f);
                        break;
                    default:
                        near.At(foot, V3(0, rnd.Range(0f, 60f), 0)).Prism(5, 0, r, h + 10f, r * 0.08f);
                        break;
                }
                for (int t = 0; t < 2; t++)
                {
                    float topY = props switch { WorldProps.Desert => h * 0.45f, WorldProps.Marsh => h * 0.25f, WorldProps.Snow => h * 0.35f, _ => h * 0.55f };
                    // Plants and towers are moved off the hill's centre, inwards by 0.3 r and
                    // towards the camera by 0.5 r. For a hill on the right with r of 8 that is 2.4
                    // to the left and 4 nearer, before jitter.
                    var at = V3(x + rnd.Range(-2f, 2f) - side * r * 0.3f, ground + topY, z - r * 0.5f + rnd.Range(-1f, 1f));
                    switch (props)
                    {
                        case WorldProps.Desert:
                            crowns.At(at).Prism(7, -0.5f, 0.5f, 3.4f, 0.45f);
                            crowns.At(at + V3(0.5f, 1.4f, 0)).BoxCentered(Vector3.Zero, V3(1f, 0.45f, 0.45f));
                            crowns.At(at + V3(0.95f, 1.4f, 0)).Prism(6, 0, 0.3f, 1.3f, 0.28f);
                            break;
                        case WorldProps.Snow:
                            trunks.At(at).Prism(5, -0.5f, 0.3f, 0.9f, 0.25f);
                            for (int tier = 0; tier < 3; tier++)
                                crowns.At(at + V3(0, 0.6f + tier * 1.1f, 0)).Prism(7, 0, 1.6f - tier * 0.4f, 1.8f, 0f);
                            break;
                        case WorldProps.Marsh:
                            trunks.At(at, V3(0, 0, rnd.Range(-8f, 8f))).Prism(5, -0.5f, 0.32f, 3.6f, 0.08f);
                            for (int b = 0; b < 3; b++)
                                trunks.At(at + V3(0, 1.6f + b * 0.6f, 0), V3(0, b * 120f, 55f)).Prism(4, 0, 0.1f, 1.4f, 0.02f);
                            break;
                        case WorldProps.Castle:
                            // A watchtower with a pointed roof.
                            trunks.At(at).Prism(4, -0.5f, 0.9f, 4.5f, 0.9f, 1f, 45f);
                            // The roof starts at 4.5, the height where the tower's walls end, and
                            // its radius of 1.3 against 0.9 makes the eaves overhang.
                            crowns.At(at + V3(0, 4.5f, 0)).Prism(4, 0, 1.3f, 2.2f, 0f, 1f, 45f);
                            break;
                        default:
                            // Volcano: black spires.
                            trunks.At(at).Prism(5, -0.5f, 0.7f, rnd.Range(2.5f, 4.5f), 0.1f);
                            break;
                    }
                }
            }
        }

        for (int i = 0; i < 9; i++)
        {
            float x = -80f + i * 20f + rnd.Range(-5f, 5f);
            float r = rnd.Range(14f, 22f);
            float z = 62f + rnd.Range(-4f, 4f);
            float h = rnd.Range(12f, 20f);
            switch (props)
            {
                case WorldProps.Desert:
                    // Flat-topped mesas.
                    far.At(V3(x, ground - 10f, z)).Prism(7, 0, r * 0.8f, h + 4f, r * 0.7f);
                    break;
                case WorldProps.Snow:
                    far.At(V3(x, ground - 10f, z)).Prism(5, 0, r, h + 16f, 0f);
                    break;
                case WorldProps.Castle:
                    // A curtain wall with towers far off.
                    far.Box(V3(x - 10f, ground - 10f, z - 2f), V3(x + 10f, ground + 6f, z + 2f));
                    for (int m = 0; m < 5; m++)
                        far.Box(V3(x - 10f + m * 4.2f, ground + 6f, z - 2f), V3(x - 8f + m * 4.2f, ground + 7.4f, z + 2f));
                    if (i % 2 == 0) far.At(V3(x, ground - 10f, z)).Prism(6, 0, 3.2f, 22f, 3.2f).At(V3(x, ground + 12f, z)).Prism(6, 0, 4f, 6f, 0f);
                    break;
                case WorldProps.Volcano:
                    // The middle of the row, around x 0, stays open so the volcano behind it can
                    // be seen. The skip comes after the four draws above, so it does not disturb
                    // the positions of the hills that follow.
                    if (i == 4) continue;
                    far.At(V3(x, ground - 10f, z)).Prism(5, 0, r, h * 0.8f, r * 0.3f);
                    break;
                default:
                    far.At(V3(x, ground - 10f, z)).Prism(6, 0, r * 1.2f, h * 0.6f, r * 0.9f);
                    break;
            }
        }
        if (props == WorldProps.Volcano)
        {
            // The volcano itself, glowing at the crater.
            var peak = V3(4f, ground - 10f, 82f);
            far.At(peak).Prism(9, 0, 34f, 34f, 7f);
            // The glowing disc lies 0.05 above the cone's top to avoid flickering against it, and
            // its radius of 6.4 inside the crater's 7 leaves a dark rim.
            sky.At(peak + V3(0, 34.05f, 0)).Prism(9, 0, 6.4f, 0.4f, 6.4f);
            sky.ResetPlacement();
        }
        far.ResetPlacement();

        switch (props)
        {
            case WorldProps.Marsh:
                // A low sun, near enough to shine through the haze.
                sky.Ball(V3(-4.5f, ground + 6.5f, 40f), V3(3.6f, 3.6f, 0.5f), 12, 6);
                break;
            case WorldProps.Castle:
                // The moon and stars, near enough that the night's fog does not swallow them.
                sky.Ball(V3(-3.8f, ground + 9.6f, 34f), V3(1.5f, 1.5f, 0.3f), 12, 6);
                for (int s = 0; s < 40; s++)
                {
                    var at = V3(rnd.Range(-17f, 17f), ground + rnd.Range(7.5f, 13.6f), 40f);
                    float r = rnd.Range(0.16f, 0.3f);
                    sky.BoxCentered(at, V3(r, r, r));
                }
                break;
        }
        var clouds = new MeshBuilder();
        int cloudCount = props switch { WorldProps.Desert => 3, WorldProps.Castle => 0, WorldProps.Volcano => 8, WorldProps.Marsh => 5, _ => 7 };
        for (int i = 0; i < cloudCount; i++)
        {
            // Clouds are spaced evenly from -45 to 45: three stand 45 apart, seven stand 15 apart.
            // The Max keeps a count of one from dividing by zero.
            float spread = 90f / MathF.Max(1, cloudCount - 1);
            var c = V3(-45f + i * spread + rnd.Range(-4f, 4f), ground + rnd.Range(11f, 16f) - (props == WorldProps.Marsh ? 6f : 0f), 50f + rnd.Range(-4f, 10f));
            for (int puff = 0; puff < 3; puff++)
            {
                float r = rnd.Range(2f, 3.5f);
                // Marsh clouds are stretched wide and thin, and the line above hangs them 6 lower,
                // so they read as banks of mist.
                var squash = props == WorldProps.Marsh ? V3(r * 2.4f, r * 0.35f, r) : V3(r * 1.2f, r * 0.7f, r);
                clouds.Ball(c + V3((puff - 1) * r * 1.1f, puff == 1 ? r * 0.3f : 0f, 0), squash, 6, 3);
            }
        }

        Draw(Node(level, "Hills"), Seen(near).ToMesh("dressing-hills"), paint[p.hills]);
        // Empty builders are skipped, which is what keeps the renderer count down: the desert has
        // no trunks or sky, the marsh and volcano no crowns, the castle no clouds. Snow, marsh,
        // castle and volcano already use five, so filling a builder they leave empty would add a
        // sixth.
        if (trunks.TriangleCount > 0) Draw(Node(level, "Trunks"), Seen(trunks).ToMesh("dressing-trunks"), paint[p.trunks]);
        if (crowns.TriangleCount > 0) Draw(Node(level, "Trees"), Seen(crowns).ToMesh("dressing-trees"), paint[props == WorldProps.Castle ? p.accent : p.leaves]);
        Draw(Node(level, "FarHills"), Seen(far).ToMesh("dressing-far-hills"), paint[p.hillsFar]);
        // The castle's moon and stars borrow the cloud colour, which it has no clouds to use; the
        // marsh sun and the volcano's crater take the glow colour. Unlit paint keeps them bright
        // whatever the light.
        if (sky.TriangleCount > 0) Draw(Node(level, "Sky"), Seen(sky).ToMesh("dressing-sky"), glow[props == WorldProps.Castle ? p.clouds : p.glow]);
        if (clouds.TriangleCount > 0) Draw(Node(level, "Clouds"), Seen(clouds).ToMesh("dressing-clouds"), glow[p.clouds]);
        return root;
    }
}
