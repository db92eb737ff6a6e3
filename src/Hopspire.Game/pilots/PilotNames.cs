namespace Hopspire.Game.Pilots;

/// <summary>
/// The pilots by name, as a command line names them: the host hands the game the name it read, and the game
/// resolves it here, so nothing outside the game needs the pilot's types. A name is one of the policies' names in
/// any letter case, with spaces around it allowed; a number or a list of names is no pilot (they used to slip
/// through as a policy that does not exist, printed as "policy 9" and played as the steady one).
/// </summary>
public static class PilotNames
{
    /// <summary>The pilot that plays when none is named.</summary>
    public const string Default = "steady";

    /// <summary>Every pilot's name as the game writes it (steady, hesitant, random, human, chaser).</summary>
    public static IReadOnlyList<string> All { get; } = Enum.GetValues<PilotPolicy>().Select(Of).ToArray();

    /// <summary>The names as the policies spell them (Chaser, Hesitant, ...), in ordinal order: the suggestions
    /// a command line lists beside a name it does not know.</summary>
    public static IReadOnlyList<string> Suggestions { get; } = Enum.GetNames<PilotPolicy>().Order(StringComparer.Ordinal).ToArray();

    public static string Of(PilotPolicy policy) => policy.ToString().ToLowerInvariant();

    /// <summary>The policy named <paramref name="name"/>; false for anything that is not one of <see cref="All"/>.</summary>
    public static bool TryParse(string? name, out PilotPolicy policy)
    {
        policy = PilotPolicy.Steady;
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed)) return false;
        foreach (var p in Enum.GetValues<PilotPolicy>())
        {
            if (!string.Equals(p.ToString(), trimmed, StringComparison.OrdinalIgnoreCase)) continue;
            policy = p;
            return true;
        }
        return false;
    }

    /// <summary>The name as the game writes it (lower case, no spaces), or null when it names no pilot.</summary>
    public static string? Normalise(string? name) => TryParse(name, out var p) ? Of(p) : null;

    /// <summary>The policy named <paramref name="name"/>; an unknown name is a caller's fault (a command line
    /// checks its names with <see cref="TryParse"/> first).</summary>
    public static PilotPolicy Resolve(string name) =>
        TryParse(name, out var p) ? p : throw new ArgumentException($"no pilot is named '{name}' (known: {string.Join(", ", All)})", nameof(name));
}
