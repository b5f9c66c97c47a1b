namespace Dashblade.Content;

/// <summary>
/// Part of a world's camera dressing, like <see cref="SkyTint"/>: while it is shown, the enemies' hoods and
/// mantles lean to this world's colour. It recolours the encounter templates' shared materials, which every
/// enemy copies into materials of its own when it starts, so the enemies of the levels laid from then on
/// wear the new world's colours and nothing is recoloured per frame. The robes keep their colours: they say
/// which kind of foe stands there.
/// </summary>
public sealed class EnemyTint : MonoBehaviour
{
    public Color trim;
    public float amount;
    /// <summary>The templates' trim materials and the colours they were made in, side by side (filled in by the scene).</summary>
    public Material[] materials = [];
    public Color[] made = [];

    protected override void OnEnable()
    {
        for (int i = 0; i < materials.Length && i < made.Length; i++)
            materials[i].color = Color.Lerp(made[i], trim, amount);
    }
}
