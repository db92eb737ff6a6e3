using System.Numerics;

namespace Hopspire.Engine;

/// <summary>A local pose: what a clip offsets from the rest pose of its target.</summary>
public struct AnimationPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public static AnimationPose Of(Transform t) => new()
    {
        Position = t.LocalPosition,
        Rotation = t.LocalRotation,
        Scale = t.LocalScale,
    };

    /// <summary>Turns the pose about an axis of the target's own frame.</summary>
    public void Rotate(Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero || degrees == 0f) return;
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        Rotation = Quaternion.Concatenate(delta, Rotation);
    }

    internal readonly void WriteTo(Transform t)
    {
        t.LocalPosition = Position;
        t.LocalRotation = Rotation;
        t.LocalScale = Scale;
    }
}

/// <summary>
/// A small piece of motion for one transform, authored as data by templates and shared by their copies (so it
/// holds settings only, never per-copy state). Time runs from <see cref="startTime"/> for <see cref="duration"/>
/// seconds of the state; before its start a clip shows its pose at 0, after its end it holds its last pose
/// unless it loops.
/// </summary>
public abstract class AnimationClip
{
    /// <summary>Path of child names from the controller's object ("Model/Body"); empty for the object itself.</summary>
    public string target = string.Empty;

    public float duration = 0.5f;
    public float startTime;
    public bool loop;

    internal void Apply(float stateTime, ref AnimationPose pose)
    {
        float local = Math.Max(0f, stateTime - startTime);
        float u;
        if (duration <= 0f) u = 1f;
        else if (loop)
        {
            local %= duration;
            u = local / duration;
        }
        else
        {
            local = Math.Min(local, duration);
            u = local / duration;
        }
        Sample(u, local, ref pose);
    }

    /// <summary>Offsets <paramref name="pose"/> for the fraction <paramref name="u"/> (0 to 1) of the clip,
    /// <paramref name="seconds"/> into it.</summary>
    protected abstract void Sample(float u, float seconds, ref AnimationPose pose);

    protected static float Bell(float u) => MathF.Sin(MathF.PI * u);

    protected static float Smooth(float u) => u * u * (3f - 2f * u);
}

/// <summary>A jump: up and back down along the parent's y in a parabola.</summary>
public sealed class HopArcClip : AnimationClip
{
    public float height = 0.5f;

    protected override void Sample(float u, float seconds, ref AnimationPose pose) =>
        pose.Position.Y += height * 4f * u * (1f - u);
}

/// <summary>Squash and stretch: flattened in y and widened in x and z at mid-clip, keeping the volume roughly.</summary>
public sealed class SquashClip : AnimationClip
{
    /// <summary>Fraction of the height lost at the deepest point; negative stretches instead.</summary>
    public float amount = 0.2f;

    protected override void Sample(float u, float seconds, ref AnimationPose pose)
    {
        float s = amount * Bell(u);
        pose.Scale *= new Vector3(1f + s * 0.5f, 1f - s, 1f + s * 0.5f);
    }
}

/// <summary>A turn of <see cref="degrees"/> about an axis, at even speed.</summary>
public sealed class SpinClip : AnimationClip
{
    public Vector3 axis = Vector3.UnitY;
    public float degrees = 360f;

    protected override void Sample(float u, float seconds, ref AnimationPose pose) => pose.Rotate(axis, degrees * u);
}

/// <summary>A shake along an axis that dies away by the end of the clip.</summary>
public sealed class ShakeClip : AnimationClip
{
    public Vector3 axis = Vector3.UnitX;
    public float amplitude = 0.08f;
    public float frequency = 14f;

    protected override void Sample(float u, float seconds, ref AnimationPose pose) =>
        pose.Position += axis * (amplitude * MathF.Sin(2f * MathF.PI * frequency * seconds) * (1f - u));
}

/// <summary>A lean about an axis: over and back (the default), or over and held.</summary>
public sealed class LeanClip : AnimationClip
{
    public Vector3 axis = Vector3.UnitZ;
    public float degrees = 15f;
    public bool returnToRest = true;

    protected override void Sample(float u, float seconds, ref AnimationPose pose) =>
        pose.Rotate(axis, degrees * (returnToRest ? Bell(u) : Smooth(u)));
}

/// <summary>A crumble: sinks, faster and faster, while shrinking to <see cref="endScale"/>.</summary>
public sealed class CrumbleClip : AnimationClip
{
    public float sink = 0.6f;
    public float endScale;

    public CrumbleClip() => duration = 0.6f;

    protected override void Sample(float u, float seconds, ref AnimationPose pose)
    {
        pose.Position.Y -= sink * u * u;
        pose.Scale *= 1f + (endScale - 1f) * u;
    }
}
