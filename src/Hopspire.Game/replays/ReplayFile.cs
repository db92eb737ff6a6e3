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
/// kilobytes). Frames without input and with the same step are written as one run line; frames without input whose
/// steps differ (a window's, whose clock never gives two frames the same step) go into steps lines, about two
/// characters a frame.
/// <code>
/// hopspire-replay 2
/// game 1.0.0+1a2b3c…          the build that played it (version and commit, as --version prints it)
/// random 12345 678            seed, values drawn before the race
/// level 3
/// set breakDelay 1.5          one line per setting that differs from the shipped tuning
/// start 0.016666668           step of the frame the race started in
/// screen 540 960              screen size in pixels as the race started
/// run 118 0.016666668         118 frames without input
/// steps 0.016667 IAjBQ…       frames without input, one code each: its step's distance from the first value
///                             (see <see cref="StepCodes"/>)
/// frame 0.016666668 d 270 528 one frame: its step, then its events (d down, m move, u up, c a press the
///                             host cut short) at x y, and s W H first when the window was resized in that frame
/// pause c 0 0                 a frame stepped while the game was paused, with the events that reached the race
/// result lost fell 7 9 1234 20.566666666 0a1b2c3d4e5f6a7b   result, cause, rows, frames, seconds, grid
/// check 5d41402abc4b2a76     fingerprint of every line above, so a damaged file is told from a different race
/// </code>
/// Floats are written so that they read back to the same bits. Format 1 (before steps lines, and with the version
/// alone on the game line) is still read.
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
        // Always the current format: a replay read from an older file is written as this game writes one.
        Line($"{Magic} {Num(Replay.CurrentFormat)}");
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
                int end = i + 1;
                while (end < frames.Count && frames[end].IsQuiet) end++;
                WriteQuiet(sb, frames, i, end);
                i = end;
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

    /// <summary>A stretch of bit-identical steps at least this long is one run line; shorter ones go into steps
    /// lines, where each costs a character or two.</summary>
    private const int RunAtLeast = 16;

    /// <summary>Frames a steps line holds at most (a second at 60 frames a second), so lines stay short.</summary>
    public const int StepsPerLine = 60;

    // Quiet frames [start, end): one run line when all their steps are the same bits (as every headless race's
    // are), else long stretches of one step as run lines and the rest as steps lines.
    private static void WriteQuiet(StringBuilder sb, List<ReplayFrame> frames, int start, int end)
    {
        int pending = start; // first frame not yet written
        for (int i = start; i < end;)
        {
            int n = 1;
            while (i + n < end && BitEquals(frames[i + n].Step, frames[i].Step)) n++;
            if (n == end - start || n >= RunAtLeast)
            {
                WriteSteps(sb, frames, pending, i);
                sb.Append("run ").Append(Num(n)).Append(' ').Append(Num(frames[i].Step)).Append('\n');
                pending = i + n;
            }
            i += n;
        }
        WriteSteps(sb, frames, pending, end);
    }

    private static void WriteSteps(StringBuilder sb, List<ReplayFrame> frames, int start, int end)
    {
        for (int first = start; first < end; first += StepsPerLine)
        {
            int count = Math.Min(StepsPerLine, end - first);
            if (count == 1)
            {
                sb.Append("run 1 ").Append(Num(frames[first].Step)).Append('\n');
                continue;
            }
            var bits = new int[count];
            for (int k = 0; k < count; k++) bits[k] = BitConverter.SingleToInt32Bits(frames[first + k].Step);
            // The middle value as the base keeps the distances, and so the codes, short.
            var sorted = (int[])bits.Clone();
            Array.Sort(sorted);
            int baseBits = sorted[count / 2];
            sb.Append("steps ").Append(Num(BitConverter.Int32BitsToSingle(baseBits)));
            sb.Append(' ');
            foreach (int b in bits) StepCodes.Append(sb, (long)b - baseBits);
            sb.Append('\n');
        }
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
                parser.Format = ReadHead(blanks > 0 ? "" : line);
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

    private static int ReadHead(string line)
    {
        var head = line.Split(' ');
        if (head.Length != 2 || head[0] != Magic) throw new ReplayFileException("this is not a Hopspire replay (its first line is not \"" + Magic + " N\")");
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format < 1)
            throw new ReplayFileException($"line 1: '{head[1]}' is not a format number");
        if (format > Replay.CurrentFormat)
            throw new ReplayFileException($"the replay is in format {format}; this game reads formats 1 to {Replay.CurrentFormat}", unsupportedFormat: true);
        return format;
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
        /// <summary>The file's format, from its first line: what the body may hold depends on it.</summary>
        public int Format { get; set; } = Replay.CurrentFormat;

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
                    // The save takes no level under 1 either: such a race would be laid out, labelled and saved as
                    // no level the game has.
                    if (level < 1) throw Bad($"level {w[1]} (levels start at 1)");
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
                case "steps" when Format >= 2:
                {
                    Count(3);
                    float baseStep = Step(w[1], Bad);
                    int baseBits = BitConverter.SingleToInt32Bits(baseStep);
                    string codes = w[2];
                    if (codes.Length == 0) throw Bad("a steps line without steps");
                    for (int at = 0; at < codes.Length;)
                    {
                        if (frames.Count >= MaxFrames) throw Bad("too many frames");
                        if (!StepCodes.TryRead(codes, ref at, out long delta)) throw Bad($"'{codes}' is not a list of step codes (it breaks off at character {at + 1})");
                        long bits = baseBits + delta;
                        if (bits is < 0 or > int.MaxValue) throw Bad($"a step code at character {at} is far from any time step");
                        float step = BitConverter.Int32BitsToSingle((int)bits);
                        if (!(step >= 0f && step <= Clock.MaxDelta)) throw Bad($"a time step of {Num(step)} s at character {at} (the clock takes 0 to {Clock.MaxDelta} s)");
                        frames.Add(new ReplayFrame(step, ReplayFrame.None));
                    }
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
                Format = Format,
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

/// <summary>
/// How steps lines write each frame's step: as a whole number, the distance between the step's float bits and the
/// line's base step's (for two positive floats that is the count of representable values between them, so every
/// step comes back to the last bit), in a code of letters, digits, '-' and '_' that needs no separators.
/// The number is folded so that small distances either way are small (0, -1, 1, -2 … become 0, 1, 2, 3 …), then
/// written five bits a character, lowest first: 'A'–'Z' and 'a'–'f' are the values 0–31 of a number's last
/// character, 'g'–'z', '0'–'9', '-' and '_' the same values with more characters to come. A window's steps lie within
/// a few hundred values of each other, so most take two characters; the same step as the base is one 'A'.
/// </summary>
public static class StepCodes
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    /// <summary>Characters a code may take: 7 × 5 bits hold any distance between two int32 bit patterns.</summary>
    private const int MaxChars = 7;

    public static void Append(StringBuilder sb, long value)
    {
        ulong folded = (ulong)((value << 1) ^ (value >> 63));
        while (folded >= 32)
        {
            sb.Append(Alphabet[32 + (int)(folded & 31)]);
            folded >>= 5;
        }
        sb.Append(Alphabet[(int)folded]);
    }

    /// <summary>Reads the code at <paramref name="at"/> and moves past it; false (with <paramref name="at"/> at
    /// the bad character) for a character outside the code, a code cut off at the end, or one too long.</summary>
    public static bool TryRead(string text, ref int at, out long value)
    {
        ulong folded = 0;
        for (int shift = 0, k = 0; k < MaxChars && at < text.Length; k++, shift += 5)
        {
            int d = Digit(text[at]);
            if (d < 0) break;
            at++;
            folded |= (ulong)(d & 31) << shift;
            if (d < 32)
            {
                value = (long)(folded >> 1) ^ -(long)(folded & 1);
                return true;
            }
        }
        value = 0;
        return false;
    }

    private static int Digit(char c) => c switch
    {
        >= 'A' and <= 'Z' => c - 'A',
        >= 'a' and <= 'z' => c - 'a' + 26,
        >= '0' and <= '9' => c - '0' + 52,
        '-' => 62,
        '_' => 63,
        _ => -1,
    };
}
