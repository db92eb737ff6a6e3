using System.Numerics;

namespace Hopspire.Game;

/// <summary>
/// Every number the level scene gives its components, in one place, each with why it has that value.
/// Gameplay values were measured with the race simulator (see README, "Balance"): a player who swipes the right
/// way as soon as the runner accepts a swipe wins; one who waits about two seconds between swipes loses, to the
/// bot or to a crumbling block.
/// </summary>
public static class Tuning
{
    // ----- grid -----

    /// <summary>Four lanes: enough to dodge, few enough to read at a glance on a portrait screen.</summary>
    public const int Columns = 4;

    /// <summary>24 rows: a race of about 25 to 30 seconds for a steady player.</summary>
    public const int Rows = 24;

    /// <summary>Two routes: the player's and the bot's (the controller uses exactly two).</summary>
    public const int Routes = 2;

    /// <summary>Three straight rows at the start, so the first swipes are simply "up".</summary>
    public const int StartFlatness = 3;

    /// <summary>The two lowest lattice rows stay free, above the starting ledge.</summary>
    public const int BottomRowsReduce = 2;

    /// <summary>Side margin between the tower's edge and the outer lanes.</summary>
    public const float WidthPadding = 1.5f;

    /// <summary>11 % of empty places get a spiked block: a few traps beside the route, no walls of them.</summary>
    public const int Obstacleness = 10;

    /// <summary>Blocks sit a little off the lattice so the tower looks built, not printed.</summary>
    public static readonly Vector2 SpawnNoise = new(0.06f, 0.05f);

    // ----- tower -----

    /// <summary>Middle parts on odd levels (twice as many on even ones).</summary>
    public const int MiddleParts = 5;

    /// <summary>The grid is a unit narrower than the tower and half a unit short of its foot and its top.</summary>
    public static readonly Vector2 BlocksPadding = new(1f, 1f);

    public const float TowerWidth = 9f;
    public const float TowerDepth = 3f;

    /// <summary>The tower's front face stands this far behind the block line, so blocks jut out of the wall and
    /// runners (who stand 0.47 behind a block's centre) stay in front of it.</summary>
    public const float TowerSetBack = 0.8f;

    public const float BottomPartHeight = 3f;
    public const float MiddlePartHeight = 6f;
    public const float TopPartHeight = 3f;

    // ----- blocks -----

    /// <summary>A crumbling block gives way this long after a runner starts hopping onto it, so a player must
    /// swipe on within about two seconds of a swipe (hop wait 0.25 s + this). Measured: at 1.25 s a player
    /// swiping every 2 s fell in every race; at 2 s such a player keeps up but loses to the bot, which is the
    /// lesson we want a hesitant player to learn, while anyone who stops to think on a crumbling block falls.</summary>
    public const float OnceBreakDelay = 2.0f;

    // ----- runners -----

    /// <summary>The player's runner answers fast: a quarter second of crouch, a third of a second in the air.
    /// The input pause (0.8 s after every accepted swipe) limits a steady player to about 1.2 hops a second.</summary>
    public const float PlayerFirstHopDelay = 0.15f;
    public const float PlayerDelay = 0.25f;
    public const float PlayerMoveSpeed = 0.35f;

    /// <summary>The bot hops every 0.55 + 0.5 + 0.25 = 1.3 s: slower than a steady player (about 0.85 s a hop),
    /// faster than a hesitant one (about 2 s a hop).</summary>
    public const float BotFirstHopDelay = 0.3f;
    public const float BotDelay = 0.55f;
    public const float BotMoveSpeed = 0.5f;

    /// <summary>Height of the starting ledge the runners stand on, below the bottom row.</summary>
    public const float SpawnHeight = 1.94f;

    // ----- camera -----

    /// <summary>Far enough back for the whole tower width (9 units) and some sky on either side to fit the
    /// portrait picture at 50 degrees; low enough to show the starting ledge and the first rows.</summary>
    public static readonly Vector3 CameraStart = new(0f, 5.5f, -23f);

    /// <summary>Looking a little upwards, so the player sees the rows ahead while the camera rises with it.</summary>
    public const float CameraPitchUp = 6f;

    public const float CameraFieldOfView = 50f;

    // ----- input -----

    /// <summary>The swipe area's default: a drag of a quarter screen width reports 0.5.</summary>
    public const float SwipeSensitivity = 0.5f;
}
