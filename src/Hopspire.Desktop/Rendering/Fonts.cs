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
    /// images it is made from, kept so that glyphs can be placed later, or again when the atlas starts over. The
    /// renderer's labels place only the glyphs their texts use (a title that grows through a dozen sizes places a
    /// dozen words, not a dozen alphabets); a size asked for whole (<see cref="Get"/>, for callers that draw any
    /// text with it) places them all.</summary>
    private sealed class Face
    {
        public Font Font;
        public GlyphInfo* Glyphs; // with their images (an outline's are made as they are first placed)
        public GlyphInfo* Source; // an outline's: the text's glyphs its rings are made from
        public int RingWidth;
        public int Count;
        public bool[] Placed = [];
        public bool Whole;
        public long LastUsed;
        public int Generation;
        public long Texels;
        public long Stamp;
        public long WholeStamp;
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
    private long stamps;
    private readonly List<int> pending = new();

    /// <summary>Where each codepoint's glyph stands in a face's glyphs (every face is made from <see cref="Codepoints"/>).</summary>
    private static readonly Dictionary<int, int> CodepointIndex = Codepoints.Select((c, i) => (c, i)).ToDictionary(p => p.c, p => p.i);

    private static readonly int QuestionMark = CodepointIndex['?'];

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

    /// <summary>The font of this size with every glyph in the atlas, ready to draw any text.</summary>
    public Font Get(float size, long frame)
    {
        if (FaceFor(size, frame) is not { } e) return Raylib.GetFontDefault();
        if (!e.Whole)
        {
            e.Whole = true;
            e.Stamp = ++stamps;
        }
        return Ready(e);
    }

    /// <summary>The font of this size with the glyphs of <paramref name="text"/> in the atlas. <paramref name="stamp"/>
    /// is the caller's note of what it last made sure of: while it matches, the text's glyphs are known to be there
    /// and are not looked at again (zero it when the text changes).</summary>
    public Font GetFor(float size, string text, long frame, ref long stamp)
    {
        if (FaceFor(size, frame) is not { } e) return Raylib.GetFontDefault();
        var font = Ready(e);
        if (stamp == e.Stamp) return font;
        Ensure(e, text);
        stamp = e.Stamp;
        return e.Font;
    }

    /// <summary>The ring of an outline around text of this size, as a font of its own: every glyph of the face
    /// widened by <paramref name="width"/> pixels, drawn once under the text (rather than the text drawn again all
    /// round it, which would fill its area a dozen times over), with the glyphs of <paramref name="text"/> in the
    /// atlas (<paramref name="stamp"/> as for <see cref="GetFor"/>). False for raylib's built-in font.</summary>
    public bool TryGetOutline(float size, int width, string text, long frame, ref long stamp, out Font outline)
    {
        outline = default;
        if (FaceFor(size, frame) is not { } source) return false;
        int px = source.Font.BaseSize;
        width = Math.Clamp(width, 1, 8);
        int key = px * 16 + width;
        if (!outlines.TryGetValue(key, out var e))
        {
            e = Make(px, OutlineFont.Rings(source.Glyphs, source.Count, width), source.Count);
            e.Source = source.Glyphs;
            e.RingWidth = width;
            outlines[key] = e;
        }
        e.LastUsed = frame;
        outline = Ready(e);
        if (stamp == e.Stamp) return true;
        Ensure(e, text);
        stamp = e.Stamp;
        outline = e.Font;
        return true;
    }

    /// <summary>The face of this size, made (its glyphs rasterised, none placed yet) the first time; null with
    /// raylib's built-in font.</summary>
    private Face? FaceFor(float size, long frame)
    {
        if (face is null || atlas is null) return null;
        int px = float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size), MinSize, MaxSize) : MinSize;
        if (frame <= 1) firstFrameSizes.Add(px);
        if (sizes.TryGetValue(px, out var e))
        {
            e.LastUsed = frame;
            return e;
        }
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
            return null;
        }
        e = Make(px, glyphs, count);
        e.LastUsed = frame;
        sizes[px] = e;
        return e;
    }

    /// <summary>A face's record over its glyphs, none of them placed: each glyph's rectangle has its size (what
    /// measuring reads) and no place yet.</summary>
    private Face Make(int px, GlyphInfo* glyphs, int count)
    {
        var records = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            records[i] = glyphs[i];
            records[i].Image = default;
            recs[i] = new Rectangle(0, 0, Math.Max(0, glyphs[i].Image.Width), Math.Max(0, glyphs[i].Image.Height));
        }
        return new Face
        {
            Glyphs = glyphs,
            Count = count,
            Placed = new bool[count],
            Generation = atlas!.Generation,
            Stamp = ++stamps,
            Font = new Font { BaseSize = px, GlyphCount = count, GlyphPadding = GlyphAtlas.Padding, Glyphs = records, Recs = recs },
        };
    }

    /// <summary>The face's font as it stands in the atlas now: after the atlas started over nothing of it is
    /// placed, and a whole face is placed again at once.</summary>
    private Font Ready(Face e)
    {
        var a = atlas!;
        if (e.Generation != a.Generation)
        {
            Array.Clear(e.Placed);
            e.Texels = 0;
            e.Generation = a.Generation;
            e.Stamp = ++stamps;
        }
        if (e.Whole && e.Stamp != e.WholeStamp)
        {
            pending.Clear();
            for (int i = 0; i < e.Count; i++)
            {
                if (!e.Placed[i]) pending.Add(i);
            }
            Place(e);
            e.WholeStamp = e.Stamp;
        }
        e.Font.Texture = a.Texture;
        return e.Font;
    }

    /// <summary>Places the glyphs of <paramref name="text"/> that the face has not placed yet.</summary>
    private void Ensure(Face e, string text)
    {
        pending.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            // raylib draws what the face lacks as its question mark.
            int i = CodepointIndex.TryGetValue(rune.Value, out var found) ? found : QuestionMark;
            if (i < e.Count && !e.Placed[i] && !pending.Contains(i)) pending.Add(i);
        }
        if (pending.Count > 0) Place(e);
        e.Font.Texture = atlas!.Texture;
    }

    /// <summary>Places the glyphs in <see cref="pending"/> (making an outline's rings first).</summary>
    private void Place(Face e)
    {
        if (pending.Count == 0) return;
        var a = atlas!;
        if (e.Source is not null)
        {
            foreach (int i in pending) OutlineFont.Ring(e.Source, e.Glyphs, i, e.RingWidth);
        }
        int version = a.TextureVersion, generation = a.Generation;
        var which = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pending);
        // An atlas that had to start over for these glyphs holds only them: place them once more on the fresh one.
        if (!a.Place(e.Glyphs, which, e.Font.Recs)) a.Place(e.Glyphs, which, e.Font.Recs);
        if (a.Generation != generation)
        {
            liveTexels = 0;
            Array.Clear(e.Placed);
            e.Texels = 0;
            e.Generation = a.Generation;
        }
        foreach (int i in pending)
        {
            e.Placed[i] = true;
            var img = e.Glyphs[i].Image;
            long texels = (long)(Math.Max(0, img.Width) + 2 * GlyphAtlas.Padding) * (Math.Max(0, img.Height) + 2 * GlyphAtlas.Padding);
            e.Texels += texels;
            liveTexels += texels;
        }
        e.Stamp = ++stamps;
        if (a.TextureVersion != version)
        {
            Raylib.SetShapesTexture(a.Texture, a.WhiteRect);
            log.Info($"Glyph atlas {(a.Generation != generation ? "started over" : "grown")} to {a.Width} x {a.Height} texels ({a.UsedTexels * 100 / ((long)a.Width * a.Height)} % in use)");
        }
    }

    /// <summary>Size of a text in pixels at a font size in pixels (for the UI kit's layout, on events only).</summary>
    public Vector2 Measure(string text, float size, long frame)
    {
        // Measuring reads advances and sizes only: nothing needs to be placed for it.
        // (raylib measures nothing with a font that has no texture.)
        Font font;
        if (FaceFor(size, frame) is { } e)
        {
            e.Font.Texture = atlas!.Texture;
            font = e.Font;
        }
        else font = Raylib.GetFontDefault();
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
            // An outline goes with its text's face: its rings are made from that face's glyphs.
            if (frame - e.LastUsed > IdleFrames || (e.Source is not null && !sizes.ContainsKey(e.Font.BaseSize))) stale.Add(key);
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
        // What the fonts last made sure of for this text (see Fonts.GetFor).
        public long Stamp;
        public long OutlineStamp;
    }

    private readonly Dictionary<Component, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> stale = new();

    private Entry? prepared;
    private Fonts? preparedFonts;
    private long preparedFrame;

    /// <summary>Readies a label's text and returns its size in pixels; <see cref="DrawPrepared"/> then draws it.
    /// Two steps, so that callers place text by its size without a closure per frame.</summary>
    public Vector2 Prepare(Component owner, string text, float size, Fonts fonts, long frame)
    {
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
            e.Stamp = e.OutlineStamp = 0;
        }
        var font = fonts.GetFor(size, text, frame, ref e.Stamp);
        if (textChanged || e.Size != size || e.FontTexture != font.Texture.Id)
        {
            e.Size = size;
            e.FontTexture = font.Texture.Id;
            e.Spacing = fonts.Spacing(size);
            fixed (byte* p = e.Utf8) e.Measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, e.Spacing);
        }
        prepared = e;
        preparedFonts = fonts;
        preparedFrame = frame;
        return e.Measured;
    }

    /// <summary>The prepared text's outline ring of <paramref name="width"/> pixels (see <see cref="Fonts.TryGetOutline"/>);
    /// false when the font has none.</summary>
    public bool DrawPreparedOutline(int width, Vector2 topLeft, Color color)
    {
        if (prepared is not { } e || preparedFonts is null) return false;
        if (!preparedFonts.TryGetOutline(e.Size, width, e.Text, preparedFrame, ref e.OutlineStamp, out var outline)) return false;
        fixed (byte* p = e.Utf8)
            Raylib.DrawTextEx(outline, (sbyte*)p, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), e.Size, e.Spacing, color);
        return true;
    }

    public void DrawPrepared(Vector2 topLeft, Color color)
    {
        if (prepared is not { } e || preparedFonts is null) return;
        // Asked again (at no cost while nothing changed): placing the outline may have had the atlas start over.
        var font = preparedFonts.GetFor(e.Size, e.Text, preparedFrame, ref e.Stamp);
        // Whole pixels: an atlas drawn at its own size between pixels would be blurred by the filter.
        fixed (byte* p = e.Utf8)
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), e.Size, e.Spacing, color);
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
    /// <summary>The outline's glyph records over <paramref name="source"/>: the same advances, the offsets moved out
    /// by the width, each image the size of its ring but not made yet (<see cref="Ring"/>). raylib's allocation,
    /// freed with <see cref="Raylib.UnloadFontData"/>.</summary>
    public static GlyphInfo* Rings(GlyphInfo* source, int n, int width)
    {
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        for (int i = 0; i < n; i++)
        {
            var src = source[i];
            glyphs[i] = new GlyphInfo
            {
                Value = src.Value,
                OffsetX = src.OffsetX - width,
                OffsetY = src.OffsetY - width,
                AdvanceX = src.AdvanceX,
                Image = new Raylib_cs.Image
                {
                    Width = Math.Max(0, src.Image.Width) + 2 * width,
                    Height = Math.Max(0, src.Image.Height) + 2 * width,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayscale,
                },
            };
        }
        return glyphs;
    }

    /// <summary>Makes glyph <paramref name="i"/>'s ring, if it is not made yet.</summary>
    public static void Ring(GlyphInfo* source, GlyphInfo* glyphs, int i, int width)
    {
        if (glyphs[i].Image.Data is not null) return;
        var src = source[i];
        int sw = Math.Max(0, src.Image.Width), sh = Math.Max(0, src.Image.Height);
        int dw = sw + 2 * width, dh = sh + 2 * width;
        var ring = (byte*)Raylib.MemAlloc((uint)Math.Max(1, dw * dh));
        new Span<byte>(ring, dw * dh).Clear();
        if (sw > 0 && sh > 0 && src.Image.Data is not null)
        {
            var coverage = GlyphAtlas.Coverage(src.Image);
            // Each covered pixel stamps a round brush: the ring's coverage is the most any pixel within reach gives.
            int reach = width * width + width / 2;
            for (int y = 0; y < sh; y++)
            {
                for (int x = 0; x < sw; x++)
                {
                    byte a = coverage[y * sw + x];
                    if (a == 0) continue;
                    for (int by = -width; by <= width; by++)
                    {
                        for (int bx = -width; bx <= width; bx++)
                        {
                            if (bx * bx + by * by > reach) continue;
                            byte* d = ring + (y + width + by) * dw + (x + width + bx);
                            if (*d < a) *d = a;
                        }
                    }
                }
            }
        }
        glyphs[i].Image.Data = ring;
    }
}
