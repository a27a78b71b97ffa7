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

public enum ImageShape
{
    Rect,
    RoundedRect,
    Circle,
    /// <summary>Only the icon is drawn, in the image's colour.</summary>
    Icon,
}

public enum IconKind
{
    None,
    Moon, Gear, Padlock, Heart, HeartPlus, List, Mix, Play, Trash, BackArrow, AlarmClock, Timer, Bulb, HalfMoon,
    Calculator, Info, Share, Video, Plus, Minus, Close, MusicNote, NoiseWave, Leaf, Headphones, Pulse, Sparkle, Ear,
    Stars,
}

public sealed class Image : Graphic
{
    private ImageShape _shape = ImageShape.Rect;
    private IconKind _icon;
    private Color? _gradientBottom;

    public Image() => RaycastTarget = true;

    public ImageShape Shape { get => _shape; set { _shape = value; Dirty(); } }
    public float CornerRadius { get; set; } = 28f;
    public IconKind Icon { get => _icon; set { if (_icon != value) { _icon = value; Dirty(); } } }
    /// <summary>When set, a vertical gradient from <see cref="Graphic.Color"/> (top) to this colour (bottom).</summary>
    public Color? GradientBottom { get => _gradientBottom; set { _gradientBottom = value; Dirty(); } }
    public bool Shadow { get; set; }
    /// <summary>A rainbow hue track (the night-light slider).</summary>
    public bool Rainbow { get; set; }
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

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVAlign
{
    Top,
    Middle,
    Bottom,
}

public sealed class Text : Graphic
{
    private string _content = "";
    private FontStyle _style;
    private float _fontSize = 34f;

    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (_content == value) return;
            _content = value;
            Version++;
            if (GameObject is not null) Scene.MarkDirty();
        }
    }

    /// <summary>Bumped on every change that alters the text's layout; lets the renderer cache layouts.</summary>
    public int Version { get; private set; }

    public FontStyle Style { get => _style; set { if (_style != value) { _style = value; Version++; if (GameObject is not null) Scene.MarkDirty(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Version++; if (GameObject is not null) Scene.MarkDirty(); } } }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1.2f;
    /// <summary>A lighter weight where the font family has one (the sleep countdown).</summary>
    public bool Thin { get; set; }

    private string? _language;

    /// <summary>
    /// The language the text is in (a BCP 47 tag such as "ja" or "zh-TW"); null: the scene's
    /// <see cref="Scene.TextLanguage"/>. Han characters take the shapes of this language.
    /// </summary>
    public string? Language
    {
        get => _language;
        set { if (_language != value) { _language = value; Version++; if (GameObject is not null) Scene.MarkDirty(); } }
    }
}
