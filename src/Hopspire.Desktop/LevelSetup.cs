using System.Globalization;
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
            if (context.Autoplay)
            {
                var pilot = world.CreateObject("Pilot", scene).AddComponent<AutoPilot>();
                pilot.level = level;
                pilot.policy = context.Policy;
                // In a window the pilot lingers on each result screen, so a person watching can read it.
                if (!context.Headless) pilot.windowDelay = 2f;
            }
            // A line in the log for every race start and result: what a player's bug report needs, and what the
            // window tests wait for.
            level.RaceStarted += () =>
            {
                world.Log.Info($"Race {level.RaceCount} started");
                if (level.characters.Count > 1)
                {
                    int race = level.RaceCount;
                    level.characters[1].KnockedOut += () => world.Log.Info($"Race {race}: the bot was knocked out");
                    level.characters[1].FellThrough += () => world.Log.Info($"Race {race}: the bot fell through a crumbled block");
                }
            };
            level.RaceDecided += result => world.Log.Info(result == RaceResult.Won
                ? $"Race {level.RaceCount} won"
                : $"Race {level.RaceCount} lost ({level.Cause.ToString().ToLowerInvariant()})");
            var recorder = new RaceRecorder(level);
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
                var best = world.CreateObject("Daily best", scene).AddComponent<ReplayRecorder>();
                best.Attach(level);
                best.Recorded += replay => DailyRuns.Offer(challenge, context.DataFolder, replay, world.Log);
            }
            // Each race as a replay beside the save, written as the race is decided.
            if (context.ReplayFolder is { } folder)
            {
                var replays = world.CreateObject("Replays", scene).AddComponent<ReplayRecorder>();
                if (challenge is not null) replays.settings.AddRange(challenge.Settings);
                replays.Attach(level);
                replays.Recorded += replay =>
                {
                    if (ReplayStore.Save(folder, replay, world.Log, DateTime.Now) is { } path) world.Log.Info($"Race {level.RaceCount} replay saved to {path}");
                };
            }
            context.DescribeState = () => Describe(level);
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

    /// <summary>The race in a line: its number and result, where each runner is, and which window is open.</summary>
    internal static string Describe(GameLevel level)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"race {level.RaceCount} ");
        sb.Append(level.Result switch { RaceResult.Won => "won", RaceResult.Lost => "lost", _ => "undecided" });
        foreach (var chr in level.characters)
        {
            if (chr is null || !SceneObject.Exists(chr.Object)) continue;
            sb.Append(CultureInfo.InvariantCulture, $"; {(chr.isBot ? "bot" : "player")} at column {chr.blockPos.x}, row {chr.blockPos.y}");
            if (chr.dead) sb.Append(" (fallen)");
            else if (chr.firstHop) sb.Append(" (no hop yet)");
            if (chr.GetComponent<BotAi>() is not { } bot) continue;
            if (bot.stopped) sb.Append(", stopped");
            else sb.Append(CultureInfo.InvariantCulture, $", {bot.myRoute?.Count ?? 0} hops to go");
        }
        bool complete = level.levelCompleteWindow is { } w && w.Object.ActiveInHierarchy;
        bool failed = level.levelFailedWindow is { } f && f.Object.ActiveInHierarchy;
        sb.Append(complete ? "; win window open" : failed ? "; failure window open" : "; no window open");
        return sb.ToString();
    }
}
