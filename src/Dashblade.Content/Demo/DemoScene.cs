namespace Dashblade.Content;

/// <summary>A stand-in scene until the game's own exists: a track into fog, a running figure, a label and a button.</summary>
public static class DemoScene
{
    public static void Build(Runtime runtime)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}
