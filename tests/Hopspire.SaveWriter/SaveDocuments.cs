namespace Hopspire.SaveWriter;

/// <summary>The two documents the writer alternates between. Both have the same keys; each value names its document,
/// so a file mixing the two, or holding neither, is told apart from a whole one. Large enough that a save takes
/// a while and kills land inside writes.</summary>
public static class SaveDocuments
{
    public const int KeyCount = 24;
    public const int ValueLength = 4096;

    private static readonly IReadOnlyDictionary<string, string>[] Documents = [Make('A'), Make('B')];

    public static IReadOnlyDictionary<string, string> Get(int which) => Documents[which];

    private static Dictionary<string, string> Make(char mark)
    {
        var document = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < KeyCount; i++)
        {
            document["k" + i] = mark + new string((char)('a' + (i % 26)), ValueLength) + mark + i;
        }
        return document;
    }
}
