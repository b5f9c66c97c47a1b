using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Dashblade.Hosting;

/// <summary>
/// Appends one JSON object a line to a file, flushed after each line, so a crash loses at most the line it
/// was writing. A file that cannot be written is reported once and then left alone: analytics must never
/// stop the game.
/// </summary>
public sealed class JsonlFile : IDisposable
{
    private static readonly byte[] NewLine = { (byte)'\n' };

    private readonly LogService log;
    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private readonly Utf8JsonWriter json;
    private FileStream stream;
    private bool broken;

    public string Path { get; }

    /// <summary>False once the file could not be opened or written.</summary>
    public bool Writable => !broken;

    private static int warmed;

    /// <param name="root">The data folder: no folder between it and the file may be a link.</param>
    public JsonlFile(string path, LogService log, bool folderUsable = true, string root = null)
    {
        Path = path;
        this.log = log;
        json = new Utf8JsonWriter(buffer);
        // The first line ever written costs some 4 ms (the JSON writer's and the time format's first use), and
        // it is written in the first frame: one line is written into memory here instead, where the files are
        // opened while the game is built.
        if (Interlocked.Exchange(ref warmed, 1) == 0)
        {
            WriteObject(json, new AnalyticsCall { Operation = "init", Event = "warm", Parameters = [new("stage", "1")], ValueToSum = 1f, Time = DateTime.UtcNow });
            json.Flush();
            buffer.Clear();
            json.Reset(buffer);
        }
        // The folder's own failure is reported by whoever made it; one line is enough for one cause.
        if (!folderUsable)
        {
            broken = true;
            return;
        }
        try
        {
            stream = FolderFiles.OpenAppend(path, root);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Write(AnalyticsCall call)
    {
        if (broken) return;
        try
        {
            buffer.Clear();
            json.Reset(buffer);
            WriteObject(json, call);
            json.Flush();
            stream.Write(buffer.WrittenSpan);
            stream.Write(NewLine);
            stream.Flush();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private static void WriteObject(Utf8JsonWriter w, AnalyticsCall call)
    {
        w.WriteStartObject();
        w.WriteString("operation", call.Operation);
        if (call.Event != null) w.WriteString("event", call.Event);
        if (call.Parameters != null)
        {
            w.WriteStartObject("params");
            foreach (var (key, value) in call.Parameters) w.WriteString(key ?? "", value);
            w.WriteEndObject();
        }
        if (call.ValueToSum.HasValue) w.WriteNumber("value_to_sum", call.ValueToSum.Value);
        w.WriteString("time", call.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteEndObject();
    }

    private void Fail(Exception e)
    {
        broken = true;
        string why = e is UnsafeFileException u ? u.Reason : $"{e.GetType().Name}: {e.Message}";
        log.Warning($"[Analytics] {Path} cannot be written ({why}); its calls are not recorded from here on, and the game goes on");
        try { stream?.Dispose(); } catch (Exception) { /* already reported */ }
        stream = null;
    }

    public void Dispose()
    {
        try { stream?.Dispose(); } catch (Exception) { /* nothing left to lose */ }
        stream = null;
        broken = true;
        json.Dispose();
    }
}
