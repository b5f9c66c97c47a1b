namespace Dashblade.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line. The context is kept by name: holding the object would keep every destroyed
/// encounter and hero it names reachable for as long as the line stays in memory.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string Context);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: every line goes to each sink and to the in-memory record.</summary>
public sealed class LogService
{
    private readonly List<ILogSink> sinks = new();
    private readonly LogRing memory = new(4096);

    public LogService(bool console)
    {
        if (console) sinks.Add(new ConsoleLogSink());
    }

    /// <summary>The most recent lines, oldest first (tests and the QA bot read it).</summary>
    public IReadOnlyList<LogEntry> Entries => memory;

    /// <summary>How many recent lines stay in memory; older ones drop off, so a long soak holds flat.</summary>
    public int MemoryLimit
    {
        get => memory.Capacity;
        set => memory.Resize(value);
    }

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message, EngineObject context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, EngineObject context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, EngineObject context = null) => Write(LogLevel.Error, message, context);

    public void Exception(Exception e, EngineObject context = null) => Write(LogLevel.Error, e.ToString(), context);

    public void Write(LogLevel level, string message, EngineObject context)
    {
        var entry = new LogEntry(level, message ?? "", context is null ? null : context.name);
        memory.Add(entry);
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i].Write(entry); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
    }

    public bool Contains(string fragment) => Count(fragment) > 0;

    public int Count(string fragment)
    {
        int n = 0;
        for (int i = 0; i < memory.Count; i++) if (memory[i].Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }
}

/// <summary>A fixed-size ring of the latest log lines: adding never allocates once it is full.</summary>
public sealed class LogRing : IReadOnlyList<LogEntry>
{
    private LogEntry[] items;
    private int start, count;

    public LogRing(int capacity) => items = new LogEntry[Math.Max(1, capacity)];

    public int Capacity => items.Length;
    public int Count => count;

    public LogEntry this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            int i = start + index;
            return items[i >= items.Length ? i - items.Length : i];
        }
    }

    public void Add(in LogEntry e)
    {
        if (count < items.Length)
        {
            int i = start + count;
            items[i >= items.Length ? i - items.Length : i] = e;
            count++;
            return;
        }
        items[start] = e;
        start = start + 1 == items.Length ? 0 : start + 1;
    }

    /// <summary>Changes the capacity, keeping the latest lines that fit.</summary>
    public void Resize(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "The log keeps at least one line.");
        var next = new LogEntry[capacity];
        int keep = Math.Min(count, capacity);
        for (int k = 0; k < keep; k++) next[k] = this[count - keep + k];
        items = next;
        start = 0;
        count = keep;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<LogEntry> IEnumerable<LogEntry>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<LogEntry>
    {
        private readonly LogRing ring;
        private int index;
        internal Enumerator(LogRing ring) { this.ring = ring; index = -1; }
        public LogEntry Current => ring[index];
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++index < ring.count;
        public void Reset() => index = -1;
        public void Dispose() { }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry e)
    {
        var text = LogFormat.Line(e);
        if (e.Level == LogLevel.Error) Console.Error.WriteLine(text); else Console.Out.WriteLine(text);
    }
}

/// <summary>Appends to a log file (player.log), flushing each line so a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry e) => writer.WriteLine(LogFormat.Line(e));

    public void Dispose() => writer.Dispose();
}

public static class LogFormat
{
    public static string Line(in LogEntry e)
    {
        string level = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return e.Context is null ? $"{level} {e.Message}" : $"{level} {e.Message} ({e.Context})";
    }
}

/// <summary>The game's log.</summary>
public static class Debug
{
    public static void Log(object message, EngineObject context = null) => Runtime.Current.Log.Info(message?.ToString(), context);
    public static void LogWarning(object message, EngineObject context = null) => Runtime.Current.Log.Warning(message?.ToString(), context);
    public static void LogError(object message, EngineObject context = null) => Runtime.Current.Log.Error(message?.ToString(), context);
    public static void LogException(Exception e, EngineObject context = null) => Runtime.Current.Log.Exception(e, context);
    public static void LogFormat(string format, params object[] args) => Runtime.Current.Log.Info(string.Format(format, args));
    public static void LogWarningFormat(string format, params object[] args) => Runtime.Current.Log.Warning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object[] args) => Runtime.Current.Log.Error(string.Format(format, args));
}
