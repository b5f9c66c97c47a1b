namespace Dashblade;

/// <summary>Dodge a melee strike, then strike back: the dodged blow lands on nothing.</summary>
public class BlockDodgeEnemy : MeleeDefenceBlock
{
    protected override void Defend(Action ended)
    {
        enemy.Attack(null);
        player.Dodge(ended);
    }
}
