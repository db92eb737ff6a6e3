namespace Hopspire.Desktop;

/// <summary>--simulate: a thin alias of the balance lab's single run (src/Hopspire.Balance has sweeps, tables
/// and charts), summed up on standard output.</summary>
internal static class SimulateRunner
{
    public static int Run(HostOptions options, int races, TextWriter stdout, TextWriter stderr)
    {
        var batch = Hopspire.Game.LabBatch.Named(options.Pilot, options.Overrides, races, options.Seed ?? 1);
        var summary = Hopspire.Game.RaceLab.Simulate(batch, Environment.ProcessorCount);
        stdout.WriteLine($"policy       {options.Pilot}");
        foreach (var (name, value) in options.Overrides.Values) stdout.WriteLine($"set          {name} = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        stdout.WriteLine(summary);
        if (summary.Errors > 0) stderr.WriteLine($"error: the races logged {summary.Errors} errors; run the lab for details");
        return summary.Unfinished == 0 && summary.Errors == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }
}
