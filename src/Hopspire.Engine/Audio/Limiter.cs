namespace Hopspire.Engine;

/// <summary>
/// A peak limiter for the master mix: whatever cues stack up, no sample leaves it above <see cref="Ceiling"/>. The
/// gain drops at once to what the loudest sample needs (no look-ahead, so no added latency) and comes back up over
/// <see cref="ReleaseSeconds"/>, so a loud moment ducks the mix briefly instead of clipping it; a quiet mix passes
/// untouched. It works on interleaved float frames, every channel by the same gain (the stereo picture stays), on
/// the sound device's thread: no allocation, no lock, plain arithmetic.
/// </summary>
public sealed class Limiter
{
    private readonly float release;
    private float gain = 1f;

    public Limiter(int sampleRate, float ceiling = 0.89f, float releaseSeconds = 0.15f)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Ceiling = Math.Clamp(ceiling, 0.01f, 1f);
        ReleaseSeconds = Math.Max(0.001f, releaseSeconds);
        // The share of the way back to full gain taken each frame: about 63 % per release time.
        release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The highest level a sample can leave with (1 is full scale).</summary>
    public float Ceiling { get; }

    public float ReleaseSeconds { get; }

    /// <summary>The gain now applied: 1 while the mix is under the ceiling.</summary>
    public float Gain => gain;

    /// <summary>Limits <paramref name="samples"/> in place: <paramref name="channels"/> interleaved samples a frame.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels <= 0) return;
        int frames = samples.Length / channels;
        float g = gain;
        for (int f = 0; f < frames; f++)
        {
            int at = f * channels;
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float v = samples[at + c];
                // A broken sample (NaN, infinity) from anywhere upstream would ring through the release; it is silence.
                if (!float.IsFinite(v))
                {
                    samples[at + c] = 0f;
                    continue;
                }
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            float needed = peak > Ceiling ? Ceiling / peak : 1f;
            if (needed < g) g = needed;
            else g += (needed - g) * release;
            for (int c = 0; c < channels; c++) samples[at + c] = Math.Clamp(samples[at + c] * g, -Ceiling, Ceiling);
        }
        gain = g;
    }
}
