using System.Globalization;
using System.Numerics;
using System.Text;
using Hopspire.Game;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// What a viewer of <c>--replay</c> sees over the race: a REPLAY badge at the top of the picture for the whole
/// playback (the runner is not theirs to steer), and once the race is played, its verdict in a panel for
/// <see cref="VerdictSeconds"/> before the run ends: whether it ended as recorded, and how it ended (or what differs).
/// Texts are encoded once, so drawing marshals nothing per frame.
/// </summary>
internal sealed unsafe class ReplayOverlay
{
    /// <summary>Real seconds the verdict stays on screen before the window closes.</summary>
    public const float VerdictSeconds = 3f;

    private static readonly byte[] Badge = Utf8("REPLAY");
    private static readonly Color BadgeBack = new(214, 40, 57, 235);
    private static readonly Color Ink = new(255, 255, 255, 255);
    private static readonly Color PanelBack = new(20, 24, 40, 225);
    private static readonly Color Good = new(105, 240, 174, 255);
    private static readonly Color Bad = new(255, 112, 112, 255);

    private byte[]? title;
    private byte[]? detail;
    private bool matches;
    private float shownFor;

    /// <summary>Whether the verdict is up (the race has been played).</summary>
    public bool VerdictShown => title is not null;

    /// <summary>Whether the verdict has been up long enough for the run to end.</summary>
    public bool Done => VerdictShown && shownFor >= VerdictSeconds;

    /// <summary>The verdict's two lines, for the log and tests; null before the race is played.</summary>
    public string? Verdict { get; private set; }

    /// <summary>Puts up the verdict of a played replay (once; later calls change nothing).</summary>
    public void ShowVerdict(ReplayRun run)
    {
        if (title is not null) return;
        var (t, d, ok) = Describe(run.Player);
        matches = ok;
        title = Utf8(t);
        detail = Utf8(d);
        Verdict = t + "\n" + d;
    }

    /// <summary>The verdict's words: a title and a line under it.</summary>
    internal static (string Title, string Detail, bool Matches) Describe(ReplayPlayer? player)
    {
        var played = player?.Played;
        if (player?.Difference is { } difference)
            return ("REPLAY DIFFERS", played is null ? difference : Ending(played.Value) + "; " + difference, false);
        return ("REPLAY OVER", played is { } p ? Ending(p) + ", as recorded" : "The race never started", true);
    }

    private static string Ending(ReplayEnding e)
    {
        string how = e.Result switch
        {
            RaceResult.Won => "Won",
            RaceResult.Lost => e.Cause switch
            {
                LossCause.Fell => "Lost: the block crumbled",
                LossCause.Bumped => "Lost: hopped onto spikes",
                LossCause.Bot => "Lost: the bot was first",
                _ => "Lost",
            },
            _ => "Undecided",
        };
        return how + " in " + e.Seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    public void Advance(float realSeconds)
    {
        if (VerdictShown && realSeconds > 0f) shownFor += realSeconds;
    }

    /// <summary>Draws the badge (and the verdict once it is up) at <paramref name="uiScale"/>, the UI size setting,
    /// which sizes them as it sizes the HUD.</summary>
    public void Draw(Fonts fonts, in Letterbox box, long frame, float uiScale)
    {
        if (!box.IsVisible) return;
        if (!(uiScale > 0f) || !float.IsFinite(uiScale)) uiScale = 1f;
        float s = box.Scale * uiScale;
        // The badge at the top left, under the level label (lined up with its letters) and clear of the rail and the
        // coin counter, all of which grow with the UI size; its dot pulses like a recording light.
        float size = MathF.Round(20f * s);
        var font = fonts.Get(size, frame);
        var measured = Measure(font, Badge, size, fonts);
        float padX = 12f * s, padY = 5f * s, dot = 6f * s;
        float w = measured.X + 2f * padX + 2f * dot + 6f * s;
        float h = measured.Y + 2f * padY;
        float x = MathF.Round(box.X + 20f * s);
        float y = MathF.Round(box.Y + 92f * s);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 1f, 10, BadgeBack);
        byte pulse = (byte)(150 + 105 * (0.5f + 0.5f * MathF.Sin((float)Raylib.GetTime() * 5f)));
        Raylib.DrawCircleV(new Vector2(x + padX + dot, y + h * 0.5f), dot, new Color((byte)255, (byte)255, (byte)255, pulse));
        DrawText(font, Badge, new Vector2(x + padX + 2f * dot + 6f * s, y + padY), size, fonts, Ink);

        if (title is null || detail is null) return;
        float fade = Math.Clamp(shownFor / 0.25f, 0f, 1f);
        float titleSize = MathF.Round(30f * s);
        float detailSize = MathF.Round(18f * s);
        var titleFont = fonts.Get(titleSize, frame);
        var detailFont = fonts.Get(detailSize, frame);
        var t = Measure(titleFont, title, titleSize, fonts);
        var d = Measure(detailFont, detail, detailSize, fonts);
        // A long difference shrinks to fit rather than running off the picture.
        float room = box.Width - 80f * box.Scale;
        if (d.X > room && room > 0f)
        {
            detailSize = MathF.Max(8f, MathF.Floor(detailSize * room / d.X));
            detailFont = fonts.Get(detailSize, frame);
            d = Measure(detailFont, detail, detailSize, fonts);
        }
        float pw = MathF.Max(t.X, d.X) + 48f * s;
        float ph = t.Y + d.Y + 44f * s;
        float px = MathF.Round(box.X + (box.Width - pw) * 0.5f);
        // Low in the picture: clear of the result windows' titles and buttons.
        float py = MathF.Round(box.Y + box.Height * 0.84f - ph * 0.5f);
        Raylib.DrawRectangleRounded(new Rectangle(px, py, pw, ph), 0.25f, 10, Faded(PanelBack, fade));
        DrawText(titleFont, title, new Vector2(px + (pw - t.X) * 0.5f, py + 16f * s), titleSize, fonts, Faded(matches ? Good : Bad, fade));
        DrawText(detailFont, detail, new Vector2(px + (pw - d.X) * 0.5f, py + 26f * s + t.Y), detailSize, fonts, Faded(Ink, fade));
    }

    private static Color Faded(Color c, float k) => new(c.R, c.G, c.B, (byte)(c.A * k));

    private static Vector2 Measure(Font font, byte[] text, float size, Fonts fonts)
    {
        fixed (byte* p = text) return Raylib.MeasureTextEx(font, (sbyte*)p, size, fonts.Spacing(size));
    }

    private static void DrawText(Font font, byte[] text, Vector2 at, float size, Fonts fonts, Color color)
    {
        fixed (byte* p = text) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, fonts.Spacing(size), color);
    }

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
