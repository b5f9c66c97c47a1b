using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dashblade.Platform;

/// <summary>
/// The device's stored settings: integers and texts by key, kept in one flat JSON object.
/// <para>
/// <see cref="Save"/> only asks for a write; the runtime writes once at the end of the frame, so every key
/// that one event changes (a win moves the place, records the stage and pays the gold) lands in the same
/// file replacement. The write goes to a temporary file created new, is flushed to disk and renamed over
/// the old file, and the folder is flushed: a kill or a power cut leaves the old file or the new one.
/// </para>
/// <para>
/// Loading never fails: a file that cannot be read as a whole is moved aside under a name that never
/// overwrites an earlier one and the game starts fresh; a readable object keeps every key it can and names
/// each one it drops. What goes wrong is said at error level.
/// </para>
/// </summary>
public sealed class PrefsStore
{
    /// <summary>A settings file is a few hundred bytes; anything past this is not ours.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>How many dropped keys are named one by one before the rest are counted.</summary>
    private const int NamedProblems = 20;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly LogService log;
    private bool writePending, writeFailing;

    public string FilePath => path;

    /// <summary>Where a write goes before it is renamed over <paramref name="file"/>; a kill can leave it behind.</summary>
    public static string TempFile(string file) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)), "." + Path.GetFileName(file) + ".tmp");

    /// <summary>Values changed since they were last written.</summary>
    public bool Dirty { get; private set; }

    /// <summary>A write was asked for and has not been done yet.</summary>
    public bool WritePending => writePending;

    /// <summary>How many times the file has been replaced since the store was made.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Set when the file on disk could not be read, or held values that were dropped: where its bytes were kept.</summary>
    public string BackupPath { get; private set; }

    public PrefsStore(string path, LogService log)
    {
        this.path = path;
        this.log = log;
        if (path != null) Load();
    }

    private void Load()
    {
        byte[] content;
        try
        {
            content = FolderFiles.ReadAll(path, MaxFileBytes);
            if (content == null) return;
        }
        catch (UnsafeFileException e)
        {
            SetAside(e.Reason);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("it cannot be opened: " + e.Message);
            return;
        }

        var problems = new List<string>();
        try
        {
            Parse(content, values, problems);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            values.Clear();
            SetAside(e is JsonException ? "it is not valid JSON: " + FirstSentence(e.Message) : e.Message);
            return;
        }
        if (problems.Count == 0) return;

        // The good keys are kept; the file as it was is copied aside so that what was dropped is not lost.
        try
        {
            BackupPath = SafeFiles.CopyAside(content, BackupBase());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Stored settings at {path}: a copy could not be kept aside ({e.Message}).");
        }
        string kept = BackupPath != null ? $"; the file as it was is kept as {BackupPath}" : "";
        for (int i = 0; i < problems.Count && i < NamedProblems; i++)
            log.Error($"Stored settings at {path}: dropped {problems[i]}{kept}.");
        if (problems.Count > NamedProblems)
            log.Error($"Stored settings at {path}: dropped {problems.Count - NamedProblems} more odd values.");
        Dirty = true;
    }

    private string BackupBase() => path + ".corrupt-" + SafeFiles.Stamp(DateTime.UtcNow);

    private void SetAside(string reason)
    {
        values.Clear();
        try
        {
            BackupPath = SafeFiles.MoveAside(path, BackupBase());
            log.Error($"Stored settings at {path} could not be read ({reason}); kept aside as {BackupPath}; starting fresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BackupPath = null;
            log.Error($"Stored settings at {path} could not be read ({reason}) nor moved aside ({e.Message}); starting fresh.");
        }
    }

    /// <summary>
    /// Reads a flat object into <paramref name="into"/>. Throws for a file that is not one JSON object in UTF-8;
    /// a value that is neither a whole 32-bit number nor a text, or a key or text that is not valid Unicode, is
    /// left out and described in <paramref name="problems"/>.
    /// </summary>
    internal static void Parse(ReadOnlySpan<byte> json, Dictionary<string, object> into, List<string> problems)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new FormatException("it is not valid UTF-8 text");
        // The reader keeps no stack of its own, so deep nesting under an odd key costs nothing to skip.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 1 << 20,
        });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("it does not hold a JSON object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool nameOk = JsonText.TryGetString(ref reader, out string name);
            string shown = nameOk ? Shorten(name) : Shorten(Encoding.UTF8.GetString(reader.ValueSpan));
            reader.Read();
            object value = null;
            string odd = null;
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    if (JsonText.TryGetString(ref reader, out string s)) value = s; else odd = "a text that is not valid Unicode";
                    break;
                case JsonTokenType.Number:
                    if (reader.TryGetInt32(out int i)) value = i;
                    else if (reader.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) value = (int)d;
                    else odd = "a number that is not a whole 32-bit number";
                    break;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    reader.Skip();
                    odd = reader.TokenType == JsonTokenType.EndArray ? "a list" : "an object";
                    break;
                case JsonTokenType.Null: odd = "null"; break;
                default: odd = "true or false"; break;
            }
            if (!nameOk) problems.Add($"a key that is not valid Unicode (\"{shown}\")");
            else if (odd != null) problems.Add($"\"{shown}\", whose value is {odd}");
            else into[name] = value;
        }
        // Anything after the object's end makes the reader throw here.
        while (reader.Read()) { }
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The integer under the key; a text holding a whole number (as a hand edit may leave it) reads as that number.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        return v is string s && int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed) ? parsed : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var v) && v is int i && i == value) return;
        values[key] = value;
        Dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (values.TryGetValue(key, out var v) && v is string s && s == value) return;
        values[key] = value;
        Dirty = true;
    }

    public void DeleteKey(string key) => Dirty |= values.Remove(key);

    public void DeleteAll()
    {
        Dirty |= values.Count > 0;
        values.Clear();
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);

    /// <summary>Asks for the settings to be written; the runtime does it once, at the end of the frame.</summary>
    public void Save() => writePending = true;

    /// <summary>Does the write asked for by <see cref="Save"/>, if any (the runtime calls it at the end of each frame).</summary>
    public void Flush()
    {
        if (!writePending) return;
        writePending = false;
        if (Dirty) WriteNow();
    }

    /// <summary>Writes whatever changed, asked for or not (on exit). Failing to write is logged; the values stay in memory.</summary>
    public void SaveNow()
    {
        writePending = false;
        if (Dirty) WriteNow();
    }

    private void WriteNow()
    {
        if (path == null) { Dirty = false; return; }
        try
        {
            WriteAtomically();
            Dirty = false;
            WriteCount++;
            if (writeFailing) log.Info($"Stored settings are saved to {path} again.");
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once; every later change tries again, and the exit tries a last time.
            if (!writeFailing) log.Error($"Stored settings could not be saved to {path}: {e.Message}; they are kept in memory and saved again at the next change.");
            writeFailing = true;
        }
    }

    /// <summary>The settings file's bytes for these values (integers and texts), keys in order.</summary>
    public static MemoryStream Serialize(IEnumerable<KeyValuePair<string, object>> entries)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i); else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return buffer;
    }

    private void WriteAtomically()
    {
        var buffer = Serialize(values);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        Directory.CreateDirectory(dir);
        string tmp = TempFile(path);
        try
        {
            using (var fs = FolderFiles.CreateNew(tmp))
            {
                buffer.Position = 0;
                buffer.CopyTo(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { FolderFiles.Remove(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SafeFiles.FlushDirectory(dir);
    }
}

/// <summary>The game's stored settings.</summary>
public static class PlayerPrefs
{
    public static bool HasKey(string key) => Runtime.Current.Prefs.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Prefs.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Runtime.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Runtime.Current.Prefs.SetInt(key, value);
    public static void SetString(string key, string value) => Runtime.Current.Prefs.SetString(key, value);
    public static void DeleteKey(string key) => Runtime.Current.Prefs.DeleteKey(key);
    public static void DeleteAll() => Runtime.Current.Prefs.DeleteAll();
    /// <summary>Asks for a write at the end of this frame; every change saved in the frame goes in one file.</summary>
    public static void Save() => Runtime.Current.Prefs.Save();
}
