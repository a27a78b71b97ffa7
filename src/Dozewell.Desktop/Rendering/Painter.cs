/*
 * Turns shapes into coloured triangles for rlgl. Fills and strokes of outlines first write their
 * points into one shared buffer, clean out repeats, work out a mitred offset for each point, then
 * emit a solid core with bands whose alpha runs to zero. Because the next shape overwrites that
 * buffer, an outline must be drawn before another is built. Plain rectangles, round caps and the
 * area between two paths skip the buffer and emit their triangles directly. Room in the batch is
 * requested before each run of triangles begins.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Dozewell.Desktop.Rendering;

/// <summary>
/// Anti-aliased vector shapes in window pixels through rlgl's batch: every edge gets a one-pixel feather
/// that fades to transparent, so curves are smooth without multisampling (which software rendering
/// pays for on every pixel).
/// </summary>
internal sealed class Painter
{
    /// <summary>
    /// Scratch space for the current shape: _nrm[i] is the offset direction for _pts[i], so the two
    /// arrays must stay the same length. Only the first n entries count; the rest are leftovers
    /// from earlier shapes.
    /// </summary>
    private Vector2[] _pts = new Vector2[256];
    private Vector2[] _nrm = new Vector2[256];

    /// <summary>Feather width in pixels.</summary>
    public float Feather { get; set; } = 1f;

    /// <summary>
    /// Clamps each channel to 0..1 and adds 0.5 before the cast, which rounds instead of
    /// truncating: 0.5 gives 127.5 + 0.5 = 128. The extra alpha multiplies the colour's own before
    /// clamping.
    /// </summary>
    public static RlColor Rl(Dozewell.Engine.UI.Color c, float alpha = 1f) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
            (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A * alpha, 0, 1) * 255 + 0.5f));

    /// <summary>
    /// The colour is rlgl state that applies to the vertices after it, so it must be set before the
    /// position. Call this only between Begin and End.
    /// </summary>
    private static void Vtx(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Keeps the RGB and drops only alpha, so a feather fades in its own hue; fading to transparent
    /// black would darken the edge under ordinary alpha blending.
    /// </summary>
    private static RlColor Clear(RlColor c) => new(c.R, c.G, c.B, (byte)0);

    private static RlColor Lerp(RlColor a, RlColor b, float t)
    {
        // Points above or below the gradient's range, such as feathered edges, take the nearest
        // end colour; without the clamp the byte casts could go out of range.
        t = Math.Clamp(t, 0, 1);
        return new RlColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Growing replaces both arrays without copying, so call this before writing any points. Size
    /// at least doubles to keep reallocations rare: 300 points with 256 slots gives 512.
    /// </summary>
    private void Ensure(int n)
    {
        if (_pts.Length >= n) return;
        var size = Math.Max(n, _pts.Length * 2);
        _pts = new Vector2[size];
        _nrm = new Vector2[size];
    }

    /// <summary>
    /// Drops points that repeat the one before (where two corner arcs of a pill meet): a zero-length
    /// edge has no direction, and its feather would smear across the shape.
    /// </summary>
    private int Dedupe(int n, bool closed = true)
    {
        // Compacts in place, comparing each point with the last one kept rather than its direct
        // neighbour, so a run of tiny steps cannot slip through. The threshold 0.0025 is a squared
        // distance, 0.05 pixels.
        if (n < 2) return n;
        var m = 1;
        for (var i = 1; i < n; i++)
        {
            if (Vector2.DistanceSquared(_pts[i], _pts[m - 1]) < 0.0025f) continue;
            _pts[m++] = _pts[i];
        }
        // A closed outline also has an edge from last to first, so a last point lying on the first
        // goes too. An open path keeps it, since no edge joins them.
        if (closed && m > 2 && Vector2.DistanceSquared(_pts[m - 1], _pts[0]) < 0.0025f) m--;
        return m;
    }

    // ---- outlines -------------------------------------------------------------------------------

    private static int ArcSegments(float r) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(Math.Max(r, 0.5f)) * 2.2f), 2, 40);

    /// <summary>Outline of a rounded rectangle, clockwise on screen (y down).</summary>
    private int RoundedRectPoints(float x, float y, float w, float h, float r)
    {
        // Limits the radius to half the shorter side, where the arcs meet and form a pill. Width
        // and height must not be negative, because Math.Clamp throws when its upper bound is below
        // the lower one.
        r = Math.Clamp(r, 0, Math.Min(w, h) / 2);
        if (r < 0.5f)
        {
            Ensure(4);
            _pts[0] = new(x, y); _pts[1] = new(x + w, y); _pts[2] = new(x + w, y + h); _pts[3] = new(x, y + h);
            return 4;
        }
        var seg = ArcSegments(r);
        Ensure(4 * (seg + 1));
        var n = 0;
        Corner(x + w - r, y + r, -90);
        Corner(x + w - r, y + h - r, 0);
        Corner(x + r, y + h - r, 90);
        Corner(x + r, y + r, 180);
        return n;

        // Adds seg + 1 points over a quarter turn, both ends included, which is why four corners
        // need 4 * (seg + 1) slots. The straight sides are simply the edges between one arc's end
        // and the next arc's start. With y down, growing angles run clockwise on screen.
        void Corner(float cx, float cy, float startDeg)
        {
            for (var i = 0; i <= seg; i++)
            {
                var a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
                _pts[n++] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            }
        }
    }

    private int CirclePoints(Vector2 c, float r)
    {
        // About one point per 0.9 pixels of radius plus 12: r = 10 gives 21 points. The last stops
        // one step short of the first, since the closing edge is implied.
        var n = Math.Clamp((int)(r * 0.9f) + 12, 12, 160);
        Ensure(n);
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            _pts[i] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        return n;
    }

    // ---- fills ----------------------------------------------------------------------------------

    /// <summary>
    /// Fills the polygon in <c>_pts[0..n)</c>, which must be star-shaped around <paramref name="center"/>
    /// (convex shapes are), with a vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.
    /// </summary>
    private void FillStar(int n, Vector2 center, RlColor top, RlColor bottom, float y0, float y1, float feather)
    {
        n = Dedupe(n);
        if (n < 3) return;
        // The minimum keeps the gradient's division finite when the shape has no height.
        var span = Math.Max(1e-3f, y1 - y0);
        RlColor At(float y) => Lerp(top, bottom, (y - y0) / span);

        // Vertex normals pointing outward, from the signed area's orientation.
        var area = 0f;
        // Shoelace sum, twice the signed area. The square (0,0), (10,0), (10,10), (0,10) gives
        // +200, and its top edge (1,0) then gets the normal (0,-1), which points up and out. A
        // negative sum flips the normals, so either winding works.
        for (var i = 0; i < n; i++)
        {
            var a = _pts[i];
            var b = _pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var prev = _pts[(i + n - 1) % n];
            var cur = _pts[i];
            var next = _pts[(i + 1) % n];
            // The tiny offset keeps Normalize from returning NaN for a zero vector.
            var e0 = Vector2.Normalize(cur - prev + new Vector2(1e-6f, 0));
            var e1 = Vector2.Normalize(next - cur + new Vector2(1e-6f, 0));
            var n0 = new Vector2(e0.Y, -e0.X) * sign;
            var n1 = new Vector2(e1.Y, -e1.X) * sign;
            var m = n0 + n1;
            var len = m.Length();
            // When an outline doubles straight back, the two normals cancel and have no middle
            // direction, so one edge's normal is used.
            m = len < 1e-4f ? n0 : m / len;
            // Dividing by the cosine lengthens the offset so that both edges shift by the full
            // distance: at a right angle it is 1 / 0.707 = 1.414. The floor of 0.35 limits spikes
            // at sharp corners to about 2.86.
            var cos = Math.Max(0.35f, Vector2.Dot(m, n0));
            _nrm[i] = m / cos;
        }

        var half = feather / 2;
        // Each edge takes 9 vertices: 3 for the wedge from the centre and 6 for its feather.
        // Asking beforehand lets rlgl flush first rather than run out of room within the shape.
        Rlgl.CheckRenderBatchLimit(n * 9 + 3);
        Rlgl.Begin(DrawMode.Triangles);
        var cc = At(center.Y);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            // The feather straddles the outline, half inside and half outside, so the shape keeps
            // its apparent size.
            var ai = _pts[i] - _nrm[i] * half;
            var aj = _pts[j] - _nrm[j] * half;
            Vtx(center, cc);
            Vtx(ai, At(ai.Y));
            Vtx(aj, At(aj.Y));
            if (feather <= 0) continue;
            var oi = _pts[i] + _nrm[i] * half;
            var oj = _pts[j] + _nrm[j] * half;
            // The outer vertices reuse the colour at the inner edge, so across the feather only
            // alpha changes.
            var ci = At(ai.Y);
            var cj = At(aj.Y);
            Vtx(ai, ci); Vtx(oi, Clear(ci)); Vtx(oj, Clear(cj));
            Vtx(ai, ci); Vtx(oj, Clear(cj)); Vtx(aj, cj);
        }
        Rlgl.End();
    }

    public void FillRoundedRect(float x, float y, float w, float h, float r, RlColor top, RlColor bottom, float? feather = null)
    {
        // A gradient is skipped only when both ends are fully transparent, as one visible end
        // still paints something.
        if (w <= 0 || h <= 0 || top.A == 0 && bottom.A == 0) return;
        var n = RoundedRectPoints(x, y, w, h, r);
        FillStar(n, new Vector2(x + w / 2, y + h / 2), top, bottom, y, y + h, feather ?? Feather);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float r, RlColor c) => FillRoundedRect(x, y, w, h, r, c, c);

    /// <summary>A rectangle on whole pixels (no feather), with an optional vertical gradient.</summary>
    public static void FillRect(float x, float y, float w, float h, RlColor top, RlColor bottom)
    {
        if (w <= 0 || h <= 0) return;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Vtx(new(x, y), top); Vtx(new(x, y + h), bottom); Vtx(new(x + w, y + h), bottom);
        Vtx(new(x, y), top); Vtx(new(x + w, y + h), bottom); Vtx(new(x + w, y), top);
        Rlgl.End();
    }

    public void FillCircle(Vector2 c, float r, RlColor top, RlColor bottom)
    {
        if (r <= 0) return;
        var n = CirclePoints(c, r);
        FillStar(n, c, top, bottom, c.Y - r, c.Y + r, Feather);
    }

    public void FillCircle(Vector2 c, float r, RlColor color) => FillCircle(c, r, color, color);

    /// <summary>Fills a star-shaped polygon given by its outline.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> outline, Vector2 center, RlColor color)
    {
        Ensure(outline.Length);
        outline.CopyTo(_pts);
        // Both gradient ends are the same colour, so the range 0 to 1 has no effect.
        FillStar(outline.Length, center, color, color, 0, 1, Feather);
    }

    /// <summary>A soft shadow under a rounded rectangle: a wide feather fading to nothing.</summary>
    public void Shadow(float x, float y, float w, float h, float r, float blur, RlColor c)
    {
        // Shrinks the outline before applying the wide feather. With blur 20 the outline moves in
        // by 10 and the feather is 30 wide, 15 to each side, so the shadow ends 5 pixels beyond
        // the given rectangle.
        var inset = blur / 2;
        var n = RoundedRectPoints(x + inset, y + inset, w - 2 * inset, h - 2 * inset, Math.Max(0, r - inset));
        FillStar(n, new Vector2(x + w / 2, y + h / 2), c, c, y, y + h, blur * 1.5f);
    }

    // ---- strokes --------------------------------------------------------------------------------

    /// <summary>
    /// Strokes a polyline of <paramref name="count"/> points from <c>_pts</c> with mitred joins: a solid core
    /// and a feather on both sides, drawn as one strip so a translucent stroke never darkens its joins.
    /// </summary>
    private void StrokeBuffered(int count, float width, bool closed, RlColor c, bool roundCaps)
    {
        count = Dedupe(count, closed);
        if (count < 2 || width <= 0) return;
        // A line thinner than the feather is drawn at feather width with its alpha scaled down
        // instead: width 0.5 with a feather of 1 turns alpha 200 into 100.
        var hw = Math.Max(width, Feather) / 2;
        var thin = width < Feather;
        if (thin) c = new RlColor(c.R, c.G, c.B, (byte)(c.A * width / Feather));
        for (var i = 0; i < count; i++)
        {
            Vector2 dirIn, dirOut;
            if (closed)
            {
                dirIn = _pts[i] - _pts[(i + count - 1) % count];
                dirOut = _pts[(i + 1) % count] - _pts[i];
            }
            else
            {
                // An open path's end points have only one segment, which serves as both
                // directions, so the ends are cut square.
                dirIn = i > 0 ? _pts[i] - _pts[i - 1] : _pts[1] - _pts[0];
                dirOut = i < count - 1 ? _pts[i + 1] - _pts[i] : dirIn;
            }
            dirIn = SafeNormalize(dirIn);
            dirOut = SafeNormalize(dirOut);
            var n0 = new Vector2(-dirIn.Y, dirIn.X);
            var n1 = new Vector2(-dirOut.Y, dirOut.X);
            var m = SafeNormalize(n0 + n1);
            if (m == Vector2.Zero) m = n0;
            // Same lengthening as for fills, with a floor of 0.3, so a sharp join reaches at most
            // about 3.33 times the half width.
            var cos = Math.Max(0.3f, Vector2.Dot(m, n0));
            _nrm[i] = m / cos;
        }
        var segs = closed ? count : count - 1;
        var f = Feather / 2;
        // For width 3 and feather 1, hw is 1.5: solid out to 1 on each side, then fading until 2.
        var inner = Math.Max(0, hw - f);
        var outer = hw + f;
        Rlgl.CheckRenderBatchLimit(segs * 18);
        Rlgl.Begin(DrawMode.Triangles);
        var clear = Clear(c);
        for (var s = 0; s < segs; s++)
        {
            var i = s;
            var j = (s + 1) % count;
            // Neighbouring segments use the same offset points at their shared join, so the bands
            // meet there without gaps. Three bands of 6 vertices make the 18 reserved per segment.
            Band(i, j, -outer, -inner, clear, c);
            Band(i, j, -inner, inner, c, c);
            Band(i, j, inner, outer, c, clear);
        }
        Rlgl.End();
        // A closed path has no ends to cap, and a thin line does without caps.
        if (roundCaps && !closed && !thin)
        {
            var a = _pts[0];
            var b = _pts[count - 1];
            FillCircleCap(a, hw, c);
            FillCircleCap(b, hw, c);
        }

        void Band(int i, int j, float d0, float d1, RlColor c0, RlColor c1)
        {
            var a0 = _pts[i] + _nrm[i] * d0;
            var a1 = _pts[i] + _nrm[i] * d1;
            var b0 = _pts[j] + _nrm[j] * d0;
            var b1 = _pts[j] + _nrm[j] * d1;
            Vtx(a0, c0); Vtx(a1, c1); Vtx(b1, c1);
            Vtx(a0, c0); Vtx(b1, c1); Vtx(b0, c0);
        }
    }

    private void FillCircleCap(Vector2 c, float r, RlColor color)
    {
        // Kept apart from _pts, which still holds the stroke.
        var n = Math.Clamp((int)(r * 0.9f) + 10, 10, 64);
        Span<Vector2> ring = stackalloc Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            ring[i] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        Rlgl.CheckRenderBatchLimit(n * 9);
        Rlgl.Begin(DrawMode.Triangles);
        var half = Feather / 2;
        var clear = Clear(color);
        for (var i = 0; i < n; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % n];
            var np = SafeNormalize(p - c);
            var nq = SafeNormalize(q - c);
            var pi = p - np * half;
            var qi = q - nq * half;
            Vtx(c, color); Vtx(pi, color); Vtx(qi, color);
            Vtx(pi, color); Vtx(p + np * half, clear); Vtx(q + nq * half, clear);
            Vtx(pi, color); Vtx(q + nq * half, clear); Vtx(qi, color);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Returns zero for a near-zero vector instead of NaN; the stroke code tests for that zero to
    /// detect a reversal.
    /// </summary>
    private static Vector2 SafeNormalize(Vector2 v)
    {
        var l = v.Length();
        return l < 1e-6f ? Vector2.Zero : v / l;
    }

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, RlColor c, bool closed = false, bool roundCaps = true)
    {
        Ensure(points.Length);
        points.CopyTo(_pts);
        StrokeBuffered(points.Length, width, closed, c, roundCaps);
    }

    public void StrokeLine(Vector2 a, Vector2 b, float width, RlColor c, bool roundCaps = true)
    {
        Ensure(2);
        _pts[0] = a;
        _pts[1] = b;
        StrokeBuffered(2, width, false, c, roundCaps);
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float r, float width, RlColor c)
    {
        // The stroke is centred on the outline, so half its width falls outside the given
        // rectangle.
        var n = RoundedRectPoints(x, y, w, h, r);
        StrokeBuffered(n, width, true, c, false);
    }

    public void StrokeCircle(Vector2 center, float r, float width, RlColor c)
    {
        var n = CirclePoints(center, r);
        StrokeBuffered(n, width, true, c, false);
    }

    /// <summary>An arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, 90 = down).</summary>
    public void StrokeArc(Vector2 center, float r, float fromDeg, float toDeg, float width, RlColor c, bool roundCaps = true)
    {
        var sweep = toDeg - fromDeg;
        // Points scale with the share of the circle covered: 90 degrees at r = 20 gives 0.25 * 34
        // = 8.5, cut to 8, plus 2 = 10. At least 3 are used, so dividing by n - 1 is valid and the
        // last point lands exactly on toDeg.
        var n = Math.Clamp((int)(Math.Abs(sweep) / 360f * (r * 0.9f + 16)) + 2, 3, 160);
        Ensure(n);
        for (var i = 0; i < n; i++)
        {
            var a = (fromDeg + sweep * i / (n - 1)) * MathF.PI / 180f;
            _pts[i] = new Vector2(center.X + r * MathF.Cos(a), center.Y + r * MathF.Sin(a));
        }
        StrokeBuffered(n, width, false, c, roundCaps);
    }

    /// <summary>
    /// Fills the region between two paths walked side by side (a crescent: the outer and the inner arc),
    /// with feathers on both boundaries along the given outward normals.
    /// </summary>
    public void FillBetween(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> aOut, ReadOnlySpan<Vector2> b, ReadOnlySpan<Vector2> bOut, RlColor c)
    {
        // Points are paired by index, so extra points on the longer path are ignored. Each normal
        // span must be at least as long as the shorter path.
        var n = Math.Min(a.Length, b.Length);
        if (n < 2) return;
        var h = Feather / 2;
        var clear = Clear(c);
        Rlgl.CheckRenderBatchLimit(n * 18);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n - 1; i++)
        {
            // Both boundaries are pulled in by half a feather for the solid quad, then faded out
            // by the same amount. The two end edges, at the first and last pair, get no feather.
            var a0 = a[i] - aOut[i] * h; var a1 = a[i + 1] - aOut[i + 1] * h;
            var b0 = b[i] - bOut[i] * h; var b1 = b[i + 1] - bOut[i + 1] * h;
            Vtx(a0, c); Vtx(a1, c); Vtx(b1, c);
            Vtx(a0, c); Vtx(b1, c); Vtx(b0, c);
            Vtx(a0, c); Vtx(a[i] + aOut[i] * h, clear); Vtx(a[i + 1] + aOut[i + 1] * h, clear);
            Vtx(a0, c); Vtx(a[i + 1] + aOut[i + 1] * h, clear); Vtx(a1, c);
            Vtx(b0, c); Vtx(b[i] + bOut[i] * h, clear); Vtx(b[i + 1] + bOut[i + 1] * h, clear);
            Vtx(b0, c); Vtx(b[i + 1] + bOut[i + 1] * h, clear); Vtx(b1, c);
        }
        Rlgl.End();
    }
}
