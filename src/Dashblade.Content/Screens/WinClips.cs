namespace Dashblade.Content;

/// <summary>
/// The victory screen's clips. The title pops in every time; with a hero to unlock the silhouette grows in
/// while the reveal (model and rays) waits at scale 0, and the unlock clip swaps the filled silhouette for the
/// revealed hero with a bounce.
/// </summary>
public static class WinClips
{
    public static AnimationClip Simple()
        => Scale(new AnimationClip("scrWin-simple", 0.4f), "Title", 0f, 0.6f, 0.25f, 1.1f, 0.4f, 1f)
            .Pipe(c => Scale(c, "DoubleReward", 0f, 0f, 0.2f, 0f, 0.4f, 1f));

    public static AnimationClip Progress()
        => Scale(new AnimationClip("scrWin-progress", 0.4f), "Title", 0f, 0.6f, 0.25f, 1.1f, 0.4f, 1f)
            .Pipe(c => Scale(c, "UnlockProgress", 0f, 0.5f, 0.4f, 1f))
            .Pipe(c => Scale(c, "UnlockModel", 0f, 0f, 0.4f, 0f))
            .Pipe(c => Scale(c, "UnlockFx", 0f, 0f, 0.4f, 0f))
            .Pipe(c => Scale(c, "DoubleReward", 0f, 0f, 0.2f, 0f, 0.4f, 1f));

    public static AnimationClip UnlockHero()
        => Scale(new AnimationClip("scrWin-unlockhero", 0.6f), "UnlockProgress", 0f, 1f, 0.2f, 1.15f, 0.35f, 0f, 0.6f, 0f)
            .Pipe(c => Scale(c, "UnlockModel", 0f, 0f, 0.2f, 0f, 0.45f, 1.15f, 0.6f, 1f))
            .Pipe(c => Scale(c, "UnlockFx", 0f, 0f, 0.25f, 0f, 0.6f, 1f));

    private static AnimationClip Scale(AnimationClip clip, string path, params float[] keys)
        => clip.Curve(path, TransformChannel.ScaleX, CurveMode.Smooth, keys).Curve(path, TransformChannel.ScaleY, CurveMode.Smooth, keys);

    private static AnimationClip Pipe(this AnimationClip clip, Func<AnimationClip, AnimationClip> f) => f(clip);
}
