using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Drives the bot's runner along its precomputed route: one hop at <see cref="Run"/>, then one after each
/// <see cref="Character.Jumped"/>, until the route is used up (the bot wins), the race is decided
/// (<see cref="Break"/>) or the bot is knocked out (<see cref="Fall"/>). While the next block is taken it looks
/// again every 0.5 s of real time.
/// </summary>
[NeedsComponent(typeof(Character))]
public class BotAi : Component
{
    private const float RetryDelay = 0.5f;

    /// <summary>Blocks still to reach, next at the front. The very queue of the route store, consumed here.</summary>
    public Queue<Block>? myRoute;

    public Character? chr;

    /// <summary>Column of the block last taken from the route, which is the runner's column.</summary>
    public int x = -1;

    public bool stopped;

    public Tween retryTween;

    private Action? retry;

    public void Init(Queue<Block> route)
    {
        chr = GetComponent<Character>();
        chr!.Jumped += OnCharJumped;
        myRoute = route;
    }

    /// <summary>The first hop, straight up into the route's bottom block; no free check for that one.</summary>
    public void Run()
    {
        // A driver stopped before the race got going (a contact on the ground) has an emptied route; taking a
        // block from it would throw inside the player's Moved and cut the player's first hop short.
        if (stopped) return;
        var first = myRoute!.Dequeue();
        x = first.X;
        chr!.JumpDir(JumpDirection.Forward);
    }

    public void OnCharJumped()
    {
        if (stopped) return;
        if (myRoute!.Count == 0)
        {
            chr!.BotWon();
            return;
        }
        if (retryTween.IsActive) retryTween.Kill(complete: false);

        var next = myRoute.Peek();
        int d = next.X - x;
        var dir = d == 0 ? JumpDirection.Forward : d == -1 ? JumpDirection.Left : JumpDirection.Right;
        if (!next.IsFree)
        {
            // Owner-bound: a retry still pending when the runner is destroyed at the next race start stays silent.
            retry ??= OnCharJumped;
            retryTween = World.Tweens.DelayedCall(RetryDelay, retry).SetOwner(this);
            return;
        }
        x = next.X;
        myRoute.Dequeue();
        chr!.JumpDir(dir);
    }

    /// <summary>Stops the driver for good and empties the shared route. A pending retry finds it stopped.</summary>
    public void Break()
    {
        stopped = true;
        myRoute?.Clear();
    }

    /// <summary>Stops the driver and makes the bot lose; a second call changes nothing.</summary>
    public void Fall()
    {
        Break();
        chr?.BotLost();
    }
}
