using System.Globalization;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// The input calibration, on a canvas of its own above the screens and opened by a small control on the
/// settings: a click on a steady beat with a flash, the player taps along, and the median lateness of the taps
/// is offered as the input offset, with their spread. KEEP stores it; AGAIN starts over; CLOSE or Esc leaves
/// the stored offset as it was.
/// </summary>
public static class CalibrationScreen
{
    public const string OpenButton = "CalibrateButton";
    public const string Panel = "CalibrationPanel";
    public const string KeepButton = "CalibrationKeep";
    public const string AgainButton = "CalibrationAgain";
    public const string CloseButton = "CalibrationClose";

    private static readonly Color Cream = Color.FromHex("#FFF8E7");
    private static readonly Color Ink = Color.FromHex("#1D2340");
    private static readonly Color Card = Color.FromHex("#262D55");
    private static readonly Color Go = Color.FromHex("#35C46A");
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Shade = new(0.06f, 0.07f, 0.16f, 0.55f);

    public static CalibrationPanel Build(AudioClip click)
    {
        var canvasGo = new GameObject("CalibrationCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        // Above the settings, which open it.
        canvas.sortingOrder = 120;
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.AddComponent<RectTransform>();
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;

        var panelRt = Fill(canvasGo, Panel);
        var go = panelRt.gameObject;
        var panel = go.AddComponent<CalibrationPanel>();
        Image(panelRt, null, new Color(0.04f, 0.05f, 0.12f, 0.8f), raycast: true).coversScreen = true;
        // The catcher under the card: a press anywhere is a tap, and nothing behind it is reached.
        go.AddComponent<Button>().targetGraphic = null;

        var card = Rect(go, "Card", Center, new Vector2(0, 40), new Vector2(900, 1100));
        Image(card, Pictures.RoundedRect(228, 280, 22, "calibration-card"), Card);
        var c = card.gameObject;
        Label(c, "Title", Texts.Current.Timing, 78, Gold, Top, new Vector2(0, -50), new Vector2(800, 100));
        panel.lblStatus = Label(c, "Status", "", 44, Cream, Top, new Vector2(0, -170), new Vector2(820, 140));
        var flash = Rect(c, "Flash", Center, new Vector2(0, 60), new Vector2(300, 300));
        panel.flash = Image(flash, Pictures.Circle(256, "calibration-flash"), Gold.WithAlpha(0f));
        panel.lblCount = Label(c, "Count", "", 64, Cream, Center, new Vector2(0, 60), new Vector2(300, 120));
        // The result on two lines (the offset, then how sure it is) above the controls, clear of the flash.
        panel.lblResult = Label(c, "Result", "", 48, Cream, Bottom, new Vector2(0, 320), new Vector2(820, 140));
        panel.keep = Button(c, KeepButton, Texts.Current.Keep, UiPictures.Pill, Go, Color.white, Bottom, new Vector2(-200, 190), new Vector2(360, 100), panel.Keep, 48);
        panel.keep.mainControl = true;
        panel.again = Button(c, AgainButton, Texts.Current.Again, UiPictures.Pill, Gold, Ink, Bottom, new Vector2(200, 190), new Vector2(360, 100), panel.Begin, 48);
        Button(c, CloseButton, Texts.Current.Close, UiPictures.Pill, Cream, Ink, Bottom, new Vector2(0, 50), new Vector2(400, 100), panel.Hide, 48);
        panel.click = click;
        go.SetActive(false);

        return panel;
    }
}

/// <summary>
/// One calibration: after a short lead-in a beat every <see cref="period"/> seconds, taps heard until
/// <see cref="InputCalibration.Taps"/> have come (or the beats run out), then the proposal. Beats are timed
/// from the frame that plays them, the moment their click starts and their flash is drawn; taps from their
/// own moment where the host knows it.
/// </summary>
public class CalibrationPanel : MonoBehaviour
{
    public Text lblStatus, lblCount, lblResult;
    public Image flash;
    public Button keep, again;
    public AudioClip click;
    public float period = 0.6f;
    public float leadIn = 1.2f;
    /// <summary>Beats past the taps asked for, for the ones a player misses.</summary>
    public int spareBeats = 8;

    /// <summary>When each beat was played and each tap made, in real seconds since start-up.</summary>
    public readonly List<double> beats = new(32);
    public readonly List<double> taps = new(32);
    public InputCalibration.Proposal? proposal { get; private set; }
    public bool running { get; private set; }

    private double nextBeat, firstBeat;

    /// <summary>When the next beat is due (real seconds since start-up); it plays in the first frame at or after it.</summary>
    public double nextBeatAt => nextBeat;

    public void Show()
    {
        gameObject.SetActive(true);
        Begin();
    }

    public void Hide()
    {
        running = false;
        gameObject.SetActive(false);
    }

    public void Begin()
    {
        beats.Clear();
        taps.Clear();
        proposal = null;
        running = true;
        nextBeat = firstBeat = Time.realtimeSinceStartupAsDouble + leadIn;
        lblStatus.text = Texts.Format(Texts.Current.CalibrateHow, InputCalibration.Taps);
        lblResult.text = "";
        lblCount.text = "";
        keep.gameObject.SetActive(false);
        again.gameObject.SetActive(false);
    }

    public void Keep()
    {
        if (proposal is { } p)
        {
            InputOffset.Milliseconds = p.OffsetMs;
            // A fault report about timing starts from what was measured.
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Input offset calibrated: {p.OffsetMs} ms (spread {p.SpreadMs:0} ms, {p.Kept} of {p.Taps} taps)"));
        }
        Hide();
    }

    protected override void Update()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Hide();
            return;
        }
        if (flash != null)
        {
            var col = flash.color;
            col.a = beats.Count == 0 ? 0f : MathEx.Clamp01(1f - (float)(now - beats[^1]) / 0.25f);
            flash.color = col;
        }
        if (!running) return;
        if (now >= nextBeat && beats.Count < InputCalibration.Taps + spareBeats)
        {
            beats.Add(now);
            nextBeat += period;
            SfxController.PlaySound(click, playingAction: SfxController.SoundPlayingAction.PlayAnyway);
        }
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space))
        {
            // Made some time before this frame, never before it began; no offset, which is what is measured.
            float age = Input.pressTimesKnown ? Math.Min(Input.pressAge, Time.unscaledDeltaTime) : 0f;
            double at = now - age;
            if (at >= firstBeat - period * 0.5 && taps.Count < InputCalibration.Taps)
            {
                taps.Add(at);
                lblCount.text = taps.Count.ToString(CultureInfo.InvariantCulture);
            }
        }
        // A tap may come just before or after its beat: the beat nearest to the last one has played half a
        // period after it, and a last beat's tap may follow half a period after the beat.
        bool beatsDone = beats.Count >= InputCalibration.Taps + spareBeats && now >= beats[^1] + period * 0.5;
        bool tapsDone = taps.Count >= InputCalibration.Taps && now >= taps[^1] + period * 0.5;
        if (tapsDone || beatsDone) Finish();
    }

    private void Finish()
    {
        running = false;
        proposal = InputCalibration.Propose(InputCalibration.Lateness(beats, taps, period));
        again.gameObject.SetActive(true);
        if (proposal is not { } p)
        {
            lblStatus.text = Texts.Current.CalibrateTooFew;
            lblResult.text = Texts.Current.CalibrateTryAgain;
            return;
        }
        keep.gameObject.SetActive(true);
        var t = Texts.Current;
        lblStatus.text = p.OffsetMs == 0 ? t.CalibrateOnBeat : p.OffsetMs > 0 ? t.CalibrateLate : t.CalibrateEarly;
        lblResult.text = Texts.Format(t.CalibrateResult, p.OffsetMs.ToString("+0;-0;0", CultureInfo.InvariantCulture), p.SpreadMs.ToString("0", CultureInfo.InvariantCulture), p.Kept, p.Taps);
    }

    protected override void LateUpdate()
    {
        // Esc is this panel's while it is up (the pause menu would open under it).
        if (gameObject.activeInHierarchy) Runtime.Current.UI.EscapeCaptured = true;
    }
}
