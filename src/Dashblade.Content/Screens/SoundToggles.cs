using static Dashblade.Content.UiKit;

namespace Dashblade.Content;

/// <summary>
/// The menu's two small switches in its top left corner, sound and music. Each shows its state and flips the
/// sound service's switch, which stores it; a switch changed elsewhere shows right the next time the menu does.
/// </summary>
public static class SoundToggles
{
    public const string SoundButton = "SoundToggle";
    public const string MusicButton = "MusicToggle";

    private static readonly Color On = Color.FromHex("#35C46A");
    private static readonly Color Off = new(0.06f, 0.07f, 0.16f, 0.55f);
    private static readonly Color Cream = Color.FromHex("#FFF8E7");

    public static (SoundSwitch sound, SoundSwitch music) Build(GameObject menu, SoundBank sounds)
    {
        var pill = Pictures.RoundedRect(128, 64, 32, "pill");
        return (Make(menu, SoundButton, SoundSwitch.Kind.Sound, Texts.Current.Sound, new Vector2(40, -60), pill, sounds),
            Make(menu, MusicButton, SoundSwitch.Kind.Music, Texts.Current.Music, new Vector2(310, -60), pill, sounds));
    }

    private static SoundSwitch Make(GameObject menu, string name, SoundSwitch.Kind kind, string caption, Vector2 at, Sprite pill, SoundBank sounds)
    {
        var sw = default(SoundSwitch);
        var button = Button(menu, name, caption, pill, Off, Cream, TopLeft, at, new Vector2(250, 96), () => sw.Flip(), 38);
        sw = button.gameObject.AddComponent<SoundSwitch>();
        sw.kind = kind;
        sw.caption = caption;
        sw.label = button.GetComponentInChildren<Text>(includeInactive: true);
        sw.background = (Image)button.targetGraphic;
        sw.onColor = On;
        sw.offColor = Off;
        sw.sfxOn = sounds.ToggleOn;
        sw.sfxOff = sounds.ToggleOff;
        return sw;
    }
}

/// <summary>One of the menu's sound switches: its caption reads "ON" or "OFF" and its colour follows.</summary>
public class SoundSwitch : MonoBehaviour
{
    public enum Kind { Sound, Music }

    public Kind kind;
    public string caption = "";
    public Text label;
    public Image background;
    public Color onColor, offColor;
    public AudioClip sfxOn, sfxOff;

    private int shown = -1;

    public bool IsOn => kind == Kind.Sound ? SfxController.SoundOn : SfxController.MusicOn;

    public void Flip()
    {
        bool on = !IsOn;
        if (kind == Kind.Sound) SfxController.SoundOn = on;
        else SfxController.MusicOn = on;
        // Sound turned off stays silent; anything else says so.
        SfxController.PlaySound(on ? sfxOn : sfxOff);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Rewrites the caption only when the state it shows is not the switch's.</summary>
    public void Refresh()
    {
        int state = IsOn ? 1 : 0;
        if (state == shown) return;
        shown = state;
        if (label != null) label.text = Texts.Format(Texts.Current.Switch, caption, state == 1 ? Texts.Current.On : Texts.Current.Off);
        if (background != null) background.color = state == 1 ? onColor : offColor;
    }
}
