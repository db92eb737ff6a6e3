using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Audio;

public class LimiterTests
{
    private const int Rate = 48000;

    /// <summary>Two channels of a sine at <paramref name="level"/>, <paramref name="seconds"/> long.</summary>
    private static float[] Stereo(float level, float seconds, float hz = 440f)
    {
        var s = new float[(int)(seconds * Rate) * 2];
        for (int f = 0; f < s.Length / 2; f++) s[2 * f] = s[2 * f + 1] = level * MathF.Sin(2f * MathF.PI * hz * f / Rate);
        return s;
    }

    [Fact]
    public void AMixUnderTheCeilingPassesUntouched()
    {
        var limiter = new Limiter(Rate);
        var quiet = Stereo(0.5f, 0.2f);
        var copy = (float[])quiet.Clone();
        limiter.Process(copy, 2);
        Assert.Equal(quiet, copy);
        Assert.Equal(1f, limiter.Gain);
    }

    /// <summary>Every cue of the game at full volume at the same moment, as a stack of cues would reach the device:
    /// nothing leaves above the ceiling, and once the stack is over the gain comes back up.</summary>
    [Fact]
    public void StackedCuesNeverPassTheCeilingAndTheGainComesBack()
    {
        var clips = new[]
        {
            new SoundBuilder(0.5f).Tone(0f, 0.5f, 330f, 330f, 0.9f, Waveform.Square).Build(),
            new SoundBuilder(0.5f).Tone(0f, 0.5f, 440f, 880f, 0.9f, Waveform.Saw).Build(),
            new SoundBuilder(0.5f).Noise(0f, 0.5f, 0.9f, seed: 4).Build(),
            new SoundBuilder(0.5f).Tone(0f, 0.5f, 110f, 55f, 0.9f).Build(),
        };
        int frames = (int)(1.0f * Rate);
        var mix = new float[frames * 2];
        foreach (var clip in clips)
        {
            for (int f = 0; f < clip.Samples.Length && f < frames; f++)
            {
                mix[2 * f] += clip.Samples[f];
                mix[2 * f + 1] += clip.Samples[f] * 0.8f;
            }
        }
        Assert.True(mix.Max(MathF.Abs) > 2f, "the stack is meant to be far over full scale");

        var limiter = new Limiter(Rate);
        // In the device's buffer sizes, one after another.
        for (int at = 0; at < mix.Length; at += 2 * 480) limiter.Process(mix.AsSpan(at, Math.Min(2 * 480, mix.Length - at)), 2);

        Assert.True(mix.Max(MathF.Abs) <= limiter.Ceiling, $"peak {mix.Max(MathF.Abs)}");
        // The stack ended at 0.5 s; half a second of silence later the gain is nearly back.
        Assert.True(limiter.Gain > 0.95f, $"gain {limiter.Gain}");
        // Both channels took the same gain: the right one stays at 0.8 of the left.
        int loud = Rate / 10;
        Assert.Equal(0.8f, mix[2 * loud + 1] / mix[2 * loud], 3);
    }

    [Fact]
    public void ABrokenSampleBecomesSilenceAndLeavesTheGainAlone()
    {
        var limiter = new Limiter(Rate);
        float[] s = [float.NaN, 0.2f, float.PositiveInfinity, -0.2f, 0.1f, 0.1f];
        limiter.Process(s, 2);
        Assert.Equal([0f, 0.2f, 0f, -0.2f, 0.1f, 0.1f], s);
        Assert.Equal(1f, limiter.Gain);
    }
}
