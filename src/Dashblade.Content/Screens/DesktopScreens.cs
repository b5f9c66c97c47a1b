namespace Dashblade.Content;

/// <summary>
/// What the screens need on a desktop, added to whatever the screens hold: the main controls that Space and
/// Enter press, the pause menu and the keyboard's focus ring, dimming that covers the whole window, outlines
/// on text that lies on the scene, and the run's top bar with its pause control, tap feedback, chest count and first-launch hint.
/// </summary>
public static class DesktopScreens
{
    /// <summary>The controls that Space and Enter press on their screens.</summary>
    public static readonly string[] MainControls = { ContentNames.StartButton, ContentNames.NextButton, ContentNames.ReviveButton };

    public static void Install(Runtime runtime, ScreenRefs screens, SettingsPanel settings = null)
    {
        var canvas = screens.canvas.gameObject;
        foreach (var b in canvas.GetComponentsInChildren<Button>(includeInactive: true))
            if (Array.IndexOf(MainControls, b.gameObject.name) >= 0) b.mainControl = true;
        foreach (var img in canvas.GetComponentsInChildren<Image>(includeInactive: true))
            if (img.gameObject.name == "Dim") img.coversScreen = true;
        foreach (var text in canvas.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (!LiesOnScene(text)) continue;
            text.outlineWidth = Math.Max(text.outlineWidth, MathF.Max(3f, text.fontSize * 0.06f));
            // Dark words get a light edge, light words a dark one.
            var c = text.color;
            if (0.3f * c.r + 0.59f * c.g + 0.11f * c.b < 0.5f) text.outlineColor = new Color(1f, 0.97f, 0.9f, 0.85f);
        }

        var pill = Pictures.RoundedRect(520, 56, 28, "topbar-pill");
        var coin = Pictures.Coin(96, "topbar-coin");
        var inGame = screens.inGame.gameObject;
        var pause = PauseMenu.Build(screens.canvas, settings);
        TopBar.Build(inGame, pill, coin, pause);
        TapFeedbackPopup.Build(inGame, screens.tapInput);
        ChestStrikes.Build(screens.inGame.uiTapHint);
        ChestPointer.Build(screens.inGame.uiTapHint, screens.canvas.gameObject.GetComponent<CanvasScaler>());
        FirstTapHint.Build(inGame, screens.tapInput).Init();

        FocusRing.Install(runtime);
    }

    /// <summary>A label with no picture of its own or under it reads straight on the 3D scene.</summary>
    private static bool LiesOnScene(Text text)
    {
        for (var t = text.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
            var img = t.gameObject.GetComponent<Image>();
            if (img != null && !img.coversScreen && img.color.a > 0.3f) return false;
        }
        return true;
    }
}
