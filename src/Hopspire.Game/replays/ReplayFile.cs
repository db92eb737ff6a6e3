using System.Globalization;
using System.Numerics;
using System.Text;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>A replay that cannot be played: damaged, not a replay, or in a format this game cannot read.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message, bool unsupportedFormat = false) : base(message) => UnsupportedFormat = unsupportedFormat;

    /// <summary>The file is sound but written in a format this game cannot read.</summary>
    public bool UnsupportedFormat { get; }
}

/// <summary>
/// The replay file: plain text, one item a line, small enough to attach to a bug report (a race is a few
/// kilobytes). Frames without input and with the same step are written as one run line.
/// <code>
/// hopspire-replay 1
/// game 1.0.0
/// random 12345 678            seed, values drawn before the race
/// level 3
/// set breakDelay 1.5          one line per setting that differs from the shipped tuning
/// start 0.016666668           step of the frame the race started in
/// screen 540 960              screen size in pixels as the race started
/// run 118 0.016666668         118 frames without input
/// frame 0.016666668 d 270 528 one frame: its step, then its events (d down, m move, u up, c a press the
///                             host cut short) at x y, and s W H first when the window was resized in that frame
/// pause c 0 0                 a frame stepped while the game was paused, with the events that reached the race
/// result lost fell 7 9 1234 20.566666666 0a1b2c3d4e5f6a7b   result, cause, rows, frames, seconds, grid
/// check 5d41402abc4b2a76     fingerprint of every line above, so a damaged file is told from a different race
/// </code>
/// Floats are written so that they read back to the same bits.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "hopspire-replay";
    public const string Extension = ".replay";

    /// <summary>More frames than any race takes (over four hours at 60 frames a second).</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>More draws than a session makes in a hundred thousand races; restoring them takes under a second.</summary>
    public const long MaxDraws = 100_000_000;

    public static string Write(Replay replay)
    {
        var sb = new StringBuilder(4096);
        void Line(string text) => sb.Append(text).Append('\n');
        Line($"{Magic} {Num(replay.Format)}");
        Line("game " + replay.GameVersion);
        Line($"random {Num(replay.Random.Seed)} {replay.Random.Draws.ToString(CultureInfo.InvariantCulture)}");
        Line("level " + Num(replay.Level));
        foreach (var (name, value) in replay.Settings) Line($"set {name} {Num(value)}");
        Line("start " + Num(replay.StartStep));
        Line($"screen {Num(replay.ScreenWidth)} {Num(replay.ScreenHeight)}");
        var frames = replay.Frames;
        for (int i = 0; i < frames.Count;)
        {
            var f = frames[i];
            if (f.IsQuiet)
            {
                int n = 1;
                while (i + n < frames.Count && frames[i + n].IsQuiet && BitEquals(frames[i + n].Step, f.Step)) n++;
                Line($"run {Num(n)} {Num(f.Step)}");
                i += n;
                continue;
            }
            var line = f.Paused ? new StringBuilder("pause") : new StringBuilder("frame ").Append(Num(f.Step));
            if (f.ScreenWidth != 0) line.Append(" s ").Append(Num(f.ScreenWidth)).Append(' ').Append(Num(f.ScreenHeight));
            foreach (var e in f.Events)
            {
                line.Append(' ').Append(e.Kind switch { PointerKind.Down => 'd', PointerKind.Move => 'm', PointerKind.Up => 'u', _ => 'c' });
                line.Append(' ').Append(Num(e.Position.X)).Append(' ').Append(Num(e.Position.Y));
            }
            Line(line.ToString());
            i++;
        }
        var o = replay.Outcome;
        Line($"result {ResultName(o.Result)} {o.Cause.ToString().ToLowerInvariant()} {Num(o.PlayerRow)} {Num(o.BotRow)} {Num(o.Frames)} {o.Seconds.ToString("R", CultureInfo.InvariantCulture)} {o.Grid}");
        var body = sb.ToString();
        return body + "check " + Checksum(body) + "\n";
    }

    /// <summary>Reads a replay, or throws <see cref="ReplayFileException"/> saying what is wrong and where.</summary>
    public static Replay Read(string text) => Read(new StringReader(text));

    /// <summary>Reads a replay line by line from <paramref name="input"/>, holding one line at a time besides what
    /// it has parsed, so a long file costs its frames and no copy of its text. What is wrong is reported in the
    /// same order as if the file were checked whole first: the first line, then the check line and the check, and
    /// only then the first line that cannot be read (a damaged file is called damaged, not wrong at some line).</summary>
    public static Replay Read(TextReader input)
    {
        var lines = new LineReader(input);
        var parser = new BodyParser();
        ulong check = FingerprintStart;
        int lineNo = 0;
        string? held = null;
        int blanks = 0;
        bool headRead = false;
        while (lines.Next() is { } line)
        {
            lineNo++;
            if (line.Length == 0)
            {
                blanks++;
                continue;
            }
            if (!headRead)
            {
                // The first line, even an empty one, is the header.
                ReadHead(blanks > 0 ? "" : line);
                headRead = true;
                check = Fingerprint(check, line);
                blanks = 0;
                continue;
            }
            // A line that follows is not the last one, so it and the empty lines after it are body lines.
            if (held is not null)
            {
                parser.Line(held, lineNo - blanks - 1);
                check = Fingerprint(check, held);
            }
            for (int k = 0; k < blanks; k++)
            {
                parser.Line("", lineNo - blanks + k);
                check = Fingerprint(check, "");
            }
            held = line;
            blanks = 0;
        }
        if (!headRead) throw new ReplayFileException("the file is empty");
        if (held is null || !held.StartsWith("check ", StringComparison.Ordinal))
            throw new ReplayFileException("the file is damaged: it ends early (no check line)");
        if (held["check ".Length..] != check.ToString("x16", CultureInfo.InvariantCulture))
            throw new ReplayFileException("the file is damaged: its check does not match its contents");
        return parser.Finish();
    }

    private static void ReadHead(string line)
    {
        var head = line.Split(' ');
        if (head.Length != 2 || head[0] != Magic) throw new ReplayFileException("this is not a Hopspire replay (its first line is not \"" + Magic + " N\")");
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format < 1)
            throw new ReplayFileException($"line 1: '{head[1]}' is not a format number");
        if (format != Replay.CurrentFormat)
            throw new ReplayFileException($"the replay is in format {format}; this game reads format {Replay.CurrentFormat} only", unsupportedFormat: true);
    }

    /// <summary>Lines split at line feeds only, a carriage return before a line feed dropped (a lone one is kept):
    /// the same lines as splitting the whole text after turning its CR LF pairs into LF.</summary>
    private sealed class LineReader(TextReader input)
    {
        private readonly StringBuilder line = new(256);
        private readonly char[] buffer = new char[16 * 1024];
        private int pos;
        private int end;
        private bool done;

        public string? Next()
        {
            if (done) return null;
            line.Clear();
            while (true)
            {
                if (pos == end)
                {
                    end = input.Read(buffer, 0, buffer.Length);
                    pos = 0;
                    if (end == 0)
                    {
                        done = true;
                        return line.ToString();
                    }
                }
                int nl = Array.IndexOf(buffer, '\n', pos, end - pos);
                if (nl < 0)
                {
                    line.Append(buffer, pos, end - pos);
                    pos = end;
                    continue;
                }
                line.Append(buffer, pos, nl - pos);
                pos = nl + 1;
                if (line.Length > 0 && line[^1] == '\r') line.Length--;
                return line.ToString();
            }
        }
    }

    /// <summary>The lines between the header and the check line. The first one that cannot be read is kept and
    /// thrown by <see cref="Finish"/>, after the check: nothing after it is parsed.</summary>
    private sealed class BodyParser
    {
        private string? game;
        private RandomState? random;
        private int? level;
        private float? start;
        private (int W, int H)? screen;
        private ReplayEnding? outcome;
        private readonly List<(string, float)> settings = new();
        private readonly List<ReplayFrame> frames = new();
        private ReplayFileException? failure;

        public void Line(string text, int lineNo)
        {
            if (failure is not null) return;
            try
            {
                Parse(text, lineNo);
            }
            catch (ReplayFileException ex)
            {
                failure = ex;
                frames.Clear();
                frames.TrimExcess();
            }
        }

        private void Parse(string text, int lineNo)
        {
            var w = text.Split(' ');
            ReplayFileException Bad(string what) => new($"the file is damaged: line {lineNo}: {what}");
            void Count(int expected)
            {
                if (w.Length != expected) throw Bad($"'{w[0]}' needs {expected - 1} values, got {w.Length - 1}");
            }
            switch (w[0])
            {
                case "game":
                    Count(2);
                    game = w[1];
                    break;
                case "random":
                    Count(3);
                    if (!long.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out long draws)) throw Bad($"'{w[2]}' is not a count of draws");
                    // Playback draws that many values to get there: a count no session reaches would hang it.
                    if (draws > MaxDraws) throw Bad($"{w[2]} draws of the random source (a session draws a few hundred a race; at most {MaxDraws} are played)");
                    random = new RandomState(Int(w[1], Bad), draws);
                    break;
                case "level":
                    Count(2);
                    level = Int(w[1], Bad);
                    break;
                case "set":
                    Count(3);
                    settings.Add((w[1], Float(w[2], Bad)));
                    break;
                case "start":
                    Count(2);
                    start = Step(w[1], Bad);
                    break;
                case "screen":
                    Count(3);
                    screen = Screen(w[1], w[2], Bad);
                    break;
                case "run":
                {
                    Count(3);
                    int count = Int(w[1], Bad);
                    if (count < 1 || frames.Count + count > MaxFrames) throw Bad($"a run of {count} frames");
                    float step = Step(w[2], Bad);
                    for (int k = 0; k < count; k++) frames.Add(new ReplayFrame(step, ReplayFrame.None));
                    break;
                }
                case "frame":
                {
                    if (w.Length < 5 || (w.Length - 2) % 3 != 0) throw Bad("a frame needs its step and events of three values each");
                    if (frames.Count >= MaxFrames) throw Bad("too many frames");
                    float step = Step(w[1], Bad);
                    int first = 2;
                    (int W, int H) resized = (0, 0);
                    if (w[2] == "s")
                    {
                        resized = Screen(w[3], w[4], Bad);
                        first = 5;
                    }
                    var events = Events(w, first, Bad);
                    frames.Add(new ReplayFrame(step, events.Length == 0 ? ReplayFrame.None : events, resized.W, resized.H));
                    break;
                }
                case "pause":
                {
                    if (w.Length < 4 || (w.Length - 1) % 3 != 0) throw Bad("a paused frame needs events of three values each");
                    if (frames.Count >= MaxFrames) throw Bad("too many frames");
                    frames.Add(new ReplayFrame(0f, Events(w, 1, Bad), Paused: true));
                    break;
                }
                case "result":
                    Count(8);
                    var result = w[1] switch
                    {
                        "won" => RaceResult.Won,
                        "lost" => RaceResult.Lost,
                        _ => throw Bad($"'{w[1]}' is not a result"),
                    };
                    if (!Enum.TryParse<LossCause>(w[2], ignoreCase: true, out var cause) || !Enum.IsDefined(cause) || w[2].Any(char.IsDigit)) throw Bad($"'{w[2]}' is not a cause");
                    if (!double.TryParse(w[6], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds)) throw Bad($"'{w[6]}' is not a race time");
                    outcome = new ReplayEnding(result, cause, Int(w[3], Bad), Int(w[4], Bad), Int(w[5], Bad), seconds, w[7]);
                    break;
                default:
                    throw Bad($"unknown item '{w[0]}'");
            }
        }

        public Replay Finish()
        {
            if (failure is not null) throw failure;
            if (game is null || random is null || level is null || start is null || screen is null || outcome is null)
                throw new ReplayFileException("the file is damaged: it lacks one of game, random, level, start, screen and result");
            if (outcome.Value.Frames != frames.Count)
                throw new ReplayFileException($"the file is damaged: it holds {frames.Count} frames, its result says {outcome.Value.Frames}");
            return new Replay
            {
                Format = Replay.CurrentFormat,
                GameVersion = game,
                Random = random.Value,
                Level = level.Value,
                Settings = settings,
                StartStep = start.Value,
                ScreenWidth = screen.Value.W,
                ScreenHeight = screen.Value.H,
                Frames = frames,
                Outcome = outcome.Value,
            };
        }
    }

    private static PointerEvent[] Events(string[] w, int first, Func<string, ReplayFileException> bad)
    {
        var events = new PointerEvent[(w.Length - first) / 3];
        for (int k = 0; k < events.Length; k++)
        {
            var kind = w[first + 3 * k] switch
            {
                "d" => PointerKind.Down,
                "m" => PointerKind.Move,
                "u" => PointerKind.Up,
                "c" => PointerKind.Cancel,
                var other => throw bad($"'{other}' is not an event (d, m, u or c)"),
            };
            events[k] = new PointerEvent(kind, new Vector2(Float(w[first + 1 + 3 * k], bad), Float(w[first + 2 + 3 * k], bad)));
        }
        return events;
    }

    public static string ResultName(RaceResult r) => r == RaceResult.Won ? "won" : r == RaceResult.Lost ? "lost" : "none";

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static bool BitEquals(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static int Int(string s, Func<string, ReplayFileException> bad) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw bad($"'{s}' is not a whole number");

    private static float Float(string s, Func<string, ReplayFileException> bad) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw bad($"'{s}' is not a number");

    // The clock takes no step below 0 or above its cap; a file asking for one was not written by the game.
    private static float Step(string s, Func<string, ReplayFileException> bad)
    {
        float v = Float(s, bad);
        return v >= 0f && v <= Clock.MaxDelta ? v : throw bad($"a time step of {s} s (the clock takes 0 to {Clock.MaxDelta} s)");
    }

    // A window is never smaller than a few pixels nor bigger than any display.
    private static (int, int) Screen(string w, string h, Func<string, ReplayFileException> bad)
    {
        int x = Int(w, bad), y = Int(h, bad);
        return x is >= 1 and <= 32768 && y is >= 1 and <= 32768 ? (x, y) : throw bad($"a screen of {w} × {h} pixels");
    }

    private static string Checksum(string body) => GridPicture.Fingerprint(body);

    private const ulong FingerprintStart = 14695981039346656037UL;

    /// <summary><see cref="GridPicture.Fingerprint"/> carried on over <paramref name="line"/> and its line feed.</summary>
    private static ulong Fingerprint(ulong h, string line)
    {
        foreach (char c in line)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        h ^= '\n';
        return h * 1099511628211UL;
    }
}
