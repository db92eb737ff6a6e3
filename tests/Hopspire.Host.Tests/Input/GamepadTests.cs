using System.Numerics;

namespace Hopspire.Host.Tests;

/// <summary>The pad mapping over fake pad states, one state a frame.</summary>
public class GamepadTests
{
    /// <summary>A frame as text: buttons by initial (U R D L A B S), then the stick as "x,y" (y down), e.g.
    /// "A 0,0" or "- 0.9,0.1"; "off" for no pad.</summary>
    private static PadState Frame(string text)
    {
        if (text == "off") return PadState.None;
        var parts = text.Split(' ');
        var held = PadButtons.None;
        foreach (char c in parts[0])
        {
            held |= c switch
            {
                'U' => PadButtons.Up, 'R' => PadButtons.Right, 'D' => PadButtons.Down, 'L' => PadButtons.Left,
                'A' => PadButtons.South, 'B' => PadButtons.East, 'S' => PadButtons.Start, _ => PadButtons.None,
            };
        }
        var xy = parts[1].Split(',');
        return new PadState(true, held, new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static string Actions(params string[] frames)
    {
        var mapper = new PadMapper();
        var actions = new List<PadAction>();
        var seen = new List<string>();
        foreach (var f in frames)
        {
            mapper.Update(Frame(f), actions);
            seen.Add(actions.Count == 0 ? "." : string.Join("+", actions));
        }
        return string.Join(" ", seen);
    }

    [Theory]
    // A button acts on the frame it goes down, once however long it is held.
    [InlineData("Up . . Up", "U 0,0", "U 0,0", "- 0,0", "U 0,0")]
    [InlineData("Confirm Start .", "A 0,0", "AS 0,0", "AS 0,0")]
    [InlineData("Right+Left Back", "RL 0,0", "RLB 0,0")]
    // The stick acts once past the dead zone and not again until it has come back near the centre.
    [InlineData(". Up . . . Up", "- 0,-0.45", "- 0,-0.6", "- 0,-1", "- 0,-0.4", "- 0,-0.29", "- 0,-0.8")]
    // Resting on the dead zone's edge does not flicker into more hops.
    [InlineData("Right . . .", "- 0.55,0", "- 0.45,0", "- 0.55,0", "- 0.35,0")]
    // A diagonal counts for its larger axis; down is only ever a menu move.
    [InlineData("Left . Up . Down", "- -0.7,-0.5", "- 0,0", "- 0.5,-0.7", "- 0,0", "- 0.1,0.9")]
    // A driver reporting garbage is a centred stick.
    [InlineData(". . Right", "- NaN,-1", "- Infinity,0", "- 0.9,0")]
    // Unplugging forgets what was held: the same button acts again on the new pad.
    [InlineData("Confirm . Confirm", "A 0,0", "off", "A 0,0")]
    public void PadStatesBecomeOneActionPerPressOrPush(string expected, params string[] frames) =>
        Assert.Equal(expected, Actions(frames));
}
