using System.Globalization;
using System.Text.Json;

namespace Dashblade.Tests.Hosting;

/// <summary>A scratch data folder, and the analytics files in it read back line by line.</summary>
public sealed class AnalyticsFiles : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "dashblade-tests", "analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsFiles() => Directory.CreateDirectory(Dir);

    public string FilePath(string service) => Path.Combine(Dir, "analytics", service + ".jsonl");

    public void WriteSettings(string json) => File.WriteAllText(Path.Combine(Dir, "analytics.json"), json);

    /// <summary>
    /// Each line as "operation event {k=v,...}". Every line must be one JSON object with a UTC ISO 8601 time,
    /// and the times must not run backwards.
    /// </summary>
    public List<string> Calls(string service)
    {
        var calls = new List<string>();
        var path = FilePath(service);
        if (!File.Exists(path)) return calls;
        DateTime last = DateTime.MinValue;
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var time = DateTime.Parse(root.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.True(time >= last, $"time runs backwards in {service}: {line}");
            last = time;
            string text = root.GetProperty("operation").GetString();
            if (root.TryGetProperty("event", out var ev)) text += " " + ev.GetString();
            if (root.TryGetProperty("params", out var ps))
                text += " {" + string.Join(",", ps.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString())) + "}";
            calls.Add(text);
        }
        return calls;
    }

    public string AllText()
    {
        var folder = Path.Combine(Dir, "analytics");
        return Directory.Exists(folder) ? string.Concat(Directory.GetFiles(folder).Select(File.ReadAllText)) : "";
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
