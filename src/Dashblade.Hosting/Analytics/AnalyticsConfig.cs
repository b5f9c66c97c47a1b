using System.Text.Json;

namespace Dashblade.Hosting;

/// <summary>
/// The analytics settings, read from &lt;data-dir&gt;/analytics.json and the environment (which wins), never
/// from code. Each value is checked against its service's form; a missing one stays empty and a malformed
/// one is reported by its name alone and left empty, so a bad value never reaches a service. No value is
/// ever written to the log.
/// </summary>
public sealed class AnalyticsConfig
{
    public const string FileName = "analytics.json";
    public const string OtlpEndpointName = "OTLP_ENDPOINT";

    /// <summary>Bigger than any honest settings file; a larger one is not read at all.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>One entry of the file: a text, or what it holds instead (another kind of value, or no valid text).</summary>
    private readonly record struct Entry(string Text, JsonValueKind Kind, bool NotUnicode);

    private sealed record Form(string Name, string Description, Func<string, bool> Matches, Action<AnalyticsSettings, string> Set);

    private static readonly Form[] Forms =
    {
        new("ATTRIBUTION_A_DEV_KEY", "22 letters and digits", v => v.Length == 22 && v.All(IsLetterOrDigit), (s, v) => s.ATTRIBUTION_A_DEV_KEY = v),
        new("ATTRIBUTION_A_APP_ID", "10 decimal digits", v => v.Length == 10 && v.All(char.IsAsciiDigit), (s, v) => s.ATTRIBUTION_A_APP_ID = v),
        new("CUSTOM_EVENTS_APP_ID", "a lower-case 8-4-4-4-12 GUID", IsLowerGuid, (s, v) => s.CUSTOM_EVENTS_APP_ID = v),
        new("CUSTOM_EVENTS_SECRET_KEY", "32 letters and digits", v => v.Length == 32 && v.All(IsLetterOrDigit), (s, v) => s.CUSTOM_EVENTS_SECRET_KEY = v),
        new("ATTRIBUTION_B_APP_TOKEN", "12 lower-case letters and digits", v => v.Length == 12 && v.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c)), (s, v) => s.ATTRIBUTION_B_APP_TOKEN = v),
    };

    public AnalyticsSettings Settings { get; } = new()
    {
        ATTRIBUTION_A_DEV_KEY = "", ATTRIBUTION_A_APP_ID = "", CUSTOM_EVENTS_APP_ID = "", CUSTOM_EVENTS_SECRET_KEY = "", ATTRIBUTION_B_APP_TOKEN = "",
    };

    /// <summary>The collector's OTLP/HTTP address for logs; null when none is configured (nothing is exported).</summary>
    public Uri OtlpEndpoint { get; private set; }

    /// <summary>Reads the settings; <paramref name="environment"/> looks up a variable (the process's by default).</summary>
    public static AnalyticsConfig Load(string dataDir, LogService log, Func<string, string> environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromFile = dataDir == null ? new Dictionary<string, Entry>() : ReadFile(Path.Combine(dataDir, FileName), log);
        var config = new AnalyticsConfig();
        var missing = new List<string>();
        foreach (var form in Forms)
        {
            string value = Lookup(form.Name, fromFile, environment, out bool wrongType, out bool notUnicode);
            if (notUnicode)
                log.Warning($"[Analytics] The setting {form.Name} in {FileName} is not valid Unicode text (bytes that are not UTF-8, or a lone surrogate); it is dropped and left empty");
            else if (wrongType || (value != null && !form.Matches(value)))
                log.Warning($"[Analytics] The setting {form.Name} is malformed (it should be {form.Description}); it is left empty");
            else if (value == null) missing.Add(form.Name);
            else form.Set(config.Settings, value);
        }
        if (missing.Count > 0) log.Info("[Analytics] Not configured, left empty: " + string.Join(", ", missing));

        string endpoint = Lookup(OtlpEndpointName, fromFile, environment, out bool badEndpointType, out bool endpointNotUnicode);
        if (endpointNotUnicode)
            log.Warning($"[Analytics] The setting {OtlpEndpointName} in {FileName} is not valid Unicode text (bytes that are not UTF-8, or a lone surrogate); it is dropped and nothing is exported");
        else if (badEndpointType || (endpoint != null && !TryEndpoint(endpoint, out var uri)))
            log.Warning($"[Analytics] The setting {OtlpEndpointName} is malformed (it should be an http:// or https:// address without user name or query); nothing is exported");
        else if (endpoint != null)
        {
            TryEndpoint(endpoint, out uri);
            config.OtlpEndpoint = uri;
        }

        foreach (var name in fromFile.Keys)
        {
            if (name == OtlpEndpointName || Array.Exists(Forms, f => f.Name == name)) continue;
            log.Warning(LooksLikeAName(name)
                ? $"[Analytics] {FileName} has an unknown setting {name}; it is ignored"
                : $"[Analytics] {FileName} has an entry with an unexpected name; it is ignored");
        }
        return config;
    }

    /// <summary>The environment first, then the file; an empty text counts as not set.</summary>
    private static string Lookup(string name, Dictionary<string, Entry> file, Func<string, string> environment, out bool wrongType, out bool notUnicode)
    {
        wrongType = notUnicode = false;
        string env = environment(name);
        if (!string.IsNullOrEmpty(env)) return env;
        if (!file.TryGetValue(name, out var entry) || entry.Kind == JsonValueKind.Null) return null;
        if (entry.NotUnicode) { notUnicode = true; return null; }
        if (entry.Kind != JsonValueKind.String) { wrongType = true; return null; }
        return string.IsNullOrEmpty(entry.Text) ? null : entry.Text;
    }

    private static Dictionary<string, Entry> ReadFile(string path, LogService log)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            byte[] content = FolderFiles.ReadAll(path, MaxFileBytes);
            if (content == null) return result;
            if (!Parse(content, result, out int badNames))
            {
                log.Warning($"[Analytics] {path} should hold one JSON object of settings; its settings are ignored");
                result.Clear();
            }
            else if (badNames > 0)
                log.Warning($"[Analytics] {FileName} has {badNames} entr{(badNames == 1 ? "y whose name is" : "ies whose names are")} not valid Unicode text; dropped");
        }
        catch (JsonException e)
        {
            // The parser's own message may quote the text, and the text may hold a key: give the place only.
            log.Warning($"[Analytics] {path} is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}); its settings are ignored");
            result.Clear();
        }
        catch (UnsafeFileException e)
        {
            log.Warning($"[Analytics] {path} is not read ({e.Reason}); its settings are ignored");
            result.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Analytics] {path} cannot be read ({e.GetType().Name}); its settings are ignored");
            result.Clear();
        }
        return result;
    }

    /// <summary>
    /// Reads one object of entries; false when the file holds something else. A text that is no valid Unicode
    /// is kept as such, never decoded, so its name can be reported and its value dropped.
    /// </summary>
    private static bool Parse(ReadOnlySpan<byte> json, Dictionary<string, Entry> into, out int badNames)
    {
        badNames = 0;
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool nameOk = JsonText.TryGetString(ref reader, out string name);
            reader.Read();
            Entry entry = reader.TokenType switch
            {
                JsonTokenType.String => JsonText.TryGetString(ref reader, out string text)
                    ? new Entry(text, JsonValueKind.String, false) : new Entry(null, JsonValueKind.String, true),
                JsonTokenType.Number => new Entry(null, JsonValueKind.Number, false),
                JsonTokenType.True => new Entry(null, JsonValueKind.True, false),
                JsonTokenType.False => new Entry(null, JsonValueKind.False, false),
                JsonTokenType.Null => new Entry(null, JsonValueKind.Null, false),
                JsonTokenType.StartArray => new Entry(null, JsonValueKind.Array, false),
                _ => new Entry(null, JsonValueKind.Object, false),
            };
            if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) reader.Skip();
            if (nameOk) into[name] = entry; else badNames++;
        }
        // Anything after the object's end makes the reader throw here.
        while (reader.Read()) { }
        return true;
    }

    /// <summary>
    /// An absolute http(s) address. Credentials and queries are refused so the address itself never carries a
    /// secret; a bare host gets the standard path for logs.
    /// </summary>
    public static bool TryEndpoint(string text, out Uri uri)
    {
        uri = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0 || u.Host.Length == 0) return false;
        uri = u.AbsolutePath is "" or "/" ? new Uri(u, "/v1/logs") : u;
        return true;
    }

    private static bool IsLetterOrDigit(char c) => char.IsAsciiLetterOrDigit(c);

    private static bool IsLowerGuid(string v)
    {
        if (v.Length != 36) return false;
        for (int i = 0; i < v.Length; i++)
        {
            bool dash = i is 8 or 13 or 18 or 23;
            char c = v[i];
            if (dash ? c != '-' : !(char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')) return false;
        }
        return true;
    }

    private static bool LooksLikeAName(string name)
        => name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_');
}
