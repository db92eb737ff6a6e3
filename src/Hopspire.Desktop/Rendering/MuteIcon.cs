using System.Numerics;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The small speaker in the picture's bottom-right corner: sound waves beside it while sound is on, a red cross
/// whenever nothing can be heard: muted, or both the sound and the music switched off in the pause menu. M or a click
/// on it (a release over it, like a button) changes that. Drawn straight in window pixels over the picture, sized from
/// the picture so it stays the same share of it at any window size.
/// </summary>
internal static class MuteIcon
{
    /// <summary>Whether the speaker shows the cross: nothing the game plays can be heard.</summary>
    public static bool ShowsMuted(Hopspire.Engine.AudioService audio) => audio.Muted || (!audio.SoundOn && !audio.MusicOn);

    /// <summary>
    /// What M and the speaker do: a game that can be heard is muted; a silent one is heard again, and when the pause
    /// menu had switched both the sound and the music off (which the speaker shows as muted), both come back on, as
    /// the cross promised. The choice is kept in <paramref name="settings"/>; the log says which way it went.
    /// </summary>
    public static void Toggle(Hopspire.Engine.AudioService audio, HostSettings settings, Hopspire.Engine.Log log)
    {
        if (!ShowsMuted(audio))
        {
            audio.Muted = true;
            log.Info("Sound muted");
        }
        else
        {
            audio.Muted = false;
            if (!audio.SoundOn && !audio.MusicOn)
            {
                audio.SoundOn = audio.MusicOn = true;
                settings.SoundOn = settings.MusicOn = true;
            }
            log.Info("Sound unmuted");
        }
        settings.Muted = audio.Muted;
        settings.Save();
    }

    private static readonly Color Backdrop = new(20, 24, 40, 110);
    private static readonly Color Ink = new(255, 255, 255, 230);
    private static readonly Color Cross = new(255, 92, 92, 255);

    /// <summary>The icon's square in window pixels; empty when the picture is not visible.</summary>
    public static Rectangle Bounds(in Letterbox box)
    {
        if (!box.IsVisible) return default;
        float size = MathF.Max(14f, box.Width * 0.075f);
        float margin = box.Width * 0.025f;
        return new Rectangle(box.X + box.Width - margin - size, box.Y + box.Height - margin - size, size, size);
    }

    public static bool Contains(in Letterbox box, Vector2 window)
    {
        var r = Bounds(box);
        return r.Width > 0 && window.X >= r.X && window.X <= r.X + r.Width && window.Y >= r.Y && window.Y <= r.Y + r.Height;
    }

    public static void Draw(in Letterbox box, bool muted)
    {
        var r = Bounds(box);
        if (r.Width <= 0) return;
        float s = r.Width;
        var c = new Vector2(r.X + s * 0.5f, r.Y + s * 0.5f);
        Raylib.DrawCircleV(c, s * 0.5f, Backdrop);

        // The speaker: a box and its cone, left of the centre.
        float u = s / 16f;
        var boxRect = new Rectangle(c.X - 5f * u, c.Y - 2f * u, 2.5f * u, 4f * u);
        Raylib.DrawRectangleRec(boxRect, Ink);
        Raylib.DrawTriangle(new Vector2(c.X - 2.5f * u, c.Y - 2f * u), new Vector2(c.X - 2.5f * u, c.Y + 2f * u), new Vector2(c.X + 1f * u, c.Y + 4.5f * u), Ink);
        Raylib.DrawTriangle(new Vector2(c.X - 2.5f * u, c.Y - 2f * u), new Vector2(c.X + 1f * u, c.Y + 4.5f * u), new Vector2(c.X + 1f * u, c.Y - 4.5f * u), Ink);

        float thick = MathF.Max(1.5f, 0.9f * u);
        if (muted)
        {
            var a = new Vector2(c.X + 2.5f * u, c.Y - 2.5f * u);
            var b = new Vector2(c.X + 6.5f * u, c.Y + 2.5f * u);
            // Bars as rotated rectangles: quads from the 2D pass's one texture (raylib's lines are a draw of their own).
            Bar(a, b, thick * 1.3f, Cross);
            Bar(new Vector2(a.X, b.Y), new Vector2(b.X, a.Y), thick * 1.3f, Cross);
            return;
        }
        var centre = new Vector2(c.X + 0.5f * u, c.Y);
        Raylib.DrawRing(centre, 3.2f * u, 3.2f * u + thick, -50f, 50f, 12, Ink);
        Raylib.DrawRing(centre, 5.6f * u, 5.6f * u + thick, -50f, 50f, 16, Ink);
    }

    /// <summary>A straight bar from <paramref name="from"/> to <paramref name="to"/>, as raylib's thick line draws it
    /// (square ends, no caps).</summary>
    private static void Bar(Vector2 from, Vector2 to, float thick, Color color)
    {
        var d = to - from;
        var mid = (from + to) * 0.5f;
        float length = d.Length();
        Raylib.DrawRectanglePro(new Rectangle(mid.X, mid.Y, length, thick), new Vector2(length * 0.5f, thick * 0.5f), MathF.Atan2(d.Y, d.X) * (180f / MathF.PI), color);
    }
}
