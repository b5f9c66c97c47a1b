namespace Dashblade;

/// <summary>One timed input against one enemy: a good one lets the hero strike first, a failed one lets the enemy.</summary>
public class BlockSimpleEnemy : BaseBlock
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action<InputResult> onInputCall;
    private readonly Action onPlayerAttackHitCall, onPlayerAttackEndCall;

    public BlockSimpleEnemy()
    {
        onInputCall = OnInput;
        onPlayerAttackHitCall = OnPlayerAttackHit;
        onPlayerAttackEndCall = OnPlayerAttackEnd;
    }

    public Enemy enemy;
    public int attackN = 1;

    public override int inputsCount => 1;

    private InputPreset attackInputSetting => GetInputPreset(0);

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        currentInputSetting = attackInputSetting;
        enemy.Init();
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        RequestInput();
    }

    private void RequestInput()
    {
        tapInput.RequestInput(currentInputSetting, onInputCall);
        float t = currentInputSetting.time * Time.timeScale;
        player.Swing(t, attackN, null);
        enemy.Swing(t);
    }

    protected override void OnInput(InputResult inputResult)
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnInput " + inputResult, gameObject);
        timeScaler.Reset();
        switch (inputResult)
        {
            case InputResult.Fail: enemy.Attack(onHeroStruckCall); break;
            case InputResult.Good: player.Attack(onPlayerAttackHitCall, onPlayerAttackEndCall); break;
        }
    }

    protected virtual void OnPlayerAttackHit() => enemy.Die();

    protected virtual void OnPlayerAttackEnd()
    {
        PassBlock();
        player.StartMoving();
    }
}
