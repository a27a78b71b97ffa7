using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>What a desktop shows of a delivered notification (the D-Bus notifier, or nothing).</summary>
internal interface INotificationDisplay
{
    /// <summary>Shows the notification; <paramref name="alarm"/> makes it critical, with a Stop action.</summary>
    void Show(LocalNotification n, bool alarm);
    /// <summary>Shows a plain notice (missed alarms, an alarm that will not ring).</summary>
    void ShowNotice(string title, string body);
    /// <summary>Withdraws what was shown.</summary>
    void CloseAll();
    /// <summary>The person answered a shown notification; raised on the frame loop by <see cref="Pump"/>.</summary>
    event Action<LocalNotification, string>? Answered;
    /// <summary>Hands answers that came from the bus to the frame loop.</summary>
    void Pump();
}
