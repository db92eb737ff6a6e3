using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// Follows the race with the main camera's height only: up after the player's runner, toward the win jump, down
/// with a falling runner (never below where it started). Each move is a 0.8 s tween that replaces the previous
/// one; only <see cref="Revert"/> touches the whole position, and the orientation is never changed.
/// </summary>
public class CamController : Component
{
    private const float MoveDuration = 0.8f;
    private const float CalmMoveDuration = 1.4f;

    /// <summary>The height tween in progress; not active when none runs.</summary>
    public Tween mover;

    /// <summary>World position of the camera on its first frame; zero before.</summary>
    public Vector3 origin;

    // Made on first use (see TemplateCopier): a falling runner moves the camera every 0.05 s.
    private Action? clearMover;

    protected override void OnFirstFrame() => origin = Transform.Position;

    /// <summary>Rises to the target's height; a lower target leaves the camera where it is.</summary>
    public void Sync(Transform target) => MoveTo(MathF.Max(target.Position.Y, Transform.Position.Y));

    /// <summary>Rises to the point's height; a lower point leaves the camera where it is.</summary>
    public void Sync(Vector3 target) => MoveTo(MathF.Max(target.Y, Transform.Position.Y));

    /// <summary>Goes to the target's height, but never below the start height.</summary>
    public void FallWith(Transform target) => MoveTo(MathF.Max(target.Position.Y, origin.Y));

    /// <summary>Back to the start position at once. A height tween still running keeps running; a shake stops.</summary>
    public void Revert()
    {
        if (shaker.IsActive) shaker.Kill(complete: false);
        Transform.Position = origin;
    }

    /// <summary>
    /// A brief sideways shake that dies away (a hard knock). Only x moves, around the start's x, so the height
    /// follow carries on underneath it; the camera ends where it would have been without it.
    /// </summary>
    public void Shake(float amplitude = 0.22f, float duration = 0.35f)
    {
        if (Looks.Of(World).ReducedMotion) return;
        if (shaker.IsActive) shaker.Kill(complete: false);
        shakeAmplitude = amplitude;
        shakeDuration = Math.Max(0.01f, duration);
        applyShake ??= ApplyShake;
        shaker = World.Tweens.Float(0f, 1f, shakeDuration, applyShake).SetEase(Ease.Linear).SetOwner(this);
    }

    /// <summary>The sideways offset of the shake in progress (0 when none).</summary>
    public float ShakeOffset { get; private set; }

    private Tween shaker;
    private float shakeAmplitude;
    private float shakeDuration;
    private Action<float>? applyShake;

    private void ApplyShake(float u)
    {
        // About five swings over the shake, fading to nothing at its end.
        ShakeOffset = u >= 1f ? 0f : shakeAmplitude * (1f - u) * MathF.Sin(u * 10f * MathF.PI);
        var p = Transform.Position;
        Transform.Position = new Vector3(origin.X + ShakeOffset, p.Y, p.Z);
    }

    private void MoveTo(float height)
    {
        // Killed without completion: the camera stays where the old move had got to and moves on from there.
        if (mover.IsActive) mover.Kill(complete: false);
        clearMover ??= ClearMover;
        // Reduced motion: a longer move that eases in and out instead of starting at full speed.
        mover = Looks.Of(World).ReducedMotion
            ? World.Tweens.MoveY(Transform, height, CalmMoveDuration).SetEase(Ease.InOutSine).SetSnapping(false).OnKill(clearMover)
            : World.Tweens.MoveY(Transform, height, MoveDuration).SetSnapping(false).OnKill(clearMover);
    }

    private void ClearMover() => mover = Tween.None;
}
