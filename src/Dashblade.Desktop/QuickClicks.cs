using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Counts presses of the left mouse button as the window system delivers them, so a click pressed and
/// released between two frames still counts (raylib only compares the button's state from frame to frame),
/// and notes the moment the first click and the first tap key (Space, Enter) of each frame arrived. The
/// window library hands events over only when it is asked, so the loop waits for the next frame in
/// <see cref="WaitUntil"/>, which takes each event as it comes; raylib's own wait would hold them all to the
/// frame's end.
/// raylib keeps its window library inside itself without exporting it, so on Linux the library's own symbol
/// table is read to find where the button callback is set; the address is proven against two exported
/// functions before anything is called, and raylib's own callback still runs for every event. Anywhere this
/// cannot be done safely nothing is hooked and the frame-to-frame state is used, as before.
/// </summary>
internal static unsafe class QuickClicks
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> previousKey;
    private static delegate* unmanaged[Cdecl]<double, void> waitEventsTimeout;
    private static delegate* unmanaged[Cdecl]<int, byte*, int> getGamepadState;
    // The pad being watched (-1 for none), its face buttons at the last look, and its state then.
    private static int padId = -1, padPresses;
    private static int padFaceLast;
    private static long firstPadPress;
    private static PadButtons padHeld;
    private static Vector2 padStick;
    private static int presses;
    // Stopwatch stamps of the first click and the first tap key since the last take; 0 for none.
    private static long firstClick, firstTapKey;

    public static bool Installed { get; private set; }

    /// <summary>Key presses are heard as they come and the loop can wait on events: presses carry their moment.</summary>
    public static bool Timed { get; private set; }

    /// <summary>Presses since the last call, and starts counting afresh.</summary>
    public static int Take() => Take(out _);

    /// <summary>Presses since the last call, with the stamp of the first (0 when none), and starts afresh.</summary>
    public static int Take(out long firstStamp)
    {
        int n = presses;
        firstStamp = firstClick;
        presses = 0;
        firstClick = 0;
        return n;
    }

    /// <summary>The stamp of the first Space or Enter press since the last call (0 when none), and starts afresh.</summary>
    public static long TakeTapKey()
    {
        long t = firstTapKey;
        firstTapKey = 0;
        return t;
    }

    /// <summary>Takes events as they arrive until the Stopwatch stamp <paramref name="deadline"/>; false when it cannot (nothing waited).</summary>
    public static bool WaitUntil(long deadline)
    {
        if (waitEventsTimeout == null) return false;
        while (true)
        {
            double left = (deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0) return true;
            // The system's wake-up is late by a fraction of a millisecond: the last one is spent polling.
            double wait = left > 0.0015 ? left - 0.001 : 0;
            // A pad sends no window events: it is looked at every 2 ms instead.
            if (padId >= 0 && getGamepadState != null) wait = Math.Min(wait, 0.002);
            waitEventsTimeout(wait);
            LookAtPad();
        }
    }

    /// <summary>Whether pads can be looked at between frames (else the window's once-a-frame state is all there is).</summary>
    public static bool PadsTimed => Timed && getGamepadState != null;

    /// <summary>Watches the pad of this id (-1: none) from now on.</summary>
    public static void WatchPad(int id)
    {
        padId = id;
        padPresses = 0;
        firstPadPress = 0;
        padHeld = PadButtons.None;
        padStick = Vector2.Zero;
        padFaceLast = 0;
        LookAtPad();
        padPresses = 0;
        firstPadPress = 0;
    }

    /// <summary>The watched pad now; false when it cannot be read.</summary>
    public static bool ReadPad(out PadButtons held, out Vector2 stick)
    {
        bool ok = LookAtPad();
        held = padHeld;
        stick = padStick;
        return ok;
    }

    /// <summary>Face presses seen since the last call, with the stamp of the first (0 when none), and starts afresh.</summary>
    public static int TakePadPresses(out long firstStamp)
    {
        int n = padPresses;
        firstStamp = firstPadPress;
        padPresses = 0;
        firstPadPress = 0;
        return n;
    }

    private static bool LookAtPad()
    {
        if (padId < 0 || getGamepadState == null) return false;
        // The window library's gamepad state: 15 button bytes, then six float axes from byte 16.
        byte* state = stackalloc byte[40];
        if (getGamepadState(padId, state) == 0) return false;
        int face = (state[0] != 0 ? 1 : 0) | (state[1] != 0 ? 2 : 0) | (state[2] != 0 ? 4 : 0) | (state[3] != 0 ? 8 : 0);
        if ((face & ~padFaceLast) != 0 && padPresses++ == 0) firstPadPress = Stopwatch.GetTimestamp();
        padFaceLast = face;
        // Buttons by the library's numbers: A, B, X, Y are 0-3, Start 7, the d-pad up, right, down, left 11-14.
        var held = PadButtons.None;
        if (state[0] != 0) held |= PadButtons.FaceDown;
        if (state[1] != 0) held |= PadButtons.FaceRight;
        if (state[2] != 0) held |= PadButtons.FaceLeft;
        if (state[3] != 0) held |= PadButtons.FaceUp;
        if (state[7] != 0) held |= PadButtons.Start;
        if (state[11] != 0) held |= PadButtons.DpadUp;
        if (state[12] != 0) held |= PadButtons.DpadRight;
        if (state[13] != 0) held |= PadButtons.DpadDown;
        if (state[14] != 0) held |= PadButtons.DpadLeft;
        padHeld = held;
        var axes = (float*)(state + 16);
        // Its stick's y grows downwards; the game's grows up.
        padStick = new Vector2(axes[0], -axes[1]);
        return true;
    }

    private static Task<(string path, Dictionary<string, ulong> symbols)> lookedUp;

    /// <summary>
    /// Reads the loaded library's symbol table on a worker while the window opens (reading the file takes
    /// some milliseconds); <see cref="TryInstall"/> uses what it found. The library must be loaded already.
    /// </summary>
    public static void LookUpSoon()
    {
        if (OperatingSystem.IsLinux()) lookedUp ??= Task.Run(LookUp);
    }

    private static (string, Dictionary<string, ulong>) LookUp()
    {
        var path = LoadedRaylibPath();
        return (path, path == null ? null : ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "InitWindow", "CloseWindow", "glfwSetKeyCallback", "glfwWaitEventsTimeout", "glfwGetGamepadState", "glfwInit"));
    }

    /// <summary>
    /// Loads the library and reads its symbol table on a worker, before the window opens, for
    /// <see cref="StartWindowLibrary"/> and <see cref="TryInstall"/>.
    /// </summary>
    public static Task LookUpEarly()
    {
        if (!OperatingSystem.IsLinux()) return Task.CompletedTask;
        return lookedUp ??= Task.Run(() => NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _) ? LookUp() : (null, null));
    }

    /// <summary>
    /// Starts the window library inside raylib on this thread, before any window: raylib's own start of it
    /// then finds it started. Nothing is called unless <see cref="LookUpEarly"/> found the function and
    /// its address is proven against two exported functions.
    /// </summary>
    public static void StartWindowLibrary()
    {
        if (lookedUp is not { IsCompletedSuccessfully: true }) return;
        var (path, symbols) = lookedUp.Result;
        if (symbols == null || !symbols.TryGetValue("glfwInit", out var initAt) || !ProvenBias(path, symbols, out long bias)) return;
        ((delegate* unmanaged[Cdecl]<int>)(bias + (long)initAt))();
    }

    /// <summary>
    /// Where the loaded library lies against the addresses of its symbol table, proven by two exported
    /// functions that must agree; false when the table lacks them or they disagree.
    /// </summary>
    private static bool ProvenBias(string path, Dictionary<string, ulong> symbols, out long bias)
    {
        bias = 0;
        if (path == null || !symbols.TryGetValue("InitWindow", out var init) || !symbols.TryGetValue("CloseWindow", out var close)) return false;
        var lib = NativeLibrary.Load(path);
        bias = (long)NativeLibrary.GetExport(lib, "InitWindow") - (long)init;
        return (long)NativeLibrary.GetExport(lib, "CloseWindow") - (long)close == bias;
    }

    /// <summary>Hooks the button callback of the open window; false (and nothing changed) when it cannot.</summary>
    public static bool TryInstall()
    {
        if (Installed || !OperatingSystem.IsLinux()) return Installed;
        try
        {
            var (path, symbols) = lookedUp != null ? lookedUp.GetAwaiter().GetResult() : LookUp();
            if (path == null) return false;
            if (symbols == null || !symbols.ContainsKey("glfwSetMouseButtonCallback") || !ProvenBias(path, symbols, out long bias)) return false;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            previous = set(window, &OnButton);
            Installed = true;
            if (symbols.TryGetValue("glfwSetKeyCallback", out var setKeyAt) && symbols.TryGetValue("glfwWaitEventsTimeout", out var waitAt))
            {
                var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)(bias + (long)setKeyAt);
                previousKey = setKey(window, &OnKey);
                waitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)(bias + (long)waitAt);
                Timed = true;
                if (symbols.TryGetValue("glfwGetGamepadState", out var padAt)) getGamepadState = (delegate* unmanaged[Cdecl]<int, byte*, int>)(bias + (long)padAt);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Button 0 is the left one; action 1 is a press.
        if (button == 0 && action == 1 && presses++ == 0) firstClick = Stopwatch.GetTimestamp();
        if (previous != null) previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // Space, Enter and the keypad's Enter; action 1 is a press (2, a held key's repeat, is no tap).
        if (action == 1 && (key == 32 || key == 257 || key == 335) && firstTapKey == 0) firstTapKey = Stopwatch.GetTimestamp();
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
    }

    private static string LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at < 0) continue;
            var path = line[at..];
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Values of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The addresses of the named functions in the library's full symbol table. Only the header, the
    /// section table and the two tables it needs are read (a fifth of the file), and names are compared as
    /// bytes: this runs while the program starts.
    /// </summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        var head = ReadAt(file, 0, 64, length);
        if (head == null || head[0] != 0x7f || head[1] != (byte)'E' || head[2] != (byte)'L' || head[3] != (byte)'F' || head[4] != 2 || head[5] != 1) return null;
        long shoff = (long)U64(head, 0x28);
        int shentsize = U16(head, 0x3A), shnum = U16(head, 0x3C);
        if (shoff <= 0 || shentsize < 64) return null;
        var sections = ReadAt(file, shoff, (long)shnum * shentsize, length);
        if (sections == null) return null;
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n));
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < shnum; i++)
        {
            int h = i * shentsize;
            if (U32(sections, h + 4) != 2) continue; // the full symbol table, not the exported one
            long off = (long)U64(sections, h + 0x18), size = (long)U64(sections, h + 0x20), entsize = (long)U64(sections, h + 0x38);
            int link = (int)U32(sections, h + 0x28);
            if (entsize < 24 || link >= shnum) return null;
            int lh = link * shentsize;
            var symbols = ReadAt(file, off, size, length);
            var strings = ReadAt(file, (long)U64(sections, lh + 0x18), (long)U64(sections, lh + 0x20), length);
            if (symbols == null || strings == null) return null;
            for (int e = 0; e + 24 <= symbols.Length; e += (int)entsize)
            {
                uint nameAt = U32(symbols, e);
                if (nameAt >= strings.Length || (symbols[e + 4] & 0xf) != 2) continue; // functions only
                var name = strings.AsSpan((int)nameAt);
                int end = name.IndexOf((byte)0);
                if (end < 0) continue;
                for (int w = 0; w < wanted.Length; w++)
                    if (name[..end].SequenceEqual(wanted[w]) && !found.ContainsKey(names[w]))
                        found[names[w]] = U64(symbols, e + 8);
            }
        }
        return found;
    }

    /// <summary>The bytes at <paramref name="offset"/>, or null when they lie outside the file.</summary>
    private static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, long count, long length)
    {
        if (offset < 0 || count < 0 || count > int.MaxValue || offset + count > length) return null;
        var bytes = new byte[count];
        int done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(done), offset + done);
            if (n <= 0) return null;
            done += n;
        }
        return bytes;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
