using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Hopspire.Desktop.Tests.Pictures;

/// <summary>
/// How far a picture is from its reference. A pixel differs when one of its channels is off by more than
/// <see cref="ChannelTolerance"/>: a rasteriser's rounding at an edge moves a channel by a few steps, never by that
/// much. The pictures match while at most <see cref="MaxShare"/> of the pixels differ (scattered edge pixels) and
/// no <see cref="Tile"/> x <see cref="Tile"/> square holds <see cref="MaxPerTile"/> or more differing pixels: a
/// missing icon, a line or a shape moved by a few pixels is a cluster, and fails however small it is next to the
/// whole picture. Two runs on one machine give the same bytes; the margins are for another Mesa build.
/// </summary>
internal sealed class PictureDiff
{
    public const int ChannelTolerance = 32;
    public const double MaxShare = 0.001;
    public const int Tile = 16;
    public const int MaxPerTile = 24;

    private PictureDiff(int width, int height, bool[] differs, int count, (int X, int Y, int Count) worst, string? sizeProblem)
    {
        Width = width;
        Height = height;
        Differs = differs;
        Count = count;
        WorstTile = worst;
        SizeProblem = sizeProblem;
    }

    public int Width { get; }
    public int Height { get; }
    public bool[] Differs { get; }
    public int Count { get; }

    /// <summary>The square with the most differing pixels: its top-left corner and its count.</summary>
    public (int X, int Y, int Count) WorstTile { get; }

    public string? SizeProblem { get; }

    public double Share => Width * Height == 0 ? 1 : (double)Count / (Width * Height);

    public bool Matches => SizeProblem is null && Share <= MaxShare && WorstTile.Count < MaxPerTile;

    public string Describe() => SizeProblem ?? string.Create(CultureInfo.InvariantCulture,
        $"{Count} of {Width * Height} pixels differ ({Share:P3}, at most {MaxShare:P1} allowed); the worst {Tile}x{Tile} square, at x {WorstTile.X}, y {WorstTile.Y} from the top left, has {WorstTile.Count} (fewer than {MaxPerTile} allowed)");

    public static PictureDiff Compare(Png reference, Png actual)
    {
        if (reference.Width != actual.Width || reference.Height != actual.Height)
            return new PictureDiff(actual.Width, actual.Height, new bool[actual.Width * actual.Height], actual.Width * actual.Height, (0, 0, 0),
                $"the picture is {actual.Width}x{actual.Height}, its reference {reference.Width}x{reference.Height}");
        int w = actual.Width, h = actual.Height, count = 0;
        var differs = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var a = reference[x, y];
                var b = actual[x, y];
                int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
                if (d <= ChannelTolerance) continue;
                differs[y * w + x] = true;
                count++;
            }
        }
        var worst = (X: 0, Y: 0, Count: 0);
        for (int ty = 0; ty < h; ty += Tile)
        {
            for (int tx = 0; tx < w; tx += Tile)
            {
                int n = 0;
                for (int y = ty; y < Math.Min(h, ty + Tile); y++)
                {
                    for (int x = tx; x < Math.Min(w, tx + Tile); x++) n += differs[y * w + x] ? 1 : 0;
                }
                if (n > worst.Count) worst = (tx, ty, n);
            }
        }
        return new PictureDiff(w, h, differs, count, worst, null);
    }

    /// <summary>The actual picture, faded, with the differing pixels in magenta: where to look.</summary>
    public void WriteImage(Png actual, string path)
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                if (Differs[y * Width + x])
                {
                    rgba[i] = 255;
                    rgba[i + 1] = 0;
                    rgba[i + 2] = 255;
                }
                else
                {
                    var p = actual[x, y];
                    rgba[i] = (byte)(160 + p.R / 3);
                    rgba[i + 1] = (byte)(160 + p.G / 3);
                    rgba[i + 2] = (byte)(160 + p.B / 3);
                }
                rgba[i + 3] = 255;
            }
        }
        PngWriter.Write(path, Width, Height, rgba);
    }
}

/// <summary>An 8-bit RGBA PNG, rows unfiltered: enough for diff images.</summary>
internal static class PngWriter
{
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typeBytes, data));
        s.Write(four);
    }

    private static uint Crc(byte[] type, byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in type) c = Step(c, b);
        foreach (var b in data) c = Step(c, b);
        return c ^ 0xFFFFFFFF;

        static uint Step(uint c, byte b)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }
    }
}
