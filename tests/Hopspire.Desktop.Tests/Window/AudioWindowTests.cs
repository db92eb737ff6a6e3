using System.Diagnostics;
using System.Globalization;

namespace Hopspire.Desktop.Tests.Window;

/// <summary>Real sound out of the game: the window's audio device is a PulseAudio null sink, recorded with parec.</summary>
public sealed class AudioWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>A failed attempt to open the device that lasted this long ran into the sound library's connection
    /// timeout: the server was there but did not answer in time. A missing or refusing server fails at once.</summary>
    private static readonly TimeSpan SlowServer = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Runs a pilot's race for ten seconds with the given settings.json on a sound server of its own (a null sink),
    /// recording the sink meanwhile. A device that fails to open ("No audio device could be opened") is the game's
    /// fault only when the server was there and answering. On a heavily loaded machine the private server can be
    /// starved for longer than the sound library waits for it: its PulseAudio connection gives up, its ALSA fallback
    /// goes to the same server, and the game rightly runs silent. So after such a failure the test asks the server
    /// itself: when it is gone or does not answer a client within a few seconds, or the game's attempt ran into the
    /// timeout (it says how long it tried) or was still waiting when the run ended, the run is played again on a
    /// fresh server, three runs in all. A server that answers at once beside a game that failed quickly fails the
    /// test straight away, with the game's log.
    /// </summary>
    private static (short[] Samples, string Output, bool StreamSeen) PlayRecorded(string settingsJson)
    {
        var serverFaults = new List<string>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            using var sink = NullSink.Start();
            var run = PlayRecordedOnce(sink, settingsJson, out var notOpened, out bool slow);
            if (notOpened is null) return run;
            var problem = sink.Problem(SlowServer);
            if (problem is null && !slow)
                Assert.Fail($"{notOpened}, on a sound server that answers at once: the game's fault\n{run.Output}");
            serverFaults.Add($"{notOpened} ({problem ?? "the server answered afterwards"})");
        }
        Assert.Fail("the test's sound server failed three times (not the game's fault): " + string.Join("; ", serverFaults));
        return default;
    }

    /// <summary>One run. When the game did not get its device, <paramref name="notOpened"/> says how, and
    /// <paramref name="slow"/> whether the attempt was a long wait on the server: it ran into the sound library's
    /// timeout, or it was still waiting when the run ended.</summary>
    private static (short[] Samples, string Output, bool StreamSeen) PlayRecordedOnce(NullSink sink, string settingsJson, out string? notOpened, out bool slow)
    {
        notOpened = null;
        slow = false;
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("settings.json"), settingsJson);
        using var recording = sink.Record();
        using var host = HostProcess.Start(["--autoplay", "--frames", "600", "--prefs", tmp.File("prefs.json"), "--seed", "5"],
            environment: sink.Environment);
        int ready = host.WaitForAnyLine(["Sound ready", "No audio device could be opened", "The audio device could not be opened",
            "Sound was still being prepared at exit"], Patience);
        Assert.True(ready >= 0, "the sound never got ready:\n" + host.Output);
        // The sound library itself missing is the game's build at fault, whatever the server does.
        Assert.True(ready != 2, host.Output);
        if (ready == 1)
        {
            var line = host.Lines.First(l => l.Contains("No audio device could be opened", StringComparison.Ordinal));
            var ms = System.Text.RegularExpressions.Regex.Match(line, @"tried for (\d+) ms");
            Assert.True(ms.Success, "the game does not say how long it tried: " + line);
            var tried = TimeSpan.FromMilliseconds(double.Parse(ms.Groups[1].Value, CultureInfo.InvariantCulture));
            notOpened = $"the game could not open its audio device after {tried.TotalSeconds:0.0} s";
            slow = tried >= SlowServer;
            return ([], host.Output, false);
        }
        if (ready == 3)
        {
            notOpened = "the game was still opening its audio device when its run ended";
            slow = true;
            return ([], host.Output, false);
        }
        // The game's stream on the server: the device is really open, also while muted.
        bool streamSeen = sink.WaitFor(() => sink.Run("pactl", "list", "short", "sink-inputs").Output.Trim().Length > 0, TimeSpan.FromSeconds(120));
        Assert.True(host.WaitForLine("Race 1 started", Patience) >= 0, host.Output);
        Assert.True(host.WaitForExit(Patience), host.Output);
        Assert.True(host.ExitCode == ExitCodes.Ok, host.Output);
        return (recording.Stop(), host.Output, streamSeen);
    }

    private static int Peak(short[] s) => s.Length == 0 ? 0 : s.Max(x => Math.Abs((int)x));

    /// <summary>Samples from 5 ms windows that carry sound, as a share of the recording.</summary>
    private static double AudibleShare(short[] s)
    {
        const int window = NullSink.Rate / 200;
        int windows = s.Length / window, loud = 0;
        for (int w = 0; w < windows; w++)
        {
            int peak = 0;
            for (int i = w * window; i < (w + 1) * window; i++) peak = Math.Max(peak, Math.Abs((int)s[i]));
            if (peak > 300) loud++;
        }
        return windows == 0 ? 0 : (double)loud / windows;
    }

    // The sound heard and the silence of a muted start are recorded on sinks of their own, side by side.

    [AudioFact]
    public void TheRaceIsHeardOnTheAudioDevice()
    {
        using var display = TestDisplay.Open();
        // Music off: whatever is heard is the race's own cues (hops, landings, the bot), not the loop.
        var (heard, heardLog, heardStream) = PlayRecorded("{\"music\":\"false\"}");
        Assert.True(heardStream, "the game's stream never appeared on the sound server:\n" + heardLog);
        Assert.True(heard.Length > NullSink.Rate * 5, $"only {heard.Length} samples were recorded");
        Assert.True(Peak(heard) > 2000, $"peak {Peak(heard)} in {heard.Length} samples: the race was not heard");
        Assert.True(AudibleShare(heard) > 0.02, $"sound in only {AudibleShare(heard):P1} of the recording");
    }

    [AudioFact]
    public void AMutedStartOpensTheDeviceAndIsSilent()
    {
        using var display = TestDisplay.Open();
        var (quiet, quietLog, quietStream) = PlayRecorded("{\"muted\":\"true\"}");
        Assert.True(quietStream, "muted, the game should still open its device:\n" + quietLog);
        Assert.True(quiet.Length > NullSink.Rate * 5, $"only {quiet.Length} samples were recorded");
        Assert.Equal(0, Peak(quiet));
    }

    private static bool SavedMuted(string settingsPath, bool muted, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        var expected = $"\"muted\": \"{(muted ? "true" : "false")}\"";
        while (sw.Elapsed < timeout)
        {
            try
            {
                if (File.Exists(settingsPath) && File.ReadAllText(settingsPath).Contains(expected, StringComparison.Ordinal)) return true;
            }
            catch (IOException)
            {
                // Caught between the temp file and the rename: look again.
            }
            Thread.Sleep(50);
        }
        return false;
    }

    [InputFact]
    public void MMutesAClickOnTheSpeakerUnmutesAndEachChangeIsSavedAtOnce()
    {
        using var display = TestDisplay.Open();
        using var tmp = new TempFolder();
        var settings = tmp.File("settings.json");
        // No --frames: the run lasts as long as the test needs, however slow its frames, and ends with the test.
        using var host = HostProcess.Start(["--scene", "showcase", "--prefs", tmp.File("prefs.json")]);
        Assert.True(host.WaitForLine("showcase: ready", Patience) >= 0, host.Output);
        var wid = XdoTool.WindowOf(host.Id, Patience);

        XdoTool.Run("key", "m");
        Assert.True(host.WaitForLine("Sound muted", Patience) >= 0, host.Output);
        Assert.True(SavedMuted(settings, true, Patience), File.Exists(settings) ? File.ReadAllText(settings) : "no settings.json");

        // The speaker sits in the picture's bottom-right corner: its centre is at 506, 926 in a 540 x 960 window.
        int mark = host.Lines.Length;
        // The speaker toggles on the release over it, like a button; the button is held for a while, as raylib sees a
        // press only while the button is still down at a frame.
        XdoTool.Run("mousemove", "--window", wid, "506", "926", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
        Assert.True(host.WaitForLine("Sound unmuted", Patience, mark) >= 0, host.Output);
        Assert.True(SavedMuted(settings, false, Patience), File.ReadAllText(settings));
        Assert.DoesNotContain(host.Lines[mark..], l => l.Contains("clicked", StringComparison.Ordinal));
    }
}
