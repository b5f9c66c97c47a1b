using Dashblade.UI;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// On a fresh save, the first timing bar of the first level says what to do, beside the green, until the
/// player's first tap. Only words: the tutorial's own rules are untouched.
/// </summary>
public sealed class FirstTapHint : MonoBehaviour
{
    public const string KeyDone = "TAP_HINT_DONE";

    public TapInput bar;
    public RectTransform hint;
    public float barWidth = 880f;
    private bool done;

    public void Init()
    {
        done = PlayerPrefs.GetInt(KeyDone, 0) != 0;
        bar.onGraded += OnGraded;
    }

    private void OnGraded(TapGrade grade, bool tapped)
    {
        if (!tapped || done) return;
        done = true;
        PlayerPrefs.SetInt(KeyDone, 1);
        PlayerPrefs.Save();
        hint.gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var gc = GameController.Instance;
        bool show = !done && bar.enabled && gc.stage == 0 && gc.level == 0 && bar.sections.Count > 0;
        if (show)
        {
            var (s, e) = bar.sections[0];
            float centre = (s + e) * 0.5f;
            // Over the green, kept inside the bar's ends.
            float x = Math.Clamp((centre - 0.5f) * barWidth, -barWidth * 0.5f + 260f, barWidth * 0.5f - 260f);
            hint.anchoredPosition = new Vector2(x, hint.anchoredPosition.Y);
        }
        if (hint.gameObject.activeSelf != show) hint.gameObject.SetActive(show);
    }

    public static FirstTapHint Build(GameObject inGameScreen, TapInput bar)
    {
        var go = GameObject.CreateChild(inGameScreen, "FirstTapHint");
        var first = go.AddComponent<FirstTapHint>();
        first.bar = bar;
        var rt = Rect(inGameScreen, "FirstTapHintBox", Bottom, new Vector2(0, 400), new Vector2(540, 164));
        // Outlined words and no panel: the hero stands just behind this spot.
        var caption = Label(rt.gameObject, "Caption", Texts.Current.FirstTapHint, 56, Color.FromHex("#7CF29A"), Top, new Vector2(0, -12), new Vector2(520, 70));
        caption.outlineWidth = 5f;
        // In the colour it names: a light green, or with the high-contrast bar a light blue.
        SectionColourText.Attach(caption, Texts.Current.FirstTapHint, Texts.Current.FirstTapHintHighContrast, Color.FromHex("#7CF29A"), Color.FromHex("#7FC8FF"));
        var keys = Label(rt.gameObject, "Keys", Texts.Current.FirstTapKeys, 38, Color.FromHex("#FFF8E7"), Bottom, new Vector2(0, 12), new Vector2(520, 56));
        keys.outlineWidth = 4f;
        // The keys of the device in the player's hands: a pad's buttons after a pad was used.
        KeyNamesText.Attach(keys, Texts.Current.FirstTapKeys, Texts.Current.FirstTapKeysPad);
        first.hint = rt;
        rt.gameObject.SetActive(false);
        return first;
    }
}
