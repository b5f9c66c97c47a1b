namespace Dashblade.Content;

/// <summary>Gives every control on the screens a sound when pressed: a click, or the action's own sound.</summary>
public static class ControlSounds
{
    /// <param name="own">Controls by name that sound like what they do instead of a plain click.</param>
    public static void Attach(GameObject canvas, AudioClip click, IReadOnlyDictionary<string, AudioClip> own = null)
    {
        foreach (var button in canvas.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var clip = own != null && own.TryGetValue(button.gameObject.name, out var c) ? c : click;
            if (clip == null) continue;
            button.onClick.AddListener(() => SfxController.PlaySound(clip));
        }
    }
}
