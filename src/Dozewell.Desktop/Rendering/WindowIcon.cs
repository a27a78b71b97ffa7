using System.Numerics;
using Dozewell.Layout;
using Color = Dozewell.Engine.UI.Color;

namespace Dozewell.Desktop.Rendering;

/// <summary>The window icon, computed pixel by pixel with smooth edges: a crescent moon in the accent and two stars on the night gradient.</summary>
internal static class WindowIcon
{
    // The shapes in unit-square coordinates (y down), shared with the scalable icons.
    public const float BoxHalf = 0.46f, BoxRadius = 0.2f;
    public static readonly Vector2 MoonCentre = new(0.47f, 0.53f), BiteCentre = new(0.6f, 0.43f);
    public const float MoonRadius = 0.27f, BiteRadius = 0.24f;
    public static readonly (float X, float Y, float R)[] Stars = [(0.76f, 0.26f, 0.035f), (0.8f, 0.62f, 0.022f)];
    public static readonly Vector3 StarColour = new(255, 244, 220);

    /// <summary>RGBA bytes of a square icon.</summary>
    public static byte[] Render(int size)
    {
        var px = new byte[size * size * 4];
        var top = Bytes(Theme.BackgroundTop);
        var bottom = Bytes(Theme.BackgroundBottom);
        var moon = Bytes(Theme.Accent);
        var s = size;
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var p = new Vector2((x + 0.5f) / s, (y + 0.5f) / s);
                // Rounded square background.
                var bg = Coverage(RoundedBox(p - new Vector2(0.5f), new Vector2(BoxHalf), BoxRadius), s);
                var col = Vector3.Lerp(top, bottom, p.Y);
                // Crescent: inside the moon disc and outside the shifted disc.
                var d1 = Vector2.Distance(p, MoonCentre) - MoonRadius;
                var d2 = BiteRadius - Vector2.Distance(p, BiteCentre);
                var m = Coverage(MathF.Max(d1, d2), s);
                col = Vector3.Lerp(col, moon, m);
                foreach (var (sx, sy, r) in Stars)
                    col = Vector3.Lerp(col, StarColour, Coverage(Vector2.Distance(p, new Vector2(sx, sy)) - r, s));
                var i = (y * s + x) * 4;
                px[i] = (byte)col.X;
                px[i + 1] = (byte)col.Y;
                px[i + 2] = (byte)col.Z;
                px[i + 3] = (byte)(255 * bg);
            }
        }
        return px;
    }

    /// <summary>A colour as 0..255 channels, rounded back to the bytes it was given in.</summary>
    private static Vector3 Bytes(Color c) => new(MathF.Round(c.R * 255), MathF.Round(c.G * 255), MathF.Round(c.B * 255));

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Coverage of a pixel by a shape given its signed distance in unit square coordinates.</summary>
    private static float Coverage(float distance, int size) => Math.Clamp(0.5f - distance * size, 0, 1);
}
