namespace Hopspire.Desktop;

/// <summary>Entry point: a plain windowed launch asks for the window at once and reads its command line beside
/// it (<see cref="WindowRunner.Open"/>); any other command line is read first and started by <see cref="Boot"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimes.Mark("Main");
        // Before the first use of the console: on Windows its outputs may have to be pointed at the terminal first.
        ParentConsole.AttachIfStartedFromOne();
        var stdout = Console.Out;
        var stderr = Console.Error;
        // A plain windowed launch opens its window while the command line is read on a worker thread; the display
        // is checked meanwhile.
        if (CommandLine.SurelyWindowed(args))
        {
            StartupJit.Begin();
            // A frame bench without --prefs plays on a folder of its own, removed once the run has closed its files.
            BenchFolder? benchFolder = null;
            try
            {
                return WindowRunner.Open(() =>
                {
                    var options = CommandLine.Parse(args, stdout, stderr, out var code);
                    if (options is null) return (options, code);
                    StartupTimes.Mark("command line parsed");
                    (options, benchFolder) = BenchFolder.For(options);
                    return (options, code);
                }, GameSetups.CreateAll(stdout), stdout, stderr, saveFolderTaken: false, checkDisplay: true,
                    notWindowed: parsed => Boot.RunParsed(parsed, stdout, stderr));
            }
            finally
            {
                benchFolder?.Dispose();
            }
        }
        return Boot.Run(args, stdout, stderr);
    }
}
