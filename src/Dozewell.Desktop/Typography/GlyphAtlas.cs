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
        var img = GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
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
