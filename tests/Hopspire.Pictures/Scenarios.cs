using Hopspire.Engine;
using Hopspire.Game;
using Hopspire.Game.Pilots;

namespace Hopspire.Pictures;

/// <summary>
/// One picture: the frame <see cref="After"/> frames after the first frame on which <see cref="When"/> holds (the
/// game's own state, not a time, so a change of the game's timings still pictures the same moment). <see cref="Then"/>
/// runs on that frame, before the wait (opening the pause menu, say).
/// </summary>
internal sealed record Shot(string Name, string What, Func<Probe, bool> When, int After, Action<Probe>? Then = null);

/// <summary>A fresh world for a run of shots: a seed, the pilot's policy (null: nobody plays) and the save to
/// start from (null: a fresh save).</summary>
internal sealed record Scenario(string Name, int Seed, PilotPolicy? Policy, string? Save, params Shot[] Shots);

/// <summary>What a shot's condition reads of the running game.</summary>
internal sealed class Probe
{
    public Probe(World world, GameLevel level, Host.PauseController pause)
    {
        World = world;
        Level = level;
        Pause = pause;
    }

    public World World { get; }
    public GameLevel Level { get; }
    public Host.PauseController Pause { get; }

    public bool RaceStarted => Level.RaceCount >= 1 && Level.mainChr is not null;
    public bool Won => Level.Result == RaceResult.Won;
    public bool PlayerFell => Level.mainChr is { dead: true } && Level.Result != RaceResult.Won;
    public bool BotKnockedOut => Level.characters.Count > 1 && Level.characters[1] is { dead: true };
    public bool WinWindowOpen => Level.levelCompleteWindow is { } w && w.Object.ActiveInHierarchy;
    public bool FailWindowOpen => Level.levelFailedWindow is { } w && w.Object.ActiveInHierarchy;
    public int PlayerRow => Level.mainChr?.blockPos.y ?? -1;
    public bool PlayerOnCountingBlock => Level.mainChr?.currentBlock is { CanBreak: true } b && double.IsFinite(b.BreakDueAt);
    /// <summary>The player stands on the broken ledge a crumbled block left, and the ledge counts down.</summary>
    public bool PlayerOnCountingLedge => Level.mainChr?.currentBlock?.GetComponent<BlockDanger>() is { ShowsLedge: true, IsCounting: true };
    public bool CameraShaking => World.MainCamera?.GetComponent<CamController>() is { } cam && cam.ShakeOffset != 0f;
}

internal static class Scenarios
{
    private const int Second = 60;

    /// <summary>The records of a player who has raced a dozen times.</summary>
    private static string SampleRecords()
    {
        var records = new PlayerRecords(new MemoryPreferences());
        double[] wins = [24.6, 41.2, 22.85, 19.4, 38.75, 20.1, 57.3, 21.0];
        for (int i = 0; i < wins.Length; i++) records.NoteRace(RaceResult.Won, LossCause.None, i % 3 + 1, wins[i]);
        records.NoteRace(RaceResult.Lost, LossCause.Fell, 2, 12);
        records.NoteRace(RaceResult.Lost, LossCause.Fell, 3, 30);
        records.NoteRace(RaceResult.Lost, LossCause.Bumped, 3, 18);
        records.NoteRace(RaceResult.Lost, LossCause.Bot, 3, 44);
        records.NoteCoins(400);
        return records.Describe();
    }

    /// <summary>A save whose next win makes the gift ready (90 % + 15 %).</summary>
    private const string GiftSave = "{\"c\":120,\"gp\":90,\"cl\":7,\"gl\":7}";

    public static readonly Scenario[] All =
    [
        new("start", Seed: 3, Policy: null, Save: null,
            new Shot("race-start", "the race's first second: both runners on the ground, the hint, the HUD",
                p => p.RaceStarted, After: Second),
            new Shot("pause-menu", "the pause menu over the frozen race",
                p => p.RaceStarted, After: 10, Then: p => p.Pause.Pause("picture")),
            new Shot("controls", "the controls screen from the pause menu, its second line chosen",
                p => p.RaceStarted, After: 2, Then: p =>
                {
                    p.Pause.Menu.ButtonOf(Host.PauseMenu.Item.Controls).Click();
                    p.Pause.TakeKey(Host.GameKey.Down);
                }),
            new Shot("records", "the records screen after a dozen races, three levels' best times",
                p => p.RaceStarted, After: 2, Then: p =>
                {
                    p.Pause.TakeKey(Host.GameKey.Escape);
                    p.Pause.RecordsText = SampleRecords;
                    p.Pause.Menu.ButtonOf(Host.PauseMenu.Item.Records).Click();
                })),
        new("climb", Seed: 3, Policy: PilotPolicy.Steady, Save: null,
            new Shot("counting-block", "a cracked block counting down, 1.1 s after the player hopped onto the first one",
                p => p.PlayerOnCountingBlock, After: 66),
            new Shot("mid-climb", "the camera following the player up the tower, a third of a second into its hop to row 12",
                p => p.PlayerRow >= 12, After: 20),
            new Shot("win-jump", "a quarter of a second after the win jump landed: the runner turning round, the camera rising to the banner",
                p => p.Won, After: 14),
            new Shot("win", "the win window a second after it opens (level, reward, meter)",
                p => p.WinWindowOpen, After: Second)),
        new("gift", Seed: 3, Policy: PilotPolicy.Steady, Save: GiftSave,
            new Shot("gift-ready", "the win window with a ready gift, the skip button revealed, the reward struck out",
                p => p.WinWindowOpen, After: 90)),
        new("chase", Seed: 3, Policy: PilotPolicy.Chaser, Save: null,
            new Shot("bot-knocked-out", "the bot tumbling down after the player ran into it",
                p => p.BotKnockedOut, After: 36)),
        new("fall", Seed: 1, Policy: PilotPolicy.Human, Save: null,
            new Shot("falling", "the player falling from a crumbled block high up the tower, the camera following it down",
                p => p.PlayerFell, After: 36),
            new Shot("fail", "the failure window a second after it opens",
                p => p.FailWindowOpen, After: Second)),
        new("ledge", Seed: 9, Policy: PilotPolicy.Human, Save: null,
            new Shot("ledge-countdown", "the player on the broken ledge a crumbled block left, the countdown its landing set off half a second in",
                p => p.PlayerOnCountingLedge, After: 30)),
        new("bump", Seed: 7, Policy: PilotPolicy.Random, Save: null,
            new Shot("spike-shake", "the camera's shake a moment after the player hopped into spikes",
                p => p.CameraShaking, After: 6)),
    ];
}
