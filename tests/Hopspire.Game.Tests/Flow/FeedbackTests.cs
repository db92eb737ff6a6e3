using System.Numerics;
using Framework.UI;
using Hopspire.Engine;
using Hopspire.Game.Tests.Characters;

namespace Hopspire.Game.Tests.Flow;

/// <summary>What the player sees of the race on the real level scene: danger, the knocked-out bot, the HUD and
/// the screens. None of it may change what happens in the race.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Holes in the grid are null and are skipped. A tower without a breakable block throws here,
    /// so the test stops with a clear message instead of a null further on.
    /// </summary>
    private static Block FirstCrumblingBlock(LevelFixture f)
    {
        foreach (var b in f.Level.blockSpawner!.blocks!)
        {
            if (b is not null && b.CanBreak) return b;
        }
        throw new InvalidOperationException("no crumbling block in the tower");
    }

    [Fact]
    public void ACrumblingBlockCountsDownVisiblyFromItsBreakAndLeavesABrokenLedgeOnceCrumbled()
    {
        var f = new LevelFixture().StartFirstRace();
        var block = FirstCrumblingBlock(f);
        var danger = block.GetComponent<BlockDanger>()!;
        var shaker = danger.shaker!;
        var stone = danger.stone!;
        var rest = stone.color;
        double broke = -1;
        block.Broken += () => broke = f.World.Clock.RealTime;

        f.StepSeconds(1.0);
        Assert.False(danger.IsCounting); // an untouched block looks as it always did
        Assert.Equal(rest, stone.color);
        Assert.Equal(Vector3.Zero, shaker.LocalPosition);
        Assert.Equal(0f, danger.TimerLeft);

        double started = f.World.Clock.RealTime;
        block.Break();
        f.Step();
        // The timer shows from the first frame of the countdown, full.
        Assert.InRange(danger.TimerLeft, 0.97f, 1f);
        f.StepSeconds(0.3);
        Assert.True(danger.IsCounting);
        Assert.Equal(1f - 0.32f / block.breakDelay, danger.TimerLeft, 0.02f);
        float early = Distance(rest, stone.color);
        Assert.Equal(0, danger.CrackStage);

        // Harder shaking, darker stone and wider cracks towards the end.
        float earlyShake = MaxShake(f, shaker, 0.2);
        f.StepSeconds(1.1);
        float lateShake = MaxShake(f, shaker, 0.2);
        Assert.True(lateShake > earlyShake * 1.8f, $"shake {earlyShake} then {lateShake}");
        Assert.True(Distance(rest, stone.color) > early * 2f);
        Assert.Equal(2, danger.CrackStage);
        Assert.Equal(1f - 1.82f / block.breakDelay, danger.TimerLeft, 0.02f); // 0.3 + 0.2 + 1.1 + 0.2 s in

        // The look follows the countdown; the break itself keeps its own time.
        Assert.True(f.Until(() => broke >= 0, 1.0));
        Assert.Equal(started + block.breakDelay, broke, 0.02);
        Assert.False(danger.IsCounting);
        Assert.Equal(0f, danger.TimerLeft);
        Assert.True(shaker.Object.ActiveSelf); // crumbling
        Assert.False(danger.ShowsLedge);
        f.StepSeconds(1.0);
        Assert.False(shaker.Object.ActiveInHierarchy);
        Assert.True(danger.ShowsLedge); // the place still takes hops: what is left of the stone shows
    }

    /// <summary>
    /// Sums the differences of the three colour channels and leaves alpha out.
    /// </summary>
    private static float Distance(Rgba a, Rgba b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>
    /// Takes the peak over a span of frames, because a single frame may catch the shake near its
    /// centre. The offset is measured from zero, the shaker's rest position, and the world has
    /// moved on by that span afterwards.
    /// </summary>
    private static float MaxShake(LevelFixture f, Transform shaker, double seconds)
    {
        float max = 0f;
        double end = f.World.Clock.RealTime + seconds;
        while (f.World.Clock.RealTime < end)
        {
            f.Step();
            max = MathF.Max(max, shaker.LocalPosition.Length());
        }
        return max;
    }

    [Fact]
    public void AKnockedOutBotTumblesDownTheTower()
    {
        var f = new LevelFixture(seed: 4).StartFirstRace();
        f.Player.JumpDir(JumpDirection.Forward);
        f.StepSeconds(2.5); // the bot is off the ground, hopping up its route
        var bot = f.Bot;
        var figure = bot.fallWith!;
        var before = figure.Position;
        var turn = figure.Rotation;

        bot.GetComponent<BotAi>()!.Fall();
        f.StepSeconds(0.6);
        // The dot product of two unit quaternions is the cosine of half the angle between them:
        // 0.966 means 15 degrees, so a turn of 30. The absolute value is needed because q and -q
        // are the same rotation, and the clamp keeps rounding above 1 from making Acos return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(turn, figure.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(angle > 30f, $"turned {angle} degrees");
        f.StepSeconds(1.4);

        Assert.True(figure.Position.Y < before.Y - 3f, $"figure at {figure.Position.Y}, was {before.Y}");
        // It comes off the tower's face towards the camera, never into the wall.
        Assert.True(figure.Position.Z < before.Z);
        Assert.True(bot.dead);
    }

    /// <summary>
    /// A refused hop must be seen: a player who swiped towards a hole and saw nothing takes it for lost input. The
    /// figure leans a good way towards the hole (a third of a unit; the runner is about one unit tall) and shakes
    /// its head from side to side, for most of half a second, and it is at rest again before the next swipe is
    /// taken (0.8 s). It changes nothing in the race. (The first lean was 0.14 for 0.23 s: a few pixels.)
    /// </summary>
    [Theory]
    [InlineData(JumpDirection.Left)]
    [InlineData(JumpDirection.Forward)]
    [InlineData(JumpDirection.Right)]
    public void ARefusedHopShowsClearlyAndChangesNothingElse(JumpDirection dir)
    {
        var f = new LevelFixture(5).StartFirstRace();
        var p = f.Player;
        var grid = f.Level.blockSpawner!;
        int x = p.blockPos.x + (int)dir;
        // A hole where the first hop goes (the tower's edge counts as one too).
        if (x >= 0 && x < grid.cols) grid.blocks![x, 0] = null;
        int moved = 0;
        p.Moved += () => moved++;
        var pivot = p.nudge!;
        var rest = pivot.LocalPosition;

        p.JumpDir(dir);
        float peak = 0f, towards = 0f, left = 0f, right = 0f;
        double leaning = 0;
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            var lean = pivot.LocalPosition - rest;
            peak = MathF.Max(peak, lean.Length());
            towards = MathF.Max(towards, dir == JumpDirection.Forward ? lean.Y : (int)dir * lean.X);
            left = MathF.Min(left, lean.X);
            right = MathF.Max(right, lean.X);
            if (lean.Length() > 0.05f) leaning += LevelFixture.Frame;
        }

        Assert.True(towards > 0.25f, $"leaned {towards:0.000} towards the hole (peak {peak:0.000})");
        Assert.True(leaning >= 0.25, $"visibly leaning for {leaning:0.00} s");
        // The head shake goes both ways, whichever way the hop was refused.
        Assert.True(left < -0.05f && right > 0.05f, $"sideways from {left:0.000} to {right:0.000}");
        Assert.False(p.IsNudging);
        Assert.Equal(rest, pivot.LocalPosition);
        Assert.Equal(-1, p.blockPos.y);
        Assert.Equal(0, moved);
        Assert.True(p.firstHop);
        Assert.True(p.pauseInput); // the refused swipe still costs its pause: the rules are unchanged
    }

    [Fact]
    public void ABumpIntoSpikesShakesTheCameraBrieflyAtTheImpact()
    {
        // The top row is given first, so the obstacle is the block of row 0 in column 0, straight
        // ahead of the player.
        var f = new RaceFixture("oo", "#o");
        var p = f.Runner("P", 0, isBot: false);
        var cam = f.Cam!;
        float x0 = cam.Transform.Position.X;
        p.JumpDir(JumpDirection.Forward);
        f.RunTo(0.95);
        // Until just before the impact x must not have changed at all. The shake is then looked
        // for up to 1.4 s, and x has to be back by 2.0 s.
        Assert.Equal(x0, cam.Transform.Position.X);
        float widest = 0f;
        while (f.Now < 1.4)
        {
            // One frame at a time, so that no swing between two samples is missed.
            f.Run(0.05);
            widest = MathF.Max(widest, MathF.Abs(cam.Transform.Position.X - x0));
        }
        Assert.True(widest > 0.05f, $"shook {widest}");
        f.RunTo(2.0);
        Assert.Equal(x0, cam.Transform.Position.X, 4);
        Assert.True(p.dead);
    }

    [Theory]
    [InlineData(LossCause.Fell, false)]
    [InlineData(LossCause.Fell, true)]
    [InlineData(LossCause.Bumped, false)]
    [InlineData(LossCause.Bot, false)]
    public void TheFailureTipNamesWhatEndedTheRace(LossCause cause, bool botCracked)
    {
        var f = new LevelFixture().StartFirstRace();
        var p = f.Player;
        switch (cause)
        {
            case LossCause.Fell when botCracked:
                // The block under the player was one the bot had set off (see the runners' tests for who cracks what).
                p.JumpDir(JumpDirection.Forward);
                p.currentBlock!.CrackedByBot = true;
                p.OnBlockBroken();
                break;
            case LossCause.Fell:
                p.Fall();
                break;
            case LossCause.Bumped:
                p.BumpAndFall(f.Level.blockSpawner!.Block(p.blockPos.x, 0)!);
                break;
            default:
                f.Bot.BotWon();
                break;
        }
        Assert.True(f.Until(() => f.Level.levelFailedWindow!.Object.ActiveInHierarchy, 6.0));
        Assert.Equal(cause, f.Level.Cause);
        var tip = f.Level.levelFailedWindow!.Object.FindChild("Tip")!.GetComponent<Label>()!;
        string expected = cause switch
        {
            LossCause.Fell when botCracked => HudBuilder.BotCrackedTip,
            LossCause.Fell => HudBuilder.FellTip,
            LossCause.Bumped => HudBuilder.BumpedTip,
            _ => HudBuilder.BotFirstTip,
        };
        Assert.Equal(expected, tip.Text);
    }

    /// <summary>The first frame shows the title card over the tower of the level about to be raced, never an empty
    /// sky; the card fades off it and is gone before the race begins. The race lays out the same tower.</summary>
    [Fact]
    public void ALaunchOpensOnTheTitleCardOverTheTowerAndTheRaceBeginsWithTheCardGone()
    {
        var f = new LevelFixture();
        f.Step();
        var card = f.Scene.RootObjects.Single(o => o.Name == "Title card");
        var title = card.GetComponent<TitleCard>()!;
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(0, f.Level.RaceCount);
        Assert.Equal(1f, title.Opacity);
        var sky = f.World.Ui.GetScreenRect(card.FindChild("Sky")!);
        Assert.Equal((0f, 0f, (float)f.World.Screen.Width, (float)f.World.Screen.Height), (sky.X, sky.Y, sky.Width, sky.Height));
        var builder = f.Level.levelBuilder!;
        var shown = builder.Bounds;
        Assert.True(shown.Size.Y > 10f, $"no tower under the card: {shown}");

        f.StepSeconds(0.25);
        Assert.InRange(title.Opacity, 0.05f, 0.95f);
        f.StartFirstRace();
        Assert.False(card.ActiveInHierarchy);
        Assert.Equal(shown, builder.Bounds);
    }

    /// <summary>The wait after a win is filled: bursts of confetti and coins over the winner, one after another, and
    /// the cheer; they stop when the win window opens.</summary>
    [Fact]
    public void AWinIsCelebratedOnTheTowerUntilTheWinWindowOpens()
    {
        var f = new LevelFixture().StartFirstRace();
        var celebration = f.World.FindAllComponents<WinCelebration>().Single();
        f.Player.blockPos = (f.Player.blockPos.x, f.Level.blockSpawner!.Height - 1);
        f.Player.JumpDir(JumpDirection.Forward);
        Assert.True(f.Until(() => f.Level.Result == RaceResult.Won, 0.5));
        Assert.Equal(1, celebration.Bursts);
        Assert.True(celebration.confetti!.ParticleCount > 0 && celebration.coins!.ParticleCount > 0);
        // Over the winner, up on the crown.
        Assert.True(Vector3.Distance(celebration.Transform.Position, f.Player.fallWith!.Position) < 2f);

        f.StepSeconds(4);
        Assert.Equal(4, celebration.Bursts);
        Assert.True(f.Until(() => f.Level.levelCompleteWindow!.Object.ActiveSelf, 5));
        int bursts = celebration.Bursts;
        f.StepSeconds(3);
        Assert.Equal(bursts, celebration.Bursts);
        Assert.False(celebration.Enabled);
    }

    [Fact]
    public void TheStartHintsKeyboardLineIsTheOneTheLooksName()
    {
        var f = new LevelFixture(prepare: world => Looks.Of(world).KeyHint = "OR USE THE KEYS I, J, L");
        var hint = f.Scene.RootObjects.Single(o => o.Name == "HUD").FindChild("Hint")!;
        Assert.Equal("OR USE THE KEYS I, J, L", hint.FindChild("Line 3")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void TheStartHintStaysUntilTheFirstHopOfTheLaunch()
    {
        var f = new LevelFixture().StartFirstRace();
        var hint = f.Scene.RootObjects.Single(o => o.Name == "HUD").FindChild("Hint")!;
        Assert.Equal("OR USE THE ARROW KEYS", hint.FindChild("Line 3")!.GetComponent<Label>()!.Text);
        // So does the player's YOU tag, over the player's runner.
        var you = f.World.FindAllComponents<PlayerTag>().Single();
        f.StepSeconds(12);
        Assert.True(hint.ActiveInHierarchy);
        Assert.True(you.Shown);
        var tag = f.World.Ui.GetReferenceRect(you.tag!.Object);
        Assert.True(f.World.MainCamera!.WorldToViewport(f.Player.Transform.Position + new Vector3(0f, you.heightAbove, 0f), (float)f.World.Screen.Width / f.World.Screen.Height, out var above));
        Assert.Equal(above.X * 1080f, tag.X + tag.Width * 0.5f, 1);
        f.Player.JumpDir(JumpDirection.Forward);
        f.Step(2);
        Assert.False(hint.ActiveInHierarchy);
        Assert.False(you.Shown);

        f.Bot.BotWon();
        f.Step();
        f.Level.levelFailedWindow!.closeButton.Click();
        f.StepSeconds(2);
        Assert.Equal(2, f.Level.RaceCount);
        Assert.False(hint.ActiveInHierarchy);
        Assert.False(you.Shown);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(135, 240)]
    public void TheBotsNamePillStaysReadableWithinTwoLanesAndShowsTheWholeName(int width, int height)
    {
        var f = new LevelFixture(seed: 3);
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        f.StartFirstRace();
        f.Step(2);
        var hud = f.Scene.RootObjects.Single(o => o.Name == "HUD");
        var tag = hud.GetComponent<BotNameTag>()!;
        var label = f.Bot.Object.GetComponentInChildren<BotNick>()!.GetComponent<Label>()!;
        label.Text = "Thiptintaborshi"; // one of the table's longest names
        f.Step();

        Assert.True(tag.pill!.Object.ActiveInHierarchy);
        float scale = Math.Min(width / 1080f, height / 1920f);
        Assert.True(tag.text!.fontSize * scale >= tag.minPixels - 0.01f);
        Assert.True(tag.text.fontSize >= tag.fontSize * 0.6f - 0.01f);
        var grid = f.Level.blockSpawner!;
        float lane = LaneOnCanvas(f, grid.VirtualBlock(1, 0).X - grid.VirtualBlock(0, 0).X);
        var rect = f.World.Ui.GetReferenceRect(tag.pill.Object);
        Assert.True(rect.Width <= 2f * lane + 0.5f, $"pill {rect.Width} wide, lane {lane}");
        Assert.True(f.World.Ui.MeasureText(tag.text.Text, tag.text.fontSize).X <= rect.Width);
        // Smaller letters rather than a cut name; only a window too small for the smallest readable letters cuts it.
        if (width >= 540) Assert.Equal("Thiptintaborshi", tag.Shown);
        else Assert.StartsWith("T", tag.Shown, StringComparison.Ordinal);

        // Above the bot: the pill's centre is at the height of the bot's head on screen.
        var cam = f.World.MainCamera!;
        Assert.True(cam.WorldToViewport(f.Bot.Transform.Position + new Vector3(0f, tag.heightAbove, 0f), (float)width / height, out var at));
        Assert.Equal((1f - at.Y) * 1920f, rect.Y + rect.Height * 0.5f, 1);

        f.Bot.GetComponent<BotAi>()!.Fall();
        f.Step();
        Assert.False(tag.pill.Object.ActiveInHierarchy);
    }

    /// <summary>The failure window says how far the player got before the bot won, on the row it stood.</summary>
    [Fact]
    public void TheFailureWindowSaysHowFarThePlayerClimbed()
    {
        var f = new LevelFixture(seed: 8).StartFirstRace();
        var route = f.Level.routes!.GetAllRoutes()[0];
        for (int i = 0; i < 3; i++)
        {
            int d = route[f.Player.blockPos.y + 1].X - f.Player.blockPos.x;
            f.Player.JumpDir(d < 0 ? JumpDirection.Left : d > 0 ? JumpDirection.Right : JumpDirection.Forward);
            f.StepSeconds(0.85);
        }
        int row = f.Player.blockPos.y;
        Assert.True(row >= 2, $"row {row}");
        f.Bot.BotWon();
        f.Step();
        var texts = f.World.Ui.BuildDrawList().Where(i => i.Kind == UiItemKind.Label).Select(i => i.Text).ToList();
        Assert.Contains($"You climbed {row} of {f.Level.blockSpawner!.Height} rows", texts);
        Assert.Equal("You did not get off the ground", FailureProgress.Line(0, 30));
    }

    /// <summary>The player hopping just above the bot in the same lane, or beside it: the pill moves aside rather than
    /// cover the player's figure.</summary>
    [Theory]
    [InlineData(0f, 1.1f)]
    [InlineData(-1.2f, 0.6f)]
    [InlineData(1.2f, 0.6f)]
    public void TheBotsNamePillNeverCoversThePlayer(float dx, float dy)
    {
        var f = new LevelFixture(seed: 3);
        f.StartFirstRace();
        f.Step(2);
        var tag = f.Scene.RootObjects.Single(o => o.Name == "HUD").GetComponent<BotNameTag>()!;
        f.Player.Transform.Position = f.Bot.Transform.Position + new Vector3(dx, dy, 0f);
        f.Step();
        var pill = f.World.Ui.GetReferenceRect(tag.pill!.Object);
        var cam = f.World.MainCamera!;
        float aspect = (float)f.World.Screen.Width / f.World.Screen.Height;
        var p = f.Player.Transform.Position;
        cam.WorldToViewport(p - new Vector3(0.4f, 0f, 0f), aspect, out var a);
        cam.WorldToViewport(p + new Vector3(0.4f, 1.7f, 0f), aspect, out var b);
        float left = MathF.Min(a.X, b.X) * 1080f, right = MathF.Max(a.X, b.X) * 1080f;
        float bottom = (1f - MathF.Max(a.Y, b.Y)) * 1920f, top = (1f - MathF.Min(a.Y, b.Y)) * 1920f;
        bool covers = pill.X + pill.Width > left && pill.X < right && pill.Y + pill.Height > bottom && pill.Y < top;
        Assert.False(covers, $"pill {pill} over the player at x {left}..{right}, y {bottom}..{top}");
        Assert.True(pill.X >= 0f && pill.X + pill.Width <= 1080f);
    }

    /// <summary>The UI size setting lays the canvases out on a smaller reference screen: the name pill must still sit
    /// over the bot, and the rail must still run from above the start hint to below the HUD's top row, on screen.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void AtAnyUiSizeTheNamePillSitsOverTheBotAndTheRailStaysOnScreen(float uiScale)
    {
        var f = new LevelFixture(seed: 3);
        float w = 1080f / uiScale, h = 1920f / uiScale;
        foreach (var canvas in f.World.FindAllComponents<Canvas>())
        {
            canvas.referenceWidth = w;
            canvas.referenceHeight = h;
        }
        f.StartFirstRace();
        f.Step(2);
        var hud = f.Scene.RootObjects.Single(o => o.Name == "HUD");
        var tag = hud.GetComponent<BotNameTag>()!;
        var pill = f.World.Ui.GetReferenceRect(tag.pill!.Object);
        Assert.True(f.World.MainCamera!.WorldToViewport(f.Bot.Transform.Position + new Vector3(0f, tag.heightAbove, 0f),
            (float)f.World.Screen.Width / f.World.Screen.Height, out var at));
        Assert.Equal((1f - at.Y) * h, pill.Y + pill.Height * 0.5f, 1);
        Assert.Equal(at.X * w, pill.X + pill.Width * 0.5f, 1);

        var rail = f.World.Ui.GetReferenceRect(hud.FindChild("Rail")!);
        // Reference rectangles run up from the bottom edge.
        Assert.True(rail.Y >= 420f && rail.Y + rail.Height <= h - 170f && rail.Height > 300f, $"rail from {rail.Y} to {rail.Y + rail.Height} of {h}");
    }

    /// <summary>
    /// Projects the bot's position and a point one column further, both at the bot's depth, since
    /// perspective makes a lane's width depend on it. A viewport difference of 0.2 gives 216 canvas
    /// units, which would allow a pill of 324.
    /// </summary>
    private static float LaneOnCanvas(LevelFixture f, float spacing)
    {
        var cam = f.World.MainCamera!;
        float aspect = (float)f.World.Screen.Width / f.World.Screen.Height;
        var p = f.Bot.Transform.Position;
        cam.WorldToViewport(p, aspect, out var a);
        cam.WorldToViewport(p + new Vector3(spacing, 0f, 0f), aspect, out var b);
        return MathF.Abs(b.X - a.X) * 1080f;
    }

    [Fact]
    public void TheRailShowsWhoIsAheadAndNamesTheBot()
    {
        var f = new LevelFixture(seed: 8).StartFirstRace();
        var rail = f.Scene.RootObjects.Single(o => o.Name == "HUD").GetComponent<ProgressRail>()!;
        f.Step();
        Assert.Equal(0f, rail.PlayerProgress);
        Assert.Equal(0f, rail.BotProgress);
        // Level at the start: the player's marker (drawn over the bot's) leaves most of the bot's dot in sight.
        var p0 = f.World.Ui.GetReferenceRect(rail.playerMarker!.Object);
        var b0 = f.World.Ui.GetReferenceRect(rail.botMarker!.Object);
        Assert.Equal(p0.Y, b0.Y, 3);
        Assert.True(b0.X - p0.X >= b0.Width * 0.5f, $"player marker at x {p0.X}, bot's at {b0.X}, {b0.Width} wide");
        Assert.True(p0.X >= 0f, $"the player's marker leaves the screen: x {p0.X}");
        var nick = f.Bot.Object.GetComponentInChildren<BotNick>()!.GetComponent<Label>()!;
        Assert.False(string.IsNullOrEmpty(nick.Text));
        // The rail may shorten the name, so the ellipsis is trimmed before comparing it with the
        // start of the full one.
        Assert.StartsWith(rail.botName!.Text.TrimEnd('\u2026'), nick.Text, StringComparison.Ordinal);

        // The player hops whenever it may, the bot every 1.3 s: after a while the player is ahead.
        var route = f.Level.routes!.GetAllRoutes()[0];
        // Following a route of the level gives a block for each hop. All three directions climb
        // one row, so only the column difference picks between them, and 0.85 s outlasts the 0.8 s
        // pause after a hop. With the half second below this takes 7.3 s, time for eight player
        // hops but only about five of the bot's.
        for (int i = 0; i < 8; i++)
        {
            int next = f.Player.blockPos.y + 1;
            int d = route[next].X - f.Player.blockPos.x;
            f.Player.JumpDir(d < 0 ? JumpDirection.Left : d > 0 ? JumpDirection.Right : JumpDirection.Forward);
            f.StepSeconds(0.85);
        }
        f.StepSeconds(0.5);
        Assert.True(rail.PlayerProgress > rail.BotProgress && rail.BotProgress > 0f, $"player {rail.PlayerProgress}, bot {rail.BotProgress}");
        var p = f.World.Ui.GetReferenceRect(rail.playerMarker!.Object);
        var b = f.World.Ui.GetReferenceRect(rail.botMarker!.Object);
        // On the rail a larger y is further up the race.
        Assert.True(p.Y > b.Y);
        // Apart by more than a marker's height: both back on the rail's centre line.
        if (MathF.Abs(p.Y - b.Y) > p.Height) Assert.Equal(p.X, b.X, 3);

        f.Bot.GetComponent<BotAi>()!.Fall();
        f.Step();
        // A knocked-out bot keeps its marker on the rail, only recoloured.
        Assert.Equal(rail.outColor, rail.botMarkerImage!.color);
    }

    [Fact]
    public void CoinsFlyFromTheWinScreenIntoTheCounterWhenItPays()
    {
        var f = new LevelFixture().StartFirstRace();
        var flight = f.Scene.RootObjects.Single(o => o.Name == "Coin flight").GetComponent<CoinFlight>()!;
        var window = f.Level.levelCompleteWindow!;
        f.Step();
        // Shown directly with a reward of 50, so no race has to be won first.
        window.Show(new Reward(50, 0));
        f.Step();
        Assert.Equal(0, flight.InFlight);
        window.next.Click();
        f.Step(2);
        Assert.True(flight.InFlight > 0);
        var first = f.World.Ui.GetReferenceRect(flight.coins[0].Object);
        var reward = f.World.Ui.GetReferenceRect(window.coinsWin.Object);
        // The coins have to set out from near the reward text; 200 canvas units leave room for
        // their spread and the frames already flown.
        Assert.True(MathF.Abs(first.Y - reward.Y) < 200f, $"coin at {first.Y}, reward at {reward.Y}");
        f.StepSeconds(2);
        Assert.Equal(0, flight.InFlight);
        // The coin objects stay in the list and are only switched off after the flight.
        Assert.All(flight.coins, c => Assert.False(c.Object.ActiveSelf));
        Assert.Equal(50, f.Level.player!.GetHolder<Framework.PlayerData.CurrencyHolder>()!.Currency);
    }

    [Fact]
    public void WithAReadyGiftTheWinScreenStrikesTheRewardAndTheSkipButtonSaysWhatItGivesUp()
    {
        var f = new LevelFixture().StartFirstRace();
        var gift = f.Level.player!.GetHolder<Framework.PlayerData.GiftHolder>()!;
        // Set before Show, because the gift offer is expected to be up one frame later.
        gift.Progress = 90;
        var window = f.Level.levelCompleteWindow!;
        window.Show(new Reward(50, 0));
        f.Step();
        Assert.True(window.rewardStrike!.ActiveInHierarchy);
        // While the offer is open the strike lies over the plain reward as an object of its own,
        // and the text stays unchanged.
        Assert.Equal("+50", window.coinsWin.Text);
        var caption = window.giftView.openButtons.skip.Object.FindChild("Caption")!.GetComponent<Label>()!;
        Assert.Equal(HudBuilder.SkipCaption, caption.Text);

        // Choosing to watch lifts the strike and raises the figure from 50 to 300 within one
        // frame.
        window.giftView.openButtons.watch.Click();
        f.Step();
        Assert.False(window.rewardStrike.ActiveInHierarchy);
        Assert.Equal("+300", window.coinsWin.Text);
    }
}
