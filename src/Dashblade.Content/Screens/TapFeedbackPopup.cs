using Dashblade.UI;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// The word over the timing bar after each input: "PERFECT" or "GOOD" for a strike in the green,
/// "TOO EARLY", "TOO LATE" or "MISSED" otherwise, with a short sound. It pops in and fades on real time,
/// so slow motion does not stretch it.
/// </summary>
public sealed class TapFeedbackPopup : MonoBehaviour
{
    public const float ShowTime = 0.7f;

    public Text label;
    public CanvasGroup group;
    public AudioClip sfxGood;
    public AudioClip sfxFail;
    public TapGrade lastGrade { get; private set; }
    private float shownFor = float.MaxValue;

    private static readonly Color Perfect = Color.FromHex("#FFE15A");
    private static readonly Color GoodColor = Color.FromHex("#7CF29A");
    private static readonly Color FailColor = Color.FromHex("#FF6B5E");

    public void Show(TapGrade grade)
    {
        lastGrade = grade;
        label.text = Word(grade);
        Debug.Log(LogLine(grade));
        bool good = grade is TapGrade.Perfect or TapGrade.Good;
        label.color = grade == TapGrade.Perfect ? Perfect : good ? GoodColor : FailColor;
        shownFor = 0f;
        group.alpha = 1f;
        gameObject.SetActive(true);
        SfxController.PlaySound(good ? sfxGood : sfxFail);
        Animate();
    }

    // The log line is one of a few fixed texts, so that a tap in play makes no garbage.
    private static string LogLine(TapGrade grade) => grade switch
    {
        TapGrade.Perfect => "[TapFeedback] PERFECT",
        TapGrade.Good => "[TapFeedback] GOOD",
        TapGrade.TooEarly => "[TapFeedback] TOO EARLY",
        TapGrade.TooLate => "[TapFeedback] TOO LATE",
        _ => "[TapFeedback] MISSED",
    };

    public static string Word(TapGrade grade) => grade switch
    {
        TapGrade.Perfect => Texts.Current.Perfect,
        TapGrade.Good => Texts.Current.Good,
        TapGrade.TooEarly => Texts.Current.TooEarly,
        TapGrade.TooLate => Texts.Current.TooLate,
        _ => Texts.Current.Missed,
    };

    protected override void Update()
    {
        if (shownFor >= ShowTime) return;
        shownFor += Time.unscaledDeltaTime;
        Animate();
        if (shownFor >= ShowTime) gameObject.SetActive(false);
    }

    private void Animate()
    {
        float t = MathEx.Clamp01(shownFor / ShowTime);
        // A quick swell, a hold, then a fade upwards.
        float scale = t < 0.15f ? MathEx.Lerp(0.6f, 1.15f, t / 0.15f) : MathEx.Lerp(1.15f, 1f, MathEx.Clamp01((t - 0.15f) / 0.15f));
        transform.localScale = new Vector3(scale, scale, 1f);
        group.alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        GetComponent<RectTransform>().anchoredPosition = new Vector2(0f, 580f + 60f * t);
    }

    public static TapFeedbackPopup Build(GameObject inGameScreen, TapInput bar)
    {
        var rt = Rect(inGameScreen, "TapFeedback", Bottom, new Vector2(0, 580), new Vector2(900, 150));
        var popup = rt.gameObject.AddComponent<TapFeedbackPopup>();
        popup.group = rt.gameObject.AddComponent<CanvasGroup>();
        popup.group.blocksRaycasts = false;
        popup.label = Label(rt.gameObject, "Word", "", 110, Color.white, Center, Vector2.Zero, new Vector2(900, 150));
        popup.label.outlineWidth = 6f;
        popup.sfxGood = new Synth(0.25f)
            .Tone(0f, 0.09f, Synth.Note(15), Synth.Note(15), Wave.Triangle, 0.6f, decay: 0.05f)
            .Tone(0.07f, 0.16f, Synth.Note(22), Synth.Note(22), Wave.Triangle, 0.6f, decay: 0.1f)
            .ToClip("tap_good", 0.6f);
        popup.sfxFail = new Synth(0.3f)
            .Tone(0f, 0.26f, 220f, 140f, Wave.Square, 0.5f, decay: 0.15f, lowpass: 1200f)
            .ToClip("tap_fail", 0.6f);
        Sound.PrepareNames([popup.sfxGood, popup.sfxFail]);
        bar.onGraded += (grade, _) => popup.Show(grade);
        rt.gameObject.SetActive(false);
        return popup;
    }
}
