namespace Dozewell.Engine.UI;

public enum ImageShape
{
    Rect,
    RoundedRect,
    Circle,
    /// <summary>Only the icon is drawn, in the image's colour.</summary>
    Icon,
}

public sealed class Image : Graphic
{
    private ImageShape _shape = ImageShape.Rect;
    private IconId _icon;
    private Color? _gradientBottom;

    public Image() => RaycastTarget = true;

    public ImageShape Shape { get => _shape; set { _shape = value; Dirty(); } }
    public float CornerRadius { get; set; } = 28f;
    public IconId Icon { get => _icon; set { if (_icon != value) { _icon = value; Dirty(); } } }
    /// <summary>When set, a vertical gradient from <see cref="Graphic.Color"/> (top) to this colour (bottom).</summary>
    public Color? GradientBottom { get => _gradientBottom; set { _gradientBottom = value; Dirty(); } }
    public bool Shadow { get; set; }
    /// <summary>When set, the shape is drawn as a pill through these hues instead of in its colour (the colour's alpha still applies).</summary>
    public HueSweep? Hues { get; set; }
    /// <summary>Line width for outlined shapes; 0 = filled.</summary>
    public float Outline { get; set; }

    private float _fill = 1f;

    /// <summary>
    /// Part of the shape drawn, 0..1: a circle with an <see cref="Outline"/> becomes a progress ring drawn
    /// clockwise from the top; any other shape fills from the left.
    /// </summary>
    public float FillAmount { get => _fill; set { var v = Math.Clamp(value, 0f, 1f); if (v != _fill) { _fill = v; Dirty(); } } }

    private void Dirty()
    {
        if (GameObject is not null) Scene.MarkDirty();
    }
}
