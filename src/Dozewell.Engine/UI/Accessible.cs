namespace Dozewell.Engine.UI;

/// <summary>What a control is to a person who cannot see it; a screen reader's host maps it to its own roles.</summary>
public enum AccessRole
{
    /// <summary>Not read: a decoration, or a holder whose contents are read instead.</summary>
    None,
    Panel,
    Dialog,
    PushButton,
    ToggleButton,
    Slider,
    Label,
    Heading,
    ScrollPane,
}

/// <summary>The states a reader says aloud or acts on, as the engine knows them.</summary>
[Flags]
public enum AccessStates
{
    None = 0,
    /// <summary>Shown on the screen now: not hidden, not scrolled out of its list, not under a card.</summary>
    Showing = 1 << 0,
    /// <summary>Part of a shown screen (it may still be scrolled out of view or covered).</summary>
    Visible = 1 << 1,
    /// <summary>Takes taps now.</summary>
    Sensitive = 1 << 2,
    Focusable = 1 << 3,
    Focused = 1 << 4,
    Checkable = 1 << 5,
    Checked = 1 << 6,
    Selectable = 1 << 7,
    Selected = 1 << 8,
    Modal = 1 << 9,
}

/// <summary>
/// A control's description for readers: its role, name, description and the states only the app knows (a tile is
/// checked while its sound is chosen). Unset, the role and name follow the object: a button is a push button named by
/// its first text, a slider a slider, a text a label, an overlay a dialog. Names given by token follow the language.
/// </summary>
public sealed class Accessible : Component
{
    /// <summary>The role; null: taken from the object's widgets.</summary>
    public AccessRole? Role { get; set; }

    /// <summary>A fixed name (wins over the caption).</summary>
    public string? FixedName { get; set; }

    /// <summary>A name computed when read (a slider's "Rain volume", a pip's contents); wins over the others.</summary>
    public Func<string>? NameOf { get; set; }

    /// <summary>A text token looked up in the current language (for controls that show only an icon).</summary>
    public string? NameToken { get; set; }

    public string? Description { get; set; }
    public Func<string>? DescriptionOf { get; set; }

    /// <summary>Set for a control that is on or off (a tile, a switch): it is then a toggle button.</summary>
    public Func<bool>? Checked { get; set; }

    /// <summary>Set for one of a set of choices (a language, AM or PM): selected while it is the one chosen.</summary>
    public Func<bool>? Selected { get; set; }

    /// <summary>A slider's value as words ("35 %"); null: the percentage of its range.</summary>
    public Func<string>? ValueText { get; set; }

    /// <summary>The object and everything under it is left out of the tree (a decoration, a caption read by its control).</summary>
    public bool Hidden { get; set; }

    /// <summary>The name as a reader should hear it now.</summary>
    public string ResolveName()
    {
        if (NameOf is { } f) return f() ?? "";
        if (FixedName is { } n) return n;
        if (NameToken is { } t) return Platform.Text(t, t);
        return "";
    }

    public string ResolveDescription() => DescriptionOf?.Invoke() ?? Description ?? "";
}
