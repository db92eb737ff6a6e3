namespace Hopspire.Desktop.Tests;

/// <summary>
/// A race must end alike on every system. What differs between them in floating point is whether the vector
/// maths of System.Numerics fuses multiplies into adds and sums in SIMD lanes (the JIT on an x64 with FMA and on
/// arm64 does; the x64 baseline a native build is compiled for does not). Races recorded in child processes as
/// this machine runs them are played back in child processes with the processor's vector instructions switched off
/// (DOTNET_EnableHWIntrinsic=0: every such operation then takes its plain scalar path), and must end as recorded:
/// pilots that win, fall, get bumped and knock the bot out by contact, which is where runner positions decide.
/// CI plays the same game across builds (the native linux build against the Windows build under Wine).
/// </summary>
public class ReplayArithmeticTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData("chaser", 2)]
    [InlineData("human", 3)]
    [InlineData("random", 4)]
    public void RacesPlayBackAlikeWithoutTheProcessorsVectorInstructions(string policy, int seed)
    {
        using var tmp = new TempFolder();
        using (var record = HostProcess.Start(["--headless", "--autoplay", "--policy", policy, "--races", "3", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--prefs", tmp.File("prefs.json")], withoutDisplay: true))
        {
            Assert.True(record.WaitForExit(Patience), "the recording did not end: " + record.Output);
            Assert.True(record.ExitCode == ExitCodes.Ok, record.Output);
        }
        var replays = Directory.GetFiles(tmp.File("replays"), "*.replay");
        Assert.Equal(3, replays.Length);
        var scalar = new Dictionary<string, string> { ["DOTNET_EnableHWIntrinsic"] = "0" };
        foreach (var file in replays)
        {
            using var play = HostProcess.Start(["--headless", "--replay", file], withoutDisplay: true, environment: scalar);
            Assert.True(play.WaitForExit(Patience), "the playback did not end: " + play.Output);
            Assert.True(play.ExitCode == ExitCodes.Ok && play.Lines.Contains("replay matches"), $"{Path.GetFileName(file)}: {play.Output}");
        }
    }
}
