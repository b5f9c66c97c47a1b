namespace Dashblade;

/// <summary>
/// A series of timed inputs against one enemy: every strike but the last gives a hit reaction, the last
/// kills. Hit k uses preset k - 1 and the hero's attack number k.
/// </summary>
public class BlockMultiHitEnemy : BaseBlock
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action<InputResult> onInputCall;
    private readonly Action onPlayerAttackHitCall, onPlayerAttackEndCall;

    public BlockMultiHitEnemy()
    {
        onInputCall = OnInput;
        onPlayerAttackHitCall = OnPlayerAttackHit;
        onPlayerAttackEndCall = OnPlayerAttackEnd;
    }

    public Enemy enemy;
    public int[] attackNs;
    private int hitsCount = 3;
    private int currentProgress;

    public override int inputsCount => hitsCount;

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        enemy.Init();
        hitsCount = attackNs.Length;
        currentProgress = 1;
        currentInputSetting = GetInputPreset(0);
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        RequestInput();
    }

    private void RequestInput()
    {
        timeScaler.SetTimeScale(timeScale);
        tapInput.RequestInput(currentInputSetting, onInputCall);
        float t = currentInputSetting.time * Time.timeScale;
        player.Swing(t, currentProgress, null);
        enemy.Swing(t);
    }

    protected override void OnInput(InputResult inputResult)
    {
        if (DEBUG_LOG) Debug.Log("BlockController OnInput " + inputResult);
        timeScaler.Reset();
        switch (inputResult)
        {
            case InputResult.Fail: enemy.Attack(onHeroStruckCall); break;
            case InputResult.Good: player.Attack(onPlayerAttackHitCall, onPlayerAttackEndCall); break;
        }
    }

    private void OnPlayerAttackHit()
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnPlayerAttackHit", gameObject);
        currentProgress++;
        if (currentProgress > hitsCount) enemy.Die();
        else enemy.Hit();
    }

    private void OnPlayerAttackEnd()
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnPlayerAttackEnd", gameObject);
        if (currentProgress > hitsCount)
        {
            PassBlock();
            player.StartMoving();
            return;
        }
        currentInputSetting = GetInputPreset(currentProgress - 1);
        RequestInput();
    }
}
