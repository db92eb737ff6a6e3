/*
 * Carries one race's values and builds its JSON by hand; no escaping is needed, since the only
 * strings written are fixed words and lower-cased enum names.
 */
using System.Globalization;
using System.Text;

namespace Hopspire.Game;

/// <summary>One finished race.</summary>
public readonly record struct RaceRecord(int Race, RaceResult Result, LossCause Cause, int Level, int Coins, double Seconds)
{
    /// <summary>One JSON line: {"race":1,"result":"won","level":1,"coins":50,"seconds":21.35}.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(96);
        sb.Append("{\"race\":").Append(Race.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"result\":\"").Append(Result == RaceResult.Won ? "won" : "lost").Append('"');
        // The key is left out when there is no cause; Fell gives "cause":"fell".
        if (Cause != LossCause.None) sb.Append(",\"cause\":\"").Append(Cause.ToString().ToLowerInvariant()).Append('"');
        sb.Append(",\"level\":").Append(Level.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"coins\":").Append(Coins.ToString(CultureInfo.InvariantCulture));
        // Rounds to two decimals, so 7.5 becomes 7.50; a culture with a decimal comma would break
        // the JSON.
        sb.Append(",\"seconds\":").Append(Seconds.ToString("0.00", CultureInfo.InvariantCulture));
        return sb.Append('}').ToString();
    }
}
