using System.Globalization;

namespace Dashblade;

/// <summary>
/// The level progress line of the menu: the previous, current and next level numbers over all stages, and
/// under it a badge once the final stage has been won (the place then stays on the final stage).
/// </summary>
public class UIPanelProgress : MonoBehaviour
{
    /// <summary>How far the line runs past the next level's marker, in canvas units.</summary>
    private const float LinePastNext = 110f;

    public Text lblLevel;
    public Text lblLevelNext;
    public RectTransform panelLevelPrev;
    public RectTransform panelLevel;
    public RectTransform panelLevelNext;
    public RectTransform rtLine;
    /// <summary>Shown once the final stage has been won; optional.</summary>
    public GameObject completeBadge;

    public void Init()
    {
        var gc = GameController.Instance;
        if (completeBadge != null) completeBadge.SetActive(gc.allLevelsDone);
        int g = gc.GetGlobalLevelIndex();
        lblLevel.text = (g + 1).ToString(CultureInfo.InvariantCulture);
        float y = rtLine.anchoredPosition.Y;
        float height = rtLine.sizeDelta.Y;
        float startX;
        if (g == 0)
        {
            panelLevelPrev.gameObject.SetActive(false);
            startX = panelLevel.anchoredPosition.X;
        }
        else
        {
            panelLevelPrev.gameObject.SetActive(true);
            startX = panelLevelPrev.anchoredPosition.X;
        }
        lblLevelNext.text = (g + 2).ToString(CultureInfo.InvariantCulture);
        panelLevelNext.gameObject.SetActive(true);
        float endX = panelLevelNext.anchoredPosition.X;
        rtLine.anchoredPosition = new Vector2(startX, y);
        rtLine.sizeDelta = new Vector2(endX - startX + LinePastNext, height);
    }
}
