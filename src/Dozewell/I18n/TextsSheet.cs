using System.Globalization;
using System.Text;

namespace Dozewell.I18n;

/// <summary>
/// The translators' source of every text (Resources/i18n/texts.tsv) and the localisation document written
/// from it. The generator in tools/Dozewell.L10nGen compiles this same file, and a test rebuilds the document
/// with it, so the shipped document can never drift from the source.
/// </summary>
/// <remarks>
/// Source format: UTF-8 text, one row per line, cells separated by tabs, no quoting. Lines that start with '#'
/// and blank lines are ignored. The first other line is the heading row: "token", the ten language names in
/// column order (en, zh_CN, zh_TW, fr, de, it, ja, ru, es, tr) and optionally "notes". Every later line is a
/// token, its ten texts and optionally a note on where the text appears; notes are not shipped.
/// </remarks>
internal static class TextsSheet
{
    /// <summary>The format of the document's first line: when it was written.</summary>
    public const string DateLineFormat = "dd MMMM, (HH:mm)";

    public const int LanguageCount = 10;

    /// <summary>The heading row the source must start with; "notes" may follow.</summary>
    public static readonly string[] Headings =
        ["token", "en", "zh_CN", "zh_TW", "fr", "de", "it", "ja", "ru", "es", "tr"];

    public sealed record Row(int Line, string Token, string[] Texts, string Notes);

    public sealed record Sheet(IReadOnlyList<Row> Rows, IReadOnlyList<string> Problems);

    /// <summary>Reads the source; every rule it breaks is listed in <see cref="Sheet.Problems"/> with its line.</summary>
    public static Sheet ParseSource(string source)
    {
        var rows = new List<Row>();
        var problems = new List<string>();
        var firstLineOfToken = new Dictionary<string, int>(StringComparer.Ordinal);
        var headingSeen = false;

        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (line.Length == 0 || line.StartsWith('#'))
                continue;

            var cells = line.Split('\t');
            if (!headingSeen)
            {
                headingSeen = true;
                var expected = string.Join(", ", Headings);
                var headingOk = (cells.Length == Headings.Length || (cells.Length == Headings.Length + 1 && cells[^1] == "notes"))
                    && cells.AsSpan(0, Headings.Length).SequenceEqual(Headings);
                if (!headingOk)
                    problems.Add($"line {lineNo}: the heading row must be {expected} (and optionally notes)");
                continue;
            }

            if (cells.Length != Headings.Length && cells.Length != Headings.Length + 1)
            {
                problems.Add($"line {lineNo}: {cells.Length} cells, expected a token, {LanguageCount} texts and optionally a note");
                continue;
            }

            var token = cells[0];
            var texts = cells[1..(LanguageCount + 1)];
            var notes = cells.Length > Headings.Length ? cells[^1] : "";

            CheckCell(problems, lineNo, "the token", token);
            for (var c = 0; c < LanguageCount; c++)
                CheckCell(problems, lineNo, $"the {Headings[c + 1]} text of \"{token}\"", texts[c]);

            if (token.Trim().Length > 0)
            {
                if (firstLineOfToken.TryGetValue(token.Trim(), out var earlier))
                    problems.Add($"line {lineNo}: the token \"{token.Trim()}\" is already on line {earlier}");
                else
                    firstLineOfToken.Add(token.Trim(), lineNo);
            }
            rows.Add(new Row(lineNo, token, texts, notes));
        }

        if (!headingSeen)
            problems.Add("the source has no heading row");
        return new Sheet(rows, problems);
    }

    private static void CheckCell(List<string> problems, int lineNo, string what, string cell)
    {
        if (cell.Trim().Length == 0)
            problems.Add($"line {lineNo}: {what} is empty");
        else if (cell.Trim() == "null")
            problems.Add($"line {lineNo}: {what} is \"null\", which would end the column");
        else if (cell.Trim().Length != cell.Length)
            problems.Add($"line {lineNo}: {what} has blanks around it");
    }

    /// <summary>
    /// The document without its date line: one JSON object holding worksheet "0", whose row 1 is the headings
    /// and whose rows 2 on are the tokens and their ten texts. One cell per line, so changes read well in a diff.
    /// </summary>
    public static string DocumentBody(IReadOnlyList<Row> rows)
    {
        var sb = new StringBuilder(64 * 1024);
        sb.Append("{\n  \"0\": {");
        var first = true;
        void cell(int row, int column, string text)
        {
            sb.Append(first ? "\n    \"" : ",\n    \"");
            first = false;
            sb.Append(row.ToString(CultureInfo.InvariantCulture)).Append(':')
              .Append(column.ToString(CultureInfo.InvariantCulture)).Append("\": ");
            AppendJsonString(sb, text);
        }

        for (var c = 0; c < Headings.Length; c++)
            cell(1, c + 1, Headings[c]);
        for (var r = 0; r < rows.Count; r++)
        {
            cell(r + 2, 1, rows[r].Token);
            for (var c = 0; c < LanguageCount; c++)
                cell(r + 2, c + 2, rows[r].Texts[c]);
        }
        sb.Append("\n  }\n}\n");
        return sb.ToString();
    }

    /// <summary>The first line of the document for a moment: "05 March, (21:40)", without its line feed.</summary>
    public static string DateLine(DateTime when) => when.ToString(DateLineFormat, CultureInfo.InvariantCulture);

    /// <summary>A whole document: the date line, a line feed, the body.</summary>
    public static string Document(DateTime when, IReadOnlyList<Row> rows) => DateLine(when) + "\n" + DocumentBody(rows);

    /// <summary>Splits a document into its first line and the rest (the rest is everything after the first line feed).</summary>
    public static (string DateLine, string Body) SplitDocument(string document)
    {
        var newline = document.IndexOf('\n', StringComparison.Ordinal);
        return newline < 0 ? ("", document) : (document[..newline], document[(newline + 1)..]);
    }

    private static void AppendJsonString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < ' ' || ch == '\u2028' || ch == '\u2029')
                        sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}
