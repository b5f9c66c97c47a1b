namespace Dashblade;

/// <summary>The row of hero slots on the menu: slot i shows hero i of the roster.</summary>
public class UIPanelHeroes : MonoBehaviour
{
    public UIHeroSlot[] heroSlots = Array.Empty<UIHeroSlot>();

    public void Init()
    {
        // The row shrinks with a canvas narrower than its reference width.
        float s = UIDisplayCutoutFixer.scale.X;
        transform.localScale = new Vector3(s, s, s);
        var heroes = MetaController.Instance.heroes;
        for (int i = 0; i < heroes.Count; i++) heroSlots[i].Init(heroes[i]);
    }
}
