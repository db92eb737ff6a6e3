using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hopspire.Game;
using Hopspire.Game.Pilots;

namespace Hopspire.Balance;

/// <summary>The K-th of N slices of a run (K counts from 1): of every row's races, those from
/// (K - 1) × races / N up to K × races / N. Every shard gets a part of every row, so slow and fast rows spread
/// evenly over the machines.</summary>
public readonly record struct ShardSpec(int Index, int Count)
{
    /// <summary>Parses "K/N" with 1 ≤ K ≤ N; null and a message otherwise.</summary>
    public static ShardSpec? Parse(string text, out string? error)
    {
        error = null;
        var parts = text.Split('/');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            error = $"'{text}' is not K/N (e.g. 3/8: the third of eight slices)";
            return null;
        }
        if (n < 1 || k < 1 || k > n)
        {
            error = $"{text}: K must be from 1 to N, and N at least 1";
            return null;
        }
        return new ShardSpec(k, n);
    }

    /// <summary>The first race and the race after the last of this slice of <paramref name="races"/> races.</summary>
    public (int From, int To) Slice(int races) =>
        ((int)((long)(Index - 1) * races / Count), (int)((long)Index * races / Count));

    public string FileName => $"lab-shard-{Index}-of-{Count}.jsonl";

    public override string ToString() => $"{Index}/{Count}";
}

/// <summary>
/// Partial results of a sharded lab run and their merge. A shard writes a JSON Lines file: a first line that
/// describes the whole run (seed, level, races a row, every row's policy and settings, which slice this is), then
/// one line per race it played, with everything a row's summary is made from. The merge checks that the files
/// are the N slices of one run, each once, with every race of every row there once, puts each row's races back
/// in race order and sums them up as a single run does: the table, CSV and chart come out the same to the byte.
/// </summary>
public static class Shards
{
    public const string Kind = "hopspire-lab-shard";
    public const int Version = 1;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public sealed record Setting(string Name, float Value);

    public sealed record Row(string Policy, List<Setting> Swept, List<Setting> All);

    public sealed record Header(string Kind, int Version, int Shard, int Of, int Seed, int Level, int Races, double WallSeconds, List<Row> Rows);

    public sealed record Race(int Row, int Index, string Result, string Cause, double Seconds, int Warnings, int Errors);

    /// <summary>The slices of a plan's batches that shard <paramref name="shard"/> plays.</summary>
    public static List<LabBatch> Slice(IReadOnlyList<(LabBatch Batch, (string Name, float Value)[] Settings)> plan, ShardSpec shard)
    {
        var list = new List<LabBatch>(plan.Count);
        foreach (var (batch, _) in plan)
        {
            var (from, to) = shard.Slice(batch.Races);
            list.Add(batch with { Races = to - from, First = from });
        }
        return list;
    }

    /// <summary>Writes shard <paramref name="shard"/>'s file: the run's description, then its races.</summary>
    public static void Write(TextWriter writer, ShardSpec shard, IReadOnlyList<(LabBatch Batch, (string Name, float Value)[] Settings)> plan,
        int races, int seed, int level, IReadOnlyList<RaceOutcome[]> outcomes, double wallSeconds)
    {
        var rows = plan.Select(p => new Row(
            Name(p.Batch.Policy),
            p.Settings.Select(s => new Setting(s.Name, s.Value)).ToList(),
            p.Batch.Overrides.Values.Select(s => new Setting(s.Name, s.Value)).ToList())).ToList();
        writer.Write(JsonSerializer.Serialize(new Header(Kind, Version, shard.Index, shard.Count, seed, level, races, wallSeconds, rows), Json));
        writer.Write('\n');
        for (int r = 0; r < outcomes.Count; r++)
        {
            foreach (var o in outcomes[r])
            {
                writer.Write(JsonSerializer.Serialize(new Race(r, o.Index, o.Result.ToString().ToLowerInvariant(), o.Cause.ToString().ToLowerInvariant(), o.Seconds, o.Warnings, o.Errors), Json));
                writer.Write('\n');
            }
        }
    }

    /// <summary>The merged rows, as a single run of the same plan gives them; null and a message when the files
    /// are not the complete set of one run's shards.</summary>
    public static List<LabRow>? Merge(IReadOnlyList<string> paths, out string? error, out Header? run)
    {
        run = null;
        Header? first = null;
        string? firstRows = null;
        var seen = new Dictionary<int, string>();
        RaceOutcome?[][]? outcomes = null;
        foreach (var path in paths)
        {
            string[] lines;
            try
            {
                lines = File.ReadAllLines(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"cannot read {path}: {ex.Message}";
                return null;
            }
            if (lines.Length == 0 || Read<Header>(lines[0]) is not { Kind: Kind } header)
            {
                error = $"{path} is not a lab shard file (its first line should describe the run)";
                return null;
            }
            if (header.Version != Version)
            {
                error = $"{path} was written by another version of the lab (file version {header.Version}, this lab reads {Version})";
                return null;
            }
            if (header.Of < 1 || header.Shard < 1 || header.Shard > header.Of || header.Races < 1 || header.Rows is null || header.Rows.Count == 0 ||
                header.Rows.Any(r => r is null || r.Policy is null || r.Swept is null || r.All is null))
            {
                error = $"{path}: its description of the run is damaged";
                return null;
            }
            var rowsText = JsonSerializer.Serialize(header.Rows, Json);
            if (first is null)
            {
                first = header;
                firstRows = rowsText;
                outcomes = header.Rows.Select(_ => new RaceOutcome?[header.Races]).ToArray();
            }
            else if (header.Of != first.Of || header.Seed != first.Seed || header.Level != first.Level || header.Races != first.Races || rowsText != firstRows)
            {
                error = $"{path} is a shard of another run than {paths[0]} (seed, level, races a row, policies and settings must all match)";
                return null;
            }
            if (seen.TryGetValue(header.Shard, out var other))
            {
                error = $"shard {header.Shard}/{header.Of} is given twice: {other} and {path}";
                return null;
            }
            seen[header.Shard] = path;

            var (from, to) = new ShardSpec(header.Shard, header.Of).Slice(header.Races);
            for (int n = 1; n < lines.Length; n++)
            {
                if (lines[n].Length == 0) continue;
                if (Read<Race>(lines[n]) is not { } race || !TryOutcome(race, out var outcome))
                {
                    error = $"{path}, line {n + 1}: not a race of the run";
                    return null;
                }
                if (race.Row < 0 || race.Row >= outcomes!.Length || race.Index < from || race.Index >= to)
                {
                    error = $"{path}, line {n + 1}: row {race.Row}, race {race.Index} is not in shard {header.Shard}/{header.Of}";
                    return null;
                }
                if (outcomes[race.Row][race.Index] is not null)
                {
                    error = $"{path}, line {n + 1}: row {race.Row}, race {race.Index} is there twice";
                    return null;
                }
                outcomes[race.Row][race.Index] = outcome;
            }
        }
        if (first is null || outcomes is null)
        {
            error = "no shard files given";
            return null;
        }
        var missing = Enumerable.Range(1, first.Of).Where(k => !seen.ContainsKey(k)).ToList();
        if (missing.Count > 0)
        {
            error = $"shard{(missing.Count > 1 ? "s" : "")} {string.Join(", ", missing.Select(k => $"{k}/{first.Of}"))} missing";
            return null;
        }
        var rows = new List<LabRow>(first.Rows.Count);
        for (int r = 0; r < first.Rows.Count; r++)
        {
            int gap = Array.FindIndex(outcomes[r], o => o is null);
            if (gap >= 0)
            {
                error = $"row {r}, race {gap} is missing from shard {seen[ShardOf(gap, first)]}";
                return null;
            }
            var spec = first.Rows[r];
            if (!PilotNames.TryParse(spec.Policy, out var policy))
            {
                error = $"row {r}: unknown policy '{spec.Policy}'";
                return null;
            }
            var summary = SimulationSummary.Of(outcomes[r].Select(o => o!.Value).ToArray(), first.WallSeconds);
            rows.Add(new LabRow(policy, spec.Swept.Select(s => (s.Name, s.Value)).ToArray(), summary));
        }
        error = null;
        run = first;
        return rows;
    }

    private static int ShardOf(int race, Header run)
    {
        for (int k = 1; k <= run.Of; k++)
        {
            var (from, to) = new ShardSpec(k, run.Of).Slice(run.Races);
            if (race >= from && race < to) return k;
        }
        return 1;
    }

    private static bool TryOutcome(Race race, out RaceOutcome outcome)
    {
        outcome = default;
        if (!Enum.TryParse<RaceResult>(race.Result, ignoreCase: true, out var result) || !Enum.IsDefined(result) ||
            !Enum.TryParse<LossCause>(race.Cause, ignoreCase: true, out var cause) || !Enum.IsDefined(cause) ||
            !double.IsFinite(race.Seconds) || race.Seconds < 0 || race.Warnings < 0 || race.Errors < 0)
            return false;
        outcome = new RaceOutcome(race.Index, result, cause, race.Seconds, race.Warnings, race.Errors);
        return true;
    }

    private static T? Read<T>(string line) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(line, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Name(PilotPolicy p) => PilotNames.Of(p);
}
