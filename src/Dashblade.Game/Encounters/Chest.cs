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

    public void Init()
    {
        anim.Play(animHashIdle);
        anim.ResetTrigger(animHashTankeDamage);
        anim.ResetTrigger(animHashDie);
    }

    public void TakeDamage()
    {
        anim.SetTrigger(animHashTankeDamage);
        SfxController.PlaySound(sfxHit);
    }

    public void Die()
    {
        anim.SetTrigger(animHashDie);
        SfxController.PlaySound(sfxDeath);
    }
}
