namespace Dashblade.Platform;

/// <summary>
/// The text boxes of the scene and the one being edited: the keys typed this frame go into it (up to its
/// character limit; Backspace takes the last one back), Enter ends the editing, and each box's label shows
/// its text, or its placeholder while it is empty and not being edited.
/// </summary>
internal sealed class TextEditing
{
    private readonly List<InputField> fields = new();

    /// <summary>The text box being edited, or null.</summary>
    public InputField Focused { get; private set; }

    public void Add(InputField f) => fields.Add(f);

    /// <summary>A box that leaves the scene stops being edited without hearing of it.</summary>
    public void Remove(InputField f)
    {
        fields.Remove(f);
        if (ReferenceEquals(Focused, f)) Focused = null;
    }

    /// <summary>Starts editing this box, ending the editing of another one.</summary>
    public void Begin(InputField f)
    {
        if (ReferenceEquals(f, Focused)) return;
        End();
        Focused = f;
    }

    public void End()
    {
        var f = Focused;
        if (f == null) return;
        Focused = null;
        f.onEndEdit.Invoke(f.text ?? "");
    }

    /// <summary>This frame's keys into the box being edited.</summary>
    public void Type(InputState input)
    {
        var f = Focused;
        if (f == null) return;
        var typed = input.TypedChars;
        string before = f.text ?? "";
        string text = before;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (f.characterLimit > 0 && text.Length >= f.characterLimit) break;
            text += c;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text.Substring(0, text.Length - 1);
        if (!ReferenceEquals(text, before))
        {
            f.text = text;
            f.onValueChanged.Invoke(text);
        }
        if (input.GetKeyDown(KeyCode.Return)) End();
    }

    /// <summary>Shows each text box's text in its label, and its placeholder while it is empty.</summary>
    public void SyncLabels()
    {
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            var text = f.text ?? "";
            if (f.textComponent != null && !ReferenceEquals(f.textComponent.text, text)) f.textComponent.text = text;
            if (f.placeholder != null)
            {
                bool show = text.Length == 0 && !ReferenceEquals(Focused, f);
                if (f.placeholder.enabled != show) f.placeholder.enabled = show;
            }
        }
    }
}
