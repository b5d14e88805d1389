using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Parkade.Engine.UI;
using Raylib_cs;

namespace Parkade.Desktop.Ui;

/// <summary><c>--export-icons DIR</c>: the logo as the PNGs a Linux desktop looks for, the .icns a
/// macOS bundle carries and the .ico the Windows program is built with, painted by the icon painter,
/// so the packages never hold hand-made pictures.</summary>
internal static class IconExport
{
    public static readonly int[] Sizes = [48, 128, 256, 512];

    /// <summary>The .icns entry types that hold PNG data, by size.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries = [("ic07", 128), ("ic08", 256), ("ic09", 512)];

    public const string IcnsName = "Parkade.icns";

    /// <summary>The .ico's sizes: what Explorer and the taskbar ask for, each a PNG entry.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 256];

    public const string IcoName = "Parkade.ico";

    public static string PngPath(string dir, int size) =>
        Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "parkade.png");

    /// <summary>Paints and writes every file. Needs an open window. False, with one line in
    /// <paramref name="problem"/>, when a file cannot be written.</summary>
    public static bool Write(string dir, out string problem)
    {
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in Sizes) pngs[size] = PaintPng(Icons.Logo, size);
        var icns = Icns([.. IcnsEntries.Select(e => (e.Type, pngs[e.Size]))]);
        var ico = Ico([.. IcoSizes.Select(size => (size, pngs.TryGetValue(size, out var png) ? png : PaintPng(Icons.Logo, size)))]);
        string path = dir;
        try
        {
            foreach (int size in Sizes)
            {
                path = PngPath(dir, size);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, pngs[size]);
            }
            path = Path.Combine(dir, IcnsName);
            File.WriteAllBytes(path, icns);
            path = Path.Combine(dir, IcoName);
            File.WriteAllBytes(path, ico);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Parkade: cannot write {path}: {e.Message}";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The icon as PNG file bytes. Needs an open window.</summary>
    public static byte[] PaintPng(string name, int size)
    {
        var image = IconPainter.PaintImage(name, size);
        try { return Png(size, size, Rgba(image)); }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe byte[] Rgba(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            throw new InvalidOperationException($"the painted image is {image.Format}, not 8-bit RGBA");
        return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
    }

    /// <summary>An 8-bit RGBA PNG, not interlaced, every row unfiltered.</summary>
    public static byte[] Png(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("not width × height RGBA pixels", nameof(rgba));
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        to.Write(typeBytes);
        to.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    /// <summary>An .ico file with PNG entries: the 6-byte header (0, type 1, count), a 16-byte entry
    /// each (width and height, 0 meaning 256; 1 plane, 32 bits; the data's length and offset,
    /// little-endian), then the PNGs.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> entries)
    {
        int at = 6 + 16 * entries.Count;
        var file = new byte[at + entries.Sum(e => e.Png.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var (size, png) = entries[i];
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(entries), size, "an .ico entry is 1 to 256 pixels");
            var e = file.AsSpan(6 + 16 * i, 16);
            e[0] = e[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], at);
            png.CopyTo(file, at);
            at += png.Length;
        }
        return file;
    }

    /// <summary>An .icns file: "icns" and the whole length, then each entry's four-letter type, its
    /// length with its own 8 bytes, and its data; lengths big-endian.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Data)> entries)
    {
        int total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var file = new byte[total];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            if (type.Length != 4 || Encoding.ASCII.GetByteCount(type) != 4) throw new ArgumentException($"icns type \"{type}\" is not four letters");
            Encoding.ASCII.GetBytes(type, file.AsSpan(at));
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }

    private static class Crc32
    {
        private static readonly uint[] Table = MakeTable();

        private static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
