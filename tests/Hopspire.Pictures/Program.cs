using System.Globalization;
using Hopspire.Desktop;
using Hopspire.Host;
using Hopspire.Engine;
using Hopspire.Game;
using Raylib_cs;
using Hopspire.Game.Pilots;

namespace Hopspire.Pictures;

/// <summary>
/// Draws the level scene at fixed moments with the game's own renderer, into PNGs: one window, and for each
/// scenario a fresh world with its seed and save, stepped at fixed 1/60 s steps as the headless runs are (so frame
/// N is the same game state on every run) and drawn only at the frames that are pictured. The picture tests compare
/// the files with the references in tests/Hopspire.Desktop.Tests/Pictures/References; tools/accept-pictures.sh
/// writes new references.
///
///   Hopspire.Pictures OUT_FOLDER [NAME ...]     (names of shots; none: every shot)
///   Hopspire.Pictures --list
///
/// Exit codes: 0 every picture saved, 1 a picture not made (its condition never held, the game logged an error, or
/// the file could not be written), 2 a bad command line, 3 no window could be opened.
/// </summary>
internal static class Program
{
    private const float Step = 1f / 60f;

    /// <summary>A condition that has not held after this much game time never will: the scenario is broken.</summary>
    private const int MaxWaitFrames = 180 * 60;

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--list")
        {
            foreach (var s in Scenarios.All)
            {
                foreach (var shot in s.Shots) Console.WriteLine($"{shot.Name}\t{shot.What}");
            }
            return 0;
        }
        if (args.Length < 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: Hopspire.Pictures OUT_FOLDER [NAME ...] | --list");
            return 2;
        }
        var folder = args[0];
        var wanted = args.Skip(1).ToHashSet(StringComparer.Ordinal);
        var known = Scenarios.All.SelectMany(s => s.Shots).Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        if (wanted.FirstOrDefault(n => !known.Contains(n)) is { } unknown)
        {
            Console.Error.WriteLine($"error: no picture named '{unknown}' (known: {string.Join(", ", known)})");
            return 2;
        }
        Directory.CreateDirectory(folder);

        var hostLog = new Log();
        hostLog.Written += e => { if (e.Level >= LogLevel.Warning) Console.Error.WriteLine($"{e.Level.ToString().ToLowerInvariant()}: {e.Message}"); };
        RaylibLog.RouteTo(hostLog);
        // The game's own window: 540 x 960 with 4x multisampling.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Letterbox.DesignWidth, Letterbox.DesignHeight, "Hopspire pictures");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: no window could be opened");
            return 3;
        }
        Raylib.SetTargetFPS(0);
        int failed = 0;
        try
        {
            using var shader = LitShader.TryLoad();
            if (shader is null) Console.Error.WriteLine("warning: the lighting shader did not compile; the pictures are unlit");
            using var fonts = new Fonts(FontFace.Find(), hostLog);
            foreach (var scenario in Scenarios.All)
            {
                if (wanted.Count > 0 && !scenario.Shots.Any(s => wanted.Contains(s.Name))) continue;
                failed += Run(scenario, wanted, folder, shader, fonts);
            }
        }
        finally
        {
            Raylib.CloseWindow();
            RaylibLog.Stop();
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Plays one scenario's world and saves its shots; returns how many were not made.</summary>
    private static int Run(Scenario scenario, HashSet<string> wanted, string folder, LitShader? shader, Fonts fonts)
    {
        var prefs = new MemoryPreferences();
        if (scenario.Save is { } save) prefs.SetString(Framework.PlayerData.Player.Key, save);
        var world = new World(prefs, scenario.Seed);
        world.Log.Written += e =>
        {
            // Warnings are part of play (a random pilot's hops towards holes); errors spoil the picture.
            if (e.Level == LogLevel.Error) Console.Error.WriteLine($"{scenario.Name}: {e.Level.ToString().ToLowerInvariant()}: {e.Message}");
        };
        world.Screen.Width = Letterbox.DesignWidth;
        world.Screen.Height = Letterbox.DesignHeight;
        world.Ui.TextMeasurer = (text, size) => fonts.Measure(text, size, world.Clock.FrameCount);
        var context = new GameSetupContext { Autoplay = scenario.Policy is not null, Pilot = PilotNames.Of(scenario.Policy ?? PilotPolicy.Steady) };
        var sceneName = GameSetups.RegisterAll(world, [new LevelSetup(TextWriter.Null)], context, null, Console.Error);
        if (sceneName is null || !SceneStart.Load(world, sceneName)) return scenario.Shots.Length;
        var pause = new PauseController(world, HostSettings.InMemory(), () => false);
        var level = world.FindAllComponents<GameLevel>()[0];
        // The pilot never presses a window's button: the windows stay open to be pictured.
        foreach (var pilot in world.FindAllComponents<AutoPilot>()) pilot.windowDelay = float.PositiveInfinity;
        var probe = new Probe(world, level, pause);
        using var renderer = new Renderer(shader, fonts, FrameClear.Open(world.Log));

        int missing = 0;
        foreach (var shot in scenario.Shots)
        {
            int waited = 0;
            while (!shot.When(probe) && waited < MaxWaitFrames)
            {
                StepOnce(world, pause);
                waited++;
            }
            if (!shot.When(probe))
            {
                Console.Error.WriteLine($"error: {shot.Name}: its moment never came ({shot.What}) in {MaxWaitFrames / 60} s of game time");
                return missing + scenario.Shots.Length - Array.IndexOf(scenario.Shots, shot);
            }
            shot.Then?.Invoke(probe);
            for (int i = 0; i < shot.After; i++) StepOnce(world, pause);
            if (wanted.Count > 0 && !wanted.Contains(shot.Name)) continue;
            if (world.Log.ErrorCount > 0)
            {
                Console.Error.WriteLine($"error: {shot.Name}: the game logged {world.Log.ErrorCount} errors before this picture (above)");
                missing++;
                continue;
            }
            var path = Path.Combine(folder, shot.Name + ".png");
            if (Draw(world, renderer, path)) Console.WriteLine($"picture {shot.Name}: frame {world.Clock.FrameCount.ToString(CultureInfo.InvariantCulture)} saved to {path}");
            else missing++;
        }
        return missing;
    }

    private static void StepOnce(World world, PauseController pause)
    {
        pause.Refresh(padUsedLast: false);
        world.Step(Step);
    }

    /// <summary>Draws the world as the window does (the picture, then the speaker icon) and saves the frame.</summary>
    private static bool Draw(World world, Renderer renderer, string path)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var box = Letterbox.Fit(w, h);
        Raylib.BeginDrawing();
        renderer.Draw(world, box, w, h);
        MuteIcon.Draw(box, world.Audio.Muted);
        bool saved = Screenshot.Save(world.Log, box, path);
        Raylib.EndDrawing();
        return saved;
    }
}
