namespace Dashblade;

/// <summary>Parry a melee strike, then strike back: the parried blow is turned back when it lands.</summary>
public class BlockEnemyBlock : MeleeDefenceBlock
{
    protected override void Defend(Action ended)
    {
        enemy.Attack(OnBlock);
        player.BlockAttack(ended);
    }

    private void OnBlock()
    {
        player.OnAttackBlocked();
        enemy.InterruptAttack();
    }
}
