using System.Globalization;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Engine.Time;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.Notify;

/// <summary>
/// Turns alarms and the bedtime reminder into local notifications and reacts when one arrives.
/// Choices of ours, each mending what would otherwise go wrong:
/// delays are counted in real time, so an alarm across a clock change is not an hour off;
/// an arrival withdraws only the rest of the alarm that rang, never another alarm or the reminder;
/// an alarm rings (its rain, looped) until the person answers it, by a click or a key in the app or the
/// desktop notification's Stop; after an alarm the sleep screen shows with its sounds stopped;
/// the daily reminder only invites (toast and desktop notification) unless the person answers it or is
/// already on the sleep screen, and then it hands over to the sleep screen as an alarm does;
/// a reminder the service no longer holds (a lost schedule) is put back at start.
/// </summary>
public sealed partial class Notification : Component
{
    public const string AlarmSound = "RainOnDryLeaves30sec.mp3";
    public const string LargeIcon = "Sleep_Icon128x128.png";
    public const int AlarmCount = 10;
    public const int AlarmSpacingSeconds = 15;
    public const int ReminderLeadSeconds = 300;
    /// <summary>User-info key naming the alarm (1 or 2) a record belongs to.</summary>
    public const string AlarmKey = "alarm";
    /// <summary>User-info key with the localised text a desktop shows for an alarm that was missed.</summary>
    public const string MissedKey = "missed";
    /// <summary>User-info key with the localised text of a desktop notification's Stop action.</summary>
    public const string StopKey = "stop";
    /// <summary>User-info key with the localised text a desktop shows when the app closes with this alarm pending.</summary>
    public const string ClosedKey = "closed";
    /// <summary>User-info keys with the language whose time form the desktop's notices use, and its day halves.</summary>
    public const string TimeFormKey = "time_form", AmKey = "time_am", PmKey = "time_pm";

    public string notifiationIdReminder = "";
    public IGameLogic gameLogicScriptObj { get; internal set; } = null!;
    public ISceneController sceneControllerScriptObj { get; internal set; } = null!;
    public ISleepScreen sleepScript { get; internal set; } = null!;
    /// <summary>The choice an alarm's arrival empties.</summary>
    public AppSession Session { get; set; } = null!;
    public SoundScript soundScriptObj { get; internal set; } = null!;
    public Language languageScript { get; internal set; } = null!;

    private NotificationTypes _registered;
    private bool _subscribed;

    private IKeyValueStore Prefs => Platform.Settings;
    private INotificationService Service => Platform.Notifications;
    private IWallClock Wall => Platform.WallClock;

    protected override void Start()
    {
        Platform.Log.Write("OK: Notifiation register Alert | Sound");
        _registered = NotificationTypes.Alert | NotificationTypes.Sound;
        Service.RegisterTypes(_registered);
        notifiationIdReminder = Prefs.GetString(SettingsKeys.notifiationIdReminder);
        RestoreReminder();
        sleepScript.ShowPendingAlarms();
        foreach (var p in Service.Scheduled)
            if (p.Value.RepeatInterval != RepeatInterval.Day) { soundScriptObj.PrepareAlarm(); break; }
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        var s = Service;
        s.LaunchedWithLocal += DidLaunchWithLocalNotificationEvent;
        s.LaunchedWithRemote += DidLaunchWithRemoteNotificationEvent;
        s.ReceivedLocal += DidReceiveLocalNotificationEvent;
        s.ReceivedRemote += DidReceiveRemoteNotificationEvent;
        s.RemoteRegistrationFinished += DidFinishRegisterForRemoteNotificationEvent;
        s.Answered += DidAnswerLocalNotificationEvent;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        var s = Service;
        s.LaunchedWithLocal -= DidLaunchWithLocalNotificationEvent;
        s.LaunchedWithRemote -= DidLaunchWithRemoteNotificationEvent;
        s.ReceivedLocal -= DidReceiveLocalNotificationEvent;
        s.ReceivedRemote -= DidReceiveRemoteNotificationEvent;
        s.RemoteRegistrationFinished -= DidFinishRegisterForRemoteNotificationEvent;
        s.Answered -= DidAnswerLocalNotificationEvent;
        _subscribed = false;
    }

    /// <summary>
    /// A stored reminder that the service no longer holds (its schedule was damaged or removed) would
    /// leave the calculator showing a reminder that never comes: it is scheduled again.
    /// </summary>
    private void RestoreReminder()
    {
        var id = notifiationIdReminder;
        var time = Prefs.GetString(SettingsKeys.notifiationIdReminderTime);
        if (id.Length == 0 || time.Length == 0) return;
        foreach (var p in Service.Scheduled)
            if (p.Key == id) return;
        Platform.Log.Write("Err: the reminder " + id + " for " + time + " was no longer scheduled; it is set again");
        startNotificationReminder(time);
    }

    // ---- scheduling ----

    /// <summary>
    /// Schedules the ten alarm notifications for the next occurrence of the label text's time, after
    /// withdrawing every other one (the reminder is put back). Returns whether the alarm is now pending.
    /// </summary>
    public bool startNotification(string? text) => startNotification(text, 0);

    /// <param name="alarm">which alarm (1 or 2) the records belong to; 0 when not said</param>
    public bool startNotification(string? text, int alarm)
    {
        if (string.IsNullOrEmpty(text)) return false;
        CancelAllLocalNotifications();
        if (AlarmTime.Parse(text) is not { } alarmTime)
        {
            Platform.Log.Write("Err: startNotification cannot read the time of \"" + text + "\"");
            return false;
        }
        var moment = Wall.Now.Date + alarmTime.TimeOfDay;
        var delay = SecondsUntil(moment);
        if (delay < 0)
        {
            Platform.Log.Write("add day time before " + Show(moment));
            moment = moment.AddDays(1);
            Platform.Log.Write("add day time after " + Show(moment));
            delay = SecondsUntil(moment);
        }
        Platform.Log.Write("OK: time " + Show(moment) + " secs " + Num(delay));
        for (var i = 0; i < AlarmCount; i++)
        {
            var n = CreateNotification(delay + AlarmSpacingSeconds * i, RepeatInterval.None);
            if (alarm > 0) n.UserInfo[AlarmKey] = alarm.ToString(CultureInfo.InvariantCulture);
            var id = ScheduleLocalNotification(n);
            Platform.Log.Write("startNotification " + id);
        }
        soundScriptObj.PrepareAlarm();
        return true;
    }

    /// <summary>Withdraws every pending notification and clears the delivered ones; a stored reminder is put back.</summary>
    public void CancelAllLocalNotifications()
    {
        Platform.Log.Write("OK: CancelAllLocalNotifications");
        Service.CancelAll();
        Service.ClearDelivered();
        var id = Prefs.GetString(SettingsKeys.notifiationIdReminder);
        var time = Prefs.GetString(SettingsKeys.notifiationIdReminderTime);
        if (id.Length != 0 && time.Length != 0) startNotificationReminder(time);
    }

    /// <summary>Schedules the daily reminder five minutes before the bedtime text "hh:mm tt".</summary>
    public void startNotificationReminder(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Platform.Log.Write("OK: startNotificationReminder " + text);
        stopNotificationReminder();
        if (!TryParseTime(text, out var timeOfDay))
        {
            Platform.Log.Write("Err: startNotificationReminder cannot read the time \"" + text + "\"");
            return;
        }
        var moment = Wall.Now.Date + timeOfDay;
        Platform.Log.Write("OK: time " + Show(moment));
        // A bedtime in the repeated autumn hour is its first pass, every day alike.
        var d = WallTimes.SecondsUntil(Wall.UtcNow, moment, Wall.Zone);
        Platform.Log.Write("before minute 5 minutes " + Num(d));
        Platform.Log.Write("after minute 5 minutes " + Num(d - ReminderLeadSeconds));
        if (d - ReminderLeadSeconds < 0)
        {
            Platform.Log.Write("add day time before " + Show(moment));
            moment = moment.AddDays(1);
            Platform.Log.Write("add day time after " + Show(moment));
        }
        var s = WallTimes.SecondsUntil(Wall.UtcNow, moment, Wall.Zone) - ReminderLeadSeconds;
        Platform.Log.Write("OK: time " + Show(moment) + " secs " + Num(s));
        Platform.Log.Write("ston " + Num(s));
        var n = CreateNotificationReminder(s, RepeatInterval.Day);
        // Tied to the bedtime, not to the local time five minutes before it: each day it fires 300 real seconds
        // before that day's bedtime, which on the night the bedtime is skipped is the first moment after the gap.
        n.SetDailyAnchor(moment, -ReminderLeadSeconds, Wall.Zone);
        var id = ScheduleLocalNotification(n);
        notifiationIdReminder = id;
        Platform.Log.Write("startNotification reminder.Day seconds " + Num(s) + " " + id);
        Prefs.SetString(SettingsKeys.notifiationIdReminder, id);
        Prefs.SetString(SettingsKeys.notifiationIdReminderTime, text);
        Prefs.Save();
    }

    /// <summary>Cancels the stored reminder, if any, and empties both of its keys.</summary>
    public void stopNotificationReminder()
    {
        Platform.Log.Write("OK: stopNotificationReminder ");
        notifiationIdReminder = Prefs.GetString(SettingsKeys.notifiationIdReminder);
        if (notifiationIdReminder.Length != 0) CancelLocalNotification(notifiationIdReminder);
        notifiationIdReminder = "";
        Prefs.SetString(SettingsKeys.notifiationIdReminder, "");
        Prefs.SetString(SettingsKeys.notifiationIdReminderTime, "");
        Prefs.Save();
    }

    public LocalNotification CreateNotification(long delaySeconds, RepeatInterval repeat)
    {
        var n = new LocalNotification
        {
            AlertBody = Text("AlarmNotification"),
            RepeatInterval = repeat,
            SoundName = AlarmSound,
            HasAction = true,
            AlertAction = "alert action",
            ContentTitle = Text("Dozewell"),
            TickerText = Text("AlarmNotification"),
            LargeIcon = LargeIcon,
        };
        n.SetFireInstant(FireAt(delaySeconds), Wall.Zone);
        n.UserInfo["data"] = "add what is required";
        n.UserInfo[MissedKey] = Text("AlarmMissed");
        n.UserInfo[StopKey] = Text("AlarmStop");
        n.UserInfo[ClosedKey] = Text("AlarmAppClosed");
        n.UserInfo[TimeFormKey] = languageScript.Table.currentLanguage.ToString();
        n.UserInfo[AmKey] = Text("time_am");
        n.UserInfo[PmKey] = Text("time_pm");
        return n;
    }

    public LocalNotification CreateNotificationReminder(long delaySeconds, RepeatInterval repeat)
    {
        var n = new LocalNotification
        {
            AlertBody = Text("Dozewell"),
            RepeatInterval = repeat,
            SoundName = AlarmSound,
            HasAction = true,
            AlertAction = "reminder action",
            ContentTitle = Text("Dozewell"),
            TickerText = Text("ReminderNotification"),
            LargeIcon = LargeIcon,
        };
        n.SetFireInstant(FireAt(delaySeconds), Wall.Zone);
        n.UserInfo["content-available"] = "1";
        n.UserInfo["data"] = "reminder";
        return n;
    }

    public string ScheduleLocalNotification(LocalNotification n) => Service.Schedule(n);

    public void CancelLocalNotification(string id) => Service.Cancel(id);

    // The four below are the controller's one-line forwards to the service; nothing in the app calls them.
    public NotificationTypes EnabledNotificationTypes() => _registered;

    /// <summary>Remote notifications are never registered for; the desktop has none.</summary>
    public void RegisterForRemoteNotifications() => Platform.Log.Write("OK: remote notifications are not offered here");

    public void UnregisterForRemoteNotifications() => Platform.Log.Write("OK: remote notifications are not offered here");

    public void ClearNotifications() => Service.ClearDelivered();

    // ---- time texts ----

    /// <summary>Reads "hh:mm tt" exactly (two-digit 12-hour hour, minute, AM or PM) as a time of day.</summary>
    public static bool TryParseTime(string text, out TimeSpan timeOfDay) => AlarmTime.TryReadClock(text, out timeOfDay);

    /// <summary>
    /// Whole seconds of real time until a local time (truncated toward zero). The hour repeated in autumn
    /// counts from its first occurrence, or from its second when the first has passed; a time skipped in
    /// spring counts to the first moment after the gap.
    /// </summary>
    private long SecondsUntil(DateTime local)
    {
        var zone = Wall.Zone;
        var now = Wall.UtcNow;
        var s = WallTimes.SecondsUntil(now, local, zone);
        if (s < 0 && zone.IsAmbiguousTime(local))
        {
            var later = (long)(WallTimes.ToUtc(local, zone, latest: true) - now).TotalSeconds;
            if (later >= 0) s = later;
        }
        return s;
    }

    /// <summary>
    /// The instant a given number of real seconds from now, on the whole second: with the delay truncated,
    /// now plus the delay would ring up to a second before the minute the person set.
    /// </summary>
    private DateTime FireAt(long delaySeconds)
    {
        var at = Wall.UtcNow.AddSeconds(delaySeconds);
        var rest = at.Ticks % TimeSpan.TicksPerSecond;
        if (rest != 0) at = at.AddTicks(TimeSpan.TicksPerSecond - rest);
        return at;
    }

    private string Text(string token) => languageScript.lookupText(token);

    private static string Show(DateTime t) => t.ToString(CultureInfo.InvariantCulture);

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}
