using System.Numerics;
using Framework.UI;
using Hopspire.Engine;
using korvel;

namespace Hopspire.Game;

/// <summary>
/// The game's content: the catalogue assets and the level scene, "Level". <see cref="Register"/> makes the
/// templates once and registers the scene's builder; loading the scene builds its objects.
///
/// Root objects, in creation order (the injection runner must come first: the coin counter reads its injected
/// holder when it is created):
///   Injection (InjectionRunner, GameLevelInjector), App (GameManager), Level (GameLevel), Tower (LevelBuilder),
///   Grid (BlockSpawner), Routes (AiRoutesStorage), Runners (CharacterSpawner), Main Camera (Camera, CamController),
///   HUD canvas (swipe area, level label, progress rail, bot name tag, start hint), Windows canvas (both windows,
///   hidden), Coins canvas (the coin counter, above the windows' dimming), Coin flight canvas (coins flying into
///   the counter), Celebration (the win's confetti and coins), Title card canvas (the first frames' picture, gone
///   once the first race is laid out).
/// </summary>
public static class LevelScene
{
    public const string Name = "Level";
    public const string BlocksAsset = "BlocksStorage";
    public const string LevelsAsset = "LevelsStorage";

    /// <summary>The fixed words of the result windows.</summary>
    public static readonly WindowTexts WindowTexts = new(
        CompleteTitle: "LEVEL COMPLETE!",
        GiftCaption: "GIFT",
        GiftOpened: "GIFT OPENED!",
        Continue: "CONTINUE",
        OpenGift: "OPEN GIFT",
        // Says what skipping a ready gift gives up: the gift and the level's reward.
        NoThanks: HudBuilder.SkipCaption,
        FailedTitle: "LEVEL FAILED",
        // Until the race says how it was lost (the failure tips then name the cause): the commonest way.
        FailedTip: HudBuilder.FellTip,
        TryAgain: "TRY AGAIN");

    /// <summary>Registers the level scene, its assets and the injector's entry module on <paramref name="world"/>.
    /// <paramref name="configure"/> may change settings of the scene's components after the scene is built (the
    /// simulator's overrides use it). With <paramref name="hud"/> false the scene is built without what only a
    /// player looks at: the level label, the coin counter, the progress rail, the bot's name tag, the start hint, the
    /// flying coins, the win's celebration and the title card (the balance lab's races, which nobody watches; none of them changes how a race goes). The
    /// swipe area and the result windows stay: the pilot plays through them.</summary>
    public static void Register(World world, Action<Scene>? configure = null, bool hud = true)
    {
        Injector.UseEntryModule(world, typeof(LevelScene).Assembly);
        GameSounds.Register(world.Audio);
        world.Ui.ClickSound = "button";
        world.Assets.Register(BlocksAsset, Templates.Blocks(world));
        world.Assets.Register(LevelsAsset, Templates.Towers(world));
        var banner = Templates.WinnerBanner(world);
        var player = Templates.PlayerRunner(world);
        var bot = Templates.BotRunner(world);
        world.RegisterScene(Name, scene =>
        {
            Build(world, scene, banner, player, bot, hud);
            configure?.Invoke(scene);
        });
    }

    /// <summary>Call before the level scene is loaded again into <paramref name="world"/> with other settings (a
    /// challenge's): the tower builder then takes its middle count from the new scene rather than from the world's
    /// first one. (A new world starts without one.)</summary>
    public static void ForgetTowerHeight(World world) => LevelBuilder.ForgetOriginalHeight(world);

    /// <summary>Makes the block templates again with the world's current <see cref="Looks"/> (the colour-blind
    /// setting changed); the next load of the level scene uses them.</summary>
    public static void RefreshBlocks(World world) => world.Assets.Register(BlocksAsset, Templates.Blocks(world));

    private static void Build(World world, Scene scene, SceneObject banner, Character player, Character bot, bool withHud)
    {
        var injection = world.CreateObject("Injection", scene);
        injection.AddComponent<InjectionRunner>();
        injection.AddComponent<GameLevelInjector>();

        world.CreateObject("App", scene).AddComponent<GameManager>();
        var level = world.CreateObject("Level", scene).AddComponent<GameLevel>();

        // The tower builder and the grid sit at the world origin, unturned: the grid uses the builder's bounds as
        // world coordinates.
        var tower = world.CreateObject("Tower", scene).AddComponent<LevelBuilder>();
        tower.winnerBanner = banner;
        tower.blocksPadding = Tuning.BlocksPadding;
        tower.levelHeight = Tuning.MiddleParts;

        var gridObject = world.CreateObject("Grid", scene);
        var grid = gridObject.AddComponent<BlockSpawner>();
        grid.cols = Tuning.Columns;
        grid.rows = Tuning.Rows;
        grid.routes = Tuning.Routes;
        grid.startFlatness = Tuning.StartFlatness;
        grid.bottomRowsReduce = Tuning.BottomRowsReduce;
        grid.widthPadding = Tuning.WidthPadding;
        grid.obstacleness = Tuning.Obstacleness;
        grid.spawnNoiseness = Tuning.SpawnNoise;
        world.CreateObject("Routes", scene).AddComponent<AiRoutesStorage>();

        var runners = world.CreateObject("Runners", scene);
        var spawner = runners.AddComponent<CharacterSpawner>();
        spawner.charactersParent = runners.Transform;
        spawner.mainCharacterTemplate = player;
        spawner.botTemplates.Add(bot);
        spawner.spawnOffsetY = Tuning.SpawnHeight;
        spawner.npcSpawnOffsetY = Tuning.SpawnHeight;

        var cameraObject = world.CreateObject("Main Camera", scene);
        cameraObject.Tag = World.MainCameraTag;
        cameraObject.Transform.Position = Tuning.CameraStart;
        cameraObject.Transform.LocalEulerAngles = new Vector3(-Tuning.CameraPitchUp, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = Tuning.CameraFieldOfView;
        camera.background = Palette.Sky;
        camera.skyZenith = Palette.SkyZenith;
        camera.skyHorizon = Palette.SkyHorizon;
        cameraObject.AddComponent<CamController>();

        var hud = ScreenBuilder.CreateCanvas(world, scene, "HUD", sortOrder: 0);
        var swipe = world.CreateObject("SwipeArea", hud.Transform);
        swipe.AddComponent<UiRect>();
        var swipeSurface = swipe.AddComponent<Image>();
        swipeSurface.color = Rgba.Clear; // invisible, but it takes the presses
        swipe.AddComponent<SwipeHandler>().sensitivity = Tuning.SwipeSensitivity;

        Label? levelLabel = null;
        if (withHud)
        {
            levelLabel = HudBuilder.LevelLabel(hud, level);
            HudBuilder.Rail(hud, level);
            HudBuilder.NameTag(hud, level);
            HudBuilder.PlayerTag(hud, level);
            // The hint stays until the first hop (it is not among the objects removed after start-up).
            HudBuilder.StartHint(hud, level);
        }

        var windows = ScreenBuilder.CreateCanvas(world, scene, "Windows", sortOrder: 10);
        ScreenBuilder.BuildLevelCompleteWindow(windows.Transform, WindowTexts);
        var failed = ScreenBuilder.BuildLevelFailedWindow(windows.Transform, WindowTexts);
        HudBuilder.FailureTips(level, failed);
        if (withHud)
        {
            // The coin counter sits above the windows' dimming: the balance the win screen pays into stays bright.
            var coins = ScreenBuilder.CreateCanvas(world, scene, "Coins", sortOrder: 15);
            var counter = ScreenBuilder.BuildCoinCounter(coins.Transform);
            HudBuilder.KeepClearOf(levelLabel!, counter.Object);
            HudBuilder.Coins(world, scene, level, counter);
            HudBuilder.Celebration(world, scene, level);
            HudBuilder.SkipPrompt(world, scene, level);
            HudBuilder.TitleCard(world, scene, level);
        }
    }
}
