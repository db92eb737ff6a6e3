using System.Diagnostics;
using System.Numerics;
using System.Text;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// Text for the renderer: the glyphs of every whole pixel size that is drawn (text drawn at the size it was
/// rasterised at is the sharpest), from the game's face (<see cref="FontFace"/>: the bundled one, or the system's
/// when a build lacks it), or raylib's built-in font when there is none. Every size and every outline lives in one
/// <see cref="GlyphAtlas"/>, which raylib's shapes are drawn from too, so the whole 2D pass is one draw. Sizes that
/// go unused for a while (after a resize) are dropped, and the atlas is packed afresh once most of it is theirs.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int MinSize = 6;
    private const int MaxSize = 200;
    private const long IdleFrames = 600;

    // ASCII, Latin-1 letters and the few symbols a game's labels tend to use (dashes, arrows, check, star).
    internal static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>A size (or a size's outline) in the atlas: raylib's font record pointing into it, and the glyph
    /// images it was made from, kept so that the glyphs can be placed again when the atlas starts over.</summary>
    private sealed class Face
    {
        public Font Font;
        public GlyphInfo* Glyphs; // with their images; the font's own records carry none
        public int Count;
        public long LastUsed;
        public int Generation;
        public long Texels;
    }

    private readonly Dictionary<int, Face> sizes = new();
    private readonly Dictionary<int, Face> outlines = new();
    private readonly List<int> stale = new();
    private readonly HashSet<int> firstFrameSizes = new();
    private readonly Log log;
    private readonly FontPreload? preload;
    private FontFace? face;
    private GlyphAtlas? atlas;
    private long liveTexels;

    /// <param name="preload">Glyphs made on the start-up worker for the sizes the first frame is expected to ask for.</param>
    public Fonts(FontFace? face, Log log, FontPreload? preload = null)
    {
        this.log = log;
        this.preload = preload;
        this.face = face;
        log.Info(face is null ? "No font found; using raylib's built-in font" : $"Font: {face.Name}");
        // raylib's built-in font carries its own white texels, which its shapes use by default: then text and
        // shapes share that texture already.
        if (face is not null)
        {
            atlas = new GlyphAtlas();
            Raylib.SetShapesTexture(atlas.Texture, atlas.WhiteRect);
        }
    }

    public bool IsBuiltIn => face is null;

    /// <summary>The texture the 2D pass draws from (the atlas's), 0 with raylib's built-in font.</summary>
    internal uint TextureId => atlas?.Texture.Id ?? 0;

    /// <summary>Call before a frame draws anything: frees what the atlas replaced during the last one.</summary>
    public void BeginFrame() => atlas?.BeginFrame();

    /// <summary>Starts the system's font lookup, so it runs while the window opens.</summary>
    public static Task<string?> FindSystemFontAsync() => Task.Run(FindSystemFont);

    /// <summary>The file of the system's sans-serif face, from fontconfig; null when there is none (no fc-match,
    /// no fonts, a lookup that hangs past two seconds).</summary>
    public static string? FindSystemFont()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return null;
            }
            var file = output.Result.Trim();
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Letter spacing raylib needs: the built-in bitmap font is drawn with a tenth of the size between
    /// letters, a TrueType face carries its own.</summary>
    public float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    public Font Get(float size, long frame)
    {
        if (face is null || atlas is null) return Raylib.GetFontDefault();
        int px = float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size), MinSize, MaxSize) : MinSize;
        if (frame <= 1) firstFrameSizes.Add(px);
        if (sizes.TryGetValue(px, out var e)) return Ready(e, frame);
        GlyphInfo* glyphs = null;
        int count = 0;
        if (preload is null || preload.FontName != face.Name || !preload.TryTakeGlyphs(px, out glyphs, out count))
        {
            count = Codepoints.Length;
            fixed (byte* data = face.Data)
            fixed (int* cps = Codepoints)
                glyphs = Raylib.LoadFontData(data, face.Data.Length, px, cps, count, FontType.Default);
        }
        if (glyphs is null)
        {
            log.Warning($"Could not load the font {face.Name}; using raylib's built-in font");
            DropAll();
            face = null;
            return Raylib.GetFontDefault();
        }
        e = Make(px, glyphs, count, px);
        sizes[px] = e;
        return Ready(e, frame);
    }

    /// <summary>The ring of an outline around text of this size, as a font of its own: every glyph of the face
    /// widened by <paramref name="width"/> pixels, drawn once under the text (rather than the text drawn again all
    /// round it, which would fill its area a dozen times over). False for raylib's built-in font.</summary>
    public bool TryGetOutline(float size, int width, long frame, out Font outline)
    {
        outline = default;
        if (face is null) return false;
        int px = float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size), MinSize, MaxSize) : MinSize;
        width = Math.Clamp(width, 1, 8);
        int key = px * 16 + width;
        if (outlines.TryGetValue(key, out var e))
        {
            outline = Ready(e, frame);
            return true;
        }
        Get(px, frame);
        if (face is null || !sizes.TryGetValue(px, out var text)) return false; // the face failed to load just now
        e = Make(px, OutlineFont.Widen(text.Glyphs, text.Count, width), text.Count, px);
        outlines[key] = e;
        outline = Ready(e, frame);
        return true;
    }

    /// <summary>A size's record over its glyphs, placed in the atlas.</summary>
    private Face Make(int px, GlyphInfo* glyphs, int count, int baseSize)
    {
        var records = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < count; i++)
        {
            records[i] = glyphs[i];
            records[i].Image = default;
        }
        var e = new Face
        {
            Glyphs = glyphs,
            Count = count,
            Font = new Font
            {
                BaseSize = baseSize,
                GlyphCount = count,
                GlyphPadding = GlyphAtlas.Padding,
                Glyphs = records,
                Recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle))),
            },
        };
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            e.Texels += (long)(Math.Max(0, img.Width) + 2 * GlyphAtlas.Padding) * (Math.Max(0, img.Height) + 2 * GlyphAtlas.Padding);
        }
        Place(e);
        return e;
    }

    /// <summary>The face's font as it stands in the atlas now (placed again if the atlas started over).</summary>
    private Font Ready(Face e, long frame)
    {
        e.LastUsed = frame;
        if (e.Generation != atlas!.Generation) Place(e);
        e.Font.Texture = atlas.Texture;
        return e.Font;
    }

    private void Place(Face e)
    {
        var a = atlas!;
        int version = a.TextureVersion, generation = a.Generation;
        // An atlas that had to start over for these glyphs holds only them: place them once more on the fresh one.
        if (!a.Place(e.Glyphs, e.Count, e.Font.Recs)) a.Place(e.Glyphs, e.Count, e.Font.Recs);
        if (a.Generation != generation) liveTexels = 0;
        e.Generation = a.Generation;
        if (a.TextureVersion != version) Raylib.SetShapesTexture(a.Texture, a.WhiteRect);
        liveTexels += e.Texels;
    }

    /// <summary>Size of a text in pixels at a font size in pixels (for the UI kit's layout, on events only).</summary>
    public Vector2 Measure(string text, float size, long frame)
    {
        var font = Get(size, frame);
        return Raylib.MeasureTextEx(font, text, size, Spacing(size));
    }

    /// <summary>Drops the sizes not drawn for a while; once the atlas is mostly theirs it starts over, and the
    /// sizes in use are placed again as they are next drawn. Call between frames.</summary>
    public void Sweep(long frame)
    {
        Drop(sizes, frame);
        Drop(outlines, frame);
        if (atlas is { } a && a.UsedTexels > (long)a.Width * a.Height / 2 && liveTexels < a.UsedTexels / 2)
        {
            a.StartOver();
            Raylib.SetShapesTexture(a.Texture, a.WhiteRect);
            liveTexels = 0;
        }
    }

    private void Drop(Dictionary<int, Face> faces, long frame)
    {
        stale.Clear();
        foreach (var (key, e) in faces)
        {
            if (frame - e.LastUsed > IdleFrames) stale.Add(key);
        }
        foreach (var key in stale)
        {
            var e = faces[key];
            if (e.Generation == atlas?.Generation) liveTexels -= e.Texels;
            Free(e);
            faces.Remove(key);
        }
    }

    private static void Free(Face e)
    {
        Raylib.UnloadFontData(e.Glyphs, e.Count);
        Raylib.MemFree(e.Font.Glyphs);
        Raylib.MemFree(e.Font.Recs);
    }

    private void DropAll()
    {
        foreach (var e in sizes.Values) Free(e);
        sizes.Clear();
        foreach (var e in outlines.Values) Free(e);
        outlines.Clear();
        liveTexels = 0;
    }

    public void Dispose()
    {
        DropAll();
        if (atlas is not null)
        {
            // raylib's shapes go back to its own white texture.
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            atlas.Dispose();
            atlas = null;
        }
        preload?.Dispose();
        if (face is not null) FontPreload.Record(face.Name, firstFrameSizes, preload?.FontName == face.Name ? preload.Recorded : []);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return list.Distinct().ToArray();
    }
}

/// <summary>
/// Label text ready to draw: the UTF-8 bytes and the measured size per label, rebuilt only when the label's
/// string (by reference), the size or the font changes, so a steady frame marshals and measures nothing.
/// </summary>
internal sealed unsafe class TextCache
{
    private const long IdleFrames = 600;

    private sealed class Entry
    {
        public string Text = string.Empty;
        public byte[] Utf8 = [0];
        public float Size = -1f;
        public float Spacing;
        public uint FontTexture;
        public Vector2 Measured;
        public long LastUsed;
    }

    private readonly Dictionary<Component, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> stale = new();

    private Entry? prepared;
    private Font preparedFont;

    /// <summary>Readies a label's text and returns its size in pixels; <see cref="DrawPrepared"/> then draws it.
    /// Two steps, so that callers place text by its size without a closure per frame.</summary>
    public Vector2 Prepare(Component owner, string text, float size, Fonts fonts, long frame)
    {
        prepared = Prepare(owner, text, size, fonts, frame, out preparedFont);
        return prepared.Measured;
    }

    /// <summary>The prepared text in another font of the same size and advances (its outline).</summary>
    public void DrawPreparedWith(Font font, Vector2 topLeft, Color color)
    {
        if (prepared is not { } e) return;
        fixed (byte* p = e.Utf8)
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), e.Size, e.Spacing, color);
    }

    public void DrawPrepared(Vector2 topLeft, Color color)
    {
        if (prepared is not { } e) return;
        // Whole pixels: an atlas drawn at its own size between pixels would be blurred by the filter.
        fixed (byte* p = e.Utf8)
            Raylib.DrawTextEx(preparedFont, (sbyte*)p, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), e.Size, e.Spacing, color);
    }

    private Entry Prepare(Component owner, string text, float size, Fonts fonts, long frame, out Font font)
    {
        font = fonts.Get(size, frame);
        if (!entries.TryGetValue(owner, out var e))
        {
            e = new Entry();
            entries.Add(owner, e);
        }
        e.LastUsed = frame;
        bool textChanged = !ReferenceEquals(e.Text, text);
        if (textChanged)
        {
            e.Text = text;
            int n = Encoding.UTF8.GetByteCount(text);
            e.Utf8 = new byte[n + 1];
            Encoding.UTF8.GetBytes(text, e.Utf8);
        }
        if (textChanged || e.Size != size || e.FontTexture != font.Texture.Id)
        {
            e.Size = size;
            e.FontTexture = font.Texture.Id;
            e.Spacing = fonts.Spacing(size);
            fixed (byte* p = e.Utf8) e.Measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, e.Spacing);
        }
        return e;
    }

    public void Sweep(long frame)
    {
        stale.Clear();
        foreach (var (c, e) in entries)
        {
            if (frame - e.LastUsed > IdleFrames) stale.Add(c);
        }
        foreach (var c in stale) entries.Remove(c);
    }
}

/// <summary>
/// A face's outline: each glyph's coverage widened by a round brush of the outline's width (the most of the
/// coverage within that distance), with the same advances and its offsets moved out by the width, so it draws
/// exactly under the text it rings. Made on the main thread the first time a size and width are drawn (about a
/// millisecond for the game's glyphs at a title's size).
/// </summary>
internal static unsafe class OutlineFont
{
    /// <summary>The widened glyphs (raylib's allocation, freed with <see cref="Raylib.UnloadFontData"/>).</summary>
    public static GlyphInfo* Widen(GlyphInfo* source, int n, int width)
    {
        var brush = new List<(int X, int Y)>();
        for (int dy = -width; dy <= width; dy++)
        {
            for (int dx = -width; dx <= width; dx++)
            {
                if (dx * dx + dy * dy <= width * width + width / 2) brush.Add((dx, dy));
            }
        }
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        for (int i = 0; i < n; i++)
        {
            var src = source[i];
            int sw = Math.Max(0, src.Image.Width), sh = Math.Max(0, src.Image.Height);
            int dw = sw + 2 * width, dh = sh + 2 * width;
            var ring = (byte*)Raylib.MemAlloc((uint)(dw * dh));
            new Span<byte>(ring, dw * dh).Clear();
            if (sw > 0 && sh > 0 && src.Image.Data is not null)
            {
                var coverage = GlyphAtlas.Coverage(src.Image);
                // Each covered pixel stamps the brush: the ring's coverage is the most any pixel within reach gives.
                for (int y = 0; y < sh; y++)
                {
                    for (int x = 0; x < sw; x++)
                    {
                        byte a = coverage[y * sw + x];
                        if (a == 0) continue;
                        foreach (var (bx, by) in brush)
                        {
                            byte* d = ring + (y + width + by) * dw + (x + width + bx);
                            if (*d < a) *d = a;
                        }
                    }
                }
            }
            glyphs[i] = new GlyphInfo
            {
                Value = src.Value,
                OffsetX = src.OffsetX - width,
                OffsetY = src.OffsetY - width,
                AdvanceX = src.AdvanceX,
                Image = new Raylib_cs.Image { Data = ring, Width = dw, Height = dh, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
        }
        return glyphs;
    }
}
