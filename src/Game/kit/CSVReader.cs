// CSVReader: reads a semicolon-separated table into rows, each a map from column name to cell text.
// The first line names the columns. There are no quoting rules: a semicolon inside quotes still
// separates, and quote characters at either end of a data cell are trimmed (header cells are kept as
// they are). Lines end with LF, CR or CR LF. Lines with an empty first cell are skipped; cells past
// the header's columns are ignored and a short line leaves its missing columns out.
// Read sets the calling thread's culture and UI culture to en-US and leaves them so.
using System.Globalization;
using System.Text.RegularExpressions;

namespace MixCrew.Game.Kit;

public static class CSVReader
{
    public static readonly string SPLIT_RE = ";";
    public static readonly string LINE_SPLIT_RE = @"\r|\n";
    public static readonly char[] TRIM_CHARS = { '"' };
    public static readonly string space = "|";

    static readonly Regex cellSplit = new(SPLIT_RE, RegexOptions.CultureInvariant);
    static readonly Regex lineSplit = new(LINE_SPLIT_RE, RegexOptions.CultureInvariant);

    public static List<Dictionary<string, string>> Read(TextAsset? data)
    {
        var culture = CultureInfo.GetCultureInfo("en-us");
        Thread.CurrentThread.CurrentCulture = culture;
        Thread.CurrentThread.CurrentUICulture = culture;

        var list = new List<Dictionary<string, string>>();
        if (data == null) return list;

        var lines = lineSplit.Split(data.text);
        if (lines.Length < 2) return list;

        var header = cellSplit.Split(lines[0]);
        for (var i = 1; i < lines.Length; i++)
        {
            var values = cellSplit.Split(lines[i]);
            if (values.Length == 0 || values[0] == "") continue;
            var entry = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var j = 0; j < header.Length && j < values.Length; j++)
                entry[header[j]] = values[j].Trim(TRIM_CHARS);
            list.Add(entry);
        }
        return list;
    }
}
