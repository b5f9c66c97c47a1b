namespace Dashblade;

/// <summary>Sits next to the enemy's animator and passes the strike clip's event to the enemy.</summary>
public class AnimationEnemyEventsProxy : MonoBehaviour
{
    public Enemy enemy;

    protected override void Start() => enemy = GetComponentInParent<Enemy>();

    public void OnEnemyAttack() => enemy.OnAttackHit();
}
