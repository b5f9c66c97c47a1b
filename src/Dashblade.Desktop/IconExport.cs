using System.Buffers.Binary;
using System.IO.Compression;
using Dashblade.Content;
using Raylib_cs;
using Sprite = Dashblade.Platform.Sprite;

namespace Dashblade.Desktop;

/// <summary>The game's icon as files (--export-icon, for the desktop entry) and on the window.</summary>
internal static unsafe class IconExport
{
    /// <summary>The sizes the window hands to the window manager: what title bars and task switchers use.</summary>
    private static readonly int[] WindowSizes = { 16, 32, 48, 64 };

    /// <summary>Writes dashblade-N.png for every desktop size into <paramref name="dir"/>, each whole or not at all.</summary>
    public static int Run(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (int size in GameIcon.Sizes)
            {
                var path = Path.Combine(dir, $"dashblade-{size}.png");
                var temp = path + ".part";
                File.WriteAllBytes(temp, Png(GameIcon.Draw(size)));
                File.Move(temp, path, overwrite: true);
                Console.WriteLine(Path.GetFullPath(path));
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"dashblade: --export-icon: cannot write into '{dir}': {e.Message}");
            return 1;
        }
    }

    /// <summary>The icons for the window, painted on a worker while the window opens.</summary>
    public static Sprite[] ForWindow() => Array.ConvertAll(WindowSizes, GameIcon.Draw);

    /// <summary>Gives the open window its icons (GLFW copies the pixels; macOS ignores window icons).</summary>
    public static void SetOnWindow(Sprite[] icons)
    {
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Length];
        var images = new Image[icons.Length];
        try
        {
            for (int i = 0; i < icons.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].width,
                    Height = icons[i].height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    /// <summary>An 8-bit RGBA PNG: unfiltered rows in one zlib stream.</summary>
    public static byte[] Png(Sprite sprite)
    {
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = sprite.width * 4;
            for (int y = 0; y < sprite.height; y++)
            {
                z.WriteByte(0);
                z.Write(sprite.rgba, y * stride, stride);
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, sprite.width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), sprite.height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        to.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        to.Write(typeBytes);
        to.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
