using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop.Typography;

/// <summary>Where a rasterised glyph sits in the atlas, and its offset from the pen on the baseline.</summary>
public readonly record struct GlyphSlot(int Page, int X, int Y, int W, int H, int OffX, int OffY);

/// <summary>
/// Glyphs rasterised on first use at the pixel size drawn, packed in shelves on 1024 x 1024 grey+alpha
/// pages. When the pages fill up (a long session of many sizes), everything is dropped and the
/// generation moves on, so layouts made before are laid out again.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 6;
    private const int Pad = 1;

    private readonly List<Texture2D> _pages = new();
    private readonly Dictionary<(int Face, int Glyph, int Px), GlyphSlot> _slots = new();
    private readonly bool _upload;
    private int _x, _y, _shelf;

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
            var ga = new byte[w * h * 2];
            for (var i = 0; i < cov.Length; i++)
            {
                ga[2 * i] = 255;
                ga[2 * i + 1] = cov[i];
            }
            fixed (byte* p = ga) UpdateTextureRec(_pages[page], new Rectangle(_x, _y, w, h), p);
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
        // White, fully transparent grey+alpha texels written straight into a buffer of that format: generating an
        // RGBA image and converting it cost a first frame some 30 ms. White, so filtering at a glyph's edge does
        // not darken it.
        const int bytes = PageSize * PageSize * 2;
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(bytes);
        Texture2D tex;
        try
        {
            new Span<ushort>(data, PageSize * PageSize).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            var img = new Raylib_cs.Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = LoadTextureFromImage(img);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(data);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(tex);
    }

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
