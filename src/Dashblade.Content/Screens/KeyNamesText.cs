namespace Dashblade.Content;

/// <summary>
/// A label that names the keys to press: a gamepad's buttons while a pad made the latest press, the keyboard's
/// and the mouse's otherwise. It is rewritten only when the device changes, so a frame costs one comparison.
/// </summary>
public sealed class KeyNamesText : MonoBehaviour
{
    public Text label;
    public string keys = "", pad = "";

    private InputDevice? shown;

    public static KeyNamesText Attach(Text label, string keys, string pad)
    {
        var k = label.gameObject.AddComponent<KeyNamesText>();
        k.label = label;
        k.keys = keys;
        k.pad = pad;
        return k;
    }

    protected override void OnEnable() => Refresh();

    // The device can change while the label is up: a player picks up the pad at the first bar.
    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var device = Input.lastDevice;
        if (device == shown || label == null) return;
        shown = device;
        label.text = device == InputDevice.Pad ? pad : keys;
    }
}
