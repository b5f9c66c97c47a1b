namespace Dashblade.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject Context);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: every line goes to each sink and to the in-memory record.</summary>
public sealed class LogService
{
    private readonly List<ILogSink> sinks = new();
    private readonly List<LogEntry> memory = new();

    public LogService(bool console)
    {
        if (console) sinks.Add(new ConsoleLogSink());
    }

    /// <summary>Everything logged so far (tests and the QA bot read it).</summary>
    public IReadOnlyList<LogEntry> Entries => memory;

    /// <summary>Keep at most this many lines in memory; a long soak must not grow without bound.</summary>
    public int MemoryLimit { get; set; } = 20000;

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message, EngineObject context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, EngineObject context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, EngineObject context = null) => Write(LogLevel.Error, message, context);

    public void Exception(Exception e, EngineObject context = null) => Write(LogLevel.Error, e.ToString(), context);

    public void Write(LogLevel level, string message, EngineObject context)
    {
        var entry = new LogEntry(level, message ?? "", context);
        if (memory.Count >= MemoryLimit) memory.RemoveRange(0, MemoryLimit / 4);
        memory.Add(entry);
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i].Write(entry); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
    }

    public bool Contains(string fragment)
    {
        for (int i = 0; i < memory.Count; i++) if (memory[i].Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string fragment)
    {
        int n = 0;
        for (int i = 0; i < memory.Count; i++) if (memory[i].Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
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
        return e.Context is null ? $"{level} {e.Message}" : $"{level} {e.Message} ({e.Context.name})";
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
