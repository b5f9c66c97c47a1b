using System.Globalization;

namespace Dashblade.UI;

/// <summary>
/// The defeat screen. It restarts the level by itself <see cref="restartDelay"/> seconds of game time after it
/// shows; a revive hides the screen first, and the pending restart dies with it. Its ring and number count
/// down the time actually left, so the player sees how long the revive stays on offer. Its revive control
/// is bound to <see cref="GameController.Revive"/>.
/// </summary>
public class UIScreenLoose : UIScreen
{
    /// <summary>The numbers a countdown can show, made once so the frame step allocates nothing.</summary>
    private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public float restartDelay = 3f;
    /// <summary>The whole seconds left, as shown on the timer.</summary>
    public int reviveTimer = 3;
    public Text lblTimer;
    public Image imgTimer;
    public Image imgTimerShadow;

    private float elapsed;

    public override void Show()
    {
        elapsed = 0f;
        ShowLeft(restartDelay);
        imgTimerShadow.fillAmount = 1f;
        StartCoroutine(Timer.Start(restartDelay, () =>
        {
            ShowLeft(0f);
            GameController.Instance.RestartGame();
        }));
    }

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        ShowLeft(Math.Max(0f, restartDelay - elapsed));
    }

    private void ShowLeft(float left)
    {
        reviveTimer = (int)MathF.Ceiling(left);
        lblTimer.text = Label(reviveTimer);
        imgTimer.fillAmount = restartDelay > 0f ? left / restartDelay : 0f;
    }

    private static string Label(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);
}
