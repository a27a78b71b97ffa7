namespace Dozewell.Engine.Services;

public enum ScreenSleep
{
    /// <summary>The display and the machine stay awake while the app asks.</summary>
    NeverSleep,
    /// <summary>Follow the system's own idle setting.</summary>
    SystemSetting,
}

[Flags]
public enum Orientations
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
}

/// <summary>The device: screen, frame rate, window and process.</summary>
public interface IDevice
{
    ScreenSleep ScreenSleep { get; set; }
    Orientations AutoRotation { get; set; }
    Orientations Orientation { get; set; }
    int TargetFrameRate { get; set; }
    bool RunInBackground { get; set; }
    bool FullScreen { get; set; }
    /// <summary>The device's name, "&lt;unknown&gt;" when it cannot be read.</summary>
    string DeviceName { get; }
    /// <summary>Dots per inch; 0 when unknown.</summary>
    float Dpi { get; }
    /// <summary>Ask the app to end (saves first, closes at the end of the frame).</summary>
    void Quit();
    bool QuitRequested { get; }
}

public enum RepeatInterval
{
    None,
    Day,
}

/// <summary>A local notification as handed to the notification service.</summary>
public sealed class LocalNotification
{
    public string AlertBody { get; set; } = "";
    public DateTime FireDate { get; set; }
    public RepeatInterval RepeatInterval { get; set; }
    public Dictionary<string, string> UserInfo { get; } = new();
    public string SoundName { get; set; } = "";
    public bool HasAction { get; set; }
    public string AlertAction { get; set; } = "";
    public string ContentTitle { get; set; } = "";
    public string TickerText { get; set; } = "";
    public string LargeIcon { get; set; } = "";

    public override string ToString()
    {
        var info = string.Join(", ", UserInfo.Select(kv => kv.Key + "=" + kv.Value));
        return $"LocalNotification(alertBody={AlertBody}, fireDate={FireDate:yyyy-MM-dd HH:mm:ss}, repeat={RepeatInterval}, sound={SoundName}, userInfo={{{info}}})";
    }
}

[Flags]
public enum NotificationTypes
{
    None = 0,
    Alert = 1,
    Sound = 2,
    Badge = 4,
}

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

/// <summary>How a delivered notification was answered.</summary>
public static class NotificationAnswers
{
    /// <summary>Its "Stop" action.</summary>
    public const string Stop = "stop";
    /// <summary>The notification itself was clicked.</summary>
    public const string Open = "default";
    /// <summary>The person closed it.</summary>
    public const string Dismissed = "dismissed";
}

public interface IToast
{
    void Show(string text, bool longDuration);
}

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public interface IAnalytics
{
    Task<DependencyStatus> CheckDependenciesAsync();
    bool CollectionEnabled { get; set; }
}

/// <summary>
/// A text share, in the shape of a platform send intent. <paramref name="Confirmation"/> is what a desktop
/// shows once the text is on its way (in the app's current language); null leaves it to the host.
/// </summary>
public sealed record ShareRequest(string Action, string Type, string Subject, string Text, string? Confirmation = null);

public interface IShare
{
    void Share(ShareRequest request);
}

public interface IOpener
{
    /// <summary>Opens a link with the desktop's handler. Returns false when it was refused or could not start.</summary>
    bool Open(string url);
}

/// <summary>Resources shipped with the app, by name (for example "Cache/DozewellTexts").</summary>
public interface IResources
{
    string? LoadText(string name);
}
