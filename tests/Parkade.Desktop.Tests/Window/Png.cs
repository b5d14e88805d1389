/*
 * Turns a PNG file into plain colour bytes, so that tests can ask for the colour of a pixel.
 * Decode walks the chunks, takes the size and format from the header and collects the packed data;
 * it then unpacks all of it, undoes the filter of each row from the top down, and splits colour
 * from alpha. Input that is damaged or of another format ends in an exception, not in a partial
 * picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Parkade.Desktop.Tests.Window;

/// <summary>Just enough PNG to read the program's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    /// <summary>
    /// Three bytes a pixel, row by row from the top.
    /// </summary>
    private readonly byte[] _rgb;
    private readonly byte[]? _alpha;

    private Png(int width, int height, byte[] rgb, byte[]? alpha)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
        _alpha = alpha;
    }

    /// <summary>The pixel's alpha: 255 in a picture without an alpha channel.</summary>
    public byte Alpha(int x, int y) => _alpha?[y * Width + x] ?? 255;

    public int Width { get; }
    public int Height { get; }

    public Rgb this[int x, int y]
    {
        get
        {
            // At width 10, the pixel (2, 1) starts at (1 * 10 + 2) * 3 = 36.
            int i = (y * Width + x) * 3;
            return new Rgb(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public static Png Read(string path) => Decode(File.ReadAllBytes(path));

    public static Png Decode(ReadOnlySpan<byte> file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!file.StartsWith(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        int at = signature.Length;
        while (true)
        {
            if (at + 8 > file.Length) throw new InvalidDataException("the file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            var type = Encoding.ASCII.GetString(file.Slice(at + 4, 4));
            // Twelve bytes surround the data: length, type and checksum, four each. The checksum
            // is stepped over. A length above the int range reads as negative and is refused here.
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            var data = file.Slice(at + 8, length);
            at += 12 + length;
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Colour type 2 is RGB and 6 is RGBA; other types would need a palette or grey
                // levels.
                byte depth = data[8], color = data[9], interlace = data[12];
                if (depth != 8 || (color != 2 && color != 6) || interlace != 0)
                    throw new NotSupportedException($"PNG with bit depth {depth}, colour type {color}, interlace {interlace}");
                channels = color == 6 ? 4 : 3;
            }
            else if (type == "IDAT") packed.Write(data);
            else if (type == "IEND") break;
        }
        if (channels == 0) throw new InvalidDataException("no IHDR chunk");

        // The IDAT chunks are pieces of one zlib stream, cut at arbitrary bytes, so they are
        // joined before unpacking.
        packed.Position = 0;
        using var z = new ZLibStream(packed, CompressionMode.Decompress);
        int stride = width * channels;
        // A filter byte precedes each row: two RGB pixels take 1 + 6 bytes. ReadExactly throws if
        // the stream holds less than the whole picture.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rgb = new byte[width * height * 3];
        var alpha = channels == 4 ? new byte[width * height] : null;
        // Starts as zeros, which is what the format prescribes above the first row. After each row
        // the two buffers swap, so the finished row serves the next.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel one pixel back, already restored because the row is decoded in
                // place; the first pixel has zeros to its left.
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"row {y} has filter {filter}"),
                };
                // The sum wraps at 256, as the filters require: 250 + 10 gives 4.
                row[i] = (byte)(row[i] + predicted);
            }
            for (int x = 0; x < width; x++)
                for (int c = 0; c < 3; c++)
                    rgb[(y * width + x) * 3 + c] = row[x * channels + c];
            if (alpha != null)
                for (int x = 0; x < width; x++) alpha[y * width + x] = row[x * 4 + 3];
            (previous, row) = (row, previous);
        }
        return new Png(width, height, rgb, alpha);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, at distances 8, 2 and 6, so 20 is used. Another tie order would corrupt the
    /// picture.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

public readonly record struct Rgb(byte R, byte G, byte B)
{
    public int Min => Math.Min(R, Math.Min(G, B));
    public int Max => Math.Max(R, Math.Max(G, B));
    /// <summary>
    /// Replaces the record's longer form, to keep a colour short in failure messages.
    /// </summary>
    public override string ToString() => $"({R}, {G}, {B})";
}
