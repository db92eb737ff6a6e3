using System.Numerics;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// A short grow-and-settle of a UI element: its rectangle (about its centre) and the text of the labels under it
/// swell by <see cref="strength"/> and settle back over <see cref="duration"/> seconds of game time. The UI kit
/// lays out by rectangles, not by transform scale, so this is what makes a pop visible on screen.
/// By default it plays once on its first frame and then removes itself; a component that replays it on its own
/// events switches both off.
/// </summary>
public class PopAnimation : Component
{
    /// <summary>Growth at the peak, as a fraction of the resting size.</summary>
    public float strength = 0.2f;

    public float duration = 0.3f;

    /// <summary>Plays by itself on the component's first frame.</summary>
    public bool playOnStart = true;

    /// <summary>Removes the component once a play has finished, so it can play only once.</summary>
    public bool discardWhenDone = true;

    private readonly List<Label> labels = new();
    private readonly List<float> restingFontSizes = new();
    private UiRect? rect;
    private Vector2 restingOffsetMin;
    private Vector2 restingOffsetMax;
    private Vector2 restingSize;
    private bool captured;
    private Tween tween;
    private Action<float>? step;
    private Action? finished;

    public bool IsPlaying => tween.IsActive;

    protected override void OnCreated() => CaptureResting();

    protected override void OnFirstFrame()
    {
        if (playOnStart) Play();
    }

    /// <summary>Plays from the resting size; a play in progress starts over.</summary>
    public void Play()
    {
        if (IsDestroyRequested) return;
        CaptureResting();
        if (tween.IsActive) tween.Kill(complete: false);
        Apply(0f);
        // Measured at rest on every play: the element may have been laid out anew since the last one.
        restingSize = World.Ui.TryGetReferenceRect(Object, out var r) ? r.Size : Vector2.Zero;
        step ??= Apply;
        finished ??= Finished;
        tween = World.Tweens.Float(0f, 1f, duration, step)
            .SetEase(Ease.Linear)
            .SetOwner(this)
            .OnComplete(finished);
    }

    /// <summary>The rectangle's resting offsets, which the pop grows from and settles back to.</summary>
    public (Vector2 Min, Vector2 Max) RestingOffsets
    {
        get
        {
            CaptureResting();
            return (restingOffsetMin, restingOffsetMax);
        }
    }

    /// <summary>Lays the element out anew at rest (a pill that fits a longer number): a pop in progress goes on
    /// from the new rest and settles there; at rest the rectangle takes it at once.</summary>
    public void SetRestingOffsets(Vector2 min, Vector2 max)
    {
        CaptureResting();
        restingOffsetMin = min;
        restingOffsetMax = max;
        if (rect is null) return;
        if (tween.IsActive)
        {
            restingSize = new Vector2(max.X - min.X, restingSize.Y);
            return;
        }
        rect.offsetMin = min;
        rect.offsetMax = max;
    }

    private void CaptureResting()
    {
        if (captured) return;
        captured = true;
        rect = GetComponent<UiRect>();
        if (rect is not null)
        {
            restingOffsetMin = rect.offsetMin;
            restingOffsetMax = rect.offsetMax;
        }
        labels.AddRange(Object.GetComponentsInChildren<Label>(includeInactive: true));
        foreach (var label in labels) restingFontSizes.Add(label.fontSize);
    }

    // Progress 0..1 to a swell that rises and falls back to exactly the resting size at both ends. The rectangle
    // grows about its centre whatever its anchors: half the growth moves each edge outward.
    private void Apply(float t)
    {
        float factor = t <= 0f || t >= 1f ? 1f : 1f + strength * MathF.Sin(MathF.PI * t);
        if (rect is not null)
        {
            var grow = restingSize * ((factor - 1f) * 0.5f);
            rect.offsetMin = restingOffsetMin - grow;
            rect.offsetMax = restingOffsetMax + grow;
        }
        for (int i = 0; i < labels.Count; i++) labels[i].fontSize = restingFontSizes[i] * factor;
    }

    private void Finished()
    {
        if (discardWhenDone) Destroy();
    }
}
