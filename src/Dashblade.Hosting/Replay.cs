using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dashblade.Content;

namespace Dashblade.Hosting;

/// <summary>A replay that cannot be read or played here; the message names the file and says why.</summary>
public sealed class ReplayException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>
/// A recorded run: what it started from (the seed, the stored settings, the screen, the game's data) and
/// what every frame was given (its real step, its input, the pauses the window asked for). Played back on
/// the same data it ends where the run ended: the same levels won and lost, the same gold, the same place.
/// <para>
/// The file is gzip-compressed text. After the header, one line for each frame that brought something new:
/// how many frames after the previous line, then what changed. A tap's moment is its frame and its age
/// within the frame (<c>a=</c>, seconds before the frame's moment). Floats are written in their shortest
/// round-trip form, so a replayed step is the very number the run had.
/// </para>
/// </summary>
public sealed class Replay
{
    public const string Magic = "dashblade-replay 1";
    /// <summary>A ten-minute window session is some hundred kilobytes; anything past these is not ours.</summary>
    public const long MaxFileBytes = 16L << 20;
    public const long MaxTextBytes = 128L << 20;

    public int Seed { get; init; }
    public string ContentHash { get; init; }
    public string Version { get; init; }
    public bool PauseEnabled { get; init; }
    /// <summary>The screen size the host was made with (the safe area's reference).</summary>
    public int OptionsWidth { get; init; } = 1080;
    public int OptionsHeight { get; init; } = 1920;
    public Rect? SafeArea { get; init; }
    /// <summary>The stored settings as the run found them, as a flat JSON object.</summary>
    public string Prefs { get; init; } = "{}";
    public int Frames { get; init; }
    internal List<FrameChange> Changes { get; init; } = new();

    /// <summary>What one frame brought that the frame before did not have, or had only for itself.</summary>
    internal sealed class FrameChange
    {
        public int Frame;
        public float? Step;
        public int Width = -1, Height = -1;
        public bool Pause;
        public Vector2? Position;
        public bool? Held, Timed, Pad;
        public bool Down, Up, FromKey;
        public float PointerAge, KeyAge;
        public ulong KeysDown;
        public ulong? KeysHeld;
        public string Typed;
    }

    /// <summary>A hash of every data file the game is built from: a replay plays only on the data it was made on.</summary>
    public static string CurrentContentHash()
    {
        var asm = typeof(GameData).Assembly;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith("Dashblade.Content.Data.", StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal))
        {
            using var s = asm.GetManifestResourceStream(name);
            var bytes = new MemoryStream();
            s.CopyTo(bytes);
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n" + bytes.Length + "\n"));
            sha.AppendData(bytes.ToArray());
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public static string CurrentVersion => typeof(Replay).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The settings as one line of flat JSON, keys in order, as the settings file holds them.</summary>
    public static string PrefsJson(PrefsStore prefs)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i); else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The settings file the run started from, as the game writes it.</summary>
    public byte[] PrefsFile()
    {
        using var doc = JsonDocument.Parse(Prefs);
        var entries = new List<KeyValuePair<string, object>>();
        foreach (var p in doc.RootElement.EnumerateObject())
            entries.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : p.Value.GetString()));
        return PrefsStore.Serialize(entries).ToArray();
    }

    /// <summary>Writes the text compressed, whole or not at all: a new temporary file, flushed, renamed over the old one.</summary>
    public static void WriteFile(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp");
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
            using (var fs = FolderFiles.CreateNew(tmp))
            {
                using (var gz = new GZipStream(fs, CompressionLevel.Optimal, leaveOpen: true))
                    gz.Write(Encoding.UTF8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SafeFiles.FlushDirectory(dir);
    }

    /// <summary>Reads a replay; a file that is missing, too big, not one of ours or damaged throws a <see cref="ReplayException"/> saying so.</summary>
    public static Replay Load(string path)
    {
        string text;
        try
        {
            var kind = SafeFiles.Kind(path, out long size);
            if (kind == FileKind.Missing) throw new ReplayException($"'{path}' does not exist");
            if (kind != FileKind.Regular) throw new ReplayException($"'{path}' is not a regular file");
            if (size > MaxFileBytes) throw new ReplayException($"'{path}' holds {size} bytes, more than a replay ever does ({MaxFileBytes})");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[2];
            if (fs.Read(head, 0, 2) != 2 || head[0] != 0x1f || head[1] != 0x8b) throw new ReplayException($"'{path}' is not a replay (it is not gzip-compressed)");
            fs.Position = 0;
            using var gz = new GZipStream(fs, CompressionMode.Decompress);
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = gz.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxTextBytes) throw new ReplayException($"'{path}' unpacks to more than {MaxTextBytes} bytes");
            }
            text = new UTF8Encoding(false, true).GetString(buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DecoderFallbackException)
        {
            throw new ReplayException($"'{path}' cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads the text of a replay; <paramref name="source"/> names it in errors.</summary>
    public static Replay Parse(string text, string source)
    {
        var lines = text.Split('\n');
        int at = 0;
        ReplayException Bad(string what) => new($"'{source}' line {at + 1}: {what}");
        string Next() => at < lines.Length ? lines[at].TrimEnd('\r') : throw new ReplayException($"'{source}' ends early, at line {at + 1}");
        if (Next() != Magic) throw Bad($"not a replay of this game (it does not begin with '{Magic}')");
        at++;
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        string line;
        while ((line = Next()) != "frames")
        {
            int sp = line.IndexOf(' ');
            if (sp <= 0) throw Bad("a header line must be a name and a value");
            header[line[..sp]] = line[(sp + 1)..];
            at++;
        }
        string Field(string name) => header.TryGetValue(name, out var v) ? v : throw new ReplayException($"'{source}': the header has no '{name}'");
        int Int(string name, string v) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : throw new ReplayException($"'{source}': '{name}' is not a whole number");
        var screen = Field("options-screen").Split(' ');
        if (screen.Length != 2) throw new ReplayException($"'{source}': 'options-screen' must be a width and a height");
        Rect? safe = null;
        if (Field("safe-area") != "none")
        {
            var p = Field("safe-area").Split(',');
            if (p.Length != 4 || !p.All(x => float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out _))) throw new ReplayException($"'{source}': 'safe-area' must be none or X,Y,W,H");
            var f = p.Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            safe = new Rect(f[0], f[1], f[2], f[3]);
        }
        string prefs = Field("prefs");
        try
        {
            using var doc = JsonDocument.Parse(prefs);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (!(p.Value.ValueKind == JsonValueKind.String || p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _)))
                    throw new FormatException($"'{p.Name}' is neither a whole number nor a text");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new ReplayException($"'{source}': the stored settings it starts from are not a JSON object ({e.Message})");
        }

        at++;
        var changes = new List<FrameChange>();
        int frame = 0, frames = -1;
        for (; at < lines.Length; at++)
        {
            line = lines[at].TrimEnd('\r');
            if (line.Length == 0) continue;
            var tokens = line.Split(' ');
            if (tokens[0] == "end")
            {
                if (tokens.Length != 2 || !int.TryParse(tokens[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < frame)
                    throw Bad("'end' must give the frame count, no less than the frames listed");
                break;
            }
            if (!int.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out int gap) || gap > int.MaxValue - frame) throw Bad($"'{tokens[0]}' is not a frame gap");
            if (changes.Count > 0 && gap == 0) throw Bad("two lines for one frame");
            frame += gap;
            var c = new FrameChange { Frame = frame };
            for (int i = 1; i < tokens.Length; i++) ParseToken(c, tokens[i], Bad);
            changes.Add(c);
        }
        if (frames < 0) throw new ReplayException($"'{source}' has no 'end' line: the recording was cut short");
        return new Replay
        {
            Seed = Int("seed", Field("seed")),
            ContentHash = Field("content"),
            Version = Field("version"),
            PauseEnabled = Field("pause") == "1",
            OptionsWidth = Int("options-screen", screen[0]),
            OptionsHeight = Int("options-screen", screen[1]),
            SafeArea = safe,
            Prefs = prefs,
            Frames = frames,
            Changes = changes,
        };
    }

    private static void ParseToken(FrameChange c, string token, Func<string, ReplayException> bad)
    {
        static bool F(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
        int eq = token.IndexOf('=');
        string key = eq < 0 ? token : token[..eq], value = eq < 0 ? "" : token[(eq + 1)..];
        switch (key)
        {
            case "P": c.Pause = true; return;
            case "d": c.Down = true; return;
            case "dk": c.Down = c.FromKey = true; return;
            case "u": c.Up = true; return;
            case "s" when F(value, out float s) && s >= 0: c.Step = s; return;
            case "h" when value is "0" or "1": c.Held = value == "1"; return;
            case "t" when value is "0" or "1": c.Timed = value == "1"; return;
            case "g" when value is "0" or "1": c.Pad = value == "1"; return;
            case "w":
            {
                var p = value.Split('x');
                if (p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out c.Width) && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out c.Height)) return;
                break;
            }
            case "p":
            {
                var p = value.Split(',');
                if (p.Length == 2 && F(p[0], out float x) && F(p[1], out float y)) { c.Position = new Vector2(x, y); return; }
                break;
            }
            case "a":
            {
                var p = value.Split(',');
                if (p.Length == 2 && F(p[0], out c.PointerAge) && F(p[1], out c.KeyAge) && c.PointerAge >= 0 && c.KeyAge >= 0) return;
                break;
            }
            case "K" when ulong.TryParse(value, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out c.KeysDown): return;
            case "H" when ulong.TryParse(value, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong held): c.KeysHeld = held; return;
            case "c" when value.Length % 4 == 0:
            {
                var sb = new StringBuilder(value.Length / 4);
                for (int i = 0; i < value.Length; i += 4)
                {
                    if (!ushort.TryParse(value.AsSpan(i, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort ch)) throw bad($"'{token}' is not typed text");
                    sb.Append((char)ch);
                }
                c.Typed = sb.ToString();
                return;
            }
        }
        throw bad($"'{token}' is not something a frame is given");
    }
}

/// <summary>
/// Records a run as it is played: attached to the host as its recorder once the host is set up, it notes
/// each frame's input after the drivers have acted; <see cref="Text"/> is the replay so far.
/// </summary>
public sealed class ReplayRecorder : IFrameRecorder
{
    private readonly StringBuilder header = new();
    private readonly StringBuilder body = new(1 << 16);
    private readonly InputSnapshot now = new(), last = new();
    private int lastStepBits = -1, lastWidth = -1, lastHeight = -1;
    private bool pauseAsked;
    private int frame, lastLineFrame;

    public int Frames => frame;

    public ReplayRecorder(GameHost host, int seed)
    {
        var screen = host.Runtime.Screen;
        var safe = screen.safeAreaOverride;
        var inv = CultureInfo.InvariantCulture;
        header.Append(Replay.Magic).Append('\n');
        header.Append("version ").Append(Replay.CurrentVersion).Append('\n');
        header.Append("content ").Append(Replay.CurrentContentHash()).Append('\n');
        header.Append(inv, $"seed {seed}\n");
        header.Append("pause ").Append(host.PauseEnabled ? '1' : '0').Append('\n');
        header.Append(inv, $"options-screen {(int)screen.safeAreaOverrideScreen.X} {(int)screen.safeAreaOverrideScreen.Y}\n");
        header.Append("safe-area ").Append(safe is Rect r ? string.Create(inv, $"{r.x},{r.y},{r.width},{r.height}") : "none").Append('\n');
        header.Append("prefs ").Append(Replay.PrefsJson(host.Prefs)).Append('\n');
        header.Append("frames\n");
    }

    public void PauseAsked() => pauseAsked = true;

    public void FrameInput(GameHost host, float realStep)
    {
        host.Runtime.Input.Capture(now);
        int stepBits = BitConverter.SingleToInt32Bits(realStep);
        int w = host.Runtime.Screen.width, h = host.Runtime.Screen.height;
        bool step = stepBits != lastStepBits, size = w != lastWidth || h != lastHeight;
        bool position = now.PointerPosition != last.PointerPosition, held = now.PointerHeld != last.PointerHeld;
        bool timed = now.PressTimesKnown != last.PressTimesKnown, keysHeld = now.KeysHeld != last.KeysHeld;
        bool ages = now.PointerPressAge != 0f || now.KeyPressAge != 0f;
        // Which device pressed last says which keys the screens name: a replay shows the words the run showed.
        bool device = now.LastDevice != last.LastDevice;
        if (step || size || position || held || timed || keysHeld || device || pauseAsked || now.PointerDown || now.PointerUp || now.KeysDown != 0 || now.Typed.Count > 0 || ages)
        {
            var inv = CultureInfo.InvariantCulture;
            body.Append(frame - lastLineFrame);
            if (step) body.Append(inv, $" s={realStep}");
            if (size) body.Append(inv, $" w={w}x{h}");
            if (pauseAsked) body.Append(" P");
            if (position) body.Append(inv, $" p={now.PointerPosition.X},{now.PointerPosition.Y}");
            if (held) body.Append(now.PointerHeld ? " h=1" : " h=0");
            if (timed) body.Append(now.PressTimesKnown ? " t=1" : " t=0");
            if (device) body.Append(now.LastDevice == InputDevice.Pad ? " g=1" : " g=0");
            if (now.PointerDown) body.Append(now.PointerFromKey ? " dk" : " d");
            if (now.PointerUp) body.Append(" u");
            if (ages) body.Append(inv, $" a={now.PointerPressAge},{now.KeyPressAge}");
            if (now.KeysDown != 0) body.Append(inv, $" K={now.KeysDown:x}");
            if (keysHeld) body.Append(inv, $" H={now.KeysHeld:x}");
            if (now.Typed.Count > 0)
            {
                body.Append(" c=");
                foreach (char c in now.Typed) body.Append(inv, $"{(int)c:x4}");
            }
            body.Append('\n');
            lastLineFrame = frame;
        }
        last.CopyFrom(now);
        lastStepBits = stepBits;
        lastWidth = w;
        lastHeight = h;
        pauseAsked = false;
        frame++;
    }

    /// <summary>The replay of the frames recorded so far.</summary>
    public string Text() => header.ToString() + body.ToString() + string.Create(CultureInfo.InvariantCulture, $"end {frame}\n");

    /// <summary>Writes the replay so far to <paramref name="path"/>, atomically; false (and said in the log) when it cannot.</summary>
    public bool Save(string path, LogService log)
    {
        try
        {
            Replay.WriteFile(path, Text());
            log.Info($"Replay of {frame} frames written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The replay could not be written to {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Plays a replay: <see cref="Prepare"/> before each frame sets what the frame's host must see first (its
/// screen, a pause the window asked for) and gives the frame's real step; as the host's driver it then puts
/// the frame's recorded input in place of anything else.
/// </summary>
public sealed class ReplayPlayer : IFrameDriver
{
    private readonly Replay replay;
    private readonly InputSnapshot current = new();
    private int next, frame;
    private float step = GameHost.FixedStep;
    private int width = -1, height = -1;

    public ReplayPlayer(Replay replay) => this.replay = replay;

    public bool Done => frame >= replay.Frames;
    public int Frame => frame;

    /// <summary>Sets up the next frame and returns its real step.</summary>
    public float Prepare(GameHost host)
    {
        // What held for one frame only is gone; what lasts (held keys, the pointer's place) stays.
        current.PointerDown = current.PointerUp = current.PointerFromKey = false;
        current.PointerPressAge = current.KeyPressAge = 0f;
        current.KeysDown = 0;
        current.Typed.Clear();
        if (next < replay.Changes.Count && replay.Changes[next].Frame == frame)
        {
            var c = replay.Changes[next++];
            if (c.Step is float s) step = s;
            if (c.Width >= 0) { width = c.Width; height = c.Height; }
            if (c.Position is Vector2 p) current.PointerPosition = p;
            if (c.Held is bool h) current.PointerHeld = h;
            if (c.Timed is bool t) current.PressTimesKnown = t;
            if (c.Pad is bool g) current.LastDevice = g ? InputDevice.Pad : InputDevice.KeyboardMouse;
            current.PointerDown = c.Down;
            current.PointerUp = c.Up;
            current.PointerFromKey = c.FromKey;
            current.PointerPressAge = c.PointerAge;
            current.KeyPressAge = c.KeyAge;
            current.KeysDown = c.KeysDown;
            if (c.KeysHeld is ulong kh) current.KeysHeld = kh;
            if (c.Typed != null) current.Typed.AddRange(c.Typed);
            if (c.Pause) host.Pause();
        }
        if (width >= 0)
        {
            host.Runtime.Screen.width = width;
            host.Runtime.Screen.height = height;
        }
        return step;
    }

    /// <summary>One recorded frame.</summary>
    public void StepFrame(GameHost host) => host.StepReal(Prepare(host));

    public void BeforeFrame(GameHost host)
    {
        host.Runtime.Input.Restore(current);
        frame++;
    }
}

/// <summary>Logs the end of every level as it shows (won or lost, the place and the gold after it), so a run and its replay can be compared line by line.</summary>
public sealed class LevelEndLog : IFrameDriver
{
    private bool sawWin, sawLoose;
    private int count;

    public void BeforeFrame(GameHost host)
    {
        var ui = UIController.Instance;
        var gc = GameController.Instance;
        if (ui == null || gc == null) return;
        bool win = Shown(ui.screenWin), loose = Shown(ui.screenLoose);
        if (win && !sawWin) Say(host, gc, "won");
        if (loose && !sawLoose) Say(host, gc, "lost");
        sawWin = win;
        sawLoose = loose;
    }

    private void Say(GameHost host, GameController gc, string how)
    {
        int gold = MetaController.Instance != null ? MetaController.Instance.gold : 0;
        host.Runtime.Log.Info($"[Run] level end {++count}: {how}, place now stage {gc.stage} level {gc.level}, gold {gold}");
    }

    private static bool Shown(UIScreen screen) => screen != null && screen.gameObject.activeInHierarchy;
}
