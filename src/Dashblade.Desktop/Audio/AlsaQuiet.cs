using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dashblade.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own errors to the console while the sound device is probed: on a
/// machine without a card it writes dozens of lines for one failed open, where the game says it once.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static delegate* unmanaged[Cdecl]<nint, int> setHandler;
    private static bool looked;

    // ALSA's handler is variadic; on the C calling convention a callee that takes none of the extra arguments is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    /// <summary>Runs <paramref name="probe"/> with ALSA's messages dropped, then gives ALSA its own printer back.</summary>
    public static T While<T>(Func<T> probe)
    {
        var set = Setter();
        if (set == null) return probe();
        set((nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&Ignore);
        try { return probe(); }
        finally { set(0); }
    }

    private static delegate* unmanaged[Cdecl]<nint, int> Setter()
    {
        if (looked) return setHandler;
        looked = true;
        // The sound library opens the same shared ALSA library by name: setting its handler here sets theirs.
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var lib)
            && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            setHandler = (delegate* unmanaged[Cdecl]<nint, int>)fn;
        return setHandler;
    }
}
