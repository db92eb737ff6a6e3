using System.Diagnostics;
using System.Runtime.InteropServices;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// The world's sound through raylib's audio device. Opening the device and synthesising every cue and the music
/// happen on a worker thread that starts once the first frame is shown (<see cref="Begin"/>), so start-up never
/// waits for sound, nor shares the machine with it: the frame loop picks the results up once they are ready
/// (<see cref="Update"/>), a fraction of a second later, and cues asked for before that are skipped without a
/// word. (Started beside the window's opening instead, the worker delayed the first frame by about 50 ms.) With no device (no sound server, no sound card) the game runs silent and the world
/// still records what it would have played. Every raylib audio call after the worker's is on the main thread.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Log log;
    private readonly SoundCue[] cues;
    private readonly MusicTrack[] tracks;
    private Task<Prepared?>? preparing;
    private readonly Dictionary<SoundCue, Sound[]> sounds = new();
    private readonly Dictionary<MusicTrack, Stream> streams = new();
    private bool loaded;
    private bool deviceOpen;
    private MusicTrack? wantedTrack;
    private float wantedVolume;
    private Stream? playing;

    private sealed record Prepared(bool Ready, (SoundCue Cue, SoundClip Clip)[] Cues, (MusicTrack Track, byte[] Wav)[] Tracks, double Milliseconds);

    private sealed class Stream(Music music, IntPtr memory)
    {
        public Music Music = music;
        public IntPtr Memory { get; } = memory;
        public bool Started { get; set; }
        public bool Paused { get; set; }
    }

    /// <summary>An output for the sounds registered on <paramref name="audio"/> so far; silent until
    /// <see cref="Begin"/>.</summary>
    public RaylibAudio(AudioService audio, Log log)
    {
        this.log = log;
        cues = audio.Cues.ToArray();
        tracks = audio.Tracks.ToArray();
    }

    /// <summary>Starts opening the device and making the sounds on a worker; later calls do nothing.</summary>
    public void Begin()
    {
        if (preparing is not null) return;
        var (c, t, l) = (cues, tracks, log);
        preparing = Task.Run(() => Prepare(c, t, l));
    }

    private static Prepared? Prepare(SoundCue[] cues, MusicTrack[] tracks, Log log)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            // Without a sound server the system's sound library would fill the terminal while the device fails to
            // open; the one line below ("No audio device ...") says it instead.
            AlsaErrors.Silence();
            Raylib.InitAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Error($"The audio device could not be opened ({ex.Message}); the game runs silent");
            return null;
        }
        // The time the attempt took tells a missing server (it fails at once) from one too slow to answer (the
        // sound library gives up after its connection timeout, tens of seconds).
        if (!Raylib.IsAudioDeviceReady()) return new Prepared(false, [], [], watch.Elapsed.TotalMilliseconds);
        // Every voice and the music meet in the device's mix; the limiter there keeps stacked cues from clipping.
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        // A recipe that fails costs its own sound only, never the game.
        var clips = new List<(SoundCue, SoundClip)>(cues.Length);
        foreach (var cue in cues)
        {
            if (Make(cue.Name, cue.Synthesize, log) is { } clip) clips.Add((cue, clip));
        }
        var music = new List<(MusicTrack, byte[])>(tracks.Length);
        foreach (var track in tracks)
        {
            if (Make(track.Name, track.Synthesize, log) is { } clip) music.Add((track, clip.ToWav()));
        }
        return new Prepared(true, clips.ToArray(), music.ToArray(), watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>The master limiter, run by raylib on its mixing thread over each mixed buffer (the device's frames
    /// in 32-bit floats, two channels). Its release is set for 48 kHz; at 44.1 kHz it is a tenth longer.</summary>
    private static readonly Limiter Master = new(48000);

    /// <summary>Raylib's device mixes in two channels (its build's default).</summary>
    private const int DeviceChannels = 2;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames)
    {
        if (buffer is null || frames == 0) return;
        Master.Process(new Span<float>(buffer, checked((int)frames * DeviceChannels)), DeviceChannels);
    }

    private static SoundClip? Make(string name, Func<SoundClip> synthesize, Log log)
    {
        try
        {
            return synthesize();
        }
#pragma warning disable CA1031 // any fault of a recipe only silences that sound
        catch (Exception ex)
#pragma warning restore CA1031
        {
            log.Warning($"Sound \"{name}\" could not be made ({ex.GetType().Name}: {ex.Message}); it stays silent");
            return null;
        }
    }

    /// <summary>True once the device is open and every sound is loaded.</summary>
    public bool IsReady => loaded && deviceOpen;

    /// <summary>True once it is known that no device could be opened: the game runs silent.</summary>
    public bool NoDevice => loaded && !deviceOpen;

    /// <summary>Call once per frame on the main thread: loads the sounds when they are ready and keeps the music
    /// streaming.</summary>
    public void Update()
    {
        if (!loaded && preparing is { IsCompleted: true }) Load(preparing.Result);
        if (playing is { Started: true, Paused: false }) Raylib.UpdateMusicStream(playing.Music);
    }

    public void Play(SoundCue cue, int voice, float volume, float pitch)
    {
        if (!sounds.TryGetValue(cue, out var copies)) return;
        var s = copies[voice % copies.Length];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void Stop(SoundCue cue, int voice)
    {
        if (sounds.TryGetValue(cue, out var copies)) Raylib.StopSound(copies[voice % copies.Length]);
    }

    public void SetMusic(MusicTrack? track, float volume)
    {
        wantedTrack = track;
        wantedVolume = volume;
        if (loaded) ApplyMusic();
    }

    private void ApplyMusic()
    {
        var next = wantedTrack is not null && streams.TryGetValue(wantedTrack, out var s) ? s : null;
        if (!ReferenceEquals(next, playing) && playing is not null)
        {
            Raylib.StopMusicStream(playing.Music);
            playing.Started = false;
            playing.Paused = false;
        }
        playing = next;
        if (playing is null) return;
        // Silent music is paused, not streamed at volume 0: unmuting carries on where the loop was.
        if (wantedVolume <= 0f)
        {
            if (playing.Started && !playing.Paused)
            {
                Raylib.PauseMusicStream(playing.Music);
                playing.Paused = true;
            }
            return;
        }
        Raylib.SetMusicVolume(playing.Music, wantedVolume);
        if (!playing.Started)
        {
            Raylib.PlayMusicStream(playing.Music);
            playing.Started = true;
            playing.Paused = false;
        }
        else if (playing.Paused)
        {
            Raylib.ResumeMusicStream(playing.Music);
            playing.Paused = false;
        }
    }

    private void Load(Prepared? prepared)
    {
        loaded = true;
        if (prepared is null) return;
        if (!prepared.Ready)
        {
            deviceOpen = Raylib.IsAudioDeviceReady();
            log.Info($"No audio device could be opened (tried for {prepared.Milliseconds:0} ms); the game runs silent");
            return;
        }
        deviceOpen = true;
        var watch = Stopwatch.StartNew();
        foreach (var (cue, clip) in prepared.Cues) LoadCue(cue, clip);
        foreach (var (track, wav) in prepared.Tracks) LoadTrack(track, wav);
        log.Info($"Sound ready: {sounds.Count} cues, {streams.Count} music track(s); device and synthesis took {prepared.Milliseconds:0} ms on a worker, loading {watch.Elapsed.TotalMilliseconds:0} ms");
        ApplyMusic();
    }

    private void LoadCue(SoundCue cue, SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!Raylib.IsSoundValid(sound))
        {
            log.Warning($"Sound \"{cue.Name}\" could not be loaded; it stays silent");
            return;
        }
        var copies = new Sound[Math.Max(1, cue.Voices)];
        copies[0] = sound;
        for (int i = 1; i < copies.Length; i++) copies[i] = Raylib.LoadSoundAlias(sound);
        sounds[cue] = copies;
    }

    private void LoadTrack(MusicTrack track, byte[] wav)
    {
        // The stream decodes from this memory while it plays: it lives until the stream is unloaded.
        var memory = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, memory, wav.Length);
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)memory, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free((void*)memory);
            log.Warning($"Music \"{track.Name}\" could not be loaded; it stays silent");
            return;
        }
        music.Looping = true;
        streams[track] = new Stream(music, memory);
    }

    public void Dispose()
    {
        if (preparing is null) return;
        // The worker may still be opening the device; closing under it would race. At exit a short wait is fine.
        if (!preparing.Wait(TimeSpan.FromSeconds(3)))
        {
            log.Warning("Sound was still being prepared at exit; the audio device is left to the system");
            return;
        }
        foreach (var s in streams.Values)
        {
            Raylib.UnloadMusicStream(s.Music);
            NativeMemory.Free((void*)s.Memory);
        }
        streams.Clear();
        playing = null;
        foreach (var copies in sounds.Values)
        {
            for (int i = copies.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(copies[i]);
            Raylib.UnloadSound(copies[0]);
        }
        sounds.Clear();
        if (preparing.Result is not null && Raylib.IsAudioDeviceReady())
        {
            Raylib.DetachAudioMixedProcessor(&LimitMix);
            Raylib.CloseAudioDevice();
        }
    }
}
