namespace Dozewell.Engine.UI;

/// <summary>
/// The colours a host draws with beyond what the widgets carry: the backdrop, the focus ring, a slider's
/// default fill and the toast. The app hands its own to the host; these defaults are plain.
/// </summary>
public sealed record Palette
{
    /// <summary>Cleared to on every frame: the bars beside the canvas in a window of another shape.</summary>
    public Color Backdrop { get; init; } = Color.Black;
    /// <summary>The keyboard focus ring, and the fill of a slider that names none.</summary>
    public Color Accent { get; init; } = Color.White;
    public Color ToastCard { get; init; } = new(0.12f, 0.12f, 0.12f, 0.96f);
    public Color ToastText { get; init; } = Color.White;
}
