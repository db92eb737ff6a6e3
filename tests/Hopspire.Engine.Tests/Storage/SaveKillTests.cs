using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using Hopspire.SaveWriter;
using Xunit.Abstractions;

namespace Hopspire.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves preferences in a tight loop, at random moments, and checks after every kill that
/// the file still parses and holds one whole document: the one before the interrupted save or the one after it.
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private const int Kills = 200;
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(20);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "hopspire-kill-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public SaveKillTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void AKilledWriterAlwaysLeavesAWholeOldOrNewDocument()
    {
        var writer = typeof(SaveKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SaveWriterPath").Value!;
        Assert.True(File.Exists(writer), $"save writer not built at {writer}");
        var path = Path.Combine(folder, "prefs.json");
        var random = new Random(4242);
        var seen = new int[2];
        var clock = Stopwatch.StartNew();

        for (var kill = 0; kill < Kills; kill++)
        {
            var savesBeforeKill = random.Next(1, 6);
            using (var child = Start(writer, path))
            {
                try
                {
                    Assert.Equal("started", ReadLine(child));
                    while (ReadLine(child) != "saved " + savesBeforeKill)
                    {
                    }
                    // The writer is already inside its next save; vary the moment a little further.
                    for (var spin = random.Next(0, 20_000); spin > 0; spin--) Thread.SpinWait(1);
                }
                finally
                {
                    child.Kill();
                    child.WaitForExit();
                }
            }
            seen[WholeDocument(path, kill)]++;
        }

        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s; file held A {seen[0]} times, B {seen[1]} times; "
            + $"{Directory.GetFiles(folder, "*.tmp").Length} temp files left by kills inside a write");
    }

    private static Process Start(string writer, string path)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(path);
        return Process.Start(info)!;
    }

    private static string? ReadLine(Process child)
    {
        var line = child.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(LineTimeout), "the save writer went quiet");
        Assert.NotNull(line.Result);
        return line.Result;
    }

    /// <returns>0 or 1: which of the two documents the file holds.</returns>
    private static int WholeDocument(string path, int kill)
    {
        var stored = JsonNode.Parse(File.ReadAllBytes(path))!.AsObject();
        var which = stored["k0"]!.GetValue<string>()[0] == 'B' ? 1 : 0;
        var expected = SaveDocuments.Get(which);
        Assert.Equal(expected.Count, stored.Count);
        foreach (var (key, value) in expected)
        {
            Assert.True(stored[key]?.GetValue<string>() == value, $"kill {kill}: \"{key}\" is not from one whole document");
        }
        return which;
    }
}
