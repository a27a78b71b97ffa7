/*
 * Gives the bridge and its call handler the bus names, object paths, interface names and numbers
 * of the protocol, and translates the engine's roles and states into them. Role and States turn
 * engine values into protocol numbers when a tree item is described, and RoleName turns a role
 * number back into the words a reader is given. The methods work from their arguments alone and
 * keep nothing between calls, so bus threads and the frame loop can use them without a lock. The
 * Watched table names the state bits the bridge compares between two trees to decide which change
 * events to send.
 */
using Dozewell.Engine.UI;

namespace Dozewell.Desktop.Accessibility;

/// <summary>The AT-SPI2 protocol's names and numbers that the bridge uses (from the interface definitions of at-spi2-core).</summary>
internal static class AtSpi
{
    public const string BusName = "org.a11y.Bus";
    public const string BusPath = "/org/a11y/bus";
    public const string RegistryName = "org.a11y.atspi.Registry";
    /// <summary>
    /// Used on both sides of the bus: the registry's object that Embed is called on, and the path
    /// under which the app's own root is offered.
    /// </summary>
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    public const string PathPrefix = "/org/a11y/atspi/accessible/";
    /// <summary>
    /// Stands for "no object": a parent path can hold it, and a hit test that finds nothing is
    /// answered with it.
    /// </summary>
    public const string NullPath = "/org/a11y/atspi/null";

    public const string Accessible = "org.a11y.atspi.Accessible";
    public const string Application = "org.a11y.atspi.Application";
    public const string Component = "org.a11y.atspi.Component";
    public const string Action = "org.a11y.atspi.Action";
    public const string Value = "org.a11y.atspi.Value";
    public const string Text = "org.a11y.atspi.Text";
    public const string Socket = "org.a11y.atspi.Socket";
    public const string EventObject = "org.a11y.atspi.Event.Object";
    public const string EventWindow = "org.a11y.atspi.Event.Window";
    public const string EventFocus = "org.a11y.atspi.Event.Focus";
    public const string Properties = "org.freedesktop.DBus.Properties";
    /// <summary>Every event carries this body: detail, two numbers, a value, and properties.</summary>
    public const string EventSignature = "siiva{sv}";

    // Roles (AtspiRole).
    public const uint RoleDialog = 16, RoleFrame = 23, RoleLabel = 29, RolePanel = 39, RolePushButton = 43,
        RoleScrollPane = 49, RoleSlider = 51, RoleToggleButton = 62, RoleApplication = 75, RoleHeading = 83;

    // States (AtspiStateType): bit numbers of the 64-bit set.
    public const int StateActive = 1, StateChecked = 4, StateEnabled = 8, StateFocusable = 11, StateFocused = 12,
        StateHorizontal = 14, StateModal = 16, StateResizable = 21, StateSelectable = 22, StateSelected = 23,
        StateSensitive = 24, StateShowing = 25, StateSingleLine = 26, StateVisible = 30, StateCheckable = 41,
        StateReadOnly = 43;

    // Coordinate types of Component.
    public const uint CoordScreen = 0, CoordWindow = 1, CoordParent = 2;

    /// <summary>Announcement politeness.</summary>
    public const int LivePolite = 1;

    /// <summary>
    /// A role not listed falls back to a panel, so an item still gets a valid role. Frame and
    /// application are not produced here, as no engine role maps to them.
    /// </summary>
    public static uint Role(AccessRole role) => role switch
    {
        AccessRole.Panel => RolePanel,
        AccessRole.Dialog => RoleDialog,
        AccessRole.PushButton => RolePushButton,
        AccessRole.ToggleButton => RoleToggleButton,
        AccessRole.Slider => RoleSlider,
        AccessRole.Label => RoleLabel,
        AccessRole.Heading => RoleHeading,
        AccessRole.ScrollPane => RoleScrollPane,
        _ => RolePanel,
    };

    /// <summary>
    /// Takes the protocol's number, not the engine's role, so it also names the frame and the
    /// application.
    /// </summary>
    public static string RoleName(uint role) => role switch
    {
        RoleDialog => "dialog",
        RoleFrame => "frame",
        RoleLabel => "label",
        RolePanel => "panel",
        RolePushButton => "push button",
        RoleScrollPane => "scroll pane",
        RoleSlider => "slider",
        RoleToggleButton => "toggle button",
        RoleApplication => "application",
        RoleHeading => "heading",
        _ => "unknown",
    };

    /// <summary>The engine's states as the two words of AT-SPI's state set.</summary>
    public static ulong States(AccessStates s)
    {
        ulong bits = 0;
        // The shift must be made on a 64-bit one: checkable is bit 41, and a 32-bit shift would
        // wrap round to bit 9.
        void Set(int bit) => bits |= 1UL << bit;
        if ((s & AccessStates.Showing) != 0) Set(StateShowing);
        if ((s & AccessStates.Visible) != 0) Set(StateVisible);
        // One engine state stands for two protocol states here, so sensitive input gives bits 24
        // and 8 together, and both change in the same rebuild.
        if ((s & AccessStates.Sensitive) != 0) { Set(StateSensitive); Set(StateEnabled); }
        if ((s & AccessStates.Focusable) != 0) Set(StateFocusable);
        if ((s & AccessStates.Focused) != 0) Set(StateFocused);
        if ((s & AccessStates.Checkable) != 0) Set(StateCheckable);
        if ((s & AccessStates.Checked) != 0) Set(StateChecked);
        if ((s & AccessStates.Selectable) != 0) Set(StateSelectable);
        if ((s & AccessStates.Selected) != 0) Set(StateSelected);
        if ((s & AccessStates.Modal) != 0) Set(StateModal);
        return bits;
    }

    /// <summary>The state changes a reader is told of, by name.</summary>
    public static readonly (int Bit, string Name)[] Watched =
    [
        (StateFocused, "focused"), (StateChecked, "checked"), (StateSelected, "selected"), (StateShowing, "showing"),
        (StateSensitive, "sensitive"), (StateEnabled, "enabled"), (StateActive, "active"),
    ];
}
