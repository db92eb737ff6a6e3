/*
 * Checks how a command line is sorted, parsed, refused and run, by what comes out: exit code,
 * standard output, standard error and files left behind. The narrowest tests call CommandLine
 * directly; the wider ones go through Boot.Run or InProcessHost inside the test process. Those
 * that need a machine without a display start a child process through HostProcess. The tests share
 * no fields, and each one that looks at files works in a TempFolder of its own.
 */
namespace Hopspire.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>Only a command line that can mean nothing but a window run opens the window before it is
    /// parsed: a headless run, a simulation, help or a response file must never flash a window first.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--autoplay", "--races", "1", "--prefs", "p.json")]
    [InlineData(true, "--seed=4", "--screenshot", "a.png", "--frames", "9", "--scene", "showcase", "--bench-frames", "5")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--autoplay", "--headless=true")]
    [InlineData(false, "--simulate", "10")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "--version")]
    [InlineData(false, "@options.rsp")]
    [InlineData(false, "--bogus")]
    [InlineData(false, "--seed", "-3")]
    public void OnlyASurelyWindowedCommandLineOpensTheWindowBeforeParsing(bool expected, params string[] args) =>
        Assert.Equal(expected, CommandLine.SurelyWindowed(args));

    /// <summary>
    /// Each row gives a fragment of the expected reason, then the arguments. The number rows sit
    /// just past an edge: 2147483648 is one above the largest int and -2147483649 one below the
    /// smallest, so they must be reported as out of range, while "1.5" and "many" must be reported
    /// as not whole numbers.
    /// </summary>
    [Theory]
    [InlineData("unrecognized", "--bogus")]
    [InlineData("--frames must be at least 1", "--frames", "0")]
    [InlineData("--frames needs a whole number (got 'many')", "--frames", "many")]
    [InlineData("--seed needs a whole number", "--seed", "1.5")]
    [InlineData("--seed must be between -2147483648 and 2147483647 (got '99999999999')", "--seed", "99999999999")]
    [InlineData("--seed must be between -2147483648 and 2147483647 (got '-2147483649')", "--seed", "-2147483649")]
    [InlineData("--races must be between 1 and 2147483647 (got '2147483648')", "--races", "2147483648")]
    [InlineData("--bench-frames must be at least 1", "--bench-frames", "-2")]
    [InlineData("ending in .png", "--screenshot", "shot.bmp")]
    [InlineData("cannot be combined with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("cannot be combined with --headless", "--headless", "--bench-frames", "10")]
    [InlineData("cannot be combined with --headless", "--headless", "--bench-pacing", "10")]
    [InlineData("--bench-pacing must be at least 1", "--bench-pacing", "0")]
    [InlineData("is a folder", "--prefs", "/")]
    [InlineData("--prefs: 'no-such-folder-yet/' is a folder", "--headless", "--prefs", "no-such-folder-yet/")]
    [InlineData("no scene named 'nowhere'", "--headless", "--scene", "nowhere")]
    [InlineData("--set: slips must be from 0 to 1", "--simulate", "5", "--set", "slips=2")]
    [InlineData("--policy goes with --simulate or --autoplay", "--headless", "--policy", "chaser")]
    [InlineData("--set goes with --simulate", "--autoplay", "--set", "rows=12")]
    // A pilot is named, never numbered or listed: "9" and "steady,human" once played as a policy that does not exist.
    [InlineData("Cannot parse argument 'stead' for option '--policy' as expected type 'Hopspire.Game.PilotPolicy'. Did you mean one of the following?", "--simulate", "5", "--policy", "stead")]
    [InlineData("Cannot parse argument '9' for option '--policy'", "--simulate", "5", "--policy", "9")]
    [InlineData("Cannot parse argument 'steady,human' for option '--policy'", "--headless", "--autoplay", "--policy", "steady,human")]
    [InlineData("Required argument missing for option: '--policy'", "--headless", "--autoplay", "--policy")]
    public void BadOptionsPrintTheReasonAndTheUsageAndExit2(string reason, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
        // Case is ignored because a fragment may start a sentence in the real message, as
        // "unrecognized" may.
        Assert.Contains(reason, stderr, StringComparison.OrdinalIgnoreCase);
        // The row for the scene 'nowhere' is let off the usage text. The test goes by the word
        // "scene" in the reason, so a new row whose reason contains that word would skip this
        // check too.
        if (!reason.Contains("scene", StringComparison.Ordinal)) Assert.Contains("Usage:", stderr, StringComparison.Ordinal);
        // Complaints belong on standard error alone, so that a script reading standard output gets
        // nothing from a refused run.
        Assert.Equal(string.Empty, stdout);
    }

    [Fact]
    public void RequestsThatCannotBeMetAreRefusedWithExit2BeforeAnythingIsWritten()
    {
        using var tmp = new TempFolder();
        // A plain file in a folder's place makes creating blocker/frames fail whatever the user's
        // rights are.
        File.WriteAllText(tmp.File("blocker"), "a file where the capture folder's parent should be");
        // The save folder is not created here: its absence after each case is the proof that
        // nothing was written.
        var prefs = tmp.File("save/prefs.json");
        // The second case drops --headless, so a run that would open a window has to refuse an
        // unknown scene as well. The third has a valid command line and fails only on the state of
        // the disk.
        var cases = new (string[] Args, string Reason)[]
        {
            (["--headless", "--scene", "nosuch", "--prefs", prefs], "error: --scene: no scene named 'nosuch' (known: Level, showcase)"),
            (["--scene", "nosuch", "--prefs", prefs], "error: --scene: no scene named 'nosuch'"),
            (["--capture-frames", tmp.File("blocker/frames"), "--frames", "3", "--prefs", prefs], $"error: --capture-frames: cannot write into {tmp.File("blocker/frames")}"),
        };
        foreach (var (args, reason) in cases)
        {
            // New writers for each case, so that a reason printed by an earlier one cannot satisfy
            // a later check.
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(ExitCodes.Usage, Boot.Run(args, stdout, stderr));
            Assert.Contains(reason, stderr.ToString(), StringComparison.Ordinal);
            // No lock, no log (which would push the last run's aside), no save folder at all.
            Assert.False(Directory.Exists(tmp.File("save")), string.Join(' ', args));
        }
    }

    [Fact]
    public void AHeadlessRunStepsTheSceneSavesBesideTheLogAndExits0()
    {
        using var tmp = new TempFolder();
        // The save folder does not exist yet, so the run has to make it before the log and the
        // preferences can be written.
        var prefs = tmp.File("save/prefs.json");
        var (code, _, stderr) = Run(["--headless", "--scene", "showcase", "--frames", "30", "--seed", "7", "--prefs", prefs, "--autoplay"]);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("showcase: ready", stderr, StringComparison.Ordinal);
        // Thirty frames at 60 a second are 0.5 s of game time. The fragment stops after the unit,
        // which leaves the rest of the line free to change.
        Assert.Contains("after 30 frames (0.5 s", stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(prefs), "preferences are saved at exit");
        // The line already seen on standard error must also be in the log, which lies in the
        // folder of the --prefs file.
        Assert.Contains("showcase: ready", File.ReadAllText(tmp.File("save/hopspire.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The name is matched without regard to case or surrounding spaces: " CHASER " comes back as
    /// "chaser", the spelling the reports use.
    /// </summary>
    [Theory]
    [InlineData("human", "human")]
    [InlineData(" CHASER ", "chaser")]
    [InlineData("Random", "random")]
    public void APilotIsNamedInAnyCaseAndPrintedAsTheGameWritesIt(string given, string printed)
    {
        var options = CommandLine.Parse(["--simulate", "1", "--policy", given], TextWriter.Null, TextWriter.Null, out var code);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(printed, options!.Pilot);
        // With no --policy at all, Pilot still holds a name, the default one, rather than null.
        Assert.Equal(Hopspire.Game.Pilots.PilotNames.Default, CommandLine.Parse(["--simulate", "1"], TextWriter.Null, TextWriter.Null, out _)!.Pilot);
    }

    /// <summary>
    /// Checks the labels and the echoed options, not the measured figures, so a change of game
    /// balance does not break it. The runs of spaces are part of the match: changing the column
    /// width of the report fails this test.
    /// </summary>
    [Fact]
    public void SimulateIsOneLabRowSummedUp()
    {
        var (code, stdout, stderr) = Run(["--simulate", "12", "--policy", "human", "--set", "reaction=0.4", "--seed", "3"]);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(string.Empty, stderr);
        Assert.Contains("policy       human", stdout, StringComparison.Ordinal);
        Assert.Contains("set          reaction = 0.4", stdout, StringComparison.Ordinal);
        Assert.Contains("races        12", stdout, StringComparison.Ordinal);
        Assert.Contains("95 % interval", stdout, StringComparison.Ordinal);
        Assert.Contains("90th percentile", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplayAWindowRunSaysToUseHeadlessAndExits3()
    {
        using var tmp = new TempFolder();
        // The last run's log is what a player sends in after a crash: a window that cannot open leaves it alone.
        var lastLog = tmp.File("hopspire.log");
        File.WriteAllText(lastLog, "the last run's log");
        using var host = HostProcess.Start(["--frames", "5", "--prefs", tmp.File("prefs.json")], withoutDisplay: true);
        // The time limit turns a run that hangs into a failure, with the output so far as its
        // message.
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(180)), host.Output);
        Assert.Equal(ExitCodes.NoDisplay, host.ExitCode);
        // Single both demands that the run printed exactly one line and hands that line over.
        var line = Assert.Single(host.Lines);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Equal("the last run's log", File.ReadAllText(lastLog));
        // Starting a new log moves the old one to hopspire.log.1, so this file would show that
        // logging had begun.
        Assert.False(File.Exists(tmp.File("hopspire.log.1")), "the last run's log was pushed aside");
    }

    [Fact]
    public void WithoutADisplayABadValueIsStillAUsageError()
    {
        // The value is read on a worker while the display is checked: the usage error is what the player needs.
        using var host = HostProcess.Start(["--seed", "x"], withoutDisplay: true);
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(180)), host.Output);
        // Written as a condition rather than Equal so that a wrong exit code is reported together
        // with what the process printed.
        Assert.True(host.ExitCode == ExitCodes.Usage, host.Output);
        Assert.Contains("--seed needs a whole number", host.Output, StringComparison.Ordinal);
        // Both faults are present in this run, and only the usage error may be told, whichever
        // check finishes first.
        Assert.DoesNotContain("no display", host.Output, StringComparison.Ordinal);
    }

    private static (int Code, string Stdout, string Stderr) Run(string[] args) => InProcessHost.Run(args);
}
