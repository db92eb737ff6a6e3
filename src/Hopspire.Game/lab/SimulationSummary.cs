using System.Globalization;
using System.Text;

namespace Hopspire.Game;

/// <summary>What a batch of simulated races came to. Every figure is folded in race order, so the same races give
/// the same summary to the last digit however many threads played them.</summary>
public sealed record SimulationSummary(int Races, int Wins, int Fell, int Bumped, int BotFirst, double MeanSeconds, double WallSeconds)
{
    public double WinRate => Races == 0 ? 0 : (double)Wins / Races;

    public int Unfinished { get; init; }

    /// <summary>90th percentile of the race times (nearest rank), seconds of game time.</summary>
    public double P90Seconds { get; init; }

    /// <summary>The 95 % Wilson score interval of the win rate.</summary>
    public (double Low, double High) WinInterval => Wilson(Wins, Races);

    public int Warnings { get; init; }

    public int Errors { get; init; }

    /// <summary>Sums up races given in race order.</summary>
    public static SimulationSummary Of(IReadOnlyList<RaceOutcome> races, double wallSeconds)
    {
        int wins = 0, fell = 0, bumped = 0, bot = 0, unfinished = 0, warnings = 0, errors = 0;
        double sum = 0;
        var times = new double[races.Count];
        for (int i = 0; i < races.Count; i++)
        {
            var r = races[i];
            if (r.Result == RaceResult.Won) wins++;
            else if (r.Unfinished) unfinished++;
            if (r.Cause == LossCause.Fell) fell++;
            else if (r.Cause == LossCause.Bumped) bumped++;
            else if (r.Cause == LossCause.Bot) bot++;
            warnings += r.Warnings;
            errors += r.Errors;
            sum += r.Seconds;
            times[i] = r.Seconds;
        }
        Array.Sort(times);
        double p90 = times.Length == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(0.9 * times.Length) - 1, 0, times.Length - 1)];
        return new SimulationSummary(races.Count, wins, fell, bumped, bot, races.Count == 0 ? 0 : sum / races.Count, wallSeconds)
        {
            Unfinished = unfinished,
            P90Seconds = p90,
            Warnings = warnings,
            Errors = errors,
        };
    }

    /// <summary>The Wilson score interval at 95 % (z = 1.96): unlike the normal approximation it stays inside 0 to 1
    /// and keeps its width at 0 % and 100 %, where balance questions often sit.</summary>
    public static (double Low, double High) Wilson(int successes, int trials)
    {
        if (trials <= 0) return (0, 1);
        const double z = 1.959963984540054;
        double n = trials, p = successes / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The summary as the host's --simulate prints it. Losses by cause are shares of all races, as in the
    /// balance lab's table, so that a row there and this summary read the same: fell + bumped + bot first + win
    /// rate (+ unfinished) make 100 %.</summary>
    public override string ToString()
    {
        int losses = Races - Wins - Unfinished;
        string Share(int n) => Races == 0 ? "-" : (100.0 * n / Races).ToString("0.0", CultureInfo.InvariantCulture) + " %";
        var (low, high) = WinInterval;
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"races        {Races}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"win rate     {100.0 * WinRate:0.0} % (95 % interval {100 * low:0.0} to {100 * high:0.0} %)");
        sb.AppendLine(CultureInfo.InvariantCulture, $"losses       {losses}: fell {Share(Fell)}, bumped {Share(Bumped)}, bot first {Share(BotFirst)} (shares of all races)");
        if (Unfinished > 0) sb.AppendLine(CultureInfo.InvariantCulture, $"unfinished   {Unfinished}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"race time    mean {MeanSeconds:0.00} s, 90th percentile {P90Seconds:0.00} s of game time");
        sb.AppendLine(CultureInfo.InvariantCulture, $"log          {Warnings} warnings, {Errors} errors");
        sb.Append(CultureInfo.InvariantCulture, $"speed        {(WallSeconds > 0 ? Races / WallSeconds : 0):0} races/s");
        return sb.ToString();
    }
}
