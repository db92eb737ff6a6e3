/*
 * Feeds generated save texts to a GameStore and compares the outcome with what each generator
 * predicted. The main loop picks a generator by case number, which returns a Case holding the text
 * and the expected result, and Check loads it, verifies it and saves again. Document builds the
 * JSON objects for both Members and Truncated, and tracks the expected values while it writes. The
 * arrays Keys, Defaults and Minimums are parallel: one index means the same member in each of
 * them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Framework.PlayerData;
using Hopspire.Engine;

namespace Hopspire.Framework.Tests.PlayerData;

/// <summary>
/// Loads many generated stored documents. Each generator knows what must load, so the checks are exact wherever the
/// text is readable; for random text the only promise is a load that completes and keeps what it could not read.
/// </summary>
public class SaveFuzzTests
{
    private const int Cases = 10_000;
    /// <summary>
    /// The order must match the tuples of GameStore.Values and GameStore.Members, because Check
    /// compares by position.
    /// </summary>
    private static readonly string[] Keys = ["c", "gp", "cl", "gl"];
    private static readonly int[] Defaults = [0, 0, 0, 1];

    /// <summary>The smallest readable value of each key: the meter and the level number are never below these in a
    /// save the game wrote; coins (a debit may take them below 0) and the cycle counter keep any sign.</summary>
    private static readonly int[] Minimums = [int.MinValue, 0, int.MinValue, 1];
    /// <summary>
    /// Each entry is well-formed JSON by syntax but not accepted as a stored integer, not even 1e3,
    /// a whole number in exponent form. The lone surrogate escape has to stay last, since Document
    /// leaves out the last entry when it picks values for extra members.
    /// </summary>
    private static readonly string[] BadValues =
    [
        "3000000000", "-2147483649", "1.5", "-0.0", "1e3", "1E400", "123456789012345678901234567890", "\"5\"", "\"\"",
        "true", "false", "{}", "[]", "[1]", "{\"v\":1}", "\"\\ud800\"",
    ];

    private const string JsonAlphabet = "{}[]\":,0123456789-.eE tfnrulas\\";

    /// <summary>
    /// A null Expected or Unreadable means the generator makes no prediction, and Check skips that
    /// comparison.
    /// </summary>
    private sealed record Case(string Kind, string Text, int[]? Expected, bool? Unreadable);

    [Fact]
    public void EveryGeneratedDocumentLoadsWithoutThrowingAndKeepsWhatItCannotRead()
    {
        // The fixed seed repeats the same cases on each run, so the case number in a failure
        // message is enough to find it again.
        var random = new Random(20_240_611);
        for (var i = 0; i < Cases; i++)
        {
            // Remainders 4 and 5 both go to Members, so about a third of the cases exercise
            // individual members.
            var generated = (i % 6) switch
            {
                0 => RandomText(random),
                1 => Truncated(random),
                2 => WrongShape(random),
                3 => Nested(random),
                _ => Members(random),
            };
            Check(i, generated);
        }
    }

    private static void Check(int index, Case generated)
    {
        // Only the first 120 characters are shown, to keep failure messages short for deeply
        // nested texts.
        var where = $"case {index} ({generated.Kind}): {generated.Text[..Math.Min(generated.Text.Length, 120)]}";
        GameStore store;
        try
        {
            store = new GameStore(generated.Text);
        }
        catch (Exception ex)
        {
            Assert.Fail($"{where} threw {ex}");
            // Assert.Fail throws, but the compiler still needs this return to accept that store is
            // assigned below.
            return;
        }

        var errors = store.Errors.Count();
        var kept = store.Prefs.HasKey(Player.UnreadableKey);
        Assert.True(errors <= 1, where);
        // An error and a kept copy must come together: one without the other fails.
        Assert.True(kept == (errors == 1), where);
        if (kept) Assert.True(store.Prefs.GetString(Player.UnreadableKey) == generated.Text, where);
        if (generated.Unreadable is { } unreadable) Assert.True(unreadable == kept, $"{where}: kept {kept}");

        var loaded = new[] { store.Values.c, store.Values.gp, store.Values.cl, store.Values.gl };
        if (generated.Expected is { } expected)
        {
            Assert.True(expected.AsSpan().SequenceEqual(loaded), $"{where}: loaded {string.Join(",", loaded)}");
        }

        // Saving after a bad load must write the loaded values under the normal key and leave the
        // kept copy as it was, which the last assertion checks.
        store.Player.SaveAll();
        var saved = GameStore.Members(store.Prefs.GetString(Player.Key));
        Assert.True(saved == (loaded[0], loaded[1], loaded[2], loaded[3]), where);
        if (kept) Assert.True(store.Prefs.GetString(Player.UnreadableKey) == generated.Text, where);
    }

    private static Case RandomText(Random random)
    {
        var length = random.Next(0, 80);
        var text = new StringBuilder(length);
        var alphabet = random.Next(3);
        for (var i = 0; i < length; i++)
        {
            // The three alphabets reach different depths: any UTF-16 unit, including lone
            // surrogates; the first 256 characters; or only characters common in JSON, which get
            // furthest into a parser.
            text.Append(alphabet switch
            {
                0 => (char)random.Next(0, 0x10000),
                1 => (char)random.Next(0, 0x100),
                _ => JsonAlphabet[random.Next(JsonAlphabet.Length)],
            });
        }
        var s = text.ToString();
        // Random text is almost never a JSON object; when it is, only the general promises are checked.
        return IsObject(s) ? new Case("random", s, null, null) : new Case("random", s, Defaults, true);
    }

    private static Case Truncated(Random random)
    {
        var good = Document(random, out _, out _, allowBad: false);
        // The upper bound of Next is exclusive, so at least the closing brace is cut off and no
        // prefix is a complete object.
        var cut = good[..random.Next(0, good.Length)];
        return new Case("truncated", cut, Defaults, true);
    }

    private static Case WrongShape(Random random)
    {
        // Each shape is valid JSON whose root is not an object, including an object wrapped in a
        // string.
        string[] shapes = ["[]", "[{\"c\":5}]", "5", "-1.5", "\"{\\\"c\\\":5}\"", "true", "null", "  [ 1 , 2 ]  "];
        return new Case("shape", shapes[random.Next(shapes.Length)], Defaults, true);
    }

    private static Case Nested(Random random)
    {
        // Gives depths 1 to 59 or 70 to 399. The gap leaves the reader's exact nesting limit
        // untested, so only clearly shallow and clearly deep texts have a fixed outcome.
        var depth = random.Next(2) == 0 ? random.Next(1, 60) : random.Next(70, 400);
        var inner = new string('[', depth) + new string(']', depth);
        var text = $"{{\"c\":7,\"deep\":{inner},\"gl\":3}}";
        // Too deep a value in an ignored member still spoils the whole document: c and gl then
        // load as 0 and 1, not as 7 and 3.
        return depth < 60 ? new Case("nested", text, [7, 0, 0, 3], false) : new Case("nested", text, Defaults, true);
    }

    private static Case Members(Random random)
    {
        var text = Document(random, out var expected, out var unreadable, allowBad: true);
        return new Case("members", text, expected, unreadable);
    }

    /// <summary>An object with each of the four members absent, null, good, wrong or duplicated, plus extras, in a
    /// random order and layout.</summary>
    private static string Document(Random random, out int[] expected, out bool unreadable, bool allowBad)
    {
        // Cloned because entries are overwritten below, and Defaults is shared by all cases.
        expected = (int[])Defaults.Clone();
        unreadable = false;
        var members = new List<string>();
        for (var k = 0; k < Keys.Length; k++)
        {
            // Without allowBad only choices 0 to 2 can come up: absent, null or a plain integer.
            var choice = random.Next(allowBad ? 6 : 3);
            switch (choice)
            {
                case 0:
                    break;
                case 1:
                    members.Add($"\"{Keys[k]}\":null");
                    break;
                case 2:
                case 3:
                    int value = GoodInt(random);
                    members.Add($"\"{Keys[k]}\":{value.ToString(CultureInfo.InvariantCulture)}");
                    // An integer below the minimum marks the document unreadable but costs only
                    // its own member. With gp at -5 and c at 7, the expected values are 0 for gp
                    // and 7 for c.
                    if (value >= Minimums[k]) expected[k] = value;
                    else unreadable = true;
                    break;
                case 4:
                    members.Add($"\"{Keys[k]}\":{BadValues[random.Next(BadValues.Length)]}");
                    unreadable = true;
                    break;
                default:
                    // A repeated key is expected to load as the default, even when one of the two
                    // values is a good integer or the other is null. That makes the outcome
                    // independent of the order after shuffling.
                    members.Add($"\"{Keys[k]}\":{GoodInt(random).ToString(CultureInfo.InvariantCulture)}");
                    members.Add($"\"{Keys[k]}\":{(random.Next(2) == 0 ? "null" : BadValues[random.Next(BadValues.Length)])}");
                    unreadable = true;
                    break;
            }
        }
        for (var extra = random.Next(3); extra > 0; extra--)
        {
            // The loop counter ends the name, so two extras cannot share a key. Their values are
            // bad for a known member, yet they leave expected and unreadable alone.
            members.Add($"\"x{random.Next(1000)}{extra}\":{BadValues[random.Next(BadValues.Length - 1)]}");
        }
        Shuffle(random, members);
        var separator = random.Next(2) == 0 ? "," : ",\n    ";
        return "{" + string.Join(separator, members) + "}";
    }

    /// <summary>
    /// Half of the draws are the int limits. int.MinValue is fine for c and cl but below the
    /// minimum of gp and gl, so it also produces unreadable documents.
    /// </summary>
    private static int GoodInt(Random random) => random.Next(4) switch
    {
        0 => int.MaxValue,
        1 => int.MinValue,
        _ => random.Next(-1000, 100_000),
    };

    private static void Shuffle(Random random, List<string> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            // The range includes i itself, so an item may stay in place; this is the Fisher-Yates
            // shuffle, which makes each order equally likely.
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    private static bool IsObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            // ArgumentException is caught as well because text with lone surrogates cannot be
            // encoded as UTF-8, which Parse reports that way and not as a JsonException.
            return false;
        }
    }
}
