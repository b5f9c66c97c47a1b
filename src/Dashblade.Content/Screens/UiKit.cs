/*
 * Rect is the base of the kit: it creates the child object and places it, and Label and Button
 * build on it, while Image adds a picture to a rectangle that already exists. Button combines all
 * three. The helpers keep no state, and each call adds new objects or components, so calling one
 * twice with the same name does not reuse the first result.
 */
namespace Dashblade.Content;

/// <summary>Small builders for laying screens out in code, in canvas units of the 1080 × 1920 reference.</summary>
public static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent's size, with x running to the right and y running up, so
    /// (0.5, 1) is the middle of the top edge.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = GameObject.CreateChild(parent, name);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on one point the parent's size adds nothing, so sizeDelta is the
        // rectangle's real size.
        rt.anchorMin = rt.anchorMax = anchor;
        // Using the anchor as the default pivot makes position an inset from that edge: Right with
        // x = -36 puts the right side 36 units inside the parent.
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static RectTransform Fill(GameObject parent, string name)
    {
        var go = GameObject.CreateChild(parent, name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = Center;
        // Here the anchors span the parent, so sizeDelta is a difference from its size and zero
        // means an exact fit.
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite sprite, Color color, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name, anchor, position, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        // Text ignores the pointer, so a caption never takes the press meant for the button
        // beneath it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> is bound once, here.</summary>
    public static Button Button(GameObject parent, string name, string caption, Sprite panel, Color color, Color textColor, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, int fontSize = 64)
    {
        var rt = Rect(parent, name, anchor, position, size);
        // This image must take raycasts, as the caption does not and the button would have nothing
        // to be pressed on.
        var img = Image(rt, panel, color, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        Label(rt.gameObject, "Caption", caption, fontSize, textColor, Center, Vector2.Zero, size);
        return b;
    }
}
