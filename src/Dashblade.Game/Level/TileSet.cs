namespace Dashblade;

/// <summary>
/// The ground tiles of a world. Held by value: the environment generator works on its own copy. Every tile's
/// origin is the centre of its length along the track.
/// </summary>
public struct TileSet
{
    public GameObject startTile;
    public GameObject finishTile;
    public GameObject pitTile;
    public GameObject[] tiles;
    public float tileLength;
}
