using System.Numerics;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game.Pilots;

/// <summary>
/// Plays the game through the same input a person uses: drags on the swipe area and presses on the windows'
/// buttons, sent as pointer events, one event per frame. It follows route 0, the player's route, and waits out
/// the runner's input pause. On the win screen it opens a ready gift, then continues.
/// </summary>
public class AutoPilot : Component
{
    public GameLevel? level;
    public PilotPolicy policy = PilotPolicy.Steady;

    /// <summary>Seconds between swipes of the hesitant policy.</summary>
    public float hesitation = 2.0f;

    /// <summary>The human policy's mean reaction time in seconds; each reaction is drawn evenly from half to one
    /// and a half times this.</summary>
    public float reaction = 0.6f;

    /// <summary>The human policy's chance (0 to 1) that a swipe goes one of the two wrong ways.</summary>
    public float slips = 0.05f;

    /// <summary>Real seconds the pilot looks at a window before it presses a button.</summary>
    public float windowDelay = 0.5f;

    private readonly Queue<(int Kind, Vector2 Position)> script = new();
    private double lastSwipeAt = double.NegativeInfinity;
    private double windowSeenAt = -1;
    private double nextRandomSwipe;
    private Block[] route = Array.Empty<Block>();
    private int routeOwner = -1;
    private double readyAt = -1;

    /// <summary>True while a drag is half sent: the pointer is down.</summary>
    public bool Gesturing => script.Count > 0;

    /// <summary>Forgets everything about the race before, so a race played after others goes exactly as it
    /// would as the first of a run. Call between gestures (<see cref="Gesturing"/> false).</summary>
    public void ResetForRace()
    {
        script.Clear();
        lastSwipeAt = double.NegativeInfinity;
        windowSeenAt = -1;
        nextRandomSwipe = 0;
        route = Array.Empty<Block>();
        routeOwner = -1;
        readyAt = -1;
    }

    protected override void OnUpdate()
    {
        if (level is null) return;
        if (script.Count > 0)
        {
            var (kind, p) = script.Dequeue();
            if (kind == 0) World.Ui.PointerDown(p);
            else if (kind == 1) World.Ui.PointerMove(p);
            else World.Ui.PointerUp(p);
            return;
        }

        var button = WindowButton();
        if (button is not null)
        {
            if (windowSeenAt < 0) windowSeenAt = World.Clock.RealTime;
            if (World.Clock.RealTime - windowSeenAt >= windowDelay && World.Ui.TryGetScreenRect(button.Object, out var rect))
            {
                script.Enqueue((0, rect.Center));
                script.Enqueue((2, rect.Center));
                windowSeenAt = -1;
            }
            return;
        }
        windowSeenAt = -1;

        var chr = level.mainChr;
        if (chr is null || chr.dead || chr.pauseInput || level.Result != RaceResult.None)
        {
            readyAt = -1;
            return;
        }
        double now = World.Clock.Time;
        switch (policy)
        {
            case PilotPolicy.Steady:
                break;
            case PilotPolicy.Hesitant:
                if (now - lastSwipeAt < hesitation) return;
                break;
            case PilotPolicy.Chaser:
                // Lets the bot get ahead over the first rows, then catches it up.
                if (chr.blockPos.y < 3 && now - lastSwipeAt < hesitation) return;
                break;
            case PilotPolicy.Random:
                if (now < nextRandomSwipe) return;
                nextRandomSwipe = now + World.Random.Range(0.3f, 2.5f);
                break;
            case PilotPolicy.Human:
                // The reaction is drawn when the runner becomes ready, then waited out.
                if (readyAt < 0) readyAt = now + Math.Max(0f, reaction) * World.Random.Range(0.5f, 1.5f);
                if (now + Clock.Tolerance < readyAt) return;
                readyAt = -1;
                break;
        }
        var dir = policy switch
        {
            PilotPolicy.Random => RandomDirection(),
            PilotPolicy.Human => Slip(RouteDirection(chr)),
            _ => RouteDirection(chr),
        };
        Swipe(dir);
        lastSwipeAt = now;
    }

    /// <summary>The button the pilot would press now, or none when no window is open.</summary>
    private Button? WindowButton()
    {
        var complete = level!.levelCompleteWindow;
        if (complete is not null && complete.Object.ActiveInHierarchy)
        {
            var watch = complete.giftView?.openButtons?.watch;
            if (watch is not null && watch.IsActiveAndEnabled) return watch;
            var next = complete.next;
            return next is not null && next.IsActiveAndEnabled ? next : null;
        }
        var failed = level.levelFailedWindow;
        if (failed is not null && failed.Object.ActiveInHierarchy)
        {
            var retry = failed.closeButton;
            return retry is not null && retry.IsActiveAndEnabled ? retry : null;
        }
        return null;
    }

    private JumpDirection RouteDirection(Character chr)
    {
        // Route 0 is the player's and nothing consumes it; a copy taken once per race is read hop by hop. (The
        // chaser's copy of the bot's route is taken at its first swipe, before the bot has used any of it.)
        if (routeOwner != level!.RaceCount)
        {
            routeOwner = level.RaceCount;
            var routes = level.routes?.GetAllRoutes();
            route = routes is { Length: > 0 } ? routes[0] : Array.Empty<Block>();
            botRoute = policy == PilotPolicy.Chaser && routes is { Length: > 1 } ? routes[1] : Array.Empty<Block>();
        }
        int nextRow = chr.blockPos.y + 1;
        if (nextRow >= route.Length) return JumpDirection.Forward; // on the top row any swipe wins
        // The chaser takes the bot's next block whenever it is one hop away, and its own route otherwise; the first
        // hop is always its own (the bot only sets off once the player has hopped).
        if (nextRow > 0 && nextRow < botRoute.Length && Math.Abs(botRoute[nextRow].X - chr.blockPos.x) <= 1)
            return Towards(botRoute[nextRow].X - chr.blockPos.x);
        return Passable(chr, Towards(route[nextRow].X - chr.blockPos.x), route[nextRow].X);
    }

    /// <summary>The hop <paramref name="wanted"/> when its place holds a block; otherwise, as a person who sees the
    /// hole would, the hop onto a block that is there, nearest the route's column (<paramref name="goal"/>), and
    /// onto spikes only when nothing else is (a dead end). Off its route after a slip, two columns from the route's
    /// next block, the hop towards the route is often a hole: the pilot used to ask for it swipe after swipe until
    /// another slip took the runner elsewhere, and with the bot out nothing else ended the race (327 s).</summary>
    private JumpDirection Passable(Character chr, JumpDirection wanted, int goal)
    {
        var grid = level!.blockSpawner;
        int row = chr.blockPos.y + 1;
        if (grid is null || grid.Block(chr.blockPos.x + (int)wanted, row) is not null) return wanted;
        var best = wanted;
        int bestScore = int.MaxValue;
        foreach (var dir in Hops)
        {
            int column = chr.blockPos.x + (int)dir;
            if (grid.Block(column, row) is not { } block) continue;
            int score = Math.Abs(goal - column) + (block.IsObstacle ? 100 : 0);
            if (score < bestScore) (best, bestScore) = (dir, score);
        }
        return best;
    }

    private static readonly JumpDirection[] Hops = [JumpDirection.Forward, JumpDirection.Left, JumpDirection.Right];

    private static JumpDirection Towards(int d) => d < 0 ? JumpDirection.Left : d > 0 ? JumpDirection.Right : JumpDirection.Forward;

    private Block[] botRoute = Array.Empty<Block>();

    /// <summary>The intended direction, or with the chance <see cref="slips"/> one of the other two.</summary>
    private JumpDirection Slip(JumpDirection intended)
    {
        if (slips <= 0f || World.Random.Value > slips) return intended;
        int wrong = (int)intended + World.Random.Range(1, 3); // one or two steps round the three directions
        return (JumpDirection)((wrong + 1) % 3 - 1);
    }

    private JumpDirection RandomDirection()
    {
        int r = World.Random.Range(0, 10);
        return r < 6 ? JumpDirection.Forward : r < 8 ? JumpDirection.Left : JumpDirection.Right;
    }

    /// <summary>Queues a drag from the screen's centre: up for Forward, rightwards for Left (the lower column is on
    /// the screen's right), leftwards for Right.</summary>
    private void Swipe(JumpDirection dir)
    {
        var screen = World.Screen;
        var c = new Vector2(screen.Width * 0.5f, screen.Height * 0.55f);
        var d = dir switch
        {
            JumpDirection.Left => new Vector2(screen.Width * 0.16f, 0f),
            JumpDirection.Right => new Vector2(-screen.Width * 0.16f, 0f),
            _ => new Vector2(0f, -screen.Height * 0.1f),
        };
        script.Enqueue((0, c));
        script.Enqueue((1, c + d * 0.5f));
        script.Enqueue((1, c + d));
        script.Enqueue((2, c + d));
    }
}
