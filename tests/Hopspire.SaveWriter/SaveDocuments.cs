using System.Globalization;

namespace Hopspire.SaveWriter;

/// <summary>The documents the writer saves, one per sequence number. Every value names the number of its document,
/// so a file mixing two saves, or holding an earlier one than it should, is told apart from a whole, current one.
/// Large enough that a save takes a while and kills land inside writes.</summary>
public static class SaveDocuments
{
    public const string SequenceKey = "seq";
    public const int KeyCount = 24;
    public const int ValueLength = 4096;

    public static Dictionary<string, string> Get(long sequence)
    {
        var n = sequence.ToString(CultureInfo.InvariantCulture);
        var document = new Dictionary<string, string>(StringComparer.Ordinal) { [SequenceKey] = n };
        for (var i = 0; i < KeyCount; i++)
        {
            document["k" + i] = n + ":" + new string((char)('a' + (i % 26)), ValueLength) + ":" + n;
        }
        return document;
    }
}
