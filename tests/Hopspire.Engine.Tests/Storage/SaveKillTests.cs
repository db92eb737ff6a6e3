using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Hopspire.SaveWriter;
using Xunit.Abstractions;

namespace Hopspire.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves numbered documents in a tight loop, at random moments, and checks after every kill
/// that the file holds one whole document, and the right one: the last save the writer reported as done, or the
/// one it was writing when it died (done but not yet reported), never an earlier one. Every writer continues from
/// the number in the file, and must have cleared the temporary files of the writer killed before it.
/// Every kill checks the same things; more kills only try more moments. A plain test run kills 30 times (about
/// two seconds); the long soak kills as often as HOPSPIRE_SOAK_KILLS says (the README's soak runs 200).
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("HOPSPIRE_SOAK_KILLS"), out var n) && n > 0 ? n : 30;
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
    public void AKilledWriterLeavesTheLastReportedSaveOrTheOneInFlightAndNoTempFiles()
    {
        var writer = typeof(SaveKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SaveWriterPath").Value!;
        Assert.True(File.Exists(writer), $"save writer not built at {writer}");
        var path = Path.Combine(folder, "prefs.json");
        var random = new Random(4242);
        var inFlight = 0;
        var tempFilesLeftByKills = 0;
        var clock = Stopwatch.StartNew();
        long stored = 0;
        int kills = Kills;

        for (var kill = 0; kill < kills; kill++)
        {
            var savesBeforeKill = random.Next(1, 6);
            long reported = stored;
            using (var child = Start(writer, path))
            {
                try
                {
                    Assert.Equal("started", ReadLine(child));
                    // The new writer may already be in its first save; what earlier writers left must be gone.
                    Assert.DoesNotContain(TempFiles(), f => !f.EndsWith($".{child.Id}.tmp", StringComparison.Ordinal));
                    for (var seen = 0; seen < savesBeforeKill; seen++) reported = Saved(ReadLine(child), kill);
                    // The writer is already inside its next save; vary the moment a little further.
                    for (var spin = random.Next(0, 20_000); spin > 0; spin--) Thread.SpinWait(1);
                }
                finally
                {
                    child.Kill();
                    child.WaitForExit();
                }
                // Lines written before the kill are still in the pipe.
                foreach (var line in ReadRest(child)) reported = Saved(line, kill);
            }

            stored = WholeDocument(path, kill);
            Assert.True(stored == reported || stored == reported + 1,
                $"kill {kill}: the file holds save {stored}, but save {reported} was reported done");
            if (stored == reported + 1) inFlight++;
            if (TempFiles().Length > 0) tempFilesLeftByKills++;
        }

        // The next start clears what the last kill left.
        _ = new FilePreferences(path);
        Assert.Empty(TempFiles());
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:F1} s; the file held the save in flight {inFlight} times, "
            + $"the last reported one {kills - inFlight} times; {tempFilesLeftByKills} kills left a temp file, each cleared by the next start");
    }

    private string[] TempFiles() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.tmp") : [];

    private static long Saved(string? line, int kill)
    {
        Assert.True(line is not null && line.StartsWith("saved ", StringComparison.Ordinal), $"kill {kill}: the writer said '{line}'");
        return long.Parse(line.AsSpan("saved ".Length), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private static Process Start(string writer, string path)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        // A killed runtime cannot remove its debugger pipes and diagnostics socket from the temporary folder: 200
        // kills a run left 400 files there for good. The writer needs neither.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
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

    private static string[] ReadRest(Process child)
    {
        var rest = child.StandardOutput.ReadToEndAsync();
        Assert.True(rest.Wait(LineTimeout), "the pipe of a killed writer did not close");
        return rest.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <returns>The sequence number of the document the file holds, after checking every member belongs to it.</returns>
    private static long WholeDocument(string path, int kill)
    {
        var stored = JsonNode.Parse(File.ReadAllBytes(path))!.AsObject();
        var sequence = long.Parse(stored[SaveDocuments.SequenceKey]!.GetValue<string>(), CultureInfo.InvariantCulture);
        var expected = SaveDocuments.Get(sequence);
        Assert.Equal(expected.Count, stored.Count);
        foreach (var (key, value) in expected)
        {
            Assert.True(stored[key]?.GetValue<string>() == value, $"kill {kill}: \"{key}\" is not from save {sequence}");
        }
        return sequence;
    }
}
