using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Desktop;

/// <summary>
/// The game itself: registers the level scene. With --autoplay a pilot plays it through the same drags and
/// button presses a person would make; with --races N the run ends after N races, and each finished race is
/// printed as one JSON line on standard output.
/// </summary>
internal sealed class LevelSetup : IGameSetup
{
    private readonly TextWriter output;

    public LevelSetup(TextWriter output) => this.output = output;

    public string FirstScene => LevelScene.Name;

    public void Register(World world, GameSetupContext context)
    {
        var overrides = context.Playback is { } run ? ReplayPlayer.OverridesFor(run.Replay, out _) : null;
        LevelScene.Register(world, scene =>
        {
            overrides?.Apply(world, scene);
            GameLevel? level = null;
            foreach (var root in scene.RootObjects) level ??= root.GetComponent<GameLevel>();
            if (level is null) return;
            if (context.Playback is { } playback) playback.Player = new ReplayPlayer(playback.Replay, world, level);
            if (context.Autoplay)
            {
                var pilot = world.CreateObject("Pilot", scene).AddComponent<AutoPilot>();
                pilot.level = level;
                // In a window the pilot lingers on each result screen, so a person watching can read it.
                if (!context.Headless) pilot.windowDelay = 2f;
            }
            // A line in the log for every race start and result: what a player's bug report needs, and what the
            // window tests wait for.
            level.RaceStarted += () => world.Log.Info($"Race {level.RaceCount} started");
            level.RaceDecided += result => world.Log.Info($"Race {level.RaceCount} {(result == RaceResult.Won ? "won" : "lost")}");
            var recorder = new RaceRecorder(level);
            recorder.RaceFinished += record =>
            {
                output.WriteLine(record.ToJson());
                output.Flush();
                if (context.Races is { } races && recorder.Records.Count >= races) context.RequestQuit();
            };
            // Each race as a replay beside the save, written as the race is decided.
            if (context.ReplayFolder is { } folder)
            {
                var replays = world.CreateObject("Replays", scene).AddComponent<ReplayRecorder>();
                replays.Attach(level);
                replays.Recorded += replay =>
                {
                    if (ReplayStore.Save(folder, replay, world.Log, DateTime.Now) is { } path) world.Log.Info($"Race {level.RaceCount} replay saved to {path}");
                };
            }
        });
    }
}
