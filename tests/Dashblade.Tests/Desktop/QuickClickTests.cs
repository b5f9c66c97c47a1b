/*
 * Runs ElfSymbols.Read on the native raylib library, then on two files that it must answer with
 * null.
 */
using Dashblade.Desktop;

namespace Dashblade.Tests.Desktop;

public class QuickClickTests
{
    private static string Raylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_library_inside_raylib_is_found_by_its_symbol_table()
    {
        // Without the linux-x64 library beside the tests, the test returns early and counts as
        // passed.
        if (!File.Exists(Raylib)) return;
        var found = ElfSymbols.Read(Raylib, "glfwSetMouseButtonCallback", "InitWindow", "CloseWindow", "no_such_function");
        Assert.NotNull(found);
        // The unknown name is simply left out of the result, and ordinal order puts the capitals
        // before the small g.
        Assert.Equal(new[] { "CloseWindow", "InitWindow", "glfwSetMouseButtonCallback" }, found.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    [Fact]
    public void A_file_that_is_not_a_64_bit_library_gives_no_symbols()
    {
        var path = Path.Combine(Path.GetTempPath(), "dashblade-elf-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The magic is right, but the class byte after it is 1, meaning 32-bit (64-bit is 2).
            File.WriteAllBytes(path, new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1, 1, 0 });
            Assert.Null(ElfSymbols.Read(path, "InitWindow"));
            var lib = File.Exists(Raylib) ? File.ReadAllBytes(Raylib) : null;
            if (lib == null) return;
            // Cut short: the section table lies past the end.
            File.WriteAllBytes(path, lib[..4096]);
            Assert.Null(ElfSymbols.Read(path, "InitWindow"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
