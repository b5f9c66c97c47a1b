namespace Dashblade;

/// <summary>
/// A side dodge asked as soon as the hero makes contact, while it keeps running; the strike is asked at the
/// action point. The encounter never aims its enemy: an archer placed here shoots where its template aims it.
/// </summary>
public class BlockDodgeArcher : BaseBlock
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action<InputResult> onInputCall;
    private readonly Action onDodgeEndedCall, onPlayerAttackHitCall, onPlayerAttackEndCall;

    public BlockDodgeArcher()
    {
        onInputCall = OnInput;
        onDodgeEndedCall = OnDodgeEnded;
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

    protected override void OnBlockEntered()
    {
        base.OnBlockEntered();
        isDodging = true;
        // No scale of its own: the easing begun on contact carries the approach.
        tapInput.RequestInput(currentInputSetting, onInputCall);
        enemy.Swing(currentInputSetting.time * Time.timeScale);
    }

    protected override void OnBlockAction()
    {
        // Whatever the phase: reached during the dodge input, this asks again with the dodge preset and its
        // result is taken as the dodge's.
        player.StopMoving();
        timeScaler.SetTimeScale(timeScale);
        tapInput.RequestInput(currentInputSetting, onInputCall);
        float t = currentInputSetting.time * Time.timeScale;
        enemy.Swing(t);
        player.Swing(t, attackN, null);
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
                enemy.Attack(null);
                player.DodgeLeft(onDodgeEndedCall);
                player.StopMoving();
                break;
            case InputResult.Good:
                timeScaler.Reset();
                player.StopMoving();
                player.Attack(onPlayerAttackHitCall, onPlayerAttackEndCall);
                break;
        }
    }

    private void OnDodgeEnded()
    {
        currentInputSetting = attackInputSetting;
        isDodging = false;
        player.StartMoving();
    }

    protected virtual void OnPlayerAttackHit() => enemy.Die();

    protected virtual void OnPlayerAttackEnd()
    {
        PassBlock();
        player.StartMoving();
    }
}
