using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Counts presses of the left mouse button as the window system delivers them, so a click pressed and
/// released between two frames still counts (raylib only compares the button's state from frame to frame).
/// raylib keeps its window library inside itself without exporting it, so on Linux the library's own symbol
/// table is read to find where the button callback is set; the address is proven against two exported
/// functions before anything is called, and raylib's own callback still runs for every event. Anywhere this
/// cannot be done safely nothing is hooked and the frame-to-frame state is used, as before.
/// </summary>
internal static unsafe class QuickClicks
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static int presses;

    public static bool Installed { get; private set; }

    /// <summary>Presses since the last call, and starts counting afresh.</summary>
    public static int Take()
    {
        int n = presses;
        presses = 0;
        return n;
    }

    /// <summary>Hooks the button callback of the open window; false (and nothing changed) when it cannot.</summary>
    public static bool TryInstall()
    {
        if (Installed || !OperatingSystem.IsLinux()) return Installed;
        try
        {
            var path = LoadedRaylibPath();
            if (path == null) return false;
            var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "InitWindow", "CloseWindow");
            if (symbols == null || symbols.Count != 3) return false;
            var lib = NativeLibrary.Load(path);
            long bias = (long)NativeLibrary.GetExport(lib, "InitWindow") - (long)symbols["InitWindow"];
            if ((long)NativeLibrary.GetExport(lib, "CloseWindow") - (long)symbols["CloseWindow"] != bias) return false;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            previous = set(window, &OnButton);
            Installed = true;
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
        if (button == 0 && action == 1) presses++;
        if (previous != null) previous(window, button, action, mods);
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
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var s = data.AsSpan();
        if (s.Length < 64 || s[0] != 0x7f || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1) return null;
        long shoff = (long)U64(s, 0x28);
        int shentsize = U16(s, 0x3A), shnum = U16(s, 0x3C);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shnum * shentsize > s.Length) return null;
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < shnum; i++)
        {
            int h = (int)(shoff + (long)i * shentsize);
            if (U32(s, h + 4) != 2) continue; // the full symbol table, not the exported one
            long off = (long)U64(s, h + 0x18), size = (long)U64(s, h + 0x20), entsize = (long)U64(s, h + 0x38);
            int link = (int)U32(s, h + 0x28);
            int lh = (int)(shoff + (long)link * shentsize);
            if (entsize < 24 || link >= shnum || off + size > s.Length) return null;
            long stroff = (long)U64(s, lh + 0x18), strsize = (long)U64(s, lh + 0x20);
            if (stroff + strsize > s.Length) return null;
            for (long e = off; e + 24 <= off + size; e += entsize)
            {
                uint nameAt = U32(s, (int)e);
                if (nameAt >= strsize || (s[(int)e + 4] & 0xf) != 2) continue; // functions only
                var name = s.Slice((int)(stroff + nameAt));
                int end = name.IndexOf((byte)0);
                if (end < 0) continue;
                foreach (var wanted in names)
                    if (end == wanted.Length && System.Text.Encoding.ASCII.GetString(name[..end]) == wanted && !found.ContainsKey(wanted))
                        found[wanted] = U64(s, (int)e + 8);
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
