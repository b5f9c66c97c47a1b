using System.Globalization;
using Dashblade.UI;

namespace Dashblade;

/// <summary>
/// One hero of the roster on the menu: chosen, ready to choose, locked behind a stage, or for sale. A hero
/// that this slot last showed locked plays the new-hero effect when it shows up unlocked, once, and wears a
/// "NEW" badge until another hero is chosen or the menu is left. A buy that the gold cannot pay is refused
/// out loud: the price shakes, a "no" sounds and the slot says how much gold is missing.
/// </summary>
public class UIHeroSlot : MonoBehaviour
{
    /// <summary>A stage hero's lock, with the stage's number counted from 1.</summary>
    public static string UnlockStageText => Texts.Current.ReachStage;
    public static string NeedGoldText => Texts.Current.NeedGold;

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
    public GameObject badgeNew;
    public GameObject panelNeed;
    public Text lblNeed;
    public RectTransform rtPrice;
    public AudioClip sfxRefused;
    public float refuseShowTime = 1.8f;
    public float refuseShakeTime = 0.4f;
    public float refuseShakeSize = 16f;

    private float refused = float.MaxValue;
    private Vector2 priceRest;

    public static string NeedGold(int missing) => string.Format(CultureInfo.InvariantCulture, NeedGoldText, missing);

    /// <summary>The refusal's message is up.</summary>
    public bool Refusing => panelNeed != null && panelNeed.activeSelf;

    public void Init(Hero hero)
    {
        this.hero = hero;
        psNewHero.gameObject.SetActive(false);
        EndRefusal();
        if (badgeNew != null && (hero == MetaController.Instance.currentHero || hero.state != HeroState.Unlocked)) badgeNew.SetActive(false);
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
                lblStage.text = string.Format(CultureInfo.InvariantCulture, UnlockStageText, hero.unlockStage + 1);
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
                if (badgeNew != null) badgeNew.SetActive(true);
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
        if (hero.state != HeroState.Locked || hero.unlockType != HeroUnlockType.Gold) return;
        var meta = MetaController.Instance;
        if (meta.gold < hero.price) Refuse(hero.price - meta.gold);
        else meta.BuyHero(hero);
    }

    private void Refuse(int missing)
    {
        if (lblNeed == null || panelNeed == null) return;
        lblNeed.text = NeedGold(missing);
        panelNeed.SetActive(true);
        // A press during a shake starts it again from where the price rests, not from where it swung to.
        if (rtPrice != null && refused > refuseShowTime) priceRest = rtPrice.anchoredPosition;
        refused = 0f;
        if (sfxRefused != null) SfxController.PlaySound(sfxRefused);
    }

    private void EndRefusal()
    {
        if (refused <= refuseShowTime && rtPrice != null) rtPrice.anchoredPosition = priceRest;
        refused = float.MaxValue;
        if (panelNeed != null) panelNeed.SetActive(false);
    }

    protected override void Update()
    {
        if (refused > refuseShowTime) return;
        refused += Time.unscaledDeltaTime;
        if (refused > refuseShowTime)
        {
            refused = 0f;
            EndRefusal();
            return;
        }
        if (rtPrice == null) return;
        float k = refused < refuseShakeTime ? 1f - refused / refuseShakeTime : 0f;
        rtPrice.anchoredPosition = priceRest + new Vector2(MathF.Sin(refused * 55f) * k * refuseShakeSize, 0f);
    }
}
