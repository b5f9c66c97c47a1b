namespace Dashblade;

/// <summary>
/// An arrow in flight. The model's tip lies along its local backward axis: it is aimed by turning its forward
/// axis at the target and then half a turn about its up axis. It lives 3 seconds of game time, hit or not.
/// </summary>
public class Arrow : MonoBehaviour
{
    // Callbacks handed out in play are made with the component, while a level is prepared, so that play
    // itself makes no garbage.
    private readonly Action destroySelf;

    public Arrow()
    {
        destroySelf = DestroySelf;
    }

    public float speed = 20f;
    public Rigidbody rg;
    public Action onPlayerHitCallback;
    public GameObject target;
    public AudioClip sfxFlight;
    public AudioClip sfxDeflect;

    public void Init(GameObject target, Action playerHitCallback)
    {
        onPlayerHitCallback = playerHitCallback;
        this.target = target;
        if (rg == null) rg = GetComponent<Rigidbody>();
        if (target != null) transform.rotation = MathEx.LookRotation(target.transform.position - transform.position);
        transform.rotation = transform.rotation * MathEx.Euler(0f, 180f, 0f);
        rg.velocity = Vector3.Transform(-Vector3.UnitZ, transform.rotation) * speed;
        RunAfter(3f, destroySelf);
        SfxController.PlaySound(sfxFlight, playingAction: SfxController.SoundPlayingAction.PlayAnyway);
    }

    private void DestroySelf() => Destroy(gameObject);

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the hero's own object counts, not its children; the arrow flies on either way.
        if (other.gameObject.GetComponent<Player>() != null) onPlayerHitCallback?.Invoke();
    }

    /// <summary>Deflected by a parry: turned by 10 to 40 degrees about two axes, at the same speed, and dissolving.</summary>
    public void ArrowBlocked()
    {
        float x = Random.Range(10f, 40f);
        float y = Random.Range(10f, 40f);
        var q = MathEx.Euler(x, y, 0f);
        rg.rotation = rg.rotation * q;
        rg.velocity = Vector3.Transform(rg.velocity, q);
        GetComponent<EnemyDeath>().Death();
        SfxController.PlaySound(sfxDeflect);
    }
}
