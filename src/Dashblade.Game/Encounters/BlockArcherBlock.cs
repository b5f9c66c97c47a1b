namespace Dashblade;

/// <summary>
/// Parry an arrow, asked as soon as the hero makes contact, then strike the archer at the action point. A good
/// parry aims the arrow at the parry effect and deflects it when it arrives; a failed one aims it at the hero.
/// </summary>
public class BlockArcherBlock : DefenceBlock<EnemyArcher>
{
    protected override bool defendsOnContact => true;

    protected override void OnBlockAction()
    {
        player.StopMoving();
        // While the parry is still in play the hero waits here; its end asks for the strike.
        if (!isDodging) AskAttack(attackN);
    }

    protected override void OnInput(InputResult inputResult)
    {
        if (inputResult == InputResult.Fail) enemy.SetArrowTarget(GameController.Instance.player.arrowTarget.gameObject);
        base.OnInput(inputResult);
    }

    protected override void Defend()
    {
        player.StopMoving();
        enemy.SetArrowTarget(player.fxBlock);
        ParryBlow();
    }

    /// <summary>The arrow reached the parry.</summary>
    protected override void OnBlowParried()
    {
        player.OnAttackBlocked();
        enemy.spawnedArrow.ArrowBlocked();
    }

    /// <summary>The parry animation ended; the arrow may or may not have arrived.</summary>
    protected override void AfterDefence()
    {
        if (state == BlockState.Action) AskAttack(attackN);
        else player.StartMoving();
    }
}
