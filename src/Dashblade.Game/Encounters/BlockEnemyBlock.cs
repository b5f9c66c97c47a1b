namespace Dashblade;

/// <summary>Parry a melee strike, then strike back: the parried blow is turned back when it lands.</summary>
public class BlockEnemyBlock : DefenceBlock<Enemy>
{
    protected override void Defend() => ParryBlow();
}
