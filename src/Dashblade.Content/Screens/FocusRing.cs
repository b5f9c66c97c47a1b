namespace Dashblade.Content;

/// <summary>The ring the screen interface draws round the control that has the keyboard's focus.</summary>
public static class FocusRing
{
    public static void Install(Runtime runtime)
    {
        var go = new GameObject("FocusRing");
        var image = go.AddComponent<Image>();
        // Sliced, so the ring's strokes stay even round a tall card as round a wide button.
        image.sprite = Pictures.RoundedOutlineEdged(128, 128, 36, 8, 4, "focus-ring");
        image.sprite.border = 44;
        image.type = ImageType.Sliced;
        image.color = Color.FromHex("#FFFFFF");
        image.raycastTarget = false;
        runtime.UI.FocusRing = image;
    }
}
