using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Plays the steps of <see cref="pivotAnimation"/> on <see cref="target"/> as one sequence.</summary>
public class ResetPivotAdjust : Component
{
    public Transform? target;

    /// <summary>The steps in playing order (template data, never changed by the game).</summary>
    public List<PivotTransformRecord> pivotAnimation = new();

    /// <summary>
    /// Builds and starts a new sequence; nothing keeps it, so a second call while one plays runs both on the
    /// same pivot. A step marked async starts with the step added before it, any other step after everything
    /// already in the sequence.
    /// </summary>
    public void Execute()
    {
        var tweens = World.Tweens;
        var sequence = tweens.NewSequence();
        sequence.Handle.SetOwner(this);
        if (target is null) return;
        foreach (var step in pivotAnimation)
        {
            Tween tween;
            switch (step.mode)
            {
                case PivotTransformMode.Move:
                    tween = tweens.MoveLocal(target, step.value, step.duration).SetSnapping(false);
                    break;
                case PivotTransformMode.Rotate:
                    tween = tweens.RotateLocal(target, step.value, step.duration);
                    break;
                default:
                    continue;
            }
            if (step.async) sequence.Join(tween);
            else sequence.Append(tween);
        }
    }
}
