namespace Dozewell.Engine.UI;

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
    private FontWeight _weight;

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
    /// <summary>The stroke weight; a lighter one only where the font family has it.</summary>
    public FontWeight Weight { get => _weight; set { if (_weight != value) { _weight = value; Version++; if (GameObject is not null) Scene.MarkDirty(); } } }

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
