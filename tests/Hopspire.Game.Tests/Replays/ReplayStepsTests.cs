using System.Globalization;
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game.Tests.Replays;

/// <summary>
/// The time steps decide a race, so the file gives every one back to the last bit, however it packs them: a
/// window's steps (all different) in steps lines, a headless race's (all the same) in run lines, and any mix.
/// Files of the first format, with a step on every line, are still read.
/// </summary>
public class ReplayStepsTests
{
    private static readonly string Cases = Path.Combine(AppContext.BaseDirectory, "Replays", "Cases");

    private const float Sixtieth = 1f / 60f;

    public static TheoryData<string> Kinds => new() { "window", "headless", "mixed", "extremes", "one quiet frame", "hitches" };

    private static float[] Steps(string kind)
    {
        var r = new Random(kind.Length);
        float Jitter() => Sixtieth + (float)(r.NextDouble() * 2e-6 - 1e-6);
        return kind switch
        {
            "window" => Enumerable.Range(0, 500).Select(_ => Jitter()).ToArray(),
            "headless" => Enumerable.Repeat(Sixtieth, 500).ToArray(),
            // Long stretches of one step between jittery ones: runs and steps lines side by side.
            "mixed" => Enumerable.Range(0, 400).Select(i => i / 50 % 2 == 0 ? Sixtieth : Jitter()).ToArray(),
            // The clock's whole range: a paused step, a tiny (subnormal) one, the cap and its neighbour below.
            "extremes" => [0f, float.Epsilon, 1e-30f, Clock.MaxDelta, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(Clock.MaxDelta) - 1), 0f, Sixtieth],
            "one quiet frame" => [Jitter()],
            // A frame that took ten times as long, and one that took the capped tenth of a second.
            "hitches" => Enumerable.Range(0, 130).Select(i => i == 40 ? 0.17f : i == 90 ? Clock.MaxDelta : Jitter()).ToArray(),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryStepReadsBackToTheSameBits(string kind)
    {
        var steps = Steps(kind).Select(s => Math.Min(s, Clock.MaxDelta)).ToArray();
        // Quiet frames between frames with a swipe, as a race has them.
        var frames = new List<ReplayFrame>();
        for (int i = 0; i < steps.Length; i++)
        {
            bool swipe = i % 97 == 50;
            frames.Add(new ReplayFrame(steps[i], swipe ? [new PointerEvent(PointerKind.Down, new Vector2(270, 528))] : ReplayFrame.None));
        }
        var replay = Sample(frames);
        var read = ReplayFile.Read(ReplayFile.Write(replay));
        Assert.Equal(frames.Count, read.Frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.True(BitConverter.SingleToInt32Bits(frames[i].Step) == BitConverter.SingleToInt32Bits(read.Frames[i].Step),
                $"frame {i}: {frames[i].Step:R} came back as {read.Frames[i].Step:R}");
            Assert.Equal(frames[i].Events, read.Frames[i].Events);
        }
    }

    [Fact]
    public void AWindowRaceOfTheFirstFormatReadsAndIsWrittenCompactly()
    {
        var oldText = File.ReadAllText(Path.Combine(Cases, "window-race-after-a-win.replay"));
        Assert.StartsWith("hopspire-replay 1\n", oldText, StringComparison.Ordinal);
        var old = ReplayFile.Read(oldText);
        Assert.Equal(1, old.Format);

        var text = ReplayFile.Write(old);
        Assert.StartsWith($"hopspire-replay {Replay.CurrentFormat}\n", text, StringComparison.Ordinal);
        var again = ReplayFile.Read(text);
        Assert.Equal(old.Frames.Select(f => BitConverter.SingleToInt32Bits(f.Step)), again.Frames.Select(f => BitConverter.SingleToInt32Bits(f.Step)));
        Assert.Equal(old.Outcome, again.Outcome);
        Assert.Null(ReplayPlayback.Run(again).Difference);
        // The first format spent a line on each of this race's frames (about 18 bytes); its quiet frames now take a
        // code of a character or two each. The frames with a swipe keep their lines.
        var quiet = old.Frames.Count(f => f.IsQuiet);
        var stepsBytes = text.Split('\n').Where(l => l.StartsWith("steps ", StringComparison.Ordinal) || l.StartsWith("run ", StringComparison.Ordinal)).Sum(l => l.Length + 1);
        Assert.True(stepsBytes < 3 * quiet, $"{quiet} quiet frames took {stepsBytes} bytes");
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "steps 0.016666668 AB!C", "not a list of step codes (it breaks off at character 3)" },
        { "steps 0.016666668 ABg", "breaks off at character 4" },
        { "steps 0.016666668 ggggggggA", "breaks off at character 8" },
        { "steps 0.016666668 ", "without steps" },
        { "steps 0.016666668 A B", "'steps' needs 2 values" },
        // Codes that decode to bits outside any time step the clock takes: negative, beyond the cap, not a number.
        { "steps 0 B", "far from any time step" },
        { "steps 0.1 C", "a time step of" },
        { "steps 0.016666668 " + Code(0x7FC00000L - BitConverter.SingleToInt32Bits(Sixtieth)), "a time step of NaN" },
        { "steps 0.5 A", "a time step of 0.5" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ABadStepsLineIsNamedWithItsLine(string line, string reason)
    {
        var text = Sealed(ReplayFile.Write(Sample([new ReplayFrame(Sixtieth, ReplayFrame.None)])), line);
        var ex = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(text));
        Assert.Contains("line 7: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>A level the game has not (a hand-edited or made-up file with a matching check) is damage, refused
    /// like a bad step: it once played, drawing "Level -7" and making the challenge's save unreadable.</summary>
    [Theory]
    [InlineData("level 0")]
    [InlineData("level -7")]
    public void ALevelUnderOneIsRefusedAsDamage(string line)
    {
        string WithLevel(string levelLine, out int lineNo)
        {
            var lines = ReplayFile.Write(Sample([new ReplayFrame(Sixtieth, ReplayFrame.None)])).Split('\n');
            int at = Array.FindIndex(lines, l => l.StartsWith("level ", StringComparison.Ordinal));
            lines[at] = levelLine;
            lineNo = at + 1;
            return Reseal(string.Join('\n', lines));
        }
        var ex = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(WithLevel(line, out _)));
        WithLevel(line, out int no);
        Assert.Equal($"the file is damaged: line {no}: {line} (levels start at 1)", ex.Message);
        Assert.Equal(1, ReplayFile.Read(WithLevel("level 1", out _)).Level);
    }

    [Fact]
    public void StepsLinesAreNotPartOfTheFirstFormat()
    {
        var text = Sealed(ReplayFile.Write(Sample([new ReplayFrame(Sixtieth, ReplayFrame.None)])), "steps 0.016666668 A").Replace("hopspire-replay 2", "hopspire-replay 1", StringComparison.Ordinal);
        var ex = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(Reseal(text)));
        Assert.Contains("unknown item 'steps'", ex.Message, StringComparison.Ordinal);
    }

    private static Replay Sample(List<ReplayFrame> frames) => new()
    {
        Random = new RandomState(3, 10),
        Frames = frames,
        Outcome = new ReplayEnding(RaceResult.Won, LossCause.None, 9, 4, frames.Count, 12.5, "0011223344556677"),
    };

    private static string Code(long value)
    {
        var sb = new System.Text.StringBuilder();
        StepCodes.Append(sb, value);
        return sb.ToString();
    }

    // Puts `line` where the sample's one quiet frame was (line 7) and seals the file with a matching check, so
    // only the line itself is wrong.
    private static string Sealed(string text, string line)
    {
        var lines = text.Split('\n').ToList();
        Assert.StartsWith("run 1 ", lines[6], StringComparison.Ordinal);
        lines[6] = line;
        return Reseal(string.Join('\n', lines));
    }

    private static string Reseal(string text)
    {
        var body = text[..text.LastIndexOf("check ", StringComparison.Ordinal)];
        return body + "check " + GridPicture.Fingerprint(body) + "\n";
    }
}
