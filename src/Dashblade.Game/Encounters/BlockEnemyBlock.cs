namespace Dashblade;

/// <summary>Parry a melee strike, then strike back: the parried blow is turned back when it lands.</summary>
public class BlockEnemyBlock : MeleeDefenceBlock
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action onBlockCall;

    public BlockEnemyBlock()
    {
        onBlockCall = OnBlock;
    }

    protected override void Defend(Action ended)
    {
        enemy.Attack(onBlockCall);
        player.BlockAttack(ended);
    }

    private void OnBlock()
    {
        player.OnAttackBlocked();
        enemy.InterruptAttack();
    }
}
