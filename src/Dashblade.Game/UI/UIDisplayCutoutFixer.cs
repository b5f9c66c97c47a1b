using System.Globalization;

/// <summary>
/// Fits the screens into the display's safe area once, at start-up: each screen rectangle gets the safe
/// area's height and centre, a second set of elements is scaled up by the inverse height ratio, and the
/// ratios are published for other panels. The left and right insets are not applied.
/// </summary>
public class UIDisplayCutoutFixer : MonoBehaviour
{
    private sealed class Values
    {
        public bool isCalculated;
        public Vector2 scale = Vector2.One;
        public Vector3 calculatedScale;
        public Vector2 calculatedAnchoredPosition;
        public Vector2 calculatedSizeDelta;
    }

    public Canvas canvas;
    public RectTransform[] uiScreens = Array.Empty<RectTransform>();
    public RectTransform[] restoreScreens = Array.Empty<RectTransform>();

    private static Values State => Runtime.Current.ClassState<Values>();

    public static bool IsCalcualted => State.isCalculated;
    /// <summary>x: canvas width over the reference width; y: safe-area height over the display height.</summary>
    public static Vector2 scale => State.scale;
    public static Vector3 calculatedScale => State.calculatedScale;
    public static Vector2 calculatedAnchoredPosition => State.calculatedAnchoredPosition;
    public static Vector2 calculatedSizeDelta => State.calculatedSizeDelta;

    public static Rect GetSafeArea() => Screen.safeArea;

    public void ApplySageArea()
    {
        var s = State;
        var sa = Screen.safeArea;
        float h = Screen.height;
        var canvasSize = canvas.GetComponent<RectTransform>().sizeDelta;
        float refW = canvas.GetComponent<CanvasScaler>().referenceResolution.X;
        s.isCalculated = true;
        float r = sa.height / h;
        s.scale = new Vector2(canvasSize.X / refW, r);
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"SAFE AREA = (x:{sa.x:0.00}, y:{sa.y:0.00}, width:{sa.width:0.00}, height:{sa.height:0.00}) SCALE = {r}"));
        s.calculatedScale = new Vector3(r, r, r);
        float k = h / canvasSize.Y;
        s.calculatedAnchoredPosition = new Vector2(0f, (sa.y + sa.height / 2f - h / 2f) / k);
        s.calculatedSizeDelta = new Vector2(0f, sa.height / k);
        for (int i = 0; i < uiScreens.Length; i++)
        {
            uiScreens[i].anchoredPosition = s.calculatedAnchoredPosition;
            uiScreens[i].sizeDelta = s.calculatedSizeDelta;
        }
        var restore = new Vector3(1f / r, 1f / r, 1f / r);
        for (int i = 0; i < restoreScreens.Length; i++) restoreScreens[i].transform.localScale = restore;
    }
}
