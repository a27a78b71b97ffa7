namespace Dozewell.Engine.UI;

/// <summary>
/// Marks an on/off switch and holds what it shows, so a script's "read" and anything else that reports
/// controls can say "on" or "off" in words instead of leaving it to a colour.
/// </summary>
public sealed class SwitchState : Component
{
    public bool IsOn { get; set; }

    public string Words => IsOn ? "on" : "off";
}
