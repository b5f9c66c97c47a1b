namespace Dashblade;

/// <summary>
/// The base of the encounters that face an enemy. It holds the enemy and the steps every such kind shares: a
/// failed input lets the enemy's blow through and the hero dies; a good one is the kind's own
/// (<see cref="OnGoodInput"/>); the hero's strike kills the enemy and, when it has played out, the hero runs on.
/// A kind that does otherwise overrides the step, and the callbacks made here reach the override.
/// </summary>
public abstract class EnemyEncounter<TEnemy> : BaseBlock where TEnemy : Enemy
{
    private readonly Action heroDied;
    /// <summary>For an enemy's blow or arrow: the hero it reaches dies, and the game is over.</summary>
    protected readonly Action onHeroStruckCall;
    /// <summary>For the hero's dodge or parry: its move is over.</summary>
    protected readonly Action onDefenceEndedCall;
    /// <summary>For a parried blow: it has reached the parry.</summary>
    protected readonly Action onBlowParriedCall;

    protected EnemyEncounter()
    {
        onHeroStruckCall = HeroStruck;
        heroDied = HeroDied;
        onDefenceEndedCall = OnDefenceEnded;
        onBlowParriedCall = OnBlowParried;
    }

    public TEnemy enemy;

    public override void Init(InputPreset[] inputs)
    {
        base.Init(inputs);
        enemy.Init();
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
            case InputResult.Good:
                timeScaler.Reset();
                OnGoodInput();
                break;
        }
    }

    /// <summary>A good input, game time already back to normal: by default the hero strikes.</summary>
    protected virtual void OnGoodInput() => StrikeEnemy();

    protected void StrikeEnemy() => player.Attack(onPlayerAttackHitCall, onPlayerAttackEndCall);

    /// <summary>
    /// Slow motion, the bar for <see cref="BaseBlock.currentInputSetting"/>, and both wind-ups for the length of
    /// its sweep (the preset's time in game seconds at the scale just set); the hero's is strike <paramref name="attackNo"/>.
    /// </summary>
    protected void AskAttack(int attackNo)
    {
        timeScaler.SetTimeScale(timeScale);
        tapInput.RequestInput(currentInputSetting, onInputCall);
        float t = currentInputSetting.time * Time.timeScale;
        enemy.Swing(t);
        player.Swing(t, attackNo, null);
    }

    /// <summary>The bar for <see cref="BaseBlock.currentInputSetting"/> at the time scale in force; the hero does not wind up for a defence.</summary>
    protected void AskDefence()
    {
        tapInput.RequestInput(currentInputSetting, onInputCall);
        enemy.Swing(currentInputSetting.time * Time.timeScale);
    }

    /// <summary>A good parry: the enemy strikes into it.</summary>
    protected void ParryBlow()
    {
        enemy.Attack(onBlowParriedCall);
        player.BlockAttack(onDefenceEndedCall);
    }

    /// <summary>A good dodge: the blow lands on nothing.</summary>
    protected void DodgeBlow()
    {
        enemy.Attack(null);
        player.Dodge(onDefenceEndedCall);
    }

    /// <summary>The blow reached the parry and is turned back.</summary>
    protected virtual void OnBlowParried()
    {
        player.OnAttackBlocked();
        enemy.InterruptAttack();
    }

    /// <summary>The hero's dodge or parry has played out.</summary>
    protected virtual void OnDefenceEnded() { }

    protected override void OnPlayerAttackHit() => enemy.Die();

    protected override void OnPlayerAttackEnd()
    {
        PassBlock();
        player.StartMoving();
    }

    private void HeroStruck()
    {
        // A second arrow of the same strike carries the same callback: one death is enough.
        if (state == BlockState.Leaving) return;
        state = BlockState.Leaving;
        player.Die(heroDied);
    }

    private void HeroDied() => GameController.Instance.Gameover();
}
