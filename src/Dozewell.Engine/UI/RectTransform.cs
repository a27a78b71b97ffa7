using System.Numerics;

namespace Dozewell.Engine.UI;

/// <summary>
/// Placement in the parent's rectangle: anchors are fractions of the parent (0..1, y down), offsets are
/// canvas pixels added to the anchored edges. A stretched child uses AnchorMin (0,0), AnchorMax (1,1).
/// Translation moves the whole rectangle afterwards (a scroll view moves its content with it).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin;
    private Vector2 _anchorMax;
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;
    private Vector2 _translation;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 OffsetMin { get => _offsetMin; set { _offsetMin = value; Changed(); } }
    public Vector2 OffsetMax { get => _offsetMax; set { _offsetMax = value; Changed(); } }
    public Vector2 Translation { get => _translation; set { if (_translation != value) { _translation = value; Changed(); } } }

    /// <summary>Pivot in fractions of the own size, used by <see cref="SetAnchored"/>.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    private void Changed()
    {
        if (GameObject is not null) Scene.MarkDirty();
    }

    /// <summary>A fixed rectangle relative to the parent's top-left corner.</summary>
    public RectTransform SetRect(float x, float y, float width, float height)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _offsetMin = new Vector2(x, y);
        _offsetMax = new Vector2(x + width, y + height);
        Changed();
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _offsetMin = new Vector2(left, top);
        _offsetMax = new Vector2(-right, -bottom);
        Changed();
        return this;
    }

    /// <summary>A rectangle of the given size whose pivot sits at the anchor point plus <paramref name="position"/>.</summary>
    public RectTransform SetAnchored(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _offsetMin = position - Pivot * size;
        _offsetMax = _offsetMin + size;
        Changed();
        return this;
    }

    public Rect Compute(in Rect parent)
    {
        var l = parent.X + _anchorMin.X * parent.Width + _offsetMin.X + _translation.X;
        var t = parent.Y + _anchorMin.Y * parent.Height + _offsetMin.Y + _translation.Y;
        var r = parent.X + _anchorMax.X * parent.Width + _offsetMax.X + _translation.X;
        var b = parent.Y + _anchorMax.Y * parent.Height + _offsetMax.Y + _translation.Y;
        return new Rect(l, t, MathF.Max(0, r - l), MathF.Max(0, b - t));
    }

    /// <summary>The rectangle in canvas coordinates (objects without a RectTransform take their parent's).</summary>
    public static Rect WorldRect(GameObject go)
    {
        var parent = go.Parent is null ? Canvas.Bounds : WorldRect(go.Parent);
        return go.Rect is null ? parent : go.Rect.Compute(parent);
    }
}
