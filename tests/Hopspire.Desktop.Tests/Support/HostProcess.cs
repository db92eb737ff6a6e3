using System.Diagnostics;
using System.Reflection;

namespace Hopspire.Desktop.Tests;

/// <summary>The host started as a child process, its stdout and stderr collected line by line; in a window test,
/// on that test's display (<see cref="TestDisplay"/>).</summary>
internal sealed class HostProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();

    private HostProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string HostPath =>
        typeof(HostProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "HostPath").Value!;

    public int Id => process.Id;

    public static HostProcess Start(IEnumerable<string> args, bool withoutDisplay = false, IReadOnlyDictionary<string, string>? environment = null,
        string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(HostPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (withoutDisplay) psi.Environment.Remove("DISPLAY");
        else if (TestDisplay.Current is { } display) psi.Environment["DISPLAY"] = display.Name;
        if (environment is not null)
        {
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        }
        return new HostProcess(Process.Start(psi)!);
    }

    public string[] Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public string Output => string.Join("\n", Lines);

    /// <summary>Waits for the process to end; false when it is still running after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // drains the redirected streams
        return true;
    }

    public int ExitCode => process.ExitCode;

    /// <summary>Polls the collected output for a line containing <paramref name="text"/>, starting after line
    /// <paramref name="from"/>; returns its index or -1 after the timeout or once the process has ended.</summary>
    public int WaitForLine(string text, TimeSpan timeout, int from = 0) => WaitFor([text], timeout, from).Line;

    /// <summary>Waits for the first line that contains any of <paramref name="texts"/>; returns which text it held
    /// (its index in <paramref name="texts"/>), or -1 after the timeout or once the process has ended.</summary>
    public int WaitForAnyLine(IReadOnlyList<string> texts, TimeSpan timeout) => WaitFor(texts, timeout, 0).Text;

    /// <summary>The first line from <paramref name="from"/> on that holds any of <paramref name="texts"/>: its index
    /// and which text it held; (-1, -1) after the timeout or once the process has ended.</summary>
    private (int Line, int Text) WaitFor(IReadOnlyList<string> texts, TimeSpan timeout, int from)
    {
        var sw = Stopwatch.StartNew();
        int seen = from;
        while (true)
        {
            var now = Lines;
            for (; seen < now.Length; seen++)
            {
                for (int t = 0; t < texts.Count; t++)
                {
                    if (now[seen].Contains(texts[t], StringComparison.Ordinal)) return (seen, t);
                }
            }
            if (sw.Elapsed > timeout || process.HasExited && Lines.Length == now.Length) return (-1, -1);
            Thread.Sleep(20);
        }
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (lines) lines.Add(line);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}

/// <summary>A fresh temporary folder for one test's save, log and screenshots.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hopspire-host-" + Guid.NewGuid().ToString("N")[..12]);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
