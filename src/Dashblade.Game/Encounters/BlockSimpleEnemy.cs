namespace Dashblade;

/// <summary>One timed input against one enemy: a good one lets the hero strike first, a failed one lets the enemy.</summary>
public class BlockSimpleEnemy : EnemyEncounter<Enemy>
{
    public int attackN = 1;

    public override int inputsCount => 1;

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        currentInputSetting = GetInputPreset(0);
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        // The time scale is the one the action point has just set.
        AskAttack(attackN);
    }
}
