namespace Hopspire.Engine;

/// <summary>
/// A named sound effect: how loud it is, how much its pitch may wander from play to play, how often it may
/// sound, how many copies may overlap, and the recipe that makes its samples.
/// </summary>
public sealed class SoundCue
{
    public SoundCue(string name, float seconds, Action<SoundBuilder> recipe)
    {
        Name = name;
        Seconds = seconds;
        Recipe = recipe;
    }

    public string Name { get; }

    /// <summary>Length of the clip at pitch 1.</summary>
    public float Seconds { get; }

    public Action<SoundBuilder> Recipe { get; }

    /// <summary>0 to 1, before the sound and master volumes.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Each play draws its pitch from 1 ± this (0.05 is five percent): the same cue twice never sounds
    /// like a machine.</summary>
    public float PitchSpread { get; init; } = 0.04f;

    /// <summary>Seconds of real time a play must be apart from the last one to sound (0: no limit).</summary>
    public float MinInterval { get; init; }

    /// <summary>Copies that may sound at once; a further play restarts the oldest copy.</summary>
    public int Voices { get; init; } = 2;

    /// <summary>Runs the recipe. Pure: safe on a worker thread.</summary>
    public SoundClip Synthesize()
    {
        var builder = new SoundBuilder(Seconds);
        Recipe(builder);
        return builder.Build();
    }
}

/// <summary>A looping piece of music.</summary>
public sealed class MusicTrack
{
    public MusicTrack(string name, float seconds, Action<SoundBuilder> recipe)
    {
        Name = name;
        Seconds = seconds;
        Recipe = recipe;
    }

    public string Name { get; }
    public float Seconds { get; }
    public Action<SoundBuilder> Recipe { get; }

    /// <summary>0 to 1, before the music and master volumes.</summary>
    public float Volume { get; init; } = 1f;

    public SoundClip Synthesize()
    {
        var builder = new SoundBuilder(Seconds);
        Recipe(builder);
        return builder.Build();
    }
}

/// <summary>One cue that went out (or would have, with no output attached).</summary>
public readonly record struct PlayedCue(string Name, double Time, float Volume, float Pitch, int Voice);

/// <summary>Where sound goes: the host's audio device. The service calls it on the main thread only.</summary>
public interface IAudioOutput
{
    /// <summary>Starts (or restarts) copy <paramref name="voice"/> of a cue. A cue whose samples are not ready
    /// yet is skipped without a word.</summary>
    void Play(SoundCue cue, int voice, float volume, float pitch);

    void Stop(SoundCue cue, int voice);

    /// <summary>Plays <paramref name="track"/> in a loop at <paramref name="volume"/>; null stops the music. Called
    /// again with the same track when only the volume changed: the loop goes on where it is.</summary>
    void SetMusic(MusicTrack? track, float volume);
}

/// <summary>
/// The engine's sound: a registry of named cues and music tracks, a few simultaneous voices, a looping music
/// channel, master / sound / music volumes and a mute. Game code only ever calls <see cref="Play"/> and
/// <see cref="PlayMusic"/>; whether a device exists is the host's business. Without an output (headless runs,
/// tests) the service still does all its bookkeeping and records what would have played in <see cref="Played"/>.
///
/// Pitch spread uses a random source of its own: sound must never take a draw from the game's random source,
/// or a muted race and a loud one would lay out different towers.
/// </summary>
public sealed class AudioService
{
    /// <summary>Sounds that may overlap in total; a play past this stops the voice that started first.</summary>
    public const int MaxVoices = 8;

    private readonly Clock clock;
    private readonly Log log;
    private readonly Random random;
    private readonly Dictionary<string, CueState> cues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MusicTrack> tracks = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownReported = new(StringComparer.Ordinal);
    private readonly List<PlayedCue> played = new();
    private readonly Voice[] voices = new Voice[MaxVoices];
    private IAudioOutput? output;
    private MusicTrack? music;
    private float masterVolume = 1f;
    private float soundVolume = 1f;
    private float musicVolume = 1f;
    private bool muted;
    private bool soundOn = true;
    private bool musicOn = true;

    public AudioService(Clock clock, Log log, int? seed = null)
    {
        this.clock = clock;
        this.log = log;
        random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>How many entries <see cref="Played"/> keeps; the oldest half goes when it is full.</summary>
    public int PlayedCapacity { get; set; } = 2048;

    /// <summary>The cues that went out, oldest first (a bounded record, for tests and diagnostics).</summary>
    public IReadOnlyList<PlayedCue> Played => played;

    public void ClearPlayed() => played.Clear();

    public IEnumerable<SoundCue> Cues
    {
        get
        {
            foreach (var c in cues.Values) yield return c.Cue;
        }
    }

    public IEnumerable<MusicTrack> Tracks => tracks.Values;

    public bool HasCue(string name) => cues.ContainsKey(name);

    /// <summary>The output sound goes to; null records only. Attaching one starts the current music on it.</summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            Array.Clear(voices);
            ApplyMusic();
        }
    }

    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = Volume01(value); ApplyMusic(); }
    }

    public float SoundVolume
    {
        get => soundVolume;
        set { soundVolume = Volume01(value); }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set { musicVolume = Volume01(value); ApplyMusic(); }
    }

    /// <summary>Silences everything at once (sound playing now included); the settings below stay as they are.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            if (muted) StopAllSounds();
            ApplyMusic();
        }
    }

    public bool SoundOn
    {
        get => soundOn;
        set
        {
            if (soundOn == value) return;
            soundOn = value;
            if (!soundOn) StopAllSounds();
        }
    }

    public bool MusicOn
    {
        get => musicOn;
        set
        {
            if (musicOn == value) return;
            musicOn = value;
            ApplyMusic();
        }
    }

    /// <summary>The music the game asked for (it may be silent: muted or music off); null for none.</summary>
    public MusicTrack? Music => music;

    /// <summary>The music's volume on the output now: 0 while muted or off.</summary>
    public float EffectiveMusicVolume => muted || !musicOn || music is null ? 0f : masterVolume * musicVolume * music.Volume;

    /// <summary>Adds a cue, or replaces the one of the same name.</summary>
    public void Register(SoundCue cue) => cues[cue.Name] = new CueState(cue);

    public void Register(MusicTrack track) => tracks[track.Name] = track;

    /// <summary>
    /// Plays a cue at <paramref name="volume"/> × its own volume, its pitch <paramref name="pitch"/> times its random
    /// spread. Skipped while muted or with sound off, and when the cue sounded less than its minimum interval ago.
    /// An unknown name is a fault of the caller: logged once as a warning (unless no cue is registered at all), then
    /// ignored.
    /// </summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!cues.TryGetValue(name, out var state))
        {
            // A world with no cues at all (a test's fixture, a scene of engine parts) is silent by design.
            if (cues.Count > 0 && unknownReported.Add(name)) log.Warning($"No sound cue named \"{name}\"");
            return;
        }
        if (muted || !soundOn) return;
        double now = clock.RealTime;
        var cue = state.Cue;
        if (cue.MinInterval > 0f && now - state.LastPlayed < cue.MinInterval - Clock.Tolerance) return;
        state.LastPlayed = now;

        float spread = cue.PitchSpread;
        float p = Math.Clamp(pitch * (1f + spread * (float)(random.NextDouble() * 2 - 1)), 0.25f, 4f);
        float v = Volume01(Volume01(volume) * cue.Volume * soundVolume * masterVolume);
        int voice = state.NextVoice;
        state.NextVoice = (voice + 1) % Math.Max(1, cue.Voices);
        TakeVoice(cue, voice, now, now + cue.Seconds / p);

        // Room for the whole record at the first cue: growing it a step at a time would allocate in frames of play.
        if (played.Capacity < PlayedCapacity) played.Capacity = Math.Min(PlayedCapacity, 1 << 16);
        if (played.Count >= PlayedCapacity) played.RemoveRange(0, Math.Max(1, played.Count / 2));
        played.Add(new PlayedCue(name, now, v, p, voice));
        output?.Play(cue, voice, v, p);
    }

    /// <summary>Starts the named track looping (a track already playing goes on). An unknown name stops the music
    /// and is logged.</summary>
    public void PlayMusic(string name)
    {
        if (!tracks.TryGetValue(name, out var track))
        {
            if (unknownReported.Add(name)) log.Warning($"No music track named \"{name}\"");
            track = null;
        }
        if (ReferenceEquals(track, music)) return;
        music = track;
        ApplyMusic();
    }

    public void StopMusic()
    {
        if (music is null) return;
        music = null;
        ApplyMusic();
    }

    /// <summary>Voices sounding now, by the service's reckoning (length over pitch from when each started).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            double now = clock.RealTime;
            foreach (var v in voices) if (v.Cue is not null && v.EndsAt > now) n++;
            return n;
        }
    }

    private void TakeVoice(SoundCue cue, int cueVoice, double now, double endsAt)
    {
        // The same copy of the same cue restarts in place; otherwise a free slot, else the one started first.
        int slot = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            if (ReferenceEquals(voices[i].Cue, cue) && voices[i].CueVoice == cueVoice) { slot = i; break; }
        }
        if (slot < 0)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Cue is null || voices[i].EndsAt <= now) { slot = i; break; }
            }
        }
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < voices.Length; i++)
            {
                if (voices[i].StartedAt < voices[slot].StartedAt) slot = i;
            }
            output?.Stop(voices[slot].Cue!, voices[slot].CueVoice);
        }
        voices[slot] = new Voice(cue, cueVoice, now, endsAt);
    }

    private void StopAllSounds()
    {
        double now = clock.RealTime;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Cue is { } cue && voices[i].EndsAt > now) output?.Stop(cue, voices[i].CueVoice);
            voices[i] = default;
        }
    }

    private void ApplyMusic() => output?.SetMusic(music, EffectiveMusicVolume);

    private static float Volume01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private sealed class CueState(SoundCue cue)
    {
        public SoundCue Cue { get; } = cue;
        public double LastPlayed { get; set; } = double.NegativeInfinity;
        public int NextVoice { get; set; }
    }

    private readonly record struct Voice(SoundCue? Cue, int CueVoice, double StartedAt, double EndsAt);
}
