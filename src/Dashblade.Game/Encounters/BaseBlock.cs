using Dashblade.UI;

namespace Dashblade;

/// <summary>
/// The base of every encounter on the track. The hero's contact makes it current and eases game time into
/// its slow motion; the frame the hero stands at or beyond the action point starts the action. What happens
/// then belongs to each kind. The kinds ask for inputs with <see cref="GetInputPreset"/> and
/// <see cref="TapInput.RequestInput"/>, and wind the enemy and the hero up for the preset's time multiplied
/// by the time scale in force, so a wind-up in game time lasts the bar's sweep in real time.
/// </summary>
public abstract class BaseBlock : MonoBehaviour
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage. They are bound to the virtual steps, so each reaches the kind's override.
    private readonly Action hideAfterPass;
    /// <summary>For the bar: the result of the input asked.</summary>
    protected readonly Action<InputResult> onInputCall;
    /// <summary>For the hero's moves: the end of a wind-up, the moment a strike lands, and the strike's end.</summary>
    protected readonly Action onPlayerSwingEndCall, onPlayerAttackHitCall, onPlayerAttackEndCall;

    protected BaseBlock()
    {
        hideAfterPass = HideAfterPass;
        onInputCall = OnInput;
        onPlayerSwingEndCall = OnPlayerSwingEnd;
        onPlayerAttackHitCall = OnPlayerAttackHit;
        onPlayerAttackEndCall = OnPlayerAttackEnd;
    }

    public static readonly bool DEBUG_LOG = false;

    public InputPreset[] inputPresets;
    public float blockVisualLength = 8.5f;
    public GameObject trigger;
    public GameObject actionPoint;
    public InputPreset currentInputSetting;
    public float timeScaleSlowDownTime = 0.5f;
    public float timeScale = 0.5f;
    public Player player;

    public BlockState state { get; protected set; }

    /// <summary>How many presets the kind asks for; tells the content what to give it.</summary>
    public virtual int inputsCount => 0;

    protected string logPrefix => "[" + gameObject.name + "] ";

    // The entry line is logged in play. Copies share their template's name, so one line per name serves them all.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, string> enterLines = new();

    private string EnterLine() => enterLines.GetValue(gameObject.name, static n => "[" + n + "] EnterBlock");

    protected static TapInput tapInput => GameController.Instance.tapInput;
    protected static TimeScaleController timeScaler => TimeScaleController.Instance;
    protected float enteringTimeScale => timeScale;

    public virtual float GetBlockVisualLength() => blockVisualLength;

    /// <summary>Takes the presets when given (null keeps the earlier ones, as a revive does) and starts over.</summary>
    public virtual void Init(InputPreset[] inputs)
    {
        if (inputs != null) inputPresets = inputs;
        state = BlockState.Idle;
        // Log lines of the encounter and of the bar for its presets are made now, while the level is prepared.
        EnterLine();
        var bar = GameController.Instance != null ? GameController.Instance.tapInput : null;
        if (bar != null && inputPresets != null)
            for (int i = 0; i < inputPresets.Length; i++) if (inputPresets[i] != null) bar.Prepare(inputPresets[i]);
    }

    private void HideAfterPass() => GameController.Instance.levelGenerator.DestroyBlock(this);

    public virtual void EnterBlock(Player player)
    {
        if (state != BlockState.Idle) return;
        Debug.Log(EnterLine(), gameObject);
        GameController.Instance.currentBlock = this;
        this.player = player;
        state = BlockState.Entering;
        timeScaler.ScaleTo(timeScale, timeScaleSlowDownTime);
        OnBlockEntered();
    }

    protected virtual float GetBlockMovingLength()
        => Math.Abs(actionPoint.transform.localPosition.Z - trigger.transform.localPosition.Z) - 0.5f * trigger.transform.localScale.Z;

    protected override void Update()
    {
        if (state != BlockState.Entering) return;
        if (CalcPlayerDistanceToTarget() > 0f) return;
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnBlockAction", gameObject);
        state = BlockState.Action;
        timeScaler.SetTimeScale(timeScale);
        OnBlockAction();
    }

    protected virtual void OnBlockAction()
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnBlockAction", gameObject);
        player.StopMoving();
    }

    protected virtual void OnBlockEntered()
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnBlockEntered", gameObject);
    }

    protected virtual void OnInput(InputResult inputResult)
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnInput", gameObject);
    }

    /// <summary>The hero's wind-up has ended.</summary>
    protected virtual void OnPlayerSwingEnd() { }

    /// <summary>The hero's strike lands.</summary>
    protected virtual void OnPlayerAttackHit() { }

    /// <summary>The hero's strike has played out.</summary>
    protected virtual void OnPlayerAttackEnd() { }

    /// <summary>The hero got through: the encounter is hidden 3 seconds of game time later.</summary>
    protected virtual void PassBlock()
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "PassBlock", gameObject);
        state = BlockState.Leaving;
        RunAfter(3f, hideAfterPass);
    }

    /// <summary>The preset at <paramref name="index"/>; past the end, the last one.</summary>
    protected InputPreset GetInputPreset(int index)
        => inputPresets[Math.Min(index, inputPresets.Length - 1)];

    protected float CalcPlayerDistanceToTarget()
        => actionPoint.transform.position.Z - player.transform.position.Z;
}
