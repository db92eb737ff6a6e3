namespace Hopspire.Desktop.Tests;

/// <summary>A headless --races run succeeds only with its races finished; one that cannot get there ends as a
/// failure that says what the game was doing. Run as a child process: a run that never ends fails the test
/// instead of hanging it.</summary>
public class HeadlessRunTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [Theory]
    // Nobody plays: the bot sets off with the player's first hop, so no race is ever decided.
    [InlineData("Stalled: no race finished in 10 minutes of game time (0 of 1 races finished)", "frame 36000", "--races", "1")]
    // Ten seconds of game time are not enough for three races.
    [InlineData("Stopped by --frames after 600 frames with 0 of 3 races finished", "frame 600,", "--autoplay", "--races", "3", "--frames", "600")]
    public void ARacesRunThatCannotFinishItsRacesExits1WithTheGamesState(string reason, string frame, params string[] args)
    {
        using var host = HostProcess.Start(["--headless", "--seed", "3", .. args], withoutDisplay: true);
        Assert.True(host.WaitForExit(Patience), "the run did not end: " + host.Output);
        Assert.True(host.ExitCode == ExitCodes.Failed, $"exit {host.ExitCode}: {host.Output}");
        var lines = host.Lines;
        int error = Array.FindIndex(lines, l => l.Contains("error: " + reason, StringComparison.Ordinal));
        Assert.True(error >= 0, host.Output);
        var report = string.Join("\n", lines[error..]);
        Assert.Contains("scene 'Level'", report, StringComparison.Ordinal);
        Assert.Contains(frame, report, StringComparison.Ordinal);
        Assert.Contains("game: race 1 undecided; player at column", report, StringComparison.Ordinal);
        Assert.Contains("no window open", report, StringComparison.Ordinal);
        Assert.Contains("earlier: info: Race 1 started", report, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.StartsWith("{\"race\":", StringComparison.Ordinal));
    }
}
