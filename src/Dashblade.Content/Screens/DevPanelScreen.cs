/*
 * Builds the developer panel's objects in code and lets the keyboard open and close it. Build
 * makes a canvas, a dimmed full-screen panel and a card, fills the card with input rows and
 * buttons wired to UIDevPanel's methods, and hides the panel before returning it. DevPanelKeys
 * sits on the canvas, reads the keys each frame and tells the UI whether Esc is taken. The panel's
 * own active flag is the state the two share.
 */
using Dashblade.UI;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// The developer panel on a canvas of its own above the screens: stage, level and gold fields and the controls
/// that apply them, lock or unlock every hero, and close. A full-screen catcher under the card keeps presses
/// from reaching the menu behind it.
/// </summary>
public static class DevPanelScreen
{
    /// <summary>
    /// Ink is the text on the light Gold and Cream pills, while the Go and Danger pills carry
    /// white. A pill given another colour may need its text colour changed with it.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#1D2340");
    private static readonly Color Cream = Color.FromHex("#FFF8E7");
    private static readonly Color Card = Color.FromHex("#262D55");
    private static readonly Color Field = Color.FromHex("#12162E");
    private static readonly Color Go = Color.FromHex("#35C46A");
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Danger = Color.FromHex("#E8433A");

    public static UIDevPanel Build(UIScreenMenu menu)
    {
        var canvasGo = new GameObject("DevCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.AddComponent<RectTransform>();
        // Anchors from corner to corner with no extra size stretch the root over the canvas, so
        // the panel filling it covers the screen too.
        root.anchorMin = Vector2.Zero; root.anchorMax = Vector2.One; root.sizeDelta = Vector2.Zero;

        var panelRt = Fill(canvasGo, ContentNames.DevPanel);
        var go = panelRt.gameObject;
        var panel = go.AddComponent<UIDevPanel>();
        var dim = Image(panelRt, null, new Color(0.04f, 0.05f, 0.12f, 0.72f), raycast: true);
        dim.coversScreen = true;
        // With no target graphic the button has nothing to tint, so a press on the backdrop
        // doesn't change the dimming.
        go.AddComponent<Button>().targetGraphic = null;

        // The card is 900 by 1180, a ratio of 0.763, and its sprite below is 228 by 300, or 0.76.
        // Change one and the other has to follow.
        var card = Rect(go, "Card", Center, new Vector2(0, 40), new Vector2(900, 1180));
        // Drawn near the card's own proportions, so its corners stay round when stretched.
        Image(card, Pictures.RoundedRect(228, 300, 22, "dev-card"), Card);
        var c = card.gameObject;
        Label(c, "Title", "DEVELOPER", 78, Gold, Top, new Vector2(0, -50), new Vector2(800, 100));
        Label(c, "Hint", "type a number, then apply", 36, Cream.WithAlpha(0.7f), Top, new Vector2(0, -140), new Vector2(800, 50));

        // Rows are placed by hand as offsets down from the card's top, so a new row means moving
        // those under it. Only CLOSE hangs from the bottom edge.
        panel.edStage = InputRow(c, ContentNames.DevStageField, "STAGE", -250);
        panel.edLevel = InputRow(c, ContentNames.DevLevelField, "LEVEL", -380);
        Button(c, ContentNames.DevSetLevelButton, "SET LEVEL", UiPictures.Pill, Go, Color.white, Top, new Vector2(0, -500), new Vector2(560, 100), panel.SetLevel, 48);
        panel.edGold = InputRow(c, ContentNames.DevGoldField, "GOLD", -640);
        Button(c, ContentNames.DevSetGoldButton, "SET GOLD", UiPictures.Pill, Go, Color.white, Top, new Vector2(0, -760), new Vector2(560, 100), panel.SetGold, 48);
        Button(c, ContentNames.DevUnlockAllButton, "UNLOCK ALL", UiPictures.Pill, Gold, Ink, Top, new Vector2(-200, -900), new Vector2(360, 100), panel.UnlockAll, 44);
        Button(c, ContentNames.DevLockAllButton, "LOCK ALL", UiPictures.Pill, Danger, Color.white, Top, new Vector2(200, -900), new Vector2(360, 100), panel.LockAll, 44);
        Button(c, ContentNames.DevCloseButton, "CLOSE", UiPictures.Pill, Cream, Ink, Bottom, new Vector2(0, 50), new Vector2(400, 100), panel.Hide, 48);
        go.SetActive(false);

        // On the canvas and not on the panel: an inactive object gets no Update, so keys placed
        // there could never open it.
        var keys = canvasGo.AddComponent<DevPanelKeys>();
        keys.panel = panel;
        keys.menu = menu;
        return panel;
    }

    private static InputField InputRow(GameObject card, string name, string caption, float y)
    {
        Label(card, name + "Caption", caption, 48, Cream, Top, new Vector2(-240, y), new Vector2(260, 100), TextAnchor.MiddleLeft);
        var box = Rect(card, name, Top, new Vector2(130, y), new Vector2(420, 100));
        Image(box, UiPictures.Pill, Field, raycast: true);
        var field = box.gameObject.AddComponent<InputField>();
        // Nine digits reach 999,999,999 at most, which still fits an int; a tenth could overflow
        // it.
        field.characterLimit = 9;
        field.textComponent = Label(box.gameObject, "Text", "", 54, Cream, Center, Vector2.Zero, new Vector2(380, 90));
        field.placeholder = Label(box.gameObject, "Placeholder", "number", 44, Cream.WithAlpha(0.35f), Center, Vector2.Zero, new Vector2(380, 90));
        return field;
    }
}

/// <summary>F1 opens the developer panel over the menu; Esc or F1 closes it. While it is up, Esc belongs to it.</summary>
public sealed class DevPanelKeys : MonoBehaviour
{
    public UIDevPanel panel;
    public UIScreenMenu menu;

    protected override void Update()
    {
        // Read once, before either branch, so the F1 press that opens the panel can't also close
        // it in the same frame.
        bool open = panel.gameObject.activeSelf;
        if (!open && Input.GetKeyDown(KeyCode.F1) && menu.gameObject.activeInHierarchy) panel.Show();
        else if (open && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.F1))) panel.Hide();
        // Reads the flag again instead of using the value above, so an opening or closing just
        // made counts at once. Running every frame, it also picks up a close by the button.
        Runtime.Current.UI.EscapeCaptured = panel.gameObject.activeSelf;
    }
}
