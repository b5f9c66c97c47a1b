using System.Text.Json;

namespace Dashblade.Platform;

/// <summary>Text read from a JSON file the player can edit, which may hold anything.</summary>
public static class JsonText
{
    /// <summary>
    /// The reader's current string, or false when it is no text: invalid UTF-8 bytes, or an escaped lone
    /// surrogate such as \ud800, which is valid JSON but no Unicode. The framework throws for both.
    /// </summary>
    public static bool TryGetString(ref Utf8JsonReader reader, out string text)
    {
        try
        {
            text = reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }
}
