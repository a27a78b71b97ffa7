using Dozewell.Engine;

namespace Dozewell.Notify;

/// <summary>Turns alarms and the bedtime reminder into local notifications and reacts when one arrives.</summary>
public sealed class Notification : Component
{
    public string notifiationIdReminder = "";
}
