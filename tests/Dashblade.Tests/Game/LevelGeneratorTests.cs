/*
 * Checks how a level is laid out: where encounter blocks and ground tiles land along Z, which
 * stage and level an index selects, and what a world changes in fog, light and camera. Each test
 * opens a GameWorld first, because the objects made afterwards belong to the current runtime, then
 * builds a Track from its stages and calls PrepareLevel. The results are read back from the
 * spawnedBlocks and generatedTiles lists. The expected positions share one geometry: tiles are 4
 * long and centred on their position, the simple enemy block takes 8.5, and the default gap before
 * a block is 4.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class LevelGeneratorTests
{
    /// <summary>
    /// Wires a LevelGenerator to an EnvironmentGenerator and the containers they fill, without
    /// preparing anything, so a test can still change startPos, the fog or the forced stage before
    /// its first PrepareLevel.
    /// </summary>
    private sealed class Track
    {
        public LevelGenerator gen;
        public EnvironmentGenerator env;
        public Camera cam;

        public Track(params Stage[] stages)
        {
            // Neither generator is handed this camera, so the tag is what marks it as the main
            // one. It has to exist before PrepareLevel, which sets its clear flags and background
            // colour from the world.
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            var envGo = new GameObject("Environment");
            env = envGo.AddComponent<EnvironmentGenerator>();
            env.tilesContainer = GameObject.CreateChild(envGo, "Tiles");
            env.cameraChildrenContainer = GameObject.CreateChild(camGo, "Dressing");
            env.lightContainer = new GameObject("Lights");
            var go = new GameObject("Levels");
            gen = go.AddComponent<LevelGenerator>();
            gen.envGenerator = env;
            gen.startPos = GameObject.CreateChild(go, "Start");
            gen.container = GameObject.CreateChild(go, "Blocks");
            gen.stages = stages;
        }

        /// <summary>
        /// Tiles are listed from the start of the track to its end, so a test can compare the whole
        /// sequence and not just the set of positions.
        /// </summary>
        public List<float> TileZ() => env.generatedTiles.Select(t => t.transform.position.Z).ToList();
        public List<float> BlockZ() => gen.spawnedBlocks.Select(b => b.transform.position.Z).ToList();
        public string LastTileName => env.generatedTiles[^1].name;
    }

    /// <summary>
    /// An overrideDistance belongs to the gap in front of its own block, and zero asks for the
    /// default. The finish gets none here, so it follows the last block at the default gap.
    /// </summary>
    private static Level LevelOf(BaseBlock finish, params (BaseBlock block, float overrideDistance)[] blocks)
    {
        var level = new Level { finishBlock = new SubLevel { block = finish } };
        foreach (var (b, d) in blocks) level.blocks.Add(new SubLevel { block = b, overrideDistance = d });
        return level;
    }

    /// <summary>
    /// The enemy covers 0 to 8.5, so the jump would start at 12.5 and end at 21. The tile covering
    /// 21 is centred on 22 and ends at 24; it becomes the pit, and the jump moves 3 forward so that
    /// its end meets that edge: 24 - 8.5 = 15.5. The finish then stands at 15.5 + 8.5 + 4 = 28, at
    /// the end of the tile from 24 to 28.
    /// </summary>
    [Fact]
    public void Lays_the_example_track_with_the_jump_moved_onto_its_pit()
    {
        using var w = new GameWorld();
        var world = Templates.World("meadow");
        var level = LevelOf(Templates.FinishBlock(), (Templates.SimpleEnemyBlock(), 0), (Templates.JumpBlock(), 0));
        var t = new Track(Templates.Stage(world, level));
        t.gen.PrepareLevel(0, 0);

        Assert.Equal(new[] { 0f, 15.5f, 28f }, t.BlockZ());
        Assert.Equal(new[] { -2f, 2f, 6f, 10f, 14f, 18f, 22f, 26f }, t.TileZ());
        var names = t.env.generatedTiles.Select(x => x.name).ToList();
        Assert.Equal("meadow-start", names[0]);
        Assert.Equal("meadow-pit", names[6]);
        Assert.Equal("meadow-finish", names[7]);
        // Index 0 is the start tile, so the five after it, at 2 to 18, are the regular ones before
        // the pit.
        Assert.All(names.Skip(1).Take(5), n => Assert.StartsWith("meadow-tile", n));
        Assert.All(t.gen.spawnedBlocks, b => Assert.Equal(BlockState.Idle, b.state));
        Assert.All(t.gen.spawnedBlocks, b => Assert.Same(t.gen.container.transform, b.transform.parent));
    }

    /// <summary>
    /// The override under test is that of the second block: 8.5 + 2.5 = 11. Zero and negative
    /// values both give the default, 8.5 + 4 = 12.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 12.5f)]
    [InlineData(-1f, 12.5f)]
    [InlineData(2.5f, 11f)]
    public void The_gap_is_the_override_only_when_above_zero(float overrideDistance, float secondZ)
    {
        using var w = new GameWorld();
        var level = LevelOf(Templates.FinishBlock(), (Templates.SimpleEnemyBlock(), 0), (Templates.SimpleEnemyBlock(), overrideDistance));
        var t = new Track(Templates.Stage(Templates.World("w"), level));
        t.gen.PrepareLevel(0, 0);
        Assert.Equal(secondZ, t.BlockZ()[1]);
    }

    /// <summary>
    /// The level index is limited by the stage that was selected: stage 0 has four levels, so 9
    /// becomes 3, while stage 5 becomes 2, whose one level is 0. The last row is in range and
    /// passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 2, 0)]
    [InlineData(0, 9, 0, 3)]
    [InlineData(1, 1, 1, 1)]
    public void Indexes_past_the_end_select_the_last_stage_or_level(int stage, int level, int expectedStage, int expectedLevel)
    {
        using var w = new GameWorld();
        // A new Level per call lets Assert.Same tell the levels apart although their content is
        // alike.
        Level L() => LevelOf(Templates.FinishBlock());
        var stages = new[]
        {
            Templates.Stage(Templates.World("a"), L(), L(), L(), L()),
            Templates.Stage(Templates.World("b"), L(), L()),
            Templates.Stage(Templates.World("c"), L()),
        };
        var t = new Track(stages);
        t.gen.PrepareLevel(stage, level);
        Assert.Same(stages[expectedStage], t.gen.stage);
        Assert.Same(stages[expectedStage].levels[expectedLevel], t.gen.level);
    }

    /// <summary>
    /// Both rows ask for stage 0, level 0. In the editor devForceStage and devForceLevelIndex
    /// replace both arguments, hence the second level of the forced stage.
    /// </summary>
    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "forced")]
    public void The_forced_stage_is_honoured_only_inside_the_editor(bool editor, string expectedWorld)
    {
        using var w = new GameWorld(editor: editor);
        var forced = Templates.Stage(Templates.World("forced"), LevelOf(Templates.FinishBlock()), LevelOf(Templates.FinishBlock()));
        var t = new Track(Templates.Stage(Templates.World("a"), LevelOf(Templates.FinishBlock())));
        t.gen.devForceStage = forced;
        t.gen.devForceLevelIndex = 1;
        t.gen.PrepareLevel(0, 0);
        Assert.Equal(expectedWorld, t.env.world.name);
        if (editor) Assert.Same(forced.levels[1], t.gen.level);
    }

    /// <summary>
    /// With the start at Z 5, the start tile lies behind it at 5 - 2 = 3 and the finish tile ahead
    /// at 5 + 2 = 7. The block takes the full start position, X and Y included.
    /// </summary>
    [Fact]
    public void A_level_without_encounters_is_the_finish_on_the_start_and_finish_tiles()
    {
        using var w = new GameWorld();
        var t = new Track(Templates.Stage(Templates.World("w"), LevelOf(Templates.FinishBlock())));
        t.gen.startPos.transform.position = new Vector3(1, 2, 5);
        t.gen.PrepareLevel(0, 0);
        Assert.Equal(new Vector3(1, 2, 5), t.gen.spawnedBlocks.Single().transform.position);
        Assert.Equal(new[] { 3f, 7f }, t.TileZ());
    }

    /// <summary>
    /// The finish keeps its plain position, 8.5 + 4 = 12.5; the shift onto a pit is for a jump
    /// among the level's blocks.
    /// </summary>
    [Fact]
    public void A_jump_as_finish_gets_no_pit_and_stays_put()
    {
        using var w = new GameWorld();
        var t = new Track(Templates.Stage(Templates.World("w"), LevelOf(Templates.JumpBlock(), (Templates.SimpleEnemyBlock(), 0))));
        t.gen.PrepareLevel(0, 0);
        Assert.Equal(new[] { 0f, 12.5f }, t.BlockZ());
        Assert.DoesNotContain(t.env.generatedTiles, x => x.name.Contains("pit"));
    }

    /// <summary>
    /// The enemy ends at 8.5 and needs the tile from 8 to 12, centred on 10. The shortened jump
    /// would span 9 to 10, inside that tile, so no tile is added for it. It still moves until its
    /// end meets the edge, 12 - 1 = 11, and the tile at index 3 turns into the pit.
    /// </summary>
    [Fact]
    public void A_jump_already_covered_by_the_ground_still_moves_to_the_last_tile_which_becomes_the_pit()
    {
        using var w = new GameWorld();
        var jump = Templates.JumpBlock();
        jump.blockVisualLength = 1f;
        var level = LevelOf(Templates.FinishBlock(), (Templates.SimpleEnemyBlock(), 0), (jump, 0.5f));
        var t = new Track(Templates.Stage(Templates.World("w"), level));
        t.gen.PrepareLevel(0, 0);
        Assert.Equal(11f, t.BlockZ()[1]);
        Assert.Equal(new[] { -2f, 2f, 6f, 10f, 14f }, t.TileZ());
        Assert.Equal("w-pit", t.env.generatedTiles[3].name);
        // The finish is measured from the moved jump.
        Assert.Equal(11f + 1f + 4f, t.BlockZ()[2]);
    }

    /// <summary>
    /// DestroyBlock merely deactivates an encounter, so the next PrepareLevel has to remove it
    /// along with the visible ones, or hidden blocks would pile up.
    /// </summary>
    [Fact]
    public void Preparing_twice_leaves_one_level_and_hidden_encounters_are_destroyed_too()
    {
        using var w = new GameWorld();
        var level = LevelOf(Templates.FinishBlock(), (Templates.SimpleEnemyBlock(), 0));
        var t = new Track(Templates.Stage(Templates.World("w"), level));
        t.gen.PrepareLevel(0, 0);
        var hidden = t.gen.spawnedBlocks[0];
        t.gen.DestroyBlock(hidden);
        Assert.False(hidden.gameObject.activeSelf);
        Assert.False(hidden.IsDestroyed);
        t.gen.PrepareLevel(0, 0);
        // Destruction is checked after a frame has run, as the old objects need not be gone when
        // PrepareLevel returns.
        w.Step();
        Assert.True(hidden.IsDestroyed);
        Assert.Equal(2, t.gen.container.transform.childCount);
        Assert.Equal(t.env.generatedTiles.Count, t.env.tilesContainer.transform.childCount);
        // Searching the whole scene also catches a block left outside the container; the two
        // expected are the new enemy and finish.
        Assert.Equal(2, w.Runtime.Scene.Objects.Count(o => o.GetComponent<BaseBlock>() != null));
    }

    [Fact]
    public void A_world_brings_its_fog_the_first_at_once_a_later_one_eased_in_and_a_world_without_fog_keeps_it()
    {
        using var w = new GameWorld();
        var clear = new WorldFog(new Color(0.8f, 0.9f, 1f), FogMode.Linear, 0.02f, 20f, 70f);
        var murk = new WorldFog(new Color(0.4f, 0.2f, 0.3f), FogMode.Linear, 0.02f, 10f, 50f);
        var first = Templates.World("first");
        first.fog = clear;
        var second = Templates.World("second");
        second.fog = murk;
        var bare = Templates.World("bare");
        var t = new Track(
            Templates.Stage(first, LevelOf(Templates.FinishBlock())),
            Templates.Stage(second, LevelOf(Templates.FinishBlock())),
            Templates.Stage(bare, LevelOf(Templates.FinishBlock())));
        // The start-up fog, applied on the first frame as before; the first world, shown before that, wins.
        var fog = new GameObject("Fog").AddComponent<FogPreset>();
        fog.fogColor = Color.black;
        fog.fogStartDistance = 1f;
        fog.fogEndDistance = 2f;
        fog.easeSeconds = 1f;
        t.env.fog = fog;
        var render = w.Runtime.Render;

        t.gen.PrepareLevel(0, 0);
        w.Step();
        Assert.Equal(clear.color, render.fogColor);
        Assert.Equal(20f, render.fogStartDistance);
        Assert.Equal(70f, render.fogEndDistance);

        // Thirty frames are half of the one-second ease, so each value must lie strictly between
        // both worlds. Forty more make about 1.17 s in all, by which time the second fog must be
        // reached exactly.
        t.gen.PrepareLevel(1, 0);
        w.Step(30);
        Assert.InRange(render.fogStartDistance, 10.5f, 19.5f);
        Assert.InRange(render.fogEndDistance, 50.5f, 69.5f);
        Assert.InRange(render.fogColor.r, murk.color.r + 0.01f, clear.color.r - 0.01f);
        w.Step(40);
        Assert.Equal(murk, new WorldFog(render.fogColor, render.fogMode, render.fogDensity, render.fogStartDistance, render.fogEndDistance));

        // Ninety frames, 1.5 s, would complete an ease if the bare world had started one.
        t.gen.PrepareLevel(2, 0);
        w.Step(90);
        Assert.Equal(murk.color, render.fogColor);
        Assert.Equal(50f, render.fogEndDistance);
    }

    /// <summary>
    /// Two stages share one world object, so moving between them must not rebuild its dressing,
    /// whereas the bare world must empty both containers.
    /// </summary>
    [Fact]
    public void The_same_world_is_applied_once_and_a_bare_world_clears_the_dressing()
    {
        using var w = new GameWorld();
        var shared = Templates.World("shared");
        shared.cameraChild = Templates.Tile("clouds");
        shared.light = GameObject.CreateTemplate("sun").AddComponent<Light>();
        shared.cameraSkyboxEnabled = false;
        var bare = Templates.World("bare");
        bare.cameraSkyboxEnabled = true;
        var t = new Track(
            Templates.Stage(shared, LevelOf(Templates.FinishBlock())),
            Templates.Stage(shared, LevelOf(Templates.FinishBlock())),
            Templates.Stage(bare, LevelOf(Templates.FinishBlock())));

        t.gen.PrepareLevel(0, 0);
        // Kept by reference, since a rebuilt child would give the same count but be a different
        // object.
        var dressing = t.env.cameraChildrenContainer.transform.GetChild(0).gameObject;
        Assert.Equal(CameraClearFlags.SolidColor, t.cam.clearFlags);
        Assert.Equal(shared.cameraColor, t.cam.backgroundColor);
        t.gen.PrepareLevel(1, 0);
        w.Step();
        Assert.Equal(1, w.LogCount("Change world shared"));
        Assert.False(dressing.IsDestroyed);
        Assert.Equal(1, t.env.lightContainer.transform.childCount);

        t.gen.PrepareLevel(2, 0);
        w.Step();
        Assert.True(dressing.IsDestroyed);
        Assert.Equal(0, t.env.cameraChildrenContainer.transform.childCount);
        Assert.Equal(0, t.env.lightContainer.transform.childCount);
        Assert.Equal(CameraClearFlags.Skybox, t.cam.clearFlags);
    }

    /// <summary>
    /// A block 120 long needs 120 / 4 = 30 regular tiles after the start tile, enough for repeats
    /// to show. The fixed seed keeps the drawn sequence the same on each run, which the check that
    /// all kinds appear relies on. With one kind repetition is unavoidable, so the rule turns into
    /// equality.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Regular_tiles_never_follow_themselves_when_there_are_two_or_more(int kinds)
    {
        using var w = new GameWorld(seed: 7);
        var big = Templates.SimpleEnemyBlock();
        big.blockVisualLength = 120f;
        var t = new Track(Templates.Stage(Templates.World("w", regularTiles: kinds), LevelOf(Templates.FinishBlock(), (big, 0))));
        t.gen.PrepareLevel(0, 0);
        var names = t.env.generatedTiles.Skip(1).Take(30).Select(x => x.name).ToList();
        Assert.Equal(30, names.Count);
        for (int i = 1; i < names.Count; i++)
        {
            if (kinds == 1) Assert.Equal(names[0], names[i]);
            else Assert.NotEqual(names[i - 1], names[i]);
        }
        if (kinds == 2) Assert.Equal(2, names.Distinct().Count());
        if (kinds == 3) Assert.Equal(3, names.Distinct().Count());
    }
}
