using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// A short toast the host draws over the picture for a few seconds ("screenshot saved", "progress can't be
/// saved"). It never takes input and never pauses the game; a new notice replaces the one showing. Time runs on
/// the real frame delta the host passes to <see cref="Advance"/>, so a paused or slowed game still lets it go.
/// It sits at the top of the picture under the HUD's top row (clear of the start hint, the runners and the result
/// windows' buttons) and grows with the UI size like everything else on screen; a notice too long for one line at a
/// readable size goes onto two.
/// </summary>
internal sealed unsafe class HostNotice
{
    private const float FadeSeconds = 0.4f;

    /// <summary>Letter size in pixels of the 540 x 960 picture at UI size 1.</summary>
    internal const float DesignFontSize = 20f;

    /// <summary>The smallest letter size a very long notice shrinks to, in the same pixels.</summary>
    internal const float MinFontSize = 12f;

    /// <summary>Where the notice's top sits, as a share of the picture's height at UI size 1: under the level label
    /// and the coin counter (their row ends at 170 of the HUD's 1920) and a replay's badge under the label.</summary>
    internal const float TopShare = 268f / 1920f;

    private byte[] utf8 = [0];
    private byte[] first = [0];
    private byte[] second = [0];
    private float remaining;
    private float shown;

    /// <summary>The text showing, or null when none is.</summary>
    public string? Text { get; private set; }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of real time, replacing any notice on
    /// screen. Empty text or a duration that is not a positive number hides the notice.</summary>
    public void Show(string text, float seconds)
    {
        if (string.IsNullOrEmpty(text) || !(seconds > 0f) || !float.IsFinite(seconds))
        {
            Text = null;
            remaining = 0f;
            return;
        }
        // Only the first line: a toast is one line (or that line broken in two), and a reason from the file system
        // may carry a line break.
        int newline = text.IndexOfAny(['\r', '\n']);
        Text = newline >= 0 ? text[..newline] : text;
        // Encoded once here, with its two halves for a notice too long for one line, so that drawing marshals
        // nothing per frame.
        utf8 = Utf8(Text);
        int split = SplitAt(Text);
        first = split > 0 ? Utf8(Text[..split]) : utf8;
        second = split > 0 ? Utf8(Text[(split + 1)..]) : [0];
        remaining = seconds;
        shown = seconds;
    }

    /// <summary>Lets <paramref name="realSeconds"/> pass; the notice disappears when its time is up.</summary>
    public void Advance(float realSeconds)
    {
        if (Text is null || !(realSeconds > 0f)) return;
        remaining -= realSeconds;
        if (remaining <= 0f)
        {
            Text = null;
            remaining = 0f;
        }
    }

    /// <summary>Opacity from 0 to 1: a short fade in and out, so it does not flash.</summary>
    public float Opacity
    {
        get
        {
            if (Text is null) return 0f;
            float fadeIn = (shown - remaining) / FadeSeconds;
            float fadeOut = remaining / FadeSeconds;
            return Math.Clamp(Math.Min(fadeIn, fadeOut), 0f, 1f);
        }
    }

    /// <summary>Draws the notice inside the frame being drawn, at <paramref name="uiScale"/> (the UI size setting).</summary>
    public void Draw(Fonts fonts, in Letterbox box, long frame, float uiScale)
    {
        if (Text is null || !box.IsVisible) return;
        float alpha = Opacity;
        if (alpha <= 0f) return;
        var layout = Layout(box, uiScale, new FontMeasure(fonts, frame), utf8, first, second);
        var font = fonts.Get(layout.Size, frame);
        var back = new Color((byte)20, (byte)24, (byte)40, (byte)(225 * alpha));
        var fore = new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha));
        Raylib.DrawRectangleRounded(layout.Panel, layout.TwoLines ? 0.4f : 0.6f, 10, back);
        DrawLine(font, layout.TwoLines ? first : utf8, layout.Line1, layout.Size, fonts, fore);
        if (layout.TwoLines) DrawLine(font, second, layout.Line2, layout.Size, fonts, fore);
    }

    private static void DrawLine(Font font, byte[] text, Vector2 at, float size, Fonts fonts, Color color)
    {
        fixed (byte* p = text) Raylib.DrawTextEx(font, (sbyte*)p, at, size, fonts.Spacing(size), color);
    }

    /// <summary>Where the notice goes: its panel and lines in window pixels and its letter size.</summary>
    internal readonly record struct NoticeLayout(Rectangle Panel, Vector2 Line1, Vector2 Line2, float Size, bool TwoLines);

    /// <summary>Measures UTF-8 text (with its closing zero) at a letter size, in pixels.</summary>
    internal interface ITextMeasure
    {
        Vector2 Measure(byte[] text, float size);
    }

    private readonly struct FontMeasure(Fonts fonts, long frame) : ITextMeasure
    {
        public Vector2 Measure(byte[] text, float size)
        {
            var font = fonts.Get(size, frame);
            fixed (byte* p = text) return Raylib.MeasureTextEx(font, (sbyte*)p, size, fonts.Spacing(size));
        }
    }

    /// <summary>
    /// Lays the notice out: letters <see cref="DesignFontSize"/> times the picture's scale and the UI size, on one
    /// line when it fits the picture's width, else on two (<paramref name="first"/> and <paramref name="second"/>,
    /// the text broken at a space; <paramref name="second"/> just a zero when it has none), shrunk only when even that
    /// is too wide, and never below <see cref="MinFontSize"/>. Centred across the picture, its top under the HUD's top
    /// row (which grows with the UI size too).
    /// </summary>
    internal static NoticeLayout Layout<T>(in Letterbox box, float uiScale, T measure, byte[] text, byte[] first, byte[] second)
        where T : ITextMeasure
    {
        if (!(uiScale > 0f) || !float.IsFinite(uiScale)) uiScale = 1f;
        float s = box.Scale * uiScale;
        float margin = 14f * box.Scale;
        float padX = 14f * s, padY = 7f * s;
        float size = MathF.Round(DesignFontSize * s);
        float smallest = MathF.Max(8f, MathF.Round(MinFontSize * box.Scale));
        float room = box.Width - 2f * (margin + padX);
        var one = measure.Measure(text, size);
        bool two = false;
        Vector2 a = one, b = default;
        if (one.X > room && second.Length > 1)
        {
            two = true;
            a = measure.Measure(first, size);
            b = measure.Measure(second, size);
        }
        float widest = MathF.Max(a.X, b.X);
        if (widest > room && room > 0f)
        {
            size = MathF.Max(smallest, MathF.Floor(size * room / widest));
            a = measure.Measure(two ? first : text, size);
            if (two) b = measure.Measure(second, size);
            widest = MathF.Max(a.X, b.X);
        }
        float lineGap = two ? 0.15f * size : 0f;
        float w = MathF.Min(widest, MathF.Max(0f, room)) + 2f * padX;
        float h = a.Y + (two ? lineGap + b.Y : 0f) + 2f * padY;
        float x = MathF.Round(box.X + (box.Width - w) * 0.5f);
        float y = MathF.Round(box.Y + box.Height * TopShare * uiScale);
        var line1 = new Vector2(MathF.Round(box.X + (box.Width - a.X) * 0.5f), MathF.Round(y + padY));
        var line2 = new Vector2(MathF.Round(box.X + (box.Width - b.X) * 0.5f), MathF.Round(y + padY + a.Y + lineGap));
        return new NoticeLayout(new Rectangle(x, y, w, h), line1, line2, size, two);
    }

    /// <summary>The space where a second line would start: the one nearest the middle of <paramref name="text"/>,
    /// a space after a colon or a comma counting as nearer (the notice then breaks between its parts); -1 with none.</summary>
    internal static int SplitAt(string text)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 1; i < text.Length - 1; i++)
        {
            if (text[i] != ' ') continue;
            float score = Math.Abs(i - text.Length * 0.5f) - (text[i - 1] is ':' or ',' ? text.Length / 6f : 0f);
            if (score < bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        return best;
    }

    internal static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
