using System.Numerics;
using Framework.UI;
using Hopspire.Engine;
using korvel;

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
            foreach (var b in World.FindAllComponents<Button>())
            {
                if (b.Object.CompareTag(ScreenBuilder.MainButtonTag) && b.IsActiveAndEnabled)
                {
                    b.Click();
                    break;
                }
            }
        }
    }
}

public class SoakTests
{
    /// <summary>Races per soak test; the documented long soak sets HOPSPIRE_SOAK_RACES=10000.</summary>
    private static int Races => int.TryParse(Environment.GetEnvironmentVariable("HOPSPIRE_SOAK_RACES"), out var n) && n > 0 ? n : 200;

    private static void Soak(RaceSession session)
    {
        var level = session.Level;
        var outsideGridAtStart = new List<int>();
        var gridMismatches = 0;
        level.RaceStarted += () =>
        {
            int outside = 0;
            foreach (var o in session.World.AllObjects)
            {
                if (o.IsDestroyRequested || o.Scene.IsEmpty) continue;
                if (!IsUnder(o, level.blockSpawner!.Object) && !IsUnder(o, level.levelBuilder!.Object)) outside++;
            }
            outsideGridAtStart.Add(outside);
            int placed = 0;
            foreach (var b in level.blockSpawner!.blocks!) if (b is not null) placed++;
            int live = 0;
            var grid = level.blockSpawner.Transform;
            for (int i = 0; i < grid.ChildCount; i++) if (!grid.GetChild(i).Object.IsDestroyRequested) live++;
            if (live != placed) gridMismatches++;
        };

        session.RunRaces(Races, 1f / 30f);

        Assert.Equal(Races, session.Recorder.Records.Count);
        Assert.Equal(0, session.World.Log.ErrorCount);
        Assert.Equal(0, gridMismatches);
        // The first race still has the start-up hint, which leaves 5 s in: compare with the second.
        Assert.Equal(outsideGridAtStart[1], outsideGridAtStart[^1]);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.Object == root) return true;
        }
        return false;
    }

    [Fact]
    public void Autoplay_races_leave_no_errors_and_no_leftovers()
    {
        Injector.ResetForTests();
        LevelBuilder.ResetOriginalHeight();
        Soak(new RaceSession(new MemoryPreferences(), 2024, PilotPolicy.Steady));
    }

    [Fact]
    public void Random_drags_taps_and_keys_leave_no_errors_and_no_leftovers()
    {
        Injector.ResetForTests();
        LevelBuilder.ResetOriginalHeight();
        var session = new RaceSession(new MemoryPreferences(), 77, PilotPolicy.Random);
        session.World.CreateObject("monkey", session.Scene).AddComponent<ChaosMonkey>();
        Soak(session);
    }
}
