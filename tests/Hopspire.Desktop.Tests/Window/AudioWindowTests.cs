using System.Diagnostics;
using System.Globalization;

namespace Hopspire.Desktop.Tests;

/// <summary>A window test that also needs a sound server of its own: skipped without PulseAudio's tools.</summary>
public sealed class AudioFactAttribute : WindowFactAttribute
{
    public AudioFactAttribute()
    {
        if (Skip is not null) return;
        var missing = new[] { "pulseaudio", "parec", "pactl" }.Where(t => !NullSink.IsOnPath(t)).ToArray();
        if (missing.Length > 0)
            Skip = $"{string.Join(", ", missing)} not installed: the audio test plays into a PulseAudio null sink (apt-get install pulseaudio pulseaudio-utils)";
    }
}

/// <summary>
/// A private PulseAudio daemon with one null sink, the default output: whatever a client plays there can be
/// recorded from the sink's monitor. It lives in a runtime folder of its own, so it never meets a desktop's sound
/// server or another test's; disposing stops it by its pid.
/// </summary>
internal sealed class NullSink : IDisposable
{
    public const string SinkName = "hopspire_probe";
    public const int Rate = 44100;

    private NullSink(string runtimeDir) => RuntimeDir = runtimeDir;

    public string RuntimeDir { get; }

    /// <summary>What a client needs in its environment to find this daemon.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeDir, "pulse", "native"),
    };

    public static bool IsOnPath(string tool) => System.Environment.GetEnvironmentVariable("PATH")?
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(d => File.Exists(Path.Combine(d, tool))) ?? false;

    public static NullSink Start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopspire-pulse-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var sink = new NullSink(dir);
        var (code, output) = sink.Run("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n",
            "--load=module-null-sink sink_name=" + SinkName, "--load=module-native-protocol-unix");
        if (code != 0)
        {
            sink.Dispose();
            throw new InvalidOperationException("pulseaudio did not start: " + output);
        }
        if (!sink.WaitFor(() => sink.Run("pactl", "info").Output.Contains("Default Sink: " + SinkName, StringComparison.Ordinal), TimeSpan.FromSeconds(120)))
        {
            var info = sink.Run("pactl", "info").Output;
            sink.Dispose();
            throw new InvalidOperationException("the null sink did not become the default output: " + info);
        }
        return sink;
    }

    public (int Code, string Output) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20000))
        {
            p.Kill();
            return (-1, tool + " did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>Streams the sink's monitor, mono 16-bit, into memory until disposed.</summary>
    public Recording Record()
    {
        var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-d", SinkName + ".monitor", "--format=s16le", "--channels=1", "--rate=" + Rate.ToString(CultureInfo.InvariantCulture), "--latency-msec=50" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        var recording = new Recording(Process.Start(psi)!);
        // Recording has begun once the server lists parec's stream.
        if (!WaitFor(() => Run("pactl", "list", "short", "source-outputs").Output.Trim().Length > 0, TimeSpan.FromSeconds(120)))
        {
            recording.Dispose();
            throw new InvalidOperationException("parec's stream never appeared on the server");
        }
        return recording;
    }

    public void Dispose()
    {
        var pidFile = Path.Combine(RuntimeDir, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid))
        {
            try
            {
                using var daemon = Process.GetProcessById(pid);
                daemon.Kill();
                daemon.WaitForExit(5000);
            }
            catch (ArgumentException)
            {
                // Already gone.
            }
            catch (InvalidOperationException)
            {
            }
        }
        try
        {
            Directory.Delete(RuntimeDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

internal sealed class Recording : IDisposable
{
    private readonly Process parec;
    private readonly MemoryStream data = new();
    private readonly Task copy;

    public Recording(Process parec)
    {
        this.parec = parec;
        copy = parec.StandardOutput.BaseStream.CopyToAsync(data);
        _ = parec.StandardError.ReadToEndAsync();
    }

    /// <summary>Stops recording and returns the samples.</summary>
    public short[] Stop()
    {
        if (!parec.HasExited) parec.Kill();
        parec.WaitForExit(5000);
        copy.Wait(TimeSpan.FromSeconds(5));
        var bytes = data.ToArray();
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        if (!parec.HasExited) parec.Kill();
        parec.Dispose();
    }
}

/// <summary>Real sound out of the game: the window's audio device is a PulseAudio null sink, recorded with parec.</summary>
public sealed class AudioWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>Runs a pilot's race for ten seconds with the given settings.json and records the sink meanwhile.
    /// On a heavily loaded machine the sound server can be too slow for the audio library's connection timeout, and
    /// the game then rightly runs silent ("No audio device could be opened"); that is the test's server failing, not
    /// the game, so such a run is tried again, up to three times in all.</summary>
    private static (short[] Samples, string Output, bool StreamSeen) PlayRecorded(NullSink sink, string settingsJson)
    {
        for (int attempt = 1; ; attempt++)
        {
            var run = PlayRecordedOnce(sink, settingsJson, out bool noDevice);
            if (!noDevice || attempt == 3) return run;
        }
    }

    private static (short[] Samples, string Output, bool StreamSeen) PlayRecordedOnce(NullSink sink, string settingsJson, out bool noDevice)
    {
        noDevice = false;
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("settings.json"), settingsJson);
        using var recording = sink.Record();
        using var host = HostProcess.Start(["--autoplay", "--frames", "600", "--prefs", tmp.File("prefs.json"), "--seed", "5"],
            environment: sink.Environment);
        int ready = host.WaitForAnyLine(["Sound ready", "No audio device could be opened", "The audio device could not be opened"], Patience);
        Assert.True(ready >= 0, "the sound never got ready:\n" + host.Output);
        if (ready > 0)
        {
            noDevice = true;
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

    // The sound heard and the silence of a muted start are recorded on two sinks of their own, side by side.

    [AudioFact]
    public void TheRaceIsHeardOnTheAudioDevice()
    {
        using var display = TestDisplay.Open();
        using var sink = NullSink.Start();

        // Music off: whatever is heard is the race's own cues (hops, landings, the bot), not the loop.
        var (heard, heardLog, heardStream) = PlayRecorded(sink, "{\"music\":\"false\"}");
        Assert.True(heardStream, "the game's stream never appeared on the sound server:\n" + heardLog);
        Assert.True(heard.Length > NullSink.Rate * 5, $"only {heard.Length} samples were recorded");
        Assert.True(Peak(heard) > 2000, $"peak {Peak(heard)} in {heard.Length} samples: the race was not heard");
        Assert.True(AudibleShare(heard) > 0.02, $"sound in only {AudibleShare(heard):P1} of the recording");
    }

    [AudioFact]
    public void AMutedStartOpensTheDeviceAndIsSilent()
    {
        using var display = TestDisplay.Open();
        using var sink = NullSink.Start();
        var (quiet, quietLog, quietStream) = PlayRecorded(sink, "{\"muted\":\"true\"}");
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
        // The speaker toggles on the press, which raylib sees only while the button is still down at a frame: the
        // button is held until the host says so.
        XdoTool.Run("mousemove", "--window", wid, "506", "926", "mousedown", "1");
        Assert.True(host.WaitForLine("Sound unmuted", Patience, mark) >= 0, host.Output);
        XdoTool.Run("mouseup", "1");
        Assert.True(SavedMuted(settings, false, Patience), File.ReadAllText(settings));
        Assert.DoesNotContain(host.Lines[mark..], l => l.Contains("clicked", StringComparison.Ordinal));
    }
}
