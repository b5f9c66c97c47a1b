namespace Dashblade;

/// <summary>
/// The melee defence pair: at the action point the enemy winds up and a defence input is asked; a good one
/// defends (each kind its own way), a failed one lets the blow through. When the defence has played out, the
/// attack input follows with both wind-ups, and a good strike kills the enemy.
/// </summary>
public abstract class MeleeDefenceBlock : BaseBlock
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action<InputResult> onInputCall;
    private readonly Action onDefenceEndedCall, onPlayerAttackHitCall, onPlayerAttackEndCall;

    public MeleeDefenceBlock()
    {
        onInputCall = OnInput;
        onDefenceEndedCall = OnDefenceEnded;
        onPlayerAttackHitCall = OnPlayerAttackHit;
        onPlayerAttackEndCall = OnPlayerAttackEnd;
    }

    public Enemy enemy;
    public int attackN = 1;
    private bool isDodging;

    public override int inputsCount => 2;

    private InputPreset dodgeInputSetting => GetInputPreset(0);
    private InputPreset attackInputSetting => GetInputPreset(1);

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        currentInputSetting = dodgeInputSetting;
        isDodging = false;
        enemy.Init();
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        isDodging = true;
        timeScaler.SetTimeScale(timeScale);
        tapInput.RequestInput(currentInputSetting, onInputCall);
        // The hero does not wind up for a defence.
        enemy.Swing(currentInputSetting.time * Time.timeScale);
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
            case InputResult.Good when isDodging:
                timeScaler.Reset();
                Defend(onDefenceEndedCall);
                break;
            case InputResult.Good:
                timeScaler.Reset();
                player.Attack(onPlayerAttackHitCall, onPlayerAttackEndCall);
                break;
        }
    }

    /// <summary>The good defence: the enemy strikes and the hero answers, calling <paramref name="ended"/> when its move is over.</summary>
    protected abstract void Defend(Action ended);

    private void OnDefenceEnded()
    {
        currentInputSetting = attackInputSetting;
        isDodging = false;
        EncounterSteps.AskAttack(this, enemy, player, attackN, onInputCall);
    }

    protected virtual void OnPlayerAttackHit() => enemy.Die();

    protected virtual void OnPlayerAttackEnd()
    {
        PassBlock();
        player.StartMoving();
    }
}
