/*
 * Runs the viewer scene in a GameHost and checks what the keys and pointer do to the shown model,
 * clip, world and camera. Open builds the host, Viewer finds the ModelViewer in it, and Press
 * queues a key and steps one frame so that the viewer can react. Tests then read the viewer's
 * state directly after stepping. Each test owns its host or fixture and disposes it at the end.
 * One test needs no viewer: it compares the enemies built for encounters with the viewer's list of
 * looks.
 */
using Dashblade.Content;
using Dashblade.Desktop.Viewer;
using Dashblade.Hosting;
using Dashblade.Tests.Platform;

namespace Dashblade.Tests.Desktop;

/// <summary>The model viewer driven by its keys on a runtime without a renderer, as the window drives it.</summary>
[Collection(nameof(MeasuredAlone))] // one of them counts allocations
public class ModelViewerTests
{
    /// <summary>
    /// Returns a host that has already run one frame, with the exit driver added before it. The
    /// caller must dispose it.
    /// </summary>
    private static GameHost Open()
    {
        var host = new GameHost(new GameHostOptions { BuildScene = ViewerScene.Build, ScreenWidth = 540, ScreenHeight = 960 });
        host.AddDriver(new ViewerExit());
        host.Step();
        return host;
    }

    private static ModelViewer Viewer(GameHost host) => host.With(() => EngineObject.FindObjectOfType<ModelViewer>());

    private static void Press(GameHost host, KeyCode key)
    {
        host.PressKey(key);
        host.Step();
    }

    /// <summary>
    /// Compares each bone's local position, rotation and scale with the entry of the same index in
    /// rest, so the two arrays must stay parallel. One differing bone is enough, and a model with
    /// no bones counts as at rest.
    /// </summary>
    private static bool AwayFromRest(ViewerModel m)
    {
        for (int i = 0; i < m.bones.Length; i++)
        {
            var t = m.bones[i];
            if (t.localPosition != m.rest[i].position || t.localRotation != m.rest[i].rotation || t.localScale != m.rest[i].scale) return true;
        }
        return false;
    }

    [Fact]
    public void Right_shows_every_model_once_and_space_plays_each_of_its_clips_in_turn()
    {
        using var host = Open();
        var viewer = Viewer(host);
        var roster = HeroRosterData.LoadBuiltIn(HeroRoster.Looks.Keys.ToArray(), SoundBank.Shared.All.Select(c => c.name).ToArray());
        // The order matters as well as the names: heroes in roster order, enemies in preset order,
        // then the chest and the arrow.
        var expected = roster.Select(h => "Hero-" + h.Alias).Concat(EnemyLook.Presets.Select(l => "Enemy-" + l.name)).Append("Chest").Append("Arrow").ToList();
        var modelsRoot = host.Runtime.Scene.FindRoot("Models").transform;

        var shown = new List<string>();
        int strikes = 0;
        // Each turn ends with one press of Right, so after expected.Count turns the viewer must
        // have come round to index 0.
        for (int n = 0; n < expected.Count; n++)
        {
            var m = viewer.Model;
            shown.Add(m.holder.name);
            // Collects the active children of the Models root. Exactly one may be on, the current
            // holder, which also shows that the model before it was switched off.
            var active = Enumerable.Range(0, modelsRoot.childCount).Select(modelsRoot.GetChild).Where(t => t.gameObject.activeSelf).ToList();
            Assert.Equal(new[] { m.holder.transform }, active);
            Assert.Contains(m.name, viewer.title.text);
            if (m.kind is "Hero" or "Enemy" or "Chest") Assert.True(m.clips.Length >= 3, $"{m.Title} has only {m.clips.Length} clips");

            for (int k = 0; k < m.clips.Length; k++)
            {
                var c = viewer.Clip;
                Assert.Same(m.clips[k], c);
                Assert.Contains(c.clip.name, viewer.title.text);
                // Played through on its own player: the model leaves its rest pose (or thins away, for the dissolve).
                bool moved = false;
                // Stops one step short of the end, so the clip is still the one playing at each
                // check: a clip lasting 29.5 steps is watched for 29.
                int frames = (int)MathF.Ceiling(c.clip.length / GameHost.FixedStep) - 1;
                for (int f = 0; f < frames; f++)
                {
                    Assert.Same(c.clip, c.player.Playing);
                    host.Step();
                    // One frame away from rest is enough, since a clip may start or end in the
                    // rest pose. A dissolve is judged by its value falling below a half, not by
                    // the bones.
                    moved |= c.dissolve ? m.death.dissolveValue < 0.5f : AwayFromRest(m);
                }
                Assert.True(moved, $"{m.Title}: clip '{c.clip.name}' did not move the model");
                Press(host, KeyCode.Space);
            }
            // Past the last clip, the first plays again; an ended dissolve gives the model back whole.
            Assert.Equal(0, viewer.ClipIndex);
            Assert.True(m.holder.activeSelf);
            if (m.death != null) Assert.Equal(1f, m.death.dissolveValue);
            // Strikes are added up over all models, heroes and others alike. The later check is
            // therefore on the total, not on three strikes for each hero.
            strikes += m.holder.GetComponentsInChildren<ViewerEvents>().Sum(e => e.strikes);
            Press(host, KeyCode.Right);
        }

        Assert.Equal(expected, shown);
        Assert.Equal(0, viewer.ModelIndex); // round to the first again
        Assert.True(strikes >= roster.Count * 3, $"only {strikes} strike events reached the models");
        // Every clip event found its receiver, and nothing else went wrong.
        Assert.DoesNotContain(host.Log, e => e.Level != LogLevel.Info);

        Press(host, KeyCode.Left);
        Assert.Equal(expected[^1], viewer.Model.holder.name);
    }

    [Fact]
    public void Every_enemy_the_encounters_field_is_among_the_looks_the_viewer_shows()
    {
        using var world = new EngineFixture();
        // Builds the encounter blocks from the built-in data. The search below includes inactive
        // objects, so enemies that start switched off are counted too.
        var blocks = EncounterTemplates.Build(SoundBank.Shared, GameData.LoadBuiltIn(EncounterTemplates.Inputs).Presets);
        // An enemy's materials are named after its look.
        var fielded = blocks.Values.SelectMany(b => b.gameObject.GetComponentsInChildren<MeshRenderer>(true))
            .Select(r => System.Text.RegularExpressions.Regex.Match(r.sharedMaterial?.name ?? "", @"^enemy-([A-Za-z]+)-\d+$"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToHashSet();
        // An empty set is a subset of anything, so without this check a change in the material
        // names would let the test pass with nothing compared.
        Assert.NotEmpty(fielded);
        Assert.Subset(EnemyLook.Presets.Select(l => l.name).ToHashSet(), fielded);
    }

    [Fact]
    public void W_lays_each_world_in_turn_with_its_light_dressing_and_clear_colour()
    {
        using var host = Open();
        var viewer = Viewer(host);
        var worlds = GameData.LoadBuiltIn().Worlds;
        var seen = new List<string>();
        for (int n = 0; n < worlds.Count; n++)
        {
            var w = viewer.worlds[viewer.WorldIndex];
            seen.Add(w.name);
            Assert.Contains(w.name, viewer.title.text);
            var tiles = viewer.track.transform.Children.Select(t => t.gameObject.name).ToList();
            var set = w.tileSet;
            // The track holds the start tile, the set's tiles, the pit tile and the finish tile,
            // in that order. Tiles left over from the world before would make the list too long.
            Assert.Equal(new[] { set.startTile }.Concat(set.tiles).Append(set.pitTile).Append(set.finishTile).Select(t => t.name), tiles);
            // A world may lack a light or a camera child. The count must then be 0, which also
            // catches one left behind by the previous world.
            Assert.Equal(w.light != null ? 1 : 0, viewer.lights.transform.childCount);
            Assert.Equal(w.cameraChild != null ? 1 : 0, viewer.dressing.transform.childCount);
            Assert.Equal(w.cameraColor, viewer.cam.backgroundColor);
            Press(host, KeyCode.W);
        }
        // Both sides are sorted because the viewer may go through the worlds in another order than
        // the data. A world shown twice or skipped still fails.
        Assert.Equal(worlds.Keys.Order(), seen.Order());
        Assert.Equal(0, viewer.WorldIndex);
    }

    [Fact]
    public void A_and_D_or_a_drag_orbit_the_camera_round_the_model_and_esc_ends_the_run()
    {
        using var host = Open();
        var viewer = Viewer(host);
        var cam = viewer.cam.transform;
        // The camera must sit viewer.distance from the focus and look at it. A dot product above
        // 0.999 allows about 2.5 degrees of error.
        void AssertAimed()
        {
            var to = viewer.Focus - cam.position;
            Assert.Equal(viewer.distance, to.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(to), cam.forward) > 0.999f, "the camera should look at the model");
        }

        AssertAimed();
        float yaw = viewer.yaw;
        host.Runtime.Input.SetKeyHeld(KeyCode.A, true);
        host.Step(60);
        host.Runtime.Input.SetKeyHeld(KeyCode.A, false);
        // Sixty steps with A held must turn the camera back by one OrbitSpeed, compared to one
        // decimal.
        Assert.Equal(yaw - ModelViewer.OrbitSpeed, viewer.yaw, 1);
        AssertAimed();

        yaw = viewer.yaw;
        // The first step puts the pointer down at x = 100, the second moves it to 150, and the
        // third lets go there. Only the 50 pixels between the first two may turn the camera.
        host.Runtime.Input.SetPointer(new Vector2(100, 400), true, true);
        host.Step();
        host.Runtime.Input.SetPointer(new Vector2(150, 400), true, false);
        host.Step();
        host.Runtime.Input.SetPointer(new Vector2(150, 400), false, false);
        host.Step();
        Assert.Equal(yaw + 50 * ModelViewer.DragDegreesPerPixel, viewer.yaw, 3);
        AssertAimed();

        Press(host, KeyCode.Escape);
        // The run is not finished in the step that handles Escape, but in the one after it.
        Assert.False(host.Finished);
        host.Step();
        Assert.True(host.Finished);
        Assert.Equal(0, host.ExitCode);
    }

    [Fact]
    public void Watching_a_clip_replay_while_the_camera_orbits_allocates_nothing()
    {
        using var host = Open();
        var viewer = Viewer(host);
        // A hero's strike: it ends, rests and plays again, with its event, several times in the measured frames.
        var strike = viewer.Model.clips.First(c => !c.clip.loop && c.clip.events.Count > 0);
        while (viewer.Clip != strike) Press(host, KeyCode.Space);
        host.Runtime.Input.SetKeyHeld(KeyCode.D, true);
        // These steps run before the count starts, so that one-time allocations of the first
        // replays are not measured.
        host.Step(240);
        var label = viewer.title.text;
        var events = viewer.Model.holder.GetComponentInChildren<ViewerEvents>();
        int before = events.strikes;

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Shows that the clip really replayed during the 600 steps; a viewer standing still would
        // also allocate nothing.
        Assert.True(events.strikes - before >= 3, "the strike should have replayed");
        // Same compares references, so a title rebuilt with equal text would fail.
        Assert.Same(label, viewer.title.text);
    }
}
