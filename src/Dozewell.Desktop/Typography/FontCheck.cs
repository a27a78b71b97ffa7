/*
 * Guards the rasteriser, which reads font data through raw pointers, and supplies the padded
 * mapping it reads on Linux. FontFace.TryOpen maps the file, gets the face's start from FaceOffset
 * and passes it to Validate before stbtt_InitFont. GlyphShapeFits runs later, when a character's
 * glyph is first looked up, and relies on the 'loca' size Validate has checked. Failures while
 * opening throw through Need, while a bad outline only returns false. PaddedMapping owns the
 * memory behind the pointers, so it must outlive the faces reading it.
 */
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Dozewell.Desktop.Typography;

/// <summary>
/// Checks a font file's structure against its length before the rasteriser reads it: the collection header,
/// the table directory, every table's bounds, and the tables and 32-bit offsets the rasteriser follows
/// (head, hhea, maxp, hmtx, loca, glyf, cmap, kern, GPOS pair classes), then each glyph's outline before it
/// is drawn. A check that fails throws <see cref="InvalidDataException"/> with a reason for the log.
/// </summary>
internal static unsafe class FontCheck
{
    /// <summary>
    /// Fonts store numbers with the high byte first. These readers check no bounds, so the range
    /// must be checked before a call.
    /// </summary>
    private static uint U32(byte* p, long at) => (uint)(p[at] << 24 | p[at + 1] << 16 | p[at + 2] << 8 | p[at + 3]);
    private static int U16(byte* p, long at) => p[at] << 8 | p[at + 1];
    /// <summary>
    /// The cast to short restores the sign: bytes FF FF give -1, not 65535.
    /// </summary>
    private static int I16(byte* p, long at) => (short)U16(p, at);

    private static void Need(bool ok, string reason)
    {
        if (!ok) throw new InvalidDataException(reason);
    }

    /// <summary>Where face <paramref name="index"/> starts, checked against the file.</summary>
    public static int FaceOffset(byte* p, long length, int index)
    {
        // The caller must ensure at least 12 bytes, as TryOpen does, because this read and the
        // face count come before a length check.
        if (U32(p, 0) == 0x74746366) // "ttcf"
        {
            long faces = U32(p, 8);
            Need(index >= 0 && index < faces, $"it has no face {index}");
            Need(12 + 4L * (index + 1) <= length, "its collection header is cut short");
            long offset = U32(p, 12 + 4L * index);
            Need(offset + 12 <= length, $"face {index} starts outside the file");
            // The offset lies below the length, which TryOpen caps at int.MaxValue, so the cast
            // loses nothing.
            return (int)offset;
        }
        Need(index == 0, $"it has no face {index}");
        return 0;
    }

    public static void Validate(byte* p, long length, int face, out int glyphs)
    {
        uint version = U32(p, face);
        Need(version is 0x00010000 or 0x74727565 or 0x4F54544F or 0x74797031 or 0x31000000, "it is not a TrueType or OpenType font");
        int count = U16(p, face + 4);
        // The directory is 12 bytes plus 16 per table, so 10 tables need 172 bytes from the face's
        // start.
        Need(face + 12 + 16L * count <= length, "its table directory is cut short");

        var tables = new Dictionary<string, (long At, long Length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            long record = face + 12 + 16L * i;
            // The tag keeps its trailing spaces, so a lookup must include them, as "CFF " does
            // below.
            var tag = new string([(char)p[record], (char)p[record + 1], (char)p[record + 2], (char)p[record + 3]]);
            // Table offsets count from the start of the file, not of the face. As longs, their sum
            // cannot wrap round and pass the check.
            long at = U32(p, record + 8), size = U32(p, record + 12);
            Need(at + size <= length, $"its table '{tag.TrimEnd()}' lies outside the file");
            // When a tag is repeated, the first record is kept.
            tables.TryAdd(tag, (at, size));
        }
        (long At, long Length) Table(string tag)
        {
            Need(tables.TryGetValue(tag, out var t), $"it has no '{tag}' table");
            return t;
        }

        var head = Table("head");
        // 54 bytes cover the em size at 18 and the index format at 50, both read below.
        Need(head.Length >= 54, "its 'head' table is cut short");
        int unitsPerEm = U16(p, head.At + 18);
        Need(unitsPerEm is >= 16 and <= 16384, $"its em size {unitsPerEm} is not valid");
        int locFormat = I16(p, head.At + 50);
        var hhea = Table("hhea");
        Need(hhea.Length >= 36, "its 'hhea' table is cut short");
        int longMetrics = U16(p, hhea.At + 34);
        Need(longMetrics >= 1, "it has no horizontal metrics");
        var maxp = Table("maxp");
        Need(maxp.Length >= 6, "its 'maxp' table is cut short");
        glyphs = U16(p, maxp.At + 4);
        Need(glyphs >= 1, "it has no glyphs");
        var hmtx = Table("hmtx");
        // The first longMetrics glyphs take 4 bytes each and the rest 2: 100 glyphs with 3 long
        // metrics need 12 + 194 = 206 bytes. Max covers a face with more long metrics than glyphs.
        Need(hmtx.Length >= 4L * longMetrics + 2L * Math.Max(0, glyphs - longMetrics), "its 'hmtx' table is cut short");

        // Faces with a 'CFF ' table keep their outlines there, so 'loca' and 'glyf' are not
        // demanded of them.
        if (!tables.ContainsKey("CFF "))
        {
            Need(locFormat is 0 or 1, $"its glyph index format {locFormat} is not valid");
            var loca = Table("loca");
            var glyf = Table("glyf");
            int step = locFormat == 0 ? 2 : 4;
            // A glyph ends where the next one starts, so there is one entry more than glyphs: 100
            // glyphs in the short format need 202 bytes.
            Need(loca.Length >= (glyphs + 1L) * step, "its 'loca' table is cut short");
            long previous = 0;
            for (long g = 0; g <= glyphs; g++)
            {
                // The short format stores half the offset, so an entry of 50 means byte 100.
                long at = step == 2 ? U16(p, loca.At + 2 * g) * 2L : U32(p, loca.At + 4 * g);
                // Offsets may repeat, which marks an empty glyph, but may not go back, or a glyph
                // would end before it starts.
                Need(at >= previous && at <= glyf.Length, $"its glyph {g} lies outside the 'glyf' table");
                previous = at;
            }
        }

        CheckCmap(p, length, Table("cmap"));
        // The pairs start 18 bytes in and take 6 bytes each, so 50 pairs need 318 bytes. The
        // length test comes first because the counts are read from those 18 bytes.
        if (tables.TryGetValue("kern", out var kern) && kern.Length >= 18 && U16(p, kern.At + 2) >= 1 && U16(p, kern.At + 8) == 1)
            Need(kern.At + 18 + 6L * U16(p, kern.At + 10) <= length, "its 'kern' table is cut short");
        if (tables.TryGetValue("GPOS", out var gpos)) CheckGpos(p, length, gpos.At, gpos.Length);
    }

    private static void CheckCmap(byte* p, long length, (long At, long Length) cmap)
    {
        Need(cmap.Length >= 4, "its 'cmap' table is cut short");
        int count = U16(p, cmap.At + 2);
        Need(4 + 8L * count <= cmap.Length, "its 'cmap' table is cut short");
        for (int i = 0; i < count; i++)
        {
            // The offset is the second half of an 8-byte record and counts from the start of
            // 'cmap'. For i = 1 it is read at 4 + 8 + 4 = 16.
            long sub = cmap.At + U32(p, cmap.At + 4 + 8L * i + 4);
            Need(sub + 4 <= length, "a character map lies outside the file");
            switch (U16(p, sub))
            {
                case 0:
                    // A 6-byte header is followed by one glyph byte for each of 256 codes.
                    Need(sub + 262 <= length, "a character map is cut short");
                    break;
                case 4:
                {
                    Need(sub + 14 <= length, "a character map is cut short");
                    int segX2 = U16(p, sub + 6), segments = segX2 / 2;
                    // Four arrays of segX2 bytes follow the 14-byte header, with 2 spare bytes
                    // after the first. Three segments give segX2 = 6 and need 40 bytes.
                    Need(sub + 16 + 4L * segX2 <= length, "a character map is cut short");
                    // The search steps come from the file and index the segment array: they must stay inside it.
                    Need((U16(p, sub + 8) >> 1) + (U16(p, sub + 12) >> 1) <= segments, "a character map's search steps are not valid");
                    // With three segments these are 14, 22 and 34 bytes into the map; the deltas
                    // between starts and ranges are skipped.
                    long ends = sub + 14, starts = ends + segX2 + 2, ranges = starts + 2L * segX2;
                    for (int s = 0; s < segments; s++)
                    {
                        int end = U16(p, ends + 2 * s), start = U16(p, starts + 2 * s), range = U16(p, ranges + 2 * s);
                        // A zero range means the glyph comes from the delta alone, and a segment
                        // with start above end matches no code, so neither reads the glyph array.
                        if (range == 0 || start > end) continue;
                        // The range counts from its own entry, and the last code reaches furthest,
                        // so checking it covers the segment. Range 4 with codes 65 to 90 ends 4 +
                        // 50 + 2 = 56 bytes past the entry.
                        Need(ranges + 2 * s + range + 2L * (end - start) + 2 <= length, "a character map points outside the file");
                    }
                    break;
                }
                case 6:
                    Need(sub + 10 <= length && sub + 10 + 2L * U16(p, sub + 8) <= length, "a character map is cut short");
                    break;
                case 12 or 13:
                    // The header test must come first, since the group count is read from it. The
                    // product is a long, so even the largest 32-bit count cannot overflow.
                    Need(sub + 16 <= length && sub + 16 + 12L * U32(p, sub + 12) <= length, "a character map is cut short");
                    break;
            }
        }
    }

    private static void CheckGpos(byte* p, long length, long gpos, long size)
    {
        if (size < 10 || U16(p, gpos) != 1 || U16(p, gpos + 2) != 0) return; // the rasteriser reads no other version
        // Offsets nest from here: the list counts from the table, a lookup from the list, and a
        // subtable from its lookup.
        long list = gpos + U16(p, gpos + 8);
        Need(list + 2 <= length, "its 'GPOS' table is cut short");
        int lookups = U16(p, list);
        for (int i = 0; i < lookups; i++)
        {
            Need(list + 4 + 2L * i <= length, "its 'GPOS' table is cut short");
            long lookup = list + U16(p, list + 2 + 2L * i);
            Need(lookup + 6 <= length, "its 'GPOS' table is cut short");
            // Only pair adjustment lookups go on to the class checks.
            if (U16(p, lookup) != 2) continue;
            int subtables = U16(p, lookup + 4);
            for (int s = 0; s < subtables; s++)
            {
                Need(lookup + 8 + 2L * s <= length, "its 'GPOS' table is cut short");
                long table = lookup + U16(p, lookup + 6 + 2L * s);
                Need(table + 16 <= length, "its 'GPOS' table is cut short");
                if (U16(p, table) != 2 || U16(p, table + 4) != 4 || U16(p, table + 6) != 0) continue;
                // Pair classes: the record of two classes is found by multiplying counts from the file.
                long class1 = U16(p, table + 12), class2 = U16(p, table + 14);
                // With this value format a class pair takes 2 bytes, so 10 by 12 classes need 240
                // bytes after the 16-byte header. Int arithmetic could overflow at 65535 by 65535.
                Need(table + 16 + 2 * class1 * class2 <= length, "its 'GPOS' pair classes lie outside the file");
                CheckClassDef(p, length, table + U16(p, table + 8), class1);
                CheckClassDef(p, length, table + U16(p, table + 10), class2);
            }
        }
    }

    private static void CheckClassDef(byte* p, long length, long at, long classes)
    {
        Need(at + 6 <= length, "its 'GPOS' class table is cut short");
        int format = U16(p, at);
        // Format 1 lists a 2-byte class per glyph after 6 bytes; format 2 lists 6-byte glyph
        // ranges after 4.
        if (format == 1) Need(at + 6 + 2L * U16(p, at + 4) <= length, "its 'GPOS' class table is cut short");
        else if (format == 2) Need(at + 4 + 6L * U16(p, at + 2) <= length, "its 'GPOS' class table is cut short");
    }

    /// <summary>
    /// True when a glyph's outline (and every glyph it is made of) lies inside its slot of the 'glyf' table
    /// and its components form no loop; CFF outlines are read with bounds checks by the rasteriser itself.
    /// </summary>
    public static bool GlyphShapeFits(byte* p, long length, StbTrueType.stbtt_fontinfo info, int glyph)
    {
        if (info.glyf == 0 || info.loca == 0) return true;
        // Holds the chain of glyphs being checked, and its length caps nesting: a ninth level
        // fails.
        Span<int> path = stackalloc int[8];
        return Fits(p, length, info, glyph, path, 0);
    }

    private static bool Fits(byte* p, long length, StbTrueType.stbtt_fontinfo info, int glyph, Span<int> path, int depth)
    {
        // Component numbers come from the file, so they are checked here before they index 'loca'.
        if (glyph < 0 || glyph >= info.numGlyphs || depth >= path.Length) return false;
        // Only the glyph's ancestors are compared, so a glyph may use the same component twice but
        // never contain itself.
        for (int i = 0; i < depth; i++)
            if (path[i] == glyph) return false;
        path[depth] = glyph;

        long g1, g2;
        if (info.indexToLocFormat == 0)
        {
            g1 = info.glyf + U16(p, info.loca + glyph * 2L) * 2L;
            // Reading the next entry is in range even for the last glyph, because Validate
            // required glyphs + 1 entries.
            g2 = info.glyf + U16(p, info.loca + glyph * 2L + 2) * 2L;
        }
        else
        {
            g1 = info.glyf + U32(p, info.loca + glyph * 4L);
            g2 = info.glyf + U32(p, info.loca + glyph * 4L + 4);
        }
        if (g1 == g2) return true; // an empty glyph (a space)
        // A glyph that is not empty needs at least its 10-byte header.
        if (g2 < g1 + 10 || g2 > length) return false;
        long size = g2 - g1;
        // A negative count marks a glyph composed of others, handled after this branch.
        int contours = I16(p, g1);
        if (contours >= 0)
        {
            long at = 10 + 2L * contours;
            if (at + 2 > size) return false;
            int points = 0, last = -1;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(p, g1 + 10 + 2L * c);
                // Contour ends are point numbers in rising order, so the last gives the total:
                // ends 3 and 7 mean 8 points.
                if (end < last) return false;
                last = end;
                points = end + 1;
            }
            // Steps over the instruction length and the instructions. The result may pass the
            // glyph's end, which the loop or the final comparison catches.
            at += 2 + U16(p, g1 + at);
            long xBytes = 0, yBytes = 0;
            for (int i = 0; i < points;)
            {
                if (at >= size) return false;
                int flag = p[g1 + at++];
                // Bit 8 says the next byte counts further points with the same flag. Flag 0x0A
                // with count 3 covers 4 points, adding 4 bytes of x and 8 of y.
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (at >= size) return false;
                    repeat += p[g1 + at++];
                }
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                i += repeat;
            }
            // The coordinates follow the flags, so their sizes can be summed without reading them.
            return at + xBytes + yBytes <= size;
        }

        long offset = 10;
        int flags;
        do
        {
            if (offset + 4 > size) return false;
            flags = U16(p, g1 + offset);
            int part = U16(p, g1 + offset + 2);
            // A component takes 4 bytes, then its arguments and an optional scale. Flags 0x29 give
            // 4 + 4 + 2 = 10 bytes, and bit 0x20 says another component follows.
            offset += 4 + ((flags & 1) != 0 ? 4 : 2);
            offset += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (offset > size || !Fits(p, length, info, part, path, depth + 1)) return false;
        } while ((flags & 0x20) != 0);
        return true;
    }
}

/// <summary>
/// A read-only private map of a file followed by untouched anonymous pages, so that a read a little past the
/// file's end finds zeros instead of ending the process. The padding costs address space, not memory.
/// </summary>
internal sealed unsafe class PaddedMapping : IDisposable
{
    public const long Padding = 8L * 1024 * 1024;
    /// <summary>
    /// These are Linux's values, and other systems number some of them differently.
    /// </summary>
    private const int ProtRead = 1, MapPrivate = 2, MapFixed = 0x10, MapAnonymous = 0x20;

    [DllImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static extern IntPtr Mmap(IntPtr address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static extern int Madvise(IntPtr address, nuint length, int advice);

    [DllImport("libc", EntryPoint = "munmap", SetLastError = true)]
    private static extern int Munmap(IntPtr address, nuint length);

    /// <summary>
    /// Covers file and padding, as unmapping needs; Length is the file alone.
    /// </summary>
    private readonly nuint _size;
    private IntPtr _address;

    private PaddedMapping(IntPtr address, nuint size, long length)
    {
        _address = address;
        _size = size;
        Length = length;
    }

    /// <summary>
    /// Becomes null after Dispose, but pointers copied earlier do not, so their users must be
    /// finished by then.
    /// </summary>
    public byte* Data => (byte*)_address;
    public IntPtr Address => _address;
    public long Length { get; }

    public static PaddedMapping Map(string path, long length)
    {
        long page = Environment.SystemPageSize;
        // Rounds the file up to whole pages before adding the padding: with 4096-byte pages, 10000
        // bytes become 12288 + 8388608.
        var size = (nuint)((length + page - 1) / page * page + Padding);
        // Reserving the whole range first guarantees that the padding directly follows the file.
        var address = Mmap(IntPtr.Zero, size, ProtRead, MapPrivate | MapAnonymous, -1, 0);
        if (address == new IntPtr(-1)) throw new IOException($"cannot reserve address space for the font ({Marshal.GetLastPInvokeError()})");
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        // MapFixed replaces the start of the reservation with the file. The mapping stays valid
        // after the handle closes on return.
        var mapped = Mmap(address, (nuint)length, ProtRead, MapPrivate | MapFixed, (int)file.DangerousGetHandle(), 0);
        if (mapped != address)
        {
            // The error is read before Munmap, which would overwrite it.
            int errno = Marshal.GetLastPInvokeError();
            Munmap(address, size);
            throw new IOException($"cannot map the font ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        return new PaddedMapping(address, size, length);
    }

    /// <summary>
    /// Lets go of the file's pages this process has read: they stay in the system's file cache, and a later read maps
    /// them again from there (the mapping is read-only, so nothing of it can be lost).
    /// </summary>
    public void ReleasePages()
    {
        const int DontNeed = 4;
        if (_address == IntPtr.Zero) return;
        long page = Environment.SystemPageSize;
        // Covers the file's pages but not the padding. The result is ignored, since a failure only
        // leaves the pages in memory.
        Madvise(_address, (nuint)((Length + page - 1) / page * page), DontNeed);
    }

    public void Dispose()
    {
        // The zeroed address makes a second Dispose harmless and turns a later ReleasePages into a
        // no-op.
        if (_address == IntPtr.Zero) return;
        Munmap(_address, _size);
        _address = IntPtr.Zero;
    }
}
