using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Content;

/// <summary>What a change of world does to the figures: the enemies laid after it wear the new world's trim.</summary>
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
}
