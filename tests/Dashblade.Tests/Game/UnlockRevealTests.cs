using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class UnlockRevealTests
{
    private static Hero StageHero(int unlockStage) => new()
    {
        alias = "axe", unlockType = HeroUnlockType.Stage, unlockStage = unlockStage,
        playerPrefab = Templates.Hero("Axe"),
        prefabUnlockHero = GameObject.CreateTemplate("AxeModel"),
        prefabUnlockHeroFx = GameObject.CreateTemplate("AxeFx"),
    };

    private static void WinFirstLevel(GameWorld w, TestScene scene)
    {
        w.Step();
        scene.Game.TestWin();
        w.StepUntil(() => scene.UI.currentScreen == scene.WinScreen, 60, "the victory");
    }

    [Theory]
    // Two stages: the hero of the second is revealed when the first is done.
    [InlineData(2, true)]
    // One stage: a hero of a stage past the final one stays locked and is never revealed.
    [InlineData(1, false)]
    public void Only_a_hero_that_the_win_really_unlocked_is_revealed(int stageCount, bool revealed)
    {
        using var w = new GameWorld();
        var stages = Enumerable.Range(0, stageCount).SelectMany(_ => TestScene.OneLevel()).ToArray();
        var axe = StageHero(1);
        var scene = TestScene.Build(stages, extraHeroes: new[] { axe });
        WinFirstLevel(w, scene);
        var win = scene.WinScreen;
        Assert.Equal(revealed, axe.state == HeroState.Unlocked);
        Assert.Equal(revealed, win.Revealing);
        Assert.Equal(revealed, win.panelUnlockProgress.activeSelf);
        Assert.Equal(revealed ? 1 : 0, win.modelContainer.transform.childCount);
        w.Step(90);
        Assert.Equal(revealed, win.anim.Playing?.name == "scrWin-unlockhero");
    }
}
