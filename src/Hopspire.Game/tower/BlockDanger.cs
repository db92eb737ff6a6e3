using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Makes a crumbling block's countdown readable: from the moment its break is set off (by whichever runner hopped
/// on) a timer bar across the block's front empties from full to nothing, turning from yellow to red and flashing
/// in its last quarter, the stone shakes, harder and harder, darkens, and its cracks open further at a third and at
/// two thirds of the delay; when it gives way the crumble plays and, once it has crumbled, a broken ledge is left
/// at its place. The bar is what a player reads at a glance: how much time a block that the bot set off still has.
/// The ledge is there because the place still takes hops (a broken block keeps its place, and every hop onto it
/// sets off another countdown, at whose end a player standing there falls): a runner who lands on it stands on
/// something, plainly damaged, and the ledge shakes under the same bar; when that countdown ends it drops a puff
/// of dust and stays, as the place does.
/// It only looks: the block's own countdowns decide when it breaks. The look follows the countdown that ends
/// first (the other runner's hop onto a counting block starts one that ends later; it is shown once the first has
/// ended, on the ledge).
/// Idle blocks are not ticked: the component is enabled only while a countdown runs.
/// </summary>
public class BlockDanger : Component
{
    /// <summary>The stone's node: it shakes during the countdown and is hidden once the block has crumbled.</summary>
    public Transform? shaker;

    /// <summary>The stone (painted with its cracks): it darkens, and its mesh is swapped for the more cracked ones
    /// below as time runs out.</summary>
    public MeshRenderer? stone;

    /// <summary>Stone meshes with fuller cracks, shown one after another as the countdown runs (first at a third,
    /// then at two thirds). Shared settings: read only.</summary>
    public MeshData[] crackStages = [];

    /// <summary>Shake amplitude at the end of the countdown, in units; it starts at a quarter of that.</summary>
    public float shake = 0.045f;

    /// <summary>Shakes per second, rising by half towards the end.</summary>
    public float frequency = 9f;

    /// <summary>The tint over the stone's own colours at the end (it starts from the stone's tint).</summary>
    public Rgba darkTint = new(151, 124, 100, 255);

    /// <summary>Seconds the crumble takes; then the stone is hidden.</summary>
    public float goneAfter = 0.9f;

    /// <summary>The timer's track (full width, dark) and its fill (the time left), centred on the bar's middle, in
    /// the block's frame; no meshes, no timer. Shared settings: read only.</summary>
    public MeshData? timerTrack;

    public MeshData? timerFill;

    /// <summary>The middle of the timer bar in the block's frame (on its front face).</summary>
    public Vector3 timerCenter = new(0f, -0.18f, -0.74f);

    /// <summary>The middle of the bar under the broken ledge: below its torn front, so that the ledge a runner
    /// stands on still shows above the bar (on the stone's front the bar hid it).</summary>
    public Vector3 ledgeTimerCenter = new(0f, -0.44f, -0.5f);

    /// <summary>The fill's colour with the whole delay left, and at the end.</summary>
    public Rgba timerFull = Rgba.Hex(0xFFFF7A);

    public Rgba timerEmpty = Rgba.Hex(0xFF3A28);

    /// <summary>The fraction of the delay from which the fill flashes.</summary>
    public float timerFlashFrom = 0.75f;

    /// <summary>The broken ledge left at the place once the stone has crumbled (inactive until then; see
    /// <see cref="BrokenLedge"/>). It shakes and darkens under a later countdown.</summary>
    public Transform? ledge;

    /// <summary>The dust the ledge drops when a later countdown ends (the break's own effect).</summary>
    public ParticleEmitter? puff;

    private Block? block;
    private Rgba restColor;
    private MeshData? restMesh;
    private Vector3 restPosition;
    private double startedAt;
    private float delay;
    private bool counting;
    private bool broken;
    private bool crumbling;
    private MeshRenderer? ledgeRenderer;
    private Rgba ledgeColor;
    private Vector3 ledgeRest;
    private PendingStarts pending;
    private int pendingFirst;
    private int pendingCount;

    /// <summary>When the block's countdowns still running began, oldest first (a ring). A block's countdowns all
    /// last its delay, so they end in the order they began. In a race there are two at most (every hop goes a
    /// row up, so each runner lands on a place once); should more than four come, the latest takes the last place
    /// (the bar then shows a later end for it).</summary>
    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct PendingStarts
    {
        private double start;
    }
    private static readonly Action<object> HideOf = static danger => ((BlockDanger)danger).Hide();
    private SceneObject? timer;
    private Transform? fill;
    private MeshRenderer? fillRenderer;
    private DangerTimers.Bar? lent;

    /// <summary>What is left on the timer, 1 to 0, as the bar shows it; 0 before a countdown and once broken.</summary>
    public float TimerLeft => timer is { ActiveSelf: true } && fill is not null ? fill.LocalScale.X : 0f;

    /// <summary>Which crack stage shows: 0 the block's own cracks, then 1, 2 as the countdown runs.</summary>
    public int CrackStage => stone is null || ReferenceEquals(stone.mesh, restMesh) ? 0 : Array.IndexOf(crackStages, stone.mesh) + 1;

    /// <summary>How far the countdown has run, 0 to 1 (0 before it starts, 1 once the block broke).</summary>
    public float Progress { get; private set; }

    public bool IsCounting => counting;

    /// <summary>Whether the broken ledge shows (the stone has crumbled).</summary>
    public bool ShowsLedge => ledge is { Object.ActiveSelf: true };

    /// <summary>The node that shakes under the countdown: the stone, or the ledge once it has crumbled.</summary>
    private Transform? Shaking => broken ? ledge : shaker;

    protected override void OnCreated()
    {
        block = GetComponent<Block>();
        if (block is not null) block.danger = this;
        if (stone is not null)
        {
            restColor = stone.color;
            restMesh = stone.mesh;
        }
        if (shaker is not null) restPosition = shaker.LocalPosition;
        if (ledge is not null)
        {
            ledgeRest = ledge.LocalPosition;
            ledgeRenderer = ledge.Object.GetComponent<MeshRenderer>();
            if (ledgeRenderer is not null) ledgeColor = ledgeRenderer.color;
        }
        // Nothing to do until a countdown starts.
        Enabled = false;
    }

    internal void OnBreakStarted()
    {
        if (block is null) return;
        double now = World.Clock.RealTime;
        if (pendingCount < PendingCapacity) pendingCount++;
        pending[(pendingFirst + pendingCount - 1) % PendingCapacity] = now;
        if (counting || crumbling) return;
        // The stone shows its countdown wherever it plays, as it always has; the ledge's is a look alone and rests
        // with the looks (the balance lab turns them off).
        if (broken && (ledge is null || !World.Animation.Enabled)) return;
        BeginCountdown();
    }

    private const int PendingCapacity = 4;

    /// <summary>Shows the oldest countdown still running, from where it has got to.</summary>
    private void BeginCountdown()
    {
        counting = true;
        startedAt = pending[pendingFirst];
        delay = block!.breakDelay;
        Progress = 0f;
        Enabled = true;
        ShowTimer();
        Advance();
    }

    /// <summary>The bar is borrowed from the grid's bars when the countdown starts (a race start makes nothing for
    /// it) and given back when the block breaks. A block outside a grid makes its own at its first countdown and
    /// keeps it; its object goes with the block's children.</summary>
    private void ShowTimer()
    {
        // The balance lab plays with the looks off (animation among them): nothing there reads the bar.
        if (timerTrack is null || timerFill is null || !World.Animation.Enabled) return;
        var center = broken ? ledgeTimerCenter : timerCenter;
        if (timer is null && Transform.Parent?.Object.GetComponent<BlockSpawner>() is { } grid)
        {
            lent = grid.Timers.Lend(this, Transform, center, timerTrack, timerFill);
            timer = lent.Root;
            fill = lent.Fill;
            fillRenderer = lent.FillRenderer;
        }
        if (timer is null)
        {
            timer = World.CreateObject("timer", Transform);
            var track = timer.AddComponent<MeshRenderer>();
            track.mesh = timerTrack;
            track.color = Rgba.White;
            var fillObject = World.CreateObject("fill", timer.Transform);
            fill = fillObject.Transform;
            fillRenderer = fillObject.AddComponent<MeshRenderer>();
            fillRenderer.mesh = timerFill;
        }
        timer.Transform.LocalPosition = center;
        timer.SetActive(true);
        SetTimer(0f, 0f);
    }

    /// <summary>The grid took its bar back (the block broke, or the grid is clearing): this block no longer shows it.</summary>
    internal void ForgetTimer(DangerTimers.Bar bar)
    {
        if (!ReferenceEquals(lent, bar)) return;
        lent = null;
        timer = null;
        fill = null;
        fillRenderer = null;
    }

    private void SetTimer(float p, float elapsed)
    {
        if (fill is null || fillRenderer is null) return;
        float left = 1f - p;
        // Never quite zero: a mesh scaled to nothing is as good as hidden, and the last sliver is the warning.
        fill.LocalScale = new Vector3(MathF.Max(0.02f, left), 1f, 1f);
        var c = Rgba.Lerp(timerFull, timerEmpty, Math.Clamp(p * 1.3f, 0f, 1f));
        if (p >= timerFlashFrom && MathF.Sin(2f * MathF.PI * 7f * elapsed) > 0f) c = Rgba.Lerp(c, Rgba.White, 0.6f);
        fillRenderer.color = c;
    }

    protected override void OnUpdate() => Advance();

    private void Advance()
    {
        if (!counting) return;
        float elapsed = (float)(World.Clock.RealTime - startedAt);
        float p = delay > 0f ? Math.Clamp(elapsed / delay, 0f, 1f) : 1f;
        Progress = p;
        if (Shaking is { } shaking)
        {
            float amplitude = shake * (0.4f + 0.6f * p * p);
            float phase = 2f * MathF.PI * frequency * (1f + 0.5f * p) * elapsed;
            shaking.LocalPosition = (broken ? ledgeRest : restPosition) +
                new Vector3(amplitude * MathF.Sin(phase), 0f, amplitude * 0.5f * MathF.Sin(phase * 1.7f + 1f));
        }
        if (broken)
        {
            if (ledgeRenderer is not null) ledgeRenderer.color = Rgba.Lerp(ledgeColor, Rgba.Tint(ledgeColor, darkTint), p);
        }
        else if (stone is not null)
        {
            stone.color = Rgba.Lerp(restColor, darkTint, p);
            int stage = (int)MathF.Floor(p * (crackStages.Length + 1));
            var mesh = stage <= 0 || crackStages.Length == 0 ? restMesh : crackStages[Math.Min(stage, crackStages.Length) - 1];
            if (!ReferenceEquals(stone.mesh, mesh)) stone.mesh = mesh;
        }
        SetTimer(p, elapsed);
    }

    internal void OnBroken()
    {
        if (pendingCount > 0)
        {
            pendingFirst = (pendingFirst + 1) % PendingCapacity;
            pendingCount--;
        }
        if (!broken)
        {
            broken = true;
            crumbling = true;
            EndCountdown();
            Progress = 1f;
            // From here the crumble moves the stone.
            // Owned by the block's component: a block cleared with its grid before this fires stays cleared.
            World.Tweens.DelayedCall(goneAfter, HideOf, this).SetOwner(this);
            return;
        }
        // A later countdown that ends while the stone still crumbles: the crumble is its show.
        if (crumbling) return;
        // The ledge gives way again: a puff of dust (half the crumble's), and it stays where it was, as the place does.
        bool wasCounting = counting;
        EndCountdown();
        if (wasCounting)
        {
            Progress = 1f;
            if (ledge is not null) ledge.LocalPosition = ledgeRest;
            if (ledgeRenderer is not null) ledgeRenderer.color = ledgeColor;
            if (puff is not null)
            {
                int burst = puff.burstCount;
                puff.burstCount = Math.Max(1, burst / 2);
                puff.Play();
                puff.burstCount = burst;
            }
        }
        ShowNextCountdown();
    }

    private void EndCountdown()
    {
        counting = false;
        Enabled = false;
        timer?.SetActive(false);
        if (lent is not null && Transform.Parent?.Object.GetComponent<BlockSpawner>() is { } grid) grid.Timers.Return(lent);
    }

    /// <summary>Another runner's countdown still running goes on on the ledge.</summary>
    private void ShowNextCountdown()
    {
        if (pendingCount > 0 && ledge is not null && World.Animation.Enabled) BeginCountdown();
    }

    private void Hide()
    {
        shaker?.Object.SetActive(false);
        crumbling = false;
        ledge?.Object.SetActive(true);
        ShowNextCountdown();
    }
}
