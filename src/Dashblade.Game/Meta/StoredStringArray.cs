namespace Dashblade;

/// <summary>
/// A list of texts stored as one text under one key: the Base64 of a header (3 for "array of texts", then
/// each entry's length in UTF-16 code units), "|", and the entries joined. "ab", "cde" is "AwID|abcde".
/// A Base64 header never holds "|", so the first one is the separator and entries may contain it.
/// </summary>
public static class StoredStringArray
{
    private const byte ArrayOfTexts = 3;
    private const int MaxEntryLength = 255;
    /// <summary>The shortest header ("Aw==") is 4 characters.</summary>
    private const int MinHeaderLength = 4;

    /// <summary>Stores the entries; false, with an error logged, when an entry is missing or too long.</summary>
    public static bool SetStringArray(string key, string[] entries)
    {
        try
        {
            var header = new byte[entries.Length + 1];
            header[0] = ArrayOfTexts;
            for (int i = 0; i < entries.Length; i++)
            {
                if (entries[i] == null)
                {
                    Debug.LogError("Can't save null entries in the string array when setting " + key);
                    return false;
                }
                if (entries[i].Length > MaxEntryLength)
                {
                    Debug.LogError("Strings cannot be longer than 255 characters when setting " + key);
                    return false;
                }
                header[i + 1] = (byte)entries[i].Length;
            }
            PlayerPrefs.SetString(key, Convert.ToBase64String(header) + "|" + string.Concat(entries));
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    /// <summary>The stored entries; empty when the key is absent or its value cannot be read (logged).</summary>
    public static string[] GetStringArray(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return Array.Empty<string>();
        var text = PlayerPrefs.GetString(key);
        int bar = text.IndexOf('|');
        if (bar < MinHeaderLength) return Corrupt(key);
        byte[] header;
        try
        {
            header = Convert.FromBase64String(text.Substring(0, bar));
        }
        catch (FormatException)
        {
            return Corrupt(key);
        }
        if (header.Length == 0) return Corrupt(key);
        if (header[0] != ArrayOfTexts)
        {
            Debug.LogError(key + " is not a string array");
            return Array.Empty<string>();
        }
        var entries = new string[header.Length - 1];
        int at = bar + 1;
        for (int i = 0; i < entries.Length; i++)
        {
            int len = header[i + 1];
            if (at + len > text.Length) return Corrupt(key);
            entries[i] = text.Substring(at, len);
            at += len;
        }
        return entries;
    }

    private static string[] Corrupt(string key)
    {
        Debug.LogError("Corrupt preference file for " + key);
        return Array.Empty<string>();
    }
}
