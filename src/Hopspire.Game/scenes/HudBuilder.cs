using System.Numerics;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The race HUD's scene data beside the level label and the coin counter: the start hint, the progress rail, the
/// bot's name tag, the failure screen's tips, the skip caption and the coins that fly into the counter. Texts the
/// player reads are here, in the game's own words.
/// </summary>
internal static class HudBuilder
{
    public static readonly string[] HintLines = ["SWIPE UP TO HOP", "SWIPE SIDEWAYS TO CHANGE LANE", Looks.DefaultKeyHint];
    public const string FellTip = "The cracked block crumbled!\nDon't wait on cracked blocks.";
    public const string BotCrackedTip = "The bot had cracked that block!\nWatch its timer before you hop on.";
    public const string BumpedTip = "Ouch, spikes!\nSteer around the red blocks.";
    public const string BotFirstTip = "The bot reached the top first.\nSwipe faster to beat it!";
    public const string SkipCaption = "GIVE UP GIFT AND REWARD";
    public const string SkipPromptText = "TAP TO CONTINUE";

    private static readonly Rgba Ink = new(14, 24, 48, 200);
    private static readonly Rgba Outline = Rgba.White;
    private static readonly Rgba Track = new(255, 255, 255, 210);
    private static readonly Rgba RailInk = new(14, 24, 48, 255);
    private static readonly Rgba Gold = Rgba.Hex(0xF2A900);

    /// <summary>"Level N" (or the practice race's name) at the top left, in outlined white letters that shrink rather
    /// than run into the coin counter (see <see cref="KeepClearOf"/>) at a large UI size.</summary>
    public static Label LevelLabel(Canvas hud, GameLevel level)
    {
        var label = ScreenBuilder.Text(hud.Object, "LevelLabel", "Level 1", 64f, Rgba.White,
            (new Vector2(0f, 1f), Vector2.One, new Vector2(40f, -170f), new Vector2(-40f, -50f)), TextAlign.Left);
        label.outline = ScreenBuilder.HudOutline;
        label.outlineWidth = 5f;
        label.Object.AddComponent<LevelLabel>().level = level;
        label.Object.AddComponent<FitLabel>().maxFontSize = label.fontSize;
        return label;
    }

    /// <summary>Keeps <paramref name="label"/>'s letters clear of <paramref name="other"/> (on the HUD's top row).</summary>
    public static void KeepClearOf(Label label, SceneObject other)
    {
        if (label.GetComponent<FitLabel>() is { } fit) fit.rightLimit = other;
    }

    /// <summary>The hint at the bottom of the screen, shown until the player's first hop: one centred line each, the
    /// keyboard's line a little smaller.</summary>
    public static void StartHint(Canvas hud, GameLevel level)
    {
        var hint = ScreenBuilder.Node(hud.Object, "Hint", Vector2.Zero, new Vector2(1f, 0f), new Vector2(40f, 150f), new Vector2(-40f, 330f));
        for (int i = 0; i < HintLines.Length; i++)
        {
            float top = 1f - i / 3f, bottom = 1f - (i + 1) / 3f;
            string line = i == HintLines.Length - 1 ? Looks.Of(hud.World).KeyHint : HintLines[i];
            var text = ScreenBuilder.Text(hint, "Line " + (i + 1), line, i < 2 ? 50f : 42f, Rgba.White,
                Place(new Vector2(0f, bottom), new Vector2(1f, top), Vector2.Zero, Vector2.Zero));
            text.outline = ScreenBuilder.HudOutline;
            text.outlineWidth = 5f;
            // The longest line fills the screen's width at the default UI size: at a larger one its letters shrink.
            text.Object.AddComponent<FitLabel>().maxFontSize = text.fontSize;
        }
        hint.AddComponent<StartHint>().level = level;
    }

    /// <summary>The rail down the left side, below the level label and above the start hint (so the bot's name
    /// beside its marker at the start never runs into the hint's text).</summary>
    public static void Rail(Canvas hud, GameLevel level)
    {
        // From 460 above the bottom to 360 below the top, however tall the canvas is (the UI size changes that).
        // A dark edge under the pale rail, so it reads over pale sky as well as over the tower.
        var edge = ScreenBuilder.Node(hud.Object, "Rail edge", Vector2.Zero, new Vector2(0f, 1f), new Vector2(23f, 455f), new Vector2(51f, -355f));
        ScreenBuilder.Shape(edge, new Rgba(14, 24, 48, 90), 14f);
        var track = ScreenBuilder.Node(hud.Object, "Rail", Vector2.Zero, new Vector2(0f, 1f), new Vector2(27f, 460f), new Vector2(47f, -360f));
        ScreenBuilder.Shape(track, Track, 10f);
        // The banner at the top of the rail.
        var finish = ScreenBuilder.Node(track, "Finish", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-22f, -4f), new Vector2(22f, 40f));
        ScreenBuilder.Shape(finish, Palette.Banner, 8f);

        var bot = Marker(track, "Bot marker", Palette.Bot);
        // Dark letters: the name sits over pale sky or the tower's edge, where white ones wash out.
        var name = ScreenBuilder.Text(bot.Object, "Name", string.Empty, 34f, RailInk,
            Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(16f, -24f), new Vector2(246f, 24f)), TextAlign.Left);
        var player = Marker(track, "Player marker", Palette.Player);

        var rail = hud.Object.AddComponent<ProgressRail>();
        rail.level = level;
        rail.track = track.GetComponent<UiRect>();
        rail.playerMarker = player;
        rail.botMarker = bot;
        rail.botMarkerImage = bot.Object.FindChild("Dot")!.GetComponent<Image>();
        rail.botColor = Palette.Bot;
        rail.botName = name;
    }

    /// <summary>A runner's marker: a dot in its colour with a white rim, centred on the rail.</summary>
    private static UiRect Marker(SceneObject track, string name, Rgba color)
    {
        var marker = ScreenBuilder.Node(track, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-26f, -26f), new Vector2(26f, 26f));
        ScreenBuilder.Shape(marker, Outline, 26f);
        var dot = ScreenBuilder.Node(marker, "Dot", Vector2.Zero, Vector2.One, new Vector2(5f, 5f), new Vector2(-5f, -5f));
        ScreenBuilder.Shape(dot, color, 21f);
        return marker.GetComponent<UiRect>()!;
    }

    /// <summary>The bot's name in an outlined pill that follows the bot.</summary>
    public static void NameTag(Canvas hud, GameLevel level)
    {
        var pill = ScreenBuilder.Node(hud.Object, "Bot name", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200f, 56f));
        ScreenBuilder.Shape(pill, Outline);
        var fill = ScreenBuilder.Node(pill, "Fill", Vector2.Zero, Vector2.One, new Vector2(4f, 4f), new Vector2(-4f, -4f));
        ScreenBuilder.Shape(fill, Ink);
        var text = ScreenBuilder.Text(pill, "Text", string.Empty, 38f, Rgba.White, Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
        pill.SetActive(false);

        var tag = hud.Object.AddComponent<BotNameTag>();
        tag.level = level;
        tag.pill = pill.GetComponent<UiRect>();
        tag.fill = fill.GetComponent<UiRect>();
        tag.text = text;
        // Clear of the bot's antenna, so its outline stays in sight under its name.
        tag.heightAbove = 1.95f;
    }

    /// <summary>A race apart from the levels (the daily tower, a challenge): the level label names the race instead
    /// of the tower's level, so the HUD never promises a level that the race does not count.</summary>
    public static void PracticeTag(Scene scene, string title)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.FindChild("LevelLabel")?.GetComponent<LevelLabel>() is { } label) label.title = title;
        }
    }

    public const string PlayerTagText = "YOU";

    /// <summary>"YOU" in the player's blue over the player's runner until the first hop (see <see cref="PlayerTag"/>).</summary>
    public static void PlayerTag(Canvas hud, GameLevel level)
    {
        var pill = ScreenBuilder.Node(hud.Object, "Player tag", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(130f, 62f));
        ScreenBuilder.Shape(pill, Outline, 31f);
        ScreenBuilder.Shape(ScreenBuilder.Node(pill, "Fill", Vector2.Zero, Vector2.One, new Vector2(4f, 4f), new Vector2(-4f, -4f)), Palette.Player, 27f);
        var text = ScreenBuilder.Text(pill, "Text", PlayerTagText, 40f, Rgba.White, Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
        text.outline = Rgba.Lerp(Palette.Player, Rgba.Black, 0.5f);
        text.outlineWidth = 3f;
        pill.SetActive(false);
        var tag = hud.Object.AddComponent<PlayerTag>();
        tag.level = level;
        tag.tag = pill.GetComponent<UiRect>();
    }

    /// <summary>The failure screen's tips, one per way to lose.</summary>
    public static void FailureTips(GameLevel level, LevelFailedWindow failed)
    {
        var tips = level.Object.AddComponent<FailureTips>();
        tips.level = level;
        tips.tip = failed.Object.FindChild("Panel")?.FindChild("Tip")?.GetComponent<Label>();
        tips.fell = FellTip;
        tips.fellBotCracked = BotCrackedTip;
        tips.bumped = BumpedTip;
        tips.botFirst = BotFirstTip;
        if (failed.Object.FindChild("Panel")?.FindChild("Progress")?.GetComponent<Label>() is { } line)
        {
            var progress = level.Object.AddComponent<FailureProgress>();
            progress.level = level;
            progress.label = line;
        }
    }

    public const string TitleText = "HOPSPIRE";
    public const string TitleTagline = "Race the bot to the top!";

    /// <summary>The first frames' title card, on a canvas above everything: it puts the tower up and fades off it
    /// before the first race begins, and takes no presses.</summary>
    public static void TitleCard(World world, Scene scene, GameLevel level)
    {
        var canvas = ScreenBuilder.CreateCanvas(world, scene, "Title card", sortOrder: 30);
        var card = canvas.Object.AddComponent<TitleCard>();
        card.level = level;
        var back = ScreenBuilder.Node(canvas.Object, "Sky", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        card.images.Add(ScreenBuilder.Shape(back, Palette.Sky));
        // The name on a band in the player's blue, over a soft shadow: bold white letters with a dark blue ring (as
        // the windows' titles), the tagline under them.
        var shadow = ScreenBuilder.Node(canvas.Object, "Band shadow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-440f, -84f), new Vector2(440f, 282f));
        card.images.Add(ScreenBuilder.Shape(shadow, new Rgba(14, 24, 48, 60), 70f));
        var band = ScreenBuilder.Node(canvas.Object, "Band", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-440f, -60f), new Vector2(440f, 300f));
        card.images.Add(ScreenBuilder.Shape(band, Palette.Player, 70f));
        var title = ScreenBuilder.Text(canvas.Object, "Title", TitleText, 150f, Rgba.White,
            Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 100f), new Vector2(0f, 270f)));
        title.outline = new Rgba(16, 36, 92, 255);
        title.outlineWidth = 8f;
        card.labels.Add(title);
        var tagline = ScreenBuilder.Text(canvas.Object, "Tagline", TitleTagline, 56f, Rgba.White,
            Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -30f), new Vector2(0f, 70f)));
        tagline.outline = new Rgba(16, 36, 92, 200);
        tagline.outlineWidth = 4f;
        card.labels.Add(tagline);
    }

    /// <summary>The win's celebration on the tower: a burst of confetti and one of gold coins, played over the
    /// winner again and again until the win window opens.</summary>
    public static void Celebration(World world, Scene scene, GameLevel level)
    {
        var root = world.CreateObject("Celebration", scene);
        var confetti = world.CreateObject("confetti", root.Transform).AddComponent<ParticleEmitter>();
        confetti.mode = EmitterMode.Burst;
        confetti.burstCount = 60;
        confetti.colors = Palette.Confetti;
        confetti.direction = Vector3.UnitY;
        confetti.spread = 70f;
        confetti.speed = 6f;
        confetti.speedVariation = 2.5f;
        confetti.gravity = 5f;
        confetti.lifetime = 2f;
        confetti.size = 0.16f;
        confetti.maxParticles = 200;
        var coins = world.CreateObject("coins", root.Transform).AddComponent<ParticleEmitter>();
        coins.mode = EmitterMode.Burst;
        coins.burstCount = 12;
        coins.colors = [Gold, Rgba.Hex(0xFFD54F), Rgba.Hex(0xC98A00)];
        coins.direction = Vector3.UnitY;
        coins.spread = 45f;
        coins.speed = 7f;
        coins.speedVariation = 2f;
        coins.gravity = 11f;
        coins.lifetime = 1.5f;
        coins.size = 0.3f;
        coins.maxParticles = 40;
        var celebration = root.AddComponent<WinCelebration>();
        celebration.level = level;
        celebration.confetti = confetti;
        celebration.coins = coins;
    }

    /// <summary>"TAP TO CONTINUE" low on the screen once a result's wait may be skipped (see <see cref="SkipPrompt"/>),
    /// on a canvas above the HUD and below the windows.</summary>
    public static void SkipPrompt(World world, Scene scene, GameLevel level)
    {
        var canvas = ScreenBuilder.CreateCanvas(world, scene, "Skip prompt", sortOrder: 5);
        var text = ScreenBuilder.Text(canvas.Object, "Prompt", SkipPromptText, 60f, Rgba.White,
            Place(Vector2.Zero, new Vector2(1f, 0f), new Vector2(40f, 220f), new Vector2(-40f, 320f)));
        text.outline = ScreenBuilder.HudOutline;
        text.outlineWidth = 6f;
        var prompt = canvas.Object.AddComponent<SkipPrompt>();
        prompt.level = level;
        prompt.label = text;
    }

    /// <summary>A canvas above the windows with the coins that fly into the counter.</summary>
    public static void Coins(World world, Scene scene, GameLevel level, CurrencyView counter)
    {
        var canvas = ScreenBuilder.CreateCanvas(world, scene, "Coin flight", sortOrder: 20);
        var flight = canvas.Object.AddComponent<CoinFlight>();
        flight.level = level;
        flight.target = counter.Object.FindChild("Coin")?.GetComponent<UiRect>();
        for (int i = 0; i < 8; i++)
        {
            var coin = ScreenBuilder.Node(canvas.Object, "Coin " + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(64f, 64f));
            ScreenBuilder.Shape(coin, Rgba.Hex(0xC98A00), 40f);
            var face = ScreenBuilder.Node(coin, "Face", Vector2.Zero, Vector2.One, new Vector2(7f, 7f), new Vector2(-7f, -7f));
            ScreenBuilder.Shape(face, Gold, 30f);
            coin.SetActive(false);
            flight.coins.Add(coin.GetComponent<UiRect>()!);
        }
    }

    private static (Vector2, Vector2, Vector2, Vector2) Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax) =>
        (anchorMin, anchorMax, offsetMin, offsetMax);
}
