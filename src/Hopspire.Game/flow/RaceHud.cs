using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Text shortening shared by the race HUD: a text that does not fit a width ends in an ellipsis.</summary>
public static class TextFit
{
    public const string Ellipsis = "\u2026";

    /// <summary><paramref name="text"/> itself when it fits <paramref name="maxWidth"/> reference units at
    /// <paramref name="fontSize"/>, else its longest start that fits with an ellipsis after it (at least one
    /// letter). Allocates only when it shortens.</summary>
    public static string Fit(UiSystem ui, string text, float fontSize, float maxWidth)
    {
        if (text.Length == 0 || ui.MeasureText(text, fontSize).X <= maxWidth) return text;
        for (int n = text.Length - 1; n > 1; n--)
        {
            var shorter = string.Concat(text.AsSpan(0, n), Ellipsis);
            if (ui.MeasureText(shorter, fontSize).X <= maxWidth) return shorter;
        }
        return string.Concat(text.AsSpan(0, 1), Ellipsis);
    }
}

/// <summary>The label that shows a bot's nickname, looked up in the bot's tree once per bot rather than every
/// frame: a label that is gone or switched off is looked up again.</summary>
internal struct NickLookup
{
    private Character? owner;
    private Label? label;

    public Label? Of(Character bot)
    {
        if (!ReferenceEquals(bot, owner) || label is null || label.IsDestroyRequested || !label.IsActiveAndEnabled)
        {
            owner = bot;
            label = bot.Object.GetComponentInChildren<BotNick>()?.GetComponent<Label>();
        }
        return label;
    }
}

/// <summary>
/// The bot's nickname over its head, in an outlined pill on the HUD canvas so it reads over sky and pale blocks
/// alike. It follows the bot on screen, keeps at least <see cref="minPixels"/> high however small the window,
/// and is never wider than <see cref="maxLanes"/> lanes: a longer name is set in smaller letters, and only one that
/// would not fit at the smallest readable size ends in an ellipsis. It moves aside rather than cover the player's
/// runner (the two race side by side, and the player must see their own figure). It goes away when
/// the bot is knocked out. The name itself is the bot's own label (set by its <see cref="BotNick"/>); that label
/// is not drawn in the world.
/// </summary>
public class BotNameTag : Component
{
    public GameLevel? level;

    /// <summary>The pill: its rectangle is placed every frame (anchors at the canvas's bottom-left corner).</summary>
    public UiRect? pill;

    /// <summary>The pill's inner fill, inset by the outline's thickness.</summary>
    public UiRect? fill;

    public Label? text;

    /// <summary>Letter size in reference units at the default window; raised on small windows (see
    /// <see cref="minPixels"/>).</summary>
    public float fontSize = 38f;

    /// <summary>The smallest letter size on screen, in pixels.</summary>
    public float minPixels = 14f;

    public float maxLanes = 2f;

    /// <summary>The player's figure as the pill keeps clear of it: its height and half its width, in world units.</summary>
    public float playerHeight = 1.8f;

    public float playerHalfWidth = 0.45f;

    /// <summary>Reference units between the pill and the player's figure when it moves aside.</summary>
    public float clearance = 8f;

    /// <summary>Space between the name and the pill's ends, in reference units.</summary>
    public float padding = 16f;

    /// <summary>Outline thickness in reference units (at least 2 pixels on screen).</summary>
    public float outline = 4f;

    /// <summary>How far above the bot's feet the pill's centre sits, in world units.</summary>
    public float heightAbove = 1.3f;

    /// <summary>The HUD canvas's reference size, read from the canvas every frame (the UI size setting changes it).</summary>
    public float referenceWidth = 1080f;
    public float referenceHeight = 1920f;

    private Canvas? canvas;
    private string? sourceText;
    private NickLookup nick;
    private float fittedFont;
    private float fittedWidth;
    private float textWidth;

    /// <summary>What the pill shows now (shortened if need be); empty while hidden.</summary>
    public string Shown => pill is not null && pill.Object.ActiveSelf && text is not null ? text.text : string.Empty;

    protected override void OnUpdate()
    {
        if (pill is null || text is null) return;
        // The pill is placed in the canvas's reference units: at a larger UI size there are fewer of them across the
        // screen, and the pill must still sit over the bot.
        canvas ??= pill.Object.GetComponentInParent<Canvas>();
        if (canvas is not null)
        {
            referenceWidth = canvas.referenceWidth;
            referenceHeight = canvas.referenceHeight;
        }
        var bot = level is { characters.Count: > 1 } l ? l.characters[1] : null;
        var name = bot is not null && !bot.dead && !bot.IsDestroyRequested ? nick.Of(bot) : null;
        var camera = World.MainCamera;
        float w = World.Screen.Width, h = World.Screen.Height;
        if (name is null || name.text.Length == 0 || camera is null || w <= 0f || h <= 0f ||
            !camera.WorldToViewport(bot!.Transform.Position + new Vector3(0f, heightAbove, 0f), w / h, out var at))
        {
            if (pill.Object.ActiveSelf) pill.Object.SetActive(false);
            return;
        }

        float scale = Math.Min(w / referenceWidth, h / referenceHeight);
        float font = scale > 0f ? Math.Max(fontSize, minPixels / scale) : fontSize;
        float maxWidth = maxLanes * LaneWidth(camera, bot, w / h);
        // Shortened again only when the name, the letter size or the room changes (a new race, a resize).
        if (!ReferenceEquals(sourceText, name.text) || font != fittedFont || MathF.Abs(maxWidth - fittedWidth) > 1f)
        {
            sourceText = name.text;
            fittedFont = font;
            fittedWidth = maxWidth;
            // Smaller letters for a long name, down to the smallest readable size; an ellipsis only below that.
            float room = Math.Max(font, maxWidth - 2f * padding);
            float full = World.Ui.MeasureText(name.text, font).X;
            float smallest = scale > 0f ? Math.Max(fontSize * 0.6f, minPixels / scale) : fontSize * 0.6f;
            float fitted = full > room && full > 0f ? Math.Max(Math.Min(font, smallest), font * room / full) : font;
            text.Text = TextFit.Fit(World.Ui, name.text, fitted, room);
            text.fontSize = fitted;
            // Measured once per change: the host's measure marshals the string on every call.
            textWidth = World.Ui.MeasureText(text.text, font).X;
        }
        float width = Math.Min(textWidth + 2f * padding, Math.Max(maxWidth, font + 2f * padding));
        float height = text.fontSize * 1.45f;
        float cx = Math.Clamp(at.X * referenceWidth, width * 0.5f, referenceWidth - width * 0.5f);
        float cy = (1f - at.Y) * referenceHeight;
        cx = ClearOfPlayer(camera, w / h, cx, cy, width, height);
        pill.offsetMin = new Vector2(cx - width * 0.5f, cy - height * 0.5f);
        pill.offsetMax = new Vector2(cx + width * 0.5f, cy + height * 0.5f);
        float edge = scale > 0f ? Math.Max(outline, 2f / scale) : outline;
        if (fill is not null)
        {
            fill.offsetMin = new Vector2(edge, edge);
            fill.offsetMax = new Vector2(-edge, -edge);
        }
        if (pill.GetComponent<Image>() is { } outer) outer.cornerRadius = height * 0.5f;
        if (fill?.GetComponent<Image>() is { } inner) inner.cornerRadius = height * 0.5f - edge;
        if (!pill.Object.ActiveSelf) pill.Object.SetActive(true);
    }

    /// <summary>The pill's centre moved sideways, if need be, so that it does not cover the player's figure: to the
    /// side nearer where it was, and kept on screen (failing that, the other side).</summary>
    private float ClearOfPlayer(Camera camera, float aspect, float cx, float cy, float width, float height)
    {
        var me = level is { characters.Count: > 0 } l ? l.characters[0] : null;
        if (me is null || me.IsDestroyRequested) return cx;
        var p = (me.fallWith ?? me.Transform).Position;
        if (!camera.WorldToViewport(p - new Vector3(playerHalfWidth, 0f, 0f), aspect, out var a)
            || !camera.WorldToViewport(p + new Vector3(playerHalfWidth, playerHeight, 0f), aspect, out var b)) return cx;
        float left = MathF.Min(a.X, b.X) * referenceWidth, right = MathF.Max(a.X, b.X) * referenceWidth;
        float bottom = (1f - MathF.Max(a.Y, b.Y)) * referenceHeight, top = (1f - MathF.Min(a.Y, b.Y)) * referenceHeight;
        bool covers = cx + width * 0.5f > left && cx - width * 0.5f < right && cy + height * 0.5f > bottom && cy - height * 0.5f < top;
        if (!covers) return cx;
        float toRight = right + clearance + width * 0.5f, toLeft = left - clearance - width * 0.5f;
        bool rightFits = toRight + width * 0.5f <= referenceWidth, leftFits = toLeft - width * 0.5f >= 0f;
        if (rightFits && (!leftFits || toRight - cx <= cx - toLeft)) return toRight;
        return leftFits ? toLeft : cx;
    }

    /// <summary>One lane's width on the reference canvas, at the bot's depth.</summary>
    private float LaneWidth(Camera camera, Character bot, float aspect)
    {
        var grid = level?.blockSpawner;
        float spacing = grid is null || grid.cols < 2 ? 1.6f : grid.VirtualBlock(1, 0).X - grid.VirtualBlock(0, 0).X;
        var p = bot.Transform.Position;
        if (!camera.WorldToViewport(p, aspect, out var a) || !camera.WorldToViewport(p + new Vector3(spacing, 0f, 0f), aspect, out var b))
            return 150f;
        return MathF.Abs(b.X - a.X) * referenceWidth;
    }
}

/// <summary>
/// A slim rail on one side of the screen with a marker for each runner at its height on the tower, in the runner's
/// colour, the bot's nickname beside its marker: who is ahead stays plain when the bot is off screen. A falling
/// runner's marker drops with it; a knocked-out bot's marker turns grey. Markers at about the same height (both
/// runners at the start, or side by side on one row) move apart sideways, so the player's never hides the bot's.
/// </summary>
public class ProgressRail : Component
{
    public GameLevel? level;

    /// <summary>The rail itself; markers move between its bottom and top.</summary>
    public UiRect? track;

    public UiRect? playerMarker;
    public UiRect? botMarker;
    public Image? botMarkerImage;
    public Label? botName;

    public Rgba botColor = Rgba.Hex(0xFF8A1F);
    public Rgba outColor = Rgba.Hex(0x9AA3B5);

    /// <summary>Room for the bot's name beside the rail, in reference units.</summary>
    public float nameWidth = 210f;

    /// <summary>How far the markers move sideways, in reference units, when the two are at the same height (less as
    /// they come apart, none once a marker's height lies between them): the player's to the left, where the rail
    /// leaves little room before the screen's edge, the bot's (with its name) to the right.</summary>
    public float playerSideStep = 10f;

    public float botSideStep = 18f;

    private int raceSeen = -1;
    private float startY;
    private string? nameSource;
    private NickLookup nick;

    /// <summary>The markers' heights as fractions of the rail (0 at the ground, 1 at the banner).</summary>
    public float PlayerProgress { get; private set; }

    public float BotProgress { get; private set; }

    protected override void OnUpdate()
    {
        if (level is null || track is null || level.characters.Count < 2 || level.blockSpawner is null) return;
        var player = level.characters[0];
        var bot = level.characters[1];
        if (player.IsDestroyRequested || bot.IsDestroyRequested) return;
        if (raceSeen != level.RaceCount)
        {
            raceSeen = level.RaceCount;
            startY = player.Transform.Position.Y;
        }
        float topY = level.blockSpawner.GetWinPosition(0).Y;
        PlayerProgress = Progress(player, topY);
        BotProgress = Progress(bot, topY);
        float apart = Apart();
        Place(playerMarker, PlayerProgress, -playerSideStep * apart);
        Place(botMarker, BotProgress, botSideStep * apart);
        if (botMarkerImage is not null) botMarkerImage.color = bot.dead ? outColor : botColor;

        var nick = this.nick.Of(bot);
        if (botName is not null && nick is not null && !ReferenceEquals(nick.text, nameSource))
        {
            nameSource = nick.text;
            botName.Text = TextFit.Fit(World.Ui, nick.text, botName.fontSize, nameWidth);
        }
    }

    private float Progress(Character runner, float topY)
    {
        // The figure, not the runner's root: a knocked-out bot's figure drops while its root stays.
        float y = (runner.fallWith ?? runner.Transform).Position.Y;
        float span = topY - startY;
        return span > 0f ? Math.Clamp((y - startY) / span, 0f, 1f) : 0f;
    }

    /// <summary>How much of the sideways steps the markers' heights call for now: all when level, falling to none
    /// once they are a marker's height apart on the rail.</summary>
    private float Apart()
    {
        if (playerMarker is null || track is null) return 0f;
        float railHeight = RailHeight();
        float size = playerMarker.offsetMax.Y - playerMarker.offsetMin.Y;
        if (!(size > 0f)) return 0f;
        float gap = MathF.Abs(PlayerProgress - BotProgress) * railHeight;
        return Math.Clamp(1f - gap / size, 0f, 1f);
    }

    /// <summary>The rail's height in reference units as laid out now: it may stretch with the canvas (the UI size
    /// setting changes how many reference units the screen is tall).</summary>
    private float RailHeight() =>
        track is null ? 0f : World.Ui.TryGetReferenceRect(track.Object, out var r) ? r.Height : track.offsetMax.Y - track.offsetMin.Y;

    /// <summary>Puts a marker (anchored at the rail's bottom-centre, its offsets centred on that anchor) at a height,
    /// its centre <paramref name="dx"/> to the side of the rail's.</summary>
    private void Place(UiRect? marker, float progress, float dx)
    {
        if (marker is null || track is null) return;
        float railHeight = RailHeight();
        float y = progress * railHeight;
        float halfHeight = (marker.offsetMax.Y - marker.offsetMin.Y) * 0.5f;
        float halfWidth = (marker.offsetMax.X - marker.offsetMin.X) * 0.5f;
        marker.offsetMin = new Vector2(dx - halfWidth, y - halfHeight);
        marker.offsetMax = new Vector2(dx + halfWidth, y + halfHeight);
    }
}
