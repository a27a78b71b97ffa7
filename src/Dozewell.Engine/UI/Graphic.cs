namespace Dozewell.Engine.UI;

/// <summary>Something drawn: an image or a text. A raycast target catches (and so blocks) the pointer.</summary>
public abstract class Graphic : Component, ISettlesAtFrameEnd
{
    private Color _color = Color.White;
    private Color _colorAtFrameStart;
    private bool _touched;

    /// <summary>
    /// Controls often set a colour several times in one frame (a look applied, then another); only a
    /// colour that differs at the end of the frame counts as a visible change.
    /// </summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            if (GameObject is null)
            {
                _color = value;
                return;
            }
            if (!_touched)
            {
                _touched = true;
                _colorAtFrameStart = _color;
                Scene.SettleAtFrameEnd(this);
            }
            _color = value;
        }
    }

    void ISettlesAtFrameEnd.Settle()
    {
        _touched = false;
        if (_color != _colorAtFrameStart) Scene.MarkDirty();
    }

    public bool RaycastTarget { get; set; }

    /// <summary>
    /// The most opacity the graphic is drawn with, whatever its colour says (a full-screen dimming stays
    /// short of black so the controls under it can still be found).
    /// </summary>
    public float MaxOpacity { get; set; } = 1f;

    /// <summary>The selectable whose tint multiplies this graphic's colour, if any.</summary>
    public Selectable? TintSource { get; internal set; }

    /// <summary>The colour as drawn: own colour times the selectable's current tint.</summary>
    public Color DrawColor
    {
        get
        {
            var c = TintSource is null ? _color : (_color * TintSource.CurrentTint).Clamped();
            return c.A > MaxOpacity ? c.WithAlpha(MaxOpacity) : c;
        }
    }
}
