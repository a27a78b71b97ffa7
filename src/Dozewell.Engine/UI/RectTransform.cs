using System.Numerics;

namespace Dozewell.Engine.UI;

/// <summary>
/// Placement in the parent's rectangle: anchors are fractions of the parent (0..1, y down), offsets are
/// canvas pixels added to the anchored edges; <see cref="SetRect"/> and <see cref="Stretch"/> are the two ways
/// the screens place things.
/// Translation moves the whole rectangle afterwards (a scroll view moves its content with it).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin;
    private Vector2 _anchorMax;
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;
    private Vector2 _translation;

    public Vector2 Translation { get => _translation; set { if (_translation != value) { _translation = value; Changed(); } } }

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
