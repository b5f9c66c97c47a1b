using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// The pause menu over everything: Resume, Restart level and Quit, by pointer or keyboard. While it is open
/// the game stands still (the host steps only the screen interface), sound is paused, and the screens below
/// are hidden and take no presses. Quit saves the stored settings and asks the host to end with status 0.
/// </summary>
public sealed class PauseMenu : MonoBehaviour
{
    public const string ResumeButton = "ResumeButton";
    public const string RestartButton = "RestartButton";
    public const string QuitButton = "QuitButton";

    /// <summary>The menu's canvas object: active exactly while the game is paused.</summary>
    public GameObject overlay;
    /// <summary>The group on the game's own canvas, made unpressable while the menu is up.</summary>
    public CanvasGroup gameScreens;

    private bool audioWasPaused;

    public bool IsOpen => overlay != null && overlay.activeSelf;
    public bool QuitRequested { get; private set; }

    public void Open()
    {
        if (IsOpen) return;
        var audio = Runtime.Current.Audio;
        audioWasPaused = audio.Paused;
        audio.Paused = true;
        overlay.SetActive(true);
        gameScreens.interactable = false;
        // The screens below step aside: a title or a count left showing round the menu would compete with it.
        gameScreens.alpha = 0f;
    }

    public void Close()
    {
        if (!IsOpen) return;
        overlay.SetActive(false);
        gameScreens.interactable = true;
        gameScreens.alpha = 1f;
        Runtime.Current.Audio.Paused = audioWasPaused;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void RestartLevel()
    {
        Close();
        GameController.Instance.RestartGame();
    }

    public void Quit()
    {
        PlayerPrefs.Save();
        QuitRequested = true;
    }

    /// <summary>Lays the menu out on a canvas of its own, above the game's screens, closed.</summary>
    public static PauseMenu Build(Canvas gameCanvas, SettingsPanel settings = null)
    {
        // The menu's own object stays active, so the host can find it while the overlay is closed.
        var holder = new GameObject("Pause");
        var go = GameObject.CreateChild(holder, "PauseCanvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        go.AddComponent<CanvasScaler>();
        var root = go.AddComponent<RectTransform>();
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;

        var ink = Color.FromHex("#1D2340");
        var cream = Color.FromHex("#FFF8E7");
        var dim = Image(Fill(go, "Dim"), null, new Color(0.04f, 0.05f, 0.12f, 0.72f));
        dim.coversScreen = true;
        var panelSprite = Pictures.RoundedRect(256, 128, 48, "pause-panel");
        var t = Texts.Current;
        var panel = Rect(go, "Panel", Center, Vector2.Zero, new Vector2(760, 1240));
        Image(panel, Pictures.RoundedRect(152, 196, 22, "pause-backdrop"), new Color(0.11f, 0.13f, 0.25f, 0.96f));
        Label(panel.gameObject, "Title", t.Paused, 120, cream, Top, new Vector2(0, -70), new Vector2(680, 160));
        var menu = holder.AddComponent<PauseMenu>();
        // The middle of the window stays between the controls: a stray tap there presses nothing.
        var resume = Button(panel.gameObject, ResumeButton, t.Resume, panelSprite, Color.FromHex("#35C46A"), Color.white, Center, new Vector2(0, 300), new Vector2(560, 160), menu.Close, 80);
        resume.mainControl = true;
        if (settings != null)
            Button(panel.gameObject, SettingsScreen.PauseButton, t.Settings, panelSprite, Color.FromHex("#5B8DEF"), Color.white, Center, new Vector2(0, 100), new Vector2(560, 160), () => settings.Show(true), 72);
        Button(panel.gameObject, RestartButton, t.RestartLevel, panelSprite, Color.FromHex("#FFC93C"), ink, Center, new Vector2(0, -100), new Vector2(560, 160), menu.RestartLevel, 64);
        Button(panel.gameObject, QuitButton, t.Quit, panelSprite, Color.FromHex("#E8433A"), Color.white, Center, new Vector2(0, -300), new Vector2(560, 160), menu.Quit, 80);

        menu.overlay = go;
        menu.gameScreens = gameCanvas.gameObject.GetComponent<CanvasGroup>() ?? gameCanvas.gameObject.AddComponent<CanvasGroup>();
        go.SetActive(false);
        return menu;
    }
}
