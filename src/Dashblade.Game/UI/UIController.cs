using Dashblade.UI;

namespace Dashblade;

/// <summary>Shows exactly one of the full screens at a time.</summary>
public class UIController : Singleton<UIController>
{
    public UIDisplayCutoutFixer cutoutFixer;
    public UIScreen[] screens = Array.Empty<UIScreen>();
    public UIScreen startScreen;
    public UIScreen currentScreen;
    public UIScreenMenu screenMenu;
    public UIScreenInGame screenInGame;
    public UIScreenLoose screenLoose;
    public UIScreenWin screenWin;

    public void Init()
    {
        cutoutFixer.ApplySageArea();
        for (int i = 0; i < screens.Length; i++) screens[i].gameObject.SetActive(false);
        ChangeScreen(startScreen);
    }

    /// <summary>Hides the current screen and shows the given one; asking for the screen already shown does nothing.</summary>
    public void ChangeScreen(UIScreen screen)
    {
        if (screen == currentScreen) return;
        Debug.LogWarning("ChangeScreen " + screen.gameObject.name);
        if (currentScreen != null)
        {
            currentScreen.Hide();
            currentScreen.gameObject.SetActive(false);
        }
        currentScreen = screen;
        screen.gameObject.SetActive(true);
        screen.Show();
    }
}
