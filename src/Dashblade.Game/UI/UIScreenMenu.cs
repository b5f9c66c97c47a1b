using System.Globalization;

namespace Dashblade.UI;

/// <summary>The menu shown while a level waits to be started; its start control is bound to <see cref="GameController.StartGame"/>.</summary>
public class UIScreenMenu : UIScreen
{
    public UIPanelProgress uiProgress;
    public UIPanelHeroes uiHeroes;
    public Text lblCoins;
    /// <summary>A pointer hint that the hero slots show when a hero has just been unlocked.</summary>
    public GameObject tutorFinger;

    public override void Show()
    {
        tutorFinger.SetActive(false);
        uiProgress.Init();
        uiHeroes.Init();
        lblCoins.text = MetaController.Instance.gold.ToString(CultureInfo.InvariantCulture);
    }
}
