using System.Runtime.InteropServices;

namespace Hopspire.Desktop;

/// <summary>
/// The Windows build is a windowed program (no console window opens beside the game), so Windows hands it no
/// console: started from a terminal, what it prints (--help, the headless race lines, --simulate's summary, a
/// replay's verdict) would go nowhere. At start it attaches to the console of the program that started it, when
/// that program has one, and points the outputs that lead nowhere at it. Outputs already sent to a file or a pipe
/// (<c>Hopspire.exe --help &gt; help.txt</c>, <c>| more</c>) stay where they were sent. Started from Explorer (a
/// double-click) there is no parent console, and none is made.
///
/// A terminal does not wait for a windowed program: cmd.exe and PowerShell print their prompt at once, and the
/// game's lines arrive after it. <c>start /wait Hopspire.exe --help</c> in cmd.exe, or piping the output
/// (<c>| Out-Host</c> in PowerShell), waits for the game.
/// </summary>
internal static partial class ParentConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>What a standard handle of the process leads to, as far as this choice goes.</summary>
    private enum Output { Nowhere, FileOrPipe, Console }

    /// <summary>Attaches to the parent's console when some output leads nowhere; does nothing off Windows, and
    /// nothing at all when the process has no parent console. Call it before anything writes to the console.</summary>
    public static void AttachIfStartedFromOne()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            var stdout = Classify(GetStdHandle(StdOutput));
            var stderr = Classify(GetStdHandle(StdError));
            // Outputs that go to a file, a pipe or a console already need nothing.
            if (stdout != Output.Nowhere && stderr != Output.Nowhere) return;
            if (!AttachConsole(AttachParentProcess)) return;
            if (stdout == Output.Nowhere) PointAtConsole(StdOutput);
            if (stderr == Output.Nowhere) PointAtConsole(StdError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A Windows without these calls prints nothing to a terminal, as before; the game itself is unaffected.
        }
    }

    private static Output Classify(nint handle)
    {
        if (handle == 0 || handle == -1) return Output.Nowhere;
        return GetFileType(handle) switch
        {
            FileTypeDisk or FileTypePipe => Output.FileOrPipe,
            // A character device: a console, or NUL (kept: output sent to NUL was sent there on purpose).
            FileTypeChar => Output.Console,
            _ => Output.Nowhere,
        };
    }

    private const uint FileTypeDisk = 1;
    private const uint FileTypeChar = 2;
    private const uint FileTypePipe = 3;

    private static void PointAtConsole(int which)
    {
        var handle = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
        if (handle != -1) SetStdHandle(which, handle);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
