using System.Globalization;
using Hopspire.Engine;
using Hopspire.Game;

namespace Hopspire.Desktop;

/// <summary>
/// The game itself: registers the level scene, and attaches the game's race session to it as it is built (the
/// pilot with --autoplay, the race recorder and the race's log lines: <see cref="RaceSession"/>). What is the
/// host's stays here: each finished race printed as one JSON line on standard output, the end of the run after
/// --races N, replays written beside the save, a replay's playback, a challenge's tower and ghost.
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
            // Read at every build: the host loads the scene again to switch between the levels and a challenge.
            var challenge = context.Challenge;
            var challengeOverrides = challenge is null ? null : Overrides(challenge.Settings);
            overrides?.Apply(world, scene);
            challengeOverrides?.Apply(world, scene);
            GameLevel? level = null;
            foreach (var root in scene.RootObjects) level ??= root.GetComponent<GameLevel>();
            if (level is null) return;
            string? comparison = null;
            if (challenge is not null)
            {
                // First: the tower is restored before anything (the replay recorder) notes the race's start.
                challenge.Attach(scene, level);
                challenge.Decided += (_, _, text) =>
                {
                    comparison = text.Replace('\n', ' ');
                    world.Log.Info($"Race {level.RaceCount}: {comparison}");
                };
            }
            context.InPlay = false;
            level.RaceStarted += () => context.InPlay = true;
            if (context.Playback is { } playback) playback.Player = new ReplayPlayer(playback.Replay, world, level);
            // The pilot, the race recorder and the race's log lines: the game's own session, as in every run.
            var session = RaceSession.Attach(world, scene, level, context.Autoplay ? context.Pilot : null,
                // In a window the pilot lingers on each result screen, so a person watching can read it.
                context.Autoplay && !context.Headless ? 2f : null);
            var recorder = session.Recorder;
            recorder.RaceFinished += record =>
            {
                var line = record.ToJson();
                // A challenge's race also says how it went against the ghost.
                if (comparison is not null) line = line[..^1] + ",\"challenge\":\"" + System.Text.Json.JsonEncodedText.Encode(comparison).ToString() + "\"}";
                comparison = null;
                output.WriteLine(line);
                output.Flush();
                context.ReportRaceFinished();
                if (context.Races is { } races && recorder.Count >= races) context.RequestQuit();
            };
            // Records count the levels only: a challenge or the daily tower is apart from them.
            if (challenge is null && context.Playback is null) context.Records?.Watch(level);
            // The daily tower keeps its best run (and races it as the ghost from the next try on), replays or not.
            if (challenge is { IsDaily: true })
            {
                var best = session.RecordReplays(name: "Daily best");
                best.Recorded += replay => DailyRuns.Offer(challenge, context.DataFolder, replay, world.Log);
            }
            // Each race as a replay beside the save, written as the race is decided.
            if (context.ReplayFolder is { } folder)
            {
                var replays = session.RecordReplays(settings: challenge?.Settings);
                replays.Recorded += replay =>
                {
                    if (ReplayStore.Save(folder, replay, world.Log, DateTime.Now) is { } path) world.Log.Info($"Race {level.RaceCount} replay saved to {path}");
                };
            }
            context.DescribeState = session.Describe;
            // A replay plays on a save of its own, so settling there changes nothing anyone keeps; it is settled alike.
            context.SettleOnQuit = level.SettleOnQuit;
        });
    }

    private static LevelOverrides? Overrides(IReadOnlyList<(string Name, float Value)> settings)
    {
        if (settings.Count == 0) return null;
        var o = new LevelOverrides();
        foreach (var (name, value) in settings) o.Add(name + "=" + value.ToString("R", CultureInfo.InvariantCulture));
        return o;
    }
}
