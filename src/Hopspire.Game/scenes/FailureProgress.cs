using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The failure window's line of how far the player got ("You climbed 12 of 30 rows"), written when a race is lost,
/// before the window shows: a loss near the top then reads as nearly there, not as a plain "failed".
/// </summary>
public class FailureProgress : Component
{
    public GameLevel? level;
    public Label? label;

    private Action<RaceResult>? onDecided;

    protected override void OnCreated()
    {
        if (level is not null) level.RaceDecided += onDecided ??= OnRaceDecided;
    }

    protected override void OnDestroyed()
    {
        if (level is not null && onDecided is not null) level.RaceDecided -= onDecided;
    }

    /// <summary>The line for a player who stood on row <paramref name="row"/> (0 at the start) of a tower
    /// <paramref name="rows"/> rows tall.</summary>
    public static string Line(int row, int rows)
    {
        int climbed = Math.Clamp(row, 0, Math.Max(0, rows));
        return climbed == 0 ? "You did not get off the ground" : climbed == 1 ? $"You climbed 1 of {rows} rows" : $"You climbed {climbed} of {rows} rows";
    }

    private void OnRaceDecided(RaceResult result)
    {
        if (result != RaceResult.Lost || level is null || label is null || level.mainChr is not { } me || level.blockSpawner is not { } grid) return;
        label.Text = Line(me.blockPos.y, grid.Height);
        if (!label.Object.ActiveSelf) label.Object.SetActive(true);
    }
}
