using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls Rlgl does not offer, taken from the function pointers raylib's loader filled in
/// when the window opened (its glad_gl* variables). Only valid on the window's thread, after it opened.
/// </summary>
internal static unsafe class GlCalls
{
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    private static nint library;
    private static delegate* unmanaged<uint, void> clear;

    private static nint Library => library != 0 ? library : library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);

    /// <summary>The function raylib's loader found for <paramref name="name"/> ("glClear").</summary>
    public static nint Function(string name) => *(nint*)NativeLibrary.GetExport(Library, "glad_" + name);

    /// <summary>Whether the driver has an extension, as raylib's loader found ("GL_ARB_pipeline_statistics_query").</summary>
    public static bool Has(string extension) => NativeLibrary.TryGetExport(Library, "GLAD_" + extension, out var flag) && *(int*)flag != 0;

    public static void Clear(uint mask)
    {
        if (clear == null) clear = (delegate* unmanaged<uint, void>)Function("glClear");
        clear(mask);
    }
}
