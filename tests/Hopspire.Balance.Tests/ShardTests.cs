/*
 * Plays the same lab run whole and as slices, then feeds the slices' partial files to the merge
 * command and compares what comes out. A set of files that does not add up to one run must end
 * with ExitFailed, while wrong shard options end with ExitUsage. Everything goes through
 * Program.Run, as from a command line, and the files live in a temporary folder that belongs to
 * one test case.
 */
using Spectre.Console.Testing;

namespace Hopspire.Balance.Tests;

/// <summary>A run split over machines: every slice played on its own, the partial files folded together, must give
/// what the run gives on one machine, to the byte.</summary>
public class ShardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so equal file names in different cases do
    /// not collide, and Dispose clears the folder after each one.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("lab-shards-");

    public void Dispose() => dir.Delete(recursive: true);

    private string At(string name) => Path.Combine(dir.FullName, name);

    /// <summary>The table as printed: from its top border to its caption.</summary>
    private static string TableOf(string output)
    {
        var lines = output.Split('\n');
        int top = Array.FindIndex(lines, l => l.TrimStart().StartsWith('╭'));
        int caption = Array.FindIndex(lines, l => l.Contains("losses as a share of all races", StringComparison.Ordinal));
        // FindIndex gives -1 when a line is not found. Checking here shows the whole output as the
        // failure message instead of failing on the slice below.
        Assert.True(top >= 0 && caption > top, output);
        return string.Join('\n', lines[top..(caption + 1)]);
    }

    [Theory]
    [InlineData(3)] // 14 races a row: slices of 4, 5 and 5
    [InlineData(5)]
    public void TheShardsMergedGiveTheTableCsvAndChartOfOneRun(int shards)
    {
        // Every kind of ending (the human policy at a short crumble delay), two swept values, a fixed setting.
        string[] run = ["--races", "14", "--seed", "9", "--policy", "human,steady", "--sweep", "breakDelay=1.25,2", "--set", "reaction=0.7", "--threads", "2"];
        // Both consoles have the same width, since the layout of the table depends on it and the
        // two texts are compared as they stand.
        var single = new TestConsole().Width(200);
        Assert.Equal(Program.ExitOk, Program.Run([.. run, "--csv", At("one.csv"), "--chart", At("one.png")], single, new StringWriter()));

        var files = new List<string>();
        for (int k = shards; k >= 1; k--) // in any order
        {
            var file = At($"part-{k}.jsonl");
            // Every slice repeats the full options of the run, because merge refuses slices of
            // different runs. The CSV and the chart are left to merge: --shard does not accept
            // them.
            Assert.Equal(Program.ExitOk, Program.Run([.. run, "--shard", $"{k}/{shards}", "--partial", file], new TestConsole(), new StringWriter()));
            files.Add(file);
        }
        var merged = new TestConsole().Width(200);
        var err = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(["merge", .. files, "--csv", At("merged.csv"), "--chart", At("merged.png")], merged, err));

        Assert.Equal(File.ReadAllBytes(At("one.csv")), File.ReadAllBytes(At("merged.csv")));
        Assert.Equal(File.ReadAllBytes(At("one.png")), File.ReadAllBytes(At("merged.png")));
        Assert.Equal(TableOf(single.Output), TableOf(merged.Output));
        Assert.Contains("fell", File.ReadAllText(At("one.csv"))); // the run is one worth comparing
    }

    [Fact]
    public void AnIncompleteOrMixedSetOfShardsIsRefusedWithTheReason()
    {
        string[] run = ["--races", "6", "--policy", "steady", "--threads", "1"];
        // Plays one slice, insists that it succeeded and returns its path. The extra options let a
        // slice come from a run that differs, here by its seed.
        string Shard(string name, string spec, params string[] extra)
        {
            var file = At(name);
            Assert.Equal(Program.ExitOk, Program.Run([.. run, .. extra, "--shard", spec, "--partial", file], new TestConsole(), new StringWriter()));
            return file;
        }
        var one = Shard("a1.jsonl", "1/2");
        var two = Shard("a2.jsonl", "2/2");
        var otherSeed = Shard("b2.jsonl", "2/2", "--seed", "5");
        // Well-formed JSON, so the refusal has to come from what the line says and not from a
        // parse error.
        File.WriteAllText(At("junk.jsonl"), "{\"not\":\"a shard\"}\n");
        var cut = At("cut.jsonl");
        // A copy of the good second slice without its last line, as if writing had stopped early.
        File.WriteAllLines(cut, File.ReadAllLines(two)[..^1]);

        // The good first slice is in every set, so the reason comes from what accompanies it, or
        // from nothing doing so.
        foreach (var (files, reason) in new (string[], string)[]
        {
            ([one], "shard 2/2 missing"),
            ([one, one], "given twice"),
            ([one, otherSeed], "another run"),
            ([one, At("junk.jsonl")], "is not a lab shard file"),
            ([one, cut], "is missing from shard"),
            ([one, At("nowhere.jsonl")], "cannot read"),
        })
        {
            var err = new StringWriter();
            Assert.Equal(Program.ExitFailed, Program.Run(["merge", .. files], new TestConsole(), err));
            Assert.Contains(reason, err.ToString());
        }
        // The two good slices do merge, even in reverse order, which shows that the refusals above
        // are due to the sets.
        Assert.Equal(Program.ExitOk, Program.Run(["merge", two, one], new TestConsole(), new StringWriter()));
    }

    [Theory]
    [InlineData("--shard 0/3", "K must be from 1 to N")]
    [InlineData("--shard 4/3", "K must be from 1 to N")]
    [InlineData("--shard 2", "is not K/N")]
    [InlineData("--shard 1/2 --csv x.csv", "the CSV and the chart come from 'merge'")]
    [InlineData("--partial x.jsonl", "--partial goes with --shard")]
    public void BadShardOptionsExitWithUsage(string args, string message)
    {
        var err = new StringWriter();
        Assert.Equal(Program.ExitUsage, Program.Run(args.Split(' '), new TestConsole(), err));
        Assert.Contains(message, err.ToString());
    }
}
