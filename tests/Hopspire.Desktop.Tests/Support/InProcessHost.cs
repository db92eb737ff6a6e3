namespace Hopspire.Desktop.Tests;

/// <summary>The host's start run inside the test process, with its two outputs captured.</summary>
internal static class InProcessHost
{
    public static (int Code, string Stdout, string Stderr) Run(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Boot.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
