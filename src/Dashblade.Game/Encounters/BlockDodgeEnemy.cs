namespace Dashblade;

/// <summary>
/// Dodge a melee strike, then strike back. A good dodge lets the enemy's blow land on nothing; the attack
/// input follows the end of the dodge. A failed input at either step lets the blow through.
/// </summary>
public class BlockDodgeEnemy : BaseBlock
{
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
        tapInput.RequestInput(currentInputSetting, OnInput);
        enemy.Swing(currentInputSetting.time * Time.timeScale);
    }

    protected override void OnInput(InputResult inputResult)
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnInput " + inputResult, gameObject);
        switch (inputResult)
        {
            case InputResult.Fail:
                timeScaler.Reset();
                enemy.Attack(OnEnemyAttackHit);
                break;
            case InputResult.Good when isDodging:
                timeScaler.Reset();
                enemy.Attack(null);
                player.Dodge(OnDodgeEnded);
                break;
            case InputResult.Good:
                timeScaler.Reset();
                player.Attack(OnPlayerAttackHit, OnPlayerAttackEnd);
                break;
        }
    }

    private void OnDodgeEnded()
    {
        currentInputSetting = attackInputSetting;
        isDodging = false;
        EncounterSteps.AskAttack(this, enemy, player, attackN, OnInput);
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
        player.Die(OnPlayerDeath);
    }

    private void OnPlayerDeath() => GameController.Instance.Gameover();
}
