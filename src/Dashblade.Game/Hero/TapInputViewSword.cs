namespace Dashblade.UI;

/// <summary>
/// The sword-shaped bar. Section rectangles and the cursor are anchored at the bar's left end, so a fraction
/// of the bar becomes an anchored x of that fraction of the bar's width.
/// </summary>
public class TapInputViewSword : AbstractTapInputView
{
    public RectTransform rtBar;
    public RectTransform[] rtSections;
    public RectTransform rtTarget;
    /// <summary>Painted at each request with the bar's colours, so the high-contrast setting shows on the next bar.</summary>
    public Image imgBar, imgTarget;
    public Image[] imgSections = Array.Empty<Image>();

    public override void Init(List<(float start, float end)> sections)
    {
        var colours = BarColours.Current;
        if (imgBar != null) imgBar.color = colours.Track;
        if (imgTarget != null) imgTarget.color = colours.Cursor;
        for (int j = 0; j < imgSections.Length; j++) imgSections[j].color = colours.Section;
        float w = rtBar.sizeDelta.X;
        for (int j = 0; j < rtSections.Length; j++)
        {
            var rt = rtSections[j];
            if (j < sections.Count)
            {
                var (start, end) = sections[j];
                rt.sizeDelta = new Vector2(w * (end - start), rt.sizeDelta.Y);
                rt.anchoredPosition = new Vector2(w * start, rt.anchoredPosition.Y);
            }
            else
            {
                rt.sizeDelta = new Vector2(0f, rt.sizeDelta.Y);
            }
        }
    }

    public override void UpdateVisual(float value, InputResult result)
    {
        rtTarget.anchoredPosition = new Vector2(rtBar.sizeDelta.X * MathEx.Clamp01(value), rtTarget.anchoredPosition.Y);
    }
}
