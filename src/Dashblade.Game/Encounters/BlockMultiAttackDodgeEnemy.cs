namespace Dashblade;

/// <summary>
/// Three inputs: the hero strikes and the enemy only reels; the enemy strikes back and the hero dodges (or
/// parries, by <see cref="useBlockAnimInsteadOfDodge"/>); then the hero strikes again and the enemy dies.
/// The defence input runs at normal speed, the two strikes in slow motion.
/// </summary>
public class BlockMultiAttackDodgeEnemy : EnemyEncounter<Enemy>
{
    public bool useBlockAnimInsteadOfDodge;
    public int attackN1;
    public int attackN2;
    private int currentProgress;

    public override int inputsCount => 3;

    private InputPreset inputSettingAttack1 => GetInputPreset(0);
    private InputPreset dodgeInputSetting => GetInputPreset(1);
    private InputPreset inputSettingAttack2 => GetInputPreset(2);
    private bool isDodging => currentProgress == 2;

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        currentInputSetting = inputSettingAttack1;
        currentProgress = 1;
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        AskAttack(attackN1);
    }

    protected override void OnGoodInput()
    {
        player.StopMoving();
        if (isDodging && useBlockAnimInsteadOfDodge) ParryBlow();
        else if (isDodging) DodgeBlow();
        else StrikeEnemy();
    }

    protected override void OnPlayerAttackHit()
    {
        if (currentProgress == 3) enemy.Die();
        else enemy.Hit();
    }

    protected override void OnPlayerAttackEnd()
    {
        if (currentProgress == 3)
        {
            base.OnPlayerAttackEnd();
            return;
        }
        currentProgress = 2;
        currentInputSetting = dodgeInputSetting;
        // The defence runs at the normal speed the result left.
        AskDefence();
    }

    protected override void OnDefenceEnded()
    {
        currentProgress = 3;
        currentInputSetting = inputSettingAttack2;
        AskAttack(attackN2);
    }
}
