using System.Text;
using System.Text.Json;

namespace Dashblade.Platform;

/// <summary>
/// The device's stored settings: integers and texts by key, kept in one flat JSON object. Save writes the
/// whole file to a temporary file, flushes it to disk and renames it over the old one, so a crash leaves
/// either the old file or the new one, never half of one.
/// </summary>
public sealed class PrefsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly LogService log;

    public string FilePath => path;
    public bool Dirty { get; private set; }

    /// <summary>Set when the file on disk could not be read and was moved aside.</summary>
    public string BackupPath { get; private set; }

    public PrefsStore(string path, LogService log)
    {
        this.path = path;
        this.log = log;
        if (path != null) Load();
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString(); break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i): values[p.Name] = i; break;
                    default: throw new FormatException($"the value of \"{p.Name}\" is neither a 32-bit integer nor a text");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            BackupPath = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            try
            {
                File.Move(path, BackupPath, overwrite: true);
                log.Error($"Stored settings at {path} could not be read ({e.Message}); kept aside as {BackupPath}; starting fresh.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"Stored settings at {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting fresh.");
                BackupPath = null;
            }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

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

    /// <summary>Writes the settings to disk. Failing to write is logged; the values stay in memory.</summary>
    public void Save()
    {
        if (path == null) { Dirty = false; return; }
        try
        {
            WriteAtomically();
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Stored settings could not be saved to {path}: {e.Message}");
        }
    }

    private void WriteAtomically()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i); else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            buffer.Position = 0;
            buffer.CopyTo(fs);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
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
    public static void Save() => Runtime.Current.Prefs.Save();
}
