namespace Dashblade;

/// <summary>
/// The last encounter of a level: the chest, broken by plain taps with no timing bar, one strike per tap.
/// Taps during a strike are kept as one. When the last strike has ended, time runs normally again and the win
/// follows <see cref="winDelay"/> seconds later. The finish stays in Action to the end and is never removed.
/// </summary>
public class BlockFinish : BaseBlock
{
    public int attacksCount = 5;
    public Chest chest;
    public float winDelay = 1f;
    private int progress;
    private int lastAttackN = -1;
    private bool isPlayingAttack;
    private bool hasInput;
    /// <summary>The wind-up before each strike, in real seconds: it is multiplied by the slow-motion scale.</summary>
    public float swingTime = 0.1f;

    private static GameObject TapHint => UIController.Instance.screenInGame.uiTapHint;

    // The delegate is made with the first finish, while the scene is built, not at the first win of the process.
    private readonly Action win = static () => GameController.Instance.Win();

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        chest.Init();
        progress = 0;
        lastAttackN = -1;
        isPlayingAttack = false;
        hasInput = false;
    }

    protected override void Update()
    {
        base.Update();
        if (state != BlockState.Action) return;
        if (Input.GetMouseButtonDown(0)) hasInput = true;
        if (!isPlayingAttack && progress < attacksCount && hasInput) Attack();
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        TapHint.SetActive(true);
    }

    private void Attack()
    {
        isPlayingAttack = true;
        hasInput = false;
        progress++;
        var hero = GameController.Instance.player;
        int n = hero.swingClips.Length;
        int r = Random.Range(0, n);
        // Two strikes in a row never use the same variant when there are two or more.
        int attackN = r + 1 == lastAttackN ? (r + 2 > n ? 1 : r + 2) : r + 1;
        lastAttackN = attackN;
        timeScaler.SetTimeScale(timeScale);
        hero.Swing(swingTime * Time.timeScale, attackN, onPlayerSwingEndCall);
    }

    protected override void OnPlayerSwingEnd() => GameController.Instance.player.Attack(onPlayerAttackHitCall, onPlayerAttackEndCall);

    protected override void OnPlayerAttackHit()
    {
        if (progress != attacksCount)
        {
            chest.TakeDamage();
            return;
        }
        chest.Die();
        TapHint.SetActive(false);
    }

    protected override void OnPlayerAttackEnd()
    {
        isPlayingAttack = false;
        if (progress == attacksCount) PassBlock();
    }

    protected override void PassBlock()
    {
        timeScaler.Reset();
        RunAfter(winDelay, win);
    }
}
