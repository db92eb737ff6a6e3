using System.Numerics;
using Framework.UI;
using Hopspire.Engine;
using Xunit.Abstractions;
using Hopspire.Game.Pilots;

namespace Hopspire.Game.Tests.Soak;

/// <summary>
/// Presses and drags at random places and moments, as a restless player with a keyboard might: random swipes
/// anywhere, random taps anywhere, and now and then the main-button key (the host's Enter), which presses the
/// open window's tagged main button.
/// </summary>
public sealed class ChaosMonkey : Component
{
    private readonly Queue<(int Kind, Vector2 At)> script = new();

    protected override void OnUpdate()
    {
        var ui = World.Ui;
        if (script.Count > 0)
        {
            var (kind, at) = script.Dequeue();
            if (kind == 0) ui.PointerDown(at);
            else if (kind == 1) ui.PointerMove(at);
            else ui.PointerUp(at);
            return;
        }
        var rnd = World.Random;
        int roll = rnd.Range(0, 100);
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        var p = new Vector2(rnd.Range(-20f, screen.X + 20f), rnd.Range(-20f, screen.Y + 20f));
        if (roll < 8)
        {
            // A swipe of random length and direction, possibly leaving the screen.
            var d = new Vector2(rnd.Range(-400f, 400f), rnd.Range(-500f, 500f));
            script.Enqueue((0, p));
            for (int i = 1; i <= rnd.Range(1, 5); i++) script.Enqueue((1, p + d * (i / 4f)));
            script.Enqueue((2, p + d));
        }
        else if (roll < 12)
        {
            script.Enqueue((0, p));
            script.Enqueue((2, p));
        }
        else if (roll < 13)
        {
            // Found by walking the scene, as a player's eye would: nothing here may tidy the world's lists.
            foreach (var root in Object.Scene.RootObjects)
            {
                foreach (var b in root.GetComponentsInChildren<Button>())
                {
                    if (!b.Object.CompareTag(ScreenBuilder.MainButtonTag) || !b.IsActiveAndEnabled) continue;
                    b.Click();
                    return;
                }
            }
        }
    }
}

/// <summary>
/// Long runs of the level scene as the host plays them. Nothing here reads the world's object list: the host never
/// does while playing, so the memory figures are what a real run holds. Each race start counts what is in the
/// scene (walking it from its roots), the tower's parts and the grid's blocks; the heap is measured after a full
/// collection at a baseline race and at the last; coins and levels are checked against the races won.
/// </summary>
// The heap is the whole process's: the soak runs alone, after the tests that run side by side, so their races do
// not count as its growth.
[CollectionDefinition(nameof(SoakTests), DisableParallelization = true)]
public sealed class SoakCollection;

[Collection(nameof(SoakTests))]
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>Races per soak test; the documented long soak sets HOPSPIRE_SOAK_RACES=10000.</summary>
    private static int Races => int.TryParse(Environment.GetEnvironmentVariable("HOPSPIRE_SOAK_RACES"), out var n) && n > 0 ? n : 200;

    /// <summary>How much the heap may grow from the baseline race to the last: a run that leaks a race's worth of
    /// objects (a tower and a grid are tens of kilobytes) crosses it within a few dozen races.</summary>
    private const long HeapSlack = 1L << 20;

    /// <summary>The race the heap is first measured at: 1 000 in a long soak, so its first figures (caches, pools
    /// and the log filling up) are behind it; 100 otherwise.</summary>
    private static int BaselineRace(int races) => races >= 2000 ? 1000 : Math.Max(1, Math.Min(100, races / 2));

    private static long HeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private void Soak(RaceSession session, string name, bool exactCoins)
    {
        int races = Races;
        var level = session.Level;
        var problems = new List<string>();
        var totals = new Totals(exactCoins);
        session.Recorder.RaceFinished += totals.Add;
        int secondRaceObjects = -1, lastRaceObjects = -1;
        level.RaceStarted += () =>
        {
            int outside = 0;
            foreach (var root in session.Scene.RootObjects)
            {
                if (root != level.blockSpawner!.Object && root != level.levelBuilder!.Object) outside += LiveCount(root);
            }
            if (level.RaceCount == 2) secondRaceObjects = outside;
            lastRaceObjects = outside;

            int placed = 0;
            foreach (var b in level.blockSpawner!.blocks!) if (b is not null) placed++;
            int liveBlocks = LiveChildren(level.blockSpawner.Transform);
            if (liveBlocks != placed && problems.Count < 10) problems.Add($"race {level.RaceCount}: {liveBlocks} blocks in the grid, {placed} placed");

            // Bottom, the middles for this level's parity, top and banner.
            int expectedParts = level.levelBuilder!.levelHeight + 3;
            int liveParts = LiveChildren(level.levelBuilder.Transform);
            if (liveParts != expectedParts && problems.Count < 10) problems.Add($"race {level.RaceCount}: {liveParts} tower parts, expected {expectedParts}");
        };
        level.RaceDecided += _ =>
        {
            // Mid-race the previous race's tower and grid are long torn down: every child left is a live one.
            var tower = level.levelBuilder!.Transform;
            var grid = level.blockSpawner!.Transform;
            if ((tower.ChildCount != LiveChildren(tower) || grid.ChildCount != LiveChildren(grid)) && problems.Count < 10)
                problems.Add($"race {level.RaceCount}: destroyed parts still in the tower or the grid");
        };

        var watch = System.Diagnostics.Stopwatch.StartNew();
        int baseline = BaselineRace(races);
        var heaps = new List<(int Race, long Bytes)>();
        foreach (var checkpoint in new[] { 100, 1000, baseline, races }.Where(r => r <= races).Distinct().Order())
        {
            session.RunRaces(checkpoint, 1f / 30f);
            Assert.Equal(checkpoint, session.Recorder.Count);
            heaps.Add((checkpoint, HeapAfterFullCollection()));
        }
        watch.Stop();

        long atBaseline = heaps.First(h => h.Race == baseline).Bytes;
        long atEnd = heaps[^1].Bytes;
        var figures = string.Join(", ", heaps.Select(h => FormattableString.Invariant($"race {h.Race} {h.Bytes / 1048576.0:0.00} MB")));
        output.WriteLine(FormattableString.Invariant(
            $"soak {name}: {races} races in {watch.Elapsed.TotalSeconds:0.0} s; heap after a full collection: {figures}; growth from race {baseline}: {(atEnd - atBaseline) / 1024.0:0} KB; peak RSS {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB"));

        Assert.Equal(0, session.World.Log.ErrorCount);
        Assert.Empty(problems);
        // The first race still has the start-up hint, which leaves 5 s in: compare with the second.
        Assert.Equal(secondRaceObjects, lastRaceObjects);
        Assert.True(atEnd - atBaseline <= HeapSlack,
            $"the heap grew by {(atEnd - atBaseline) / 1024} KB from race {baseline} to race {races}");
        totals.Check(session);
    }

    /// <summary>Levels and coins against the races: each win advances the level by one and pays 50 coins, or 300
    /// when it fills the gift meter and the gift is opened (then the 50 are not paid); a loss changes neither.
    /// Checked race by race as they finish, so the check itself keeps no list that grows with the soak.</summary>
    private sealed class Totals(bool exactCoins)
    {
        private int wins, coins, meter, previous, last;
        private readonly List<string> problems = new();

        public void Add(RaceRecord r)
        {
            int paid = r.Coins - previous;
            previous = r.Coins;
            last = r.Coins;
            if (r.Result == RaceResult.Won)
            {
                wins++;
                meter += 15;
                int expected = 50;
                if (meter >= 100)
                {
                    expected = 300;
                    meter = 0;
                }
                coins += expected;
                // A restless player may throw a ready gift away (nothing paid) or open it.
                if (exactCoins && paid != expected) Problem($"race {r.Race} paid {paid} coins, expected {expected}");
                else if (!exactCoins && paid is not (0 or 50 or 300)) Problem($"race {r.Race} paid {paid} coins");
            }
            else if (paid != 0)
            {
                Problem($"race {r.Race} was lost and paid {paid} coins");
            }
        }

        private void Problem(string text)
        {
            if (problems.Count < 10) problems.Add(text);
        }

        public void Check(RaceSession session)
        {
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            var player = session.Level.player!;
            var progress = player.GetHolder<Framework.PlayerData.BaseProgressHolder>()!;
            var currency = player.GetHolder<Framework.PlayerData.CurrencyHolder>()!;
            Assert.Equal(1 + wins, progress.CurrentGlobalLevelIndex);
            Assert.Equal(last, currency.Currency);
            if (exactCoins) Assert.Equal(coins, currency.Currency);

            var saved = System.Text.Json.Nodes.JsonNode.Parse(session.World.Preferences.GetString(Framework.PlayerData.Player.Key))!;
            Assert.Equal(1 + wins, (int)saved["gl"]!);
            Assert.Equal(wins, (int)saved["cl"]!);
            Assert.Equal(currency.Currency, (int)saved["c"]!);
        }
    }

    private static int LiveCount(SceneObject o)
    {
        if (o.IsDestroyRequested) return 0;
        int n = 1;
        foreach (var child in o.Transform.Children) n += LiveCount(child.Object);
        return n;
    }

    private static int LiveChildren(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++) if (!t.GetChild(i).Object.IsDestroyRequested) n++;
        return n;
    }

    [Fact]
    public void AutoplayRacesLeaveNoErrorsNoLeftoversAndAFlatHeap()
    {
        Soak(new RaceSession(new MemoryPreferences(), 2024, PilotPolicy.Steady), "autoplay", exactCoins: true);
    }

    [Fact]
    public void RandomDragsTapsAndKeysLeaveNoErrorsNoLeftoversAndAFlatHeap()
    {
        var session = new RaceSession(new MemoryPreferences(), 77, PilotPolicy.Random);
        session.World.CreateObject("monkey", session.Scene).AddComponent<ChaosMonkey>();
        Soak(session, "random", exactCoins: false);
    }
}
