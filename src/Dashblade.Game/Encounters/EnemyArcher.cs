namespace Dashblade;

/// <summary>An enemy whose strike looses an arrow; the strike's callback travels with the arrow.</summary>
public class EnemyArcher : Enemy
{
    public Arrow arrowPrefab;
    public GameObject arrowSpawnPos;
    public GameObject arrowTarget;

    public Arrow spawnedArrow { get; private set; }

    // The arrow is copied while the level is prepared and waits, inactive, under the archer (so it goes with
    // the level if it is never loosed): copying it at the shot would make garbage in play.
    private Arrow readyArrow;

    public void SetArrowTarget(GameObject target) => arrowTarget = target;

    protected override void Awake()
    {
        base.Awake();
        if (arrowPrefab != null && readyArrow == null) readyArrow = Instantiate(arrowPrefab, transform);
    }

    public override void OnAttackHit()
    {
        if (DEBUG_LOG) Debug.Log("Enemy OnAttackHit");
        var position = arrowSpawnPos.transform.position;
        if (readyArrow != null)
        {
            spawnedArrow = readyArrow;
            readyArrow = null;
            spawnedArrow.transform.SetParent(null, worldPositionStays: false);
            spawnedArrow.transform.SetPositionAndRotation(position, Quaternion.Identity);
        }
        else spawnedArrow = Instantiate(arrowPrefab, position, Quaternion.Identity);
        spawnedArrow.gameObject.SetActive(true);
        spawnedArrow.Init(arrowTarget, onAttackHitCallback);
    }
}
