using Hopspire.Engine;

namespace Hopspire.Desktop;

/// <summary>
/// Runs a scene with no window and no native calls: fixed 1/60 s steps, as fast as the machine allows.
/// Without --prefs the run keeps its preferences in memory: a soak or smoke test must never write over the
/// player's save. With --prefs it uses that file, and logs beside it, like a windowed run.
/// </summary>
internal static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    public static int Run(HostOptions options, IReadOnlyList<IGameSetup> setups, TextWriter stderr)
    {
        var world = new World(null, options.Seed);
        string? prefsPath = options.PrefsPath is null ? null : HostStorage.PrefsPath(options.PrefsPath);
        using var sink = HostStorage.AttachLog(world.Log, stderr, prefsPath is null ? null : Path.GetDirectoryName(prefsPath));
        if (prefsPath is not null) world.Preferences = new FilePreferences(prefsPath, world.Log);
        world.Screen.Width = 540;
        world.Screen.Height = 960;

        var context = new GameSetupContext { Autoplay = options.Autoplay, Races = options.Races, Headless = true };
        var scene = GameSetups.RegisterAll(world, setups, context, options.Scene, stderr);
        if (scene is null) return Program.ExitUsage;
        if (!SceneStart.Load(world, scene)) return Program.ExitFailed;

        // With --races the run lasts until the races are played (the setup asks to quit), not a fixed time.
        int frames = options.Frames ?? (options.Races is null ? HostOptions.DefaultHeadlessFrames : int.MaxValue);
        int done = 0;
        while (done < frames && !context.QuitRequested)
        {
            world.Step(Step);
            done++;
        }
        world.Preferences.Save();
        world.Log.Info($"Headless run finished after {done} frames ({world.Clock.Time:0.###} s of game time), {world.Log.ErrorCount} errors");
        return context.QuitRequested ? context.ExitCode : Program.ExitOk;
    }
}

/// <summary>--simulate: a thin alias of the balance lab's single run (src/Hopspire.Balance has sweeps, tables
/// and charts), summed up on standard output.</summary>
internal static class SimulateRunner
{
    public static int Run(HostOptions options, int races, TextWriter stdout, TextWriter stderr)
    {
        var batch = new Hopspire.Game.LabBatch(options.Policy, options.Overrides, races, options.Seed ?? 1);
        var summary = Hopspire.Game.RaceLab.Simulate(batch, Environment.ProcessorCount);
        stdout.WriteLine($"policy       {options.Policy.ToString().ToLowerInvariant()}");
        foreach (var (name, value) in options.Overrides.Values) stdout.WriteLine($"set          {name} = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        stdout.WriteLine(summary);
        if (summary.Errors > 0) stderr.WriteLine($"error: the races logged {summary.Errors} errors; run the lab for details");
        return summary.Unfinished == 0 && summary.Errors == 0 ? Program.ExitOk : Program.ExitFailed;
    }
}

internal static class SceneStart
{
    /// <summary>Loads the first scene; a builder that throws is reported and ends the run.</summary>
    public static bool Load(World world, string scene)
    {
        try
        {
            world.SetActiveScene(world.LoadScene(scene));
            world.Log.Info($"Running scene '{scene}'");
            return true;
        }
        catch (Exception ex)
        {
            world.ReportFailure(ex, "scene " + scene);
            world.Log.Error($"Scene '{scene}' could not be loaded");
            return false;
        }
    }
}
