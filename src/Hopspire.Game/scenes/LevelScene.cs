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
///   Grid (BlockSpawner, AiRoutesStorage), Runners (CharacterSpawner), Main Camera (Camera, CamController),
///   HUD canvas (swipe area, level label, coin counter, start hint), Windows canvas (both windows, hidden).
/// </summary>
public static class LevelScene
{
    public const string Name = "Level";
    public const string BlocksAsset = "BlocksStorage";
    public const string LevelsAsset = "LevelsStorage";

    /// <summary>Registers the level scene, its assets and the injector's entry module on <paramref name="world"/>.
    /// <paramref name="configure"/> may change settings of the scene's components after the scene is built (the
    /// simulator's overrides use it).</summary>
    public static void Register(World world, Action<Scene>? configure = null)
    {
        Injector.UseEntryModule(typeof(LevelScene).Assembly);
        GameSounds.Register(world.Audio);
        world.Ui.ClickSound = "button";
        world.Assets.Register(BlocksAsset, Templates.Blocks(world));
        world.Assets.Register(LevelsAsset, Templates.Towers(world));
        var banner = Templates.WinnerBanner(world);
        var player = Templates.PlayerRunner(world);
        var bot = Templates.BotRunner(world);
        world.RegisterScene(Name, scene =>
        {
            Build(world, scene, banner, player, bot);
            configure?.Invoke(scene);
        });
    }

    private static void Build(World world, Scene scene, SceneObject banner, Character player, Character bot)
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
        cameraObject.AddComponent<CamController>();

        var hud = ScreenBuilder.CreateCanvas(world, scene, "HUD", sortOrder: 0);
        var swipe = world.CreateObject("SwipeArea", hud.Transform);
        swipe.AddComponent<UiRect>();
        var swipeSurface = swipe.AddComponent<Image>();
        swipeSurface.color = Rgba.Clear; // invisible, but it takes the presses
        swipe.AddComponent<SwipeHandler>().sensitivity = Tuning.SwipeSensitivity;

        var levelLabel = ScreenBuilder.Text(hud.Object, "LevelLabel", "Level 1", 64f, Rgba.White,
            (new Vector2(0f, 1f), new Vector2(0.6f, 1f), new Vector2(40f, -170f), new Vector2(0f, -50f)), TextAlign.Left);
        levelLabel.Object.AddComponent<LevelLabel>().level = level;
        ScreenBuilder.BuildCoinCounter(hud.Transform);

        var hint = ScreenBuilder.Text(hud.Object, "Hint", "SWIPE UP TO HOP\nSWIPE SIDEWAYS TO CHANGE LANE", 54f, Rgba.White,
            (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(40f, 160f), new Vector2(-40f, 360f)));
        level.objectsToUnload!.Add(hint.Object);

        var windows = ScreenBuilder.CreateCanvas(world, scene, "Windows", sortOrder: 10);
        ScreenBuilder.BuildLevelCompleteWindow(windows.Transform);
        ScreenBuilder.BuildLevelFailedWindow(windows.Transform);
    }
}

/// <summary>Shows "Level N" for the player's current level number, rebuilding the text only when it changes.</summary>
public class LevelLabel : Component
{
    public GameLevel? level;
    private Label? label;
    private Framework.PlayerData.BaseProgressHolder? holder;
    private int shown = int.MinValue;

    protected override void OnCreated() => label = GetComponent<Label>();

    protected override void OnUpdate()
    {
        // The scene's one player store and its holders live as long as the scene: look the holder up once.
        holder ??= level?.player?.GetHolder<Framework.PlayerData.BaseProgressHolder>();
        if (holder is null || label is null || holder.CurrentGlobalLevelIndex == shown) return;
        shown = holder.CurrentGlobalLevelIndex;
        label.Text = "Level " + shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
