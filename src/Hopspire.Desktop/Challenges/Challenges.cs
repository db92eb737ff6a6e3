using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Desktop;

/// <summary>
/// The host's side of challenges: a replay file (from --challenge, or dropped onto the window) read exactly as
/// --replay reads one, with the same messages, and turned into a race against its runner.
/// </summary>
internal static class Challenges
{
    /// <summary>The challenge in <paramref name="path"/>; null (with the reason on <paramref name="stderr"/>,
    /// worded as for --replay) when the file cannot be read or played. Another game version's file is taken with
    /// its warning on <paramref name="stderr"/>.</summary>
    public static RaceChallenge? Load(string path, TextWriter stdout, TextWriter stderr)
    {
        var run = ReplayRun.Load(path, stdout, stderr);
        if (run is null) return null;
        var replay = run.Replay;
        string name = Path.GetFileName(path);
        bool otherVersion = !string.Equals(replay.GameVersion, Replay.CurrentGameVersion, StringComparison.Ordinal);
        var notice = otherVersion
            ? $"Challenge from Hopspire {ShortVersion(replay.GameVersion)}: the ghost may not hop as it did"
            : $"Challenge: race the ghost of {name} (no coins here)";
        try
        {
            return RaceChallenge.Against(replay, startNotice: notice);
        }
        catch (ReplayFileException ex)
        {
            stderr.WriteLine($"error: cannot play {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>A version as a player reads it: "1.0.0+33686af" rather than the build's whole commit id.</summary>
    internal static string ShortVersion(string version)
    {
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && version.Length > plus + 8 ? version[..(plus + 8)] : version;
    }

    /// <summary>A file dropped onto the window, read as --challenge reads one. Null when it is refused, with
    /// <paramref name="refusal"/> the one line the window shows (the file's name and the reason); what
    /// --challenge would print is logged either way (a refusal, or another version's warning).</summary>
    public static RaceChallenge? FromDroppedFile(string path, Log log, out string? refusal)
    {
        var errors = new StringWriter();
        var challenge = Load(path, TextWriter.Null, errors);
        var said = errors.ToString().Trim();
        refusal = null;
        if (challenge is not null)
        {
            if (said.Length > 0) log.Warning(said);
            return challenge;
        }
        log.Warning("Dropped file refused: " + said);
        int newline = said.IndexOf('\n', StringComparison.Ordinal);
        var first = (newline < 0 ? said : said[..newline]).Replace("error: ", "", StringComparison.Ordinal).Replace(path, Path.GetFileName(path), StringComparison.Ordinal);
        refusal = "Not a challenge: " + first;
        return null;
    }

    /// <summary>The save a challenge plays on: the player's own document in memory with the challenge's level, so
    /// the HUD shows their coins and nothing won in the challenge reaches the save.</summary>
    public static MemoryPreferences SaveFor(RaceChallenge challenge, IPreferences? home) =>
        FixedTower.LevelSave(home is not null && home.HasKey(Framework.PlayerData.Player.Key) ? home.GetString(Framework.PlayerData.Player.Key) : null, challenge.Level);
}
