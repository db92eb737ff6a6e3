using System.Collections;
using Framework.PlayerData;
using Framework.UI;
using Hopspire.Engine;
using LevelLoader;

namespace Hopspire.Game;

/// <summary>
/// The level scene's controller: starts each race, turns swipes into hop requests, starts the bot on the
/// player's first hop, decides the race from the runners' events, shows the result window, and starts the next
/// race when a result window closes.
///
/// A race has exactly one result: once a result handler has run, the other result handlers do nothing until the
/// next <see cref="StartGame"/>. (Without this a player reaching the top after the bot, or the player's block
/// crumbling after a win, would show both windows and advance the level after a loss.)
/// </summary>
public class GameLevel : BaseLevel
{
    /// <summary>How long after a win the level advances and the win window shows, in real seconds.</summary>
    public const float WinScreenDelay = 8f;

    /// <summary>Real seconds after a win, or after the player's runner starts to fall, before a click or the main
    /// key may skip the rest of the wait (so a tap meant as the last swipe does not skip the moment itself).</summary>
    public const float SkipAfter = 1f;

    /// <summary>Start-up objects (hints, splash) destroyed one per frame, 5 s after the first race began.</summary>
    public List<SceneObject>? objectsToUnload = new();

    public LevelCompleteWindow? levelCompleteWindow;
    public LevelFailedWindow? levelFailedWindow;
    public Player? player;
    public LevelBuilder? levelBuilder;
    public BlockSpawner? blockSpawner;
    public AiRoutesStorage? routes;
    public CharacterSpawner? spawner;
    public SwipeHandler? swipeHandler;
    public Character? mainChr;
    public List<Character> characters = new();
    public bool dragging;

    private BotAi? raceBot;
    private bool raceDecided;
    private Tween winScreenCall;
    private double wonAt;
    private static readonly WaitSeconds StartDelay = new(0.5f);
    private static readonly WaitSeconds UnloadDelay = new(5f);

    /// <summary>Races started so far (the first is 1).</summary>
    public int RaceCount { get; private set; }

    /// <summary>The result of the current race: none while racing.</summary>
    public RaceResult Result { get; private set; }

    /// <summary>Why the current race was lost: none while racing and after a win.</summary>
    public LossCause Cause { get; private set; }

    /// <summary>Raised once per race with its result, when it is decided (before any window shows).</summary>
    public event Action<RaceResult>? RaceDecided;

    /// <summary>Raised at the beginning of every <see cref="StartGame"/>, before the new race draws anything from
    /// the random source: a replay notes (or, playing back, restores) the source here.</summary>
    public event Action? RaceStarting;

    /// <summary>Raised at the end of every <see cref="StartGame"/>.</summary>
    public event Action? RaceStarted;

    public void Inject(LevelCompleteWindow levelCompleteWindow, LevelFailedWindow levelFailedWindow, Player player,
        LevelBuilder levelBuilder, BlockSpawner blockSpawner, AiRoutesStorage routes, CharacterSpawner spawner,
        SwipeHandler swipeHandler)
    {
        this.levelCompleteWindow = levelCompleteWindow;
        this.levelFailedWindow = levelFailedWindow;
        this.player = player;
        this.levelBuilder = levelBuilder;
        this.blockSpawner = blockSpawner;
        this.routes = routes;
        this.spawner = spawner;
        this.swipeHandler = swipeHandler;
        levelCompleteWindow.WindowClosed += StartGame;
        levelFailedWindow.WindowClosed += StartGame;
        swipeHandler.Dragging += OnDrag;
        swipeHandler.Released += OnReleased;
        swipeHandler.Tapped += SkipWait;
    }

    /// <summary>
    /// A tap (or the main key, which the host sends as a tap) during the wait after a result: skips straight to the
    /// window once the first <see cref="SkipAfter"/> seconds have passed. After a win the level advances and the win
    /// window opens now instead of when the 8 s are up; after a fall the fall ends now and the failure window opens.
    /// Only the moment changes: what the race paid and how it ended are fixed before the wait begins (a falling
    /// runner has lost whatever comes next). Taps reach the game as pointer events, so a replay plays a skip back
    /// at the frame it was made.
    /// </summary>
    public bool SkipWait()
    {
        double now = World.Clock.RealTime;
        if (winScreenCall.IsActive)
        {
            if (now - wonAt < SkipAfter) return false;
            winScreenCall.Kill();
            winScreenCall = Tween.None;
            ShowWinScreen();
            return true;
        }
        if (!raceDecided && mainChr is { IsFalling: true } falling && now - falling.FallStartedAt >= SkipAfter)
        {
            falling.EndFallNow();
            return true;
        }
        return false;
    }

    /// <summary>Whether a result's wait is on: the win window's 8 s, or the player's runner falling.</summary>
    public bool IsWaitingForResult => winScreenCall.IsActive || (!raceDecided && mainChr is { IsFalling: true });

    public override void Cleanup()
    {
    }

    protected override void OnFirstFrame()
    {
        World.Audio.PlayMusic(GameSounds.MusicName);
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        yield return Wait.EndOfFrame;
        yield return StartDelay;
        StartGame();
        yield return Wait.EndOfFrame;
        yield return UnloadDelay;
        // The timed wait ends mid-frame; moving to the frame's end first makes every destroy below land in a
        // frame of its own (destroy, then wait for the end of the frame), so they vanish one per frame.
        yield return Wait.EndOfFrame;
        if (objectsToUnload is not null)
        {
            foreach (var obj in objectsToUnload)
            {
                if (obj is not null) obj.Destroy();
                yield return Wait.EndOfFrame;
            }
        }
        objectsToUnload = null;
    }

    private void StartGame()
    {
        RaceStarting?.Invoke();
        RemoveRace();

        levelBuilder!.Build();
        blockSpawner!.Spawn();

        var all = routes!.GetAllRoutesQ();
        if (all.Length < 2 || all[0].Count == 0)
        {
            World.Log.Error($"A race needs two routes with blocks; the grid made {all.Length}");
            return;
        }

        mainChr = spawner!.SpawnPlayableCharacter(all[0].Peek(), levelBuilder.WinFx!);
        mainChr.Dead += CharactersControllerOnGameLost;
        mainChr.Won += CharactersControllerOnGameComplete;
        characters.Add(mainChr);

        World.MainCamera?.GetComponent<CamController>()?.Revert();

        var bot = spawner.SpawnNpc(all[1]);
        bot.Won += CharactersControllerOnGameLost;
        raceBot = bot.GetComponent<BotAi>();
        characters.Add(bot);

        mainChr.Moved += OnMainCharMoved;

        raceDecided = false;
        Result = RaceResult.None;
        Cause = LossCause.None;
        RaceCount++;
        RaceStarted?.Invoke();
    }

    /// <summary>
    /// For tools that play races back to back (the balance lab): drops what is left of the current race at once,
    /// with no win screen and no window: the pending win screen, an open result window, the routes, the grid, the
    /// tower and both runners (gone at the end of the next frame). <see cref="StartNextRace"/> then lays out a
    /// fresh race. The game itself always goes through the result windows.
    /// </summary>
    public void ClearRace()
    {
        winScreenCall.Kill();
        winScreenCall = Tween.None;
        if (levelFailedWindow is { } failed && failed.Object.ActiveSelf) failed.Show(false);
        if (levelCompleteWindow is { } complete && complete.Object.ActiveSelf) complete.Object.SetActive(false);
        StopRunners();
        RemoveRace();
        mainChr = null;
        raceBot = null;
        raceDecided = true;
    }

    /// <summary>
    /// The game is closing (its window closed, the pause menu's Quit, the end of a run): a won race is settled as if
    /// the player had waited for the win window and pressed its main button, so quitting never costs a win. A win
    /// still waiting for its window advances the level and shows it now; then the open win window pays what its main
    /// button would (<see cref="LevelCompleteWindow.PayOnQuit"/>). A lost race or a race in progress changes nothing.
    /// </summary>
    public void SettleOnQuit()
    {
        if (winScreenCall.IsActive)
        {
            winScreenCall.Kill();
            winScreenCall = Tween.None;
            ShowWinScreen();
        }
        levelCompleteWindow?.PayOnQuit();
    }

    /// <summary>Empties the routes, the grid and the tower and lets go of both runners (gone at the end of the
    /// frame), with the player's events unhooked.</summary>
    private void RemoveRace()
    {
        routes!.Clear();
        blockSpawner!.Clear();
        levelBuilder!.Clear();
        if (mainChr is not null && SceneObject.Exists(mainChr.Object))
        {
            mainChr.Dead -= CharactersControllerOnGameLost;
            mainChr.Won -= CharactersControllerOnGameComplete;
            mainChr.Moved -= OnMainCharMoved;
        }
        foreach (var chr in characters)
        {
            if (chr is not null) chr.Object.Destroy();
        }
        characters.Clear();
    }

    /// <summary>Starts a race now, as closing a result window does (see <see cref="ClearRace"/>).</summary>
    public void StartNextRace() => StartGame();

    private void OnDrag(float x, float y)
    {
        if (mainChr is null || !SceneObject.Exists(mainChr.Object) || mainChr.Object.IsDestroyRequested) return;
        if (y < 0f || dragging) return;
        if (MathF.Abs(x) + MathF.Abs(y) < 0.1f) return;
        dragging = true;
        JumpDirection dir;
        if (y / MathF.Abs(x) > 1f) dir = JumpDirection.Forward;
        else if (x > 0f) dir = JumpDirection.Left;
        else dir = JumpDirection.Right;
        mainChr.JumpDir(dir);
    }

    private void OnReleased() => dragging = false;

    private void OnMainCharMoved()
    {
        raceBot?.Run();
        if (mainChr is not null) mainChr.Moved -= OnMainCharMoved;
    }

    private void StopRunners()
    {
        foreach (var chr in characters)
        {
            chr.Won -= CharactersControllerOnGameLost;
            chr.GetComponent<BotAi>()?.Break();
        }
    }

    private void CharactersControllerOnGameLost()
    {
        if (raceDecided) return;
        raceDecided = true;
        Result = RaceResult.Lost;
        // A runner that is already down lost the race itself (the bot may still arrive while it falls).
        Cause = RaceRecorder.CauseOf(this, RaceResult.Lost);
        StopRunners();
        RaceDecided?.Invoke(RaceResult.Lost);
        levelFailedWindow!.Show(true);
    }

    private void CharactersControllerOnGameComplete()
    {
        if (raceDecided) return;
        raceDecided = true;
        Result = RaceResult.Won;
        StopRunners();
        RaceDecided?.Invoke(RaceResult.Won);
        wonAt = World.Clock.RealTime;
        // Owned by the controller so that an unloaded level scene never shows a window of a destroyed scene.
        winScreenCall = World.Tweens.DelayedCall(WinScreenDelay, ShowWinScreen).SetOwner(this);
    }

    private void ShowWinScreen()
    {
        player!.GetHolder<BaseProgressHolder>()!.IncrementLevelProgress();
        levelCompleteWindow!.Show(new Reward(50, 0));
    }
}

public enum RaceResult
{
    None,
    Won,
    Lost,
}
