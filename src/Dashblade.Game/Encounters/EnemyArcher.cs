namespace Dashblade;

/// <summary>An enemy whose strike looses an arrow; the strike's callback travels with the arrow.</summary>
public class EnemyArcher : Enemy
{
    public Arrow arrowPrefab;
    public GameObject arrowSpawnPos;
    public GameObject arrowTarget;

    public Arrow spawnedArrow { get; private set; }

    // The arrows are copied while the level is prepared, and again at a revive, and wait, inactive, under the
    // archer (so they go with the level if they are never loosed): copying one at the shot would make garbage
    // in play. Two: one life can see two shots, the one the defence answers and the one a failed strike brings.
    private readonly Arrow[] readyArrows = new Arrow[2];

    public void SetArrowTarget(GameObject target) => arrowTarget = target;

    protected override void Awake()
    {
        base.Awake();
        ReadyArrows();
    }

    /// <summary>Encounters init their enemy when the level is prepared and when the hero is revived before it.</summary>
    public override void Init()
    {
        base.Init();
        ReadyArrows();
    }

    private void ReadyArrows()
    {
        if (arrowPrefab == null) return;
        for (int i = 0; i < readyArrows.Length; i++)
            if (readyArrows[i] == null) readyArrows[i] = Instantiate(arrowPrefab, transform);
    }

    public override void OnAttackHit()
    {
        if (DEBUG_LOG) Debug.Log("Enemy OnAttackHit");
        var position = arrowSpawnPos.transform.position;
        int ready = 0;
        while (ready < readyArrows.Length && readyArrows[ready] == null) ready++;
        if (ready < readyArrows.Length)
        {
            spawnedArrow = readyArrows[ready];
            readyArrows[ready] = null;
            spawnedArrow.transform.SetParent(null, worldPositionStays: false);
            spawnedArrow.transform.SetPositionAndRotation(position, Quaternion.Identity);
        }
        else spawnedArrow = Instantiate(arrowPrefab, position, Quaternion.Identity);
        spawnedArrow.gameObject.SetActive(true);
        spawnedArrow.Init(arrowTarget, onAttackHitCallback);
    }
}
