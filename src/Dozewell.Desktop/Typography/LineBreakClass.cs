/*
 * Maps one code point at a time to a class, without looking at its neighbours and without keeping
 * state. Uax14 classifies a whole text this way, lets marks and joiners take the class of their
 * base, and then decides each break from pairs of classes. LineBreaking.Letters uses the same
 * mapping to tell letters from punctuation when it rebalances a short last line. Moving a code
 * point to another class can therefore shift both the permitted breaks and that letter count.
 */
namespace Dozewell.Desktop.Typography;

/// <summary>
/// The line-breaking classes of Unicode's line breaking algorithm (UAX #14), as far as the ten languages'
/// texts and what users type into them reach. Ambiguous, complex-context and unassigned characters resolve
/// to <see cref="AL"/>, and conditional Japanese starters (<see cref="CJ"/>) to <see cref="NS"/>: the strict
/// breaking that Japanese typesetting uses.
/// </summary>
internal enum LineBreakClass : byte
{
    AL, BA, BB, B2, BK, CB, CJ, CL, CM, CP, CR, EB, EM, EX, GL, H2, H3, HL, HY, ID, IN, IS, JL, JT, JV, LF, NL, NS, NU,
    OP, PO, PR, QU, RI, SP, SY, WJ, ZW, ZWJ,
}

/// <summary>Which class a code point belongs to, from the ranges the standard assigns (not from a copied table).</summary>
internal static class LineBreakClasses
{
    /// <summary>
    /// Takes a full code point, not a UTF-16 unit: half of a surrogate pair would fall through to
    /// AL. The switch runs before the range tests below it, and the first match wins, so exceptions
    /// must stay ahead of the wider ranges that contain them.
    /// </summary>
    public static LineBreakClass Of(int cp)
    {
        switch (cp)
        {
            case 0x0A: return LineBreakClass.LF;
            case 0x0D: return LineBreakClass.CR;
            case 0x0B or 0x0C or 0x2028 or 0x2029: return LineBreakClass.BK;
            case 0x85: return LineBreakClass.NL;
            case 0x20: return LineBreakClass.SP;
            case 0x09: return LineBreakClass.BA;
            case 0x200B: return LineBreakClass.ZW;
            // Kept apart from CM because Uax14 checks the raw class for a joiner to forbid a break
            // after it, even once the joiner has taken its base's class.
            case 0x200D: return LineBreakClass.ZWJ;
            case 0x200C: return LineBreakClass.CM;
            case 0x2060 or 0xFEFF: return LineBreakClass.WJ;
            case 0xA0 or 0x202F or 0x2007 or 0x2011 or 0x034F or 0x180E: return LineBreakClass.GL;
            // Unlike the BA hyphens, this one also holds a digit that follows, so "-5" stays
            // whole.
            case 0x2D: return LineBreakClass.HY;
            case 0x2014: return LineBreakClass.B2;
            case 0xFFFC: return LineBreakClass.CB;
            case 0xB4 or 0x2C8 or 0x2CC or 0x2DF: return LineBreakClass.BB;
            // Hyphens, dashes and breaking spaces: a line may end after them.
            case 0xAD or 0x2010 or 0x2012 or 0x2013 or 0x7C or 0x1680 or 0x205F or 0x3000 or 0x2027: return LineBreakClass.BA;
            // The gap at 0x2007 is deliberate in effect: that space has already returned GL, which
            // holds the characters around it together.
            case >= 0x2000 and <= 0x2006 or >= 0x2008 and <= 0x200A: return LineBreakClass.BA;
            // Closing punctuation: Western right brackets are CP, the rest (East Asian included) CL.
            case 0x29 or 0x5D: return LineBreakClass.CP;
            // CL and CP both forbid a break before them, but only CP also holds a following letter
            // or number: "(s)he" stays whole after the bracket.
            case 0x7D or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF09 or 0xFF3D or 0xFF5D or 0xFF60 or 0xFF61 or 0xFF63 or 0xFF64
                or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x3017 or 0x3019 or 0x301B or 0x301E or 0x301F
                or 0xFE11 or 0xFE12 or 0xFE50 or 0xFE52 or 0xFE5A or 0xFE5C or 0xFE5E or 0x2046 or 0x207E or 0x208E or 0x2309 or 0x230B
                or 0x232A or 0x0F3B or 0x0F3D:
                return LineBreakClass.CL;
            case 0x28 or 0x5B or 0x7B or 0xA1 or 0xBF or 0x201A or 0x201E or 0x2045 or 0x207D or 0x208D or 0x2308 or 0x230A or 0x2329
                or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3016 or 0x3018 or 0x301A or 0x301D
                or 0xFF08 or 0xFF3B or 0xFF5B or 0xFF5F or 0xFF62 or 0xFE59 or 0xFE5B or 0xFE5D or 0x0F3A or 0x0F3C:
                return LineBreakClass.OP;
            // Opening and closing marks share one class, so Uax14 looks at the code point again to
            // tell them apart. The straight quotes 0x22 and 0x27 are in neither of its lists and
            // only hold what touches them directly.
            case 0x22 or 0x27 or 0xAB or 0xBB or 0x2018 or 0x2019 or 0x201B or 0x201C or 0x201D or 0x201F or 0x2039 or 0x203A
                or 0x275B or 0x275C or 0x275D or 0x275E or 0x2E00 or 0x2E01 or 0x2E02 or 0x2E03 or 0x2E04 or 0x2E05:
                return LineBreakClass.QU;
            // Uax14 tests this class before its rule for spaces, so "Quoi !" does not break before
            // the mark despite the space.
            case 0x21 or 0x3F or 0xFF01 or 0xFF1F or 0x05C6 or 0x061B or 0x061F or 0x06D4 or 0xFE15 or 0xFE16 or 0xFE56 or 0xFE57:
                return LineBreakClass.EX;
            // No break comes before these, and none between one of them and a digit, which keeps
            // "3,5" in one piece.
            case 0x2C or 0x2E or 0x3A or 0x3B or 0x37E or 0x589 or 0x60C or 0x60D or 0x2044 or 0xFE10 or 0xFE13 or 0xFE14:
                return LineBreakClass.IS;
            case 0x2F: return LineBreakClass.SY;
            case 0x2024 or 0x2025 or 0x2026 or 0xFE19: return LineBreakClass.IN;
            // Marks that must not start a line: iteration marks, the middle dot, the wave dash, voicing marks.
            case 0x3005 or 0x301C or 0x303B or 0x303C or 0x309B or 0x309C or 0x309D or 0x309E or 0x30A0 or 0x30FB or 0x30FD or 0x30FE
                or 0xA015 or 0xFE54 or 0xFE55 or 0xFF1A or 0xFF1B or 0xFF65 or 0xFF9E or 0xFF9F or 0x203C or 0x203D or 0x2047 or 0x2048
                or 0x2049 or 0x17D6:
                return LineBreakClass.NS;
            // Small kana and the prolonged sound mark.
            case 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or 0x3095 or 0x3096
                or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6
                or 0x30FC:
                return LineBreakClass.NS;
            case >= 0x31F0 and <= 0x31FF or >= 0xFF67 and <= 0xFF70: return LineBreakClass.NS;
            case 0x24 or 0x2B or 0x5C or 0xA3 or 0xA4 or 0xA5 or 0xB1 or 0x2116 or 0x2212 or 0x2213 or 0xFFE1 or 0xFFE5 or 0xFFE6 or 0xFE69:
                return LineBreakClass.PR;
            // 0x20A7 and 0x20B6 lie inside the 0x20A0 to 0x20CF range below, which would make them
            // PR, so this case has to come first.
            case 0x25 or 0xA2 or 0xB0 or 0x2030 or 0x2031 or 0x2103 or 0x2109 or 0xFF05 or 0xFFE0 or 0x20A7 or 0x20B6 or 0xFE6A:
                return LineBreakClass.PO;
            case >= 0x2032 and <= 0x2037: return LineBreakClass.PO;
            case >= 0x20A0 and <= 0x20CF: return LineBreakClass.PR;
            case >= 0x30 and <= 0x39 or >= 0x660 and <= 0x669 or >= 0x6F0 and <= 0x6F9 or >= 0x966 and <= 0x96F: return LineBreakClass.NU;
            // The class alone does not settle a break: Uax14 counts the run before it. With four
            // in a row, the runs are 1, 2 and 3, so only the middle position, with an even run,
            // may break.
            case >= 0x1F1E6 and <= 0x1F1FF: return LineBreakClass.RI;
            case >= 0x1F3FB and <= 0x1F3FF: return LineBreakClass.EM;
            // Behaves like AL beside letters and numbers, but also forbids a break after a hyphen
            // that follows it.
            case >= 0x05D0 and <= 0x05EA or >= 0x05EF and <= 0x05F2 or >= 0xFB1D and <= 0xFB4F: return LineBreakClass.HL;
        }
        if (IsCombining(cp)) return LineBreakClass.CM;
        // Precomposed syllables come in groups of 28, the first of each having no final consonant.
        // 0xAC00 gives remainder 0 and H2, 0xAC01 gives 1 and H3, and 0xAC1C gives 0 again. Uax14
        // lets a vowel or final jamo join H2, but only a final one join H3.
        if (cp is >= 0xAC00 and <= 0xD7A3) return (cp - 0xAC00) % 28 == 0 ? LineBreakClass.H2 : LineBreakClass.H3;
        if (cp is >= 0x1100 and <= 0x115F or >= 0xA960 and <= 0xA97C) return LineBreakClass.JL;
        if (cp is >= 0x1160 and <= 0x11A7 or >= 0xD7B0 and <= 0xD7C6) return LineBreakClass.JV;
        if (cp is >= 0x11A8 and <= 0x11FF or >= 0xD7CB and <= 0xD7FB) return LineBreakClass.JT;
        // Its ranges span small kana that the switch has already returned as NS: 0x3042 gets here
        // and becomes ID, while 0x3043 does not.
        if (IsIdeographic(cp)) return LineBreakClass.ID;
        return LineBreakClass.AL;
    }

    /// <summary>Combining marks and variation selectors: they go with the character before them.</summary>
    private static bool IsCombining(int cp) =>
        cp is >= 0x300 and <= 0x36F or >= 0x483 and <= 0x489 or >= 0x591 and <= 0x5BD or 0x5BF or 0x5C1 or 0x5C2 or 0x5C4 or 0x5C5 or 0x5C7
            or >= 0x610 and <= 0x61A or >= 0x64B and <= 0x65F or 0x670 or >= 0x900 and <= 0x903 or >= 0x93A and <= 0x94F
            or >= 0x1AB0 and <= 0x1AFF or >= 0x1DC0 and <= 0x1DFF or >= 0x20D0 and <= 0x20FF or >= 0xFE00 and <= 0xFE0F
            or >= 0xFE20 and <= 0xFE2F or 0x3099 or 0x309A or >= 0x302A and <= 0x302F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>Ideographs, kana, CJK symbols, fullwidth letters and digits, and pictographs: a line may break on either side.</summary>
    private static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF or 0x3003 or 0x3004 or 0x3006 or 0x3007 or 0x3012 or 0x3013 or >= 0x3020 and <= 0x3029
            or >= 0x3030 and <= 0x303A or 0x303D or 0x303E or 0x303F or >= 0x3042 and <= 0x3094 or 0x309F or >= 0x30A2 and <= 0x30FA or 0x30FF
            or >= 0x3105 and <= 0x312F or >= 0x3131 and <= 0x318E or >= 0x3190 and <= 0x31EF or >= 0x3200 and <= 0x4DBF
            or >= 0x4E00 and <= 0xA014 or >= 0xA016 and <= 0xA4CF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF02 and <= 0xFF04 or >= 0xFF06 and <= 0xFF07 or 0xFF0A or 0xFF0B or 0xFF0D or 0xFF0F or >= 0xFF10 and <= 0xFF19
            or >= 0xFF1C and <= 0xFF1E or 0xFF20 or >= 0xFF21 and <= 0xFF3A or 0xFF3C or >= 0xFF3E and <= 0xFF5A or 0xFF5C or 0xFF5E
            or 0xFF66 or >= 0xFF71 and <= 0xFF9D or >= 0xFFA0 and <= 0xFFDC or >= 0xFFE2 and <= 0xFFE4
            or >= 0x1F000 and <= 0x1F0FF or >= 0x1F300 and <= 0x1F3FA or >= 0x1F400 and <= 0x1FAFF or >= 0x20000 and <= 0x3FFFD;
}
