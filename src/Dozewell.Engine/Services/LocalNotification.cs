/*
 * Carries a notification's content and timing as mutable data; NotificationSchedule keeps the
 * instance it is given and orders its list by FireDate.
 */
namespace Dozewell.Engine.Services;

/// <summary>A local notification as handed to the notification service.</summary>
public sealed class LocalNotification
{
    public string AlertBody { get; set; } = "";
    /// <summary>
    /// Compared with the local wall clock; NotificationSchedule overwrites it when a daily
    /// notification moves to its next day.
    /// </summary>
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
        // Pairs are joined as "a=1, b=2"; an empty dictionary gives userInfo={}.
        var info = string.Join(", ", UserInfo.Select(kv => kv.Key + "=" + kv.Value));
        return $"LocalNotification(alertBody={AlertBody}, fireDate={FireDate:yyyy-MM-dd HH:mm:ss}, repeat={RepeatInterval}, sound={SoundName}, userInfo={{{info}}})";
    }
}
