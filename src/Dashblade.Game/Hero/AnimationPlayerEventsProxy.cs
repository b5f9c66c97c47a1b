namespace Dashblade;

/// <summary>Sits on the hero's model, next to its animator, and passes the strike clips' event up to the hero.</summary>
public class AnimationPlayerEventsProxy : MonoBehaviour
{
    public Player player;

    protected override void Start() => player = GetComponentInParent<Player>();

    public void OnPlayerAttack() => player.OnAttackHit();
}
