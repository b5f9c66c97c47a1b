namespace Dashblade;

/// <summary>The treasure chest at the finish: it reels at each strike and breaks at the last.</summary>
public class Chest : MonoBehaviour
{
    public static readonly int animHashIdle = Animator.StringToHash("Idle");
    public static readonly int animHashTankeDamage = Animator.StringToHash("Take Damage");
    public static readonly int animHashDie = Animator.StringToHash("Die");

    public Animator anim;
    public AudioClip sfxDeath;
    public AudioClip sfxHit;

    /// <summary>Strikes that have landed since <see cref="Init"/>; the screen counts down and shakes the chest by it.</summary>
    public int hits { get; private set; }

    public void Init()
    {
        hits = 0;
        anim.Play(animHashIdle);
        anim.ResetTrigger(animHashTankeDamage);
        anim.ResetTrigger(animHashDie);
    }

    public void TakeDamage()
    {
        hits++;
        anim.SetTrigger(animHashTankeDamage);
        SfxController.PlaySound(sfxHit);
    }

    public void Die()
    {
        hits++;
        anim.SetTrigger(animHashDie);
        SfxController.PlaySound(sfxDeath);
    }
}
