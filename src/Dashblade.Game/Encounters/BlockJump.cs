namespace Dashblade;

/// <summary>
/// The pit. On contact it asks for the jump at once and slows game time so that the sweep ends just as the
/// running hero reaches the action point, the last moment to jump; the hero is never stopped there. A good
/// input jumps to the far side, a failed one jumps short and falls.
/// </summary>
public class BlockJump : BaseBlock
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action onJumpEndCall, onPlayerDeathCall, fallPlayer;

    public BlockJump()
    {
        onJumpEndCall = OnJumpEnd;
        onPlayerDeathCall = OnPlayerDeath;
        fallPlayer = FallPlayer;
    }

    /// <summary>How long after a failed input the short jump turns into the fall, in game seconds.</summary>
    private const float FallDelay = 0.6f;

    public GameObject landingTarget;
    public GameObject fallTarget;
    public Collider pit;
    /// <summary>A failed jump reports its end twice (the short jump's and the fall's); the defeat runs once.</summary>
    private bool defeatReported;

    public override int inputsCount => 1;

    private InputPreset jumpInputSetting => GetInputPreset(0);

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        currentInputSetting = jumpInputSetting;
        pit.enabled = false;
        defeatReported = false;
        // A revive may come before the fall of the last attempt: that fall belongs to a hero that is gone.
        StopAllCoroutines();
    }

    protected override void OnBlockEntered()
    {
        base.OnBlockEntered();
        float d = CalcPlayerDistanceToTarget();
        // The hero reaches the edge as the sweep ends, a slower one included.
        float scale = d / player.speed / Dashblade.UI.TapInput.SweepSeconds(currentInputSetting);
        // Contact at or past the action point leaves no time to stretch; the action starts on the next frame
        // and sets the encounter's own scale then.
        timeScaler.SetTimeScale(scale > 0f && float.IsFinite(scale) ? scale : timeScale);
        tapInput.RequestInput(currentInputSetting, onInputCall);
    }

    protected override void OnBlockAction()
    {
        // The hero keeps running past the action point: the jump leaves from wherever the result finds it.
    }

    protected override void OnInput(InputResult inputResult)
    {
        if (DEBUG_LOG) Debug.Log(logPrefix + "OnInput " + inputResult, gameObject);
        timeScaler.Reset();
        player.StopMoving();
        switch (inputResult)
        {
            case InputResult.Good:
                pit.enabled = false;
                player.Jump(landingTarget.transform, onJumpEndCall);
                break;
            case InputResult.Fail:
                pit.enabled = true;
                player.Jump(fallTarget.transform, onPlayerDeathCall);
                RunAfter(FallDelay, fallPlayer);
                break;
        }
    }

    private void FallPlayer() => player.Fall(onPlayerDeathCall);

    private void OnJumpEnd()
    {
        // A jump that crossed the action point left the encounter's slow motion in force.
        timeScaler.Reset();
        player.StartMoving();
        PassBlock();
    }

    private void OnPlayerDeath()
    {
        if (defeatReported) return;
        defeatReported = true;
        GameController.Instance.Gameover();
    }
}
