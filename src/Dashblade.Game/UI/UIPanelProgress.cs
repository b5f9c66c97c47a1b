using System.Globalization;

namespace Dashblade;

/// <summary>
/// The level progress line of the menu: the previous, current and next level numbers over all stages, and
/// under the previous and current levels the best grade each has earned (a level not yet won shows none), and
/// under it all a badge once the final stage has been won (the place then stays on the final stage).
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
    public Image[] starsPrev = Array.Empty<Image>();
    public Image[] starsLevel = Array.Empty<Image>();
    public Color starOn = Color.white;
    public Color starOff = Color.white;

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
        int stage = gc.stage, level = gc.level;
        ShowStars(starsLevel, LevelGrades.Best(stage, level));
        if (level > 0) level--;
        else if (stage > 0) { stage--; level = gc.levelGenerator.stages[stage].levels.Length - 1; }
        ShowStars(starsPrev, g > 0 ? LevelGrades.Best(stage, level) : 0);
        lblLevelNext.text = (g + 2).ToString(CultureInfo.InvariantCulture);
        panelLevelNext.gameObject.SetActive(true);
        float endX = panelLevelNext.anchoredPosition.X;
        rtLine.anchoredPosition = new Vector2(startX, y);
        rtLine.sizeDelta = new Vector2(endX - startX + LinePastNext, height);
    }

    private void ShowStars(Image[] stars, int earned)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].gameObject.SetActive(earned > 0);
            stars[i].color = i < earned ? starOn : starOff;
        }
    }
}
