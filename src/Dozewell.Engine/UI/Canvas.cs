namespace Dozewell.Engine.UI;

/// <summary>The portrait reference canvas every layout is written in; the host scales it into the window.</summary>
public static class Canvas
{
    public const float Width = 1080f;
    public const float Height = 1920f;
    public static Rect Bounds => new(0, 0, Width, Height);
}
