namespace Dashblade;

/// <summary>Dodge a melee strike, then strike back: the dodged blow lands on nothing.</summary>
public class BlockDodgeEnemy : DefenceBlock<Enemy>
{
    protected override void Defend() => DodgeBlow();
}
