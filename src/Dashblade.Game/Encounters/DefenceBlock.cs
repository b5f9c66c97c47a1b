namespace Dashblade;

/// <summary>
/// A defence, then the strike. By default the enemy winds up at the action point and the defence is asked
/// there; a good one defends (each kind its own way), and when the defence has played out the attack input
/// follows with both wind-ups. The kinds that ask the defence on contact, while the hero still runs
/// (<see cref="defendsOnContact"/>), choose for themselves what the action point and the defence's end do.
/// </summary>
public abstract class DefenceBlock<TEnemy> : EnemyEncounter<TEnemy> where TEnemy : Enemy
{
    public int attackN = 1;
    /// <summary>While set, a result answers the defence; after it, the strike.</summary>
    protected bool isDodging;

    public override int inputsCount => 2;

    private InputPreset dodgeInputSetting => GetInputPreset(0);
    private InputPreset attackInputSetting => GetInputPreset(1);

    protected virtual bool defendsOnContact => false;

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        currentInputSetting = dodgeInputSetting;
        isDodging = false;
    }

    protected override void OnBlockEntered()
    {
        base.OnBlockEntered();
        if (!defendsOnContact) return;
        isDodging = true;
        // No scale of its own: the easing begun on contact carries the approach.
        AskDefence();
    }

    protected override void OnBlockAction()
    {
        base.OnBlockAction();
        isDodging = true;
        timeScaler.SetTimeScale(timeScale);
        AskDefence();
    }

    protected override void OnGoodInput()
    {
        if (isDodging)
        {
            Defend();
            return;
        }
        // A hero that defended on contact came in running; it stands for the strike.
        if (defendsOnContact) player.StopMoving();
        StrikeEnemy();
    }

    /// <summary>The good defence: the enemy strikes and the hero answers, calling <see cref="OnDefenceEnded"/> when its move is over.</summary>
    protected abstract void Defend();

    protected override void OnDefenceEnded()
    {
        currentInputSetting = attackInputSetting;
        isDodging = false;
        AfterDefence();
    }

    /// <summary>What follows the defence, with the attack preset in place: by default the strike is asked.</summary>
    protected virtual void AfterDefence() => AskAttack(attackN);
}
