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
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;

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
    public int sortingOrder;
}

/// <summary>
/// A rectangle relative to its parent rectangle, in canvas units. Its corners are the anchors (fractions of the
/// parent) widened by <see cref="sizeDelta"/>; <see cref="anchoredPosition"/> moves its pivot away from the
/// anchors' reference point; the object's transform scale scales it, and everything under it, about the pivot.
/// On a root canvas the layout writes the canvas size into <see cref="sizeDelta"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle in its own units, relative to its pivot (x and y are the lower left corner).</summary>
    public Rect rect => Runtime.UI.GetLocalRect(this);

    /// <summary>The rectangle on the screen in pixels, origin at the bottom left.</summary>
    public Rect ScreenRect => Runtime.UI.GetScreenRect(this);

    /// <summary>The rectangle in the units of its root canvas, origin at the canvas' lower left corner.</summary>
    public Rect CanvasRect => Runtime.UI.GetCanvasRect(this);

    private Runtime Runtime => gameObject.Scene?.Runtime ?? Runtime.Current;
}

public class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>
    /// Drawn over the whole screen whatever its rectangle (backdrops and dimming): a safe area or a letterboxed
    /// window must not leave bright strips round a dimmed screen.
    /// </summary>
    public bool coversScreen;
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
    public bool interactable = true;
    /// <summary>The screen's main control: Space or Enter press it while no other control has the keyboard focus.</summary>
    public bool mainControl;
    public Graphic targetGraphic;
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
    public bool interactable = true;
    [NonSerialized] public InputFieldEvent onValueChanged = new();
    [NonSerialized] public InputFieldEvent onEndEdit = new();

    public bool isFocused => gameObject.Scene != null && gameObject.Scene.Runtime.UI.FocusedField == this;
}

public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
