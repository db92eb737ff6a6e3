using System.Collections;
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// A runner: the player's or, with <see cref="isBot"/>, the bot's. Keeps the runner's place in the grid, turns a
/// hop direction into a target block, counts itself in and out of blocks, plays hops, the bump onto an
/// obstacle, the player's win jump from the top row and the fall, and announces progress through its events.
///
/// Hops may overlap: each accepted request updates the counts and <see cref="blockPos"/> at once and runs its
/// own wait-then-move; a later move completes the earlier move tween first, so the runner snaps to the earlier
/// target and moves on from there. A dead runner ignores everything that would start something new.
///
/// Every delayed call and routine is owned by this component: the level controller destroys the runners at
/// the next race start, and a pause, Jumped or Dead still pending then must not reach anyone.
/// </summary>
[NeedsComponent(typeof(AnimationController))]
public class Character : Component
{
    /// <summary>The kind of the warning of a hop onto no block ("No block at 3 / 17"): the host keeps these off the
    /// terminal unless --verbose, since a player refused a hop sees and hears it already.</summary>
    public static readonly LogKind RefusedHopLog = new("refused hop");

    public static readonly int Idle = AnimationController.StateId("Idle");
    public static readonly int FirstHop = AnimationController.StateId("FirstHop");
    public static readonly int JumpForward = AnimationController.StateId("JumpForward");
    public static readonly int JumpLeft = AnimationController.StateId("JumpLeft");
    public static readonly int JumpRight = AnimationController.StateId("JumpRight");
    public static readonly int Win = AnimationController.StateId("Win");
    public static readonly int WinTurn = AnimationController.StateId("WinTurn");
    public static readonly int Dance = AnimationController.StateId("Dance");
    public static readonly int Bump = AnimationController.StateId("Bump");

    private const float PlayerInputPause = 0.8f;
    private const float JumpedMargin = 0.25f;
    private const float WinRaise = 0.7f;
    private const float DeadAfter = 4f;

    // Wait objects are immutable, so one serves every falling runner.
    private static readonly WaitSeconds CameraFallStep = Wait.Seconds(0.05f);

    /// <summary>A hop onto a block begins (not a bump, not the win jump).</summary>
    public event Action? Moved;

    /// <summary><see cref="movespeed"/> + 0.25 s after a hop's move has started.</summary>
    public event Action? Jumped;

    /// <summary>4 s after the runner starts falling (player) or losing (bot).</summary>
    public event Action? Dead;

    /// <summary>At the end of the player's win jump, or from <see cref="BotWon"/>.</summary>
    public event Action? Won;

    /// <summary>The bot was knocked out (the start of its loss; <see cref="Dead"/> follows 4 s later).</summary>
    public event Action? KnockedOut;

    /// <summary>The block under the bot crumbled and it fell: it is out of the race as if knocked out (<see
    /// cref="Dead"/> follows 4 s later), but nobody touched it.</summary>
    public event Action? FellThrough;

    public AnimationController? animator;

    /// <summary>The body part the camera follows while the player's runner falls.</summary>
    public Transform? fallWith;

    /// <summary>Deactivated on the win jump, at the start of a fall and at a bot's loss.</summary>
    public SceneObject? disableOnWin;

    /// <summary>Added to a block's world z to give the runner's standing point.</summary>
    public float zOffset = 0.47f;

    /// <summary>Seconds (0 to 10) from the first hop's animation to its move.</summary>
    public float firstHopDelay = 0.4f;

    /// <summary>Seconds (0 to 10) from a later hop's animation to its move.</summary>
    public float delay = 1.0f;

    /// <summary>Seconds (0 to 10) of a hop's move and of a bump's move.</summary>
    public float movespeed = 1.0f;

    public bool firstHop = true;

    /// <summary>The block the runner stands on or is hopping onto; none on the ground.</summary>
    public Block? currentBlock;

    /// <summary>Grid place (column, row); row −1 is the ground, row Height means the win jump has started.</summary>
    public (int x, int y) blockPos = (0, -1);

    public BlockSpawner? blockSpawner;

    public CamController? cc;

    public bool dead;

    /// <summary>Why the runner fell, set as it falls: <see cref="LossCause.Bumped"/> once it has hopped onto spikes
    /// (whatever then makes it fall), <see cref="LossCause.Fell"/> when its block crumbled under it;
    /// <see cref="LossCause.None"/> while it stands, and for a bot that was knocked out.</summary>
    public LossCause fallCause;

    /// <summary>Player only: requests are held off for 0.8 s after each accepted one.</summary>
    public bool pauseInput;

    public Tween jumpTween;

    /// <summary>The banner's effect; none for the bot.</summary>
    public WinFx? winFx;

    public bool isBot;

    /// <summary>What a refused hop nudges (the figure's pivot); none: refused hops show nothing.</summary>
    public Transform? nudge;

    private Routine cameraFall;
    private Tween fallEnd;

    /// <summary>Whether the runner is falling: down, and its <see cref="Dead"/> still to come.</summary>
    public bool IsFalling => fallEnd.IsActive;

    /// <summary>The player's runner fell from a block whose countdown the bot had set off.</summary>
    public bool FellOnBotCrack { get; private set; }

    /// <summary>Real time at which the fall began (the player's fall, or the bot's loss).</summary>
    public double FallStartedAt { get; private set; } = double.NaN;

    // Made on first use and reused by every hop (see TemplateCopier for why not in an initializer).
    private Action? clearJumpTween;
    private Action? endInputPause;
    private Action? raiseJumped;
    private Action? onBlockBroken;

    /// <summary>The waits between a hop's animation and its move: the first hop's and the others' (two lengths
    /// in a race), each made once.</summary>
    private WaitSeconds? hopWait;
    private WaitSeconds? otherHopWait;

    // The hops' routines, reused so that a hop allocates nothing (made on first use, like the delegates). Two are
    // enough: a hop's routine ends when its move starts, and at most a bump follows a hop before that.
    private HopRoutine? hopRoutine;
    private HopRoutine? spareHopRoutine;

    protected override void OnCreated()
    {
        // The animator is a template setting; the controller this component requires is the natural default.
        animator ??= GetComponent<AnimationController>();
        cc = World.MainCamera?.GetComponent<CamController>();
        // The two waits a race's hops use, made with the runner rather than at its first hops in the race.
        hopWait = Wait.Seconds(delay);
        otherHopWait = Wait.Seconds(firstHopDelay);
    }

    public void Init(int x, BlockSpawner blockSpawner, WinFx? winFx, bool isBot)
    {
        blockPos = (x, -1);
        this.blockSpawner = blockSpawner;
        this.winFx = winFx;
        this.isBot = isBot;
    }

    /// <summary>A hop request; its outcome shows only in the events.</summary>
    public void JumpDir(JumpDirection dir)
    {
        if (dead) return;
        if (!isBot)
        {
            if (pauseInput) return;
            // The pause starts for every accepted request, whatever follows.
            pauseInput = true;
            World.Tweens.DelayedCall(PlayerInputPause, endInputPause ??= EndInputPause).SetOwner(this);
        }

        int rows = blockSpawner!.Height;
        var (x, y) = blockPos;
        if (y > rows - 1) return;
        if (y == rows - 1)
        {
            var win = blockSpawner.GetWinPosition(x);
            JumpToWin(new Vector3(win.X, win.Y + WinRaise, win.Z));
            blockPos = (x, rows);
            return;
        }

        int column;
        switch (dir)
        {
            case JumpDirection.Left: column = x - 1; break;
            case JumpDirection.Forward: column = x; break;
            case JumpDirection.Right: column = x + 1; break;
            default:
                World.Log.Error("Nodefault reached in JumpDir");
                return;
        }

        var target = blockSpawner.Block(column, y + 1);
        if (target is null)
        {
            if (!isBot) World.Audio.Play("refused");
            World.Log.Warning($"No block at {column} / {y + 1}", RefusedHopLog);
            NudgeRefused(dir);
            return;
        }

        // The break handler follows the target, also onto an obstacle: the runner stops listening to the block
        // it leaves even when the hop turns out to be a bump. The bot listens too: a bot held over a crumbling
        // block (its next one taken) falls with it rather than waiting in the air.
        onBlockBroken ??= OnBlockBroken;
        if (currentBlock is not null) currentBlock.Broken -= onBlockBroken;
        target.Broken += onBlockBroken;
        if (!isBot && target.IsObstacle)
        {
            BumpAndFall(target);
            return;
        }

        currentBlock?.Out();
        currentBlock = target;
        target.In();
        blockPos = (column, y + 1);
        JumpTo(target, dir);
    }

    /// <summary>The bot's route is used up.</summary>
    public void BotWon()
    {
        if (dead) return;
        World.Audio.Play("bot-top");
        Won?.Invoke();
    }

    /// <summary>The bot is knocked out: it goes limp and raises <see cref="Dead"/> 4 s later.</summary>
    public void BotLost() => LoseBot(fellThrough: false);

    /// <summary>The bot's loss, by a knock-out or by the block under it crumbling: either way it tumbles down the
    /// tower and is out of the race.</summary>
    private void LoseBot(bool fellThrough)
    {
        if (dead) return;
        dead = true;
        World.Audio.Play(fellThrough ? "bot-fall" : "knockout");
        var ownBody = GetComponent<PhysicsBody>();
        ownBody?.Destroy();
        disableOnWin?.SetActive(false);
        if (animator is not null) animator.Enabled = false;
        MakeBodiesDynamic(except: ownBody);
        KnockAway(ownBody);
        FallStartedAt = World.Clock.RealTime;
        fallEnd = World.Tweens.DelayedCall(DeadAfter, RaiseDead).SetOwner(this);
        if (fellThrough) FellThrough?.Invoke();
        else KnockedOut?.Invoke();
    }

    /// <summary>The runner's current block (or the obstacle the player bumps into) broke. The player falls; the
    /// bot falls too and its driver stops, so it can no longer reach the top first in this race. (Left hanging, a
    /// bot whose next block the player held waited in the air over the hole for as long as the player stayed.)</summary>
    public void OnBlockBroken()
    {
        if (dead) return;
        if (!isBot)
        {
            FellOnBotCrack = currentBlock is { CrackedByBot: true };
            Fall();
            return;
        }
        GetComponent<BotAi>()?.Break();
        fallCause = LossCause.Fell;
        LoseBot(fellThrough: true);
    }

    internal void JumpTo(Block block, JumpDirection dir)
    {
        if (dead) return;
        Moved?.Invoke();
        World.Audio.Play(isBot ? "bot-hop" : "hop");
        int state;
        float wait;
        if (firstHop)
        {
            firstHop = false;
            state = FirstHop;
            wait = firstHopDelay;
        }
        else
        {
            state = dir switch
            {
                JumpDirection.Left => JumpLeft,
                JumpDirection.Right => JumpRight,
                _ => JumpForward,
            };
            wait = delay;
        }
        StartRoutine(Hop(state, wait, HopEnd.Move, block, default));
    }

    internal void BumpAndFall(Block block)
    {
        if (dead) return;
        fallCause = LossCause.Bumped;
        World.Audio.Play("bump");
        if (jumpTween.IsActive) jumpTween.Kill(complete: false);
        StartRoutine(Hop(Bump, 0f, HopEnd.Bump, block, default));
    }

    internal void JumpToWin(Vector3 winPosition)
    {
        if (dead) return;
        World.Audio.Play("win-jump");
        disableOnWin?.SetActive(false);
        StartRoutine(Hop(Win, 0f, HopEnd.Win, null, winPosition));
    }

    internal enum HopEnd { Move, Bump, Win }

    private HopRoutine Hop(int hash, float wait, HopEnd end, Block? block, Vector3 winPosition)
    {
        // A runner copied from a live one starts with that one's routines: it makes its own.
        if (hopRoutine?.Owner != this) hopRoutine = new HopRoutine(this);
        if (spareHopRoutine?.Owner != this) spareHopRoutine = new HopRoutine(this);
        var hop = !hopRoutine.Busy ? hopRoutine : !spareHopRoutine.Busy ? spareHopRoutine : new HopRoutine(this);
        hop.Begin(hash, wait, end, block, winPosition);
        return hop;
    }

    // A bump or the win hops at once; waits hold nothing but their length, so one serves every runner.
    private static readonly WaitSeconds NoWait = Wait.Seconds(0f);

    private WaitSeconds HopWait(float seconds)
    {
        if (seconds == 0f) return NoWait;
        if (hopWait is not null && hopWait.Duration == seconds) return hopWait;
        if (otherHopWait is not null && otherHopWait.Duration == seconds)
        {
            (hopWait, otherHopWait) = (otherHopWait, hopWait);
            return hopWait;
        }
        otherHopWait = hopWait;
        return hopWait = Wait.Seconds(seconds);
    }

    /// <summary>A hop as a routine: the animation starts, the wait is waited out (a zero wait still yields: the
    /// move follows on the next frame), then the move (or the bump, or the win) starts at the runner's move speed of
    /// that moment. Written out by hand rather than as an iterator with a lambda, so that it can be reused.</summary>
    internal sealed class HopRoutine(Character owner) : IEnumerator
    {
        public Character Owner => owner;

        private int hash;
        private float wait;
        private HopEnd end;
        private Block? block;
        private Vector3 winPosition;
        private bool waited;

        /// <summary>Started and not yet at its end. A routine stopped on the way (its runner destroyed) stays busy
        /// and is never handed out again.</summary>
        public bool Busy { get; private set; }

        public object? Current { get; private set; }

        public void Begin(int hash, float wait, HopEnd end, Block? block, Vector3 winPosition)
        {
            this.hash = hash;
            this.wait = wait;
            this.end = end;
            this.block = block;
            this.winPosition = winPosition;
            waited = false;
            Current = null;
            Busy = true;
        }

        public bool MoveNext()
        {
            if (!Busy) return false;
            if (!waited)
            {
                waited = true;
                owner.animator?.Play(hash);
                Current = owner.HopWait(wait);
                return true;
            }
            var onto = block;
            block = null;
            Current = null;
            Busy = false; // what follows may start the next hop, which may take this routine again
            switch (end)
            {
                case HopEnd.Move: owner.MoveOnto(onto!, owner.movespeed); break;
                case HopEnd.Bump: owner.BumpOnto(onto!, owner.movespeed); break;
                default: owner.FinishWin(winPosition); break;
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    internal void Fall()
    {
        if (dead) return;
        dead = true;
        if (fallCause == LossCause.None) fallCause = LossCause.Fell;
        World.Audio.Play("fall");
        disableOnWin?.SetActive(false);
        cameraFall = StartRoutine(CameraFall());
        if (animator is not null) animator.Enabled = false;
        MakeBodiesDynamic(except: null);
        FallStartedAt = World.Clock.RealTime;
        fallEnd = World.Tweens.DelayedCall(DeadAfter, EndFall).SetOwner(this);
    }

    /// <summary>Ends a fall now instead of 4 s after it began (a skip): <see cref="Dead"/> is raised at once.</summary>
    public void EndFallNow()
    {
        if (!fallEnd.IsActive) return;
        // Completing the call runs what it would have run at its end, once.
        fallEnd.Kill(complete: true);
    }

    /// <summary>The cheer on the tower after a win: plays the runner's "Cheer" state when its template has one (the
    /// win state's bounce goes on otherwise).</summary>
    public void Cheer()
    {
        if (animator is not null && animator.FindState(CheerState) is not null) animator.Play(CheerState);
    }

    public static readonly int CheerState = AnimationController.StateId("Cheer");

    internal IEnumerator CameraFall()
    {
        while (true)
        {
            // Tests and scenes without a camera follower still fall; there is just nothing to follow with.
            if (cc is not null && fallWith is not null) cc.FallWith(fallWith);
            yield return CameraFallStep;
        }
    }

    protected override void OnTriggerEntered(Collider other) => Touched(other);

    /// <summary>
    /// Contact rule: when two runners touch, the bot among them loses. Both runners see the same contact, so
    /// the bot is told twice; its second loss does nothing. The player's runner is never harmed.
    /// </summary>
    internal void Touched(Collider other)
    {
        var otherRunner = other.Object.GetComponent<Character>();
        if (otherRunner is null) return;
        var bot = otherRunner.isBot ? otherRunner : this;
        bot.GetComponent<BotAi>()?.Fall();
    }

    private void MoveOnto(Block block, float length)
    {
        var p = block.Transform.Position;
        bool standing = !block.IsCountingDown;
        block.Break();
        if (standing && block.IsCountingDown) block.CrackedByBot = isBot;
        if (jumpTween.IsActive) jumpTween.Kill(complete: true);
        World.Tweens.DelayedCall(length + JumpedMargin, raiseJumped ??= RaiseJumped).SetOwner(this);
        StartMoveTween(p, length);
        if (!isBot) cc?.Sync(block.Transform);
        if (!isBot) RunnerSounds.MoveStarted(this, block, length);
    }

    private void BumpOnto(Block obstacle, float length)
    {
        var p = obstacle.Transform.Position;
        if (jumpTween.IsActive) jumpTween.Kill(complete: true);
        StartMoveTween(p, length);
        World.Tweens.DelayedCall(length, bumpImpact ??= BumpImpact).SetOwner(this);
    }

    /// <summary>The runner meets the spikes: the camera takes the knock, and the runner falls.</summary>
    private void BumpImpact()
    {
        if (!dead) cc?.Shake();
        Fall();
    }

    /// <summary>
    /// A refused hop (a hole, the tower's edge) shows as a lean towards where the runner wanted to go, back, and a
    /// quick shake of the head ("no") from side to side, on <see cref="nudge"/>, so a swipe never seems lost: about
    /// 0.4 s with the arms out (the look poses them while the figure leans). The first nudge, 0.14 units for 0.23 s,
    /// was a few pixels for a few frames: players read it as input that went nowhere. It moves nothing that the
    /// race reads, and it is over before the runner takes its next swipe (0.8 s).
    /// </summary>
    private void NudgeRefused(JumpDirection dir)
    {
        if (nudge is null || nudgeTween.IsActive) return;
        // Left lowers the column (smaller world x); forward leans up and into the tower.
        var lean = dir switch
        {
            JumpDirection.Left => new Vector3(-NudgeReach, 0.06f, 0f),
            JumpDirection.Right => new Vector3(NudgeReach, 0.06f, 0f),
            _ => new Vector3(0f, NudgeReach, 0.1f),
        };
        var rest = nudgeRest ??= nudge.LocalPosition;
        var shake = new Vector3(NudgeShake, 0f, 0f);
        var tweens = World.Tweens;
        var seq = tweens.NewSequence()
            .Append(tweens.MoveLocal(nudge, rest + lean, 0.09f).SetEase(Ease.OutQuad))
            .Append(tweens.MoveLocal(nudge, rest + shake, 0.1f).SetEase(Ease.InOutQuad))
            .Append(tweens.MoveLocal(nudge, rest - shake, 0.07f).SetEase(Ease.InOutQuad))
            .Append(tweens.MoveLocal(nudge, rest + shake * 0.6f, 0.06f).SetEase(Ease.InOutQuad))
            .Append(tweens.MoveLocal(nudge, rest, 0.08f).SetEase(Ease.OutQuad));
        nudgeTween = seq.Handle.SetOwner(this);
    }

    private const float NudgeReach = 0.32f;
    private const float NudgeShake = 0.12f;
    private Tween nudgeTween;
    private Vector3? nudgeRest;
    private Action? bumpImpact;

    /// <summary>Whether a refused hop's nudge is playing (for tests and the look only).</summary>
    public bool IsNudging => nudgeTween.IsActive;

    private void FinishWin(Vector3 winPosition)
    {
        if (jumpTween.IsActive) jumpTween.Kill(complete: true);
        GetComponent<ResetPivotAdjust>()?.Execute();
        cc?.Sync(winPosition);
        winFx?.Play();
        World.Audio.Play("fanfare");
        Won?.Invoke();
    }

    private void StartMoveTween(Vector3 blockPosition, float length)
    {
        clearJumpTween ??= ClearJumpTween;
        var to = new Vector3(blockPosition.X, blockPosition.Y, blockPosition.Z + zOffset);
        jumpTween = World.Tweens.Move(Transform, to, length)
            .SetSnapping(false)
            .OnComplete(clearJumpTween)
            .OnKill(clearJumpTween);
    }

    private void MakeBodiesDynamic(PhysicsBody? except)
    {
        foreach (var body in Object.GetComponentsInChildren<PhysicsBody>(includeInactive: true))
        {
            if (ReferenceEquals(body, except)) continue;
            body.isKinematic = false;
            body.detectCollisions = true;
        }
    }

    /// <summary>
    /// The knocked-out figure is thrown a little up, off the tower's face towards the camera and sideways, and
    /// spins as it drops, so the knock-out reads as one. The side comes from the bot's lane (no random draw: the
    /// game's random source lays out the towers, and a knock-out must not change the next one).
    /// </summary>
    private void KnockAway(PhysicsBody? except)
    {
        float side = (blockPos.x & 1) == 0 ? -1f : 1f;
        foreach (var body in Object.GetComponentsInChildren<PhysicsBody>(includeInactive: true))
        {
            if (ReferenceEquals(body, except)) continue;
            body.velocity = new Vector3(1.6f * side, 3.2f, -2.2f);
            body.angularVelocity = new Vector3(-260f, 90f * side, 320f * side);
        }
    }

    private void ClearJumpTween() => jumpTween = Tween.None;

    private void EndInputPause() => pauseInput = false;

    private void RaiseJumped() => Jumped?.Invoke();

    private void RaiseDead() => Dead?.Invoke();

    private void EndFall()
    {
        StopRoutine(cameraFall);
        Dead?.Invoke();
    }
}
