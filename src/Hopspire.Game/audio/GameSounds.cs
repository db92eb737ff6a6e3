using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Every sound of the game, made from oscillators, noise and envelopes (no recorded samples): short, soft and
/// bright, as fits a toy tower. Square and saw waves go through a low-pass and are layered with sines, so nothing
/// buzzes. Volumes are set against each other here (the host's master limiter catches whatever stacks up): the
/// runner's own hops and landings sit in the middle, the bot's hops well below them so the player's rhythm stays in
/// front, warnings (the crumble tick, a breaking block) clear enough to notice, the results (fanfare, the bot's
/// sting) loudest.
/// </summary>
public static class GameSounds
{
    public const string MusicName = "music";

    /// <summary>Registers the cues and the music loop on <paramref name="audio"/>.</summary>
    public static void Register(AudioService audio)
    {
        foreach (var cue in Cues()) audio.Register(cue);
        audio.Register(Music());
    }

    private static float N(float semitonesFromA4) => SoundBuilder.Note(semitonesFromA4);

    public static IEnumerable<SoundCue> Cues()
    {
        // The player's hop: a quick upward chirp.
        yield return new SoundCue("hop", 0.14f, b => b
            .Tone(0f, 0.14f, 320f, 640f, 0.7f, Waveform.Sine, attack: 0.005f, decay: 0.08f)
            .Tone(0f, 0.08f, 640f, 1280f, 0.15f, Waveform.Triangle, decay: 0.03f))
        { Volume = 0.5f, PitchSpread = 0.06f };

        yield return new SoundCue("bot-hop", 0.12f, b => b
            .Tone(0f, 0.12f, 240f, 420f, 0.7f, Waveform.Triangle, decay: 0.06f))
        { Volume = 0.2f, PitchSpread = 0.08f };

        // Landing: a soft thud with a little grit.
        yield return new SoundCue("land", 0.16f, b => b
            .Tone(0f, 0.16f, 170f, 70f, 0.9f, Waveform.Sine, attack: 0.002f, decay: 0.045f)
            .Noise(0f, 0.06f, 0.35f, brightness: 0.12f, decay: 0.02f, seed: 2))
        { Volume = 0.5f, PitchSpread = 0.05f };

        // A refused hop: a muffled two-step "nope", soft so a mistaken swipe is not punished by noise.
        yield return new SoundCue("refused", 0.2f, b => b
            .Tone(0f, 0.08f, 330f, 320f, 0.6f, Waveform.Triangle, decay: 0.05f)
            .Tone(0.09f, 0.11f, 262f, 250f, 0.6f, Waveform.Triangle, decay: 0.06f))
        { Volume = 0.3f, PitchSpread = 0.02f, MinInterval = 0.15f };

        // One tick of a crumbling block's countdown (up to 11 a second; the caller raises its pitch as the end nears):
        // a soft wooden tock, a rounded square under a sine body and a breath of grit, so a fast run of them reads as
        // urgency rather than a buzz.
        yield return new SoundCue("crumble-tick", 0.06f, b => b
            .Tone(0f, 0.06f, 1050f, 880f, 0.55f, Waveform.Sine, attack: 0.002f, decay: 0.016f)
            .Tone(0f, 0.05f, 525f, 470f, 0.3f, Waveform.Square, attack: 0.002f, decay: 0.012f, lowPassHz: 1600f)
            .Noise(0f, 0.02f, 0.12f, brightness: 0.35f, decay: 0.005f, seed: 3))
        { Volume = 0.26f, PitchSpread = 0.01f, Voices = 3 };

        // A block giving way: a rumble with a spray of grit and a low crack.
        yield return new SoundCue("break", 0.45f, b =>
        {
            b.Noise(0f, 0.45f, 0.8f, brightness: 0.25f, attack: 0.004f, decay: 0.12f, seed: 4);
            b.Tone(0f, 0.25f, 110f, 45f, 0.6f, Waveform.Sine, decay: 0.08f);
            for (int i = 0; i < 5; i++) b.Noise(0.04f + i * 0.06f, 0.04f, 0.35f, brightness: 0.7f, decay: 0.01f, seed: 10 + i);
        })
        { Volume = 0.45f, PitchSpread = 0.08f, Voices = 3 };

        // Into the spikes: a dull body thud, a rounded low hit and a short metallic ring of two partials that do not
        // share a root (a struck plate rather than a buzzer).
        yield return new SoundCue("bump", 0.36f, b => b
            .Tone(0f, 0.25f, 150f, 62f, 0.75f, Waveform.Sine, attack: 0.002f, decay: 0.07f)
            .Tone(0f, 0.28f, 190f, 95f, 0.35f, Waveform.Square, attack: 0.002f, decay: 0.06f, lowPassHz: 900f)
            .Tone(0.005f, 0.33f, 1320f, 1290f, 0.14f, Waveform.Sine, decay: 0.07f, vibratoHz: 27f, vibratoDepth: 0.01f)
            .Tone(0.005f, 0.3f, 1870f, 1840f, 0.09f, Waveform.Sine, decay: 0.05f)
            .Noise(0f, 0.07f, 0.35f, brightness: 0.3f, decay: 0.015f, seed: 5))
        { Volume = 0.55f, PitchSpread = 0.03f, Voices = 1 };

        // The player's runner falling: a long descending whistle.
        yield return new SoundCue("fall", 1.0f, b => b
            .Tone(0f, 1.0f, 900f, 140f, 0.55f, Waveform.Sine, attack: 0.02f, decay: 0.8f, vibratoHz: 7f, vibratoDepth: 0.025f))
        { Volume = 0.5f, PitchSpread = 0.02f, Voices = 1 };

        // The bot dropping through its crumbled block: its own whistle, lower and quieter than the player's fall, so
        // the player never takes it for their own.
        yield return new SoundCue("bot-fall", 0.8f, b => b
            .Tone(0f, 0.8f, 520f, 110f, 0.5f, Waveform.Triangle, attack: 0.02f, decay: 0.5f, vibratoHz: 9f, vibratoDepth: 0.04f))
        { Volume = 0.35f, PitchSpread = 0.03f, Voices = 1 };

        // The bot knocked out: a cartoon boing and a pop.
        yield return new SoundCue("knockout", 0.5f, b => b
            .Noise(0f, 0.05f, 0.6f, brightness: 0.8f, decay: 0.012f, seed: 6)
            .Tone(0.02f, 0.48f, 520f, 190f, 0.6f, Waveform.Triangle, decay: 0.25f, vibratoHz: 13f, vibratoDepth: 0.09f))
        { Volume = 0.6f, PitchSpread = 0.03f, Voices = 1 };

        // The win jump off the top row: a rising C major arpeggio.
        yield return new SoundCue("win-jump", 0.4f, b => b
            .Tone(0f, 0.12f, N(3), N(3), 0.5f, Waveform.Triangle, decay: 0.08f)
            .Tone(0.09f, 0.12f, N(7), N(7), 0.5f, Waveform.Triangle, decay: 0.08f)
            .Tone(0.18f, 0.22f, N(10), N(10), 0.55f, Waveform.Triangle, decay: 0.12f))
        { Volume = 0.55f, PitchSpread = 0f, Voices = 1 };

        // The banner's fanfare: three pick-ups and a held major chord, brass-like: each note two saws a few cents
        // apart through a low-pass (a warm section, not a raw buzz), a sine an octave up for shine, and a soft bass.
        yield return new SoundCue("fanfare", 1.7f, b =>
        {
            float[] pickups = [N(-2), N(3), N(7)];
            for (int i = 0; i < pickups.Length; i++)
            {
                float t = i * 0.14f;
                b.Tone(t, 0.13f, pickups[i], pickups[i], 0.26f, Waveform.Saw, attack: 0.012f, decay: 0.1f, lowPassHz: 3000f);
                b.Tone(t, 0.13f, pickups[i] * 1.004f, pickups[i] * 1.004f, 0.2f, Waveform.Saw, attack: 0.012f, decay: 0.1f, lowPassHz: 3000f);
                b.Tone(t, 0.13f, pickups[i] * 2f, pickups[i] * 2f, 0.1f, Waveform.Sine, decay: 0.1f);
            }
            foreach (var note in new[] { N(3), N(7), N(10), N(15) })
            {
                b.Tone(0.42f, 1.25f, note, note, 0.15f, Waveform.Saw, attack: 0.04f, decay: 0.7f, vibratoHz: 5f, vibratoDepth: 0.005f, lowPassHz: 2400f);
                b.Tone(0.42f, 1.25f, note * 0.996f, note * 0.996f, 0.12f, Waveform.Saw, attack: 0.05f, decay: 0.7f, vibratoHz: 4.6f, vibratoDepth: 0.005f, lowPassHz: 2400f);
                b.Tone(0.42f, 1.1f, note * 2f, note * 2f, 0.05f, Waveform.Sine, attack: 0.03f, decay: 0.45f);
            }
            b.Tone(0.42f, 1.25f, N(-9), N(-9), 0.35f, Waveform.Triangle, attack: 0.02f, decay: 0.5f);
        })
        { Volume = 0.6f, PitchSpread = 0f, Voices = 1 };

        // The bot at the top first: a sad falling "wah wah", a muted horn (a low-passed square over a triangle) that
        // droops at the end.
        yield return new SoundCue("bot-top", 1.35f, b =>
        {
            float[] notes = [N(-2), N(-3), N(-4)];
            for (int i = 0; i < notes.Length; i++)
            {
                b.Tone(i * 0.3f, 0.28f, notes[i], notes[i] * 0.99f, 0.4f, Waveform.Square, attack: 0.03f, decay: 0.2f, lowPassHz: 1100f);
                b.Tone(i * 0.3f, 0.28f, notes[i] * 0.5f, notes[i] * 0.495f, 0.3f, Waveform.Triangle, attack: 0.03f, decay: 0.2f);
            }
            b.Tone(0.9f, 0.45f, N(-5), N(-6), 0.4f, Waveform.Square, attack: 0.03f, decay: 0.3f, vibratoHz: 6f, vibratoDepth: 0.02f, lowPassHz: 900f);
            b.Tone(0.9f, 0.45f, N(-17), N(-18), 0.3f, Waveform.Triangle, attack: 0.03f, decay: 0.3f);
        })
        { Volume = 0.4f, PitchSpread = 0f, Voices = 1 };

        // One step of the coin counter; a fast count would be a buzz, so it is held to 14 ticks a second.
        yield return new SoundCue("coin-tick", 0.05f, b => b
            .Tone(0f, 0.05f, 1760f, 1800f, 0.5f, Waveform.Sine, attack: 0.001f, decay: 0.015f))
        { Volume = 0.3f, PitchSpread = 0.05f, MinInterval = 0.07f, Voices = 3 };

        // The count's end: two bell partials.
        yield return new SoundCue("coin-clink", 0.5f, b => b
            .Tone(0f, 0.5f, N(27), N(27), 0.45f, Waveform.Sine, attack: 0.001f, decay: 0.15f)
            .Tone(0f, 0.5f, N(34), N(34), 0.3f, Waveform.Sine, attack: 0.001f, decay: 0.1f)
            .Tone(0.06f, 0.44f, N(34), N(34), 0.25f, Waveform.Sine, attack: 0.001f, decay: 0.12f))
        { Volume = 0.5f, PitchSpread = 0.01f, Voices = 1 };

        // The gift opening: a sweep up into sparkles.
        yield return new SoundCue("gift-open", 0.9f, b =>
        {
            b.Tone(0f, 0.3f, 300f, 1200f, 0.35f, Waveform.Triangle, attack: 0.02f);
            b.Noise(0f, 0.3f, 0.15f, brightness: 0.5f, attack: 0.2f, decay: 0.05f, seed: 7);
            float[] sparkle = [N(15), N(19), N(22), N(27), N(31)];
            for (int i = 0; i < sparkle.Length; i++)
                b.Tone(0.28f + i * 0.1f, 0.3f, sparkle[i], sparkle[i], 0.3f, Waveform.Sine, attack: 0.002f, decay: 0.08f);
        })
        { Volume = 0.6f, PitchSpread = 0f, Voices = 1 };

        yield return new SoundCue("button", 0.07f, b => b
            .Tone(0f, 0.07f, 720f, 480f, 0.7f, Waveform.Sine, attack: 0.002f, decay: 0.025f))
        { Volume = 0.45f, PitchSpread = 0.03f };

        // A result window arriving: a soft whoosh with a rising tone under it.
        yield return new SoundCue("window-open", 0.35f, b => b
            .Noise(0f, 0.35f, 0.5f, brightness: 0.18f, attack: 0.12f, decay: 0.1f, seed: 8)
            .Tone(0f, 0.3f, 392f, 784f, 0.3f, Waveform.Sine, attack: 0.08f, decay: 0.12f))
        { Volume = 0.45f, PitchSpread = 0f, Voices = 1 };
    }

    /// <summary>
    /// A light loop under the race: sixteen seconds of I–vi–IV–V at 120 beats a minute, a plucked bass on the
    /// strong beats, an arpeggio of eighths and a whisper of hi-hat. Every note ends inside the loop, so the seam
    /// is clean.
    /// </summary>
    public static MusicTrack Music() => new(MusicName, 16f, b =>
    {
        const float beat = 0.5f;
        // Semitones from A4: arpeggio tones (an octave up from C4) and the bass root of each chord.
        int[][] chords = [[3, 7, 10, 15], [0, 3, 7, 12], [-4, 0, 3, 8], [-2, 2, 5, 10]];
        int[] roots = [-21, -24, -28, -26];
        int[] pattern = [0, 1, 2, 3, 2, 1, 0, 1];
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            float root = N(roots[bar % 4]);
            b.Tone(t0, 0.45f, root, root, 0.35f, Waveform.Triangle, attack: 0.01f, decay: 0.3f);
            b.Tone(t0 + 2 * beat, 0.45f, root, root, 0.3f, Waveform.Triangle, attack: 0.01f, decay: 0.3f);
            for (int i = 0; i < 8; i++)
            {
                float note = N(chord[pattern[i]] + (bar >= 4 && i == 3 ? 12 : 0));
                b.Tone(t0 + i * beat / 2, 0.24f, note, note, 0.12f, Waveform.Sine, attack: 0.005f, decay: 0.12f);
            }
            for (int i = 0; i < 4; i++)
                b.Noise(t0 + i * beat + beat / 2, 0.04f, 0.05f, brightness: 0.9f, decay: 0.012f, seed: 100 + i);
        }
    })
    { Volume = 0.6f };
}
