using System.Globalization;
using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// While the chest waits to be broken: how many strikes it still takes, and a shake of the chest (and of the
/// count) at each strike that lands.
/// </summary>
public sealed class ChestStrikes : MonoBehaviour
{
    public const float ShakeTime = 0.25f;
    public const float ShakeSize = 0.12f;

    public Text lblLeft;
    private Chest chest;
    private int shownLeft = -1, seenHits;
    private float shake = ShakeTime;
    private Vector3 chestRest;
    private RectTransform lblRect;

    // Made once for the table the screens read: the count changes with every strike in play, and a new text
    // each time would be garbage.
    private sealed record Counts(Texts Table, string[] Words);
    private static Counts counts;

    private static string StrikesLeft(int left)
    {
        var t = Texts.Current;
        var c = counts;
        if (c == null || !ReferenceEquals(c.Table, t)) counts = c = Make(t);
        return left < c.Words.Length ? c.Words[left] : Texts.Format(t.StrikesLeft, left);
    }

    // Apart from the lookup: a lambda over the table there would cost an allocation at every call.
    private static Counts Make(Texts t) => new(t, Enumerable.Range(0, 100).Select(n => n == 1 ? t.OneStrikeLeft : Texts.Format(t.StrikesLeft, n)).ToArray());

    public BlockFinish Finish => GameController.Instance.currentBlock as BlockFinish;

    protected override void LateUpdate()
    {
        var finish = Finish;
        if (finish == null || finish.chest == null) return;
        if (!ReferenceEquals(finish.chest, chest))
        {
            chest = finish.chest;
            chestRest = chest.transform.localPosition;
            seenHits = chest.hits;
        }
        int left = Math.Max(0, finish.attacksCount - chest.hits);
        if (left != shownLeft)
        {
            shownLeft = left;
            lblLeft.text = StrikesLeft(left);
        }
        if (chest.hits != seenHits)
        {
            seenHits = chest.hits;
            shake = 0f;
        }
        // Reduced motion: the count still changes, nothing shakes.
        if (shake >= ShakeTime || GameSettings.ReducedMotion.On) return;
        shake += Time.unscaledDeltaTime;
        float k = shake >= ShakeTime ? 0f : (1f - shake / ShakeTime) * ShakeSize;
        float wobble = MathF.Sin(shake * 70f);
        chest.transform.localPosition = chestRest + new Vector3(wobble * k, 0f, 0f);
        var rt = lblRect ??= lblLeft.GetComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(wobble * k * 120f, rt.anchoredPosition.Y);
    }

    /// <summary>A count over the finish's tap hint, whose chevron points down at the chest.</summary>
    public static ChestStrikes Build(GameObject tapHint)
    {
        var strikes = tapHint.AddComponent<ChestStrikes>();
        strikes.lblLeft = Label(tapHint, "StrikesLeft", "", 58, Color.FromHex("#FFF8E7"), Top, new Vector2(0, 80), new Vector2(600, 80));
        strikes.lblLeft.outlineWidth = 5f;
        // The counts' texts are made with the screens, not at the first chest in play.
        _ = StrikesLeft(0);
        return strikes;
    }
}
