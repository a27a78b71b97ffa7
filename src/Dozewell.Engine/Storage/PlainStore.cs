using System.Globalization;
using System.Text;
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Storage;

/// <summary>
/// An unscrambled store for the few entries a service keeps for itself. Same behaviour as
/// <see cref="SettingsStore"/>; the file is UTF-8 text that a person can read:
/// <code>
/// # Dozewell plain store 1
/// appliedLanguage=s:fr
/// count=i:3
/// hue=f:0.66
/// # end
/// </code>
/// </summary>
/// <remarks>
/// One entry per line, <c>key=type:value</c> with type <c>i</c> (int), <c>f</c> (float) or <c>s</c> (text).
/// Keys and texts escape <c>\\</c>, line breaks (<c>\n</c>, <c>\r</c>), tabs (<c>\t</c>), other control
/// characters and lone surrogates (<c>\uXXXX</c>); keys also escape <c>=</c> (<c>\=</c>) and a leading
/// <c>#</c>. A float is written in its shortest round-trip decimal form, or as <c>#</c> plus its eight hex
/// bits when the decimal form would not give back the same bits (NaN payloads). Other lines starting with
/// <c>#</c> and blank lines are ignored; the closing <c># end</c> line tells a complete file from a cut one.
/// </remarks>
public sealed class PlainStore : FileKeyValueStore
{
    internal const string HeaderLine = "# Dozewell plain store 1";
    private const string HeaderPrefix = "# Dozewell plain store ";
    internal const string EndLine = "# end";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private PlainStore(string? filePath, ILog log, Func<double>? monotonicSeconds)
        : base(filePath, log, monotonicSeconds, "plain store file")
    {
    }

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/> (null: in memory only). A file that cannot be loaded
    /// is moved aside as <c>&lt;file&gt;.damaged-&lt;timestamp&gt;</c> with one log line, and the store starts empty.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The file's folder does not exist and cannot be created.</exception>
    public static PlainStore Open(string? filePath, ILog log, Func<double>? monotonicSeconds = null)
    {
        var store = new PlainStore(filePath, log, monotonicSeconds);
        store.Load();
        return store;
    }

    private protected override byte[] Encode(KeyValuePair<string, StoredValue>[] sortedEntries)
    {
        var sb = new StringBuilder();
        sb.Append(HeaderLine).Append('\n');
        foreach (var (key, value) in sortedEntries)
        {
            Escape(sb, key, isKey: true);
            sb.Append('=');
            switch (value.Kind)
            {
                case StoredKind.Int:
                    sb.Append("i:").Append(value.Bits.ToString(CultureInfo.InvariantCulture));
                    break;
                case StoredKind.Float:
                    sb.Append("f:").Append(FormatFloat(value.Bits));
                    break;
                default:
                    sb.Append("s:");
                    Escape(sb, value.Text!, isKey: false);
                    break;
            }
            sb.Append('\n');
        }
        sb.Append(EndLine).Append('\n');
        return StrictUtf8.GetBytes(sb.ToString());
    }

    private protected override bool TryDecode(byte[] data, Dictionary<string, StoredValue> into, out string problem)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(data);
        }
        catch (DecoderFallbackException)
        {
            problem = "is not a plain store file (not UTF-8 text)";
            return false;
        }
        if (text.StartsWith('\uFEFF')) text = text[1..];

        var lines = text.Split('\n');
        string first = lines[0].TrimEnd('\r');
        if (first != HeaderLine)
        {
            problem = first.StartsWith(HeaderPrefix, StringComparison.Ordinal) ? $"has an unknown format ({first})"
                : HeaderLine.StartsWith(first, StringComparison.Ordinal) && lines.Length == 1 ? "is truncated"
                : "is not a plain store file";
            return false;
        }

        for (int n = 1; n < lines.Length; n++) lines[n] = lines[n].TrimEnd('\r');
        int end = Array.IndexOf(lines, EndLine, 1);
        if (end < 0)
        {
            problem = "is truncated (no end line)";
            return false;
        }
        for (int n = end + 1; n < lines.Length; n++)
        {
            if (lines[n].Length == 0) continue;
            problem = $"is damaged (text after the end line, line {n + 1})";
            return false;
        }

        for (int n = 1; n < end; n++)
        {
            string line = lines[n];
            if (line.Length == 0 || line[0] == '#') continue;
            if (!TryParseEntry(line, out string? key, out StoredValue value))
            {
                into.Clear();
                problem = $"is damaged (line {n + 1} is not key=type:value)";
                return false;
            }
            into[key] = value;
        }
        problem = "";
        return true;
    }

    private static bool TryParseEntry(string line, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? key, out StoredValue value)
    {
        key = null;
        value = default;
        int eq = -1;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '\\') i++;
            else if (line[i] == '=')
            {
                eq = i;
                break;
            }
        }
        if (eq < 0 || line.Length - eq < 3 || line[eq + 2] != ':') return false;
        if (!TryUnescape(line.AsSpan(0, eq), isKey: true, out key)) return false;

        var raw = line.AsSpan(eq + 3);
        switch (line[eq + 1])
        {
            case 'i' when int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n):
                value = StoredValue.OfInt(n);
                return true;
            case 'f' when TryParseFloat(raw, out int bits):
                value = StoredValue.OfFloatBits(bits);
                return true;
            case 's' when TryUnescape(raw, isKey: false, out string? text):
                value = StoredValue.OfText(text);
                return true;
            default:
                return false;
        }
    }

    private static string FormatFloat(int bits)
    {
        float f = BitConverter.Int32BitsToSingle(bits);
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float back)
               && BitConverter.SingleToInt32Bits(back) == bits
            ? s
            : "#" + bits.ToString("X8", CultureInfo.InvariantCulture);
    }

    private static bool TryParseFloat(ReadOnlySpan<char> raw, out int bits)
    {
        if (raw.Length == 9 && raw[0] == '#')
        {
            bool ok = uint.TryParse(raw[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint u);
            bits = (int)u;
            return ok;
        }
        bits = 0;
        // Only what FormatFloat writes: no thousands separators, no surrounding blanks.
        if (raw.IsEmpty || char.IsWhiteSpace(raw[0]) || char.IsWhiteSpace(raw[^1])) return false;
        if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return false;
        bits = BitConverter.SingleToInt32Bits(f);
        return true;
    }

    private static void Escape(StringBuilder sb, string s, bool isKey)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); continue;
                case '\n': sb.Append(@"\n"); continue;
                case '\r': sb.Append(@"\r"); continue;
                case '\t': sb.Append(@"\t"); continue;
                case '=' when isKey: sb.Append(@"\="); continue;
            }
            bool pairedHigh = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (pairedHigh)
            {
                sb.Append(c).Append(s[++i]);
            }
            else if (char.IsSurrogate(c) || char.IsControl(c) || c is '\u2028' or '\u2029' || (isKey && i == 0 && c == '#'))
            {
                // Lone surrogates cannot be UTF-8; controls and line separators would break lines in editors;
                // a leading '#' would read as a comment.
                sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
    }

    private static bool TryUnescape(ReadOnlySpan<char> raw, bool isKey, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        var sb = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\')
            {
                if (c == '=' && isKey) return false;
                sb.Append(c);
                continue;
            }
            if (++i >= raw.Length) return false;
            switch (raw[i])
            {
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case '=': sb.Append('='); break;
                case 'u' when i + 4 < raw.Length
                              && ushort.TryParse(raw.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit):
                    sb.Append((char)unit);
                    i += 4;
                    break;
                default:
                    return false;
            }
        }
        text = sb.ToString();
        return true;
    }
}
