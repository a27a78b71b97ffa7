/*
 * Does immutable colour arithmetic in which only Clamped forces channels into 0..1, so scaled or
 * extrapolated results can lie outside.
 */
using System.Globalization;

namespace Dozewell.Engine.UI;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Color Clamped() => new(Math.Clamp(R, 0, 1), Math.Clamp(G, 0, 1), Math.Clamp(B, 0, 1), Math.Clamp(A, 0, 1));

    /// <summary>
    /// Does not clamp t: 0 gives a, 1 gives b, and values beyond extrapolate.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex, float alpha = 1f)
    {
        var h = hex.TrimStart('#');
        float C(int i) => int.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        // Eight digits override the alpha argument; "80" becomes 128/255, about 0.502. Fewer than
        // six digits throw.
        return new Color(C(0), C(2), C(4), h.Length >= 8 ? C(6) : alpha);
    }

    /// <summary>The standard HSV to RGB conversion; hue 0..1 around the colour circle.</summary>
    public static Color FromHsv(float h, float s, float v, float alpha = 1f)
    {
        // Wraps the hue, so -0.25 becomes 0.75.
        h -= MathF.Floor(h);
        // Picks one of six sectors, with f the position inside it. Hue 0.75 at full s and v gives
        // sector 4, f 0.5, and so (0.5, 0, 1).
        var i = (int)MathF.Floor(h * 6f);
        var f = h * 6f - i;
        var p = v * (1 - s);
        var q = v * (1 - f * s);
        var t = v * (1 - (1 - f) * s);
        return (i % 6) switch
        {
            0 => new Color(v, t, p, alpha),
            1 => new Color(q, v, p, alpha),
            2 => new Color(p, v, t, alpha),
            3 => new Color(p, q, v, alpha),
            4 => new Color(t, p, v, alpha),
            _ => new Color(v, p, q, alpha),
        };
    }
}
