using System.Globalization;

namespace Hopspire.Game.Tests.Replays;

/// <summary>
/// Every replay in Replays/Cases is a regression test: it must end as its own result line says, or, when a
/// NAME.expected file sits beside it, as that file says ("lost bumped 3 5": result, cause, player row, bot row;
/// for a race that was recorded with a fault and must now end otherwise).
/// </summary>
public class ReplayCasesTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Replays", "Cases");

    [Fact]
    public void EveryReplayInTheCasesFolderEndsAsItMust()
    {
        var files = Directory.GetFiles(Folder, "*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        Assert.NotEmpty(files);
        var failures = new List<string>();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            try
            {
                var replay = ReplayFile.Read(File.ReadAllText(file));
                var player = ReplayPlayback.Run(replay);
                var expectedFile = Path.ChangeExtension(file, ".expected");
                string? problem = File.Exists(expectedFile)
                    ? Expected.Check(File.ReadAllText(expectedFile), player.Played)
                    : player.Difference;
                if (problem is not null) failures.Add($"{name}: {problem}");
            }
            catch (ReplayFileException ex)
            {
                failures.Add($"{name}: {ex.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static class Expected
    {
        public static string? Check(string text, ReplayEnding? played)
        {
            var w = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length != 4) return "the .expected file needs: result cause playerRow botRow";
            if (played is not { } p) return "the race never started";
            var got = $"{ReplayFile.ResultName(p.Result)} {p.Cause.ToString().ToLowerInvariant()} {p.PlayerRow.ToString(CultureInfo.InvariantCulture)} {p.BotRow.ToString(CultureInfo.InvariantCulture)}";
            return got == string.Join(' ', w) ? null : $"expected {string.Join(' ', w)}, played {got}";
        }
    }
}
