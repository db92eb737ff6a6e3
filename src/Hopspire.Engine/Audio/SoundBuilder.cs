namespace Hopspire.Engine;

/// <summary>The shape of an oscillator's cycle.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>Mono samples from −1 to 1 at a sample rate: what a cue or a music track sounds like.</summary>
public sealed class SoundClip
{
    public SoundClip(float[] samples, int sampleRate)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>16-bit signed samples, clamped.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>The clip as a complete 16-bit mono WAV file (what a streamed music channel decodes).</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);               // size of the format chunk
        w.Write((short)1);         // integer PCM
        w.Write((short)1);         // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);   // bytes per second
        w.Write((short)2);         // bytes per frame
        w.Write((short)16);        // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }
}

/// <summary>
/// Makes a sound by mixing oscillators and noise, each shaped by an envelope, into one buffer of a fixed length.
/// Every part is added at a start time, so chords, arpeggios and layered hits are a few calls. Pure arithmetic on
/// a float buffer: it runs on any thread, and the same calls always give the same samples.
/// </summary>
public sealed class SoundBuilder
{
    public const int DefaultSampleRate = 44100;

    // A few milliseconds of fade at both ends of every part: a sound that starts or stops at a non-zero sample
    // clicks.
    private const float EdgeFade = 0.004f;

    private readonly float[] buffer;

    public SoundBuilder(float seconds, int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
        buffer = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    public float Seconds => buffer.Length / (float)SampleRate;

    /// <summary>
    /// Adds a tone from <paramref name="at"/> for <paramref name="length"/> seconds, its pitch gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> (evenly in musical steps). The envelope rises over
    /// <paramref name="attack"/> seconds, then decays with the time constant <paramref name="decay"/> (infinity
    /// holds the level). A vibrato of <paramref name="vibratoDepth"/> (a fraction of the pitch) wobbles it. A
    /// <paramref name="lowPassHz"/> above 0 sends the oscillator through a two-pole low-pass at that cutoff: a square
    /// or a saw loses its buzz and keeps its body (0 leaves the raw wave).
    /// </summary>
    public SoundBuilder Tone(float at, float length, float fromHz, float toHz, float amplitude,
        Waveform wave = Waveform.Sine, float attack = 0.005f, float decay = float.PositiveInfinity,
        float vibratoHz = 0f, float vibratoDepth = 0f, float lowPassHz = 0f)
    {
        var (first, count) = Span(at, length);
        double phase = 0;
        double ratio = toHz / (double)fromHz;
        bool filtered = lowPassHz > 0f;
        // Two one-pole stages in a row: 12 dB an octave above the cutoff, no ringing.
        float k = filtered ? 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(lowPassHz, SampleRate * 0.45f) / SampleRate) : 1f;
        float stage1 = 0f, stage2 = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float progress = count > 1 ? i / (float)(count - 1) : 0f;
            double hz = ratio == 1.0 ? fromHz : fromHz * Math.Pow(ratio, progress);
            if (vibratoDepth > 0f) hz *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float v = Oscillator(wave, (float)phase);
            if (filtered)
            {
                stage1 += k * (v - stage1);
                stage2 += k * (stage1 - stage2);
                v = stage2;
            }
            buffer[first + i] += amplitude * Envelope(t, length, attack, decay) * v;
        }
        return this;
    }

    /// <summary>
    /// Adds white noise through a one-pole low-pass: <paramref name="brightness"/> 1 lets everything through,
    /// small values leave a dull rumble. <paramref name="seed"/> fixes the noise, so a clip is the same every time.
    /// </summary>
    public SoundBuilder Noise(float at, float length, float amplitude, float brightness = 1f, float attack = 0.002f,
        float decay = float.PositiveInfinity, int seed = 1)
    {
        var (first, count) = Span(at, length);
        var random = new Random(seed);
        float a = Math.Clamp(brightness, 0.001f, 1f);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float white = (float)(random.NextDouble() * 2 - 1);
            low += a * (white - low);
            buffer[first + i] += amplitude * Envelope(t, length, attack, decay) * low;
        }
        return this;
    }

    /// <summary>The finished clip. Mixing may pass full scale: then the whole clip is scaled down to
    /// <paramref name="peak"/>, so layered parts never clip; quieter clips keep their level.</summary>
    public SoundClip Build(float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        var samples = (float[])buffer.Clone();
        if (max > peak)
        {
            float k = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return new SoundClip(samples, SampleRate);
    }

    private (int First, int Count) Span(float at, float length)
    {
        int first = Math.Clamp((int)(at * SampleRate), 0, buffer.Length);
        int count = Math.Clamp((int)(length * SampleRate), 0, buffer.Length - first);
        return (first, count);
    }

    private static float Envelope(float t, float length, float attack, float decay)
    {
        float level = attack > 0f && t < attack ? t / attack : 1f;
        if (float.IsFinite(decay) && decay > 0f) level *= MathF.Exp(-MathF.Max(0f, t - attack) / decay);
        float tail = length - t;
        if (tail < EdgeFade) level *= MathF.Max(0f, tail / EdgeFade);
        if (attack <= 0f && t < EdgeFade) level *= t / EdgeFade;
        return level;
    }

    private static float Oscillator(Waveform wave, float phase) => wave switch
    {
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    /// <summary>The frequency of a note <paramref name="semitones"/> above (or below) A4 = 440 Hz.</summary>
    public static float Note(float semitones) => 440f * MathF.Pow(2f, semitones / 12f);
}
