using System.Numerics;

namespace Hopspire.Host;

/// <summary>The pad buttons the game reads, named by place (up, right, down, left; south and east for the face buttons), not by any maker's labels.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1,
    Right = 2,
    Down = 4,
    Left = 8,

    /// <summary>The lower face button ("A" on most pads).</summary>
    South = 16,

    /// <summary>The right face button ("B" on most pads).</summary>
    East = 32,

    Start = 64,
}

/// <summary>One frame of a pad: whether one is there, the buttons held and the left stick (x right, y down,
/// each from -1 to 1).</summary>
public readonly record struct PadState(bool Connected, PadButtons Held, Vector2 Stick)
{
    public static readonly PadState None = default;
}

/// <summary>What a pad asked for in one frame.</summary>
public enum PadAction
{
    Up,
    Right,
    Down,
    Left,
    Confirm,
    Back,
    Start,
}

/// <summary>
/// Turns successive pad states into actions: a button acts once when it goes down; the stick acts once when it
/// leaves the dead zone and must come back near the centre before it acts again, so one push is one hop however
/// long it is held. The two radii differ so that a stick resting on the edge of the dead zone cannot flicker into
/// a stream of hops. A diagonal push counts for its larger axis. Unplugging the pad forgets what was held.
/// </summary>
public sealed class PadMapper
{
    /// <summary>How far the stick must be pushed (0 to 1) to act.</summary>
    public const float DeadZone = 0.5f;

    /// <summary>How close to the centre the stick must come back before the next push acts.</summary>
    public const float RearmZone = 0.3f;

    private (PadButtons Button, PadAction Action)[] ButtonActions;

    /// <param name="bindings">The player's pad buttons for the hops, pause and the main button (default: the
    /// D-pad, Start and the south button). Down is the menu's down; East backs out of the menu unless bound.</param>
    public PadMapper(KeyBindings? bindings = null) => ButtonActions = Table(bindings ?? KeyBindings.Default);

    /// <summary>Takes new bindings (the player rebound a button).</summary>
    public void Rebind(KeyBindings bindings) => ButtonActions = Table(bindings);

    private static (PadButtons, PadAction)[] Table(KeyBindings b)
    {
        var table = new List<(PadButtons, PadAction)>
        {
            (b.PadOf(BoundAction.HopUp), PadAction.Up), (b.PadOf(BoundAction.HopRight), PadAction.Right), (PadButtons.Down, PadAction.Down),
            (b.PadOf(BoundAction.HopLeft), PadAction.Left), (b.PadOf(BoundAction.Main), PadAction.Confirm),
        };
        if (b.ActionOf(PadButtons.East) is null) table.Add((PadButtons.East, PadAction.Back));
        table.Add((b.PadOf(BoundAction.Pause), PadAction.Start));
        return table.ToArray();
    }

    private PadButtons previous;
    private bool stickArmed = true;

    /// <summary>Adds this frame's actions to <paramref name="actions"/> (cleared first). True when any.</summary>
    public bool Update(in PadState state, List<PadAction> actions)
    {
        actions.Clear();
        if (!state.Connected)
        {
            previous = PadButtons.None;
            stickArmed = true;
            return false;
        }
        var pressed = state.Held & ~previous;
        previous = state.Held;
        foreach (var (button, action) in ButtonActions)
        {
            if ((pressed & button) != 0) actions.Add(action);
        }

        var stick = state.Stick;
        // A driver that reports garbage must not hop the runner: anything not a number is the centre.
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
        float length = stick.Length();
        if (!stickArmed)
        {
            if (length < RearmZone) stickArmed = true;
        }
        else if (length > DeadZone)
        {
            stickArmed = false;
            actions.Add(MathF.Abs(stick.X) > MathF.Abs(stick.Y)
                ? stick.X > 0f ? PadAction.Right : PadAction.Left
                : stick.Y < 0f ? PadAction.Up : PadAction.Down);
        }
        return actions.Count > 0;
    }
}
