using System.Globalization;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The glyph atlases the first frame will ask for, rasterised on the start-up worker while the window opens: the
/// first frame's text used to wait 7 to 10 ms for its three atlases at every start. Which sizes: those the last
/// start's first frame asked for, recorded in <see cref="FileName"/> beside the game's files (like the runtime's
/// start-up profile, it belongs to the build and the machine's fonts, not to the player's data; where that folder
/// cannot be written nothing is recorded and the first frame makes its atlases as before). A size the first frame
/// asks for that was not prepared is made then; a prepared one nobody takes is freed.
/// Only the CPU's part runs on the worker (raylib's TrueType rasteriser, which touches no GL); the main thread
/// packs a prepared size's glyphs into the game's one glyph atlas (<see cref="GlyphAtlas"/>) when it is first drawn.
/// </summary>
internal sealed unsafe class FontPreload : IDisposable
{
    public const string FileName = "startup.fonts";

    /// <summary>The room raylib leaves around each glyph in a TrueType atlas (as its own font loading does).</summary>
    public const int GlyphPadding = 4;

    /// <summary>More sizes than this on a first frame are not worth recording: a resize storm, not a start.</summary>
    private const int MaxSizes = 8;

    private readonly Dictionary<int, (nint Glyphs, int Count)> ready = new();

    private FontPreload(string fontName, int[] recorded)
    {
        FontName = fontName;
        Recorded = recorded;
    }

    /// <summary>The sizes made and not yet taken.</summary>
    internal IEnumerable<int> PreparedSizes => ready.Keys;

    /// <summary>The name of the face the atlases were made from (<see cref="FontFace.Name"/>).</summary>
    public string FontName { get; }

    /// <summary>The sizes the record named (to compare with this start's, so the record is only rewritten when
    /// they differ).</summary>
    public int[] Recorded { get; }

    private static string RecordPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>On the start-up worker: the glyphs of the sizes the record names, for <paramref name="face"/>. Null when
    /// there is no face; nothing is prepared when there is no record or one for another face.</summary>
    public static FontPreload? Prepare(FontFace? face, ReadOnlySpan<int> codepoints)
    {
        if (face is null) return null;
        int[]? sizes = null;
        try
        {
            var lines = File.ReadAllLines(RecordPath);
            if (lines.Length >= 2 && lines[0] == face.Name) sizes = ParseSizes(lines[1]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        var preload = new FontPreload(face.Name, sizes ?? []);
        if (sizes is null || sizes.Length == 0) return preload;
        var data = face.Data;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            foreach (int px in sizes)
            {
                var glyphs = Raylib.LoadFontData(bytes, data.Length, px, cps, codepoints.Length, FontType.Default);
                if (glyphs is null) continue;
                preload.ready[px] = ((nint)glyphs, codepoints.Length);
            }
        }
        return preload;
    }

    /// <summary>The glyphs prepared for <paramref name="px"/> pixels, with their images (raylib's allocation: the
    /// taker frees them with <see cref="Raylib.UnloadFontData"/>); false when that size was not prepared.</summary>
    public bool TryTakeGlyphs(int px, out GlyphInfo* glyphs, out int count)
    {
        glyphs = null;
        count = 0;
        if (!ready.Remove(px, out var e)) return false;
        glyphs = (GlyphInfo*)e.Glyphs;
        count = e.Count;
        return true;
    }

    /// <summary>Writes the sizes this start's first frame asked for, when they differ from the record's; a folder
    /// that cannot be written is left alone (only speed is lost).</summary>
    public static void Record(string fontName, IReadOnlyCollection<int> sizes, int[] recorded)
    {
        var sorted = sizes.Distinct().Order().Take(MaxSizes).ToArray();
        if (sorted.Length == 0 || sorted.SequenceEqual(recorded.Order())) return;
        var text = fontName + "\n" + string.Join(' ', sorted.Select(s => s.ToString(CultureInfo.InvariantCulture))) + "\n";
        try
        {
            Hopspire.Engine.SafeFile.Write(RecordPath, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // (The temporary file is gone already.)
        }
    }

    /// <summary>Sizes from the record's line: whole pixel sizes from 6 to 200, at most <see cref="MaxSizes"/>;
    /// anything else in it makes the record unusable (null).</summary>
    internal static int[]? ParseSizes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > MaxSizes) return null;
        var sizes = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out sizes[i]) || sizes[i] < 6 || sizes[i] > 200) return null;
        }
        return sizes;
    }

    /// <summary>Frees what nobody took.</summary>
    public void Dispose()
    {
        foreach (var e in ready.Values) Raylib.UnloadFontData((GlyphInfo*)e.Glyphs, e.Count);
        ready.Clear();
    }
}
