using System.Numerics;
using Dozewell.Engine.UI;

namespace Dozewell.Desktop.Rendering;

/// <summary>The canvas scaled to fit the window, centred, with bars on the spare sides.</summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var s = Math.Min(w / Canvas.Width, h / Canvas.Height);
        // Whole-pixel offsets keep every edge of the canvas on the pixel grid.
        return new Letterbox(s, MathF.Floor((w - Canvas.Width * s) / 2), MathF.Floor((h - Canvas.Height * s) / 2), w, h);
    }

    public float X(float canvasX) => OffsetX + canvasX * Scale;
    public float Y(float canvasY) => OffsetY + canvasY * Scale;
    public float Len(float canvasLength) => canvasLength * Scale;

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public bool InsideCanvas(Vector2 window)
    {
        var c = ToCanvas(window);
        return c.X >= 0 && c.Y >= 0 && c.X < Canvas.Width && c.Y < Canvas.Height;
    }

    /// <summary>The canvas area in window pixels.</summary>
    public (float X, float Y, float W, float H) CanvasArea => (OffsetX, OffsetY, Canvas.Width * Scale, Canvas.Height * Scale);
}
