/*
 * Checks synthesised sound by measuring samples instead of comparing them with stored audio. Pitch
 * is read by counting upward zero crossings, one to a cycle, over a known stretch; loudness is
 * read from peaks, and the share of high frequencies from Brightness. The tests build their clips
 * with SoundBuilder, except the WAV one, which hands samples straight to SoundClip and reads the
 * bytes back. Positions in built clips count 44100 samples to the second.
 */
using System.Buffers.Binary;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Audio;

public class SoundBuilderTests
{
    private static int UpwardZeroCrossings(float[] s, int from, int to)
    {
        int n = 0;
        // Starts at 1 at the earliest because each sample is compared with the one before it.
        for (int i = Math.Max(1, from); i < to; i++) if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void AToneHasItsFrequencyAndStartsAndEndsWithoutAClick(Waveform wave)
    {
        var clip = new SoundBuilder(1f).Tone(0f, 1f, 440f, 440f, 0.5f, wave).Build();

        Assert.Equal(44100, clip.Samples.Length);
        Assert.InRange(UpwardZeroCrossings(clip.Samples, 0, clip.Samples.Length), 438, 442);
        Assert.InRange(clip.Samples.Max(), 0.45f, 0.5f);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void AGlideMovesFromItsFirstPitchToItsLastAndADecayFadesIt()
    {
        var s = new SoundBuilder(1f).Tone(0f, 1f, 200f, 800f, 0.8f, decay: 0.2f).Build().Samples;

        // A tenth of a second near each end: about 20 cycles at the start, about 75 at the end (696 to 800 Hz).
        Assert.InRange(UpwardZeroCrossings(s, 0, 4410), 19, 23);
        Assert.InRange(UpwardZeroCrossings(s, 44100 - 4410, 44100), 72, 77);
        // The late stretch runs from 0.8 to 0.9 s and stops short of the clip's end, so the
        // closing fade is not what makes it quiet.
        float early = s.Take(4410).Max(), late = s.Skip(44100 - 8820).Take(4410).Max();
        Assert.True(late < early * 0.05f, $"decayed from {early} to {late}");
    }

    [Fact]
    public void PartsMixAtTheirStartTimesAndALoudMixIsScaledUnderFullScale()
    {
        var clip = new SoundBuilder(0.5f)
            .Tone(0f, 0.1f, 300f, 300f, 0.9f)
            .Tone(0.3f, 0.1f, 300f, 300f, 0.9f, Waveform.Square)
            .Tone(0.3f, 0.1f, 600f, 600f, 0.9f, Waveform.Square)
            .Build(peak: 0.8f);

        // The two square waves overlap and can add up to 1.8, so the whole mix has to be scaled
        // down to the asked peak.
        Assert.Equal(0.8f, clip.Samples.Max(MathF.Abs), 3);
        // Samples 4500 to 12499 lie between the first tone's end at 4410 and the next start at
        // 13230, so they must be exactly silent.
        Assert.All(clip.Samples.Skip(4500).Take(8000), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void NoiseIsFixedByItsSeedAndBrightnessTakesTheHighFrequenciesAway()
    {
        float[] Make(int seed, float brightness) => new SoundBuilder(0.5f).Noise(0f, 0.5f, 0.5f, brightness, seed: seed).Build().Samples;

        Assert.Equal(Make(3, 1f), Make(3, 1f));
        Assert.NotEqual(Make(3, 1f), Make(4, 1f));
        Assert.True(UpwardZeroCrossings(Make(3, 0.05f), 0, 22050) * 4 < UpwardZeroCrossings(Make(3, 1f), 0, 22050));
    }

    [Fact]
    public void AClipWritesAMono16BitWav()
    {
        var clip = new SoundClip([0f, 0.5f, -1f, 2f], 22050);
        var wav = clip.ToWav();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        // In the plain 44-byte WAV header, offset 22 holds the channel count, 24 the sample rate,
        // 34 the bits per sample and 40 the data length: 4 samples of 2 bytes.
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal((short)16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Samples scale by 32767, so 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767. The
        // 2 is clamped to full scale; wrapped, it would come out as a wrong value.
        short[] expected = [0, 16384, -32767, 32767];
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))));
    }

    /// <summary>The high end's share of a clip: the energy of its sample-to-sample steps over its own energy (a plain
    /// high-pass; a sine at f has about (2 pi f / rate) squared of it).</summary>
    private static double Brightness(float[] s)
    {
        double steps = 0, energy = 0;
        for (int i = 1; i < s.Length; i++)
        {
            steps += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
            energy += s[i] * (double)s[i];
        }
        // Silence would give 0 / 0, which is NaN, so the clip must hold some sound.
        return steps / energy;
    }

    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void ALowPassTakesTheBuzzOffASquareOrASawAndKeepsItsPitch(Waveform wave)
    {
        var raw = new SoundBuilder(0.5f).Tone(0f, 0.5f, 220f, 220f, 0.5f, wave).Build().Samples;
        var soft = new SoundBuilder(0.5f).Tone(0f, 0.5f, 220f, 220f, 0.5f, wave, lowPassHz: 1200f).Build().Samples;

        Assert.True(Brightness(soft) < Brightness(raw) * 0.2, $"brightness {Brightness(soft)} against {Brightness(raw)}");
        // 220 Hz over half a second is 110 cycles, with two either way for the ends.
        Assert.InRange(UpwardZeroCrossings(soft, 0, soft.Length), 108, 112);
        // The fundamental stays: the filtered wave keeps most of its level.
        Assert.True(soft.Max() > 0.3f, $"peak {soft.Max()}");
    }
}
