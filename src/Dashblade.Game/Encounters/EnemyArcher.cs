namespace Dashblade;

/// <summary>An enemy whose strike looses an arrow; the strike's callback travels with the arrow.</summary>
public class EnemyArcher : Enemy
{
    public Arrow arrowPrefab;
    public GameObject arrowSpawnPos;
    public GameObject arrowTarget;

    public Arrow spawnedArrow { get; private set; }

    public void SetArrowTarget(GameObject target) => arrowTarget = target;

    public override void OnAttackHit()
    {
        if (DEBUG_LOG) Debug.Log("Enemy OnAttackHit");
        spawnedArrow = Instantiate(arrowPrefab, arrowSpawnPos.transform.position, Quaternion.Identity);
        spawnedArrow.gameObject.SetActive(true);
        spawnedArrow.Init(arrowTarget, onAttackHitCallback);
    }
}
