namespace Dozewell.Engine.UI;

/// <summary>
/// Where a toast sits: low on the canvas, its usual place, unless a control of the top-most card lies there; then
/// the place nearest to it that is clear of every control and text of that card (just above or below one of them),
/// else of every control. A toast is read, never pressed, so it must not hide what the card asks the user to press.
/// With no card open, or no clear place, it keeps its usual place.
/// </summary>
public static class ToastPlacement
{
    /// <summary>The toast's usual centre line on the canvas.</summary>
    public const float UsualCentreY = 1600;

    /// <summary>Space kept between the toast and a control, and the canvas's edges.</summary>
    public const float Margin = 16;

    private static readonly List<Selectable> s_controls = new();
    private static readonly List<Text> s_texts = new();

    /// <summary>The centre line for a toast of this size (canvas pixels), centred across the canvas.</summary>
    public static float CentreY(Scene scene, float width, float height)
    {
        var modal = scene.EventSystem.TopmostOpenModal;
        if (modal is null) return UsualCentreY;
        var left = Canvas.Width / 2f - width / 2 - Margin;
        var right = Canvas.Width / 2f + width / 2 + Margin;
        var controls = new List<(float Top, float Bottom)>();
        s_controls.Clear();
        modal.GameObject.GetComponentsInChildren(s_controls, includeHidden: false);
        foreach (var c in s_controls)
            if (c.Interactable && c.IsShown) Band(controls, RectTransform.WorldRect(c.GameObject));
        s_controls.Clear();
        var texts = new List<(float Top, float Bottom)>(controls);
        s_texts.Clear();
        modal.GameObject.GetComponentsInChildren(s_texts, includeHidden: false);
        foreach (var t in s_texts)
            if (t.IsShown && !string.IsNullOrWhiteSpace(t.Content)) Band(texts, RectTransform.WorldRect(t.GameObject));
        s_texts.Clear();

        var half = height / 2;
        if (Clear(controls, UsualCentreY, half)) return UsualCentreY;
        return Nearest(texts, half) ?? Nearest(controls, half) ?? UsualCentreY;

        void Band(List<(float, float)> into, Rect r)
        {
            if (r.Right <= left || r.X >= right || r.Width <= 0 || r.Height <= 0) return;
            into.Add((r.Y - Margin, r.Bottom + Margin));
        }
    }

    /// <summary>The clear place nearest to the usual one, just above or below an obstacle, inside the canvas.</summary>
    private static float? Nearest(List<(float Top, float Bottom)> bands, float half)
    {
        float? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (top, bottom) in bands)
            foreach (var y in (ReadOnlySpan<float>)[top - half, bottom + half])
            {
                var d = MathF.Abs(y - UsualCentreY);
                if (d < bestDistance && y >= Margin + half && y <= Canvas.Height - Margin - half && Clear(bands, y, half)) { best = y; bestDistance = d; }
            }
        return best;
    }

    private static bool Clear(List<(float Top, float Bottom)> bands, float y, float half)
    {
        foreach (var (top, bottom) in bands)
            if (y - half < bottom && y + half > top) return false;
        return true;
    }
}
