namespace Dashblade;

/// <summary>
/// Three inputs: the hero strikes and the enemy only reels; the enemy strikes back and the hero dodges (or
/// parries, by <see cref="useBlockAnimInsteadOfDodge"/>); then the hero strikes again and the enemy dies.
/// The defence input runs at normal speed, the two strikes in slow motion.
/// </summary>
public class BlockMultiAttackDodgeEnemy : BaseBlock
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action<InputResult> onInputCall;
    private readonly Action onBlockEndedCall, onDodgeEndedCall, onPlayerAttackHitCall, onPlayerAttackEndCall;

    public BlockMultiAttackDodgeEnemy()
    {
        onInputCall = OnInput;
        onBlockEndedCall = OnBlockEnded;
        onDodgeEndedCall = OnDodgeEnded;
        onPlayerAttackHitCall = OnPlayerAttackHit;
        onPlayerAttackEndCall = OnPlayerAttackEnd;
    }

    public Enemy enemy;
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
        enemy.Init();
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        EncounterSteps.AskAttack(this, enemy, player, attackN1, onInputCall);
    }

    protected override void OnInput(InputResult inputResult)
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnInput " + inputResult, gameObject);
        switch (inputResult)
        {
            case InputResult.Fail:
                timeScaler.Reset();
                enemy.Attack(onHeroStruckCall);
                break;
            case InputResult.Good:
                timeScaler.Reset();
                player.StopMoving();
                if (isDodging && useBlockAnimInsteadOfDodge)
                {
                    enemy.Attack(onBlockEndedCall);
                    player.BlockAttack(onDodgeEndedCall);
                }
                else if (isDodging)
                {
                    enemy.Attack(null);
                    player.Dodge(onDodgeEndedCall);
                }
                else player.Attack(onPlayerAttackHitCall, onPlayerAttackEndCall);
                break;
        }
    }

    protected virtual void OnPlayerAttackHit()
    {
        if (currentProgress == 3) enemy.Die();
        else enemy.Hit();
    }

    protected virtual void OnPlayerAttackEnd()
    {
        if (currentProgress == 3)
        {
            PassBlock();
            player.StartMoving();
            return;
        }
        currentProgress = 2;
        currentInputSetting = dodgeInputSetting;
        // The defence runs at the normal speed the result left, and the hero does not wind up for it.
        tapInput.RequestInput(currentInputSetting, onInputCall);
        enemy.Swing(currentInputSetting.time * Time.timeScale);
    }

    private void OnBlockEnded()
    {
        player.OnAttackBlocked();
        enemy.InterruptAttack();
    }

    private void OnDodgeEnded()
    {
        currentProgress = 3;
        currentInputSetting = inputSettingAttack2;
        EncounterSteps.AskAttack(this, enemy, player, attackN2, onInputCall);
    }
}
