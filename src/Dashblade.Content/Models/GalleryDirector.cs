/*
 * Drives a hero, an enemy and a chest, either through a timed script that repeats or frozen in
 * named poses. Start freezes whichever figure has a state name, and if either name is set Update
 * leaves the script alone. Otherwise a clock and a step index walk the script, and each due entry
 * goes to a switch that sets animator parameters and effect objects.
 */
namespace Dashblade.Content;

/// <summary>Runs the gallery's figures through their moves on a fixed loop, or holds the asked-for poses.</summary>
public sealed class GalleryDirector : MonoBehaviour
{
    public Animator hero, enemy, chest;
    public GameObject heroFx, revive, spark;
    public float heroSwingLength = 1f;
    public string heroState, enemyState;
    public float at = 0.5f;

    private float clock;
    private int step;

    /// <summary>
    /// Times must rise from entry to entry and stay below Loop, because Update stops at the first
    /// entry that is not yet due.
    /// </summary>
    private static readonly (float at, int action)[] Script =
    {
        (0.0f, 0), (2.0f, 1), (3.0f, 2), (3.8f, 3), (4.6f, 4), (5.4f, 5), (6.2f, 6), (7.0f, 7), (8.4f, 8),
        (9.4f, 9), (10.6f, 10), (11.6f, 11), (12.8f, 12),
    };
    private const float Loop = 14f;

    protected override void Start()
    {
        if (heroState != null) Hold(hero, heroState);
        if (enemyState != null) Hold(enemy, enemyState);
    }

    private void Hold(Animator a, string state)
    {
        // Idle and run swap on "IsRunning"; hold the run by asking for it.
        a.SetBool("IsRunning", state == "Run");
        a.Play(state, -1, at);
        a.speed = 0f;
        // With the speed at zero no later frame moves the figure, so this tick of zero applies the
        // pose.
        a.Tick(0f);
    }

    protected override void Update()
    {
        if (heroState != null || enemyState != null) return;
        clock += Time.deltaTime;
        while (step < Script.Length && clock >= Script[step].at) Act(Script[step++].action);
        // Keeps the overshoot: a clock of 14.02 becomes 0.02, and entry 0 plays on the next
        // update.
        if (clock >= Loop) { clock -= Loop; step = 0; }
    }

    private void Act(int action)
    {
        switch (action)
        {
            case 0:
                hero.SetBool("IsRunning", true);
                chest.Play("Idle");
                enemy.Play("Idle");
                break;
            case 1:
                hero.SetBool("IsRunning", false);
                Swing(1);
                enemy.SetInteger("AttackType", 1);
                enemy.SetFloat("SwingSpeed", 1f / 0.8f);
                enemy.SetTrigger("Swing");
                break;
            case 2:
                hero.SetTrigger("Attack");
                enemy.SetFloat("AttackSpeed", 1f);
                enemy.SetTrigger("Attack");
                chest.SetTrigger("Take Damage");
                Flash(spark);
                break;
            case 3: Swing(2); break;
            case 4: hero.SetTrigger("Attack"); chest.SetTrigger("Take Damage"); enemy.SetTrigger("Hit"); Flash(spark); break;
            case 5: Swing(3); break;
            case 6: hero.SetTrigger("Attack"); chest.SetTrigger("Die"); break;
            case 7: hero.SetTrigger("Block"); heroFx.SetActive(true); break;
            case 8: heroFx.SetActive(false); hero.SetTrigger("Dodge"); break;
            case 9: hero.SetTrigger("DodgeLeft"); break;
            case 10: hero.SetFloat("JumpSpeed", 1f); hero.SetTrigger("Jump"); break;
            case 11: hero.SetTrigger("Death"); break;
            // The Start trigger only leads out of StartIdle, so the dead hero is put there by name
            // first.
            case 12: hero.Play("StartIdle"); hero.SetTrigger("Start"); hero.SetBool("IsRunning", true); Flash(revive); break;
        }
    }

    private static void Flash(GameObject fx)
    {
        // Switching off first makes OnEnable run again even if the effect is still active, which
        // restarts its pulse.
        fx.SetActive(false);
        fx.SetActive(true);
    }

    private void Swing(int k)
    {
        hero.SetInteger("AttackType", k);
        // A length of 1 gives a speed of about 1.43, so the wind-up takes 0.7 seconds and ends
        // before its strike, 0.8 or 1 second later.
        hero.SetFloat("SwingSpeed", heroSwingLength / 0.7f);
        hero.SetTrigger("Swing");
    }
}
