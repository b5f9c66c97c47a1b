using Dashblade.UI;

namespace Dashblade.Content;

/// <summary>
/// The new hero's burst in the scene: confetti round the hero at the finish, the moment the victory screen's
/// silhouette fills and the hero is revealed. The effect is made with the scene and only moved and switched on,
/// so the reveal makes no garbage.
/// </summary>
public sealed class HeroRevealBurst : MonoBehaviour
{
    public UIScreenWin screen;
    public GameObject fx;
    private bool revealed;

    protected override void Update()
    {
        bool now = screen.gameObject.activeInHierarchy && screen.Revealing && screen.imgProgressFill.fillAmount >= 1f;
        if (now && !revealed)
        {
            var hero = GameController.Instance != null ? GameController.Instance.player : null;
            fx.SetActive(false);
            if (hero != null) fx.transform.position = hero.transform.position;
            fx.SetActive(true);
        }
        revealed = now;
    }
}
