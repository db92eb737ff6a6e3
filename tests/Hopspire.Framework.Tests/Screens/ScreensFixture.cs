using System.Text.Json.Nodes;
using Framework.PlayerData;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Framework.Tests.Screens;

/// <summary>A loaded scene with a canvas and the game's player store on in-memory preferences.</summary>
internal sealed class ScreensFixture
{
    public const float Dt = 0.1f;

    /// <summary>Words of the tests' own, so a window showing one of them shows what it was given.</summary>
    public static readonly WindowTexts Texts = new(
        "WELL HOPPED", "PRESENT", "PRESENT UNWRAPPED", "ONWARD", "UNWRAP", "LATER", "FELL OFF", "HOP SOONER", "AGAIN");

    public ScreensFixture(string? stored = null)
    {
        if (stored is not null) Prefs.SetString(Player.Key, stored);
        World = new World(Prefs, seed: 1);
        Scene = World.CreateScene("Level");
        Canvas = ScreenBuilder.CreateCanvas(World, Scene, "Canvas");
        Currency = new CurrencyHolder();
        Gift = new GiftHolder(Currency);
        Progress = new BaseProgressHolder(0, 10);
        Player = new Player(Prefs, World.Log);
        Player.AddHolders(Currency, Gift, Progress);
    }

    public MemoryPreferences Prefs { get; } = new();
    public World World { get; }
    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public CurrencyHolder Currency { get; }
    public GiftHolder Gift { get; }
    public BaseProgressHolder Progress { get; }
    public Player Player { get; }

    public (int c, int gp) Saved
    {
        get
        {
            var doc = JsonNode.Parse(Prefs.GetString(Player.Key))!.AsObject();
            return ((int)doc["c"]!, (int)doc["gp"]!);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(Dt);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    public CompleteWindow BuildCompleteWindow()
    {
        var window = ScreenBuilder.BuildLevelCompleteWindow(Canvas.Transform, Texts);
        window.Inject(Currency, Gift, Progress);
        return new CompleteWindow(window);
    }
}

/// <summary>The parts of a built win screen the tests look at.</summary>
internal sealed class CompleteWindow
{
    public CompleteWindow(LevelCompleteWindow window)
    {
        Window = window;
        Gift = window.giftView;
        Buttons = Gift.openButtons;
        window.WindowClosed += () =>
        {
            Closed++;
            ShownWhenClosed = window.Object.ActiveSelf;
        };
    }

    public LevelCompleteWindow Window { get; }
    public GiftView Gift { get; }
    public AdsButtonsSet Buttons { get; }
    public int Closed { get; private set; }
    public bool ShownWhenClosed { get; private set; }

    public bool IsShown => Window.Object.ActiveInHierarchy;

    public void Show() => Window.Show(new Reward(50, 0));
}

/// <summary>Reads something of the scene when it is created, that is when its object first becomes active.</summary>
public sealed class CreationProbe : Component
{
    public Func<string>? read;
    public string? seen;

    protected override void OnCreated() => seen = read?.Invoke();
}
