/*
 * Polls raylib's pad slots afresh on each call and keeps nothing between calls, folding the first
 * available pad's buttons and left stick into one PadState that WindowInput.Poll hands to the
 * router each frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>Reads the first pad raylib knows of; the only place that asks raylib about pads, and
/// where its buttons become the game's <see cref="PadButtons"/>.</summary>
internal static class RaylibPad
{
    private const int Slots = 4;

    public static PadState Read()
    {
        // Slots 0 to 3 are tried in order and the lowest available one wins even if idle: with
        // pads in 1 and 2, only 1 is read.
        for (int pad = 0; pad < Slots; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            var held = PadButtons.None;
            // These are held states, not new presses, so a button kept down sets its flag again on
            // every read.
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) held |= PadButtons.Up;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) held |= PadButtons.Right;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) held |= PadButtons.Down;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) held |= PadButtons.Left;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) held |= PadButtons.South;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) held |= PadButtons.East;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) held |= PadButtons.Start;
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            return new PadState(true, held, stick);
        }
        return PadState.None;
    }
}
