/*
 * Builds the settings canvas with its rows and runs it while it is open. SettingsScreen.Build lays
 * out the card, fills a SettingsPanel and adds the opener to the menu. A press calls Move or Flip
 * on its SettingsRow, which writes to GameSettings or, in the row without a setting, to
 * InputOffset, and then refreshes itself. While open, the panel also refreshes its rows each
 * frame, so changes made elsewhere show up. Each row remembers the value it last displayed and
 * leaves its text alone until that value differs.
 */
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// The settings, on a canvas of their own above the pause menu: a row for each setting, with − and + for
/// amounts and one switch for what is on or off, all reachable by the focus ring. Opened by the SETTINGS
/// control in the menu's bottom right corner and by the pause menu; Esc or CLOSE closes it. Every change is
/// stored at once.
/// </summary>
public static class SettingsScreen
{
    public const string OpenButton = "SettingsButton";
    public const string PauseButton = "PauseSettingsButton";
    public const string Panel = "SettingsPanel";
    public const string CloseButton = "SettingsClose";
    public const string ResetButton = "SettingsReset";
    public const string ResetYesButton = "SettingsResetYes";
    public const string ResetNoButton = "SettingsResetNo";

    /// <summary>The rows' control names: <c>Settings.&lt;row&gt;.Down</c>, <c>.Up</c> or <c>.Switch</c>.</summary>
    public static string Down(string row) => "Settings." + row + ".Down";
    /// <summary>
    /// Up("MusicVolume") gives "Settings.MusicVolume.Up". The row part is the fixed name given to
    /// Amount or Toggle, not the translated caption, so it is the same in every language.
    /// </summary>
    public static string Up(string row) => "Settings." + row + ".Up";
    public static string Switch(string row) => "Settings." + row + ".Switch";

    private static readonly Color Cream = Color.FromHex("#FFF8E7");
    private static readonly Color Ink = Color.FromHex("#1D2340");
    private static readonly Color Card = Color.FromHex("#262D55");
    private static readonly Color Go = Color.FromHex("#35C46A");
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Danger = Color.FromHex("#E8433A");
    private static readonly Color Shade = new(0.06f, 0.07f, 0.16f, 0.55f);
    private static readonly Color Knob = Color.FromHex("#3A4275");

    /// <summary>
    /// Rows are 96 tall, so a step of 112 leaves 16 between them.
    /// </summary>
    private const float RowStep = 112f;
    /// <summary>
    /// Offset of row 0 from the card's top; row i stands at -200 - 112 × i, so row 2 is at -424.
    /// </summary>
    private const float FirstRow = -200f;

    /// <summary>
    /// The menu is needed only as the parent of the opener. The calibration may be null: the panel
    /// checks for it before use.
    /// </summary>
    public static SettingsPanel Build(GameObject menu, CalibrationPanel calibration)
    {
        var t = Texts.Current;
        var canvasGo = new GameObject("SettingsCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 110;
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.AddComponent<RectTransform>();
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;

        var panelRt = Fill(canvasGo, Panel);
        var go = panelRt.gameObject;
        // On the canvas, which stays active, so the host finds it while the panel is closed.
        var panel = canvasGo.AddComponent<SettingsPanel>();
        panel.view = go;
        // Covers the window: nothing behind it takes a press or the ring.
        Image(panelRt, null, new Color(0.04f, 0.05f, 0.12f, 0.85f), raycast: true).coversScreen = true;
        // Has no graphic to tint and no action, so a press beside the card ends here and does not
        // close the panel.
        go.AddComponent<Button>().targetGraphic = null;
        var card = Rect(go, "Card", Center, Vector2.Zero, new Vector2(1000, 1800));
        // Drawn small in the card's own proportions: 1000 / 228 and 1800 / 410 are both about
        // 4.39, so the picture is stretched evenly.
        Image(card, Pictures.RoundedRect(228, 410, 22, "settings-card"), Card, raycast: true);
        var c = card.gameObject;
        Label(c, "Title", t.Settings, 84, Gold, Top, new Vector2(0, -50), new Vector2(900, 110));

        // Each line takes the next index, so the order of these statements is the order on the
        // card. The calibration and reset lines count too, although they are not in panel.rows, or
        // the next row would land on them.
        int row = 0;
        panel.rows.Add(Amount(c, row++, "MusicVolume", t.MusicVolume, GameSettings.MusicVolume, 10));
        panel.rows.Add(Amount(c, row++, "EffectsVolume", t.EffectsVolume, GameSettings.EffectsVolume, 10));
        panel.rows.Add(Toggle(c, row++, "FullScreen", t.FullScreen, GameSettings.FullScreen));
        panel.rows.Add(Amount(c, row++, "FrameCap", t.FrameCap, GameSettings.FrameCap, 1));
        panel.rows.Add(Toggle(c, row++, "VSync", t.VSync, GameSettings.VSync));
        // The null setting is deliberate: SettingsRow then reads and writes InputOffset, here 5
        // milliseconds a press.
        panel.rows.Add(Amount(c, row++, "InputOffset", t.InputOffset, null, 5));
        // Index 6, so y = -200 - 112 × 6 = -872. The button and the note share this place, and
        // Show leaves one of them visible.
        float y = FirstRow - RowStep * row++;
        panel.calibrate = Button(c, CalibrationScreen.OpenButton, t.Calibrate, UiPictures.Pill, Gold, Ink, Top, new Vector2(0, y), new Vector2(560, 92), () => panel.Calibrate(), 44);
        panel.calibrateNote = Label(c, "CalibrateNote", t.CalibrateFromMenu, 36, Cream.WithAlpha(0.7f), Top, new Vector2(0, y), new Vector2(900, 92));
        panel.rows.Add(Toggle(c, row++, "SlowSweep", t.SlowSweep, GameSettings.SlowSweep));
        panel.rows.Add(Toggle(c, row++, "WideSections", t.WideSections, GameSettings.WideSections));
        panel.rows.Add(Toggle(c, row++, "HighContrast", t.HighContrast, GameSettings.HighContrast));
        panel.rows.Add(Toggle(c, row++, "ReducedMotion", t.ReducedMotion, GameSettings.ReducedMotion));

        // Index 11, so y = -1432. The reset button and its question share the line, and AskReset
        // swaps them.
        y = FirstRow - RowStep * row++;
        // Only brings up the question; progress is touched from ConfirmReset alone.
        panel.reset = Button(c, ResetButton, t.ResetProgress, UiPictures.Pill, Danger, Color.white, Top, new Vector2(0, y), new Vector2(560, 92), () => panel.AskReset(true), 44).gameObject;
        var ask = Rect(c, "ResetAsk", Top, new Vector2(0, y), new Vector2(960, 92));
        Label(ask.gameObject, "Question", t.ResetAsk, 40, Cream, Left, new Vector2(40, 0), new Vector2(460, 92), TextAnchor.MiddleLeft);
        Button(ask.gameObject, ResetYesButton, t.ResetYes, UiPictures.Pill, Danger, Color.white, Right, new Vector2(-230, 0), new Vector2(250, 88), () => panel.ConfirmReset(), 38);
        Button(ask.gameObject, ResetNoButton, t.ResetNo, UiPictures.Pill, Cream, Ink, Right, new Vector2(-30, 0), new Vector2(170, 88), () => panel.AskReset(false), 38);
        panel.resetAsk = ask.gameObject;

        Button(c, CloseButton, t.Close, UiPictures.Pill, Cream, Ink, Bottom, new Vector2(0, 50), new Vector2(420, 100), () => panel.Hide(), 48);
        panel.calibration = calibration;
        // Closed at first, with the value labels still empty and both reset and question active;
        // Show puts all that right before the panel is seen.
        go.SetActive(false);

        // Passes false because the menu is not the pause menu, so calibration is offered. The
        // pivot is moved to the anchor's corner, so the offset runs from corner to corner and the
        // control ends 24 short of both edges whatever its size.
        Button(menu, OpenButton, t.Settings, UiPictures.Pill, Shade, Cream.WithAlpha(0.8f), new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(230, 64), () => panel.Show(false), 32)
            .GetComponent<RectTransform>().pivot = new Vector2(1f, 0f);
        return panel;
    }

    /// <summary>
    /// The part that amounts and switches have in common. The index gives both the place on the
    /// card and the object's name.
    /// </summary>
    private static SettingsRow Row(GameObject card, int index, string caption, out float y)
    {
        y = FirstRow - RowStep * index;
        var rt = Rect(card, "Row" + index, Top, new Vector2(0, y), new Vector2(960, 96));
        var row = rt.gameObject.AddComponent<SettingsRow>();
        Label(rt.gameObject, "Caption", caption, 42, Cream, Left, new Vector2(30, 0), new Vector2(480, 96), TextAnchor.MiddleLeft);
        return row;
    }

    /// <summary>
    /// The setting may be null, which makes the row the input offset. The buttons pass a direction
    /// of -1 or 1, and the row applies the step.
    /// </summary>
    private static SettingsRow Amount(GameObject card, int index, string name, string caption, GameSettings.Setting setting, int step)
    {
        var row = Row(card, index, caption, out _);
        row.setting = setting;
        row.step = step;
        var g = row.gameObject;
        Button(g, Down(name), "-", UiPictures.Pill, Knob, Cream, Right, new Vector2(-330, 0), new Vector2(110, 88), () => row.Move(-1), 56);
        row.value = Label(g, "Value", "", 42, Gold, Right, new Vector2(-150, 0), new Vector2(190, 96));
        Button(g, Up(name), "+", UiPictures.Pill, Knob, Cream, Right, new Vector2(-30, 0), new Vector2(110, 88), () => row.Move(1), 56);
        return row;
    }

    /// <summary>
    /// Needs a real setting, since Flip uses it without a check.
    /// </summary>
    private static SettingsRow Toggle(GameObject card, int index, string name, string caption, GameSettings.Setting setting)
    {
        var row = Row(card, index, caption, out _);
        row.setting = setting;
        row.isSwitch = true;
        var b = Button(row.gameObject, Switch(name), "", UiPictures.Pill, Knob, Cream, Right, new Vector2(-30, 0), new Vector2(250, 88), () => row.Flip(), 42);
        // The button's own empty caption serves as the value label, so ON or OFF is written on the
        // switch itself.
        row.value = b.GetComponentInChildren<Text>(includeInactive: true);
        row.background = (Image)b.targetGraphic;
        row.onColor = Go;
        row.offColor = Knob;
        return row;
    }
}

/// <summary>The settings panel: shows what is stored, and rewrites a row's words only when its value changes.</summary>
public class SettingsPanel : MonoBehaviour
{
    public readonly List<SettingsRow> rows = new();
    public Button calibrate;
    public Text calibrateNote;
    public GameObject reset, resetAsk;
    public CalibrationPanel calibration;
    public GameObject view;

    /// <summary>
    /// Read from the view and not from this object, which stays active with the canvas.
    /// </summary>
    public bool IsOpen => view.activeSelf;
    public bool CalibrationOpen => calibration != null && calibration.gameObject.activeSelf;
    /// <summary>Opened over the pause menu, where the game stands still: the calibration needs it running.</summary>
    public bool OverPause { get; private set; }

    /// <summary>
    /// Withdraws a reset question left open the last time and refreshes the rows, which are not
    /// kept up to date while the panel is closed.
    /// </summary>
    public void Show(bool overPause)
    {
        OverPause = overPause;
        view.SetActive(true);
        calibrate.gameObject.SetActive(!overPause);
        calibrateNote.gameObject.SetActive(overPause);
        AskReset(false);
        Refresh();
    }

    /// <summary>
    /// Saves the preferences on closing, so that the changes made here are on disk even if the game
    /// does not end normally.
    /// </summary>
    public void Hide()
    {
        view.SetActive(false);
        PlayerPrefs.Save();
    }

    public void Calibrate()
    {
        if (calibration != null) calibration.Show();
    }

    /// <summary>
    /// Shows exactly one of the two: the reset button, or the question that takes its place.
    /// </summary>
    public void AskReset(bool ask)
    {
        reset.SetActive(!ask);
        resetAsk.SetActive(ask);
    }

    /// <summary>
    /// The reset runs last, once the settings are closed and saved and the pause menu is shut. No
    /// pause menu is found when none is up, and then that step is skipped.
    /// </summary>
    public void ConfirmReset()
    {
        AskReset(false);
        Hide();
        var pause = FindObjectOfType<PauseMenu>();
        if (pause != null) pause.Close();
        ProgressReset.Run();
    }

    public void Refresh()
    {
        for (int i = 0; i < rows.Count; i++) rows[i].Refresh();
    }

    // A key (F11) or the calibration can change a setting while the panel is up.
    protected override void Update()
    {
        // The component sits on the canvas and goes on updating while the panel is closed, hence
        // the check.
        if (IsOpen) Refresh();
    }

    protected override void LateUpdate()
    {
        // Set again every frame while open, after that frame's Update calls, so a panel opened
        // during this frame already claims Esc.
        if (IsOpen) Runtime.Current.UI.EscapeCaptured = true;
    }
}

/// <summary>One row: an amount moved by − and +, or a switch; a row without a setting is the input offset.</summary>
public class SettingsRow : MonoBehaviour
{
    public GameSettings.Setting setting;
    public bool isSwitch;
    public int step = 1;
    public Text value;
    public Image background;
    public Color onColor, offColor;

    /// <summary>
    /// A value no setting is expected to hold, so the first Refresh writes the text.
    /// </summary>
    private int shown = int.MinValue;

    private int Current => setting != null ? setting.Value : InputOffset.Milliseconds;

    /// <summary>
    /// With a step of 5 and a direction of -1, an offset of 0 becomes -5. Rows with a setting leave
    /// the next value to GameSettings.Step.
    /// </summary>
    public void Move(int direction)
    {
        if (setting != null) setting.Value = GameSettings.Step(setting, direction, step);
        else InputOffset.Milliseconds += direction * step;
        Refresh();
    }

    public void Flip()
    {
        setting.On = !setting.On;
        Refresh();
    }

    public void Refresh()
    {
        int v = Current;
        // Keeps the refresh in every frame cheap: an unchanged value builds no string and touches
        // no label.
        if (v == shown) return;
        shown = v;
        var t = Texts.Current;
        // The order of the cases counts: switches first, then the row without a setting, then the
        // frame cap, known by being that very object; what is left is a percentage. The offset
        // carries its sign, so 15 reads "+15", -5 reads "-5" and 0 has none.
        if (isSwitch)
        {
            value.text = v != 0 ? t.On : t.Off;
            if (background != null) background.color = v != 0 ? onColor : offColor;
        }
        else if (setting == null) value.text = Texts.Format(t.Milliseconds, v.ToString("+0;-0;0", System.Globalization.CultureInfo.InvariantCulture));
        else if (ReferenceEquals(setting, GameSettings.FrameCap)) value.text = Texts.Format(t.FramesPerSecond, v);
        else value.text = Texts.Format(t.Percent, v);
    }
}
