using static Dozewell.Desktop.Typography.LineBreakClass;

namespace Dozewell.Desktop.Typography;

/// <summary>
/// The rules of Unicode's line breaking algorithm (UAX #14, rules LB4 to LB31) over classes of
/// <see cref="LineBreakClasses"/>: where a line may end at all. Which of those places is a good one is the
/// caller's business (<see cref="LineBreaking"/>).
/// </summary>
/// <remarks>Written as the rules read, one test per rule in the standard's order; the first that applies decides.</remarks>
internal static class Uax14
{
    /// <summary>
    /// Fills <paramref name="allowed"/>[i] with whether a line may start at <paramref name="cps"/>[i]
    /// (false for i = 0; a mandatory break, after BK, CR, LF or NL, counts as allowed).
    /// </summary>
    public static void Opportunities(ReadOnlySpan<int> cps, Span<bool> allowed)
    {
        var n = cps.Length;
        if (n == 0) return;
        Span<LineBreakClass> raw = n <= 512 ? stackalloc LineBreakClass[n] : new LineBreakClass[n];
        Span<LineBreakClass> cls = n <= 512 ? stackalloc LineBreakClass[n] : new LineBreakClass[n];
        Span<bool> attached = n <= 512 ? stackalloc bool[n] : new bool[n];
        for (var i = 0; i < n; i++)
        {
            raw[i] = LineBreakClasses.Of(cps[i]);
            var c = raw[i] == CJ ? NS : raw[i];
            // LB9: a combining mark or joiner takes the class of the character it follows; LB10: alone, it is AL.
            if (c is CM or ZWJ)
            {
                if (i > 0 && cls[i - 1] is not (BK or CR or LF or NL or SP or ZW))
                {
                    attached[i] = true;
                    c = cls[i - 1];
                }
                else c = AL;
            }
            cls[i] = c;
        }
        allowed[0] = false;
        for (var i = 1; i < n; i++) allowed[i] = Between(cps, raw, cls, attached, i);
    }

    private static bool Between(ReadOnlySpan<int> cps, ReadOnlySpan<LineBreakClass> raw, ReadOnlySpan<LineBreakClass> cls,
        ReadOnlySpan<bool> attached, int i)
    {
        var before = cls[i - 1];
        var after = cls[i];
        // LB4, LB5: after a hard break; a CR LF pair stays whole.
        if (before == CR && after == LF) return false;
        if (before is BK or CR or LF or NL) return true;
        // LB6: never just before a hard break.
        if (after is BK or CR or LF or NL) return false;
        // LB7: never before a space or a zero width space.
        if (after is SP or ZW) return false;
        // LB8: after a zero width space, spaces included.
        var k = LastNonSpace(cls, i - 1);
        if (k >= 0 && cls[k] == ZW) return true;
        // LB8a: after a zero width joiner (an emoji sequence).
        if (raw[i - 1] == ZWJ) return false;
        // LB9: a mark goes with its base.
        if (attached[i]) return false;
        // LB11: word joiners.
        if (after == WJ || before == WJ) return false;
        // LB12, LB12a: no-break spaces and hyphens hold their neighbours.
        if (before == GL) return false;
        if (after == GL && before is not (SP or BA or HY)) return false;
        // LB13: never before closing punctuation, "!", "?", infix separators and slashes.
        if (after is CL or CP or EX or IS or SY) return false;
        // LB14: never after an opening bracket, spaces included.
        if (k >= 0 && cls[k] == OP) return false;
        // LB15a: an opening quotation mark at a word's start holds what follows ("« Bonne").
        if (k >= 0 && cls[k] == QU && IsInitialQuote(cps[k]) && (k == 0 || cls[k - 1] is BK or CR or LF or NL or OP or QU or GL or SP or ZW))
            return false;
        // LB15b: a closing quotation mark at a word's end stays with what precedes it.
        if (after == QU && IsFinalQuote(cps[i]) && (i + 1 == cls.Length || cls[i + 1] is SP or GL or WJ or CL or QU or CP or EX or IS or SY or BK or CR or LF or NL or ZW))
            return false;
        // LB16: closing punctuation and a non-starter, spaces included.
        if (k >= 0 && cls[k] is CL or CP && after == NS) return false;
        // LB17: two em dashes.
        if (k >= 0 && cls[k] == B2 && after == B2) return false;
        // LB18: after spaces.
        if (before == SP) return true;
        // LB19: on either side of a quotation mark.
        if (after == QU || before == QU) return false;
        // LB20: on either side of a contingent break object.
        if (after == CB || before == CB) return true;
        // LB21: never before hyphens, small kana and other non-starters; never after a "break before" mark.
        if (after is BA or HY or NS || before == BB) return false;
        // LB21a, LB21b: Hebrew with hyphens and slashes.
        if (i >= 2 && cls[i - 2] == HL && before is HY or BA) return false;
        if (before == SY && after == HL) return false;
        // LB22: never before an ellipsis.
        if (after == IN) return false;
        // LB23, LB23a, LB24: letters, numbers and their prefixes and suffixes.
        if (before is AL or HL && after == NU || before == NU && after is AL or HL) return false;
        if (before == PR && after is ID or EB or EM || before is ID or EB or EM && after == PO) return false;
        if (before is PR or PO && after is AL or HL || before is AL or HL && after is PR or PO) return false;
        // LB25: numbers with their signs, separators and units.
        if (before is CL or CP or NU && after is PO or PR) return false;
        if (before is PO or PR && after == OP) return false;
        if (before is PO or PR or HY or IS or NU or SY && after == NU) return false;
        // LB26, LB27: Hangul syllables and their jamo.
        if (before == JL && after is JL or JV or H2 or H3) return false;
        if (before is JV or H2 && after is JV or JT) return false;
        if (before is JT or H3 && after == JT) return false;
        if (before is JL or JV or JT or H2 or H3 && after == PO || before == PR && after is JL or JV or JT or H2 or H3) return false;
        // LB28: inside a word.
        if (before is AL or HL && after is AL or HL) return false;
        // LB29: "e.g" and the like.
        if (before == IS && after is AL or HL) return false;
        // LB30: a word and a bracket it touches.
        if (before is AL or HL or NU && after == OP && !IsEastAsianBracket(cps[i])) return false;
        if (before == CP && after is AL or HL or NU) return false;
        // LB30a: regional indicators pair into flags.
        if (before == RI && after == RI)
        {
            var run = 0;
            for (var j = i - 1; j >= 0 && cls[j] == RI; j--) run++;
            if (run % 2 == 1) return false;
        }
        // LB30b: an emoji and its skin tone.
        if (before == EB && after == EM) return false;
        // LB31: everywhere else.
        return true;
    }

    private static int LastNonSpace(ReadOnlySpan<LineBreakClass> cls, int from)
    {
        var k = from;
        while (k >= 0 && cls[k] == SP) k--;
        return k;
    }

    /// <summary>Quotation marks that open (the Unicode category Pi).</summary>
    private static bool IsInitialQuote(int cp) => cp is 0xAB or 0x2018 or 0x201B or 0x201C or 0x201F or 0x2039 or 0x2E02 or 0x2E04;

    /// <summary>Quotation marks that close (the Unicode category Pf).</summary>
    private static bool IsFinalQuote(int cp) => cp is 0xBB or 0x2019 or 0x201D or 0x203A or 0x2E03 or 0x2E05;

    /// <summary>Fullwidth and CJK brackets, which LB30 leaves breakable.</summary>
    private static bool IsEastAsianBracket(int cp) => cp is >= 0x3008 and <= 0x301F or >= 0xFF00 and <= 0xFF65 or >= 0xFE30 and <= 0xFE6F;
}
