using System.IO.MemoryMappedFiles;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Dozewell.Desktop.Typography;

/// <summary>
/// One face of a font file (.ttf, .otf, or one member of a .ttc collection), read through a memory map
/// so that a large CJK collection costs address space, not memory, until its glyphs are used.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly MemoryMappedFile? _map;
    private readonly MemoryMappedViewAccessor? _view;
    private readonly PaddedMapping? _padded;
    private readonly bool _ownsMapping;
    private readonly byte* _data;
    private readonly long _length;
    private readonly Dictionary<int, int> _glyphs = new();
    private bool _disposed;

    private FontFace(string path, int index, int id, long length, MemoryMappedFile? map, MemoryMappedViewAccessor? view, PaddedMapping? padded,
        bool ownsMapping, byte* data, stbtt_fontinfo info)
    {
        _padded = padded;
        _ownsMapping = ownsMapping;
        _length = length;
        Path = path;
        Index = index;
        Id = id;
        _map = map;
        _view = view;
        _data = data;
        Info = info;
        int asc, desc, gap;
        stbtt_GetFontVMetrics(info, &asc, &desc, &gap);
        var em = stbtt_ScaleForMappingEmToPixels(info, 1f);
        Ascent = asc * em;
        Descent = -desc * em;
        Name = System.IO.Path.GetFileName(path) + (index > 0 ? "#" + index : "");
    }

    public string Path { get; }
    public int Index { get; }
    /// <summary>A small number unique in this run (atlas keys).</summary>
    public int Id { get; }
    public string Name { get; }
    internal stbtt_fontinfo Info { get; }
    /// <summary>Ascent and descent (positive) in em units.</summary>
    public float Ascent { get; }
    public float Descent { get; }

    /// <summary>The number of glyphs the face declares; glyph numbers at or above it are never handed to the rasteriser.</summary>
    public int GlyphCount { get; private init; }

    /// <summary>Opens face <paramref name="index"/> of a font file; null (with the reason) when it is not a usable font.</summary>
    /// <remarks>
    /// The rasteriser follows offsets read from the file without checking them, so a damaged file would
    /// make it read outside the mapping and crash the process. Before it sees a byte, every table and every
    /// 32-bit offset it follows is checked against the file's length (<see cref="FontCheck"/>); the shorter,
    /// 16-bit relative offsets can reach at most a few hundred kilobytes past the table they start in, and on
    /// Linux the file is mapped in front of untouched zero pages (address space only), so they read zeros.
    /// </remarks>
    public static FontFace? TryOpen(string path, int index, int id, out string? problem) => TryOpen(path, index, id, null, out problem);

    /// <param name="sharedMap">Gives the mapping of a file that several faces read (the members of a collection),
    /// kept and unmapped by the caller; null: the face maps the file itself.</param>
    internal static FontFace? TryOpen(string path, int index, int id, Func<string, long, PaddedMapping>? sharedMap, out string? problem)
    {
        problem = null;
        MemoryMappedFile? map = null;
        MemoryMappedViewAccessor? view = null;
        PaddedMapping? padded = null;
        var owns = true;
        try
        {
            if (!Dozewell.Engine.Storage.StoredFile.IsRegular(path, out var length))
            {
                problem = File.Exists(path) || Directory.Exists(path) || Dozewell.Engine.Storage.StoredFile.IsSymbolicLink(path)
                    ? "it is not a regular file" : "the file does not exist";
                return null;
            }
            if (length < 12) { problem = "the file is too small to be a font"; return null; }
            if (length > int.MaxValue) { problem = "the file is too large to be a font"; return null; }
            byte* p;
            if (OperatingSystem.IsLinux())
            {
                if (sharedMap?.Invoke(path, length) is { } shared && shared.Length == length)
                {
                    padded = shared;
                    owns = false;
                }
                else padded = PaddedMapping.Map(path, length);
                p = padded.Data;
            }
            else
            {
                map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
                p = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                p += view.PointerOffset;
            }
            var offset = FontCheck.FaceOffset(p, length, index);
            FontCheck.Validate(p, length, offset, out int glyphs);
            var info = new stbtt_fontinfo();
            if (stbtt_InitFont(info, p, offset) == 0) throw new InvalidDataException("it is not a TrueType or OpenType font");
            return new FontFace(path, index, id, length, map, view, padded, owns, p, info) { GlyphCount = glyphs };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the rasteriser's set-up throws for a damaged file (it throws plain exceptions too), the
            // face is skipped and the next one in the chain is tried.
            problem = e is InvalidDataException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            view?.Dispose();
            map?.Dispose();
            if (owns) padded?.Dispose();
            return null;
        }
    }

    /// <summary>The glyph for a code point, 0 when the face has none.</summary>
    public int Glyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        try { g = stbtt_FindGlyphIndex(Info, codepoint); }
        catch (Exception e) when (e is IndexOutOfRangeException or InvalidOperationException or ArgumentException) { g = 0; }
        // A damaged map may name glyphs the face does not have; the metrics would be read from outside their table.
        if (g < 0 || g >= GlyphCount) g = 0;
        else if (g != 0 && !FontCheck.GlyphShapeFits(_data, _length, Info, g)) g = 0;
        _glyphs[codepoint] = g;
        return g;
    }

    public bool Has(int codepoint) => Glyph(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in em units.</summary>
    public float Advance(int glyph)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(Info, glyph, &adv, &lsb);
        return adv * stbtt_ScaleForMappingEmToPixels(Info, 1f);
    }

    /// <summary>Kerning between two glyphs in em units.</summary>
    public float Kern(int left, int right) => stbtt_GetGlyphKernAdvance(Info, left, right) * stbtt_ScaleForMappingEmToPixels(Info, 1f);

    /// <summary>Rasterises a glyph at an em size in pixels: coverage bytes and the box relative to the pen on the baseline.</summary>
    public byte[] Rasterise(int glyph, float emPixels, out int x0, out int y0, out int w, out int h)
    {
        var scale = stbtt_ScaleForMappingEmToPixels(Info, emPixels);
        int ix0, iy0, ix1, iy1;
        stbtt_GetGlyphBitmapBox(Info, glyph, scale, scale, &ix0, &iy0, &ix1, &iy1);
        x0 = ix0;
        y0 = iy0;
        w = Math.Max(0, ix1 - ix0);
        h = Math.Max(0, iy1 - iy0);
        if (w == 0 || h == 0) return [];
        // A damaged outline's box can be huge: no real glyph is many ems across.
        var limit = Math.Max(64, (int)(emPixels * 8));
        if (w > limit || h > limit)
        {
            w = h = 0;
            return [];
        }
        var buf = new byte[w * h];
        fixed (byte* b = buf) stbtt_MakeGlyphBitmap(Info, b, w, h, w, scale, scale, glyph);
        return buf;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_view is not null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _map?.Dispose();
        if (_ownsMapping) _padded?.Dispose();
    }
}
