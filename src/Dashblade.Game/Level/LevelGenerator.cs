namespace Dashblade;

/// <summary>
/// Turns one authored level into the track: clears the previous level, has the world and the ground laid,
/// and places each encounter one after the other, then the finish. It owns the encounters it places.
/// </summary>
public class LevelGenerator : MonoBehaviour
{
    public EnvironmentGenerator envGenerator;
    public float defaultDistance = 4f;
    public GameObject startPos;
    public List<BaseBlock> spawnedBlocks = new();
    public GameObject container;
    public Stage[] stages;
    /// <summary>A stage to play in place of the player's place; honoured only inside the authoring editor.</summary>
    public Stage devForceStage;
    public int devForceLevelIndex;

    public Stage stage { get; private set; }
    public Level level { get; private set; }

    /// <summary>Builds the level at the given place; indexes past the end select the last stage or level.</summary>
    public void PrepareLevel(int stageIndex, int levelIndex)
    {
        stage = stages[Math.Min(stageIndex, stages.Length - 1)];
        level = stage.levels[Math.Min(levelIndex, stage.levels.Length - 1)];
        if (Application.isEditor && devForceStage != null)
        {
            stage = devForceStage;
            level = devForceStage.levels[devForceLevelIndex];
        }
        ClearBlocks();
        Prespawn();
    }

    /// <summary>Builds the given level of the given stage in place of the player's place (measuring, tools).</summary>
    public void PrepareLevel(Stage stage, Level level)
    {
        this.stage = stage;
        this.level = level;
        ClearBlocks();
        Prespawn();
    }

    private void ClearBlocks()
    {
        for (int i = 0; i < spawnedBlocks.Count; i++)
            if (spawnedBlocks[i] != null) Destroy(spawnedBlocks[i].gameObject);
        spawnedBlocks.Clear();
    }

    private void Prespawn()
    {
        envGenerator.Init();
        envGenerator.SetWorld(stage.worldPreset);
        envGenerator.SpawnStartTile(startPos.transform.position.Z);
        for (int i = 0; i < level.blocks.Count; i++) SpawnBlock(level.blocks[i], true);
        SpawnBlock(level.finishBlock, false);
        envGenerator.SpawnFinishTile();
    }

    private void SpawnBlock(SubLevel subLevel, bool spawnTile)
    {
        var p0 = startPos.transform.position;
        float s = p0.Z;
        if (spawnedBlocks.Count > 0)
        {
            var previous = spawnedBlocks[^1];
            float gap = subLevel.overrideDistance > 0f ? subLevel.overrideDistance : defaultDistance;
            s = previous.transform.position.Z + previous.GetBlockVisualLength() + gap;
        }
        var block = Instantiate(subLevel.block, new Vector3(p0.X, p0.Y, s), Quaternion.Identity, container.transform);
        block.gameObject.SetActive(true);
        block.Init(subLevel.inputs);
        spawnedBlocks.Add(block);
        if (!spawnTile) return;
        envGenerator.SpawnTilesForBlock(s, block.GetBlockVisualLength());
        if (block is BlockJump) HandleBlockJump(block);
    }

    /// <summary>Moves a jump encounter forward so that its far end meets the far end of the pit tile laid under it.</summary>
    private void HandleBlockJump(BaseBlock blockJump)
    {
        float e = envGenerator.GetLastTileEndPos();
        var p = blockJump.transform.position;
        blockJump.transform.position = new Vector3(p.X, p.Y, e - blockJump.GetBlockVisualLength());
        envGenerator.ReplaceLastTileWithPit();
    }

    /// <summary>Hides a passed encounter; the next level's build destroys it.</summary>
    public void DestroyBlock(BaseBlock block) => block.gameObject.SetActive(false);
}
