namespace Dashblade.Platform;

/// <summary>A picture made in code: RGBA pixels, 8 bits a channel, rows from the top.</summary>
public sealed class Sprite
{
    public string name;
    public int width, height;
    public byte[] rgba;
    /// <summary>Bumped when the pixels change, so a renderer knows to upload them again.</summary>
    public int version;
    /// <summary>
    /// For a sliced image, the width in pixels of the picture's edges on every side: they are drawn at the
    /// share of the rectangle's shorter side that they take of the picture's, so corners stay round and
    /// strokes even however the rectangle is stretched.
    /// </summary>
    public int border;

    public Sprite(string name, int width, int height, byte[] rgba = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.rgba = rgba ?? new byte[width * height * 4];
    }
}

/// <summary>
/// Scales a root canvas to the screen: one canvas unit is one pixel at the reference resolution, and the
/// scale follows the width, the height, or a blend of the two (measured in powers of two, so that a screen
/// twice as wide and half as high keeps a scale of 1 at a match of 0.5).
/// </summary>
public sealed class CanvasScaler : Component
{
    private Vector2 referenceResolution_ = new(1080, 1920);
    private float matchWidthOrHeight_ = 0.5f;

    public Vector2 referenceResolution { get => referenceResolution_; set { if (referenceResolution_ == value) return; referenceResolution_ = value; LayoutInputChanged(); } }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight { get => matchWidthOrHeight_; set { if (matchWidthOrHeight_ == value) return; matchWidthOrHeight_ = value; LayoutInputChanged(); } }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, MathEx.LerpUnclamped(logW, logH, MathEx.Clamp01(matchWidthOrHeight)));
    }
}

/// <summary>A root of the screen interface. Root canvases draw in order of <see cref="sortingOrder"/>, then creation.</summary>
public sealed class Canvas : Component
{
    private int sortingOrder_;

    public int sortingOrder { get => sortingOrder_; set { if (sortingOrder_ == value) return; sortingOrder_ = value; LayoutInputChanged(); } }
}

/// <summary>
/// A rectangle relative to its parent rectangle, in canvas units. Its corners are the anchors (fractions of the
/// parent) widened by <see cref="sizeDelta"/>; <see cref="anchoredPosition"/> moves its pivot away from the
/// anchors' reference point; the object's transform scale scales it, and everything under it, about the pivot.
/// On a root canvas the layout writes the canvas size into <see cref="sizeDelta"/>.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin_ = new(0.5f, 0.5f);
    private Vector2 anchorMax_ = new(0.5f, 0.5f);
    private Vector2 pivot_ = new(0.5f, 0.5f);
    private Vector2 anchoredPosition_;
    private Vector2 sizeDelta_ = new(100, 100);

    // Where the layout last put this rectangle, and whether it waits to be placed again: a rectangle that moves
    // tells the layout, which then places only what lies under it. A copy starts outside any layout.
    [NonSerialized] internal int layoutNode = -1;
    [NonSerialized] internal bool layoutQueued;

    public Vector2 anchorMin { get => anchorMin_; set { if (!SameBits(anchorMin_, value)) { anchorMin_ = value; Moved(); } } }
    public Vector2 anchorMax { get => anchorMax_; set { if (!SameBits(anchorMax_, value)) { anchorMax_ = value; Moved(); } } }
    public Vector2 pivot { get => pivot_; set { if (!SameBits(pivot_, value)) { pivot_ = value; Moved(); } } }
    public Vector2 anchoredPosition { get => anchoredPosition_; set { if (!SameBits(anchoredPosition_, value)) { anchoredPosition_ = value; Moved(); } } }
    public Vector2 sizeDelta { get => sizeDelta_; set { if (!SameBits(sizeDelta_, value)) { sizeDelta_ = value; Moved(); } } }

    /// <summary>The rectangle in its own units, relative to its pivot (x and y are the lower left corner).</summary>
    public Rect rect => Runtime.UI.GetLocalRect(this);

    /// <summary>The rectangle on the screen in pixels, origin at the bottom left.</summary>
    public Rect ScreenRect => Runtime.UI.GetScreenRect(this);

    /// <summary>The rectangle in the units of its root canvas, origin at the canvas' lower left corner.</summary>
    public Rect CanvasRect => Runtime.UI.GetCanvasRect(this);

    private Runtime Runtime => gameObject.Scene?.Runtime ?? Runtime.Current;

    internal override void OnAddedToScene(Scene scene) => transform.hasRect = true;

    /// <summary>This rectangle or its object's scale changed: the layout places it again (a template has none).</summary>
    internal void Moved()
    {
        if (layoutQueued) return;
        var scene = gameObject?.Scene;
        scene?.Runtime.UI?.RectMoved(this);
    }

    // The same bits, not merely equal values: a layout made again from 0 where it had -0 may differ in a sign.
    private static bool SameBits(Vector2 a, Vector2 b)
        => BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y);
}

public class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    private bool coversScreen_;

    /// <summary>
    /// Drawn over the whole screen whatever its rectangle (backdrops and dimming): a safe area or a letterboxed
    /// window must not leave bright strips round a dimmed screen.
    /// </summary>
    public bool coversScreen { get => coversScreen_; set { if (coversScreen_ == value) return; coversScreen_ = value; LayoutInputChanged(); } }
}

/// <summary>
/// Simple stretches the picture over the rectangle; Filled shows the part <see cref="Image.fillAmount"/> says;
/// Sliced keeps the picture's edges (<see cref="Sprite.border"/>) in shape and stretches only its middle.
/// </summary>
public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite sprite;
    /// <summary>Kept for the content's bookkeeping; pictures are drawn with their sprite and colour alone.</summary>
    public Material material;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    /// <summary>
    /// Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom,
    /// 1 right, 2 top, 3 left.
    /// </summary>
    public int fillOrigin;
    /// <summary>Radial360 fills clockwise from its origin when set, anticlockwise otherwise.</summary>
    public bool fillClockwise = true;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A label. Its font size is in canvas units (the height of a line), so text scales with the canvas.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>A dark edge round the letters, in canvas units (0 for none), so text lying on the scene reads on any background.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0.06f, 0.07f, 0.16f, 0.9f);
}

public sealed class ButtonClickedEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public bool HasListeners => listeners.Count > 0;
    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>A button. The renderer dims its target graphic while it cannot be pressed.</summary>
public sealed class Button : Behaviour
{
    private bool interactable_ = true;
    private Graphic targetGraphic_;

    public bool interactable { get => interactable_; set { if (interactable_ == value) return; interactable_ = value; LayoutInputChanged(); } }
    /// <summary>The screen's main control: Space or Enter press it while no other control has the keyboard focus.</summary>
    public bool mainControl;
    /// <summary>The picture dimmed while the button cannot be pressed (with the captions on it).</summary>
    public Graphic targetGraphic { get => targetGraphic_; set { if (ReferenceEquals(targetGraphic_, value)) return; targetGraphic_ = value; LayoutInputChanged(); } }
    [NonSerialized] public ButtonClickedEvent onClick = new();
}

public sealed class InputFieldEvent
{
    private readonly List<Action<string>> listeners = new();
    public void AddListener(Action<string> a) => listeners.Add(a);
    public void RemoveListener(Action<string> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(string value)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i](value);
    }
}

/// <summary>
/// A text box: a press on it starts editing, typed characters and Backspace change <see cref="text"/>, and
/// Enter (or a press elsewhere) ends editing and reports the text to <see cref="onEndEdit"/>. Its
/// <see cref="textComponent"/> shows the text, its <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Behaviour
{
    public string text = "";
    public Text textComponent;
    public Text placeholder;
    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    private bool interactable_ = true;

    public bool interactable { get => interactable_; set { if (interactable_ == value) return; interactable_ = value; LayoutInputChanged(); } }
    [NonSerialized] public InputFieldEvent onValueChanged = new();
    [NonSerialized] public InputFieldEvent onEndEdit = new();

    public bool isFocused => gameObject.Scene != null && gameObject.Scene.Runtime.UI.FocusedField == this;
}

public sealed class CanvasGroup : Component
{
    private float alpha_ = 1f;
    private bool interactable_ = true;
    private bool blocksRaycasts_ = true;

    /// <summary>
    /// The group's opacity, a factor of everything under it. A fade is laid out as a move is, by what lies
    /// under the group's rectangle alone (a group without one counts as a change of structure).
    /// </summary>
    public float alpha
    {
        get => alpha_;
        set
        {
            if (alpha_ == value) return;
            alpha_ = value;
            var rt = gameObject?.Scene != null ? GetComponent<RectTransform>() : null;
            if (rt != null) rt.Moved();
            else LayoutInputChanged();
        }
    }
    public bool interactable { get => interactable_; set { if (interactable_ == value) return; interactable_ = value; LayoutInputChanged(); } }
    public bool blocksRaycasts { get => blocksRaycasts_; set { if (blocksRaycasts_ == value) return; blocksRaycasts_ = value; LayoutInputChanged(); } }
}
