/*
 * Gives audio tests a PulseAudio server of their own and a way to hear what was played on it.
 * Start launches the daemon in a fresh temp folder and returns once pactl names the null sink as
 * default output; clients join through the variables in Environment. Record runs parec against the
 * sink's monitor, and the Recording it returns gathers raw bytes on a background task until Stop
 * turns them into samples. AudioFactAttribute skips such tests where the tools are missing.
 */
using System.Diagnostics;
using System.Globalization;

namespace Hopspire.Desktop.Tests;

/// <summary>A window test that also needs a sound server of its own: skipped without PulseAudio's tools.</summary>
public sealed class AudioFactAttribute : WindowFactAttribute
{
    public AudioFactAttribute()
    {
        // The base constructor has already run and sets Skip when there is no display; that reason
        // is kept.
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

    /// <summary>
    /// An unset PATH makes the chain null, which counts as not found. System is spelled out because
    /// Environment alone would mean this class's own property.
    /// </summary>
    public static bool IsOnPath(string tool) => System.Environment.GetEnvironmentVariable("PATH")?
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(d => File.Exists(Path.Combine(d, tool))) ?? false;

    public static NullSink Start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopspire-pulse-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Built before the daemon runs, because Run takes the environment from it and Dispose can
        // then clear the folder if the start fails.
        var sink = new NullSink(dir);
        // With -n the default startup script is skipped, so only the two modules named here are
        // loaded. The idle time of -1 keeps the daemon up while no client is connected, and
        // --daemonize lets the command return, so its exit code tells whether the start worked.
        var (code, output) = sink.Run("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n",
            "--load=module-null-sink sink_name=" + SinkName, "--load=module-native-protocol-unix");
        if (code != 0)
        {
            sink.Dispose();
            throw new InvalidOperationException("pulseaudio did not start: " + output);
        }
        if (!sink.WaitFor(() => sink.Run("pactl", "info").Output.Contains("Default Sink: " + SinkName, StringComparison.Ordinal), TimeSpan.FromSeconds(120)))
        {
            // Asked before Dispose, which stops the server that has to answer.
            var info = sink.Run("pactl", "info").Output;
            sink.Dispose();
            throw new InvalidOperationException("the null sink did not become the default output: " + info);
        }
        return sink;
    }

    public (int Code, string Output) Run(string tool, params string[] args) => Run(TimeSpan.FromSeconds(20), tool, args);

    /// <summary>
    /// Returns the exit code with standard output followed by standard error. A tool that outlasts
    /// the timeout is killed and reported as code -1, not as an exception.
    /// </summary>
    public (int Code, string Output) Run(TimeSpan timeout, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the tool runs; otherwise a full pipe would block it and the
        // wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill();
            return (-1, tool + " did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>What is wrong with the server now, or null when it is running and answers a client within
    /// <paramref name="patience"/>.</summary>
    public string? Problem(TimeSpan patience)
    {
        var pidFile = Path.Combine(RuntimeDir, "pulse", "pid");
        if (!File.Exists(pidFile) || !int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid)) return "the server has no pid file";
        try
        {
            using var daemon = Process.GetProcessById(pid);
            if (daemon.HasExited) return $"the server (pid {pid}) has exited";
        }
        catch (ArgumentException)
        {
            return $"the server (pid {pid}) is gone";
        }
        // A timeout comes back from Run as -1, so a server that hangs and one that refuses both
        // end in this message; a patience of 5 seconds reads "within 5 s".
        var (code, output) = Run(patience, "pactl", "info");
        if (code != 0) return $"the server did not answer pactl info within {patience.TotalSeconds:0} s ({output.Trim()})";
        return null;
    }

    public bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        // The time is checked only between calls, so a slow condition can overrun the timeout. The
        // last check after the loop counts a condition that came true during the final sleep, and
        // gives a zero timeout one try.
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
        // Stop relies on this format: one channel of two-byte samples, 88,200 bytes for each
        // second at 44,100 Hz.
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
        // The daemon has detached from the process that launched it, so its pid file is the way to
        // find it. Without a readable pid there is nothing to kill and only the folder goes.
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
        // A folder that can't be deleted is left behind without failing the test. A second Dispose
        // also ends here quietly, as a missing directory raises an IOException.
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

/// <summary>
/// Owns the parec process it is given. The copy task writes to the buffer until parec's output
/// ends, so the buffer is read only after that.
/// </summary>
internal sealed class Recording : IDisposable
{
    private readonly Process parec;
    private readonly MemoryStream data = new();
    private readonly Task copy;

    public Recording(Process parec)
    {
        this.parec = parec;
        // The base stream is copied because the reader around it would decode the samples as text.
        copy = parec.StandardOutput.BaseStream.CopyToAsync(data);
        _ = parec.StandardError.ReadToEndAsync();
    }

    /// <summary>Stops recording and returns the samples.</summary>
    public short[] Stop()
    {
        // The order matters: ending parec closes its output, which lets the copy finish, and only
        // then is the buffer complete.
        if (!parec.HasExited) parec.Kill();
        parec.WaitForExit(5000);
        copy.Wait(TimeSpan.FromSeconds(5));
        var bytes = data.ToArray();
        // The kill can cut a sample in half, and the division drops the odd byte: 7 bytes give 3
        // samples, copied from the first 6.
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
