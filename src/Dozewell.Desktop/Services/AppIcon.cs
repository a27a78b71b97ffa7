using System.Globalization;
using System.Numerics;
using System.Text;
using Dozewell.Desktop.Rendering;
using Dozewell.Layout;
using Color = Dozewell.Engine.UI.Color;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The app's icon for the launcher: the window icon's drawing, written as PNG files at the sizes a theme looks
/// for first, and as SVG (the full-colour scalable icon, and a one-colour symbolic one for panels and trays)
/// from the same shapes.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes a desktop theme looks for first.</summary>
    public static readonly int[] Sizes = [48, 128, 256];

    /// <summary>The SVG icons' side in user units: the PNG's unit square scaled to it.</summary>
    private const float Side = 128;

    public static byte[] Png(int size) => PngWriter.Encode(WindowIcon.Render(size), size, size);

    /// <summary>The scalable icon: the rounded night square with its gradient, the crescent and the two stars.</summary>
    public static string Svg()
    {
        var b = WindowIcon.BoxHalf * Side;
        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"128\" height=\"128\" viewBox=\"0 0 128 128\">\n");
        sb.Append("  <title>Dozewell</title>\n");
        sb.Append("  <defs>\n");
        // The PNG's gradient runs over the whole square, not only the rounded box.
        sb.Append("    <linearGradient id=\"night\" gradientUnits=\"userSpaceOnUse\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"128\">\n");
        sb.Append($"      <stop offset=\"0\" stop-color=\"{Hex(Theme.BackgroundTop)}\"/>\n");
        sb.Append($"      <stop offset=\"1\" stop-color=\"{Hex(Theme.BackgroundBottom)}\"/>\n");
        sb.Append("    </linearGradient>\n");
        sb.Append("  </defs>\n");
        sb.Append($"  <rect x=\"{N(Side / 2 - b)}\" y=\"{N(Side / 2 - b)}\" width=\"{N(2 * b)}\" height=\"{N(2 * b)}\" rx=\"{N(WindowIcon.BoxRadius * Side)}\" fill=\"url(#night)\"/>\n");
        sb.Append($"  <path d=\"{CrescentPath(Side)}\" fill=\"{Hex(Theme.Accent)}\"/>\n");
        var star = WindowIcon.StarColour;
        var starHex = $"#{(int)star.X:x2}{(int)star.Y:x2}{(int)star.Z:x2}";
        foreach (var (x, y, r) in WindowIcon.Stars)
            sb.Append($"  <circle cx=\"{N(x * Side)}\" cy=\"{N(y * Side)}\" r=\"{N(r * Side)}\" fill=\"{starHex}\"/>\n");
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The symbolic icon (16 units, one colour the theme recolours): the crescent and the stars without the square,
    /// the small star a little larger so it survives at 16 pixels.
    /// </summary>
    public static string SymbolicSvg()
    {
        const float side = 16;
        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"16\" height=\"16\" viewBox=\"0 0 16 16\">\n");
        sb.Append($"  <path d=\"{CrescentPath(side)}\" fill=\"#2e3436\"/>\n");
        foreach (var (x, y, r) in WindowIcon.Stars)
            sb.Append($"  <circle cx=\"{N(x * side)}\" cy=\"{N(y * side)}\" r=\"{N(MathF.Max(r * side, 0.75f))}\" fill=\"#2e3436\"/>\n");
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The crescent as one closed path: the moon's disc without the disc that bites it. From the first crossing of
    /// the two circles, the moon's long arc away from the bite, then the bite's short arc back.
    /// </summary>
    internal static string CrescentPath(float side)
    {
        var c1 = WindowIcon.MoonCentre * side;
        var c2 = WindowIcon.BiteCentre * side;
        var r1 = WindowIcon.MoonRadius * side;
        var r2 = WindowIcon.BiteRadius * side;
        var d = Vector2.Distance(c1, c2);
        var u = (c2 - c1) / d;
        var n = new Vector2(-u.Y, u.X);
        var a = (r1 * r1 - r2 * r2 + d * d) / (2 * d);
        var h = MathF.Sqrt(r1 * r1 - a * a);
        var p = c1 + a * u + h * n;
        var q = c1 + a * u - h * n;
        return $"M {N(p.X)} {N(p.Y)} A {N(r1)} {N(r1)} 0 1 1 {N(q.X)} {N(q.Y)} A {N(r2)} {N(r2)} 0 0 0 {N(p.X)} {N(p.Y)} Z";
    }

    private static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}";

    private static string N(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}
