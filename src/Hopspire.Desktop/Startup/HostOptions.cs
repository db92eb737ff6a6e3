using Hopspire.Game.Pilots;

namespace Hopspire.Desktop;

/// <summary>What the command line asked for, checked and with defaults applied.</summary>
internal sealed record HostOptions
{
    /// <summary>A headless run with no frame count runs ten seconds of game time: long enough for start-up,
    /// a scene's first routines and tweens to play out, short enough for a smoke test.</summary>
    public const int DefaultHeadlessFrames = 600;

    public string? PrefsPath { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window is closed (or, headless,
    /// <see cref="DefaultHeadlessFrames"/>).</summary>
    public int? Frames { get; init; }

    public int? Races { get; init; }

    /// <summary>--verbose: raylib's information lines on the terminal too, and a log line for every press and
    /// release of the pointer in the window.</summary>
    public bool Verbose { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? BenchFrames { get; init; }

    /// <summary>--bench-pacing S: seconds of capped frames for the frame pacing figures (see FrameBench).</summary>
    public int? BenchPacing { get; init; }

    /// <summary>The scene to start with; null means the first scene of the first game setup.</summary>
    public string? Scene { get; init; }

    /// <summary>Races to simulate headless and sum up (--simulate); null plays normally.</summary>
    public int? Simulate { get; init; }

    /// <summary>The pilot's name (--policy), for the simulator and --autoplay, as the game writes it (lower case);
    /// the game resolves it (<see cref="Hopspire.Game.Pilots.PilotNames"/>).</summary>
    public string Pilot { get; init; } = Hopspire.Game.Pilots.PilotNames.Default;

    /// <summary>A replay to play back instead of the player's input (--replay FILE).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>A replay whose runner the player races as a ghost, on its tower and settings (--challenge FILE).</summary>
    public string? ChallengePath { get; init; }

    /// <summary>Print the records beside the save as JSON and exit (--stats).</summary>
    public bool Stats { get; init; }

    /// <summary>Start on the daily tower (--daily).</summary>
    public bool Daily { get; init; }

    /// <summary>Every <see cref="CaptureEvery"/>th frame is saved as a PNG into this folder (--capture-frames DIR):
    /// the pictures of the README's animation.</summary>
    public string? CaptureFolder { get; init; }

    public const int CaptureEvery = 3;

    /// <summary>Races write no replays (--no-replays).</summary>
    public bool NoReplays { get; init; }

    /// <summary>Settings overridden for the run (--set name=value, any number).</summary>
    public Hopspire.Game.LevelOverrides Overrides { get; init; } = new();
}
