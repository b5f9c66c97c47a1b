using static Dashblade.Content.ModelKit;

namespace Dashblade.Content;

/// <summary>A long arrow: steel head on the local backward (−z) end, bright fletching at the front.</summary>
public static class ArrowModel
{
    public const float Length = 1.1f;
    /// <summary>Slower than a real arrow, so the player sees it coming down the track.</summary>
    public const float Speed = 11f;
    public const float DissolveLength = 0.45f;

    public static void Build(GameObject root)
    {
        var paint = new Paint("arrow-", EnemyModel.DissolveShader, m =>
        {
            m.SetFloat(EnemyModel.DissolveProperty, 1f);
            m.SetFloat(EnemyModel.OffsetProperty, 0f);
        });
        float half = Length * 0.5f;
        // Prisms are built along +y; turned by -90 about x they run along -z, towards the tip.
        var shaft = new MeshBuilder().At(V3(0, 0, half - 0.05f), V3(-90, 0, 0)).Prism(5, 0, 0.04f, Length - 0.12f, 0.04f);
        Part(root, "Shaft", shaft, paint[Color.FromHex("#C9A46A")]);
        var head = new MeshBuilder().At(V3(0, 0, -half + 0.07f), V3(-90, 0, 0)).Prism(4, 0, 0.11f, 0.24f, 0f);
        Part(root, "Head", head, paint[Color.FromHex("#E6ECF2")]);
        var fletch = new MeshBuilder();
        for (int i = 0; i < 3; i++)
            fletch.At(V3(0, 0, half - 0.16f), V3(0, 0, i * 120f)).Box(V3(-0.012f, 0.03f, -0.13f), V3(0.012f, 0.15f, 0.13f));
        Part(root, "Fletching", fletch, paint[Color.FromHex("#FF3B5C")]);
    }
}
