/*
 * Holds a control's tints as a mutable value type, so assigning it copies the whole set and
 * editing a copy leaves the source unchanged.
 */
namespace Dozewell.Engine.UI;

/// <summary>The five tints of a control, a multiplier applied to the active one, and the fade between them.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Start from this rather than a bare default value, whose tints are transparent and whose
    /// multiplier is zero.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>
    /// Compares floats exactly, without tolerance.
    /// </summary>
    public readonly bool SameAs(in ColorBlock o) =>
        NormalColor == o.NormalColor && HighlightedColor == o.HighlightedColor && PressedColor == o.PressedColor
        && SelectedColor == o.SelectedColor && DisabledColor == o.DisabledColor
        && ColorMultiplier == o.ColorMultiplier && FadeDuration == o.FadeDuration;

    /// <summary>
    /// Returns the raw tint, leaving ColorMultiplier to the caller; a state not listed gets
    /// NormalColor.
    /// </summary>
    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
