/*
 * Formats finished rows as a Spectre.Console table and as CSV text; printing and saving are left
 * to the caller. Both methods take their setting columns from the first row, so the rows have to
 * carry the same settings in the same order. The CSV's numbers use the invariant culture, because
 * a decimal comma would split a field in two.
 */
using System.Globalization;
using System.Text;
using Hopspire.Game;
using Spectre.Console;

namespace Hopspire.Balance;

/// <summary>What a person reads: the terminal table, the CSV file and the chart.</summary>
public static class Output
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// 25 of 200 gives "12.5"; a row without races shows a dash instead of dividing by zero.
    /// </summary>
    private static string Pct(int n, int of) => of == 0 ? "-" : (100.0 * n / of).ToString("0.0", Inv);

    private static string Num(float v) => v.ToString(Inv);

    public static Table Table(IReadOnlyList<LabRow> rows)
    {
        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn("policy");
        var names = rows.Count > 0 ? rows[0].Settings.Select(s => s.Name).ToList() : new List<string>();
        foreach (var n in names) table.AddColumn(new TableColumn(n).RightAligned());
        foreach (var c in new[] { "races", "win %", "95 % interval", "fell %", "bumped %", "bot first %", "mean s", "p90 s" })
            table.AddColumn(new TableColumn(c).RightAligned());
        // The column appears only when some row needs it. The cell below is added under the same
        // flag and also last, so that cells and columns stay matched.
        bool unfinished = rows.Any(r => r.Summary.Unfinished > 0);
        if (unfinished) table.AddColumn(new TableColumn("unfinished").RightAligned());
        foreach (var r in rows)
        {
            var s = r.Summary;
            var (low, high) = s.WinInterval;
            var cells = new List<string> { r.Policy.ToString().ToLowerInvariant() };
            cells.AddRange(r.Settings.Select(x => Num(x.Value)));
            cells.Add(s.Races.ToString(Inv));
            cells.Add((100 * s.WinRate).ToString("0.0", Inv));
            cells.Add($"{100 * low:0.0}–{100 * high:0.0}".ToString(Inv));
            cells.Add(Pct(s.Fell, s.Races));
            cells.Add(Pct(s.Bumped, s.Races));
            cells.Add(Pct(s.BotFirst, s.Races));
            cells.Add(s.MeanSeconds.ToString("0.00", Inv));
            cells.Add(s.P90Seconds.ToString("0.00", Inv));
            if (unfinished) cells.Add(s.Unfinished.ToString(Inv));
            // AddRow reads its strings as markup, so square brackets in a cell have to be escaped.
            table.AddRow(cells.Select(c => Markup.Escape(c)).ToArray());
        }
        table.Caption("losses as a share of all races; interval: Wilson score, 95 %; times in seconds of game time");
        return table;
    }

    /// <summary>
    /// Rates stay fractions from 0 to 1 here, where the table shows percentages, and the unfinished
    /// column is there whatever the results, so the layout depends only on the settings.
    /// </summary>
    public static string Csv(IReadOnlyList<LabRow> rows)
    {
        var sb = new StringBuilder();
        var names = rows.Count > 0 ? rows[0].Settings.Select(s => s.Name).ToList() : new List<string>();
        sb.Append("policy");
        foreach (var n in names) sb.Append(',').Append(n);
        sb.Append(",races,wins,win_rate,win_low95,win_high95,fell,bumped,bot_first,unfinished,mean_seconds,p90_seconds,warnings,errors\n");
        foreach (var r in rows)
        {
            var s = r.Summary;
            var (low, high) = s.WinInterval;
            sb.Append(r.Policy.ToString().ToLowerInvariant());
            foreach (var x in r.Settings) sb.Append(',').Append(Num(x.Value));
            // The order has to follow the header's.
            sb.Append(Inv, $",{s.Races},{s.Wins},{s.WinRate:0.######},{low:0.######},{high:0.######},{s.Fell},{s.Bumped},{s.BotFirst},{s.Unfinished},{s.MeanSeconds:0.####},{s.P90Seconds:0.####},{s.Warnings},{s.Errors}\n");
        }
        return sb.ToString();
    }
}
