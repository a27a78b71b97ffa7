using Dozewell.Desktop.Services;
using Dozewell.Desktop.Typography;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using UiImage = Dozewell.Engine.UI.Image;
using UiText = Dozewell.Engine.UI.Text;

namespace Dozewell.Desktop.Rendering;

/// <summary>Whole pixels of the window: x, y, width, height.</summary>
internal readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;
    public long Area => IsEmpty ? 0 : (long)W * H;

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(X + W, o.X + o.W) - x0, Math.Max(Y + H, o.Y + o.H) - y0);
    }

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static PixelRect Around(float x, float y, float w, float h, float pad) =>
        FromEdges(x - pad, y - pad, x + w + pad, y + h + pad);

    public static PixelRect FromEdges(float x0, float y0, float x1, float y1)
    {
        var l = (int)MathF.Floor(x0);
        var t = (int)MathF.Floor(y0);
        return new PixelRect(l, t, Math.Max(0, (int)MathF.Ceiling(x1) - l), Math.Max(0, (int)MathF.Ceiling(y1) - t));
    }
}

/// <summary>
/// Redrawing only what changed. The window's picture is kept in a texture of the window's own size; each time
/// something visible changes, every drawn thing's painted area and a fingerprint of how it looks are noted, the
/// areas of what changed (before and after) are joined into one rectangle, and only that rectangle is cleared
/// and drawn again (scissored, and skipping everything outside it) before the picture is copied to the window.
/// A countdown's tick then costs the few hundred pixels of its digits instead of the whole window.
/// </summary>
internal sealed partial class Renderer
{
    /// <summary>Above this share of the window a change is drawn whole (the bookkeeping would save nothing).</summary>
    private const double FullShare = 0.6;

    private static readonly object FocusKey = new(), ToastKey = new();

    private Dictionary<object, (PixelRect Bounds, int Look, int Order)> _seen = new(ReferenceEqualityComparer.Instance);
    private Dictionary<object, (PixelRect Bounds, int Look, int Order)> _seenBefore = new(ReferenceEqualityComparer.Instance);
    private readonly List<(PixelRect Rect, int Order)> _opaque = new();
    private int _order, _hiddenBelow = -1;
    private RenderTexture2D _picture;
    private bool _hasPicture;
    private PixelRect _dirty;
    private bool _partial;

    /// <summary>Pixels drawn by the last <see cref="Compose"/> (0 = nothing changed), and whether it drew the whole window.</summary>
    public long LastDrawnPixels { get; private set; }
    public bool LastWasWhole { get; private set; }

    /// <summary>The rectangle the last <see cref="Compose"/> drew.</summary>
    public PixelRect LastDrawn => _dirty;

    /// <summary>
    /// Brings the window's picture up to date: everything when <paramref name="whole"/> (first frame, resize,
    /// redraw-always), otherwise only what changed. Returns false when nothing visible changed, so nothing needs
    /// to reach the window.
    /// </summary>
    /// <param name="kept">
    /// True: the back buffer itself keeps the picture (it is never swapped, only copied out in part: call between
    /// BeginDrawing and the copy). False: a texture of the window's size keeps it (call outside BeginDrawing, then
    /// <see cref="Present"/> inside it), since a swapped back buffer holds nothing one can count on.
    /// </param>
    public bool Compose(Scene scene, Letterbox box, HostToast? toast, bool whole, bool kept)
    {
        _box = box;
        var w = box.WindowWidth;
        var h = box.WindowHeight;
        if (kept) DisposePicture();
        else if (!_hasPicture || _picture.Texture.Width != w || _picture.Texture.Height != h)
        {
            if (_hasPicture) UnloadRenderTexture(_picture);
            _picture = LoadRenderTexture(w, h);
            _hasPicture = true;
            whole = true;
        }

        (_seen, _seenBefore) = (_seenBefore, _seen);
        _seen.Clear();
        Note(scene, toast);
        var window = new PixelRect(0, 0, w, h);
        var dirty = whole ? window : Changes().Intersect(window);
        if (dirty.IsEmpty)
        {
            LastDrawnPixels = 0;
            return false;
        }
        if (dirty.Area > FullShare * window.Area) dirty = window;
        _dirty = dirty;
        _partial = dirty != window;
        _hiddenBelow = -1;
        if (_partial)
            foreach (var (rect, order) in _opaque)
                if (order > _hiddenBelow && rect.Intersect(dirty) == dirty) _hiddenBelow = order;
        LastWasWhole = !_partial;
        LastDrawnPixels = dirty.Area;

        if (kept) Draw(scene, box, toast);
        else
        {
            BeginTextureMode(_picture);
            Draw(scene, box, toast);
            EndTextureMode();
        }
        _partial = false;
        return true;
    }

    /// <summary>Copies the picture to the window's back buffer (between BeginDrawing and EndDrawing).</summary>
    public void Present()
    {
        if (!_hasPicture) return;
        Rlgl.DrawRenderBatchActive();
        var w = _picture.Texture.Width;
        var h = _picture.Texture.Height;
        const int readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, colourBit = 0x4000;
        Rlgl.BindFramebuffer(readFramebuffer, _picture.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, colourBit);
        Rlgl.BindFramebuffer(readFramebuffer, 0);
    }

    /// <summary>While drawing a part: whether something painted over <paramref name="key"/>'s area needs drawing.</summary>
    /// <remarks>Everything beneath the last opaque rectangle that covers the whole change is hidden by it and skipped.</remarks>
    private bool Touches(object key)
    {
        if (!_partial) return true;
        if (!_seen.TryGetValue(key, out var s)) return _hiddenBelow < 0;
        return s.Order >= _hiddenBelow && !s.Bounds.Intersect(_dirty).IsEmpty;
    }

    private PixelRect Changes()
    {
        var dirty = default(PixelRect);
        foreach (var (key, now) in _seen)
        {
            if (!_seenBefore.TryGetValue(key, out var before)) dirty = dirty.Union(now.Bounds);
            else if (before.Look != now.Look || before.Bounds != now.Bounds)
                dirty = dirty.Union(_exact.Remove(key, out var exact) ? exact : now.Bounds.Union(before.Bounds));
        }
        foreach (var (key, before) in _seenBefore)
        {
            if (_seen.ContainsKey(key)) continue;
            dirty = dirty.Union(before.Bounds);
            _glyphs.Remove(key);
        }
        return dirty;
    }

    // ---- noting what is drawn: the same walk as drawing, with areas and looks instead of paint -------------

    private void Note(Scene scene, HostToast? toast)
    {
        _focusNoted = false;
        _order = 0;
        _opaque.Clear();
        _exact.Clear();
        var area = _box.CanvasArea;
        var clip = PixelRect.FromEdges(area.X, area.Y, area.X + area.W, area.Y + area.H);
        foreach (var root in scene.Roots) NoteTree(root, Canvas.Bounds, Canvas.Bounds, clip, scene);
        if (!_focusNoted || !scene.EventSystem.FocusVisible) _seen.Remove(FocusKey);
        if (toast is { Visible: true, Text: not null } && toast.Opacity > 0)
        {
            // The toast's card, with its shadow and the rise as it fades in: its band of the canvas.
            var (_, y, _, h) = PlaceToast(toast, scene);
            var band = PixelRect.FromEdges(_box.X(0), y - _box.Len(40), _box.X(Canvas.Width), y + h + _box.Len(70)).Intersect(clip);
            _seen[ToastKey] = (band, HashCode.Combine(toast.Version, toast.Opacity, toast.Text, y), int.MaxValue);
        }
        else ToastRect = null;
    }

    private bool _focusNoted;

    private void NoteTree(GameObject go, Rect parent, Rect clip, PixelRect pixelClip, Scene scene)
    {
        if (!go.ActiveSelf) return;
        var r = go.Rect is null ? parent : go.Rect.Compute(parent);
        var visible = r.Intersect(clip);
        if (visible.Width > 0 && visible.Height > 0)
        {
            foreach (var c in go.Components)
            {
                switch (c)
                {
                    case UiImage img: NoteImage(img, r, pixelClip); break;
                    case UiText t: NoteText(t, r, pixelClip); break;
                    case Slider s: NoteSlider(s, r, pixelClip); break;
                }
                if (c is Selectable sel && scene.EventSystem.Focused == sel) NoteFocus(sel, r, clip);
            }
        }
        if (go.Children.Count == 0) return;
        var childClip = clip;
        var childPixels = pixelClip;
        if (go.GetComponent<ScrollView>() is not null)
        {
            childClip = clip.Intersect(r);
            childPixels = pixelClip.Intersect(PixelRect.FromEdges(_box.X(childClip.X), _box.Y(childClip.Y), _box.X(childClip.Right), _box.Y(childClip.Bottom)));
        }
        foreach (var ch in go.Children) NoteTree(ch, r, childClip, childPixels, scene);
    }

    private void Put(object key, PixelRect bounds, PixelRect clip, int look)
    {
        var b = bounds.Intersect(clip);
        if (b.IsEmpty) return;
        _seen[key] = (b, HashCode.Combine(look, clip), _order++);
    }

    private void NoteImage(UiImage img, Rect r, PixelRect clip)
    {
        var color = img.DrawColor;
        if (color.A <= 0.001f) return;
        var tint = img.TintSource?.CurrentTint ?? Dozewell.Engine.UI.Color.White;
        // Edges are feathered by a pixel; a shadow spreads about 50 canvas units around and below.
        var pad = 3f + (img.Shadow && img.Shape != ImageShape.Icon ? _box.Len(60) : 0f);
        var b = PixelRect.Around(_box.X(r.X), _box.Y(r.Y), _box.Len(r.Width), _box.Len(r.Height), pad);
        var look = HashCode.Combine(color, img.GradientBottom, tint, (int)img.Shape, img.CornerRadius, img.Icon, img.Outline, img.FillAmount);
        Put(img, b, clip, HashCode.Combine(look, img.Shadow, img.Hues));
        if (img.Shape == ImageShape.Rect && color.A >= 0.999f && (img.GradientBottom is null || img.GradientBottom.Value.A >= 0.999f)
            && img.Hues is null && img.Outline <= 0 && img.Icon.IsNone)
        {
            // Solid and square: inside its own rect (shrunk to whole pixels) nothing drawn before it shows.
            var inner = PixelRect.FromEdges(MathF.Ceiling(_box.X(r.X)), MathF.Ceiling(_box.Y(r.Y)), MathF.Floor(_box.X(r.Right)), MathF.Floor(_box.Y(r.Bottom))).Intersect(clip);
            if (!inner.IsEmpty) _opaque.Add((inner, _order - 1));
        }
    }

    private void NoteText(UiText t, Rect r, PixelRect clip)
    {
        var color = t.DrawColor;
        if (color.A <= 0.001f || t.Content.Length == 0) return;
        var c = LayoutOf(t, r);
        var (ox, oy) = TextOrigin(t, r, c);
        // Where ink actually goes: the glyphs' own boxes (lines may be wider or taller than the object's rect, and a
        // countdown's digits cover a small part of it).
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var g in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Layout.Glyphs))
        {
            x0 = MathF.Min(x0, g.X); y0 = MathF.Min(y0, g.Y);
            x1 = MathF.Max(x1, g.X + g.Slot.W); y1 = MathF.Max(y1, g.Y + g.Slot.H);
        }
        foreach (var (bx, by, bw, bh) in c.Layout.Boxes)
        {
            x0 = MathF.Min(x0, bx); y0 = MathF.Min(y0, by);
            x1 = MathF.Max(x1, bx + bw); y1 = MathF.Max(y1, by + bh);
        }
        if (x0 > x1) return;
        var b = PixelRect.FromEdges(ox + x0 - 2, oy + y0 - 2, ox + x1 + 2, oy + y1 + 2);
        Put(t, b, clip, HashCode.Combine(color, t.Version, t.Content, c.Px, c.Width, c.Generation, (int)t.VAlign));
        NoteGlyphs(t, c.Layout, ox, oy, HashCode.Combine(color, c.Px, c.Generation, (int)t.VAlign, clip), clip);
    }

    // Per text, its glyphs as last noted: a text whose words alone changed (a countdown's tick) is redrawn only
    // where its glyphs differ, often one digit of a whole line.
    private readonly Dictionary<object, GlyphSnapshot> _glyphs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, PixelRect> _exact = new(ReferenceEqualityComparer.Instance);

    private sealed class GlyphSnapshot
    {
        public PlacedGlyph[] Glyphs = new PlacedGlyph[16];
        public int Count;
        public float X, Y;
        public int Style;
        public bool Boxes;
    }

    private void NoteGlyphs(UiText t, TextLayout layout, float ox, float oy, int style, PixelRect clip)
    {
        if (!_seen.TryGetValue(t, out var now))
        {
            _glyphs.Remove(t);
            return;
        }
        var known = _glyphs.TryGetValue(t, out var snap);
        // Unchanged since the last note: so are its glyphs.
        if (known && _seenBefore.TryGetValue(t, out var before) && before.Look == now.Look && before.Bounds == now.Bounds) return;
        var glyphs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layout.Glyphs);
        if (known && snap!.Style == style && !snap.Boxes && layout.Boxes.Count == 0)
        {
            var d = default(PixelRect);
            var n = Math.Max(snap.Count, glyphs.Length);
            for (var i = 0; i < n; i++)
            {
                var had = i < snap.Count;
                var has = i < glyphs.Length;
                if (had && has)
                {
                    ref readonly var o = ref snap.Glyphs[i];
                    ref readonly var g = ref glyphs[i];
                    if (o.Slot == g.Slot && snap.X + o.X == ox + g.X && snap.Y + o.Y == oy + g.Y) continue;
                }
                if (had) d = d.Union(GlyphRect(snap.Glyphs[i], snap.X, snap.Y));
                if (has) d = d.Union(GlyphRect(glyphs[i], ox, oy));
            }
            _exact[t] = d.Intersect(clip);
        }
        snap ??= _glyphs[t] = new GlyphSnapshot();
        if (snap.Glyphs.Length < glyphs.Length) snap.Glyphs = new PlacedGlyph[Math.Max(glyphs.Length, snap.Glyphs.Length * 2)];
        glyphs.CopyTo(snap.Glyphs);
        snap.Count = glyphs.Length;
        snap.X = ox;
        snap.Y = oy;
        snap.Style = style;
        snap.Boxes = layout.Boxes.Count > 0;
    }

    private static PixelRect GlyphRect(in PlacedGlyph g, float ox, float oy) =>
        PixelRect.FromEdges(ox + g.X - 2, oy + g.Y - 2, ox + g.X + g.Slot.W + 2, oy + g.Y + g.Slot.H + 2);

    private void NoteSlider(Slider s, Rect r, PixelRect clip)
    {
        // The handle (up to 32 canvas units round, with its shadow) may stand out past both ends and edges.
        var pad = 4f + _box.Len(48);
        var b = PixelRect.Around(_box.X(r.X), _box.Y(r.Y), _box.Len(r.Width), _box.Len(r.Height), pad);
        Put(s, b, clip, HashCode.Combine(s.CurrentTint, s.NormalizedValue, s.TrackHues, s.TrackColor, s.FillColor, s.HandleColor));
    }

    private void NoteFocus(Selectable s, Rect r, Rect clip)
    {
        _focusNoted = true;
        var pad = _box.Len(8 + 2 * 5) + 3;
        var b = PixelRect.Around(_box.X(r.X), _box.Y(r.Y), _box.Len(r.Width), _box.Len(r.Height), pad);
        _seen[FocusKey] = (b, HashCode.Combine(s, r, clip), int.MaxValue - 1);
    }

    // The binding's own rlBlitFramebuffer takes no arguments; raylib's takes the two rectangles and the buffers.
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    private void DisposePicture()
    {
        if (!_hasPicture) return;
        UnloadRenderTexture(_picture);
        _hasPicture = false;
    }
}
