using System.Globalization;
using System.Text;

namespace Hopspire.Desktop.Tests;

/// <summary>
/// settings.json is outside input like the save: whatever it holds (random bytes, values of the wrong type, extreme
/// and NaN values, member by member), the window opens on the screen at a size a player can use, and the game runs.
/// Each run is a real window on a private Xvfb; two run at once. The issue's own values always run, and a handful
/// of generated files; HOPSPIRE_SETTINGS_FUZZ=N runs N generated files instead.
/// </summary>
public sealed class SettingsFuzzWindowTests
{
    // Generous: a loaded machine running the other window tests beside these makes starts slow, not wrong.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(300);
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 1024;

    /// <summary>Windows that each once stopped every start until the file was edited by hand: an X error, a crash,
    /// a hang, an 8000 x 8000 window at a fraction of the frame rate.</summary>
    private static readonly string[] Known =
    [
        "0,0,100000,100000",
        "2147483647,2147483647,2147483647,2147483647",
        "0,0,2147483647,960",
        "0,0,8000,8000",
        "-2147483648,-2147483648,2147483647,2147483647",
    ];

    [WindowFact]
    public async Task AnySettingsFileOpensTheWindowOnTheScreenAtAUsableSize()
    {
        using var display = TestDisplay.Open();
        int generated = int.TryParse(Environment.GetEnvironmentVariable("HOPSPIRE_SETTINGS_FUZZ"), out var n) && n > 0 ? n : 4;
        var random = new Random(26);
        var files = Known.Select(w => Document(("window", Quote(w)))).ToList();
        for (int i = 0; i < generated; i++) files.Add(Generate(random));

        var failures = new List<string>();
        foreach (var batch in files.Chunk(2))
        {
            var results = await Task.WhenAll(batch.Select(file => Task.Run(() => Open(file))));
            failures.AddRange(results.Where(r => r is not null)!);
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>Starts the game on <paramref name="settings"/>; null when its window came up on the screen at a usable
    /// size and the game ran on, else what went wrong.</summary>
    private static string? Open(byte[] settings)
    {
        using var tmp = new TempFolder();
        File.WriteAllBytes(tmp.File("settings.json"), settings);
        var shown = Encoding.UTF8.GetString(settings);
        // The pilot plays: a window that is not in front (several open at once) would otherwise pause the game.
        using var host = HostProcess.Start(["--autoplay", "--prefs", tmp.File("prefs.json"), "--seed", "5"]);
        string Failed(string what) => $"settings.json: {shown}\n{what}\n{host.Output}";
        if (host.WaitForLine("First frame shown", Patience) < 0) return Failed("no first frame");
        var geometry = XdoTool.Run("getwindowgeometry", "--shell", XdoTool.WindowOf(host.Id, Patience))
            .Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        int x = geometry["X"], y = geometry["Y"], w = geometry["WIDTH"], h = geometry["HEIGHT"];
        var where = $"window {w} x {h} at {x}, {y}";
        if (w < WindowState.MinWidth || h < WindowState.MinHeight || w > ScreenWidth || h > ScreenHeight) return Failed(where + ": not a usable size on a 1280 x 1024 screen");
        int seenX = Math.Min(x + w, ScreenWidth) - Math.Max(x, 0), seenY = Math.Min(y + h, ScreenHeight) - Math.Max(y, 0);
        if (seenX < Math.Min(WindowRestore.MinVisible, w) || seenY < Math.Min(WindowRestore.MinVisible, h)) return Failed(where + ": off the screen");
        // The game runs on: its race starts.
        if (host.WaitForLine("Race 1 started", Patience) < 0) return Failed(where + ": the race never started");
        if (host.Lines.Count(l => l.Contains("cannot open at its last place", StringComparison.Ordinal)) > 1) return Failed("the fallback was told more than once");
        return null;
    }

    private static string Quote(string text) => "\"" + text + "\"";

    private static byte[] Document(params (string Key, string Json)[] members) =>
        Encoding.UTF8.GetBytes("{\n" + string.Join(",\n", members.Select(m => $"  \"{m.Key}\": {m.Json}")) + "\n}\n");

    private static readonly string[] Numbers =
    [
        "0", "-1", "1", "2147483647", "-2147483648", "2147483648", "99999999999999999999", "1e309", "-1e309", "1.5",
        "100000", "8000", "90", "160", "540", "960",
    ];

    private static readonly string[] Odd =
    [
        "null", "true", "false", "[]", "[1,2,3,4]", "{}", "{\"x\":1}", "\"\"", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"",
        "\"1e39\"", "\"-0\"", "\"0x10\"", "\"yes\"", "\"\\u0000\"", "-1", "1e400", "\"" + new string('9', 400) + "\"",
    ];

    /// <summary>One file: random bytes, or every member with a right, wrong or extreme value of its own.</summary>
    private static byte[] Generate(Random random)
    {
        if (random.Next(5) == 0)
        {
            var bytes = new byte[random.Next(1, 200)];
            random.NextBytes(bytes);
            return bytes;
        }
        string Pick(string[] from) => from[random.Next(from.Length)];
        string Bool() => random.Next(3) switch { 0 => "\"true\"", 1 => "\"false\"", _ => Pick(Odd) };
        string Volume() => random.Next(3) switch { 0 => Quote(random.NextDouble().ToString("0.###", CultureInfo.InvariantCulture)), 1 => Quote(Pick(Numbers)), _ => Pick(Odd) };
        string Window() => random.Next(4) switch
        {
            0 => Pick(Odd),
            1 => Quote(string.Join(',', Enumerable.Range(0, random.Next(2, 6)).Select(_ => Pick(Numbers)))),
            _ => Quote(string.Join(',', Enumerable.Range(0, 4).Select(_ => Pick(Numbers)))),
        };
        var members = new List<(string, string)>
        {
            ("muted", Bool()), ("sound", Bool()), ("music", Bool()), ("soundVolume", Volume()), ("musicVolume", Volume()),
            ("fullscreen", random.Next(4) == 0 ? Bool() : "\"false\""), ("window", Window()),
        };
        return Document(members.Where(_ => random.Next(6) != 0).ToArray());
    }
}
