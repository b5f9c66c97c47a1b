namespace Dashblade;

/// <summary>
/// Parry an arrow, asked as soon as the hero makes contact, then strike the archer at the action point. A good
/// parry aims the arrow at the parry effect and deflects it when it arrives; a failed one aims it at the hero.
/// </summary>
public class BlockArcherBlock : BaseBlock
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action<InputResult> onInputCall;
    private readonly Action onBlockEndedCall, onDodgeEndedCall, onPlayerAttackHitCall, onPlayerAttackEndCall;

    public BlockArcherBlock()
    {
        onInputCall = OnInput;
        onBlockEndedCall = OnBlockEnded;
        onDodgeEndedCall = OnDodgeEnded;
        onPlayerAttackHitCall = OnPlayerAttackHit;
        onPlayerAttackEndCall = OnPlayerAttackEnd;
    }

    public EnemyArcher enemy;
    public int attackN = 1;
    private bool isDodging;

    public override int inputsCount => 2;

    private InputPreset blockInputPreset => GetInputPreset(0);
    private InputPreset attackInputPreset => GetInputPreset(1);

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        currentInputSetting = blockInputPreset;
        isDodging = false;
        enemy.Init();
    }

    protected override void OnBlockEntered()
    {
        base.OnBlockEntered();
        isDodging = true;
        tapInput.RequestInput(currentInputSetting, onInputCall);
        enemy.Swing(currentInputSetting.time * Time.timeScale);
    }

    protected override void OnBlockAction()
    {
        player.StopMoving();
        // While the parry is still in play the hero waits here; its end asks for the strike.
        if (!isDodging) RequestAttackInput();
    }

    private void RequestAttackInput() => EncounterSteps.AskAttack(this, enemy, player, attackN, onInputCall);

    protected override void OnInput(InputResult inputResult)
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnInput " + inputResult, gameObject);
        switch (inputResult)
        {
            case InputResult.Fail:
                timeScaler.Reset();
                enemy.SetArrowTarget(GameController.Instance.player.arrowTarget.gameObject);
                enemy.Attack(onHeroStruckCall);
                break;
            case InputResult.Good when isDodging:
                timeScaler.Reset();
                player.StopMoving();
                enemy.SetArrowTarget(player.fxBlock);
                enemy.Attack(onBlockEndedCall);
                player.BlockAttack(onDodgeEndedCall);
                break;
            case InputResult.Good:
                timeScaler.Reset();
                player.StopMoving();
                player.Attack(onPlayerAttackHitCall, onPlayerAttackEndCall);
                break;
        }
    }

    /// <summary>The arrow reached the parry.</summary>
    private void OnBlockEnded()
    {
        player.OnAttackBlocked();
        enemy.spawnedArrow.ArrowBlocked();
    }

    /// <summary>The parry animation ended; the arrow may or may not have arrived.</summary>
    private void OnDodgeEnded()
    {
        currentInputSetting = attackInputPreset;
        isDodging = false;
        if (state == BlockState.Action) RequestAttackInput();
        else player.StartMoving();
    }

    protected virtual void OnPlayerAttackHit() => enemy.Die();

    protected virtual void OnPlayerAttackEnd()
    {
        PassBlock();
        player.StartMoving();
    }
}
