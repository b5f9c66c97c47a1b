/*
 * Wraps a JsonElement together with its file name and the path that led to it, so a failed read
 * can say where it happened. Parse makes the root; the indexer, Properties and Items hand out
 * child nodes with a longer path. The typed readers such as Float and String end the walk by
 * checking the JSON kind first and then the value. Failures leave as ContentException, mostly
 * through Error, which puts the file and path before the message.
 */
using System.Text.Json;

namespace Dashblade.Content;

/// <summary>Authored content is missing or malformed; the message names the file and the field.</summary>
public sealed class ContentException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>
/// Reads authored JSON with errors that say where: "stages.json: stages[0].levels[2].blocks[1].inputs: ...".
/// Unknown fields are refused too, since a misspelt field would otherwise be silently ignored.
/// </summary>
public readonly struct JsonNode
{
    private readonly JsonElement element;
    public readonly string File;
    public readonly string Path;

    private JsonNode(JsonElement element, string file, string path)
    {
        this.element = element;
        File = file;
        Path = path;
    }

    public static JsonNode Parse(string file, string text)
    {
        try
        {
            // Comments and trailing commas are allowed in authored files. The document is disposed
            // on return, so the root is cloned; without that, later reads of the nodes would fail.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return new JsonNode(doc.RootElement.Clone(), file, "");
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, hence the added 1.
            throw new ContentException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    public ContentException Error(string message) => new($"{File}: {(Path.Length == 0 ? "(top level)" : Path)}: {message}");

    private string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>
    /// An explicit null counts as absent, matching the indexer, so "fog": null reads the same as
    /// leaving fog out. A node that is not an object gives false instead of an error.
    /// </summary>
    public bool Has(string name) => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonNode this[string name]
    {
        get
        {
            ExpectKind(JsonValueKind.Object, "an object");
            // Reports the child's path, not this node's, since the child is what is missing.
            if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                throw new ContentException($"{File}: {Child(name)}: missing");
            return new JsonNode(v, File, Child(name));
        }
    }

    public void OnlyFields(params string[] allowed)
    {
        ExpectKind(JsonValueKind.Object, "an object");
        foreach (var p in element.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new ContentException($"{File}: {Child(p.Name)}: unknown field (expected one of: {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// Runs lazily: the kind check happens when enumeration starts, not at the call.
    /// </summary>
    public IEnumerable<(string name, JsonNode node)> Properties()
    {
        ExpectKind(JsonValueKind.Object, "an object");
        foreach (var p in element.EnumerateObject()) yield return (p.Name, new JsonNode(p.Value, File, Child(p.Name)));
    }

    public List<JsonNode> Items(int minCount = 0)
    {
        ExpectKind(JsonValueKind.Array, "an array");
        var list = new List<JsonNode>();
        int i = 0;
        // Indexes count from 0 and join the path without a dot: the second entry under "heroes"
        // becomes "heroes[1]". Null entries are kept, and fail when a typed reader meets them.
        foreach (var e in element.EnumerateArray()) list.Add(new JsonNode(e, File, $"{Path}[{i++}]"));
        if (list.Count < minCount) throw Error($"needs at least {minCount} entr{(minCount == 1 ? "y" : "ies")}, has {list.Count}");
        return list;
    }

    public float Float(float? min = null, float? max = null)
    {
        ExpectKind(JsonValueKind.Number, "a number");
        float v = element.GetSingle();
        // Both limits are inclusive. The finite check catches numbers too large for a float, such
        // as 1e99, even when no limits are given.
        if (!float.IsFinite(v) || (min.HasValue && v < min) || (max.HasValue && v > max))
            throw Error($"{v} is out of range{(min.HasValue ? $" (at least {min})" : "")}{(max.HasValue ? $" (at most {max})" : "")}");
        return v;
    }

    public int Int(int? min = null, int? max = null)
    {
        ExpectKind(JsonValueKind.Number, "a whole number");
        // Fractions such as 2.5 fail here, and so do whole numbers beyond the int range, such as
        // 3000000000.
        if (!element.TryGetInt32(out int v)) throw Error($"{element.GetRawText()} is not a whole number");
        if ((min.HasValue && v < min) || (max.HasValue && v > max))
            throw Error($"{v} is out of range{(min.HasValue ? $" (at least {min})" : "")}{(max.HasValue ? $" (at most {max})" : "")}");
        return v;
    }

    public bool Bool()
    {
        if (element.ValueKind != JsonValueKind.True && element.ValueKind != JsonValueKind.False) throw Error("expected true or false");
        return element.GetBoolean();
    }

    public string String()
    {
        ExpectKind(JsonValueKind.String, "a text");
        var s = element.GetString();
        // Text of spaces alone is refused too; accepted text is returned untrimmed.
        if (string.IsNullOrWhiteSpace(s)) throw Error("must not be empty");
        return s;
    }

    public Color Color()
    {
        var s = String();
        // Inside this struct the plain name Color means this method, so the type needs its
        // qualifier. The FormatException is rethrown with the file and path added.
        try { return Platform.Color.FromHex(s); }
        catch (FormatException e) { throw Error(e.Message); }
    }

    /// <summary>
    /// Matching follows the dictionary's own comparer. The known names are sorted so the message
    /// does not depend on the dictionary's order.
    /// </summary>
    public T OneOf<T>(IReadOnlyDictionary<string, T> known, string what)
    {
        var key = String();
        if (!known.TryGetValue(key, out var v))
            throw Error($"unknown {what} \"{key}\" (known: {string.Join(", ", known.Keys.OrderBy(k => k, StringComparer.Ordinal))})");
        return v;
    }

    private void ExpectKind(JsonValueKind kind, string what)
    {
        if (element.ValueKind != kind) throw Error($"expected {what}, found {Describe(element.ValueKind)}");
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "nothing",
    };
}
