namespace Dashblade.Platform;

/// <summary>A picture made in code: RGBA pixels, 8 bits a channel, rows from the top.</summary>
public sealed class Sprite
{
    public string name;
    public int width, height;
    public byte[] rgba;
    /// <summary>Bumped when the pixels change, so a renderer knows to upload them again.</summary>
    public int version;

    public Sprite(string name, int width, int height, byte[] rgba = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.rgba = rgba ?? new byte[width * height * 4];
    }
}

public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;
}

public sealed class Canvas : Component
{
    public int sortingOrder;
}

/// <summary>A rectangle relative to its parent rectangle, in canvas units.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
}

public class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite sprite;
    public Material material;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
}

public sealed class ButtonClickedEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

public sealed class Button : Behaviour
{
    public bool interactable = true;
    public Graphic targetGraphic;
    [NonSerialized] public ButtonClickedEvent onClick = new();
}

public sealed class InputField : Behaviour
{
    public string text = "";
    public Text textComponent;
    public Text placeholder;
    public int characterLimit;
}

public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
