using System.Globalization;

namespace Dashblade.UI;

/// <summary>
/// The defeat screen. It restarts the level by itself 3 seconds of game time after it shows; a revive hides
/// the screen first, and the pending restart dies with it. Its revive control is bound to <see cref="GameController.Revive"/>.
/// </summary>
public class UIScreenLoose : UIScreen
{
    private const float RestartDelay = 3f;

    public int reviveTimer = 5;
    public Text lblTimer;
    public Image imgTimer;
    public Image imgTimerShadow;

    public override void Show()
    {
        lblTimer.text = reviveTimer.ToString(CultureInfo.InvariantCulture);
        imgTimer.fillAmount = 1f;
        imgTimerShadow.fillAmount = 1f;
        StartCoroutine(Timer.Start(RestartDelay, () => GameController.Instance.RestartGame()));
    }
}
