/*
 * Draws an app icon by looking its id up in a table of small drawing functions written in
 * coordinates from 0 to 1. Draw centres the largest square that fits the box and hands the entry a
 * Pen, which turns unit points, radii and stroke widths into window pixels and passes them to the
 * Painter. A Stars icon in a large box skips both table and Pen and fills the whole rectangle
 * through Starfield. The shared state that drawing changes is one scratch point list per thread,
 * which Pen.Path clears and refills on each call.
 */
using System.Collections.Frozen;
using System.Numerics;
using Dozewell.Engine.UI;
using Dozewell.Layout;
using RlColor = Raylib_cs.Color;

namespace Dozewell.Desktop.Rendering;

/// <summary>
/// The drawings of the app's icons, by the ids the app declares, as vector shapes in a unit square (y down)
/// scaled to the box: crisp at any size. Lines are rounded and of one weight, so the set reads as one family.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Stroke width as a fraction of the icon's side, so lines thicken with the icon: a 40 pixel
    /// icon gets 40 * 0.075 = 3 pixel lines.
    /// </summary>
    private const float W = 0.075f;

    /// <summary>Reused by every path: drawing an icon leaves no garbage beyond its literal point lists.</summary>
    [ThreadStatic] private static List<Vector2>? t_scratch;
    /// <summary>
    /// Created on first use in each thread, because an initializer on a ThreadStatic field would
    /// run for one thread only and leave the others with null.
    /// </summary>
    private static List<Vector2> Scratch => t_scratch ??= new List<Vector2>(64);

    /// <param name="canvasScale">Window pixels per canvas pixel (the starfield sizes its stars by it).</param>
    public static void Draw(Painter p, IconId icon, float x, float y, float w, float h, RlColor c, float canvasScale = 1f)
    {
        // The shorter side decides the size, so a drawing keeps its proportions in a box of any
        // shape.
        var size = Math.Min(w, h);
        // A box of one pixel or less, including a zero or negative one, and a fully transparent
        // colour draw nothing. This also guards the starfield below.
        if (size <= 1 || c.A == 0) return;
        // The longer side is compared in canvas pixels, so the choice does not change with the
        // window's scale: at scale 0.5 the limit is 130 window pixels. A side exactly at the limit
        // still gets the small icon.
        if (icon == AppIcons.Stars && Math.Max(w, h) > 260 * canvasScale)
        {
            Starfield(p, x, y, w, h, c, canvasScale);
            return;
        }
        // Centres the square by splitting the spare length: a 100 by 40 box at (0, 0) gives size
        // 40 and origin (30, 0).
        var o = new Vector2(x + (w - size) / 2, y + (h - size) / 2);
        if (Drawers.TryGetValue(icon, out var draw)) draw(new Pen(p, o, size, c));
    }

    /// <summary>Whether the id has a drawing here.</summary>
    public static bool Has(IconId icon) => Drawers.ContainsKey(icon);

    /// <summary>Each icon's drawing in the unit square; an icon not listed draws nothing.</summary>
    private static readonly FrozenDictionary<IconId, Action<Pen>> Drawers = new Dictionary<IconId, Action<Pen>>
    {
        [AppIcons.Moon] = d => Crescent(d, 0.5f, 0.5f, 0.36f, 0.2f, -0.12f, 0.3f),
        [AppIcons.HalfMoon] = d =>
        {
            d.Ring(0.5f, 0.5f, 0.34f);
            d.FillHalfDisc(0.5f, 0.5f, 0.34f);
        },
        [AppIcons.Gear] = d => Gear(d),
        [AppIcons.Padlock] = d =>
        {
            d.FillRound(0.22f, 0.45f, 0.56f, 0.42f, 0.08f);
            // The shackle's centre lies on the top edge of the body (y 0.45), so both its ends, at
            // x 0.33 and 0.67, meet the body without a gap.
            d.Arc(0.5f, 0.45f, 0.17f, 180, 360);
        },
        [AppIcons.Heart] = d => Heart(d, 0.5f, 0.52f, 0.66f),
        [AppIcons.HeartPlus] = d =>
        {
            // Smaller than the plain heart and moved down and left, which leaves the top right
            // corner for the plus centred on (0.8, 0.23).
            Heart(d, 0.42f, 0.58f, 0.54f);
            d.Line(0.8f, 0.1f, 0.8f, 0.36f);
            d.Line(0.67f, 0.23f, 0.93f, 0.23f);
        },
        [AppIcons.List] = d =>
        {
            for (var i = 0; i < 3; i++)
            {
                var yy = 0.28f + i * 0.22f;
                d.Dot(0.2f, yy, 0.05f);
                d.Line(0.36f, yy, 0.82f, yy);
            }
        },
        [AppIcons.Mix] = d =>
        {
            // Rows at y 0.28, 0.5 and 0.72; the growing phase keeps the three waves from running
            // parallel.
            for (var i = 0; i < 3; i++) d.Wave(0.15f, 0.85f, 0.28f + i * 0.22f, 0.055f, 1.5f, i * 0.9f);
        },
        [AppIcons.Play] = d => d.FillPoly(0.5f, 0.5f, (0.3f, 0.18f), (0.82f, 0.5f), (0.3f, 0.82f)),
        [AppIcons.Trash] = d =>
        {
            d.Line(0.18f, 0.26f, 0.82f, 0.26f);
            d.Poly(false, (0.4f, 0.26f), (0.42f, 0.15f), (0.58f, 0.15f), (0.6f, 0.26f));
            d.Poly(false, (0.26f, 0.34f), (0.31f, 0.86f), (0.69f, 0.86f), (0.74f, 0.34f));
            d.Line(0.43f, 0.44f, 0.44f, 0.74f);
            d.Line(0.57f, 0.44f, 0.56f, 0.74f);
        },
        [AppIcons.BackArrow] = d =>
        {
            d.Line(0.8f, 0.5f, 0.22f, 0.5f);
            d.Poly(false, (0.46f, 0.24f), (0.2f, 0.5f), (0.46f, 0.76f));
        },
        [AppIcons.AlarmClock] = d =>
        {
            d.Ring(0.5f, 0.55f, 0.3f);
            d.Poly(false, (0.5f, 0.38f), (0.5f, 0.56f), (0.62f, 0.64f));
            d.Arc(0.24f, 0.24f, 0.12f, 190, 290);
            d.Arc(0.76f, 0.24f, 0.12f, 250, 350);
            d.Line(0.3f, 0.8f, 0.24f, 0.88f);
            d.Line(0.7f, 0.8f, 0.76f, 0.88f);
        },
        [AppIcons.Timer] = d =>
        {
            d.StrokeRound(0.12f, 0.3f, 0.68f, 0.4f, 0.08f);
            d.FillRound(0.82f, 0.42f, 0.07f, 0.16f, 0.03f);
            d.FillRound(0.2f, 0.38f, 0.16f, 0.24f, 0.03f);
            d.FillRound(0.4f, 0.38f, 0.16f, 0.24f, 0.03f);
        },
        [AppIcons.Bulb] = d =>
        {
            // The end angle runs past 360 so that the sweep of 260 degrees goes over the top and
            // leaves the gap at the bottom. Its ends fall near (0.32, 0.55) and (0.68, 0.55),
            // where the neck below picks up the line.
            d.Arc(0.5f, 0.4f, 0.24f, 140, 400);
            d.Poly(false, (0.32f, 0.56f), (0.4f, 0.66f), (0.6f, 0.66f), (0.68f, 0.56f));
            d.Line(0.4f, 0.76f, 0.6f, 0.76f);
            d.Line(0.44f, 0.86f, 0.56f, 0.86f);
        },
        [AppIcons.Calculator] = d =>
        {
            d.StrokeRound(0.22f, 0.12f, 0.56f, 0.76f, 0.08f);
            d.Line(0.34f, 0.27f, 0.66f, 0.27f);
            for (var r = 0; r < 3; r++)
                for (var col = 0; col < 3; col++)
                    d.Dot(0.35f + col * 0.15f, 0.45f + r * 0.14f, 0.04f);
        },
        [AppIcons.Info] = d =>
        {
            d.Ring(0.5f, 0.5f, 0.36f);
            d.Dot(0.5f, 0.32f, 0.05f);
            d.Line(0.5f, 0.46f, 0.5f, 0.7f);
        },
        [AppIcons.Share] = d =>
        {
            d.Line(0.32f, 0.5f, 0.7f, 0.27f);
            d.Line(0.32f, 0.5f, 0.7f, 0.73f);
            d.Dot(0.28f, 0.5f, 0.1f);
            d.Dot(0.72f, 0.25f, 0.1f);
            d.Dot(0.72f, 0.75f, 0.1f);
        },
        [AppIcons.Video] = d =>
        {
            d.FillRound(0.1f, 0.3f, 0.52f, 0.4f, 0.08f);
            d.FillPoly(0.78f, 0.5f, (0.66f, 0.5f), (0.9f, 0.33f), (0.9f, 0.67f));
        },
        [AppIcons.Plus] = d =>
        {
            d.Line(0.5f, 0.2f, 0.5f, 0.8f);
            d.Line(0.2f, 0.5f, 0.8f, 0.5f);
        },
        [AppIcons.Minus] = d => d.Line(0.2f, 0.5f, 0.8f, 0.5f),
        [AppIcons.Close] = d =>
        {
            d.Line(0.26f, 0.26f, 0.74f, 0.74f);
            d.Line(0.74f, 0.26f, 0.26f, 0.74f);
        },
        [AppIcons.MusicNote] = d =>
        {
            d.Ellipse(0.3f, 0.74f, 0.11f, 0.08f, -20);
            d.Ellipse(0.7f, 0.66f, 0.11f, 0.08f, -20);
            // The stems are drawn without round ends; they start inside the note heads and end
            // within the beam, so a rounded cap would only add a bump.
            d.Line(0.4f, 0.72f, 0.4f, 0.22f, round: false);
            d.Line(0.8f, 0.64f, 0.8f, 0.14f, round: false);
            d.FillPoly(0.6f, 0.2f, (0.4f, 0.2f), (0.8f, 0.12f), (0.8f, 0.22f), (0.4f, 0.3f));
        },
        [AppIcons.NoiseWave] = d =>
        {
            d.Poly(false, (0.1f, 0.5f), (0.18f, 0.38f), (0.25f, 0.62f), (0.32f, 0.22f), (0.4f, 0.74f), (0.47f, 0.3f),
                (0.54f, 0.68f), (0.61f, 0.26f), (0.68f, 0.7f), (0.76f, 0.4f), (0.83f, 0.58f), (0.9f, 0.5f));
        },
        [AppIcons.Leaf] = d => Leaf(d),
        [AppIcons.Headphones] = d =>
        {
            d.Arc(0.5f, 0.52f, 0.32f, 180, 360);
            d.Line(0.18f, 0.52f, 0.18f, 0.62f);
            d.Line(0.82f, 0.52f, 0.82f, 0.62f);
            d.FillRound(0.13f, 0.54f, 0.17f, 0.3f, 0.07f);
            d.FillRound(0.7f, 0.54f, 0.17f, 0.3f, 0.07f);
        },
        [AppIcons.Pulse] = d =>
        {
            d.Poly(false, (0.08f, 0.55f), (0.3f, 0.55f), (0.38f, 0.4f), (0.47f, 0.75f), (0.57f, 0.22f), (0.65f, 0.55f), (0.92f, 0.55f));
        },
        [AppIcons.Sparkle] = d =>
        {
            Star4(d, 0.44f, 0.54f, 0.34f);
            Star4(d, 0.78f, 0.22f, 0.14f);
        },
        [AppIcons.Ear] = d =>
        {
            // Each curve starts at the point where the one before it ends. Path joins them into a
            // single line, so moving one of these points means changing it in both curves.
            d.Path(false, Bezier((0.3f, 0.42f), (0.28f, 0.12f), (0.74f, 0.08f), (0.72f, 0.42f)),
                Bezier((0.72f, 0.42f), (0.7f, 0.6f), (0.54f, 0.62f), (0.52f, 0.78f)),
                Bezier((0.52f, 0.78f), (0.5f, 0.9f), (0.34f, 0.92f), (0.3f, 0.8f)));
            d.Path(false, Bezier((0.42f, 0.46f), (0.42f, 0.3f), (0.6f, 0.3f), (0.58f, 0.44f)),
                Bezier((0.58f, 0.44f), (0.56f, 0.52f), (0.48f, 0.52f), (0.48f, 0.6f)));
        },
        [AppIcons.Stars] = d =>
        {
            Star4(d, 0.34f, 0.6f, 0.26f);
            Star4(d, 0.72f, 0.3f, 0.18f);
            d.Dot(0.76f, 0.72f, 0.05f);
        },
    }.ToFrozenDictionary();

    /// <summary>
    /// Stars strewn over a whole rectangle (a background layer): the same places on every draw, faint dots
    /// of a few sizes and now and then a small four-pointed sparkle.
    /// </summary>
    private static void Starfield(Painter p, float x, float y, float w, float h, RlColor c, float k)
    {
        // Dividing by the scale squared gives the area in canvas pixels, so resizing the window
        // does not change the number of stars.
        var area = w * h / (k * k);
        // One star for each 26000 square canvas pixels, held between 6 and 160: an area of 520 by
        // 500 gives 260000 / 26000 = 10.
        var count = Math.Clamp((int)(area / 26000), 6, 160);
        // A fixed seed restarts the same sequence on each draw, so the stars do not jump between
        // frames. It must not be zero, because the xor and shift steps below would then yield zero
        // for ever.
        uint seed = 0x9E3779B9;
        float Next()
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            // The low 24 bits over 2^24 give a value from 0 up to but not including 1, and a float
            // holds 24 bits exactly, so no rounding reaches 1.
            return (seed & 0xFFFFFF) / (float)0x1000000;
        }
        // Allocated once outside the loop, since stack memory taken inside it would not be
        // released until the method returns.
        Span<Vector2> pts = stackalloc Vector2[16];
        for (var i = 0; i < count; i++)
        {
            // Each star takes five values in a fixed order: x, y, two for brightness and one for
            // size, in either branch below. An added or removed call would move every later star.
            var sx = x + Next() * w;
            var sy = y + Next() * h;
            // The product of two random values leans towards zero, so most stars are faint and few
            // come near full brightness. The result runs from 0.3 to 1, which keeps the scaled
            // alpha below within a byte.
            var bright = 0.3f + 0.7f * Next() * Next();
            var col = new RlColor(c.R, c.G, c.B, (byte)(c.A * bright));
            // Picks stars 5, 16, 27 and so on; with the minimum count of 6 there is still one
            // sparkle.
            if (i % 11 == 5)
            {
                var r = (14 + Next() * 10) * k;
                for (var j = 0; j < 16; j++)
                {
                    var a = j * MathF.Tau / 16 - MathF.PI / 2;
                    // Steps of 22.5 degrees starting at the top: every fourth point is a tip at
                    // full radius, the point halfway between tips is the deepest notch at 0.2, and
                    // the two beside it at 0.28 curve the sides inwards.
                    var f = (j % 4) switch { 0 => 1f, 2 => 0.2f, _ => 0.28f };
                    pts[j] = new Vector2(sx + MathF.Cos(a) * r * f, sy + MathF.Sin(a) * r * f);
                }
                p.FillPolygon(pts, new Vector2(sx, sy), col);
            }
            else
            {
                // The radius is 1.6 to 4 canvas pixels, but at least 0.6 window pixels so that
                // dots do not vanish in a small window.
                p.FillCircle(new Vector2(sx, sy), Math.Max(0.6f, (1.6f + Next() * 2.4f) * k), col);
            }
        }
    }

    /// <summary>
    /// Samples a cubic curve from a to e, with b and c as control points, at 11 evenly spaced
    /// values of t. Both ends are included exactly, so curves sharing an end join up. At t = 0.5
    /// the weights are 0.125, 0.375, 0.375 and 0.125, which puts the middle of the ear's first
    /// curve at (0.51, 0.18).
    /// </summary>
    private static (float, float)[] Bezier((float X, float Y) a, (float X, float Y) b, (float X, float Y) c, (float X, float Y) e)
    {
        const int n = 10;
        var r = new (float, float)[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1 - t;
            r[i] = (u * u * u * a.X + 3 * u * u * t * b.X + 3 * u * t * t * c.X + t * t * t * e.X,
                    u * u * u * a.Y + 3 * u * u * t * b.Y + 3 * u * t * t * c.Y + t * t * t * e.Y);
        }
        return r;
    }

    /// <summary>A crescent: the disc (cx, cy, r) less a disc shifted by (dx, dy) of radius r2 = r * k.</summary>
    private static void Crescent(Pen d, float cx, float cy, float r, float dx, float dy, float _)
    {
        var c1 = new Vector2(cx, cy);
        var c2 = new Vector2(cx + dx, cy + dy);
        // The cutting disc is a little smaller than the full one, at 0.92 of its radius.
        var r2 = r * 0.92f;
        // The two discs meet where |p - c1| = r and |p - c2| = r2.
        var dist = Vector2.Distance(c1, c2);
        // Distance from c1, along the line to c2, of the chord through both crossing points. For
        // the moon's values dist is about 0.233 and a about 0.159. The shift must not be zero,
        // since dist divides here and in dir.
        var a = (r * r - r2 * r2 + dist * dist) / (2 * dist);
        // Half the chord's length, about 0.323 for the moon. The clamp keeps the root from giving
        // NaN when the discs do not cross.
        var hgt = MathF.Sqrt(Math.Max(0, r * r - a * a));
        var dir = (c2 - c1) / dist;
        var mid = c1 + dir * a;
        var perp = new Vector2(-dir.Y, dir.X);
        var p1 = mid + perp * hgt;
        var p2 = mid - perp * hgt;
        float Ang(Vector2 c, Vector2 p) => MathF.Atan2(p.Y - c.Y, p.X - c.X);
        // Outer arc: from p1 round the far side of c1 to p2; inner arc: from p1 to p2 on c2's near side.
        var o1 = Ang(c1, p1);
        // Both arcs are described from p1 to p2, so that points with the same index can be paired
        // when the shape is filled.
        var o2 = Ang(c1, p2);
        var i1 = Ang(c2, p1);
        var i2 = Ang(c2, p2);
        var dirAng = MathF.Atan2(dir.Y, dir.X);
        // Brings an angle into the range from 0 up to a full turn, so that differences of Atan2
        // results can be compared as sweeps.
        static float Norm(float x) { while (x < 0) x += MathF.Tau; while (x >= MathF.Tau) x -= MathF.Tau; return x; }
        // The outer arc avoids the direction of c2; the inner arc passes through it.
        var oStart = o1;
        var oSweep = Norm(o2 - o1);
        // Taking off a full turn keeps the same end points but goes round the other way. For the
        // moon the sweep of about 232 degrees already avoids c2 and stays.
        if (InSweep(dirAng, oStart, oSweep)) oSweep -= MathF.Tau;
        var iSweep = Norm(i2 - i1);
        // The angle tested points from c2 back towards c1, the side where the cutting disc bites
        // into the full one. For the moon the sweep of about 154 degrees contains it and stays.
        if (!InSweep(dirAng + MathF.PI, i1, iSweep)) iSweep -= MathF.Tau;
        const int n = 40;
        Span<Vector2> outer = stackalloc Vector2[n];
        Span<Vector2> outerN = stackalloc Vector2[n];
        Span<Vector2> inner = stackalloc Vector2[n];
        Span<Vector2> innerN = stackalloc Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)(n - 1);
            var ao = oStart + oSweep * t;
            var ai = i1 + iSweep * t;
            var uo = new Vector2(MathF.Cos(ao), MathF.Sin(ao));
            var ui = new Vector2(MathF.Cos(ai), MathF.Sin(ai));
            outer[i] = d.P(c1 + uo * r);
            outerN[i] = uo;
            inner[i] = d.P(c2 + ui * r2);
            // Both sets of normals point out of the filled crescent: on the inner edge that is
            // towards c2, hence the minus sign.
            innerN[i] = -ui;
        }
        d.Painter.FillBetween(outer, outerN, inner, innerN, d.Color);

        static bool InSweep(float ang, float start, float sweep)
        {
            var x = Norm(ang - start);
            return x <= sweep;
        }
    }

    /// <summary>
    /// A thick ring with eight teeth, 45 degrees apart, laid over it.
    /// </summary>
    private static void Gear(Pen d)
    {
        d.Ring(0.5f, 0.5f, 0.22f, 0.12f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var v = new Vector2(-u.Y, u.X);
            var c = new Vector2(0.5f, 0.5f);
            // In each tooth u points outwards and v sideways: it reaches from 0.26 to 0.4 from the
            // centre and narrows from a half width of 0.075 to 0.055. The point at 0.33 passed to
            // FillPoly is its middle.
            var p0 = c + u * 0.26f - v * 0.075f;
            var p1 = c + u * 0.4f - v * 0.055f;
            var p2 = c + u * 0.4f + v * 0.055f;
            var p3 = c + u * 0.26f + v * 0.075f;
            d.FillPoly((c + u * 0.33f).X, (c + u * 0.33f).Y, (p0.X, p0.Y), (p1.X, p1.Y), (p2.X, p2.Y), (p3.X, p3.Y));
        }
    }

    /// <summary>
    /// Traces a closed heart curve whose x runs from -16 to 16 and y from -17 to about 12, then
    /// fits it to the given size around (cx, cy).
    /// </summary>
    private static void Heart(Pen d, float cx, float cy, float size)
    {
        const int n = 64;
        Span<Vector2> pts = stackalloc Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            var s = MathF.Sin(t);
            var x = 16 * s * s * s;
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // Adding 2.5 centres the curve's height on cy, and the minus sign turns it over
            // because y grows downwards here. The lowest point, y = -17, lands at cy + 14.5 / 34 *
            // 1.05 * size, about 0.45 of the size below the centre.
            pts[i] = d.P(new Vector2(cx + x / 34f * size * 1.05f, cy - (y + 2.5f) / 34f * size * 1.05f));
        }
        d.Painter.FillPolygon(pts, d.P(new Vector2(cx, cy)), d.Color);
    }

    private static void Leaf(Pen d)
    {
        // Two arcs meeting at the tip and the stem, turned 45 degrees.
        const int n = 24;
        // The first half runs from the stem a to the tip b on one side, the second half back from
        // b to a on the other, so the points go round the outline in order.
        var pts = new (float, float)[2 * n];
        var a = new Vector2(0.2f, 0.8f);
        var b = new Vector2(0.82f, 0.18f);
        var mid = (a + b) / 2;
        var axis = b - a;
        var perp = Vector2.Normalize(new Vector2(-axis.Y, axis.X));
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)(n - 1);
            // Zero at both ends and nearly 0.24 in the middle, which makes the two sides meet in
            // points.
            var bulge = MathF.Sin(t * MathF.PI) * 0.24f;
            var p = a + axis * t + perp * bulge;
            pts[i] = (p.X, p.Y);
            var q = b - axis * t - perp * bulge;
            pts[n + i] = (q.X, q.Y);
        }
        d.Path(true, pts);
        // The vein follows the leaf's axis, starting beyond the stem end and stopping short of the
        // tip.
        d.Line(0.12f, 0.88f, 0.62f, 0.38f);
        _ = mid;
    }

    /// <summary>
    /// The same sparkle outline as in the starfield, but in unit coordinates and placed through the
    /// Pen.
    /// </summary>
    private static void Star4(Pen d, float cx, float cy, float r)
    {
        Span<Vector2> pts = stackalloc Vector2[16];
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16 - MathF.PI / 2;
            var k = (i % 4) switch { 0 => 1f, 2 => 0.2f, _ => 0.28f };
            pts[i] = d.P(new Vector2(cx + MathF.Cos(a) * r * k, cy + MathF.Sin(a) * r * k));
        }
        d.Painter.FillPolygon(pts, d.P(new Vector2(cx, cy)), d.Color);
    }

    /// <summary>Draws in the icon's unit square.</summary>
    private readonly struct Pen(Painter painter, Vector2 origin, float size, RlColor color)
    {
        public Painter Painter => painter;
        public RlColor Color => color;
        private float Stroke => W * size;

        /// <summary>
        /// The one mapping from unit square to window pixels for points; lengths such as radii and
        /// widths are multiplied by size alone, without the origin.
        /// </summary>
        public Vector2 P(Vector2 u) => origin + u * size;
        private Vector2 P(float x, float y) => origin + new Vector2(x, y) * size;

        public void Line(float x0, float y0, float x1, float y1, bool round = true) => painter.StrokeLine(P(x0, y0), P(x1, y1), Stroke, color, round);

        public void Poly(bool closed, params (float X, float Y)[] pts) => Path(closed, pts);

        /// <summary>
        /// Joins all parts into one line, so consecutive curves are stroked without breaks between
        /// them.
        /// </summary>
        public void Path(bool closed, params (float X, float Y)[][] parts)
        {
            // The list is shared by all paths on this thread and the painter gets a span over its
            // storage, so nothing may add to it or start another Path until the stroke call
            // returns.
            var list = Scratch;
            list.Clear();
            foreach (var part in parts)
                foreach (var (x, y) in part)
                {
                    var p = P(x, y);
                    // Drops a point within 0.1 pixel of the one before it (0.01 is the squared
                    // distance), as a segment with almost no length has no usable direction. This
                    // removes the repeated joints of chained curves and the doubled tip of the
                    // leaf.
                    if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 0.01f) list.Add(p);
                }
            painter.StrokePolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), Stroke, color, closed, !closed);
        }

        public void Path(bool closed, (float X, float Y)[] pts) => Path(closed, [pts]);

        /// <summary>
        /// The width is a fraction of the icon's side like W, not pixels; the gear passes 0.12 for
        /// a heavier ring.
        /// </summary>
        public void Ring(float cx, float cy, float r, float width = W) => painter.StrokeCircle(P(cx, cy), r * size, width * size, color);

        public void Arc(float cx, float cy, float r, float from, float to) => painter.StrokeArc(P(cx, cy), r * size, from, to, Stroke, color);

        public void Dot(float cx, float cy, float r) => painter.FillCircle(P(cx, cy), r * size, color);

        public void FillRound(float x, float y, float w, float h, float r) => painter.FillRoundedRect(origin.X + x * size, origin.Y + y * size, w * size, h * size, r * size, color);

        public void StrokeRound(float x, float y, float w, float h, float r) => painter.StrokeRoundedRect(origin.X + x * size, origin.Y + y * size, w * size, h * size, r * size, Stroke, color);

        /// <summary>
        /// The point (cx, cy) must lie inside the outline; callers pass one along with the corners.
        /// </summary>
        public void FillPoly(float cx, float cy, params (float X, float Y)[] pts)
        {
            // Stack memory grows with the number of points, so this suits short lists; the icons
            // pass three or four.
            Span<Vector2> v = stackalloc Vector2[pts.Length];
            for (var i = 0; i < pts.Length; i++) v[i] = P(pts[i].X, pts[i].Y);
            painter.FillPolygon(v, P(cx, cy), color);
        }

        public void FillHalfDisc(float cx, float cy, float r)
        {
            // The left half, the dark side of a half moon being the right.
            const int n = 24;
            Span<Vector2> v = stackalloc Vector2[n + 1];
            for (var i = 0; i <= n; i++)
            {
                // With y down the angle goes from the bottom (90 degrees) through the left (180)
                // to the top (270); the extra point in the array includes both ends, and the
                // closing edge is the straight side.
                var a = MathF.PI / 2 + MathF.PI * i / n;
                v[i] = P(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            }
            // The inner point is moved left by 0.4 of the radius, since the disc's own centre lies
            // on the straight edge and not inside the shape.
            painter.FillPolygon(v, P(cx - r * 0.4f, cy), color);
        }

        public void Ellipse(float cx, float cy, float rx, float ry, float deg)
        {
            const int n = 28;
            Span<Vector2> v = stackalloc Vector2[n];
            // With y down a negative angle lifts the right side: the note heads use -20 degrees.
            var a0 = deg * MathF.PI / 180f;
            for (var i = 0; i < n; i++)
            {
                var t = i * MathF.Tau / n;
                var x = rx * MathF.Cos(t);
                var y = ry * MathF.Sin(t);
                v[i] = P(cx + x * MathF.Cos(a0) - y * MathF.Sin(a0), cy + x * MathF.Sin(a0) + y * MathF.Cos(a0));
            }
            painter.FillPolygon(v, P(cx, cy), color);
        }

        public void Wave(float x0, float x1, float y, float amp, float cycles, float phase)
        {
            const int n = 28;
            Span<Vector2> pts = stackalloc Vector2[n];
            for (var i = 0; i < n; i++)
            {
                // Dividing by n - 1 makes the last point fall exactly on x1.
                var t = i / (float)(n - 1);
                pts[i] = P(x0 + (x1 - x0) * t, y + amp * MathF.Sin(t * cycles * MathF.Tau + phase));
            }
            painter.StrokePolyline(pts, Stroke, color);
        }
    }
}
