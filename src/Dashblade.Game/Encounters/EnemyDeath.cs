namespace Dashblade;

/// <summary>
/// The dissolve of a dying enemy or a deflected arrow. Its clip animates <see cref="dissolveValue"/> and
/// <see cref="offsetAmount"/>; this writes them into the object's own material instances, only when they have
/// moved, and the clip's end event hides the object.
/// </summary>
public class EnemyDeath : MonoBehaviour
{
    private const float WriteThreshold = 0.01f;

    public ClipPlayer anim;
    public List<Material> materials = new();
    public float dissolveValue = 2f;
    public float offsetAmount;
    private float lastDissolveValue;
    private float lastOffsetAmountValue;
    [NonSerialized] private readonly List<MeshRenderer> renderers = new();

    protected override void Start()
    {
        anim = GetComponent<ClipPlayer>();
        // The dissolve needs materials of this object's own; making them now keeps the death itself free of garbage.
        renderers.Clear();
        gameObject.GetComponentsInChildren(renderers);
        int n = 0;
        for (int i = 0; i < renderers.Count; i++) n += renderers[i].materials.Length;
        if (materials.Capacity < n) materials.Capacity = n;
    }

    public void Death()
    {
        lastDissolveValue = -1000f;
        lastOffsetAmountValue = -1000f;
        if (anim == null) anim = GetComponent<ClipPlayer>();
        anim.Play();
        materials.Clear();
        renderers.Clear();
        gameObject.GetComponentsInChildren(renderers);
        for (int i = 0; i < renderers.Count; i++) materials.AddRange(renderers[i].materials);
    }

    protected override void Update()
    {
        if (materials.Count == 0) return;
        if (Math.Abs(dissolveValue - lastDissolveValue) < WriteThreshold && Math.Abs(offsetAmount - lastOffsetAmountValue) < WriteThreshold) return;
        lastDissolveValue = dissolveValue;
        lastOffsetAmountValue = offsetAmount;
        for (int i = 0; i < materials.Count; i++)
        {
            materials[i].SetFloat("_Disolve", dissolveValue);
            materials[i].SetFloat("_offsetamount", offsetAmount);
        }
    }

    public void OnVfxDeathAnimEnd() => gameObject.SetActive(false);
}
