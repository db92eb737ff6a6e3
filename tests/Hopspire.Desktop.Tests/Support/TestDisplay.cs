using System.Diagnostics;

namespace Hopspire.Desktop.Tests;

/// <summary>
/// The X display one window test runs its host, xdotool and screen grabs on. With Xvfb installed every test gets a
/// private server of its own (its pointer, keyboard focus and windows are nobody else's), so window tests run side
/// by side. On the display in DISPLAY (HOPSPIRE_TEST_DISPLAY=1, or no Xvfb) the tests share one pointer and one
/// focus, so they take turns: <see cref="Open"/> waits until the test before has disposed of its display.
/// While a test holds one, <see cref="HostProcess"/> and <see cref="XdoTool"/> use it (<see cref="Current"/>).
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private static readonly SemaphoreSlim SharedTurn = new(1, 1);
    private static readonly AsyncLocal<TestDisplay?> current = new();

    private readonly Process? server;
    private bool disposed;

    private TestDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The display name, e.g. ":7".</summary>
    public string Name { get; }

    /// <summary>The display of the test running on this flow of control (tasks the test starts included); null
    /// outside a window test.</summary>
    public static TestDisplay? Current => current.Value;

    /// <summary>A private Xvfb when one can be started; the shared display in DISPLAY otherwise.</summary>
    public static TestDisplay Open()
    {
        var display = Environment.GetEnvironmentVariable("HOPSPIRE_TEST_DISPLAY") != "1" && NullSink.IsOnPath("Xvfb")
            ? StartPrivate()
            : TakeShared();
        current.Value = display;
        return display;
    }

    private static TestDisplay TakeShared()
    {
        SharedTurn.Wait();
        return new TestDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? ":0", null);
    }

    /// <summary>Xvfb picks a free display number itself and writes it to the descriptor -displayfd names (its
    /// standard output here), once it accepts clients.</summary>
    private static TestDisplay StartPrivate()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(120)) || !int.TryParse(number.Result, out var n))
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not start a display");
        }
        return new TestDisplay(":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), xvfb);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (current.Value == this) current.Value = null;
        if (server is null)
        {
            SharedTurn.Release();
            return;
        }
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}
