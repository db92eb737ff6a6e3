/*
 * Checks which sounds and music an AudioService lets through, at what volume, and on which voice.
 * Setup registers cues and one music track and attaches a FakeOutput, which writes down the calls
 * it receives as short texts in order. Tests compare those texts, or the service's own Played
 * record, which is kept even with no output attached. Time for intervals, voice ages and the end
 * of sounds comes from stepping the world, so plays with no step between them happen at the same
 * moment.
 */
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Audio;

public class AudioServiceTests
{
    /// <summary>
    /// Plays nothing; the order of its texts is part of what tests compare, for instance that a
    /// stop comes before the play that needed the voice.
    /// </summary>
    private sealed class FakeOutput : IAudioOutput
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Volume is rounded to three decimals in the invariant culture, so 0.25 reads the same on
        /// any machine. Pitch is left out and has to be checked through Played.
        /// </summary>
        public void Play(SoundCue cue, int voice, float volume, float pitch) =>
            Calls.Add(FormattableString.Invariant($"play {cue.Name}#{voice} {volume:0.###}"));

        public void Stop(SoundCue cue, int voice) => Calls.Add($"stop {cue.Name}#{voice}");

        /// <summary>
        /// A null track means that music has stopped and is written as "none".
        /// </summary>
        public void SetMusic(MusicTrack? track, float volume) =>
            Calls.Add(FormattableString.Invariant($"music {track?.Name ?? "none"} {volume:0.###}"));
    }

    /// <summary>
    /// The defaults give a cue with no pitch spread and no minimum interval, so a test sets only
    /// the limit it is about.
    /// </summary>
    private static SoundCue Cue(string name, float seconds = 0.5f, float volume = 1f, float spread = 0f,
        float minInterval = 0f, int voices = 2) =>
        new(name, seconds, b => b.Tone(0f, seconds, 440f, 440f, 0.5f))
        {
            Volume = volume, PitchSpread = spread, MinInterval = minInterval, Voices = voices,
        };

    private static (World World, AudioService Audio, FakeOutput Output) Setup(params SoundCue[] cues)
    {
        var world = new World();
        var audio = world.Audio;
        foreach (var c in cues) audio.Register(c);
        audio.Register(new MusicTrack("loop", 1f, b => b.Tone(0f, 1f, 220f, 220f, 0.3f)) { Volume = 0.5f });
        var output = new FakeOutput();
        audio.Output = output;
        // Attaching an output can itself bring a music call, so the list is emptied to hold only
        // what the test causes.
        output.Calls.Clear();
        return (world, audio, output);
    }

    [Fact]
    public void APlayMultipliesCallCueSoundAndMasterVolumesAndIsRecordedWithoutAnOutput()
    {
        var world = new World();
        var audio = world.Audio;
        audio.Register(Cue("hop", volume: 0.5f));
        audio.SoundVolume = 0.8f;
        audio.MasterVolume = 0.5f;

        audio.Play("hop", volume: 0.5f);

        var played = Assert.Single(audio.Played);
        Assert.Equal("hop", played.Name);
        // 0.5 for the call x 0.5 for the cue x 0.8 for sound x 0.5 for master = 0.1.
        Assert.Equal(0.1f, played.Volume, 5);
        Assert.Equal(1f, played.Pitch);
    }

    /// <summary>
    /// The first case mutes with sound on and the second turns sound off unmuted, so either switch
    /// has to be enough by itself.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void MutedOrSoundOffPlaysAndRecordsNothing(bool muted, bool soundOn)
    {
        var (_, audio, output) = Setup(Cue("hop"));
        audio.Muted = muted;
        audio.SoundOn = soundOn;
        output.Calls.Clear();

        audio.Play("hop");

        Assert.Empty(audio.Played);
        Assert.Empty(output.Calls);
    }

    [Fact]
    public void MutingStopsWhatIsSoundingAndSilencesTheMusicWhichResumesAtItsVolume()
    {
        var (world, audio, output) = Setup(Cue("long", seconds: 2f), Cue("short", seconds: 0.1f));
        audio.PlayMusic("loop");
        audio.Play("long");
        audio.Play("short");
        // Half a second passes: the 0.1 s cue has ended and the 2 s cue is still sounding.
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        output.Calls.Clear();

        audio.Muted = true;
        // Unmuting brings the music back at its track volume of 0.5 but does not play the stopped
        // cue again.
        audio.Muted = false;

        // The short cue had ended: only the long one is stopped.
        Assert.Equal(["stop long#0", "music loop 0", "music loop 0.5"], output.Calls);
    }

    [Fact]
    public void MusicFollowsMusicOnAndItsVolumesAndAnAttachedOutputGetsTheCurrentTrack()
    {
        var (_, audio, output) = Setup();
        audio.PlayMusic("loop");
        audio.PlayMusic("loop");
        audio.MusicVolume = 0.5f;
        audio.MusicOn = false;
        audio.MusicOn = true;
        audio.StopMusic();
        audio.PlayMusic("loop");
        var late = new FakeOutput();
        audio.Output = late;

        // The repeated PlayMusic makes no call. The track's 0.5 times a music volume of 0.5 gives
        // 0.25, and turning music off sends volume 0 with the track kept, whereas StopMusic sends
        // no track.
        Assert.Equal(["music loop 0.5", "music loop 0.25", "music loop 0", "music loop 0.25", "music none 0", "music loop 0.25"], output.Calls);
        Assert.Equal(["music loop 0.25"], late.Calls);
    }

    [Fact]
    public void ACueWithAMinimumIntervalIsDroppedUntilTheIntervalHasPassed()
    {
        var (world, audio, _) = Setup(Cue("tick", seconds: 0.02f, minInterval: 0.1f));
        for (int frame = 0; frame < 30; frame++)
        {
            audio.Play("tick");
            world.Step(1f / 60f);
        }

        // 30 frames at 60 a second is half a second: one tick every six frames.
        Assert.Equal(5, audio.Played.Count);
        var gaps = audio.Played.Zip(audio.Played.Skip(1), (a, b) => b.Time - a.Time);
        // The gaps matter as well as the count: a tick every seventh frame would also give five
        // plays, but with gaps of about 0.117 s.
        Assert.All(gaps, g => Assert.Equal(0.1, g, 3));
    }

    [Fact]
    public void CopiesOfACueTakeTurnsAndPastTheVoiceLimitTheOldestSoundIsStopped()
    {
        // Both cues last 5 s, far longer than the time stepped here, so no voice is freed by a
        // sound ending.
        var (world, audio, output) = Setup(Cue("a", seconds: 5f, voices: 2), Cue("b", seconds: 5f, voices: 8));
        audio.Play("a");
        world.Step(0.01f);
        audio.Play("a");
        world.Step(0.01f);
        audio.Play("a");
        // The third play restarts voice 0 without a stop call, and two voices remain active.
        Assert.Equal(["play a#0 1", "play a#1 1", "play a#0 1"], output.Calls);
        Assert.Equal(2, audio.ActiveVoices);

        output.Calls.Clear();
        for (int i = 0; i < AudioService.MaxVoices - 2; i++)
        {
            // Stepping before a play gives it a later start time than the ones before, so there is
            // one clear oldest sound.
            world.Step(0.01f);
            audio.Play("b");
        }
        Assert.Equal(AudioService.MaxVoices, audio.ActiveVoices);
        Assert.DoesNotContain(output.Calls, c => c.StartsWith("stop", StringComparison.Ordinal));

        audio.Play("b");

        // a#1 started before the restarted a#0: it is the oldest sound and gives its voice up.
        Assert.Equal("stop a#1", output.Calls[^2]);
        // The six earlier plays of b took voices 0 to 5, so its next turn is voice 6.
        Assert.Equal("play b#6 1", output.Calls[^1]);
        Assert.Equal(AudioService.MaxVoices, audio.ActiveVoices);
    }

    [Fact]
    public void PitchSpreadsWithinItsRangeAndNeverDrawsFromTheGamesRandomSource()
    {
        var quiet = new World(seed: 42);
        var loud = new World(seed: 42);
        loud.Audio.Register(Cue("hop", spread: 0.1f, voices: 1));
        for (int i = 0; i < 200; i++) loud.Audio.Play("hop", pitch: 1.5f);

        var pitches = loud.Audio.Played.Select(p => p.Pitch).ToArray();
        // A spread of 0.1 around the requested 1.5 allows 1.35 to 1.65.
        Assert.All(pitches, p => Assert.InRange(p, 1.5f * 0.9f, 1.5f * 1.1f));
        Assert.True(pitches.Distinct().Count() > 100, "the spread should vary from play to play");
        // Both worlds have the same seed, so if even one of the 200 plays had drawn from loud's
        // source, its next twenty numbers would be out of step with quiet's.
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => quiet.Random.Range(0, 1000)),
            Enumerable.Range(0, 20).Select(_ => loud.Random.Range(0, 1000)));
    }

    [Fact]
    public void AnUnknownCueIsReportedOnceAndIgnoredAndAWorldWithoutCuesStaysQuiet()
    {
        // With no cues registered, an unknown name is not worth a warning; once some are, it is
        // reported the first time.
        var bare = new World();
        bare.Audio.Play("hop");
        Assert.Empty(bare.Log.Entries);

        var (world, audio, output) = Setup(Cue("hop"));
        audio.Play("nope");
        audio.Play("nope");
        audio.PlayMusic("nothing");

        Assert.Empty(audio.Played);
        Assert.Empty(output.Calls);
        Assert.Equal(["No sound cue named \"nope\"", "No music track named \"nothing\""],
            world.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    /// <summary>
    /// NaN needs its own case because it fails comparisons with both bounds and would pass through
    /// a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void VolumesAreKeptBetweenZeroAndOne(float requested, float kept)
    {
        var audio = new World().Audio;
        audio.MasterVolume = requested;
        audio.SoundVolume = requested;
        audio.MusicVolume = requested;
        Assert.Equal((kept, kept, kept), (audio.MasterVolume, audio.SoundVolume, audio.MusicVolume));
    }

    [Fact]
    public void TheRecordOfPlayedCuesStaysBoundedAndKeepsTheNewest()
    {
        var audio = new World().Audio;
        audio.Register(Cue("hop"));
        audio.PlayedCapacity = 10;
        for (int i = 0; i < 25; i++) audio.Play("hop", pitch: 1f + i * 0.01f);

        // A range is accepted because old entries may be dropped several at a time; the last play,
        // i = 24, must still be there with pitch 1 + 0.24.
        Assert.InRange(audio.Played.Count, 5, 10);
        Assert.Equal(1.24f, audio.Played[^1].Pitch, 4);
    }
}
