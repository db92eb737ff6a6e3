namespace Hopspire.Desktop;

/// <summary>Entry point: a plain windowed launch asks for the window at once and reads its command line beside it;
/// any other command line is read first. Both are started by <see cref="Boot"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimes.Mark("Main");
        // Before the first use of the console: on Windows its outputs may have to be pointed at the terminal first.
        ParentConsole.AttachIfStartedFromOne();
        var stdout = Console.Out;
        var stderr = Console.Error;
        return CommandLine.SurelyWindowed(args) ? Boot.RunWindowFirst(args, stdout, stderr) : Boot.Run(args, stdout, stderr);
    }
}
