using System.Numerics;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// An endless scale pulse around the object's resting scale. Hiding the object does not stop a running pulse and
/// showing it again does not restart it. With <see cref="autoStartWhenActive"/> set, the per-frame check starts the
/// pulse again, so a <see cref="Stop"/> lasts only until the next frame.
/// </summary>
public class PulseTransform : Component
{
    /// <summary>Size of the pulse as a factor of the resting scale.</summary>
    public float scaleFactor = 1.05f;

    /// <summary>Seconds of one swing; the pulse swings out and back without end.</summary>
    public float duration = 0.8f;

    public bool autoStartWhenActive = true;

    private Vector3 originalScale;
    private Tween tween;

    /// <summary>The resting scale taken when the component was created.</summary>
    public Vector3 OriginalScale => originalScale;

    public bool IsPulsing => tween.IsActive;

    protected override void OnCreated() => originalScale = Transform.LocalScale;

    // No allocation here: a running pulse makes Play a handle check.
    protected override void OnUpdate()
    {
        if (autoStartWhenActive) Play();
    }

    public void Play()
    {
        if (tween.IsActive) return;
        tween = World.Tweens.ScaleLocal(Transform, originalScale * scaleFactor, duration)
            .SetEase(Ease.InBounce)
            .SetLoops(-1, LoopKind.Yoyo)
            .SetOwner(this);
    }

    public void Stop()
    {
        Transform.LocalScale = originalScale;
        if (!tween.IsActive) return;
        tween.Kill(complete: false);
        tween = Tween.None;
    }
}
