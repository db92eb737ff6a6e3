/*
 * Tests the balance lab's command line at three depths: Sweep.Parse on one sweep's text,
 * LabPlan.Batches on the grid built from parsed sweeps, and Program.Run on whole argument lists.
 * Refusals are checked by exit code and by the start of the message. The last test plays real
 * races and reads back the table, the CSV and the chart from a temporary folder, which it deletes
 * even when an assertion fails.
 */
using Hopspire.Game;
using Spectre.Console.Testing;
using Hopspire.Game.Pilots;

namespace Hopspire.Balance.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Both ends of a range belong to it: 1:3:0.25 gives nine values. A step that overshoots leaves
    /// only the start, so 0:0.1:0.25 gives just 0. The name is matched without regard to case but
    /// comes back in its own spelling.
    /// </summary>
    [Theory]
    [InlineData("breakDelay=1:3:0.25", "breakDelay", new[] { 1f, 1.25f, 1.5f, 1.75f, 2f, 2.25f, 2.5f, 2.75f, 3f })]
    [InlineData("BREAKDELAY=1:1.3:0.1", "breakDelay", new[] { 1f, 1.1f, 1.2f, 1.3f })]
    [InlineData("rows=12,24, 36", "rows", new[] { 12f, 24f, 36f })]
    [InlineData("slips=0:0.1:0.25", "slips", new[] { 0f })]
    public void SweepsTakeRangesAndLists(string text, string name, float[] values)
    {
        var s = Sweep.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(name, s!.Name);
        // The floats are compared without a tolerance, so a sum that drifts as 0.1 is added again
        // and again would fail here.
        Assert.Equal(values, s.Values);
    }

    [Theory]
    [InlineData("speed=1:2:1", "unknown setting 'speed'")]
    [InlineData("breakDelay=3:1:0.5", "breakDelay runs from 3 down to 1")]
    [InlineData("breakDelay=1:3:0", "the step of breakDelay must be above 0")]
    [InlineData("breakDelay=1:3", "'1:3' is not from:to:step")]
    [InlineData("breakDelay=0:60:0.001", "breakDelay would take")]
    [InlineData("rows=3,24", "rows must be from 9 to 2000")]
    [InlineData("slips=0:2:0.5", "slips must be from 0 to 1")]
    [InlineData("levelHeight=1:3:1", "levelHeight cannot be swept")]
    [InlineData("breakDelay", "'breakDelay' is not name=")]
    public void BadSweepsAreRefusedWithAReason(string text, string message)
    {
        Assert.Null(Sweep.Parse(text, out var error));
        // Only the start is compared, so a message may go on with details: 0:60:0.001 would take
        // 60001 values, and the case leaves that count out.
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void AGridIsEveryCombinationTimesEveryPolicy()
    {
        var a = Sweep.Parse("breakDelay=1,2", out _)!;
        var b = Sweep.Parse("reaction=0.4,0.8,1.2", out _)!;
        var plan = LabPlan.Batches(new[] { a, b }, new[] { PilotPolicy.Steady, PilotPolicy.Human }, new LevelOverrides(), 10, 3, 1);
        // Two delays times three reactions times two policies. Policies change fastest and the
        // first sweep slowest: entries 0 and 1 are (1, 0.4) for both policies, so entry 2 is (1,
        // 0.8) with the first policy again.
        Assert.Equal(12, plan.Count);
        Assert.Equal(new[] { ("breakDelay", 1f), ("reaction", 0.8f) }, plan[2].Settings);
        Assert.Equal(PilotPolicy.Steady, plan[2].Batch.Policy);
        Assert.Equal(new[] { ("breakDelay", 1f), ("reaction", 0.8f) }, plan[2].Batch.Overrides.Values);
        Assert.All(plan, p => Assert.Equal(3, p.Batch.Seed));
    }

    [Theory]
    [InlineData("--races 0", "--races must be at least 1")]
    [InlineData("--policy steady,sleepy", "--policy: unknown policy 'sleepy'")]
    [InlineData("--set breakDelay=-1", "--set: breakDelay must be from 0 to 60")]
    [InlineData("--set breakDelay=1 --sweep breakDelay=1:2:1", "breakDelay is both --set and --sweep")]
    [InlineData("--chart out.svg", "--chart needs a path ending in .png")]
    [InlineData("--sweep rows=9:400:1 --sweep cols=2:16:1", "the sweeps make")]
    [InlineData("--threads 5000", "--threads: at most 1024")]
    public void BadCommandLinesExitWithUsage(string args, string message)
    {
        var console = new TestConsole();
        var err = new StringWriter();
        // Arguments are cut at single spaces, so no case can hold a value with a space in it.
        Assert.Equal(Program.ExitUsage, Program.Run(args.Split(' '), console, err));
        Assert.Contains("error: " + message, err.ToString());
    }

    [Fact]
    public void ASmallRunPrintsItsTableAndWritesCsvAndChart()
    {
        var dir = Directory.CreateTempSubdirectory("lab-");
        try
        {
            var csv = Path.Combine(dir.FullName, "rows.csv");
            // The folder "sub" does not exist yet; the run has to create it.
            var png = Path.Combine(dir.FullName, "sub", "chart.png");
            var console = new TestConsole().Width(200);
            var err = new StringWriter();
            int exit = Program.Run(["--races", "6", "--policy", "steady,human", "--sweep", "breakDelay=1.5,2", "--threads", "2", "--csv", csv, "--chart", png], console, err);
            Assert.Equal(Program.ExitOk, exit);
            Assert.Contains("95 % interval", console.Output);
            var lines = File.ReadAllLines(csv);
            // A header and four rows: two policies times two delays.
            Assert.Equal(5, lines.Length);
            Assert.StartsWith("policy,breakDelay,races,wins,win_rate,win_low95", lines[0]);
            Assert.StartsWith("steady,1.5,6,6,1,", lines[1]);
            var bytes = File.ReadAllBytes(png);
            Assert.True(bytes.Length > 1000);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
