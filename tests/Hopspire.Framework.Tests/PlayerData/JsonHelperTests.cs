/*
 * Pins down how JsonHelper reads loosely shaped JSON: a missing, mistyped or ambiguous value gives
 * the caller's fallback instead of an exception.
 */
using System.Text.Json.Nodes;
using Framework.PlayerData;

namespace Hopspire.Framework.Tests.PlayerData;

public class JsonHelperTests
{
    /// <summary>
    /// Existence and readability are separate: null, 1.5 and "12" report true yet give -1, while a
    /// duplicated name or a root that is not an object reports false.
    /// </summary>
    [Theory]
    [InlineData("""{"v":12}""", true, 12)]
    [InlineData("""{"v":null}""", true, -1)]
    [InlineData("""{"v":1.5}""", true, -1)]
    [InlineData("""{"v":"12"}""", true, -1)]
    [InlineData("""{"w":12}""", false, -1)]
    [InlineData("{}", false, -1)]
    [InlineData("[12]", false, -1)]
    [InlineData("12", false, -1)]
    [InlineData("""{"v":1,"v":2}""", false, -1)]
    public void MemberReadersFallBackAndReportWhetherTheMemberExists(string root, bool exists, int expected)
    {
        var token = JsonNode.Parse(root);

        Assert.Equal(exists, JsonHelper.TryParse(token, "v", -1, out var result));
        Assert.Equal(expected, result);
        Assert.Equal(expected, JsonHelper.TryParse(token, "v", -1));
    }

    [Fact]
    public void ValueReaderConvertsByTheTokensOwnType()
    {
        Assert.Equal("a", JsonHelper.TryParse(JsonNode.Parse("\"a\""), "z"));
        // The fallback's type selects the target type, so 0L asks for a long.
        Assert.Equal(7L, JsonHelper.TryParse(JsonNode.Parse("7"), 0L));
        Assert.Equal("z", JsonHelper.TryParse<string>(null, "z"));
        var child = JsonNode.Parse("""{"o":{"k":1}}""");
        // Lookups chain without null checks, because a missing child comes back as null and null
        // is accepted as input.
        Assert.Equal(1, JsonHelper.TryParse(JsonHelper.TryGetChild(child, "o"), "k", 0));
        Assert.Null(JsonHelper.TryGetChild(null, "o"));
        Assert.Null(JsonHelper.TryGetChild(JsonNode.Parse("[1]"), "o"));
        Assert.Null(JsonHelper.TryGetChild(JsonNode.Parse("{}"), "o"));
    }
}
