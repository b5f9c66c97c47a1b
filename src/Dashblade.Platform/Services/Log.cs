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
        // On the stack: lines come from the scene's builder thread too, and a line must not make garbage.
        Span<char> line = stackalloc char[LogFormat.MaxLineChars];
        int n = LogFormat.Format(e, line);
        var writer = e.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(line[..n]);
    }
}

/// <summary>
/// Writes the log to a file (player.log), each line straight to the file so a crash keeps what came before
/// it. The file is made new under a temporary name and renamed into place, so a link planted at its name
/// is replaced, never written through; the previous run's log is kept beside it. A failure to write (a full
/// disk) is reported once through <c>onFailure</c> and the file is given up; closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream stream;
    private readonly Action<string> onFailure;
    // One line's characters and its UTF-8 bytes, reused: writing a line makes no garbage.
    private readonly char[] chars = new char[LogFormat.MaxLineChars];
    private readonly byte[] bytes = new byte[System.Text.Encoding.UTF8.GetMaxByteCount(LogFormat.MaxLineChars + 1)];
    private readonly object gate = new();
    private bool failed;

    public string FilePath { get; }

    /// <summary>A sink over a stream already open (the file made by <see cref="TryOpen"/>).</summary>
    public FileLogSink(string path, FileStream stream, Action<string> onFailure)
    {
        FilePath = path;
        this.stream = stream;
        this.onFailure = onFailure;
    }

    /// <summary>Opens the log file; null with <paramref name="problem"/> set when it cannot be made.</summary>
    public static FileLogSink TryOpen(string path, Action<string> onFailure, out string problem)
    {
        problem = null;
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        string name = Path.GetFileNameWithoutExtension(path);
        string temp = TempFile(path);
        FileStream fs = null;
        try
        {
            // No buffer: each line reaches the file as it is written, so a kill keeps it.
            fs = FolderFiles.CreateNew(temp, bufferSize: 0);
            var kind = SafeFiles.Kind(path, out _);
            // A link (planted or not) is moved as a link; a folder or a device there stays and fails the rename.
            if (kind == FileKind.Regular || new FileInfo(path).LinkTarget != null)
            {
                try { File.Move(path, Path.Combine(dir, name + "-prev" + Path.GetExtension(path)), overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the old log is only a courtesy */ }
            }
            File.Move(temp, path, overwrite: true);
            return new FileLogSink(path, fs, onFailure);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs?.Dispose();
            try { FolderFiles.Remove(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            problem = $"The log file {path} cannot be written ({e.Message}); the log goes to the console only.";
            return null;
        }
    }

    /// <summary>Where the new log is made before it is renamed into place; a kill can leave it behind.</summary>
    public static string TempFile(string file) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)), "." + Path.GetFileName(file) + ".new");

    public bool Failed => failed;

    public void Write(in LogEntry e)
    {
        string message;
        Exception error;
        // Lines come from the scene's builder thread as well as the game's: one at a time through the buffers.
        lock (gate)
        {
            if (failed) return;
            int n = System.Text.Encoding.UTF8.GetBytes(chars.AsSpan(0, LogFormat.Format(e, chars)), bytes);
            bytes[n++] = (byte)'\n';
            try
            {
                stream.Write(bytes, 0, n);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                failed = true;
                error = ex;
            }
        }
        message = $"The log file {FilePath} cannot be written any more ({error.Message}); the log goes on in the console only.";
        if (onFailure != null) onFailure(message); else Console.Error.WriteLine(LogFormat.Line(new LogEntry(LogLevel.Error, message, null)));
    }

    public void Dispose()
    {
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing is buffered: closing has nothing to lose */ }
    }
}

public static class LogFormat
{
    /// <summary>Longer messages are cut: a stored 10 MB text must not make a 10 MB line.</summary>
    public const int MaxMessageChars = 4096;

    /// <summary>The longest line <see cref="Format"/> writes: the cut, one escape past it, and the note of what was cut.</summary>
    public const int MaxLineChars = MaxMessageChars + 64;

    public static string Line(in LogEntry e)
    {
        Span<char> line = stackalloc char[MaxLineChars];
        return new string(line[..Format(e, line)]);
    }

    private static bool IsControl(char c) => c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029';

    /// <summary>
    /// Writes one line per entry into <paramref name="line"/> (at least <see cref="MaxLineChars"/> long) and
    /// returns its length, whatever the message holds: the level, the message and the context's name in
    /// brackets; control characters are written as escapes, so a stored text with a newline cannot forge a
    /// line of its own, and the line is cut past <see cref="MaxMessageChars"/> with the number of characters cut.
    /// </summary>
    public static int Format(in LogEntry e, Span<char> line)
    {
        if (line.Length < MaxLineChars) throw new ArgumentException($"A log line needs room for {MaxLineChars} characters.", nameof(line));
        ReadOnlySpan<char> level = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        var w = new Cleaner(line);
        // The parts are cleaned as one text, so the cut and its count are those of the whole line.
        w.Add(level);
        w.Add(" ");
        w.Add(e.Message.AsSpan());
        if (e.Context is not null)
        {
            w.Add(" (");
            w.Add(e.Context.AsSpan());
            w.Add(")");
        }
        return w.Finish();
    }

    private ref struct Cleaner
    {
        private readonly Span<char> dest;
        private int length;
        private long cut;
        private bool full;

        public Cleaner(Span<char> dest) { this.dest = dest; length = 0; cut = 0; full = false; }

        public void Add(ReadOnlySpan<char> text)
        {
            int used = 0;
            for (; !full && used < text.Length; used++)
            {
                if (length >= MaxMessageChars) { full = true; break; }
                char c = text[used];
                if (!IsControl(c))
                {
                    // Never cut between the halves of a surrogate pair.
                    if (char.IsHighSurrogate(c) && length == MaxMessageChars - 1) { full = true; break; }
                    dest[length++] = c;
                    continue;
                }
                switch (c)
                {
                    case '\n': Put('\\', 'n'); break;
                    case '\r': Put('\\', 'r'); break;
                    case '\t': Put('\\', 't'); break;
                    default:
                        Put('\\', 'u');
                        ((int)c).TryFormat(dest[length..], out int hex, "x4", System.Globalization.CultureInfo.InvariantCulture);
                        length += hex;
                        break;
                }
            }
            cut += text.Length - used;
        }

        private void Put(char a, char b) { dest[length++] = a; dest[length++] = b; }

        public int Finish()
        {
            if (cut > 0)
            {
                Put(' ', '[');
                cut.TryFormat(dest[length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
                length += digits;
                const string note = " more characters cut]";
                note.AsSpan().CopyTo(dest[length..]);
                length += note.Length;
            }
            return length;
        }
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
