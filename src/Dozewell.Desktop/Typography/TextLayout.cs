namespace Dozewell.Desktop.Typography;

/// <summary>A glyph placed by a layout, in pixels from the block's top-left corner.</summary>
internal struct PlacedGlyph
{
    public GlyphSlot Slot;
    public float X;
    public float Y;
}

/// <summary>A laid-out block of text at one pixel size.</summary>
internal sealed class TextLayout
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    /// <summary>Boxes for characters that no font has (x, y, width, height from the block's top-left).</summary>
    public List<(float X, float Y, float W, float H)> Boxes { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public int LineCount { get; internal set; }
    /// <summary>The text did not fit and was cut with an ellipsis.</summary>
    public bool Truncated { get; internal set; }
    public int AtlasGeneration { get; internal set; }
}
