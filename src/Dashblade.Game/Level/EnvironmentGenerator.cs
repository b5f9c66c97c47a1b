namespace Dashblade;

/// <summary>
/// Lays a level's ground and shows its stage's world. Driven by the level generator: per build it clears the
/// old tiles, applies the world (unless it is already shown), lays the start tile, regular tiles under and
/// between the encounters, pits, and the finish tile. Tiles are positioned by their centre and are copied and
/// destroyed, not pooled.
/// </summary>
public class EnvironmentGenerator : MonoBehaviour
{
    public GameObject tilesContainer;
    public GameObject cameraChildrenContainer;
    public GameObject lightContainer;
    public TileSet tileSet;
    public WorldPreset world;
    public List<GameObject> generatedTiles = new();
    public int lastRandomIndex = -1;
    public Camera mainCam;
    /// <summary>Shows each world's fog; optional.</summary>
    public FogPreset fog;

    public void Init()
    {
        if (mainCam == null) mainCam = Camera.main;
        CleanUp();
    }

    private void CleanUp()
    {
        for (int i = 0; i < generatedTiles.Count; i++) Destroy(generatedTiles[i]);
        generatedTiles.Clear();
        lastRandomIndex = -1;
    }

    public void SetWorld(WorldPreset newWorld)
    {
        if (ReferenceEquals(newWorld, world)) return;
        Debug.LogWarning("Change world " + newWorld.name);
        // The first world shows its fog at once; a change of world eases the new fog in.
        bool ease = world != null;
        world = newWorld;
        tileSet = newWorld.tileSet;
        ChangeWorldEnv(ease);
    }

    private void ChangeWorldEnv(bool easeFog)
    {
        DestroyChildren(cameraChildrenContainer);
        DestroyChildren(lightContainer);
        if (world.cameraChild != null) Instantiate(world.cameraChild, cameraChildrenContainer.transform);
        if (world.light != null) Instantiate(world.light.gameObject, lightContainer.transform);
        mainCam.backgroundColor = world.cameraColor;
        mainCam.clearFlags = world.cameraSkyboxEnabled ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
        if (fog != null && world.fog is { } f) fog.Show(f, easeFog);
    }

    private static void DestroyChildren(GameObject container)
    {
        // Destroy takes effect at the end of the frame, so the list stays whole while we walk it.
        var children = container.transform.Children;
        for (int i = 0; i < children.Count; i++) Destroy(children[i].gameObject);
    }

    private void SpawnTile(GameObject template, Vector3 position)
    {
        var tile = Instantiate(template, tilesContainer.transform);
        tile.SetActive(true);
        tile.transform.position = position;
        generatedTiles.Add(tile);
    }

    /// <summary>Lays the start tile so that it ends where the first encounter begins.</summary>
    public void SpawnStartTile(float startBlockPos)
    {
        var p = transform.position;
        SpawnTile(tileSet.startTile, new Vector3(p.X, p.Y, startBlockPos - tileSet.tileLength * 0.5f));
    }

    /// <summary>Lays regular tiles until the ground reaches at least the encounter's far end.</summary>
    public void SpawnTilesForBlock(float startBlockPos, float blockLength)
    {
        var last = generatedTiles[^1].transform.position;
        float a = last.Z + tileSet.tileLength * 0.5f;
        float target = startBlockPos + blockLength;
        int n = tileSet.tiles.Length;
        while (a < target)
        {
            int r = Random.Range(0, n);
            if (r == lastRandomIndex) r = r + 1 == n ? 0 : r + 1;
            lastRandomIndex = r;
            SpawnTile(tileSet.tiles[r], new Vector3(last.X, last.Y, a + tileSet.tileLength * 0.5f));
            a += tileSet.tileLength;
        }
    }

    public void ReplaceLastTileWithPit()
    {
        var last = generatedTiles[^1];
        generatedTiles.RemoveAt(generatedTiles.Count - 1);
        SpawnTile(tileSet.pitTile, last.transform.position);
        Destroy(last);
    }

    public float GetLastTileEndPos()
        => generatedTiles.Count == 0 ? 0f : generatedTiles[^1].transform.position.Z + tileSet.tileLength * 0.5f;

    public void SpawnFinishTile()
    {
        var p = generatedTiles[^1].transform.position;
        SpawnTile(tileSet.finishTile, new Vector3(p.X, p.Y, p.Z + tileSet.tileLength));
    }
}
