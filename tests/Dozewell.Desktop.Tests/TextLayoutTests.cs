/*
 * Lays out texts with the fonts installed on the machine and checks glyph positions, line counts,
 * chosen faces and log lines. Most tests go through Lay or FontSystem.Layout and measure the
 * glyphs of the result; others ask FaceFor, the atlas, the report or the font mappings directly.
 * xUnit makes a new instance for each test, so the font system, its atlas and its log start empty
 * every time, which the tests that count glyphs, log lines or mappings rely on.
 */
using Dozewell.Desktop.Typography;
using Dozewell.Engine.Services;
using Dozewell.Engine.UI;

namespace Dozewell.Desktop.Tests;

/// <summary>Layout against the machine's real fonts, without a window (the atlas packs but uploads nothing).</summary>
public sealed class TextLayoutTests : IDisposable
{
    private readonly MemoryLog _log = new();
    private readonly FontSystem _fonts;

    public TextLayoutTests() => _fonts = new FontSystem(_log, null, new GlyphAtlas(upload: false));

    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// The defaults give one left-aligned line with ample room. At 40 px and a line factor of 1.2 a
    /// line is 48 px high, a number the height test uses again.
    /// </summary>
    private TextLayout Lay(string s, float px = 40, bool wrap = false, float width = 2000, TextAlign align = TextAlign.Left) =>
        _fonts.Layout(s, px, FaceStyle.Regular, align, wrap, width, 1.2f);

    /// <summary>
    /// The right edge of the drawn glyphs, not the advance of the text, so a space at the end would
    /// not show. It throws for a layout without glyphs.
    /// </summary>
    private float Right(TextLayout l) => l.Glyphs.Max(g => g.X + g.Slot.W);

    [Fact]
    public void No_break_space_and_ideographic_space_keep_their_advance()
    {
        Assert.NotNull(_fonts.Primary(FaceStyle.Regular));
        // A space draws nothing to measure, so each one is put between two letters, and its
        // advance is how far it pushes the right edge beyond that of "ab".
        var plain = Right(Lay("ab"));
        var nbsp = Right(Lay("a\u00A0b"));
        var space = Right(Lay("a b"));
        var ideo = Right(Lay("a\u3000b"));
        Assert.True(nbsp - plain > 6, $"NBSP adds {nbsp - plain}");
        // The last argument is a tolerance: the two spaces may differ by up to one pixel.
        Assert.Equal(space, nbsp, 1.0);
        Assert.InRange(ideo - plain, 34, 46); // one em at 40 px
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_ideographs_and_never_overflows()
    {
        var latin = Lay("Sleep well and sweet dreams tonight", wrap: true, width: 300);
        Assert.True(latin.LineCount >= 2);
        // The right edge may pass the width by 2 px, a small allowance for the glyph's slot
        // against its exact place.
        Assert.All(latin.Glyphs, g => Assert.True(g.X + g.Slot.W <= 302, $"glyph at {g.X}"));
        // This text has no spaces, so it can wrap only between characters. Its 23 characters at
        // about 40 px each fit six to a line of 250 px, which gives four lines.
        var cjk = Lay("おやすみなさい、良い夢を。晚安，祝你做个好梦。", wrap: true, width: 250);
        Assert.True(cjk.LineCount >= 4);
        Assert.All(cjk.Glyphs, g => Assert.True(g.X + g.Slot.W <= 252));
        var one = Lay("Sleep well and sweet dreams tonight", wrap: false, width: 300);
        Assert.Equal(1, one.LineCount);
    }

    [Fact]
    public void Centred_text_sits_in_the_middle_of_its_width()
    {
        var l = Lay("Dozewell", align: TextAlign.Center, width: 600);
        var left = l.Glyphs.Min(g => g.X);
        var right = Right(l);
        // The gap on the left and the gap on the right may differ by 4 px, as the letters' own
        // side bearings are not equal.
        Assert.InRange(left - (600 - right), -4, 4);
    }

    [Fact]
    public void A_character_no_font_has_becomes_a_box_logged_once()
    {
        // The last private-use character, which fonts leave empty. It takes two UTF-16 units, so a
        // single box also shows that the pair is read as one character.
        const string pua = "\U0010FFFD";
        var a = Lay("x" + pua);
        Lay(pua + pua);
        Assert.Single(a.Boxes);
        Assert.Single(_log.Lines, l => l == "Text: no font has the character U+10FFFD; it is drawn as a box");
    }

    [Fact]
    public void Japanese_text_draws_ideographs_with_the_japanese_face()
    {
        // 直 has visibly different forms in Japanese and Chinese faces.
        var ja = _fonts.FaceFor('直', FaceStyle.Regular, CjkPreference.Japanese);
        var sc = _fonts.FaceFor('直', FaceStyle.Regular, CjkPreference.SimplifiedChinese);
        Assert.NotNull(ja);
        Assert.NotNull(sc);
        // Faces of one collection share a file and differ only in their index, so the path alone
        // could be equal for two different faces.
        Assert.NotEqual((ja!.Path, ja.Index), (sc!.Path, sc.Index));
    }

    [Fact]
    public void Glyphs_are_rasterised_once_per_size()
    {
        Lay("aaaa", 30);
        // Four equal letters need one glyph. The same text again adds nothing, and the one at 31
        // px adds exactly one, so the size is part of what tells glyphs apart.
        var count = _fonts.Atlas.GlyphCount;
        Lay("aaaa", 30);
        Assert.Equal(count, _fonts.Atlas.GlyphCount);
        Lay("aaaa", 31);
        Assert.Equal(count + 1, _fonts.Atlas.GlyphCount);
    }

    [Fact]
    public void A_damaged_font_named_by_the_environment_is_logged_and_the_system_fonts_draw()
    {
        var bad = Path.Combine(Support.Env.TempDir("font"), "broken.ttf");
        // Twenty bytes cannot hold a usable font, so the loader has to reject the file and fall
        // back.
        File.WriteAllBytes(bad, [0, 1, 0, 0, 0, 9, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]);
        var log = new MemoryLog();
        using var fonts = new FontSystem(log, bad, new GlyphAtlas(upload: false));
        var l = fonts.Layout("Sleep well", 30, FaceStyle.Regular, TextAlign.Left, false, 500, 1.2f);
        Assert.Empty(l.Boxes);
        Assert.NotEmpty(l.Glyphs);
        Assert.Contains(log.Lines, x => x.StartsWith("Text: cannot use the font " + bad, StringComparison.Ordinal));
    }

    [Fact]
    public void A_font_named_by_the_environment_is_tried_first()
    {
        // A face the regular chain would not start with: the bold one, used as the regular.
        var bold = FontConfig.Match("sans:lang=en:weight=bold");
        Assert.NotNull(bold);
        // If the regular text began with this very file, the test would pass without the named
        // font being preferred at all.
        Assert.NotEqual(bold.Value.Path, _fonts.Primary(FaceStyle.Regular)!.Path);
        using var fonts = new FontSystem(new MemoryLog(), bold.Value.Path, new GlyphAtlas(upload: false));
        Assert.Equal(bold.Value.Path, fonts.FaceFor('a', FaceStyle.Regular, CjkPreference.SimplifiedChinese)!.Path);
        // What it lacks still comes from the system's chain.
        Assert.Contains("CJK", fonts.FaceFor('夢', FaceStyle.Regular, CjkPreference.Japanese)!.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void A_one_line_text_too_wide_is_cut_with_an_ellipsis_even_a_huge_one()
    {
        // About 254,000 digits, of which only some dozens can fit into 600 px.
        var huge = "Alarm: " + new string('7', 248 * 1024);
        var l = _fonts.Layout(huge, 40, FaceStyle.Regular, TextAlign.Center, false, 600, 1.2f);
        Assert.True(l.Truncated);
        Assert.Equal(1, l.LineCount);
        Assert.True(Right(l) <= 602, $"right edge {Right(l)}");
        // Centring by the uncut width would push the start far to the left of zero, so the cut
        // width has to be the one that is centred.
        Assert.True(l.Glyphs.Min(g => g.X) >= -2);
        var fits = _fonts.Layout("Alarm: 07:30 AM", 40, FaceStyle.Regular, TextAlign.Center, false, 600, 1.2f);
        Assert.False(fits.Truncated);
        // The ellipsis is the last glyph drawn.
        var dots = _fonts.Layout("\u2026", 40, FaceStyle.Regular, TextAlign.Left, false, 600, 1.2f).Glyphs[0].Slot;
        // A glyph of one face and size has a single slot in the atlas, so equal slots mean the
        // same glyph.
        Assert.Equal(dots, l.Glyphs.MaxBy(g => g.X).Slot);
    }

    [Fact]
    public void A_wrapped_text_keeps_to_the_lines_its_height_holds()
    {
        const string text = "Sleep well and sweet dreams tonight, under the stars and the moon";
        // Laid out without a height limit first, to prove that the text needs at least four lines
        // and that the limit of two really cuts it.
        var free = _fonts.Layout(text, 40, FaceStyle.Regular, TextAlign.Left, true, 300, 1.2f);
        Assert.True(free.LineCount >= 4);
        // Two lines of 40 * 1.2 = 48 px make 96 px, exactly the height allowed.
        var cut = _fonts.Layout(text, 40, FaceStyle.Regular, TextAlign.Left, true, 300, 1.2f, maxHeight: 2 * 48);
        Assert.Equal(2, cut.LineCount);
        Assert.True(cut.Truncated);
        Assert.True(cut.Height <= 2 * 48);
        Assert.True(Right(cut) <= 302);
    }

    [Theory]
    [InlineData("ja", nameof(CjkPreference.Japanese))]
    [InlineData("zh-TW", nameof(CjkPreference.TraditionalChinese))]
    [InlineData("zh-CN", nameof(CjkPreference.SimplifiedChinese))]
    public void Han_characters_take_the_shapes_of_the_text_s_language_not_the_locale(string language, string shapesName)
    {
        var shapes = Enum.Parse<CjkPreference>(shapesName);
        // The locale says simplified Chinese (as C.UTF-8 does); the text's language wins.
        _fonts.PreferredCjk = CjkPreference.SimplifiedChinese;
        var want = _fonts.FaceFor('直', FaceStyle.Regular, shapes)!;
        var l = _fonts.Layout("直", 40, FaceStyle.Regular, TextAlign.Left, false, 600, 1.2f, language: language);
        var report = Path.Combine(Support.Env.TempDir("glyphs"), "report.txt");
        _fonts.WriteReport(report);
        Assert.Single(l.Glyphs);
        // The layout does not tell which face it used, so the report is read for the character
        // beside the name of the wanted face.
        Assert.Contains("U+76F4 直 " + want.Name, File.ReadAllLines(report));
    }

    [Fact]
    public void Collections_are_mapped_only_for_the_texts_that_need_them_and_their_pages_can_be_let_go()
    {
        Assert.NotEmpty(Lay("Sleep well, Übermorgen").Glyphs);
        // Latin text must not have opened a CJK collection; this holds only before the next
        // layouts ask for one.
        Assert.DoesNotContain(_fonts.Mappings.Keys, p => p.Contains("CJK", StringComparison.Ordinal));

        Assert.Empty(_fonts.Layout("夢を見る", 40, FaceStyle.Regular, TextAlign.Left, false, 600, 1.2f, language: "ja").Boxes);
        Assert.Empty(_fonts.Layout("简体中文", 40, FaceStyle.Regular, TextAlign.Left, false, 600, 1.2f, language: "zh-CN").Boxes);
        // The Japanese and the Chinese faces are members of one collection: one mapping reads for both.
        var cjk = Assert.Single(_fonts.Mappings, m => m.Key.Contains("CJK", StringComparison.Ordinal)).Value;
        Assert.True(ResidentKb(cjk) > 0);

        Assert.True(_fonts.ReleasePages());
        // Releasing drops the pages from memory but keeps the mapping, so its address can still be
        // looked up and later texts can read from it.
        Assert.Equal(0, ResidentKb(cjk));
        Assert.False(_fonts.ReleasePages()); // nothing read since

        // A new text reads from the same mapping again.
        var later = _fonts.Layout("眠りの音", 40, FaceStyle.Regular, TextAlign.Left, false, 600, 1.2f, language: "ja");
        Assert.Empty(later.Boxes);
        Assert.Equal(4, later.Glyphs.Count);
        Assert.True(ResidentKb(cjk) > 0);
    }

    /// <summary>How much of a mapping is in this process's memory, from /proc/self/smaps.</summary>
    private static long ResidentKb(PaddedMapping map)
    {
        // The header of a mapping begins with its start address in lower-case hexadecimal and a
        // hyphen. Including the hyphen keeps a longer address with the same beginning from
        // matching.
        var start = ((ulong)map.Address).ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "-";
        var inside = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A header line decides whether the lines after it belong to this mapping, until the
            // next header. Of "Rss: 128 kB" the second word is taken, here 128.
            if (System.Text.RegularExpressions.Regex.IsMatch(line, "^[0-9a-f]+-[0-9a-f]+ "))
                inside = line.StartsWith(start, StringComparison.Ordinal);
            else if (inside && line.StartsWith("Rss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("the mapping is not in /proc/self/smaps");
    }
}
