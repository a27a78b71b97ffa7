namespace Dozewell.Engine.UI;

/// <summary>
/// Marks an overlay (a card over a scrim): while shown it keeps keyboard focus inside itself (the focus outside
/// goes back to the control that opened it when it closes), and Escape or the back button closes the top-most
/// one before it counts as the back key. Closing runs <see cref="Cancel"/>, else
/// presses <see cref="CancelButton"/>, else presses the overlay's own back or close control: the first
/// shown, interactable button below it whose object name ends in "Back" or "Close".
/// </summary>
public sealed class ModalScope : Component
{
    public Action? Cancel { get; set; }
    public Button? CancelButton { get; set; }

    /// <summary>The control that closes this overlay, when it is closed by a button.</summary>
    public Button? CloseControl
    {
        get
        {
            if (CancelButton is { } b) return b;
            var buttons = new List<Button>();
            GameObject.GetComponentsInChildren(buttons);
            foreach (var c in buttons)
                if (c.GameObject.ActiveInHierarchy && c.Interactable
                    && (c.Name.EndsWith("Back", StringComparison.OrdinalIgnoreCase) || c.Name.EndsWith("Close", StringComparison.OrdinalIgnoreCase)))
                    return c;
            return null;
        }
    }

    protected override void OnEnable() => Scene.EventSystem.ModalShown(this);
    protected override void OnDisable() => Scene.EventSystem.ModalHidden(this);

    /// <summary>Closes the overlay as its own control would; false when it has no way to close.</summary>
    public bool Dismiss()
    {
        if (Cancel is { } cancel)
        {
            Scene.Invoke(this, "cancel", cancel);
            return true;
        }
        if (CloseControl is not { } control) return false;
        control.Press();
        return true;
    }
}
