using System.Diagnostics;
using System.Reflection;

namespace Hopspire.Desktop.Tests.Pictures;

/// <summary>A window theory: skipped, with the reason, when there is no X display (see <see cref="WindowFactAttribute"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}

/// <summary>
/// The picture program (tests/Hopspire.Pictures) run once for the whole class: it draws every shot with the game's
/// renderer under the software rasteriser into a temporary folder.
/// </summary>
public sealed class PictureRun : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);
    private readonly Lazy<(int Code, string Output)> run;

    public PictureRun() => run = new Lazy<(int, string)>(() =>
    {
        using var display = TestDisplay.Open();
        return Pictures.Run([Folder], display: display.Name);
    });

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "hopspire-pictures-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>Draws the pictures the first time it is asked, on a display of their own; their exit code and output.</summary>
    public (int Code, string Output) Result => run.Value;

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class Pictures
{
    private static string Metadata(string key) =>
        typeof(Pictures).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    public static string ReferenceFolder => Path.Combine(Metadata("TestSourceDir"), "Pictures", "References");

    /// <summary>Where a failed comparison leaves the picture it got and its diff image.</summary>
    public static string FailureFolder => Path.GetFullPath(Path.Combine(Metadata("TestSourceDir"), "..", "..", "artifacts", "pictures"));

    public static string[] ReferenceNames() => Directory.Exists(ReferenceFolder)
        ? Directory.GetFiles(ReferenceFolder, "*.png").Select(p => Path.GetFileNameWithoutExtension(p)!).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Runs the picture program with the software rasteriser forced (a GPU driver would draw other pixels).</summary>
    public static (int Code, string Output) Run(string[] args, TimeSpan? timeout = null, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Metadata("PicturesPath"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["GALLIUM_DRIVER"] = "llvmpipe";
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "the picture program did not finish:\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// What the player sees, compared with reference pictures committed beside these tests (Pictures/References): the
/// level drawn by the game's renderer at fixed moments of seeded races (start, a counting block, mid-climb, the
/// win jump and window, a ready gift, the bot knocked out, a fall and the failure window, the spike shake, the pause
/// menu). A deliberate change of the look is accepted with tools/accept-pictures.sh; a failure leaves the picture
/// and a diff image (the differing pixels in magenta) in artifacts/pictures/.
/// </summary>
public sealed class PictureTests : IClassFixture<PictureRun>
{
    private readonly PictureRun run;

    public PictureTests(PictureRun run) => this.run = run;

    public static TheoryData<string> References() => new(Pictures.ReferenceNames());

    [Fact]
    public void EveryShotHasAReferenceAndEveryReferenceAShot()
    {
        var (code, output) = Pictures.Run(["--list"], TimeSpan.FromMinutes(2));
        Assert.True(code == 0, output);
        var shots = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0]).Order(StringComparer.Ordinal).ToArray();
        var references = Pictures.ReferenceNames();
        Assert.True(shots.SequenceEqual(references),
            $"shots: {string.Join(", ", shots)}\nreferences: {string.Join(", ", references)}\n" +
            "a new shot needs its reference (bash tools/accept-pictures.sh, then look at it); a reference without a shot is left over: remove it");
    }

    [WindowTheory]
    [MemberData(nameof(References))]
    public void TheSceneLooksAsItsReference(string name)
    {
        var (code, output) = run.Result;
        var actualPath = Path.Combine(run.Folder, name + ".png");
        Assert.True(File.Exists(actualPath), $"no picture {name} was made (exit code {code}):\n{output}");
        var actual = Png.Read(actualPath);
        var diff = PictureDiff.Compare(Png.Read(Path.Combine(Pictures.ReferenceFolder, name + ".png")), actual);
        if (diff.Matches) return;
        Directory.CreateDirectory(Pictures.FailureFolder);
        var kept = Path.Combine(Pictures.FailureFolder, name + ".actual.png");
        var diffPath = Path.Combine(Pictures.FailureFolder, name + ".diff.png");
        File.Copy(actualPath, kept, overwrite: true);
        diff.WriteImage(actual, diffPath);
        Assert.Fail($"{name} differs from its reference: {diff.Describe()}.\n" +
            $"The picture: {kept}\nIts differences (magenta): {diffPath}\nThe reference: {Path.Combine(Pictures.ReferenceFolder, name + ".png")}\n" +
            "If the change is meant, accept it with bash tools/accept-pictures.sh and look at every changed picture before committing it.");
    }
}
