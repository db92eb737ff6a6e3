namespace Hopspire.Game.Pilots;

/// <summary>How the pilot plays.</summary>
public enum PilotPolicy
{
    /// <summary>Swipes the route's way as soon as the runner takes a swipe again.</summary>
    Steady,

    /// <summary>Swipes the route's way, but waits <see cref="AutoPilot.hesitation"/> seconds between swipes.</summary>
    Hesitant,

    /// <summary>Swipes any way at random moments.</summary>
    Random,

    /// <summary>A person: reacts <see cref="AutoPilot.reaction"/> seconds (give or take half) after the runner takes
    /// a swipe again, and swipes the wrong way with the chance <see cref="AutoPilot.slips"/>.</summary>
    Human,

    /// <summary>Hesitant over the first rows, so the bot gets ahead, then steady along the bot's route: it
    /// catches the bot up and knocks it out (for showing and testing the knock-out).</summary>
    Chaser,
}
