/*
 * Sends the same five lines through a log wired to a StringWriter and to a log file in a temporary
 * folder, once for each verbosity, then compares what the two received.
 */
using Hopspire.Engine;

namespace Hopspire.Desktop.Tests;

/// <summary>The terminal shows the game's log and raylib's warnings; raylib's information lines (some sixty at
/// every start) go to the log file only, unless --verbose.</summary>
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
            log.Info("raylib: Initializing raylib 5.5");
            log.Warning("raylib: SHADER: failed to compile");
            log.Error("raylib: could not open the audio device");
            log.Info("Race 1 started");
            // No colon follows the word here, so this must count as the game's own line and reach
            // the terminal even when not verbose.
            log.Info("raylib a word of the game's own, not raylib's");
        }

        // Both outputs are read after the attachment is disposed, so the checks do not depend on
        // when the file is flushed or released.
        var shown = terminal.ToString();
        var file = File.ReadAllText(tmp.File(HostStorage.LogFileName));
        Assert.Equal(verbose, shown.Contains("info: raylib: Initializing", StringComparison.Ordinal));
        foreach (var always in new[] { "warning: raylib: SHADER", "error: raylib: could not open", "info: Race 1 started", "info: raylib a word" })
        {
            Assert.Contains(always, shown, StringComparison.Ordinal);
            Assert.Contains(always, file, StringComparison.Ordinal);
        }
        Assert.Contains("info: raylib: Initializing", file, StringComparison.Ordinal);
    }
}
