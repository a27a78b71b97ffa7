namespace Dozewell.Engine.Services;

public interface INotificationService
{
    void RegisterTypes(NotificationTypes types);
    /// <summary>Schedules the notification and returns the identifier that cancels exactly it.</summary>
    string Schedule(LocalNotification notification);
    void Cancel(string id);
    void CancelAll();
    /// <summary>Removes delivered notifications from the tray.</summary>
    void ClearDelivered();
    event Action<LocalNotification>? LaunchedWithLocal;
    event Action<LocalNotification>? ReceivedLocal;
    event Action<string>? LaunchedWithRemote;
    event Action<string>? ReceivedRemote;
    event Action<string, string>? RemoteRegistrationFinished;
    /// <summary>Delivers what came due; called by the frame loop.</summary>
    void Pump();
    /// <summary>The notifications still to come, with their identifiers, earliest first.</summary>
    IReadOnlyList<KeyValuePair<string, LocalNotification>> Scheduled { get; }
    /// <summary>
    /// The person answered a delivered notification outside the app: <see cref="NotificationAnswers"/> names how.
    /// </summary>
    event Action<LocalNotification, string>? Answered;
}
