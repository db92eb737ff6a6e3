using System.Numerics;
using Hopspire.Engine;
using Hopspire.Game;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Hopspire.Desktop.Tests;

/// <summary>
/// The window's whole input path (the mouse's pointer, hop keys, the pad's D-pad and Start, Esc, Enter, the pause
/// menu) feeding the level scene as the window feeds it, frame by frame at uneven steps without a window; every
/// race it records plays back headless to the same end.
/// </summary>
public sealed class ReplayInputTests
{
    private sealed class Host
    {
        public readonly World World;
        public readonly GameLevel Level;
        public readonly PauseController Pause;
        public readonly WindowInput Input;
        public readonly List<Replay> Replays = new();
        public bool Racing;
        private readonly Random jitter = new(3);
        private PadButtons padHeld;

        public Host(int seed)
        {
            World = new World(new MemoryPreferences(), seed);
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            LevelScene.Register(World);
            var scene = World.LoadScene(LevelScene.Name);
            World.SetActiveScene(scene);
            Level = World.FindAllComponents<GameLevel>()[0];
            var recorder = World.CreateObject("Replays", scene).AddComponent<ReplayRecorder>();
            recorder.Attach(Level);
            recorder.Recorded += Replays.Add;
            Level.RaceStarted += () => Racing = true;
            Level.RaceDecided += _ => Racing = false;
            Pause = new PauseController(World, HostSettings.InMemory(), () => false);
            Input = new WindowInput(Pause);
        }

        public void Key(KeyboardKey key) => Input.OnKey(World, key);

        /// <summary>Holds pad buttons from the next frame on (the pad is read once a frame).</summary>
        public void Pad(PadButtons held) => padHeld = held;

        /// <summary>One window frame: keys came first (<see cref="Key"/>), then the pad, the hop gesture's part, the
        /// pause menu, and the world's step, which a window takes between 10 and 40 ms.</summary>
        public void Frame()
        {
            Input.OnPad(World, new PadState(true, padHeld, Vector2.Zero));
            padHeld = PadButtons.None;
            Input.TickSwipe(World, World.Screen.Width, World.Screen.Height);
            Pause.Refresh(Input.PadUsedLast);
            World.Step((10 + jitter.Next(31)) / 1000f);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }
    }

    [Fact]
    public void RacesPlayedWithPointerKeysPadAndPausesPlayBackToTheSameEnd()
    {
        var host = new Host(17);
        var ui = host.World.Ui;
        var centre = new Vector2(270f, 600f);
        int hop = 0;
        for (int frame = 0; frame < 20_000 && host.Replays.Count < 3; frame++)
        {
            if (!host.Racing)
            {
                // Between races: Enter (or the pad's south button) takes the result window's main button.
                if (frame % 30 == 0) host.Key(KeyboardKey.Enter);
                if (frame % 30 == 15) host.Pad(PadButtons.South);
                host.Frame();
                continue;
            }
            switch (hop++ % 6)
            {
                case 0:
                    host.Pad(PadButtons.Up);
                    host.Frames(8);
                    break;
                case 1:
                    host.Key(KeyboardKey.Up);
                    host.Frames(8);
                    break;
                case 2:
                    // A mouse swipe.
                    ui.PointerDown(centre);
                    host.Frame();
                    ui.PointerMove(centre - new Vector2(0f, 50f));
                    host.Frame();
                    ui.PointerMove(centre - new Vector2(0f, 100f));
                    host.Frame();
                    ui.PointerUp(centre - new Vector2(0f, 100f));
                    host.Frames(5);
                    break;
                case 3:
                    // A mouse swipe that Esc cuts short; the menu gets clicks (on its backdrop) before Esc resumes.
                    ui.PointerDown(centre);
                    host.Frame();
                    ui.PointerMove(centre - new Vector2(0f, 60f));
                    host.Frame();
                    host.Key(KeyboardKey.Escape);
                    ui.PointerMove(centre - new Vector2(0f, 120f));
                    host.Frame();
                    Assert.True(host.World.IsPaused);
                    ui.PointerUp(centre - new Vector2(0f, 120f));
                    host.Frame();
                    ui.PointerDown(new Vector2(20f, 20f));
                    host.Frame();
                    ui.PointerMove(new Vector2(20f, 200f));
                    host.Frame();
                    ui.PointerUp(new Vector2(20f, 200f));
                    host.Frames(3);
                    host.Key(KeyboardKey.Escape);
                    host.Frames(3);
                    break;
                case 4:
                    // A pad hop that the pad's Start cuts short, then Start again.
                    host.Pad(PadButtons.Right);
                    host.Frames(2);
                    host.Pad(PadButtons.Start);
                    host.Frames(4);
                    Assert.True(host.World.IsPaused);
                    host.Pad(PadButtons.Start);
                    host.Frames(6);
                    break;
                default:
                    host.Key(KeyboardKey.Up);
                    host.Key(KeyboardKey.Up); // a quick double tap: two hops
                    host.Frames(12);
                    break;
            }
        }
        Assert.Equal(3, host.Replays.Count);
        Assert.Contains(host.Replays, r => r.Frames.Any(f => f.Paused && f.Events.Any(e => e.Kind == PointerKind.Cancel)));

        var failures = new List<string>();
        foreach (var replay in host.Replays)
        {
            var player = ReplayPlayback.Run(ReplayFile.Read(ReplayFile.Write(replay)));
            if (player.Difference is { } d) failures.Add($"{replay.Outcome}: {d}");
            else if (player.Played?.Picture != replay.Outcome.Picture) failures.Add($"{replay.Outcome}: another grid");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
