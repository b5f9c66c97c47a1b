using System.Globalization;

namespace Dashblade.UI;

/// <summary>
/// The victory screen: the level's gold, the double-reward offer, and a silhouette of the next stage hero that
/// fills from the share of the stage done before this level to the share done after it. Its next control is
/// bound to <see cref="GameController.RestartGame"/>.
/// </summary>
public class UIScreenWin : UIScreen
{
    /// <summary>Keeps the fill idle when there is no hero to show.</summary>
    private const float IdleFillTime = 1000f;

    public Text lblGold;
    public Image imgProgressFill;
    public Image imgProgress;
    public float fillTime = 1f;
    public float start;
    public float end;
    public float t;
    public GameObject panelDoubleReward;
    public GameObject panelUnlockProgress;
    public GameObject modelContainer;
    public GameObject unlockFxContainer;
    public ClipPlayer anim;
    /// <summary>The level's grade: a dim star for each, filled one after another up to the stars earned.</summary>
    public RectTransform[] starFills = Array.Empty<RectTransform>();
    public float starDelay = 0.45f;
    public float starStep = 0.35f;
    public float starPop = 0.25f;
    public AudioClip sfxStar;
    /// <summary>The small tag that says an assist helped this run.</summary>
    public GameObject assistTag;

    private const string UnlockClip = "scrWin-unlockhero";
    private bool revealing;
    private float starTime;
    private int starsEarned, starsShown;

    /// <summary>The stars filled in so far.</summary>
    public int StarsShown => starsShown;

    /// <summary>The victory shows the unlocked hero's model and plays the unlock clip.</summary>
    public bool Revealing => revealing;

    // The unlocked hero's model and sparks go with the screen, rather than wait hidden for the next victory.
    public override void Hide()
    {
        DestroyChildren(modelContainer);
        DestroyChildren(unlockFxContainer);
    }

    public override void Show()
    {
        if (anim == null) anim = GetComponent<ClipPlayer>();
        DestroyChildren(modelContainer);
        DestroyChildren(unlockFxContainer);
        var reward = MetaController.Instance.lastReward;
        lblGold.text = reward.gold.ToString(CultureInfo.InvariantCulture);
        if (assistTag != null) assistTag.SetActive(GameController.Instance != null && GameController.Instance.runAssisted);
        // The offer stands once per victory.
        panelDoubleReward.SetActive(true);
        starsEarned = GameController.Instance.lastStars;
        starsShown = 0;
        starTime = 0f;
        for (int i = 0; i < starFills.Length; i++) starFills[i].gameObject.SetActive(false);
        var hero = reward.unlockingHero;
        var stages = GameController.Instance.levelGenerator.stages;
        // A hero whose stage lies past the final one can never be unlocked by play: no progress toward it.
        if (hero != null && hero.unlockStage < stages.Length)
        {
            anim.Play("scrWin-progress");
            imgProgress.sprite = hero.sprSilhouette;
            imgProgressFill.sprite = hero.sprSilhouetteFill;
            imgProgressFill.material = hero.matSilhouetteFill;
            panelUnlockProgress.SetActive(true);
            float n = stages[reward.stage].levels.Length;
            start = reward.level / n;
            t = 0f;
            end = (reward.level + 1) / n;
            // Drawn from the share done before this level, not from whatever an earlier victory left.
            imgProgressFill.fillAmount = start;
            // Only a hero the win really unlocked is revealed.
            revealing = end >= 1f && hero.state == HeroState.Unlocked;
            if (revealing)
            {
                SpawnModel(hero.prefabUnlockHero, modelContainer);
                SpawnModel(hero.prefabUnlockHeroFx, unlockFxContainer);
            }
        }
        else
        {
            revealing = false;
            anim.Play("scrWin-simple");
            panelUnlockProgress.SetActive(false);
            t = IdleFillTime;
        }
        anim.Sample();
    }

    protected override void Update()
    {
        FillStars();
        if (t > fillTime) return;
        t += Time.deltaTime;
        float f = MathEx.Clamp01(t / fillTime);
        // The end is set exactly: 2/3 + (1 - 2/3) rounds to just under 1 and would never reveal the hero.
        imgProgressFill.fillAmount = f >= 1f ? end : MathEx.Lerp(start, end, f);
        if (revealing && imgProgressFill.fillAmount >= 1f && anim.Playing?.name != UnlockClip) anim.Play(UnlockClip);
    }

    /// <summary>Each earned star pops in on its turn, a little large, then settles.</summary>
    private void FillStars()
    {
        if (starFills.Length == 0) return;
        int earned = Math.Min(starsEarned, starFills.Length);
        float last = starDelay + (earned - 1) * starStep + starPop;
        if (starTime > last) return;
        starTime += Time.unscaledDeltaTime;
        for (int i = 0; i < earned; i++)
        {
            float since = starTime - (starDelay + i * starStep);
            if (since < 0f) break;
            var star = starFills[i];
            if (i >= starsShown)
            {
                starsShown = i + 1;
                star.gameObject.SetActive(true);
                if (sfxStar != null) SfxController.PlaySound(sfxStar);
            }
            float k = MathEx.Clamp01(since / starPop);
            float size = k < 1f ? 1f + 0.5f * MathF.Sin(k * MathF.PI) : 1f;
            star.transform.localScale = new Vector3(size, size, 1f);
        }
    }

    /// <summary>Bound to the double-reward control.</summary>
    public void OnDoubleReward()
    {
        int amount = MetaController.Instance.DoubleGoldReward();
        lblGold.text = amount.ToString(CultureInfo.InvariantCulture);
        panelDoubleReward.SetActive(false);
    }

    private static void SpawnModel(GameObject model, GameObject container)
    {
        var copy = Instantiate(model, container.transform);
        copy.SetActive(true);
        copy.transform.localPosition = model.transform.localPosition;
        copy.transform.localRotation = model.transform.localRotation;
    }

    private static void DestroyChildren(GameObject container)
    {
        var children = container.transform.Children;
        for (int i = 0; i < children.Count; i++) Destroy(children[i].gameObject);
    }
}
