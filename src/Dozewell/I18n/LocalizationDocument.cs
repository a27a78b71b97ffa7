using System.Globalization;
using System.Text.Json;

namespace Dozewell.I18n;

/// <summary>
/// The parsed localisation document: worksheets by identifier, each a map from cell key ("row:column") to
/// the cell's text. Parsing never throws; a document that cannot be read gives an error message instead.
/// </summary>
internal sealed class LocalizationDocument
{
    private static readonly IReadOnlyDictionary<string, string> NoCells = new Dictionary<string, string>();

    private readonly Dictionary<int, Dictionary<string, string>> _worksheets;

    private LocalizationDocument(Dictionary<int, Dictionary<string, string>> worksheets) => _worksheets = worksheets;

    /// <summary>The cells of a worksheet; an empty map when the document has no such worksheet.</summary>
    public IReadOnlyDictionary<string, string> Worksheet(int id) =>
        _worksheets.TryGetValue(id, out var cells) ? cells : NoCells;

    /// <summary>
    /// The cells of one column from row 2 down, untrimmed, up to (not including) the first cell that is
    /// missing, empty or exactly "null".
    /// </summary>
    public static List<string> ReadColumn(IReadOnlyDictionary<string, string> cells, int column)
    {
        var values = new List<string>();
        var suffix = ":" + column.ToString(CultureInfo.InvariantCulture);
        for (var row = 2; ; row++)
        {
            if (!cells.TryGetValue(row.ToString(CultureInfo.InvariantCulture) + suffix, out var text)
                || text.Length == 0
                || text == "null")
            {
                return values;
            }
            values.Add(text);
        }
    }

    /// <summary>
    /// Reads the document text: everything up to and including the first line feed (the date line) is
    /// skipped, a text without a line feed is taken whole, and the rest must be one JSON object of worksheets.
    /// </summary>
    public static LocalizationDocument? Parse(string text, out string? error)
    {
        var newline = text.IndexOf('\n', StringComparison.Ordinal);
        var json = newline < 0 ? text : text[(newline + 1)..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the document is a JSON " + KindName(doc.RootElement.ValueKind) + ", not an object of worksheets";
                return null;
            }

            var worksheets = new Dictionary<int, Dictionary<string, string>>();
            foreach (var sheet in doc.RootElement.EnumerateObject())
            {
                if (!int.TryParse(sheet.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                {
                    error = "worksheet name \"" + sheet.Name + "\" is not a decimal number";
                    return null;
                }
                if (sheet.Value.ValueKind != JsonValueKind.Object)
                {
                    error = "worksheet " + sheet.Name + " is a JSON " + KindName(sheet.Value.ValueKind) + ", not an object of cells";
                    return null;
                }

                var cells = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var cell in sheet.Value.EnumerateObject())
                {
                    switch (cell.Value.ValueKind)
                    {
                        case JsonValueKind.String:
                            cells[cell.Name] = cell.Value.GetString() ?? "";
                            break;
                        case JsonValueKind.Number:
                            cells[cell.Name] = DecimalText(cell.Value.GetRawText());
                            break;
                        case JsonValueKind.True:
                            cells[cell.Name] = "true";
                            break;
                        case JsonValueKind.False:
                            cells[cell.Name] = "false";
                            break;
                        case JsonValueKind.Null:
                            // A JSON null is an empty cell, like a cell that is not listed.
                            cells.Remove(cell.Name);
                            break;
                        default:
                            error = "cell " + cell.Name + " of worksheet " + sheet.Name + " is a JSON "
                                + KindName(cell.Value.ValueKind) + ", not a text";
                            return null;
                    }
                }
                worksheets[id] = cells;
            }

            error = null;
            return new LocalizationDocument(worksheets);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>A JSON number as plain decimal text: 42 stays "42", 1.5 stays "1.5", 1e3 becomes "1000".</summary>
    private static string DecimalText(string raw)
    {
        if (raw.AsSpan().IndexOfAny('e', 'E') < 0)
            return raw;
        if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
            return m.ToString(CultureInfo.InvariantCulture);
        return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture);
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };
}
