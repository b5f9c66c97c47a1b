using System.Globalization;
using Dashblade.UI;

namespace Dashblade;

/// <summary>
/// One hero of the roster on the menu: chosen, ready to choose, locked behind a stage, or for sale. A hero
/// that this slot last showed locked plays the new-hero effect when it shows up unlocked, once.
/// </summary>
public class UIHeroSlot : MonoBehaviour
{
    public const string UnlockLevelText = "UNLOCK LEVEL {0}";

    public Image imgBg;
    public Sprite sprChosen;
    public Sprite sprUnlocked;
    public Sprite sprClosed;
    public Sprite sprClosedGold;
    public float heightNormal = 500f;
    public float heightChosen = 550f;
    public GameObject panelClosed;
    public GameObject panelClosedGold;
    public Text lblGold;
    public Text lblStage;
    public Image imgAvatar;
    public Hero hero;
    public ParticleSystem psNewHero;
    public Button btn;
    public bool wasLocked;

    public void Init(Hero hero)
    {
        this.hero = hero;
        psNewHero.gameObject.SetActive(false);
        if (btn == null) btn = GetComponent<Button>();
        panelClosedGold.SetActive(false);
        panelClosed.SetActive(false);
        var picture = sprClosed;
        float height = heightNormal;
        var meta = MetaController.Instance;
        if (hero == meta.currentHero)
        {
            picture = sprChosen;
            btn.interactable = false;
            height = heightChosen;
            wasLocked = false;
        }
        else if (hero.state == HeroState.Locked)
        {
            wasLocked = true;
            btn.interactable = false;
            if (hero.unlockType == HeroUnlockType.Stage)
            {
                picture = sprClosed;
                panelClosed.SetActive(true);
                int levelNumber = GameController.Instance.GetStageFirstLevelIndex(hero.unlockStage);
                lblStage.text = string.Format(CultureInfo.InvariantCulture, UnlockLevelText, levelNumber);
            }
            else if (hero.unlockType == HeroUnlockType.Gold)
            {
                picture = sprClosedGold;
                panelClosedGold.SetActive(true);
                lblGold.text = hero.price.ToString(CultureInfo.InvariantCulture);
            }
        }
        else if (hero.state == HeroState.Unlocked)
        {
            picture = sprUnlocked;
            btn.interactable = true;
            if (wasLocked)
            {
                wasLocked = false;
                psNewHero.gameObject.SetActive(true);
                psNewHero.Play();
                if (hero.alias == "axe") UIController.Instance.screenMenu.tutorFinger.SetActive(true);
            }
        }
        imgBg.sprite = picture;
        var rt = imgBg.GetComponent<RectTransform>();
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        imgAvatar.sprite = hero.state == HeroState.Unlocked ? hero.sprAvatar : hero.sprAvatarLocked;
    }

    /// <summary>Bound to the slot's choose control.</summary>
    public void OnClick()
    {
        var meta = MetaController.Instance;
        if (hero == meta.currentHero || hero.state != HeroState.Unlocked) return;
        meta.ChoseHero(hero);
        UIController.Instance.screenMenu.tutorFinger.SetActive(false);
    }

    /// <summary>Bound to the buy control of the for-sale group.</summary>
    public void OnBuyClick()
    {
        if (hero.state == HeroState.Locked && hero.unlockType == HeroUnlockType.Gold) MetaController.Instance.BuyHero(hero);
    }
}
