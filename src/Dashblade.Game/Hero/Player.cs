using System.Globalization;

namespace Dashblade;

/// <summary>
/// The hero. It runs at a constant velocity and performs what the encounters ask for; each action is an
/// animator trigger plus, where it takes time, a callback when it has played out (a state's exit through the
/// state relays, a game-time timer, or the strike's animation event). Its timers run on this component and
/// die with it when the game controller replaces the hero.
/// </summary>
public class Player : MonoBehaviour
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action onSwingAnimEnd, onDeathAnimEnds, onFallEnd, hideBlockFx;

    public Player()
    {
        onSwingAnimEnd = OnSwingAnimEnd;
        onDeathAnimEnds = OnDeathAnimEnds;
        onFallEnd = OnFallEnd;
        hideBlockFx = HideBlockFx;
    }

    public static readonly bool DEBUG_LOG = false;

    private static readonly int hashStartIdle = Animator.StringToHash("StartIdle");
    private static readonly int hashStart = Animator.StringToHash("Start");
    private static readonly int hashAttack1 = Animator.StringToHash("Attack1");
    private static readonly int hashAttack2 = Animator.StringToHash("Attack2");
    private static readonly int hashAttack3 = Animator.StringToHash("Attack3");
    private static readonly int hashBlock = Animator.StringToHash("Block");
    private static readonly int hashJump = Animator.StringToHash("Jump");
    private static readonly int hashJumpEnd = Animator.StringToHash("JumpEnd");
    private static readonly int hashDodgeReversed = Animator.StringToHash("DodgeReversed");
    private static readonly int hashDodgeRight = Animator.StringToHash("DodgeRight");
    private static readonly int hashSwing = Animator.StringToHash("Swing");
    private static readonly int hashAttack = Animator.StringToHash("Attack");
    private static readonly int hashDeath = Animator.StringToHash("Death");
    private static readonly int hashJumpStart = Animator.StringToHash("JumpStart");
    private static readonly int hashFall = Animator.StringToHash("Fall");
    private static readonly int hashDodge = Animator.StringToHash("Dodge");
    private static readonly int hashDodgeLeft = Animator.StringToHash("DodgeLeft");
    private static readonly int hashIsRunning = Animator.StringToHash("IsRunning");
    private static readonly int hashAttackType = Animator.StringToHash("AttackType");
    private static readonly int hashSwingSpeed = Animator.StringToHash("SwingSpeed");
    private static readonly int hashJumpStartSpeed = Animator.StringToHash("JumpStartSpeed");
    private static readonly int hashJumpSpeed = Animator.StringToHash("JumpSpeed");

    public PlayerState state = PlayerState.Idle;
    public Animator anim;
    public bool hasStartAnimation;
    public AnimationClip[] swingClips;
    public float speed = 1f;
    public GameObject fxBlock;
    public EventStateMachineBehaviour[] eventStateMachineBehaviours;
    public Rigidbody rg;
    public Action attackHitCallback;
    public Action attackEndCallback;
    public Action swingEndCallback;
    public Action deathEndCallback;
    public Action jumpEndCallback;
    public Action dodgeEndCallback;
    public Action blockEndCallback;
    public float jumpPosY;
    public Transform arrowTarget;
    public float jumpAngle = 35f;
    public AnimationClip jumpStartClip;
    public AnimationClip jumpClip;
    public AudioClip sfxBlock;
    public AudioClip sfxJump;
    public AudioClip sfxDeath;
    public AudioClip sfxFall;
    public AudioClip sfxStart;
    public AudioClip[] sfxAttacks;
    /// <summary>Heard as each wind-up begins, by attack number: the weapon drawn back.</summary>
    public AudioClip[] sfxSwings;

    /// <summary>Idle pose, standing still; the state relays are hooked up on the first call.</summary>
    public void Init()
    {
        if (rg == null) rg = GetComponent<Rigidbody>();
        if (eventStateMachineBehaviours == null)
        {
            eventStateMachineBehaviours = anim.GetBehaviours<EventStateMachineBehaviour>();
            Action onAttackEnds = OnAttackAnimEnds;
            foreach (var relay in eventStateMachineBehaviours)
            {
                relay.Clear();
                relay.SetExitCallback(hashStart, OnStartAnimEnd);
                relay.SetExitCallback(hashAttack1, onAttackEnds);
                relay.SetExitCallback(hashAttack2, onAttackEnds);
                relay.SetExitCallback(hashAttack3, onAttackEnds);
                relay.SetExitCallback(hashBlock, OnBlockAnimEnds);
                relay.SetExitCallback(hashJump, OnJumpAnimEnd);
                relay.SetExitCallback(hashJumpEnd, OnJumpEndAnimEnd);
                relay.SetExitCallback(hashDodgeReversed, OnDodgeAnimEnds);
                relay.SetExitCallback(hashDodgeRight, OnDodgeLeftAnimEnds);
            }
        }
        state = PlayerState.Idle;
        StopMoving();
        anim.Play(hashStartIdle);
        fxBlock.SetActive(false);
    }

    public void StartMoving()
    {
        if (DEBUG_LOG) Debug.Log("Player StartMoving");
        rg.velocity = Vector3.UnitZ * speed;
        anim.SetBool(hashIsRunning, true);
        state = PlayerState.Run;
    }

    public void StopMoving()
    {
        if (DEBUG_LOG) Debug.Log("Player StopMoving");
        rg.velocity = Vector3.Zero;
        anim.SetBool(hashIsRunning, false);
    }

    public void StartLevel()
    {
        if (!hasStartAnimation)
        {
            StartMoving();
            return;
        }
        // The run cycle is already asked for; the hero only moves once the start animation is left.
        anim.SetTrigger(hashStart);
        anim.SetBool(hashIsRunning, true);
        PlaySfx(sfxStart);
    }

    private void OnStartAnimEnd() => StartMoving();

    /// <summary>
    /// Winds up for <paramref name="swingTime"/> seconds of game time (the clip's own length when 0 or less).
    /// Encounters pass the bar's sweep times the time scale, so the wind-up lasts the sweep.
    /// </summary>
    public void Swing(float swingTime, int attackNo, Action swingCallback)
    {
        if (DEBUG_LOG) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Player Swing {attackNo} time {swingTime}s"));
        swingEndCallback = swingCallback;
        if (attackNo > swingClips.Length)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"attackNo {attackNo} > attack anims"));
            attackNo = swingClips.Length;
        }
        var clip = swingClips[attackNo - 1];
        if (swingTime <= 0f) swingTime = clip.length;
        anim.SetInteger(hashAttackType, attackNo);
        anim.SetFloat(hashSwingSpeed, clip.length / swingTime);
        anim.SetTrigger(hashSwing);
        state = PlayerState.Swing;
        if (sfxSwings != null && sfxSwings.Length > 0) PlaySfx(sfxSwings[Math.Min(attackNo, sfxSwings.Length) - 1]);
        if (swingCallback != null) RunAfter(swingTime, onSwingAnimEnd);
    }

    private void OnSwingAnimEnd()
    {
        if (DEBUG_LOG) Debug.Log("Player OnSwingAnimEnd");
        swingEndCallback?.Invoke();
    }

    /// <summary>Strikes with the number of the last wind-up. Both callbacks are required.</summary>
    public void Attack(Action hitCallback, Action endCallback)
    {
        if (DEBUG_LOG) Debug.Log("Player Attack");
        attackHitCallback = hitCallback;
        attackEndCallback = endCallback;
        anim.SetTrigger(hashAttack);
        state = PlayerState.Attack;
        if (sfxAttacks != null && sfxAttacks.Length > 0)
        {
            int n = Math.Clamp(anim.GetInteger(hashAttackType), 1, sfxAttacks.Length);
            PlaySfx(sfxAttacks[n - 1]);
        }
    }

    /// <summary>The strike lands: called by the strike clip's event through <see cref="AnimationPlayerEventsProxy"/>.</summary>
    public void OnAttackHit()
    {
        if (DEBUG_LOG) Debug.Log("Player OnAttackHit");
        attackHitCallback();
    }

    private void OnAttackAnimEnds()
    {
        if (DEBUG_LOG) Debug.Log("Player OnAttackAnimEnds");
        attackEndCallback();
        state = PlayerState.Idle;
    }

    public void Die(Action onDeathEnd)
    {
        if (DEBUG_LOG) Debug.Log("Player Die");
        deathEndCallback = onDeathEnd;
        StopMoving();
        anim.SetTrigger(hashDeath);
        RunAfter(1.5f, onDeathAnimEnds);
        state = PlayerState.Death;
        PlaySfx(sfxDeath);
    }

    private void OnDeathAnimEnds()
    {
        if (DEBUG_LOG) Debug.Log("Player OnDeathAnimEnds");
        deathEndCallback?.Invoke();
    }

    public void JumpPrepare(float jumpPrepareTime)
    {
        if (DEBUG_LOG) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Player jump prepare jumpPrepareTime {jumpPrepareTime}s"));
        anim.SetFloat(hashJumpStartSpeed, jumpStartClip.length / jumpPrepareTime);
        anim.SetTrigger(hashJumpStart);
        state = PlayerState.Jump;
    }

    /// <summary>
    /// A ballistic jump at <see cref="jumpAngle"/> that comes down at the target's distance along the track,
    /// at the height it left from. The flight state is sped up to last exactly the flight. Returns the flight time.
    /// </summary>
    public float Jump(Transform landingTarget, Action jumpEndCallback)
    {
        this.jumpEndCallback = jumpEndCallback;
        StopMoving();
        jumpPosY = rg.position.Y;
        float g = Physics.gravity.Length();
        float theta = jumpAngle * 0.017453292f;
        float d = Math.Abs(transform.position.Z - landingTarget.position.Z);
        float v = MathF.Sqrt(g * d / MathF.Sin(2f * theta));
        state = PlayerState.Jump;
        anim.SetTrigger(hashJump);
        rg.useGravity = true;
        rg.velocity = new Vector3(0f, v * MathF.Sin(theta), v * MathF.Cos(theta));
        float flightTime = 2f * v * MathF.Sin(theta) / g;
        anim.SetFloat(hashJumpSpeed, jumpClip.length / flightTime);
        PlaySfx(sfxJump);
        return flightTime;
    }

    private void OnJumpAnimEnd()
    {
        if (DEBUG_LOG) Debug.Log("Player OnJumpAnimEnd " + jumpPosY.ToString(CultureInfo.InvariantCulture));
        if (state != PlayerState.Jump) return;
        rg.useGravity = false;
        rg.velocity = Vector3.Zero;
        var p = rg.position;
        rg.position = new Vector3(p.X, jumpPosY, p.Z);
    }

    private void OnJumpEndAnimEnd()
    {
        if (DEBUG_LOG) Debug.Log("Player OnJumpEndAnimEnd");
        if (state != PlayerState.Jump) return;
        state = PlayerState.Idle;
        jumpEndCallback?.Invoke();
    }

    /// <summary>A failed jump over a pit: the hero drops and the camera stays where it is.</summary>
    public void Fall(Action onFallEndCallback)
    {
        Debug.LogWarning("Fall");
        state = PlayerState.Fall;
        jumpEndCallback = onFallEndCallback;
        rg.useGravity = true;
        anim.SetTrigger(hashFall);
        GameController.Instance.cameraFollower.enabled = false;
        RunAfter(1f, onFallEnd);
        PlaySfx(sfxFall);
    }

    private void OnFallEnd() => jumpEndCallback?.Invoke();

    public void Dodge(Action dodgeEndCallback)
    {
        this.dodgeEndCallback = dodgeEndCallback;
        StopMoving();
        anim.SetTrigger(hashDodge);
        state = PlayerState.Dodge;
    }

    private void OnDodgeAnimEnds()
    {
        if (DEBUG_LOG) Debug.Log("Player OnDodgeAnimEnds");
        dodgeEndCallback?.Invoke();
        state = PlayerState.Idle;
    }

    /// <summary>The side dodge; unlike <see cref="Dodge"/> it does not stop the hero.</summary>
    public void DodgeLeft(Action dodgeEndCallback)
    {
        if (DEBUG_LOG) Debug.Log("Player dodge left");
        this.dodgeEndCallback = dodgeEndCallback;
        anim.SetTrigger(hashDodgeLeft);
        state = PlayerState.Dodge;
    }

    private void OnDodgeLeftAnimEnds()
    {
        if (DEBUG_LOG) Debug.Log("Player OnDodgeAnimEnds");
        dodgeEndCallback?.Invoke();
        state = PlayerState.Idle;
    }

    /// <summary>The parry.</summary>
    public void BlockAttack(Action callback)
    {
        blockEndCallback = callback;
        StopMoving();
        anim.SetTrigger(hashBlock);
        state = PlayerState.Dodge;
    }

    private void OnBlockAnimEnds()
    {
        if (DEBUG_LOG) Debug.Log("Player OnBlockAnimEnds");
        blockEndCallback?.Invoke();
        state = PlayerState.Idle;
    }

    /// <summary>An enemy's blow or arrow met the parry: the parry effect shows for a second.</summary>
    public void OnAttackBlocked()
    {
        if (DEBUG_LOG) Debug.Log("Player OnAnimBlocked");
        fxBlock.SetActive(true);
        RunAfter(1f, hideBlockFx);
        PlaySfx(sfxBlock);
    }

    private void HideBlockFx() => fxBlock.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (DEBUG_LOG) Debug.Log("Player touched " + other.gameObject.name);
        if (!other.gameObject.CompareTag("Trigger")) return;
        var block = other.gameObject.GetComponentInParent<BaseBlock>();
        block.EnterBlock(this);
    }

    private static void PlaySfx(AudioClip clip) => SfxController.PlaySound(clip);
}
