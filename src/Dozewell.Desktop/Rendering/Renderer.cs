/*
 * Paints one frame of a scene by walking its object tree depth first and issuing raylib calls at
 * once, converting canvas units to window pixels through the letterbox. Draw resets the per-frame
 * state (box, language, focus, clip stack), then runs Walk, which computes rectangles and hands
 * images, texts and sliders to their own methods. Walk only notes the focused widget, so its ring
 * and then the toast are painted over the finished tree. Clips form a stack whose pushes and pops
 * must pair. Text layouts outlive the frame in a cache, which Draw prunes by frame count.
 */
using System.Numerics;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Typography;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Dozewell.Engine.UI.Color;
using RlColor = Raylib_cs.Color;
using UiImage = Dozewell.Engine.UI.Image;
using UiText = Dozewell.Engine.UI.Text;

namespace Dozewell.Desktop.Rendering;

/// <summary>
/// Draws the shown widgets in hierarchy order straight into the window at its pixel size: every canvas
/// coordinate goes through the letterbox scale, scroll views clip their content with the scissor, and
/// the keyboard focus and the host's toast are drawn last.
/// </summary>
internal sealed partial class Renderer : IDisposable
{
    private readonly Palette _palette;
    private readonly Painter _p = new();
    private readonly FontSystem _fonts;
    /// <summary>
    /// Keyed by object identity, so two texts with the same content keep separate layouts, each for
    /// its own size and width.
    /// </summary>
    private readonly Dictionary<UiText, CachedLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Whole window pixels. Each entry is already cut to the one beneath it, so the top alone is
    /// the scissor in force.
    /// </summary>
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private Letterbox _box;
    /// <summary>
    /// The focused widget's full rectangle and the clip it was met under, both in canvas units.
    /// Stays null when that widget is inactive or wholly clipped away, and then no ring is drawn.
    /// </summary>
    private (Rect Rect, Rect Clip, Selectable S)? _focus;
    private readonly CachedLayout _toastLayout = new();
    /// <summary>
    /// Counts Draw calls, not time; the age of a cached layout is measured in it.
    /// </summary>
    private long _frame;

    public Renderer(FontSystem fonts, Palette palette)
    {
        _fonts = fonts;
        _palette = palette;
    }

    public FontSystem Fonts => _fonts;

    /// <summary>
    /// The scene's language, used for the toast and for texts that name none of their own.
    /// </summary>
    private string? _language;

    public void Draw(Scene scene, Letterbox box, HostToast? toast)
    {
        // Set before anything else, since every conversion to pixels and every layout below reads
        // these fields.
        _box = box;
        _language = scene.TextLanguage;
        _frame++;
        _p.Feather = 1f;
        _focus = null;
        // A rectangle left on the stack would be intersected with this frame's first clip and
        // shrink the whole picture.
        _clips.Clear();
        // With culling off, triangles show whichever way their corners are wound.
        Rlgl.DisableBackfaceCulling();
        // Drawing a part: the scissor keeps the clear and every shape inside it.
        if (_partial) PushClip(_dirty.X, _dirty.Y, _dirty.W, _dirty.H);
        // Comes before the canvas clip, so a full draw clears the bars around the canvas as well.
        ClearBackground(Painter.Rl(_palette.Backdrop));

        var area = box.CanvasArea;
        // Keeps widgets that reach past the canvas out of the bars; when only a part is drawn,
        // PushClip cuts this to that part.
        PushClip(area.X, area.Y, area.W, area.H);
        foreach (var root in scene.Roots) Walk(root, Canvas.Bounds, Canvas.Bounds, scene);
        if (_focus is { } f && scene.EventSystem.FocusVisible && Touches(FocusKey)) DrawFocus(f.Rect, f.Clip, f.S);
        if (toast is { Visible: true } && Touches(ToastKey)) DrawToast(toast, scene);
        PopClip();
        if (_partial) PopClip();
        // Sends the shapes raylib still holds in its batch to the GPU now.
        Rlgl.DrawRenderBatchActive();

        // Forget layouts of texts that were not drawn for a while (objects hidden or gone).
        if (_frame % 600 == 0)
        {
            // Stale keys are gathered first and removed afterwards, so the dictionary is not
            // changed while it is enumerated. A text last drawn in frame 599 is 601 frames old at
            // frame 1200 and goes; one last drawn in frame 600 stays until 1800.
            List<UiText>? stale = null;
            foreach (var (t, c) in _layouts)
                if (_frame - c.LastFrame > 600) (stale ??= new()).Add(t);
            if (stale is not null) foreach (var t in stale) _layouts.Remove(t);
        }
    }

    /// <summary>
    /// Paints an object before its children and siblings in list order, so later ones cover earlier
    /// ones. Both rectangles are in canvas units: parent is what the object is laid out against,
    /// clip is what may show.
    /// </summary>
    private void Walk(GameObject go, Rect parent, Rect clip, Scene scene)
    {
        if (!go.ActiveSelf) return; // parents were shown, or the walk would not be here
        // An object without a rectangle of its own passes its parent's on unchanged, so it can
        // group others without moving them.
        var r = go.Rect is null ? parent : go.Rect.Compute(parent);
        var visible = r.Intersect(clip);
        // Guards only the object's own components. Children are still walked, because they may lie
        // outside their parent and be visible.
        if (visible.Width > 0 && visible.Height > 0)
        {
            foreach (var c in go.Components)
            {
                switch (c)
                {
                    case UiImage img:
                        if (!Touches(img)) break;
                        DrawImage(img, r);
                        // Only an image that exactly fills the canvas, and is not narrowed by a
                        // scroll view, is extended into the bars.
                        if (r == Canvas.Bounds && clip == Canvas.Bounds) DrawInBars(img);
                        break;
                    case UiText t: if (Touches(t)) DrawText(t, r); break;
                    case Slider s: if (Touches(s)) DrawSlider(s, r); break;
                }
                // Outside the Touches checks, so the focus is noted even when the widget itself is
                // not repainted.
                if (c is Selectable sel && scene.EventSystem.Focused == sel) _focus = (r, clip, sel);
            }
        }
        if (go.Children.Count == 0) return;
        var scroll = go.GetComponent<ScrollView>() is not null;
        var childClip = clip;
        if (scroll)
        {
            // The same clip is kept twice: in canvas units for skipping hidden objects and for the
            // focus ring, and in pixels for the scissor.
            childClip = clip.Intersect(r);
            PushClip(_box.X(childClip.X), _box.Y(childClip.Y), _box.Len(childClip.Width), _box.Len(childClip.Height));
        }
        // Children are laid out against the full rectangle, not its visible part, or clipping
        // would shift them.
        foreach (var ch in go.Children) Walk(ch, r, childClip, scene);
        if (scroll) PopClip();
    }

    // ---- clipping -------------------------------------------------------------------------------

    private void PushClip(float x, float y, float w, float h)
    {
        // Edges are rounded outward so that partly covered pixels are kept: x 10.4 with width 20.2
        // becomes 10 to 31.
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var x1 = (int)MathF.Ceiling(x + w);
        var y1 = (int)MathF.Ceiling(y + h);
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            x0 = Math.Max(x0, p.X); y0 = Math.Max(y0, p.Y);
            x1 = Math.Min(x1, p.X + p.W); y1 = Math.Min(y1, p.Y + p.H);
        }
        // Rectangles that do not meet get size zero instead of a negative one: 150 to 170 inside 0
        // to 100 gives x0 150, x1 100, width 0.
        var c = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(c);
        Apply(c);
    }

    private void PopClip()
    {
        _clips.Pop();
        // Raylib has one scissor and no stack, so the enclosing rectangle has to be set again.
        if (_clips.Count > 0) Apply(_clips.Peek());
        else EndScissorMode();
    }

    private static void Apply((int X, int Y, int W, int H) c) => BeginScissorMode(c.X, c.Y, c.W, c.H);

    // ---- images ---------------------------------------------------------------------------------

    private void DrawImage(UiImage img, Rect r)
    {
        var color = img.DrawColor;
        if (color.A <= 0.001f) return;
        var x = _box.X(r.X);
        var y = _box.Y(r.Y);
        var w = _box.Len(r.Width);
        var h = _box.Len(r.Height);
        var top = Painter.Rl(color);
        // Without a gradient both ends get the same colour, which makes a flat fill. The lower
        // colour is multiplied by the tint here, as it does not come from DrawColor.
        var bottom = img.GradientBottom is { } gb ? Painter.Rl(img.TintSource is null ? gb : (gb * img.TintSource.CurrentTint).Clamped()) : top;
        // A circle's radius is half the shorter side, so one in an oblong rectangle comes out as a
        // pill.
        var radius = img.Shape switch
        {
            ImageShape.RoundedRect => _box.Len(img.CornerRadius),
            ImageShape.Circle => Math.Min(w, h) / 2,
            _ => 0,
        };

        if (img.Shadow && img.Shape != ImageShape.Icon)
        {
            // The shadow is larger than the shape and set lower. At one pixel per unit, blur is
            // 36: it starts 10.8 further left and 6.4 lower, and is 21.6 wider and 18 taller. Its
            // opacity follows the image's.
            var blur = Math.Max(2f, _box.Len(36));
            _p.Shadow(x - blur * 0.3f, y + _box.Len(10) - blur * 0.1f, w + blur * 0.6f, h + blur * 0.5f, radius + blur * 0.5f, blur,
                new RlColor((byte)2, (byte)3, (byte)12, (byte)(110 * color.A)));
        }

        if (img.Hues is { } hues)
        {
            // The sweep replaces the fill whatever the shape or outline; an icon set on the image
            // is still drawn over it.
            DrawHues(hues, x, y, w, h, color.A);
        }
        else
        {
            switch (img.Shape)
            {
                case ImageShape.Rect:
                    if (img.Outline > 0) _p.StrokeRoundedRect(x, y, w, h, 0, _box.Len(img.Outline), top);
                    else Painter.FillRect(x, y, w, h, top, bottom);
                    break;
                case ImageShape.RoundedRect:
                case ImageShape.Circle:
                    if (img.Outline > 0 && img.Shape == ImageShape.Circle && img.FillAmount < 1f)
                    {
                        // A progress ring: clockwise from the top.
                        if (img.FillAmount <= 0) break;
                        var lw = _box.Len(img.Outline);
                        var outer = Math.Min(w, h) / 2;
                        // Angles start at the right and grow clockwise on screen, so a fill of
                        // 0.25 runs from -90 to 0 degrees, from the top to the right.
                        DrawRing(new Vector2(x + w / 2, y + h / 2), outer - lw, outer, -90f, -90f + 360f * img.FillAmount, 96, top);
                    }
                    else if (img.Outline > 0)
                    {
                        var lw = _box.Len(img.Outline);
                        // The path moves in by half the line width and the radius shrinks by the
                        // same, which keeps the corners concentric: width 100 with a line of 4
                        // gives 96, radius 20 gives 18.
                        _p.StrokeRoundedRect(x + lw / 2, y + lw / 2, w - lw, h - lw, radius - lw / 2, lw, top);
                    }
                    else if (img.Shape == ImageShape.Circle && Math.Abs(w - h) < 0.5f) _p.FillCircle(new Vector2(x + w / 2, y + h / 2), w / 2, top, bottom);
                    else _p.FillRoundedRect(x, y, w, h, radius, top, bottom);
                    break;
                case ImageShape.Icon:
                    Icons.Draw(_p, img.Icon, x, y, w, h, top, _box.Scale);
                    // Returns instead of breaking, or the block below would draw the icon a second
                    // time.
                    return;
            }
        }

        if (!img.Icon.IsNone)
        {
            // An icon on a shape sits in its middle, white over the fill.
            var s = Math.Min(w, h) * 0.6f;
            // The icon takes 60% of the shorter side. Its alpha is raised 1.6 times and capped, so
            // a shape at 0.5 carries an icon at 0.8, and from 0.625 up the icon is opaque.
            Icons.Draw(_p, img.Icon, x + (w - s) / 2, y + (h - s) / 2, s, s, new RlColor((byte)255, (byte)255, (byte)255, (byte)(255 * Math.Clamp(color.A * 1.6f, 0, 1))), _box.Scale);
        }
    }

    /// <summary>
    /// A layer that covers the whole canvas (the night sky, the sleep screen's black, a scrim, the dimming)
    /// also covers the bars of a window wider or taller than the canvas, so the sky has no black edges.
    /// </summary>
    private void DrawInBars(UiImage img)
    {
        var color = img.DrawColor;
        // An outlined image has no fill to carry on into the bars.
        if (color.A <= 0.001f || img.Outline > 0) return;
        var (cx, cy, cw, ch) = _box.CanvasArea;
        float W = _box.WindowWidth, H = _box.WindowHeight;
        var top = Painter.Rl(color);
        var bottom = img.GradientBottom is { } gb ? Painter.Rl(img.TintSource is null ? gb : (gb * img.TintSource.CurrentTint).Clamped()) : top;
        if (cx >= 1)
        {
            // With a window 2000 wide and the canvas at 200 to 1800, the bars are 0 to 200 and
            // 1800 to 2000.
            Bar(0, 0, cx, H, false);
            Bar(cx + cw, 0, W - cx - cw, H, false);
        }
        if (cy >= 1)
        {
            // The upper bar takes the gradient's top colour and the lower one its bottom colour,
            // so the colour runs on without a step at the canvas edge.
            Bar(0, 0, W, cy, true);
            Bar(0, cy + ch, W, H - cy - ch, false);
        }
        // Bar sets the scissor directly, because the canvas clip on the stack would cut the bars
        // away; this restores the stack's rectangle.
        if (_clips.Count > 0) Apply(_clips.Peek());

        void Bar(float x, float y, float w, float h, bool above)
        {
            if (w < 0.5f || h < 0.5f) return;
            BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
            if (img.Shape == ImageShape.Icon)
                Icons.Draw(_p, img.Icon, x, y, w, h, top, _box.Scale);
            else if (cx >= 1)
                Painter.FillRect(x, cy, w, ch, top, bottom); // beside the canvas: the same gradient, row for row
            else
                Painter.FillRect(x, y, w, h, above ? top : bottom, above ? top : bottom);
        }
    }

    /// <summary>A pill through the hues: round ends in the end hues, the run between in 24 linear steps.</summary>
    private void DrawHues(HueSweep hues, float x, float y, float w, float h, float alpha)
    {
        var r = h / 2;
        const int n = 24;
        var x0 = x + r;
        // Zero when the pill is no wider than it is tall, leaving just the round ends.
        var span = Math.Max(0, w - 2 * r);
        // Negative when the sweep ends at a lower hue; the steps then run downward.
        var range = hues.ToHue - hues.FromHue;
        EColor At(int i) => EColor.FromHsv(hues.FromHue + range * i / n, hues.Saturation, hues.Value, alpha);
        _p.FillCircle(new Vector2(x + r, y + r), r, Painter.Rl(EColor.FromHsv(hues.FromHue, hues.Saturation, hues.Value, alpha)));
        _p.FillCircle(new Vector2(x + w - r, y + r), r, Painter.Rl(EColor.FromHsv(hues.ToHue, hues.Saturation, hues.Value, alpha)));
        for (var i = 0; i < n; i++)
        {
            var a = Painter.Rl(At(i));
            var b = Painter.Rl(At(i + 1));
            var sx = x0 + span * i / n;
            var ex = x0 + span * (i + 1) / n;
            // Each strip begins in the colour the previous one ended with, and reaches half a
            // pixel further to hide the seam.
            DrawRectangleGradientEx(new Rectangle(sx, y, ex - sx + 0.5f, h), a, a, b, b);
        }
    }

    // ---- sliders --------------------------------------------------------------------------------

    private void DrawSlider(Slider s, Rect r)
    {
        var tint = s.CurrentTint;
        var x = _box.X(r.X);
        var w = _box.Len(r.Width);
        var cy = _box.Y(r.Y + r.Height / 2);
        var th = _box.Len(Slider.TrackThickness(r.Height));
        var hr = _box.Len(Slider.HandleRadius(r.Height));
        var t = Math.Clamp(s.NormalizedValue, 0, 1);
        // The handle's centre travels the full width, so at either end half of the handle lies
        // outside the slider's rectangle.
        var hx = x + t * w;
        if (s.TrackHues is { } hues)
        {
            // Here the track colour only decides whether the sweep shows at all; its hue and
            // partial alpha are not used.
            DrawHues(hues, x, cy - th / 2, w, th, (s.TrackColor.A > 0 ? 1f : 0f) * tint.A);
        }
        else
        {
            _p.FillRoundedRect(x, cy - th / 2, w, th, th / 2, Painter.Rl((s.TrackColor * tint).Clamped()));
            if (hx - x > 0.5f) _p.FillRoundedRect(x, cy - th / 2, hx - x, th, th / 2, Painter.Rl(((s.FillColor ?? _palette.Accent) * tint).Clamped()));
        }
        _p.Shadow(hx - hr, cy - hr + _box.Len(4), 2 * hr, 2 * hr, hr, Math.Max(2, _box.Len(12)), new RlColor((byte)0, (byte)0, (byte)10, (byte)(90 * tint.A)));
        _p.FillCircle(new Vector2(hx, cy), hr, Painter.Rl((s.HandleColor * tint).Clamped()));
    }

    // ---- text -----------------------------------------------------------------------------------

    private sealed class CachedLayout
    {
        public TextLayout Layout = new();
        public int Version = -1;
        /// <summary>
        /// Null until the first layout, which is enough to make LayoutOf lay out a new entry.
        /// </summary>
        public string? Content;
        public float Px, Width;
        public TextAlign Align;
        public bool Wrap;
        public float LineSpacing;
        public float Height;
        public string? Language;
        /// <summary>
        /// The glyphs point at slots in the font atlas, so a layout made under another atlas
        /// generation cannot be reused.
        /// </summary>
        public int Generation = -1;
        public long LastFrame;
    }

    /// <summary>The face a text is shaped in: its style at its weight.</summary>
    public static FaceStyle FaceOf(UiText t) => FontSystem.StyleOf(t.Style, t.Weight == FontWeight.Light);

    private void DrawText(UiText t, Rect r)
    {
        var color = t.DrawColor;
        if (color.A <= 0.001f || t.Content.Length == 0) return;
        var c = LayoutOf(t, r);
        var (ox, oy) = TextOrigin(t, r, c);
        DrawLayout(c.Layout, ox, oy, Painter.Rl(color));
    }

    /// <summary>The text's layout at the window's scale, laid out again only when something it depends on changed.</summary>
    private CachedLayout LayoutOf(UiText t, Rect r)
    {
        if (!_layouts.TryGetValue(t, out var c))
        {
            c = new CachedLayout();
            _layouts[t] = c;
        }
        // Whole pixels keep tiny scale changes from forcing a new layout: 23.8 and 24.3 both give
        // 24.
        var px = MathF.Round(_box.Len(t.FontSize));
        var width = MathF.Round(_box.Len(r.Width));
        var height = MathF.Round(_box.Len(r.Height));
        var language = t.Language ?? _language;
        // Strings are compared by reference, which is cheap; an equal string in a new object
        // merely costs one more layout.
        if (c.Version != t.Version || c.Px != px || c.Width != width || c.Height != height || c.Align != t.Align || c.Wrap != t.Wrap
            || c.LineSpacing != t.LineSpacing || c.Generation != _fonts.Atlas.Generation || !ReferenceEquals(c.Content, t.Content)
            || !ReferenceEquals(c.Language, language))
        {
            // Texts never leave their rectangle: what does not fit is cut with an ellipsis.
            _fonts.Layout(t.Content, px, FaceOf(t), t.Align, t.Wrap, width, t.LineSpacing, c.Layout, language, height);
            // Stored only once Layout has returned, so a failed layout is tried again on the next
            // draw. A value compared above but not stored here would force a new layout on every
            // draw.
            c.Height = height;
            c.Language = language;
            c.Version = t.Version;
            c.Content = t.Content;
            c.Px = px;
            c.Width = width;
            c.Align = t.Align;
            c.Wrap = t.Wrap;
            c.LineSpacing = t.LineSpacing;
            c.Generation = _fonts.Atlas.Generation;
        }
        // Stamped on cache hits too, or texts in constant use would be pruned.
        c.LastFrame = _frame;
        return c;
    }

    private (float X, float Y) TextOrigin(UiText t, Rect r, CachedLayout c)
    {
        var h = _box.Len(r.Height);
        var oy = t.VAlign switch
        {
            TextVAlign.Top => 0,
            TextVAlign.Bottom => h - c.Layout.Height,
            _ => (h - c.Layout.Height) / 2,
        };
        // Only the vertical place is worked out here, as Layout was already given the width and
        // alignment. Whole-pixel origins keep glyph bitmaps on the pixel grid.
        return (MathF.Round(_box.X(r.X)), MathF.Round(_box.Y(r.Y) + oy));
    }

    private void DrawLayout(TextLayout layout, float ox, float oy, RlColor tint)
    {
        var atlas = _fonts.Atlas;
        // The span reads the list's storage without copying glyphs; the list must not grow or
        // shrink during the loop.
        foreach (ref readonly var g in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layout.Glyphs))
        {
            var s = g.Slot;
            // Source and target have the same size, so glyphs are not rescaled.
            DrawTexturePro(atlas.Page(s.Page), new Rectangle(s.X, s.Y, s.W, s.H), new Rectangle(ox + g.X, oy + g.Y, s.W, s.H), Vector2.Zero, 0, tint);
        }
        foreach (var (bx, by, bw, bh) in layout.Boxes)
            _p.StrokeRoundedRect(ox + bx, oy + by, bw, bh, 0, Math.Max(1, bh / 14), tint);
    }

    // ---- focus and toast ------------------------------------------------------------------------

    private void DrawFocus(Rect r, Rect clip, Selectable s)
    {
        var pad = 8f;
        var img = s.GameObject.GetComponent<UiImage>();
        // Adding the padding to the widget's own radius keeps the ring parallel to its corners. A
        // widget without an image, or with another shape, gets 12 + 8 = 20.
        var radius = img?.Shape switch
        {
            ImageShape.Circle => Math.Min(r.Width, r.Height) / 2 + pad,
            ImageShape.RoundedRect => img.CornerRadius + pad,
            _ => 12 + pad,
        };
        var c = clip;
        // Widened by 16 canvas units on every side, so the ring of a widget at a scroll view's
        // edge is not cut off there; the canvas clip still applies.
        PushClip(_box.X(c.X) - _box.Len(pad * 2), _box.Y(c.Y) - _box.Len(pad * 2), _box.Len(c.Width + pad * 4), _box.Len(c.Height + pad * 4));
        var lw = Math.Max(2f, _box.Len(5));
        _p.StrokeRoundedRect(_box.X(r.X - pad), _box.Y(r.Y - pad), _box.Len(r.Width + 2 * pad), _box.Len(r.Height + 2 * pad), _box.Len(radius), lw, Painter.Rl(_palette.Accent));
        PopClip();
    }

    /// <summary>Where the toast was last placed, in canvas pixels (without its rise while it fades in); null with none.</summary>
    public Rect? ToastRect { get; private set; }

    /// <summary>
    /// Lays the toast's text out and places its card, in window pixels: centred across the canvas, on the line the
    /// scene gives for its size (clear of the top-most card's controls).
    /// </summary>
    private (float X, float Y, float W, float H) PlaceToast(HostToast toast, Scene scene)
    {
        var px = MathF.Round(_box.Len(34));
        var maxW = _box.Len(820);
        var c = _toastLayout;
        if (c.Version != toast.Version || c.Px != px || c.Generation != _fonts.Atlas.Generation)
        {
            _fonts.Layout(toast.Text ?? "", px, FaceStyle.Regular, TextAlign.Center, true, maxW, 1.25f, c.Layout, _language);
            c.Version = toast.Version;
            c.Px = px;
            c.Generation = _fonts.Atlas.Generation;
        }
        var padX = _box.Len(44);
        var padY = _box.Len(26);
        var w = Math.Min(maxW, c.Layout.Width) + 2 * padX;
        var h = c.Layout.Height + 2 * padY;
        // Pixels per canvas unit; dividing by it turns the card's size back into the units that
        // the placement and ToastRect use.
        var scale = _box.Len(1);
        var centre = ToastPlacement.CentreY(scene, w / scale, h / scale);
        ToastRect = new Rect(Canvas.Width / 2f - w / scale / 2, centre - h / scale / 2, w / scale, h / scale);
        return (_box.X(Canvas.Width / 2) - w / 2, _box.Y(centre) - h / 2, w, h);
    }

    private void DrawToast(HostToast toast, Scene scene)
    {
        var a = toast.Opacity;
        if (a <= 0 || toast.Text is null) return;
        var (x, y, w, h) = PlaceToast(toast, scene);
        // The card starts 16 units low and rises as it fades in, 8 units low at half opacity.
        // ToastRect is already set and keeps the resting place.
        y += (1 - a) * _box.Len(16);
        var c = _toastLayout;
        var maxW = _box.Len(820);
        var padY = _box.Len(26);
        _p.Shadow(x, y + _box.Len(8), w, h, _box.Len(36), Math.Max(2, _box.Len(30)), new RlColor((byte)0, (byte)0, (byte)8, (byte)(120 * a)));
        _p.FillRoundedRect(x, y, w, h, _box.Len(36), Painter.Rl(_palette.ToastCard, a));
        // The text was centred within the full 820 units, not the narrower card, so its origin is
        // measured from that width.
        DrawLayout(c.Layout, MathF.Round(_box.X(Canvas.Width / 2) - maxW / 2), MathF.Round(y + padY), Painter.Rl(_palette.ToastText, a));
    }

    /// <summary>
    /// Lays out every text of the scene, shown or hidden, at the window's scale: the glyph report then
    /// covers whole screens and overlays, not only what happened to be on screen.
    /// </summary>
    public void LayoutAll(Scene scene, Letterbox box)
    {
        _box = box;
        var texts = new List<UiText>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(texts);
        foreach (var t in texts)
        {
            if (t.Content.Length == 0) continue;
            // Taken from the object itself, since no walk hands down parent rectangles here.
            var r = RectTransform.WorldRect(t.GameObject);
            // Rounded as in LayoutOf, so sizes match those drawn. The layout is not put in the
            // cache, so Draw still makes its own.
            _fonts.Layout(t.Content, MathF.Round(_box.Len(t.FontSize)), FaceOf(t), t.Align, t.Wrap, MathF.Round(_box.Len(r.Width)), t.LineSpacing,
                language: t.Language ?? scene.TextLanguage, maxHeight: MathF.Round(_box.Len(r.Height)));
        }
    }

    public void Dispose()
    {
        // The font system was handed in and is not disposed here; it stays with whoever created
        // it.
        _layouts.Clear();
        DisposePicture();
    }
}
