namespace Dashblade;

/// <summary>One timed input against one enemy: a good one lets the hero strike first, a failed one lets the enemy.</summary>
public class BlockSimpleEnemy : BaseBlock
{
    // Callbacks handed out in play are made once, so that handing them out makes no garbage.
    [NonSerialized] private Action<InputResult> onInputCall;
    [NonSerialized] private Action onEnemyAttackHitCall, onPlayerAttackHitCall, onPlayerAttackEndCall, onPlayerDeathCall;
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
        tapInput.RequestInput(currentInputSetting, onInputCall ??= OnInput);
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
            case InputResult.Fail: enemy.Attack(onEnemyAttackHitCall ??= OnEnemyAttackHit); break;
            case InputResult.Good: player.Attack(onPlayerAttackHitCall ??= OnPlayerAttackHit, onPlayerAttackEndCall ??= OnPlayerAttackEnd); break;
        }
    }

    protected virtual void OnPlayerAttackHit() => enemy.Die();

    protected virtual void OnPlayerAttackEnd()
    {
        PassBlock();
        player.StartMoving();
    }

    private void OnEnemyAttackHit()
    {
        state = BlockState.Leaving;
        player.Die(onPlayerDeathCall ??= OnPlayerDeath);
    }

    private void OnPlayerDeath() => GameController.Instance.Gameover();
}
