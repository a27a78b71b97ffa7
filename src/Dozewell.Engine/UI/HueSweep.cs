namespace Dozewell.Engine.UI;

/// <summary>
/// A fill that runs through the hues from left to right at one saturation and value (a colour picker's
/// track). Hues are 0..1 as in <see cref="Color.FromHsv"/>.
/// </summary>
public readonly record struct HueSweep(float FromHue, float ToHue, float Saturation = 1f, float Value = 1f);
