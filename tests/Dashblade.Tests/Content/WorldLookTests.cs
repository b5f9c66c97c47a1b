using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

/// <summary>
/// What a change of world does to the figures: the enemies laid after it wear the new world's trim. And the
/// world's dressing, built with only the faces that look at its own origin, is always seen from there.
/// </summary>
public class WorldLookTests
{
    private static Color[] HoodColours(GameHost host) => host.With(() =>
        EngineObject.FindObjectOfType<LevelGenerator>().container.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.gameObject.name == "Hood").Select(r => r.sharedMaterial.color).ToArray());

    [Fact]
    public void Enemies_laid_in_a_world_wear_its_trim_and_a_world_without_one_gives_back_their_own_colours()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });
        host.Step();
        var made = HoodColours(host);
        Assert.NotEmpty(made);

        host.With(() => EngineObject.FindObjectOfType<LevelGenerator>().PrepareLevel(1, 0));
        host.Step(2);
        var (trim, amount, own) = host.With(() =>
        {
            var tint = EngineObject.FindObjectOfType<EnemyTint>();
            return (tint.trim, tint.amount, tint.made);
        });
        Assert.True(amount > 0f, "the second world dresses its enemies");
        var dressed = HoodColours(host);
        Assert.NotEmpty(dressed);
        Assert.All(dressed, c => Assert.Contains(c, own.Select(m => Color.Lerp(m, trim, amount))));
        Assert.All(dressed, c => Assert.DoesNotContain(c, own));

        host.With(() => EngineObject.FindObjectOfType<LevelGenerator>().PrepareLevel(0, 0));
        host.Step(2);
        Assert.All(HoodColours(host), c => Assert.Contains(c, own));
    }

    [Fact]
    public void The_dressing_is_seen_from_its_origin_through_menu_play_and_a_change_of_world()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3, BuildScene = GameScene.Build });
        host.Step();
        var gc = host.With(() => GameController.Instance);
        host.AddDriver(new QaBot(AutoplayMode.Good, 0));
        var misses = new List<string>();
        int seen = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            if (frame == 60 * 20) host.With(() => { gc.stage = 1; gc.level = 0; gc.RestartGame(); });
            host.Step();
            host.With(() =>
            {
                var eye = Camera.main.transform.position;
                foreach (var r in EngineObject.FindObjectOfType<EnvironmentGenerator>().cameraChildrenContainer.GetComponentsInChildren<MeshRenderer>())
                {
                    // The eye in the piece's own space: at its origin, as long as nothing moves or scales the dressing.
                    Matrix4x4.Invert(r.transform.localToWorldMatrix, out var toLocal);
                    var local = Vector3.Transform(eye, toLocal);
                    seen++;
                    if (local.Length() > 1e-3f && misses.Count < 5) misses.Add($"frame {frame}: {r.gameObject.name} sees the eye at {local}");
                }
            });
        }
        Assert.True(seen > 60 * 40 * 3, $"only {seen} looks at the dressing's pieces");
        Assert.True(misses.Count == 0, string.Join("; ", misses));
    }
}
