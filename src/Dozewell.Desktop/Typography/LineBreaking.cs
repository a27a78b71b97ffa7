namespace Dozewell.Desktop.Typography;

/// <summary>
/// Where a line may end, for the ten languages: where Unicode's line breaking algorithm allows it
/// (<see cref="Uax14"/>, with the strict CJK classes: no line starts with closing punctuation, a small kana, the
/// long-vowel or an iteration mark; no line ends with an opening bracket), preferring a space, the end of a
/// clause or a change of script over a break inside a run of one script, and not leaving one or two
/// ideographs alone on the last line where the line above can give more.
/// </summary>
/// <remarks>Pure: works on code points and their advances, so it is tested without fonts.</remarks>
internal static class LineBreaking
{
    /// <summary>No line may start here.</summary>
    public const byte None = 0;
    /// <summary>A line may start here (between two ideographs, after a hyphen).</summary>
    public const byte Allowed = 1;
    /// <summary>A good place: after a clause's punctuation, where the script changes.</summary>
    public const byte Preferred = 2;
    /// <summary>After a space.</summary>
    public const byte Space = 3;

    /// <summary>A line ends at a preferred place when that keeps it at least this full.</summary>
    public const float PreferredFill = 0.5f;

    private const string Closing =
        "、。，．,.:;!?！？：；)]}）］｝〕〉》」』】〙〗〟’”»›%‰℃°％｣･・…‥ー々〻ゝゞヽヾ゛゜" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ" +
        "ㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ";

    private const string Opening = "([{（［｛〔〈《「『【〘〖〝‘“«‹";

    private const string ClauseEnds = "、。，．！？：；";

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0x1680 or >= 0x2000 and <= 0x2006 or 0x2008 or 0x2009 or 0x200A or 0x205F;

    /// <summary>Spaces and joiners that hold their neighbours together.</summary>
    public static bool IsGlue(int cp) => cp is 0x00A0 or 0x202F or 0x2007 or 0x2060 or 0xFEFF;

    public static bool IsClosing(int cp) => cp < 0x10000 && Closing.Contains((char)cp, StringComparison.Ordinal);

    public static bool IsOpening(int cp) => cp < 0x10000 && Opening.Contains((char)cp, StringComparison.Ordinal);

    private enum Script : byte { Other, Latin, Han, Hiragana, Katakana, Hangul, CjkPunct }

    private static Script ScriptOf(int cp)
    {
        if (cp is >= 0x3040 and <= 0x309F) return Script.Hiragana;
        if (cp is >= 0x30A0 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F) return cp == 0x30FB ? Script.CjkPunct : Script.Katakana;
        if (cp is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x3FFFF or 0x3005 or 0x3007) return Script.Han;
        if (cp is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF) return Script.Hangul;
        if (cp is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF65 or >= 0xFE30 and <= 0xFE4F) return Script.CjkPunct;
        if (cp is >= '0' and <= '9' or >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= 0xC0 and <= 0x24F or >= 0x370 and <= 0x52F) return Script.Latin;
        return Script.Other;
    }

    private static bool IsCjk(Script s) => s is Script.Han or Script.Hiragana or Script.Katakana or Script.Hangul or Script.CjkPunct;

    /// <summary>Fills <paramref name="before"/>[i] with how good a line start at <paramref name="cps"/>[i] is (0 for i = 0).</summary>
    public static void Opportunities(ReadOnlySpan<int> cps, Span<byte> before)
    {
        if (cps.Length == 0) return;
        // Unicode's rules say where a line may end at all; the grades below say which of those places read well.
        Span<bool> allowed = cps.Length <= 512 ? stackalloc bool[cps.Length] : new bool[cps.Length];
        Uax14.Opportunities(cps, allowed);
        before[0] = None;
        for (var i = 1; i < cps.Length; i++) before[i] = allowed[i] ? Between(cps, i) : None;
    }

    private static byte Between(ReadOnlySpan<int> cps, int i)
    {
        var prev = cps[i - 1];
        var cur = cps[i];
        if (IsSpace(cur)) return None; // a line never starts with a space: the break is after the last one
        if (IsGlue(prev) || IsGlue(cur)) return None;
        if (IsClosing(cur)) return None;
        if (IsOpening(prev)) return None;
        if (prev == 0x200B) return Allowed;
        if (IsSpace(prev))
        {
            // French spaces before "!" and after "«" hold: the closing case returned above.
            var k = i - 1;
            while (k > 0 && IsSpace(cps[k])) k--;
            return IsOpening(cps[k]) ? None : Space;
        }
        var ps = ScriptOf(prev);
        var cs = ScriptOf(cur);
        if (prev is '-' or 0x2010 or 0x2013 or '/' && cs == Script.Latin && i >= 2 && ScriptOf(cps[i - 2]) == Script.Latin) return Allowed;
        if (!IsCjk(ps) && !IsCjk(cs)) return None; // inside an alphabetic word or number
        if (ClauseEnds.Contains((char)Math.Min(prev, 0xFFFF), StringComparison.Ordinal) || IsClosing(prev) && ps == Script.CjkPunct) return Preferred;
        if (IsCjk(ps) != IsCjk(cs))
        {
            // Between scripts; but a particle stays after its word and a counter after its number ("90分").
            if (ps == Script.Other || cs == Script.Other) return Allowed;
            return IsCjk(cs) && (cs == Script.Hiragana || prev is >= '0' and <= '9') ? Allowed : Preferred;
        }
        // Japanese phrases: a content word (kanji, katakana) begins after particles in hiragana. An honorific
        // お or ご stays with the word it belongs to.
        if (cs is Script.Han or Script.Katakana && ps == Script.Hiragana)
            return IsHonorific(cps, i - 1) ? Allowed : Preferred;
        if (ps == Script.Hiragana && cs == Script.Hiragana && IsHonorific(cps, i) && i + 1 < cps.Length && ScriptOf(cps[i + 1]) is Script.Han or Script.Katakana)
            return Preferred;
        return Allowed;
    }

    private static bool IsHonorific(ReadOnlySpan<int> cps, int at) =>
        cps[at] is 'お' or 'ご' && (at == 0 || ScriptOf(cps[at - 1]) is Script.Hiragana or Script.CjkPunct or Script.Other);

    /// <summary>
    /// Splits one paragraph (no line feeds) into lines no wider than <paramref name="maxWidth"/> where the text
    /// allows; a word wider than a line is cut where it overflows. Each line is a range [Start, End) of indexes;
    /// trailing spaces stay at the end of their line, leading spaces of a wrapped line are skipped.
    /// </summary>
    public static void Wrap(ReadOnlySpan<int> cps, ReadOnlySpan<float> advances, float maxWidth, List<(int Start, int End)> lines, int offset = 0)
    {
        var n = cps.Length;
        if (n == 0) { lines.Add((offset, offset)); return; }
        Span<byte> opp = n <= 512 ? stackalloc byte[n] : new byte[n];
        Opportunities(cps, opp);
        var first = lines.Count;
        var start = 0;
        while (start < n)
        {
            var x = 0f;
            int lastAny = -1, lastGood = -1;
            float goodWidth = 0;
            var end = n;
            for (var i = start; i < n; i++)
            {
                if (i > start && opp[i] != None)
                {
                    lastAny = i;
                    if (opp[i] >= Preferred) { lastGood = i; goodWidth = x; }
                }
                if (IsSpace(cps[i])) { x += advances[i]; continue; }
                if (x + advances[i] > maxWidth + 0.5f && i > start && Trimmed(cps, advances, start, i) > 0)
                {
                    end = lastGood > start && (goodWidth >= maxWidth * PreferredFill || lastAny == lastGood) ? lastGood
                        : lastAny > start ? lastAny
                        : Cut(cps, start, i);
                    break;
                }
                x += advances[i];
            }
            lines.Add((offset + start, offset + end));
            start = end;
            while (start < n && IsSpace(cps[start])) start++;
        }
        AvoidOrphan(cps, advances, opp, maxWidth, lines, first, offset);
    }

    /// <summary>A word wider than the line is cut where it overflows, but still not before closing punctuation.</summary>
    private static int Cut(ReadOnlySpan<int> cps, int start, int at)
    {
        for (var c = at; c > start + 1; c--)
        {
            // The next line starts at the first character after any spaces here ("trouvé ;" must not give ";").
            var k = c;
            while (k < cps.Length && IsSpace(cps[k])) k++;
            if (k < cps.Length && IsClosing(cps[k]) || IsOpening(cps[c - 1])) continue;
            return c;
        }
        return at;
    }

    private static float Trimmed(ReadOnlySpan<int> cps, ReadOnlySpan<float> adv, int s, int e)
    {
        while (e > s && IsSpace(cps[e - 1])) e--;
        var w = 0f;
        for (var i = s; i < e; i++) w += adv[i];
        return w;
    }

    /// <summary>The fewest letters a last line of CJK text keeps, where the line above can give them.</summary>
    public const int LastLineLetters = 3;

    /// <summary>
    /// A last line of one or two ideographs (and their punctuation), "醒你。", takes more from the line above,
    /// so a short word is not cut from its head at the end of the block: the break moves back over the
    /// allowed places until the last line holds three letters, as long as it still fits.
    /// </summary>
    private static void AvoidOrphan(ReadOnlySpan<int> cps, ReadOnlySpan<float> adv, ReadOnlySpan<byte> opp, float maxWidth,
        List<(int Start, int End)> lines, int first, int offset)
    {
        if (lines.Count - first < 2) return;
        var (ls, le) = lines[^1];
        ls -= offset;
        le -= offset;
        if (Letters(cps, ls, le) is 0 or >= LastLineLetters || !IsCjk(ScriptOf(cps[ls]))) return;
        var (ps, pe) = lines[^2];
        ps -= offset;
        pe -= offset;
        // The first place back that gives the last line its three letters; else, in a narrow block, the one that
        // shares the letters most evenly between the two lines.
        var best = -1;
        var bestShare = Math.Min(Letters(cps, ps, ls), Letters(cps, ls, le));
        for (var c = ls - 1; c > ps + 1; c--)
        {
            if (opp[c] == None) continue;
            if (Trimmed(cps, adv, c, le) > maxWidth + 0.5f) break;
            var (above, below) = (Letters(cps, ps, c), Letters(cps, c, le));
            if (below >= LastLineLetters && above >= below) { best = c; break; }
            if (Math.Min(above, below) > bestShare) { best = c; bestShare = Math.Min(above, below); }
        }
        if (best < 0) return;
        lines[^2] = (offset + ps, offset + best);
        lines[^1] = (offset + best, offset + le);
    }

    /// <summary>Characters that are not punctuation or spaces (a small kana or the long-vowel mark is a letter).</summary>
    private static int Letters(ReadOnlySpan<int> cps, int s, int e)
    {
        var letters = 0;
        for (var i = s; i < e; i++)
        {
            var c = LineBreakClasses.Of(cps[i]);
            if (c is LineBreakClass.CL or LineBreakClass.CP or LineBreakClass.EX or LineBreakClass.IS or LineBreakClass.SY
                or LineBreakClass.QU or LineBreakClass.OP or LineBreakClass.IN or LineBreakClass.BA or LineBreakClass.SP
                || cps[i] is 0x30FB or 0xFF1A or 0xFF1B or 0xFF65)
                continue;
            letters++;
        }
        return letters;
    }
}
