using BenchmarkDotNet.Attributes;
using Dashblade.Hosting;

namespace Dashblade.Bench;

/// <summary>
/// The game's hot paths on a headless host: one frame of bot play, preparing a long level, one animator step,
/// one template copy. Each setup plays a few levels first, so that caches and pools are as they are in play.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private GameHost host;
    private LevelGenerator generator;
    private Stage stage;
    private Level longLevel;
    private Animator heroAnimator;
    private GameObject encounterTemplate;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 1 });
        host.AddDriver(new QaBot(AutoplayMode.Good, 0));
        host.Step(6000); // about three and a half levels
        using var scope = host.Runtime.MakeCurrent();
        var gc = GameController.Instance;
        generator = gc.levelGenerator;
        stage = generator.stages[0];
        longLevel = PlayMeasure.LongLevel(generator.stages, 20);
        heroAnimator = gc.player.GetComponentInChildren<Animator>();
        encounterTemplate = longLevel.blocks[1].block.gameObject;
    }

    /// <summary>A frame of the bot playing whole levels (level changes included, as they come).</summary>
    [Benchmark]
    public void HeadlessFrame() => host.Step();

    /// <summary>A 20-encounter level built in place of the current one, and the frame that removes the old one.</summary>
    [Benchmark]
    public void PrepareLevel20()
    {
        using (host.Runtime.MakeCurrent()) generator.PrepareLevel(stage, longLevel);
        host.Runtime.Scene.FlushDestroyed();
    }

    /// <summary>The hero's animator advanced by one frame of game time.</summary>
    [Benchmark]
    public void AnimatorStep()
    {
        using (host.Runtime.MakeCurrent()) heroAnimator.Tick(GameHost.FixedStep);
    }

    /// <summary>An encounter template copied into the scene, then removed.</summary>
    [Benchmark]
    public void TemplateCopy()
    {
        using (host.Runtime.MakeCurrent())
        {
            var copy = EngineObject.Instantiate(encounterTemplate);
            EngineObject.Destroy(copy);
        }
        host.Runtime.Scene.FlushDestroyed();
    }
}
