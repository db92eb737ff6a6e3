using Hopspire.Game.Pilots;

namespace Hopspire.Game;

/// <summary>What a lab batch plays: one policy, one set of overrides, a number of races from a seed. The races are
/// those numbered <see cref="First"/> on (a slice of a run split over machines starts further in); race i is
/// seeded from the seed and i alone, whichever slice plays it.</summary>
public sealed record LabBatch(PilotPolicy Policy, LevelOverrides Overrides, int Races, int Seed, int Level = 1)
{
    public int First { get; init; }

    /// <summary>A batch of the pilot named <paramref name="pilot"/> (<see cref="PilotNames"/>), for a caller that
    /// has the name only (the host's --simulate).</summary>
    public static LabBatch Named(string pilot, LevelOverrides overrides, int races, int seed) =>
        new(PilotNames.Resolve(pilot), overrides, races, seed);
}
