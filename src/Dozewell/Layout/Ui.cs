/*
 * Assembles the app's widgets as child objects of a given parent. Node creates the child and gives
 * it a rectangle; the panel, label, icon, button and slider builders start from it, then add and
 * configure their components. Builders that need no language are static, while those that tie a
 * text to a token need an instance, because Bind hands its Language to the binding. Named and
 * Access work on controls that already exist and attach their description for screen readers.
 */
using System.Numerics;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Layout;

/// <summary>Small builders for the layouts: every widget in one line, in canvas coordinates.</summary>
public sealed class Ui
{
    public Ui(Scene scene, Language language)
    {
        Scene = scene;
        Language = language;
    }

    public Scene Scene { get; }
    public Language Language { get; }

    /// <summary>
    /// Positions are relative to the parent, not to the screen: Button relies on this when it
    /// places its caption at y 0 inside its own node.
    /// </summary>
    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().SetRect(x, y, w, h);
        return go;
    }

    public static GameObject Stretch(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>
    /// Pass blocks as false for a panel that is mere decoration, so that it is not a raycast
    /// target.
    /// </summary>
    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color color,
        ImageShape shape = ImageShape.RoundedRect, float radius = Theme.CardRadius, bool blocks = true)
    {
        var img = Node(parent, name, x, y, w, h).AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        img.RaycastTarget = blocks;
        return img;
    }

    public static Text Label(GameObject parent, string name, string content, float x, float y, float w, float h,
        float size = Theme.Body, TextAlign align = TextAlign.Center, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var t = Node(parent, name, x, y, w, h).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Align = align;
        t.Color = color ?? Theme.TextColor;
        t.Style = style;
        return t;
    }

    /// <summary>A label whose text follows the current language.</summary>
    public Text Bound(GameObject parent, string name, string token, float x, float y, float w, float h,
        float size = Theme.Body, TextAlign align = TextAlign.Center, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        // The label starts empty; its text is left to the binding added next.
        var t = Label(parent, name, "", x, y, w, h, size, align, color, style);
        Bind(t.GameObject, token);
        return t;
    }

    /// <summary>
    /// Each call adds another LabelBinding, unlike Access, which reuses the component it finds, so
    /// bind an object once.
    /// </summary>
    public LabelBinding Bind(GameObject go, string token)
    {
        var b = go.AddComponent<LabelBinding>();
        b.token = token;
        b.language = Language;
        return b;
    }

    public static Image Icon(GameObject parent, string name, IconId icon, float x, float y, float size, Color? color = null)
    {
        var img = Node(parent, name, x, y, size, size).AddComponent<Image>();
        img.Shape = ImageShape.Icon;
        img.Icon = icon;
        img.Color = color ?? Theme.TextColor;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A pill button with an optional icon and a bound caption.</summary>
    public Button Button(GameObject parent, string name, float x, float y, float w, float h, string? token = null,
        IconId icon = default, Color? baseColor = null, float textSize = Theme.Body, string? text = null)
    {
        var go = Node(parent, name, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        // The radius is held to half the height: a button 40 high gets at most 20, which makes its
        // ends half circles.
        img.CornerRadius = MathF.Min(Theme.ButtonRadius, h / 2);
        img.Color = Color.White;
        var b = go.AddComponent<Engine.UI.Button>();
        b.Colors = Theme.ButtonColors(baseColor);
        // Only null means no caption; an empty text still counts as one and moves the icon to the
        // left.
        var hasCaption = token is not null || text is not null;
        if (!icon.IsNone)
        {
            var iconSize = MathF.Min(h * 0.5f, 64f);
            // Beside a caption the icon sits 28 from the left edge; alone it is centred, so with w
            // 200 and h 60 it is 30 wide and starts at 85.
            var ix = hasCaption ? 28f : (w - iconSize) / 2;
            Icon(go, name + "Icon", icon, ix, (h - iconSize) / 2, iconSize, baseColor == Theme.Accent ? Theme.BackgroundTop : null);
        }
        if (hasCaption)
        {
            // Repeats the icon's inset and size from above and adds a gap of 12, so change both
            // places together. With h 60 the caption starts at 28 + 30 + 12 = 70, and with w 300
            // it is 300 - 70 - 16 = 214 wide. From h 128 up the icon stays at 64 and the start at
            // 104.
            var left = !icon.IsNone ? 28f + MathF.Min(h * 0.5f, 64f) + 12f : 16f;
            var t = Label(go, name + "Text", text ?? "", left, 0, w - left - 16f, h, textSize,
                !icon.IsNone ? TextAlign.Left : TextAlign.Center, baseColor == Theme.Accent ? Theme.BackgroundTop : null);
            if (baseColor == Theme.Accent) t.Style = FontStyle.Bold;
            if (token is not null) Bind(t.GameObject, token);
        }
        return b;
    }

    public static Slider Slider(GameObject parent, string name, float x, float y, float w, float h, float value = 0)
    {
        var go = Node(parent, name, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Color = Color.Clear;
        var s = go.AddComponent<Engine.UI.Slider>();
        s.MinValue = 0;
        s.MaxValue = 1;
        // Sets the starting value without notifying, so building a screen does not look like the
        // person moving the slider.
        s.SetValueWithoutNotify(value);
        // Normal and highlighted are both plain white, so hovering changes nothing; the other
        // states keep the theme's colours.
        s.Colors = Theme.ButtonColors(Color.White) with { NormalColor = Color.White, HighlightedColor = Color.White };
        return s;
    }

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The object's description for screen readers, added on first use.</summary>
    public static Accessible Access(GameObject go) => go.GetComponent<Accessible>() ?? go.AddComponent<Accessible>();

    /// <summary>Names a control that shows only an icon by a text token, so a reader says it in the current language.</summary>
    public static T Named<T>(T control, string token) where T : Component
    {
        // Sets only the token; a NameOf given earlier to the same control stays in place. The
        // control is returned so that the call can wrap a builder.
        Access(control.GameObject).NameToken = token;
        return control;
    }

    /// <summary>Names a control by a text computed when a reader asks (it may say what the control holds now).</summary>
    public static T Named<T>(T control, Func<string> name) where T : Component
    {
        Access(control.GameObject).NameOf = name;
        return control;
    }

    /// <summary>A text with a "{0}" in it, filled in the current language.</summary>
    public string Format(string token, string value) => Language.lookupText(token).Replace("{0}", value, StringComparison.Ordinal);
}
