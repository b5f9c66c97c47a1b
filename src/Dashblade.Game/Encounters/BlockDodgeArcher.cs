namespace Dashblade;

/// <summary>
/// A side dodge asked as soon as the hero makes contact, while it keeps running; the strike is asked at the
/// action point. The encounter never aims its enemy: an archer placed here shoots where its template aims it.
/// </summary>
public class BlockDodgeArcher : DefenceBlock<Enemy>
{
    protected override bool defendsOnContact => true;

    protected override void OnBlockAction()
    {
        // Whatever the phase: reached during the dodge input, this asks again with the dodge preset and its
        // result is taken as the dodge's.
        player.StopMoving();
        AskAttack(attackN);
    }

    protected override void Defend()
    {
        enemy.Attack(null);
        player.DodgeLeft(onDefenceEndedCall);
        player.StopMoving();
    }

    protected override void AfterDefence() => player.StartMoving();
}
