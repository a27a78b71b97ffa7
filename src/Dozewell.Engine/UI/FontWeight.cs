namespace Dozewell.Engine.UI;

/// <summary>How heavy a text's strokes are; the host falls back to the regular weight where the font has no lighter one.</summary>
public enum FontWeight
{
    Regular,
    Light,
}
