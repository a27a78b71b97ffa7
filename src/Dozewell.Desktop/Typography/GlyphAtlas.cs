using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop.Typography;

/// <summary>Where a rasterised glyph sits in the atlas, and its offset from the pen on the baseline.</summary>
internal readonly record struct GlyphSlot(int Page, int X, int Y, int W, int H, int OffX, int OffY);

/// <summary>
/// Glyphs rasterised on first use at the pixel size drawn, packed in shelves on 1024 x 1024 pages of one byte
/// a texel, the glyph's coverage, which the GPU reads as white of that alpha. When the pages fill up (a long
/// session of many sizes), everything is dropped and the generation moves on, so layouts made before are laid
/// out again.
/// </summary>
internal sealed unsafe partial class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 6;
    private const int Pad = 1;

    private readonly List<Texture2D> _pages = new();
    private readonly Dictionary<(int Face, int Glyph, int Px), GlyphSlot> _slots = new();
    private readonly bool _upload;
    private int _x, _y, _shelf;
    // False once the driver could not take the single-byte form: pages are then grey+alpha, two bytes a texel.
    private bool _coverageOnly = true;

    /// <param name="upload">False keeps the packing but makes no textures (headless use).</param>
    public GlyphAtlas(bool upload = true) => _upload = upload;

    public int Generation { get; private set; }
    public int GlyphCount => _slots.Count;
    public Texture2D Page(int i) => _pages[i];

    public GlyphSlot Get(FontFace face, int glyph, int px)
    {
        var key = (face.Id, glyph, px);
        if (_slots.TryGetValue(key, out var slot)) return slot;
        var cov = face.Rasterise(glyph, px, out var x0, out var y0, out var w, out var h);
        if (w == 0 || h == 0 || w > PageSize - 2 * Pad || h > PageSize - 2 * Pad)
        {
            slot = new GlyphSlot(0, 0, 0, 0, 0, x0, y0);
            _slots[key] = slot;
            return slot;
        }
        if (_pages.Count == 0) NewPage();
        if (_x + w + Pad > PageSize) { _x = Pad; _y += _shelf + Pad; _shelf = 0; }
        if (_y + h + Pad > PageSize)
        {
            if (_pages.Count >= MaxPages) Reset();
            NewPage();
        }
        var page = _pages.Count - 1;
        slot = new GlyphSlot(page, _x, _y, w, h, x0, y0);
        if (_upload)
        {
            if (_coverageOnly)
            {
                fixed (byte* p = cov) UpdateTextureRec(_pages[page], new Rectangle(_x, _y, w, h), p);
            }
            else
            {
                var ga = new byte[w * h * 2];
                for (var i = 0; i < cov.Length; i++)
                {
                    ga[2 * i] = 255;
                    ga[2 * i + 1] = cov[i];
                }
                fixed (byte* p = ga) UpdateTextureRec(_pages[page], new Rectangle(_x, _y, w, h), p);
            }
        }
        _x += w + Pad;
        _shelf = Math.Max(_shelf, h);
        _slots[key] = slot;
        return slot;
    }

    private void NewPage()
    {
        _x = Pad;
        _y = Pad;
        _shelf = 0;
        if (!_upload)
        {
            _pages.Add(default);
            return;
        }
        var tex = _coverageOnly ? CoveragePage() : default;
        if (tex.Id == 0)
        {
            _coverageOnly = false;
            tex = GreyAlphaPage();
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(tex);
    }

    /// <summary>
    /// A page of coverage bytes, all zero, read as white with the coverage as alpha (a texture swizzle, OpenGL 3.3):
    /// the same texels the grey+alpha form gives, so text looks the same, at half the memory here and in the driver.
    /// No page (id 0) where the swizzle cannot be set.
    /// </summary>
    private static Texture2D CoveragePage()
    {
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(PageSize * PageSize);
        Texture2D tex;
        try
        {
            var img = new Raylib_cs.Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            tex = LoadTextureFromImage(img);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(data);
        }
        if (tex.Id == 0) return tex;
        try
        {
            ReadAsWhiteAlpha(tex.Id);
            return tex;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            UnloadTexture(tex);
            return default;
        }
    }

    /// <summary>
    /// White, fully transparent grey+alpha texels written straight into a buffer of that format (generating an RGBA
    /// image and converting it cost a first frame some 30 ms). White, so filtering at a glyph's edge does not darken it.
    /// </summary>
    private static Texture2D GreyAlphaPage()
    {
        const int bytes = PageSize * PageSize * 2;
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(bytes);
        try
        {
            new Span<ushort>(data, PageSize * PageSize).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            var img = new Raylib_cs.Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return LoadTextureFromImage(img);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(data);
        }
    }

    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlRed = 0x1903, GlOne = 1;

    /// <summary>Makes a single-channel texture sample as (1, 1, 1, red) instead of raylib's (red, red, red, 1).</summary>
    private static void ReadAsWhiteAlpha(uint texture)
    {
        var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        GlBindTexture(GlTexture2D, texture);
        GlTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        GlBindTexture(GlTexture2D, 0);
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void GlTexParameteriv(int target, int name, int* values);

    private void Reset()
    {
        if (_upload)
            foreach (var t in _pages) UnloadTexture(t);
        _pages.Clear();
        _slots.Clear();
        Generation++;
    }

    public void Dispose()
    {
        if (_upload)
            foreach (var t in _pages) UnloadTexture(t);
        _pages.Clear();
        _slots.Clear();
    }
}
