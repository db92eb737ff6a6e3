using Hopspire.Engine;

namespace Hopspire.Desktop.Tests;

/// <summary>The terminal shows the game's log and raylib's warnings; raylib's information lines (some sixty at
/// every start), the save's document at every save and refused hops go to the log file only, unless --verbose,
/// told by the kind their writers give them, not by their text. The log file stays bounded however long the run.</summary>
public class TerminalLogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaylibInformationReachesTheTerminalOnlyWhenVerboseAndTheLogFileAlways(bool verbose)
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var terminal = new StringWriter();
        using (HostStorage.AttachLog(log, terminal, tmp.Path, verbose))
        {
            log.Info("raylib: Initializing raylib 5.5", RaylibLog.Kind);
            log.Warning("raylib: SHADER: failed to compile", RaylibLog.Kind);
            log.Write(LogLevel.Error, "raylib: could not open the audio device", RaylibLog.Kind);
            log.Info("Race 1 started");
            log.Info("raylib a word of the game's own, not raylib's");
            log.Info(Framework.PlayerData.Player.SaveLogPrefix + "{\n  \"c\": 50\n}", Framework.PlayerData.Player.SaveLog);
            log.Warning("No block at 3 / 17", Game.Character.RefusedHopLog);
            log.Warning("Block at 3 / 17 is missing");
            // Lines that only read like those kinds are the game's own and are shown.
            log.Info("raylib: said by the game itself");
            log.Warning("No block at 9 / 9, said by the game itself");
        }

        var shown = terminal.ToString();
        var file = File.ReadAllText(tmp.File(HostStorage.LogFileName));
        Assert.Equal(verbose, shown.Contains("info: raylib: Initializing", StringComparison.Ordinal));
        // The save's document, printed at every save, is for the log file (and --verbose).
        Assert.Equal(verbose, shown.Contains("Saving Player", StringComparison.Ordinal));
        // So are refused hops, part of normal play: the file keeps the exact line at warning level.
        Assert.Equal(verbose, shown.Contains("No block at 3 / 17", StringComparison.Ordinal));
        Assert.Contains("warning: No block at 3 / 17\n", file, StringComparison.Ordinal);
        Assert.Contains("info: Saving Player: \n{\n  \"c\": 50\n}", file, StringComparison.Ordinal);
        foreach (var always in new[] { "warning: raylib: SHADER", "error: raylib: could not open", "info: Race 1 started", "info: raylib a word",
            "warning: Block at 3 / 17 is missing", "info: raylib: said by the game", "warning: No block at 9 / 9, said" })
        {
            Assert.Contains(always, shown, StringComparison.Ordinal);
            Assert.Contains(always, file, StringComparison.Ordinal);
        }
        Assert.Contains("info: raylib: Initializing", file, StringComparison.Ordinal);
    }

    [Fact]
    public void ALogPastItsSizeStartsOverWithTheEarlierPartKeptBesideIt()
    {
        using var tmp = new TempFolder();
        var path = tmp.File(HostStorage.LogFileName);
        File.WriteAllText(path, "the previous run's log");
        var log = new Log { Capacity = 16 };
        var line = new string('x', 100);
        int lines = (int)(HostStorage.MaxLogBytes * 5 / 4 / 100);
        using (HostStorage.AttachLog(log, TextWriter.Null, tmp.Path))
        {
            for (int i = 0; i < lines; i++) log.Info(i + " " + line);
        }

        var current = File.ReadAllLines(path);
        Assert.True(new FileInfo(path).Length <= HostStorage.MaxLogBytes, $"{new FileInfo(path).Length} bytes");
        Assert.True(new FileInfo(path + ".1").Length <= HostStorage.MaxLogBytes + 200);
        Assert.Contains("The log passed 2 MB in this run; what came before is in hopspire.log.1", current[0], StringComparison.Ordinal);
        // The run's end is in the new file, its beginning in the kept one.
        Assert.Contains($"info: {lines - 1} x", current[^1], StringComparison.Ordinal);
        Assert.Contains("info: 0 x", File.ReadLines(path + ".1").First(), StringComparison.Ordinal);
    }
}
