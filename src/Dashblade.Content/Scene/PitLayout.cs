namespace Dashblade.Content;

/// <summary>
/// Places the jump encounter's marks around the gap of the pit tile that the level generator lays under its
/// far end. That tile's length is the world's, so the gap's place in the encounter depends on the world: the
/// template is laid out for the default length, and a copy lays itself out again for the world it stands in.
/// </summary>
public sealed class PitLayout : MonoBehaviour
{
    /// <summary>How far before the gap the hero takes off at the latest.</summary>
    private const float TakeOffMargin = 0.35f;
    /// <summary>How far beyond the gap a good jump lands.</summary>
    private const float LandingMargin = 1.2f;
    private const float FloorDepth = -6.8f;

    public BlockJump block;
    public BoxCollider floor;

    protected override void Start()
    {
        var world = GameController.Instance != null ? GameController.Instance.levelGenerator.envGenerator : null;
        if (world != null && world.tileSet.tileLength > 0f) Apply(world.tileSet.tileLength);
    }

    public void Apply(float tileLength)
    {
        float gapCentre = block.GetBlockVisualLength() - tileLength * 0.5f;
        float gapHalf = MathF.Min(TileModels.PitGapHalf, tileLength * 0.4f);
        Place(block.actionPoint, gapCentre - gapHalf - TakeOffMargin, 0f);
        Place(block.landingTarget, gapCentre + gapHalf + LandingMargin, 0f);
        Place(block.fallTarget, gapCentre, 0f);
        Place(floor.gameObject, gapCentre, FloorDepth);
        floor.size = new Vector3(TileModels.Width, 0.4f, gapHalf * 2f);
    }

    private static void Place(GameObject mark, float z, float y) => mark.transform.localPosition = new Vector3(0f, y, z);
}
