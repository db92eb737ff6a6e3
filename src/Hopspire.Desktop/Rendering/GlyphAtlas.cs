using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// One texture for everything the 2D pass draws: the glyphs of every font size and of every outline, and a block
/// of white texels that raylib's shapes are drawn from (<see cref="Raylib.SetShapesTexture"/>). raylib's batch
/// starts a new draw call at every change of texture; with text of each size in an atlas of its own, and the
/// shapes in another, a HUD of panels, labels and outlined titles cost a dozen draws a frame; from this one texture
/// it is one.
///
/// Glyphs are packed on shelves (rows as tall as their tallest glyph), each with <see cref="Padding"/> clear texels
/// on every side, as raylib's own atlases leave them: the quad raylib draws for a glyph covers that border, and
/// with the bilinear filter a glyph drawn at its own size at whole pixels samples texel centres only, so text looks
/// exactly as it did from an atlas of its own. Clear texels are white with no coverage (as in raylib's atlases),
/// so the filter never darkens an edge.
///
/// It grows (doubling, up to <see cref="MaxSize"/>) when a new size does not fit, and starts over empty past that;
/// either way the old texture stays alive until the next frame begins (<see cref="BeginFrame"/>), since the batch
/// may still hold quads drawn from it.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Clear texels around each glyph (raylib's TrueType atlases use the same).</summary>
    public const int Padding = FontPreload.GlyphPadding;

    public const int MaxSize = 4096;

    private const int WhiteBlock = 8;

    private readonly List<Texture2D> retired = new();
    private readonly List<Shelf> shelves = new();
    private byte[] pixels; // two bytes a texel: grey, then coverage
    private int[] order = [], heights = [];
    private int nextShelfY;
    private int dirtyFrom = int.MaxValue, dirtyTo;

    private struct Shelf
    {
        public int Y, Height, X;
    }

    public GlyphAtlas(int size = 1024)
    {
        Width = Height = size;
        pixels = new byte[size * size * 2];
        Clear();
        Texture = Upload();
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public Texture2D Texture { get; private set; }

    /// <summary>Changes whenever <see cref="Texture"/> does (grown, or started over).</summary>
    public int TextureVersion { get; private set; }

    /// <summary>Changes when the atlas starts over empty: every glyph placed before is gone.</summary>
    public int Generation { get; private set; }

    /// <summary>Where raylib's shapes sample white: the middle of the white block, away from its edges so that
    /// the filter never reaches a neighbour.</summary>
    public Rectangle WhiteRect => new(2, 2, WhiteBlock - 4, WhiteBlock - 4);

    /// <summary>Texels in use (for the log and tests).</summary>
    public long UsedTexels { get; private set; }

    /// <summary>Frees the textures replaced during the last frame; call before anything is drawn.</summary>
    public void BeginFrame()
    {
        if (retired.Count == 0) return;
        foreach (var t in retired) Raylib.UnloadTexture(t);
        retired.Clear();
    }

    /// <summary>Places the glyph images <paramref name="which"/> names (grey coverage, or grey and coverage) and
    /// writes where each one's texels lie (without the border) into <paramref name="into"/>; false when the atlas
    /// had to start over on the way: the caller then places again whatever it still wants drawn. The texture is
    /// updated before this returns.</summary>
    public bool Place(GlyphInfo* glyphs, ReadOnlySpan<int> which, Rectangle* into)
    {
        bool startedOver = false;
        int count = which.Length;
        // Tallest first: glyphs of one height then share shelves instead of each opening one of its own.
        if (order.Length < count)
        {
            order = new int[count];
            heights = new int[count];
        }
        for (int k = 0; k < count; k++)
        {
            order[k] = which[k];
            heights[k] = -glyphs[which[k]].Image.Height;
        }
        Array.Sort(heights, order, 0, count);
        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            var image = glyphs[i].Image;
            int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
            if (!TryAllocate(w + 2 * Padding, h + 2 * Padding, out int x, out int y))
            {
                if (!Grow(w + 2 * Padding, h + 2 * Padding))
                {
                    StartOver();
                    startedOver = true;
                }
                if (!TryAllocate(w + 2 * Padding, h + 2 * Padding, out x, out y))
                {
                    into[i] = default; // larger than the largest atlas: drawn as nothing
                    continue;
                }
            }
            Write(image, x + Padding, y + Padding);
            into[i] = new Rectangle(x + Padding, y + Padding, w, h);
        }
        Flush();
        return !startedOver;
    }

    private void Clear()
    {
        // White everywhere, no coverage: what the filter blends a glyph's edge with.
        var span = MemoryMarshal.Cast<byte, ushort>(pixels.AsSpan());
        span.Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        shelves.Clear();
        nextShelfY = 0;
        UsedTexels = 0;
        TryAllocate(WhiteBlock, WhiteBlock, out int wx, out int wy);
        for (int y = wy; y < wy + WhiteBlock; y++)
        {
            for (int x = wx; x < wx + WhiteBlock; x++) pixels[(y * Width + x) * 2 + 1] = 255;
        }
    }

    /// <summary>A spot on a shelf of about the right height, or a new shelf below the last.</summary>
    private bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > Width) return false;
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // Not on a shelf much taller than the glyph: its rows would be wasted.
            if (s.Height < h || s.Height > h + h / 3 + 2 || s.X + w > Width) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            if (nextShelfY + h > Height) return false;
            shelves.Add(new Shelf { Y = nextShelfY, Height = h, X = 0 });
            nextShelfY += h;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += w;
        shelves[best] = shelf;
        UsedTexels += (long)w * h;
        return true;
    }

    /// <summary>A glyph image's coverage, a byte a pixel, row by row: raylib's TrueType glyphs are grey levels
    /// (coverage itself), pieces of its atlases grey and coverage.</summary>
    public static byte[] Coverage(Image image)
    {
        int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
        var coverage = new byte[w * h];
        if (image.Data is null) return coverage;
        var src = (byte*)image.Data;
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale:
                new ReadOnlySpan<byte>(src, w * h).CopyTo(coverage);
                break;
            case PixelFormat.UncompressedGrayAlpha:
                for (int i = 0; i < w * h; i++) coverage[i] = src[i * 2 + 1];
                break;
            default:
                var colors = Raylib.LoadImageColors(image);
                for (int i = 0; i < w * h; i++) coverage[i] = colors[i].A;
                Raylib.UnloadImageColors(colors);
                break;
        }
        return coverage;
    }

    private void Write(Image image, int x0, int y0)
    {
        int w = image.Width, h = image.Height;
        if (w <= 0 || h <= 0 || image.Data is null) return;
        var coverage = Coverage(image);
        for (int y = 0; y < h; y++)
        {
            int row = ((y0 + y) * Width + x0) * 2 + 1;
            for (int x = 0; x < w; x++) pixels[row + 2 * x] = coverage[y * w + x];
        }
        dirtyFrom = Math.Min(dirtyFrom, y0 - Padding);
        dirtyTo = Math.Max(dirtyTo, y0 + h + Padding);
    }

    /// <summary>Sends the rows written since the last flush (whole rows: one contiguous stretch of the image).</summary>
    private void Flush()
    {
        if (dirtyFrom >= dirtyTo) return;
        int from = Math.Max(0, dirtyFrom), to = Math.Min(Height, dirtyTo);
        fixed (byte* p = &pixels[from * Width * 2])
            Raylib.UpdateTextureRec(Texture, new Rectangle(0, from, Width, to - from), p);
        FrameCounters.Upload((long)(to - from) * Width * 2);
        dirtyFrom = int.MaxValue;
        dirtyTo = 0;
    }

    /// <summary>Doubles the atlas (the placed glyphs keep their texels); false at the largest size.</summary>
    private bool Grow(int w, int h)
    {
        if (Width >= MaxSize) return false;
        int size = Width * 2;
        while (size < MaxSize && (size < w || size - nextShelfY < h)) size *= 2;
        var old = pixels;
        int oldWidth = Width;
        pixels = new byte[size * size * 2];
        MemoryMarshal.Cast<byte, ushort>(pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        for (int y = 0; y < Height; y++) old.AsSpan(y * oldWidth * 2, oldWidth * 2).CopyTo(pixels.AsSpan(y * size * 2));
        Width = Height = size;
        Replace();
        return true;
    }

    /// <summary>Empties the atlas into a fresh texture of its size (the old one lives until the next frame).</summary>
    public void StartOver()
    {
        Generation++;
        Clear();
        Replace();
    }

    private void Replace()
    {
        retired.Add(Texture);
        Texture = Upload();
        TextureVersion++;
        dirtyFrom = int.MaxValue;
        dirtyTo = 0;
    }

    private Texture2D Upload()
    {
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        FrameCounters.Upload((long)Width * Height * 2);
        return texture;
    }

    public void Dispose()
    {
        BeginFrame();
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
