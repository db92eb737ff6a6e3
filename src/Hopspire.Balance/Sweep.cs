using System.Globalization;
using Hopspire.Game;
using Hopspire.Game.Pilots;

namespace Hopspire.Balance;

/// <summary>One swept setting: a name and the values it takes, in order.</summary>
public sealed record Sweep(string Name, IReadOnlyList<float> Values)
{
    /// <summary>More values than this in one sweep is almost surely a typo in the step.</summary>
    public const int MaxValues = 500;

    /// <summary>
    /// Parses "name=from:to:step" (both ends included when the steps land on them) or "name=a,b,c". Each value
    /// must be one the setting takes. Returns null and a message for anything else.
    /// </summary>
    public static Sweep? Parse(string text, out string? error)
    {
        error = null;
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) { error = $"'{text}' is not name=from:to:step or name=a,b,c"; return null; }
        var name = LevelOverrides.CanonicalName(text[..eq].Trim());
        if (name is null) { error = $"unknown setting '{text[..eq].Trim()}' (known: {LevelOverrides.KnownNames})"; return null; }
        if (name == "levelHeight") { error = "levelHeight cannot be swept: the tower keeps the first height it is built with for the whole run; use --set levelHeight=N"; return null; }
        var spec = text[(eq + 1)..].Trim();
        var values = new List<float>();
        if (spec.Contains(':', StringComparison.Ordinal))
        {
            var parts = spec.Split(':');
            if (parts.Length != 3 || !TryNumber(parts[0], out var from) || !TryNumber(parts[1], out var to) || !TryNumber(parts[2], out var step))
            {
                error = $"'{spec}' is not from:to:step for {name}";
                return null;
            }
            if (step <= 0) { error = $"the step of {name} must be above 0 (got {Show(step)})"; return null; }
            if (to < from) { error = $"{name} runs from {Show(from)} down to {Show(to)}; give the smaller end first"; return null; }
            double count = Math.Floor((to - from) / step + 1e-6) + 1;
            if (count > MaxValues) { error = $"{name} would take {count:0} values (at most {MaxValues}); use a larger step"; return null; }
            // Each value from its index, not by adding steps, so 1:3:0.1 does not drift past 3; rounded to the
            // step's own precision so the table shows 1.3, not 1.2999999.
            for (int i = 0; i < (int)count; i++) values.Add((float)Math.Round(from + i * (double)step, 6));
        }
        else
        {
            foreach (var part in spec.Split(','))
            {
                if (!TryNumber(part, out var v)) { error = $"'{part.Trim()}' is not a number for {name}"; return null; }
                values.Add(v);
            }
        }
        foreach (var v in values)
        {
            if (new LevelOverrides().Add(name, v) is { } problem) { error = problem; return null; }
        }
        return new Sweep(name, values);
    }

    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One row of a lab run: a policy, the swept values it was played with, and what its races came to.</summary>
public sealed record LabRow(PilotPolicy Policy, IReadOnlyList<(string Name, float Value)> Settings, SimulationSummary Summary);

/// <summary>The grid of a run: every combination of the swept values, times every policy.</summary>
public static class LabPlan
{
    /// <summary>Combinations in order: the first sweep changes slowest. No sweep gives one empty combination.</summary>
    public static List<(string Name, float Value)[]> Combinations(IReadOnlyList<Sweep> sweeps)
    {
        var result = new List<(string, float)[]> { Array.Empty<(string, float)>() };
        foreach (var sweep in sweeps)
        {
            var next = new List<(string, float)[]>(result.Count * sweep.Values.Count);
            foreach (var combo in result)
            {
                foreach (var v in sweep.Values) next.Add([.. combo, (sweep.Name, v)]);
            }
            result = next;
        }
        return result;
    }

    /// <summary>The batches of a run, combination by combination, policies in the order given. Every batch uses the
    /// run's seed, so every row plays the same towers (the rows differ only by what was swept).</summary>
    public static List<(LabBatch Batch, (string Name, float Value)[] Settings)> Batches(
        IReadOnlyList<Sweep> sweeps, IReadOnlyList<PilotPolicy> policies, LevelOverrides fixedSettings, int races, int seed, int level)
    {
        var list = new List<(LabBatch, (string, float)[])>();
        foreach (var combo in Combinations(sweeps))
        {
            var overrides = fixedSettings.Clone();
            foreach (var (name, value) in combo) overrides.Add(name, value);
            foreach (var policy in policies) list.Add((new LabBatch(policy, overrides, races, seed, level), combo));
        }
        return list;
    }

    /// <summary>Plays a plan and sums every batch up.</summary>
    public static List<LabRow> Run(IReadOnlyList<(LabBatch Batch, (string Name, float Value)[] Settings)> plan, int threads,
        Action? raceDone = null, CancellationToken cancel = default)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var outcomes = RaceLab.Run(plan.Select(p => p.Batch).ToList(), threads, raceDone, cancel);
        double wall = watch.Elapsed.TotalSeconds;
        var rows = new List<LabRow>(plan.Count);
        for (int i = 0; i < plan.Count; i++)
            rows.Add(new LabRow(plan[i].Batch.Policy, plan[i].Settings, SimulationSummary.Of(outcomes[i], wall)));
        return rows;
    }
}
