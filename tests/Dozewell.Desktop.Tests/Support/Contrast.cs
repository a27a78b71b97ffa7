using System.Globalization;
using System.Text.RegularExpressions;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>
/// The contrast of a text against what it is drawn on, read from a screenshot inside the text's located
/// rectangle: the background is the region's most common colour, the text colour the pixel that differs
/// most from it (the glyphs' solid core). Ratios are WCAG 2's: 4.5:1 for text, 3:1 for large text.
/// </summary>
public static partial class Contrast
{
    public readonly record struct Reading(string Name, double Ratio, (byte R, byte G, byte B) Text, (byte R, byte G, byte B) Back)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Name,-28} {Ratio,6:0.00}:1  text #{Text.R:X2}{Text.G:X2}{Text.B:X2} on #{Back.R:X2}{Back.G:X2}{Back.B:X2}");
    }

    public static double Luminance((byte R, byte G, byte B) c)
    {
        static double Lin(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    public static double Ratio((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Reads the text in a rectangle of window pixels.</summary>
    public static Reading Read(Picture p, string name, (int X, int Y, int W, int H) r)
    {
        var buckets = new Dictionary<int, (long R, long G, long B, int N)>();
        var x1 = Math.Min(p.Width, r.X + r.W);
        var y1 = Math.Min(p.Height, r.Y + r.H);
        for (var y = Math.Max(0, r.Y); y < y1; y++)
            for (var x = Math.Max(0, r.X); x < x1; x++)
            {
                var c = p.At(x, y);
                // Gradients and feathered edges move a colour by a few levels: count colours in coarse buckets.
                var key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4;
                buckets.TryGetValue(key, out var b);
                buckets[key] = (b.R + c.R, b.G + c.G, b.B + c.B, b.N + 1);
            }
        Assert.True(buckets.Count > 0, name + " lies outside the picture");
        var top = buckets.Values.MaxBy(b => b.N);
        var back = ((byte)(top.R / top.N), (byte)(top.G / top.N), (byte)(top.B / top.N));
        var text = back;
        var best = 1.0;
        for (var y = Math.Max(0, r.Y); y < y1; y++)
            for (var x = Math.Max(0, r.X); x < x1; x++)
            {
                var c = p.At(x, y);
                var ratio = Ratio(c, back);
                if (ratio > best) { best = ratio; text = c; }
            }
        return new Reading(name, best, text, back);
    }

    [GeneratedRegex(@"Actions: (\S+) rect (-?[\d.]+),(-?[\d.]+),([\d.]+),([\d.]+)")]
    private static partial Regex LocateLine();

    /// <summary>The rectangles that "locate NAME" reported in a run's log (canvas pixels).</summary>
    public static Dictionary<string, (int X, int Y, int W, int H)> Located(string log)
    {
        var found = new Dictionary<string, (int, int, int, int)>();
        foreach (Match m in LocateLine().Matches(log))
        {
            int I(int g) => (int)Math.Round(double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture));
            found[m.Groups[1].Value] = (I(2), I(3), I(4), I(5));
        }
        return found;
    }
}
