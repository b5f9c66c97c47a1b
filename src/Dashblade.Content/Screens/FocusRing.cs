namespace Dashblade.Content;

/// <summary>The ring the screen interface draws round the control that has the keyboard's focus.</summary>
public static class FocusRing
{
    public static void Install(Runtime runtime)
    {
        var go = new GameObject("FocusRing");
        var image = go.AddComponent<Image>();
        image.sprite = Pictures.RoundedOutlineEdged(384, 128, 52, 8, 4, "focus-ring");
        image.color = Color.FromHex("#FFFFFF");
        image.raycastTarget = false;
        runtime.UI.FocusRing = image;
    }
}
