namespace Dashblade;

/// <summary>
/// A series of timed inputs against one enemy: every strike but the last gives a hit reaction, the last
/// kills. Hit k uses preset k - 1 and the hero's attack number k.
/// </summary>
public class BlockMultiHitEnemy : EnemyEncounter<Enemy>
{
    public int[] attackNs;
    private int hitsCount = 3;
    private int currentProgress;

    public override int inputsCount => hitsCount;

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        hitsCount = attackNs.Length;
        currentProgress = 1;
        currentInputSetting = GetInputPreset(0);
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        AskAttack(currentProgress);
    }

    protected override void OnPlayerAttackHit()
    {
        currentProgress++;
        if (currentProgress > hitsCount) enemy.Die();
        else enemy.Hit();
    }

    protected override void OnPlayerAttackEnd()
    {
        if (currentProgress > hitsCount)
        {
            base.OnPlayerAttackEnd();
            return;
        }
        currentInputSetting = GetInputPreset(currentProgress - 1);
        AskAttack(currentProgress);
    }
}
