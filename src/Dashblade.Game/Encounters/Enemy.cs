namespace Dashblade;

/// <summary>
/// A melee enemy. It decides nothing: its encounter winds it up in step with the bar, orders the strike, the
/// hit reaction, the death or the turned-back strike. The moment a strike lands comes from the strike clip's
/// event, relayed by <see cref="AnimationEnemyEventsProxy"/>.
/// </summary>
public class Enemy : MonoBehaviour
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action setAttackBlocked;

    public Enemy()
    {
        setAttackBlocked = SetAttackBlocked;
    }

    public static readonly bool DEBUG_LOG = false;

    protected static readonly int hashIdle = Animator.StringToHash("Idle");
    protected static readonly int hashSwing = Animator.StringToHash("Swing");
    protected static readonly int hashAttackType = Animator.StringToHash("AttackType");
    protected static readonly int hashSwingSpeed = Animator.StringToHash("SwingSpeed");
    protected static readonly int hashAttack = Animator.StringToHash("Attack");
    protected static readonly int hashDeath = Animator.StringToHash("Death");
    protected static readonly int hashAttackSpeed = Animator.StringToHash("AttackSpeed");
    protected static readonly int hashAttackBlocked = Animator.StringToHash("AttackBlocked");
    protected static readonly int hashHit = Animator.StringToHash("Hit");

    public Animator anim;
    public AnimationClip[] swingClips;
    public Action onAttackHitCallback;
    public float attackBlockReverseSpeed = -0.5f;
    public float attackBlockReverseTime = 0.2f;
    public EnemyDeath death;
    public AudioClip sfxAttack;
    public AudioClip sfxDeath;
    /// <summary>The hero's blow landing on the body, lethal or not.</summary>
    public AudioClip sfxHit;
    /// <summary>Heard as the wind-up begins (a bow's creak); none for enemies whose wind-up is silent.</summary>
    public AudioClip sfxSwing;
    /// <summary>Heard when a parry stops the blow; none for enemies whose blow cannot be turned back.</summary>
    public AudioClip sfxBlocked;

    public virtual void Init()
    {
        anim.ResetTrigger(hashSwing);
        anim.ResetTrigger(hashAttack);
        anim.ResetTrigger(hashDeath);
        anim.Play(hashIdle);
        anim.SetFloat(hashAttackSpeed, 1f);
        onAttackHitCallback = null;
        death = GetComponent<EnemyDeath>();
    }

    /// <summary>A wind-up of a random variant that lasts <paramref name="swingTime"/> seconds of game time.</summary>
    public void Swing(float swingTime)
    {
        if (DEBUG_LOG) Debug.Log("Enemy Swing");
        int k = Random.Range(1, swingClips.Length + 1);
        anim.SetInteger(hashAttackType, k);
        anim.SetTrigger(hashSwing);
        anim.SetFloat(hashSwingSpeed, swingClips[k - 1].length / swingTime);
        SfxController.PlaySound(sfxSwing);
    }

    /// <summary>Strikes; <paramref name="onHit"/> (may be null) runs when the strike lands.</summary>
    public void Attack(Action onHit)
    {
        if (DEBUG_LOG) Debug.Log("Enemy Attack");
        onAttackHitCallback = onHit;
        anim.SetFloat(hashAttackSpeed, 1f);
        anim.ResetTrigger(hashSwing);
        anim.SetTrigger(hashAttack);
        SfxController.PlaySound(sfxAttack);
    }

    public virtual void OnAttackHit()
    {
        if (DEBUG_LOG) Debug.Log("Enemy OnAttackHit");
        var callback = onAttackHitCallback;
        // A strike lands once, however many events its clip carries.
        onAttackHitCallback = null;
        callback?.Invoke();
    }

    public void Hit()
    {
        if (DEBUG_LOG) Debug.Log("Enemy hit");
        anim.SetTrigger(hashHit);
        SfxController.PlaySound(sfxHit);
    }

    public void Die()
    {
        if (DEBUG_LOG) Debug.Log("Enemy Die");
        anim.SetTrigger(hashHit);
        death.Death();
        SfxController.PlaySound(sfxHit);
        SfxController.PlaySound(sfxDeath);
    }

    /// <summary>The strike was parried: it runs backwards for a moment, then the blocked reaction plays.</summary>
    public void InterruptAttack()
    {
        anim.SetFloat(hashAttackSpeed, attackBlockReverseSpeed);
        RunAfter(attackBlockReverseTime, setAttackBlocked);
        SfxController.PlaySound(sfxBlocked);
    }

    private void SetAttackBlocked() => anim.SetTrigger(hashAttackBlocked);
}
