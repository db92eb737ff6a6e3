using System.Numerics;
using Framework.UI;
using Hopspire.Engine;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Challenges;

/// <summary>
/// A ghost is looks only: races with one play exactly as races without (every frame, event, grid and the random
/// source alike, a ghost track recorded in the middle of a race included), and it stands exactly where the
/// recorded runner stood at the same moment of its race.
/// </summary>
public class GhostTests
{
    private static Replay RecordOne(int seed, PilotPolicy policy)
    {
        var session = new RaceSession(new MemoryPreferences(), seed, policy);
        Replay? replay = null;
        session.RecordReplays().Recorded += r => replay ??= r;
        session.RunRaces(1, 1f / 60f);
        return replay!;
    }

    private static (List<Replay> Replays, RandomState Random) Play(int seed, PilotPolicy policy, int races, GhostTrack? ghost, Replay? recordMidway)
    {
        var session = new RaceSession(new MemoryPreferences(), seed, policy);
        var replays = new List<Replay>();
        session.RecordReplays().Recorded += replays.Add;
        GhostRunner? runner = ghost is null ? null : GhostRunner.Create(session.Scene, session.Level, ghost);
        bool recorded = false;
        var world = session.World;
        while (replays.Count < races && world.Clock.Time < 600.0 * races)
        {
            world.Step(1f / 60f);
            // A new best of the day is recorded between two frames of the next race, in a world of its own.
            if (!recorded && recordMidway is not null && replays.Count == 1 && session.Level.Result == RaceResult.None && session.Level.mainChr is { firstHop: false })
            {
                recorded = true;
                var track = GhostTrack.Record(recordMidway);
                if (runner is not null) runner.track = track;
            }
        }
        Assert.Equal(races, replays.Count);
        if (runner is not null) Assert.True(recordMidway is null || recorded);
        return (replays, world.Random.State);
    }

    [Theory]
    [InlineData(PilotPolicy.Steady, 21)]
    [InlineData(PilotPolicy.Random, 22)]
    public void RacesWithAGhostGoExactlyAsRacesWithout(PilotPolicy policy, int seed)
    {
        var recorded = RecordOne(5, PilotPolicy.Steady);
        var other = RecordOne(6, PilotPolicy.Random);
        var track = GhostTrack.Record(recorded);
        var without = Play(seed, policy, 12, null, null);
        var with = Play(seed, policy, 12, track, other);
        Assert.Equal(without.Random, with.Random);
        for (int i = 0; i < without.Replays.Count; i++)
        {
            Assert.Equal(ReplayFile.Write(without.Replays[i]), ReplayFile.Write(with.Replays[i]));
            Assert.Equal(without.Replays[i].Outcome.Picture, with.Replays[i].Outcome.Picture);
        }
    }

    [Theory]
    [InlineData(PilotPolicy.Steady, 3)]
    [InlineData(PilotPolicy.Random, 4)]
    [InlineData(PilotPolicy.Chaser, 8)]
    public void TheGhostStandsWhereTheRecordedRunnerStoodAtTheSameRaceTime(PilotPolicy policy, int seed)
    {
        var replay = RecordOne(seed, policy);
        var track = GhostTrack.Record(replay);
        Assert.Equal(replay.Outcome.Result, track.Result);
        Assert.True(track.Count > replay.Frames.Count / 2, $"{track.Count} poses for {replay.Frames.Count} frames");

        // The same race played again in the open, with its own ghost beside it: every frame they coincide.
        var world = new World(ReplayPlayer.PreferencesFor(replay), replay.Random.Seed);
        GhostRunner? ghost = null;
        // Made as the host makes it: while the scene is built, before its wiring has run.
        LevelScene.Register(world, built => ghost = GhostRunner.Create(built, built.RootObjects.Select(o => o.GetComponent<GameLevel>()).First(l => l is not null)!, track));
        var scene = world.LoadScene(LevelScene.Name);
        world.SetActiveScene(scene);
        var level = world.FindAllComponents<GameLevel>()[0];
        Assert.NotNull(ghost);
        var player = new ReplayPlayer(replay, world, level);
        int compared = 0, moved = 0;
        Vector3? first = null;
        while (player.Step())
        {
            if (level.mainChr is not { } chr || ghost.RaceTime < 0) continue;
            Assert.True(ghost.Shown);
            Assert.Same(chr.fallWith!.Object.GetComponent<MeshRenderer>()!.mesh!.Positions, ghost.Object.GetComponent<MeshRenderer>()!.mesh!.Positions);
            var live = chr.fallWith!.WorldMatrix.Translation;
            Assert.True(Vector3.Distance(live, ghost.Transform.Position) < 1e-4f, $"frame {player.FramesPlayed}: runner at {live}, ghost at {ghost.Transform.Position}");
            first ??= live;
            if (Vector3.Distance(live, first.Value) > 1f) moved++;
            compared++;
        }
        Assert.Null(player.Difference);
        Assert.True(compared > 100 && moved > 0, $"{compared} frames compared, {moved} away from the start");
    }

    [Fact]
    public void AGhostTrackLeavesTheCallersWorldAndTowerHeightAsTheyWere()
    {
        var replay = RecordOne(5, PilotPolicy.Steady);
        var mine = new World();
        GhostTrack.Record(replay);
        Assert.Same(mine, World.Current);
        Assert.Equal(-1, mine.ModuleState<LevelBuilder.CapturedHeight>().originalHeight);
    }

    [Fact]
    public void EveryChallengeRaceIsLaidOutOnTheRecordedTower()
    {
        var replay = RecordOne(9, PilotPolicy.Steady);
        var challenge = new RaceChallenge("Challenge", replay.Random, replay.Level, GhostTrack.Record(replay));
        // Another seed, another save: the tower still comes from the replay.
        var world = new World(FixedTower.LevelSave("{\"c\":120,\"gl\":7}", replay.Level), 1234);
        LevelScene.Register(world);
        var scene = world.LoadScene(LevelScene.Name);
        world.SetActiveScene(scene);
        var level = world.FindAllComponents<GameLevel>()[0];
        challenge.Attach(scene, level);
        var pilot = world.CreateObject("Pilot", scene).AddComponent<AutoPilot>();
        pilot.level = level;
        pilot.policy = PilotPolicy.Steady;
        var recorder = world.CreateObject("Replays", scene).AddComponent<ReplayRecorder>();
        recorder.Attach(level);
        var replays = new List<Replay>();
        recorder.Recorded += replays.Add;
        // The copy of the save keeps the player's coins beside the challenge's level.
        Assert.Equal(120, level.player!.GetHolder<Framework.PlayerData.CurrencyHolder>()!.Currency);
        var comparisons = new List<string>();
        challenge.Decided += (_, _, text) => comparisons.Add(text);
        // The result windows name the race and say it paid nothing; they show no reward, no gift and no level (nor
        // does the HUD), and nothing is paid into the copy of the save either.
        var gift = level.player!.GetHolder<Framework.PlayerData.GiftHolder>()!;
        int giftBefore = gift.Progress;
        int windowsSeen = 0;
        bool wasOpen = false;
        while (replays.Count < 3 && world.Clock.Time < 1800)
        {
            world.Step(1f / 60f);
            bool open = level.levelCompleteWindow!.Object.ActiveInHierarchy || level.levelFailedWindow!.Object.ActiveInHierarchy;
            if (open && !wasOpen)
            {
                windowsSeen++;
                var texts = world.Ui.BuildDrawList().Where(i => i.Kind == UiItemKind.Label).Select(i => i.Text).ToList();
                Assert.Contains("Challenge: no coins or levels", texts);
                Assert.Contains("CHALLENGE", texts);
                Assert.DoesNotContain(texts, t => t.StartsWith('+') || t.StartsWith("Level", StringComparison.Ordinal) || t.EndsWith('%') || t == "GIFT");
            }
            wasOpen = open;
        }
        Assert.True(windowsSeen >= 2);
        Assert.Equal((120, giftBefore), (level.player!.GetHolder<Framework.PlayerData.CurrencyHolder>()!.Currency, gift.Progress));
        Assert.Equal(3, replays.Count);
        Assert.All(replays, r => Assert.Equal((replay.Random, replay.Level), (r.Random, r.Level)));
        // The wins' windows named the coming race's level: the same one.
        Assert.Equal(replay.Level, level.player!.GetHolder<Framework.PlayerData.BaseProgressHolder>()!.CurrentGlobalLevelIndex);
        Assert.Contains(replays, r => r.Outcome.Result == RaceResult.Won);
        Assert.Equal(3, comparisons.Count);
        // The same pilot on the same tower at the same steps climbs exactly as the recorded one did; a later race
        // starts from the result window's button (in the frame's input, not its routines), a frame apart at most.
        Assert.StartsWith("CHALLENGE: a dead heat with the ghost", comparisons[0], StringComparison.Ordinal);
        Assert.All(comparisons, c => Assert.Matches(@"^CHALLENGE: (a dead heat|you beat the ghost by 0\.0[0-2] s|the ghost was faster by 0\.0[0-2] s)", c));
    }

    [Theory]
    [InlineData(RaceResult.Won, 20.0, RaceResult.Won, 21.25, true, "CHALLENGE: you beat the ghost by 1.25 s; you 20.00 s, ghost 21.25 s")]
    [InlineData(RaceResult.Won, 22.5, RaceResult.Won, 21.0, true, "CHALLENGE: the ghost was faster by 1.50 s; you 22.50 s, ghost 21.00 s")]
    [InlineData(RaceResult.Won, 21.0, RaceResult.Won, 21.001, true, "CHALLENGE: a dead heat with the ghost (21.00 s)")]
    [InlineData(RaceResult.Won, 30.0, RaceResult.Lost, 12.0, true, "CHALLENGE: you beat the ghost: you 30.00 s, the ghost did not reach the top")]
    [InlineData(RaceResult.Lost, 5.0, RaceResult.Won, 20.9, true, "CHALLENGE: the ghost was faster: it reached the top in 20.90 s, you did not")]
    [InlineData(RaceResult.Lost, 5.0, RaceResult.Lost, 9.0, true, "CHALLENGE: neither you nor the ghost reached the top")]
    [InlineData(RaceResult.Won, 19.5, RaceResult.None, 0.0, false, "CHALLENGE: you reached the top in 19.50 s")]
    public void TheComparisonSaysWhoWasFasterAndByHowMuch(RaceResult you, double yours, RaceResult ghost, double ghosts, bool hasGhost, string expected) =>
        Assert.Equal(expected, RaceChallenge.Compare("Challenge", you, yours, ghost, ghosts, hasGhost));

    [Fact]
    public void OnTheDailyTowerTheGhostIsYourBest() =>
        Assert.Equal("DAILY TOWER: your best was faster by 0.50 s; you 21.50 s, best 21.00 s",
            RaceChallenge.Compare(DailyTower.Title, RaceResult.Won, 21.5, RaceResult.Won, 21.0, true, "your best"));

    /// <summary>The result window's words: a win shows the player's time big, the headline says who was faster (in the
    /// good colour only when the player was), the line under it the other time; a loss says how the run raced went.</summary>
    [Theory]
    [InlineData(false, RaceResult.Won, 20.0, RaceResult.Won, 21.25, true, "20.00 s", "You beat the ghost by 1.25 s!", "The ghost's time 21.25 s", true)]
    [InlineData(false, RaceResult.Won, 22.5, RaceResult.Won, 21.0, true, "22.50 s", "The ghost was 1.50 s faster", "The ghost's time 21.00 s", false)]
    [InlineData(true, RaceResult.Won, 21.0, RaceResult.Won, 21.5, true, "21.00 s", "A new best, 0.50 s faster!", "Your best 21.50 s", true)]
    [InlineData(true, RaceResult.Won, 30.0, RaceResult.None, 0.0, false, "30.00 s", "The day's first best time!", "Race it as a ghost next try", true)]
    [InlineData(false, RaceResult.Lost, 5.0, RaceResult.Won, 20.9, true, "", "The ghost reached the top in 20.90 s", "", false)]
    [InlineData(true, RaceResult.Lost, 5.0, RaceResult.Lost, 9.0, true, "", "Your best did not make it either", "", false)]
    public void TheResultWindowSaysHowTheRaceWentAndThatItPaidNothing(bool daily, RaceResult you, double yours, RaceResult ghost, double ghosts,
        bool hasGhost, string figure, string headline, string detail, bool better)
    {
        string title = daily ? DailyTower.Title : "Challenge";
        var lines = RaceChallenge.WindowLines(title, daily, you, yours, ghost, ghosts, hasGhost, title + ": no coins or levels");
        Assert.Equal((title.ToUpperInvariant(), figure, headline, detail, better), (lines.Title, lines.Figure, lines.Headline, lines.Detail, lines.Better));
        Assert.Equal(title + ": no coins or levels", lines.Note);
        Assert.Equal(you == RaceResult.Won ? "RACE AGAIN" : "TRY AGAIN", lines.Button);
    }
}
