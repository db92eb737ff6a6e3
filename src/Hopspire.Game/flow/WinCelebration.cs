using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Fills the wait between a win and the win window: bursts of confetti and gold coins over the winner on the tower,
/// one after another until the window opens, and the runner's cheer once it has landed beside the banner. It only
/// looks: nothing here touches the race, the random source (particles draw from the effects' own) or the time the
/// window opens. Idle between wins (the component is enabled only while it celebrates).
/// </summary>
public class WinCelebration : Component
{
    public GameLevel? level;

    /// <summary>Confetti shot up over the winner at every burst.</summary>
    public ParticleEmitter? confetti;

    /// <summary>Gold coins thrown up with the confetti, falling faster.</summary>
    public ParticleEmitter? coins;

    /// <summary>Seconds between bursts (the first comes with the win).</summary>
    public float interval = 1.3f;

    /// <summary>Most bursts per win: the 8 s wait holds six.</summary>
    public int maxBursts = 6;

    /// <summary>Seconds after the win when the runner cheers: once the win jump's steps onto the crown are done.</summary>
    public float cheerAfter = 1.1f;

    /// <summary>Height over the runner's feet at which the bursts start.</summary>
    public float height = 1.1f;

    private Action<RaceResult>? onDecided;
    private Action? onStarted;
    private double wonAt;
    private bool cheered;

    /// <summary>Bursts played since the win.</summary>
    public int Bursts { get; private set; }

    protected override void OnCreated()
    {
        if (level is not null)
        {
            level.RaceDecided += onDecided ??= OnRaceDecided;
            level.RaceStarted += onStarted ??= Stop;
        }
        Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (level is null) return;
        if (onDecided is not null) level.RaceDecided -= onDecided;
        if (onStarted is not null) level.RaceStarted -= onStarted;
    }

    private void OnRaceDecided(RaceResult result)
    {
        if (result != RaceResult.Won) return;
        wonAt = World.Clock.RealTime;
        Bursts = 0;
        cheered = false;
        Enabled = true;
        OnUpdate();
    }

    private void Stop() => Enabled = false;

    protected override void OnUpdate()
    {
        var chr = level?.mainChr;
        var window = level?.levelCompleteWindow;
        if (chr is null || chr.IsDestroyRequested || (window is not null && window.Object.ActiveSelf) || Bursts >= maxBursts)
        {
            Enabled = false;
            return;
        }
        float since = (float)(World.Clock.RealTime - wonAt);
        if (!cheered && since >= cheerAfter)
        {
            cheered = true;
            chr.Cheer();
        }
        if (since < Bursts * interval) return;
        Bursts++;
        // The figure itself (the win jump moves it up onto the crown, not the runner's root).
        var at = (chr.fallWith ?? chr.Transform).Position + new Vector3(0f, height, 0f);
        Transform.Position = at;
        // Reduced motion: the coins still say "won", without the confetti.
        if (!Looks.Of(World).ReducedMotion) confetti?.Play();
        coins?.Play();
    }
}

/// <summary>
/// The picture of the first frames: the game's name over the tower while the scene starts. On its first frame it puts
/// up the tower body of the level about to be raced (the builder has no random draws, so this changes nothing the race
/// lays out; the race's own start clears it and builds the same body again), and the card fades off it, gone before
/// the race begins half a second in: a launch shows the title and then the tower, never an empty sky. Shown once per
/// scene load.
/// </summary>
public class TitleCard : Component
{
    public GameLevel? level;

    /// <summary>Seconds the card stays whole, then the seconds its fade takes (both within the start-up's 0.5 s).</summary>
    public float hold = 0.1f;

    public float fade = 0.3f;

    /// <summary>The card's images and labels, each faded from its own colour.</summary>
    public List<Image> images = new();
    public List<Label> labels = new();

    private Rgba[] imageColors = [];
    private Rgba[] labelColors = [];
    private Rgba[] outlineColors = [];
    private double shownAt = double.NaN;

    protected override void OnCreated()
    {
        imageColors = new Rgba[images.Count];
        for (int i = 0; i < images.Count; i++) imageColors[i] = images[i].color;
        labelColors = new Rgba[labels.Count];
        for (int i = 0; i < labels.Count; i++) labelColors[i] = labels[i].color;
        outlineColors = new Rgba[labels.Count];
        for (int i = 0; i < labels.Count; i++) outlineColors[i] = labels[i].outline;
    }

    /// <summary>How opaque the card is, 1 to 0.</summary>
    public float Opacity { get; private set; } = 1f;

    protected override void OnFirstFrame()
    {
        shownAt = World.Clock.RealTime;
        if (level is { RaceCount: 0, levelBuilder: { } builder, player: not null }) builder.Build();
    }

    protected override void OnUpdate()
    {
        if (double.IsNaN(shownAt)) return;
        float t = fade > 0f ? ((float)(World.Clock.RealTime - shownAt) - hold) / fade : 1f;
        Opacity = 1f - Math.Clamp(t, 0f, 1f);
        float k = Opacity * Opacity * (3f - 2f * Opacity);
        for (int i = 0; i < images.Count; i++) images[i].color = Faded(imageColors[i], k);
        for (int i = 0; i < labels.Count; i++)
        {
            labels[i].color = Faded(labelColors[i], k);
            labels[i].outline = Faded(outlineColors[i], k);
        }
        // Gone at the latest when the race starts, whatever the frames took.
        if (Opacity <= 0f || level is { RaceCount: > 0 }) Object.SetActive(false);
    }

    private static Rgba Faded(Rgba c, float k) => new(c.R, c.G, c.B, (byte)MathF.Round(c.A * k));
}
