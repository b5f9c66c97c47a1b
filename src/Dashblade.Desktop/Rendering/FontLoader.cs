using System.Diagnostics;
using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>Finds a bold sans-serif TrueType font on the machine (fontconfig first, then known places).</summary>
internal static unsafe class FontLoader
{
    /// <summary>Glyphs are rasterised this big and scaled down with mipmaps, so small and large text stay crisp.</summary>
    public const int BaseSize = 96;

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    public static string FindFontFile()
    {
        var fromFontconfig = AskFontconfig();
        if (fromFontconfig != null) return fromFontconfig;
        foreach (var p in KnownPaths) if (File.Exists(p)) return p;
        return null;
    }

    /// <summary>
    /// The part of loading that needs no window: finding the file, rasterising the glyphs into an atlas and
    /// making its mipmaps on the CPU. It runs on a worker while the window opens, so none of it waits on the
    /// way to the first frame. Null when no font is found or the file does not load.
    /// </summary>
    public static PreparedFont Prepare()
    {
        var path = FindFontFile();
        if (path == null) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        // The same atlas and padding the one-call font loader makes, so text measures and draws as it did.
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        Raylib.ImageMipmaps(&atlas);
        return new PreparedFont(path, glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>Turns a prepared atlas into a font once the window exists; the built-in font when there is none.</summary>
    public static (Font font, string source) Load(PreparedFont prepared)
    {
        if (prepared == null) return (Raylib.GetFontDefault(), null);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = prepared.count,
            GlyphPadding = GlyphPadding,
            Recs = prepared.recs,
            Glyphs = prepared.glyphs,
            Texture = Raylib.LoadTextureFromImage(prepared.atlas),
        };
        Raylib.UnloadImage(prepared.atlas);
        if (font.Texture.Id == 0 || font.Texture.Id == Rlgl.GetTextureIdDefault())
        {
            Raylib.UnloadFont(font);
            return (Raylib.GetFontDefault(), null);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, prepared.path);
    }

    /// <summary>Space kept round each glyph in the atlas, so filtering never bleeds a neighbour in.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Printable ASCII, Latin-1 and the few signs game texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2665, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
    }

    private static string AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans-serif:bold")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return p.ExitCode == 0 && File.Exists(output) && (ext == ".ttf" || ext == ".otf") ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}

/// <summary>A font's glyphs and atlas made on the CPU, waiting for the window to take the atlas as a texture.</summary>
internal sealed unsafe class PreparedFont
{
    public readonly string path;
    public readonly GlyphInfo* glyphs;
    public readonly Rectangle* recs;
    public readonly int count;
    public readonly Raylib_cs.Image atlas;

    public PreparedFont(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image atlas)
    {
        this.path = path;
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.atlas = atlas;
    }
}
