using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// A one-line toast the host draws over the picture for a few seconds ("screenshot saved", "progress can't be
/// saved"). It never takes input and never pauses the game; a new notice replaces the one showing. Time runs on
/// the real frame delta the host passes to <see cref="Advance"/>, so a paused or slowed game still lets it go.
/// </summary>
internal sealed unsafe class HostNotice
{
    private const float FadeSeconds = 0.4f;
    private const float DesignFontSize = 18f;
    private const float MinFontSize = 8f;

    private byte[] utf8 = [0];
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
        // Only the first line: a toast is one line, and a reason from the file system may carry a line break.
        int newline = text.IndexOfAny(['\r', '\n']);
        Text = newline >= 0 ? text[..newline] : text;
        // Encoded once here so that drawing marshals nothing per frame.
        utf8 = new byte[Encoding.UTF8.GetByteCount(Text) + 1];
        Encoding.UTF8.GetBytes(Text, utf8);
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

    /// <summary>Draws the notice near the bottom of the picture, inside the frame being drawn.</summary>
    public void Draw(Fonts fonts, in Letterbox box, long frame)
    {
        if (Text is null || !box.IsVisible) return;
        float alpha = Opacity;
        if (alpha <= 0f) return;

        float margin = 12f * box.Scale;
        float padding = 8f * box.Scale;
        float size = MathF.Round(DesignFontSize * box.Scale);
        var font = fonts.Get(size, frame);
        Vector2 measured;
        fixed (byte* p = utf8) measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, fonts.Spacing(size));
        // A long reason shrinks to fit the picture's width rather than running off its sides.
        float room = box.Width - 2f * (margin + padding);
        if (measured.X > room && room > 0f)
        {
            size = MathF.Max(MinFontSize, MathF.Floor(size * room / measured.X));
            font = fonts.Get(size, frame);
            fixed (byte* p = utf8) measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, fonts.Spacing(size));
        }

        float w = measured.X + 2f * padding;
        float h = measured.Y + 2f * padding;
        float x = MathF.Round(box.X + (box.Width - w) * 0.5f);
        float y = MathF.Round(box.Y + box.Height - margin - h - 60f * box.Scale);
        var back = new Color((byte)20, (byte)24, (byte)32, (byte)(210 * alpha));
        var fore = new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.5f, 8, back);
        fixed (byte* p = utf8)
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x + padding), MathF.Round(y + padding)), size, fonts.Spacing(size), fore);
    }
}
