/*
 * Converts CSV text into one JSON object string per data row. Parse splits the text into lines of
 * cells, ToRows checks the header and pairs cells with column names, and Value chooses each cell's
 * JSON type. Malformed input raises FormatException, which the import command reports to the user.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Hullabrig.Services;

/// <summary>
/// A worksheet in CSV form: the first line names the columns (the row records' field names), each further
/// line is one row. Whole numbers, decimals and true/false become JSON numbers and booleans; empty cells are
/// left out, so the record keeps its default there.
/// </summary>
public static class WorksheetCsv
{
    public static List<string> ToRows(string csv)
    {
        var lines = Parse(csv);
        if (lines.Count == 0) throw new FormatException("the file has no header line");
        var header = lines[0].Select(h => h.Trim()).ToList();
        if (header.Any(string.IsNullOrEmpty)) throw new FormatException("a column of the header line has no name");
        if (header.Distinct(StringComparer.Ordinal).Count() != header.Count) throw new FormatException("the header line names a column twice");
        var rows = new List<string>();
        for (int i = 1; i < lines.Count; i++)
        {
            var cells = lines[i];
            // A blank line parses as one empty cell and is skipped here, as is a line of bare
            // commas.
            if (cells.All(string.IsNullOrWhiteSpace)) continue;
            // Shorter lines are accepted and simply lack the last fields. The number counts parsed
            // lines with the header as 1, so line breaks inside quoted cells do not add to it.
            if (cells.Count > header.Count) throw new FormatException($"line {i + 1} has {cells.Count} cells but the header {header.Count}");
            var row = new JsonObject();
            for (int c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                if (cell.Length == 0) continue;
                row[header[c]] = Value(cell);
            }
            rows.Add(row.ToJsonString());
        }
        return rows;
    }

    /// <summary>
    /// Tries boolean, whole number, decimal, then text. Quoting is already gone by now, so a quoted
    /// "12" becomes a number too, and "007" becomes 7.
    /// </summary>
    static JsonNode Value(string cell)
    {
        var t = cell.Trim();
        if (t == "true" || t == "TRUE") return JsonValue.Create(true);
        if (t == "false" || t == "FALSE") return JsonValue.Create(false);
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return JsonValue.Create(l);
        // The invariant culture makes the point the decimal sign: "1.5" is a number while "1,5"
        // stays text. Infinite results stay text as well, since JSON has no number for them.
        if (double.TryParse(t, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var d)
            && double.IsFinite(d)) return JsonValue.Create(d);
        // Text keeps its surrounding spaces; the trimmed copy serves only the tests above.
        return JsonValue.Create(cell)!;
    }

    /// <summary>Lines of cells; quoted cells may hold commas, doubled quotes and line breaks.</summary>
    static List<List<string>> Parse(string csv)
    {
        var lines = new List<List<string>>();
        var line = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < csv.Length; i++)
        {
            char ch = csv[i];
            if (quoted)
            {
                // The doubled quote must be tested before the closing one: "a""b" in quotes yields
                // a"b, and i skips the second quote.
                if (ch == '"' && i + 1 < csv.Length && csv[i + 1] == '"') { cell.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else cell.Append(ch);
                continue;
            }
            switch (ch)
            {
                // A quote opens a quoted cell only while the cell is empty; in 5" it is kept as an
                // ordinary character.
                case '"' when cell.Length == 0: quoted = true; any = true; break;
                case ',': line.Add(cell.ToString()); cell.Clear(); any = true; break;
                // Dropped outside quotes, so both CRLF and LF end a line.
                case '\r': break;
                case '\n':
                    line.Add(cell.ToString()); cell.Clear();
                    lines.Add(line); line = new List<string>(); any = false;
                    break;
                default: cell.Append(ch); any = true; break;
            }
        }
        if (quoted) throw new FormatException("a quoted cell is not closed");
        // Adds a last line that has no line break. After a final line break any is false and the
        // cell empty, so no extra line appears.
        if (any || cell.Length > 0) { line.Add(cell.ToString()); lines.Add(line); }
        return lines;
    }
}
