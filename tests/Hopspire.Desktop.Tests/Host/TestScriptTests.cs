using System.Diagnostics;

namespace Hopspire.Desktop.Tests;

/// <summary>
/// tools/test.sh chooses the display the window tests get. It runs here against stand-ins: a dotnet that only
/// reports the DISPLAY it was given, and an xvfb-run that hands out a private one, on a PATH holding nothing else.
/// </summary>
public class TestScriptTests
{
    private const string UserDisplay = ":7";
    private const string PrivateDisplay = ":private";

    [Theory]
    // The person's own display is never used unasked: a private screen when Xvfb is there...
    [InlineData(true, null, UserDisplay, PrivateDisplay)]
    [InlineData(true, null, null, PrivateDisplay)]
    [InlineData(true, "0", UserDisplay, PrivateDisplay)]
    // ...and no display at all (the window tests skip) when it is not.
    [InlineData(false, null, UserDisplay, "")]
    // Opting in runs them on the given display, with or without Xvfb.
    [InlineData(true, "1", UserDisplay, UserDisplay)]
    [InlineData(false, "1", UserDisplay, UserDisplay)]
    public async Task TheWindowTestsGetAPrivateDisplayUnlessTheGivenOneIsAskedFor(bool xvfbInstalled, string? optIn, string? display, string expected)
    {
        using var tmp = new TempFolder();
        var bin = Directory.CreateDirectory(tmp.File("bin")).FullName;
        foreach (var tool in new[] { "env", "dirname" }) File.CreateSymbolicLink(Path.Combine(bin, tool), Which(tool));
        Script(bin, "dotnet", "echo \"dotnet saw DISPLAY=${DISPLAY:-}\"");
        // Like the real one: options first, then the command, run with a display of its own.
        if (xvfbInstalled) Script(bin, "xvfb-run", "while [ \"${1#-}\" != \"$1\" ]; do [ \"$1\" = -s ] && shift; shift; done; DISPLAY=" + PrivateDisplay + " exec \"$@\"");

        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), "tools", "test.sh"));
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("Release");
        psi.Environment["PATH"] = bin;
        psi.Environment.Remove("HOPSPIRE_TEST_DISPLAY");
        if (optIn is not null) psi.Environment["HOPSPIRE_TEST_DISPLAY"] = optIn;
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(patience.Token);
        Assert.True(p.ExitCode == 0, await stderr);
        Assert.Equal("dotnet saw DISPLAY=" + expected, (await stdout).Trim());
    }

    private static void Script(string bin, string name, string body)
    {
        var path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string Which(string tool) =>
        new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).First(File.Exists);

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "tools", "test.sh"))) return d.FullName;
        }
        throw new InvalidOperationException("tools/test.sh not found above " + AppContext.BaseDirectory);
    }
}
