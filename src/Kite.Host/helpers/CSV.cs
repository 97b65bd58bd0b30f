using System.Text;
using Kite.Host.Script;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Helpers;

/// <summary>
/// Reads comma-separated tables as spreadsheets write them: fields in double quotes may hold commas, line breaks
/// and doubled quotes (""), lines end in LF or CRLF, and a UTF-8 byte-order mark at the start is dropped.
/// Rows come back as arrays of fields (index 0 first, as scripts index .NET arrays).
/// </summary>
public sealed class CSV
{
    readonly List<string[]> _rows;

    CSV(List<string[]> rows) => _rows = rows;

    /// <summary>Rows of the text; an unclosed quote runs to the end of the text (logged).</summary>
    public static CSV Parse(string? text) => new(ParseRows(text ?? ""));

    /// <summary>Rows of UTF-8 bytes, with or without a byte-order mark.</summary>
    public static CSV FromBytes(byte[] bytes) => Parse(Decode(bytes));

    /// <summary>Rows of a file, read as the utility library reads files for scripts (UTF-8, a byte-order mark
    /// dropped); an unreadable file is logged and reads as no rows.</summary>
    public static CSV Load(string path)
    {
        try
        {
            return Parse(Util.GetFileText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"CSV>>> cannot read {path}: {ex.Message}");
            return new CSV([]);
        }
    }

    /// <summary>How many rows the table has.</summary>
    public int RowCount => _rows.Count;

    /// <summary>The cells of that row, from 0.</summary>
    public string[] GetRow(int row) => row >= 0 && row < _rows.Count ? _rows[row] : [];

    /// <summary>The field, or empty text past the end of the row or the table.</summary>
    public string Get(int row, int column)
    {
        var r = GetRow(row);
        return column >= 0 && column < r.Length ? r[column] : "";
    }

    /// <summary>The field of a row under the column that the first row names; empty text when there is none.</summary>
    public string GetField(int row, string column)
    {
        var c = Array.IndexOf(GetRow(0), column);
        return c < 0 ? "" : Get(row, c);
    }

    /// <summary>The rows after the first as maps from the first row's names to the fields.</summary>
    public Dictionary<string, string>[] ToRecords()
    {
        if (_rows.Count == 0) return [];
        var names = _rows[0];
        var records = new Dictionary<string, string>[_rows.Count - 1];
        for (var i = 1; i < _rows.Count; i++)
        {
            var rec = new Dictionary<string, string>(names.Length);
            for (var c = 0; c < names.Length; c++) rec[names[c]] = c < _rows[i].Length ? _rows[i][c] : "";
            records[i - 1] = rec;
        }
        return records;
    }

    static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    static List<string[]> ParseRows(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var rows = new List<string[]>();
        var row = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i += 2; continue; }
                    quoted = false;
                }
                else field.Append(ch);
                i++;
                continue;
            }
            switch (ch)
            {
                case '"' when field.Length == 0: quoted = true; break;
                case ',': row.Add(field.ToString()); field.Clear(); break;
                case '\r' when i + 1 < text.Length && text[i + 1] == '\n': break;
                case '\n' or '\r':
                    row.Add(field.ToString());
                    field.Clear();
                    rows.Add([.. row]);
                    row.Clear();
                    break;
                default: field.Append(ch); break;
            }
            i++;
        }
        if (quoted) EngineLog.Warning("CSV>>> a quoted field is not closed; it runs to the end of the text");
        if (field.Length > 0 || row.Count > 0 || quoted)
        {
            row.Add(field.ToString());
            rows.Add([.. row]);
        }
        return rows;
    }
}
