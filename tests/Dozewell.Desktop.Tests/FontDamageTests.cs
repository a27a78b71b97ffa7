/*
 * Makes damaged fonts by patching single big-endian fields of an intact one and checks how
 * FontFace copes. A test reads the font into memory, finds the place to patch with Table and
 * GlyphOf, saves the result with Write and usually passes it to OpenAndDraw, which returns null or
 * the reason for refusal. Positions must be looked up while the bytes are still intact, since the
 * helpers do not check what they read. All tests are skipped when the system font is not
 * installed.
 */
using System.Buffers.Binary;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Desktop.Typography;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// Damaged font files, made from a system font: each is refused with a reason, or opens and draws without
/// reading outside the file. A miss here ends the test process (the rasteriser reads raw memory), so every
/// case below crashed before fonts were checked.
/// </summary>
public sealed class FontDamageTests
{
    private const string NotoSans = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

    /// <summary>
    /// Doubles as the skip reason of FontFact and FontTheory below; null means the tests run.
    /// </summary>
    internal static readonly string? Missing = File.Exists(NotoSans) ? null : $"{NotoSans} is not installed (Debian: fonts-noto-core)";

    /// <summary>
    /// Reads the file anew at each use, so a test may patch its array without affecting another.
    /// </summary>
    private static byte[] Font => File.ReadAllBytes(NotoSans);

    /// <summary>
    /// Finds a table through the font's directory: the count is at byte 4 and 16-byte records start
    /// at byte 12, with the tag first, the offset at 8 and the length at 12. The third record, for
    /// example, starts at 12 + 32 = 44.
    /// </summary>
    private static (int At, int Length) Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            if (System.Text.Encoding.ASCII.GetString(record[..4]) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>
    /// Changes the offset in the directory only; the table's length and data stay. An unknown tag
    /// changes nothing and raises no error, unlike in Table.
    /// </summary>
    private static void SetTableOffset(byte[] font, string tag, uint offset)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), offset);
    }

    /// <summary>
    /// Asks the intact font on disk, so the number holds for a patched copy too.
    /// </summary>
    private static int GlyphOf(char c)
    {
        using var face = FontFace.TryOpen(NotoSans, 0, 1, out var problem) ?? throw new InvalidOperationException(problem);
        return face.Glyph(c);
    }

    private static string Write(byte[] font, string? path = null)
    {
        path ??= Path.Combine(Env.TempDir("font"), "damaged.ttf");
        File.WriteAllBytes(path, font);
        return path;
    }

    /// <summary>Opens the font and uses it the way the text layout does; the reason when it is refused.</summary>
    private static string? OpenAndDraw(string path, out int drawn)
    {
        drawn = 0;
        using var face = FontFace.TryOpen(path, 0, 7, out var problem);
        if (face is null) return problem;
        // 0 means there is no glyph to kern against, at the start and after a character the face
        // lacks.
        int previous = 0;
        foreach (var c in "Aa0Zé€ gÅ")
        {
            int g = face.Glyph(c);
            _ = face.Advance(g);
            if (previous != 0) _ = face.Kern(previous, g);
            // Counts only glyphs that yield pixels, so a blank such as the space adds nothing.
            if (face.Rasterise(g, 24, out _, out _, out _, out _).Length > 0) drawn++;
            previous = g;
        }
        return null;
    }

    /// <summary>
    /// The first column picks the damage in the switch below, the second is a part of the expected
    /// reason. "wild face count" has no case there: the font is written unchanged and face 3 is
    /// asked for.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut in half", "lies outside the file" },
        { "glyf table outside", "lies outside the file" },
        { "wild glyph offset", "lies outside the 'glyf' table" },
        { "wild character map", "character map lies outside the file" },
        { "bad search steps", "search steps are not valid" },
        { "no metrics", "no horizontal metrics" },
        { "wild face count", "has no face 3" },
    };

    [FontTheory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_a_reason(string damage, string reason)
    {
        var font = Font;
        var cmap = Table(font, "cmap");
        // The first encoding record follows the 4-byte cmap header; its offset field is at byte 8
        // and counts from the start of cmap.
        int sub = cmap.At + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap.At + 8));
        switch (damage)
        {
            case "cut in half": font = font[..(font.Length / 2)]; break;
            // The table now starts 10 bytes before the end of the file, and its unchanged length
            // runs past it.
            case "glyf table outside": SetTableOffset(font, "glyf", (uint)font.Length - 10); break;
            // Uses 4 bytes per entry, the long form of loca, so glyph n has its offset at 4 * n.
            case "wild glyph offset": BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Table(font, "loca").At + 4 * GlyphOf('A')), 0xFFFFFFF0); break;
            // Still positive as a signed 32-bit number, but adding the table's own start to it
            // overflows.
            case "wild character map": BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(cmap.At + 8), 0x7FFFFFF0); break;
            // In a format 4 subtable, byte 12 holds the range shift used by the segment search.
            case "bad search steps": BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(sub + 12), 0xFFFF); break;
            // Byte 34 of hhea is the number of horizontal metrics.
            case "no metrics": BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(Table(font, "hhea").At + 34), 0); break;
        }
        var path = Write(font);
        var problem = damage == "wild face count"
            ? (FontFace.TryOpen(path, 3, 7, out var p) is null ? p : null)
            : OpenAndDraw(path, out _);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [FontFact]
    public void The_intact_font_opens_and_draws()
    {
        Assert.Null(OpenAndDraw(NotoSans, out var drawn));
        Assert.Equal(8, drawn); // every character but the space
    }

    [FontFact]
    public void A_glyph_made_of_itself_is_not_drawn_and_the_rest_of_the_face_is()
    {
        var font = Font;
        int a = GlyphOf('A');
        // The glyph header is 10 bytes, a contour count and four bounds, so the first part's flags
        // are at +10 and its glyph number at +12.
        int at = Table(font, "glyf").At + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Table(font, "loca").At + 4 * a));
        BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(at), -1); // a composite glyph ...
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 10), 0x0002); // one part, byte offsets ...
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 12), (ushort)a); // ... which is the glyph itself

        using var face = FontFace.TryOpen(Write(font), 0, 7, out var problem);
        Assert.NotNull(face);
        // The face still opens, but answers 0 for the character, as for one it lacks.
        Assert.Equal(0, face.Glyph('A'));
        Assert.NotEqual(0, face.Glyph('B'));
        Assert.NotEmpty(face.Rasterise(face.Glyph('B'), 24, out _, out _, out _, out _));
    }

    [FontFact]
    public void Random_damage_to_the_tables_never_ends_the_process()
    {
        var intact = Font;
        int end = Table(intact, "glyf").At; // the directory, metrics, character map and glyph offsets
        // The outlines drawn below, composites (é, Å) among them.
        var slots = "AagéÅ0".Select(c =>
        {
            int g = GlyphOf(c), loca = Table(intact, "loca").At;
            int from = (int)BinaryPrimitives.ReadUInt32BigEndian(intact.AsSpan(loca + 4 * g));
            // The next glyph's entry marks where this one ends; both become file positions by
            // adding the start of glyf.
            int to = (int)BinaryPrimitives.ReadUInt32BigEndian(intact.AsSpan(loca + 4 * g + 4));
            return (From: end + from, To: end + to);
        }).ToArray();
        int refused = 0, opened = 0;
        var path = Path.Combine(Env.TempDir("fuzz"), "damaged.ttf");
        for (int seed = 0; seed < 600; seed++)
        {
            var font = (byte[])intact.Clone();
            // Seeded with the round's number, so any round can be repeated exactly.
            var random = new Random(seed);
            for (int n = random.Next(1, 9); n > 0; n--)
            {
                var slot = slots[random.Next(slots.Length)];
                // Rounds take turns by seed, 200 each: the first 300 bytes (the header and 18
                // directory records), anything before glyf, or one of the chosen outlines.
                int at = (seed % 3) switch
                {
                    0 => random.Next(12 + 16 * 18),
                    1 => random.Next(end),
                    _ => random.Next(slot.From, slot.To),
                };
                font[at] = (byte)random.Next(256);
            }
            // Either outcome is accepted. The real check is that the loop gets through all rounds
            // without an exception or a crash.
            if (OpenAndDraw(Write(font, path), out _) is null) opened++;
            else refused++;
        }
        Assert.Equal(600, refused + opened);
        File.Delete(path);
    }
}

public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute() => Skip = FontDamageTests.Missing;
}

/// <summary>
/// The theory counterpart of FontFact, needed for the rows that MemberData supplies.
/// </summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute() => Skip = FontDamageTests.Missing;
}
