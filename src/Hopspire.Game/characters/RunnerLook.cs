using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// What makes a runner read at a glance, beside its animation states: the blob shadow under it shrinks and fades
/// while the figure is in the air (it says where a hop will land), a puff of dust comes off the block at every
/// landing, and the arms tell what the runner is doing (reaching up in a hop, out to the sides at a refused hop,
/// up and waving in the win cheer, flung up while it tumbles or falls), and a refused hop shakes the head with a
/// puff over it.
/// It only looks: it reads the figure's pose and the runner's state and writes nothing the race reads. Like the
/// animation poses, it rests while the world's animation is off (the balance lab).
/// </summary>
public class RunnerLook : Component
{
    /// <summary>The figure the animation moves (its height over the root is the hop).</summary>
    public Transform? model;

    /// <summary>The figure's pivot: a refused hop leans it, the win lifts it onto the crown.</summary>
    public Transform? pivot;

    /// <summary>The arms, hinged at the shoulders; the left one is on the runner's left (model −x).</summary>
    public Transform? leftArm;
    public Transform? rightArm;

    /// <summary>The blob shadow on the block under the runner.</summary>
    public Transform? shadow;

    /// <summary>The puff played at each landing.</summary>
    public ParticleEmitter? dust;

    /// <summary>The puff played over the head at a refused hop (a hole or the tower's edge ahead).</summary>
    public ParticleEmitter? refusedPuff;

    /// <summary>Seconds the figure shakes its head at a refused hop, and how far it turns (degrees).</summary>
    public float refusedShake = 0.45f;
    public float refusedTurn = 22f;

    /// <summary>Above this height the figure counts as in the air (units over its rest).</summary>
    public float airborne = 0.12f;

    private Character? character;
    private AnimationController? animator;
    private Vector3 modelRest;
    private Vector3 pivotRest;
    private Vector3 shadowRest;
    private bool rested;
    private bool inAir;
    private bool nudging;
    private float refusedFor = -1f;
    private Quaternion refusedRest;
    private float swing;
    private double seconds;

    private static readonly int WinState = AnimationController.StateId("Win");
    private static readonly int BumpState = AnimationController.StateId("Bump");

    protected override void OnCreated()
    {
        character = GetComponent<Character>();
        animator = GetComponent<AnimationController>();
    }

    protected override void OnUpdate()
    {
        if (!World.Animation.Enabled || model is null) return;
        if (!rested)
        {
            rested = true;
            modelRest = model.LocalPosition;
            pivotRest = pivot?.LocalPosition ?? Vector3.Zero;
            shadowRest = shadow?.LocalScale ?? Vector3.One;
        }
        float dt = World.Clock.DeltaTime;
        seconds += dt;
        float height = model.LocalPosition.Y - modelRest.Y;

        bool nowInAir = height > airborne;
        if (inAir && !nowInAir && character is { dead: false }) dust?.Play();
        inAir = nowInAir;

        // A refused hop: a puff over the head and a quick shake of it, "no way", while the pivot leans.
        bool nowNudging = character is { IsNudging: true, dead: false };
        if (nowNudging && !nudging)
        {
            refusedPuff?.Play();
            if (refusedFor < 0f) refusedRest = model.LocalRotation;
            refusedFor = 0f;
        }
        nudging = nowNudging;
        if (refusedFor >= 0f)
        {
            refusedFor += dt;
            if (refusedFor >= refusedShake || character is { dead: true })
            {
                model.LocalRotation = refusedRest;
                refusedFor = -1f;
            }
            else
            {
                float k = 1f - refusedFor / refusedShake;
                float yaw = refusedTurn * k * MathF.Sin(refusedFor * 38f);
                model.LocalRotation = refusedRest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(yaw));
            }
        }

        if (shadow is not null)
        {
            // Half the size at a hop's top, back to full on landing.
            float k = 1f - 0.5f * Math.Clamp(height / 1.1f, 0f, 1f);
            shadow.LocalScale = new Vector3(shadowRest.X * k, shadowRest.Y, shadowRest.Z * k);
        }

        // Arms: the angle each is raised sideways (0 hanging, 180 straight up) and forward over the head.
        float raise, reach = 0f, wave = 0f;
        bool dead = character?.dead ?? false;
        int state = animator?.CurrentState ?? 0;
        var lean = pivot is null ? Vector3.Zero : pivot.LocalPosition - pivotRest;
        if (dead)
        {
            raise = 150f;
            wave = 25f * MathF.Sin((float)seconds * 22f);
        }
        else if ((state == WinState || state == Character.CheerState) && character is { isBot: false })
        {
            raise = 150f;
            wave = 20f * MathF.Sin((float)seconds * 12f);
        }
        else if (state == BumpState)
        {
            raise = 120f;
            wave = 15f * MathF.Sin((float)seconds * 30f);
        }
        else if (MathF.Abs(lean.X) + MathF.Abs(lean.Y) > 0.02f)
        {
            // A refused hop: arms out, as if caught off balance.
            raise = 75f;
        }
        else
        {
            raise = 8f + 3f * MathF.Sin((float)seconds * 3f);
            reach = -130f * Math.Clamp(height / 0.7f, 0f, 1f);
        }
        // Ease towards the pose, so arms never snap.
        swing += (raise - swing) * Math.Clamp(dt * 14f, 0f, 1f);
        if (leftArm is not null) leftArm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, Rad(reach), Rad(-(swing + wave)));
        if (rightArm is not null) rightArm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, Rad(reach), Rad(swing + wave));
    }

    private static float Rad(float degrees) => degrees * (MathF.PI / 180f);
}
