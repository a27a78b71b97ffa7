using System.Globalization;
using Dozewell.Engine.Services;
using Dozewell.Engine.Time;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The desktop's local notifications: the persisted schedule of <see cref="NotificationSchedule"/> in the
/// state folder, fired by the wall clock while the app runs, each shown on the desktop as it is delivered;
/// alarms missed while the app was closed or the machine slept are shown as one "missed alarm" notice.
/// While an alarm is pending the machine is kept from suspending through idleness. The sound is played by
/// the app (its bank holds the alarm's rain), so it plays through the app's own output.
/// </summary>
internal sealed class DesktopNotificationService : INotificationService, IDisposable
{
    private readonly NotificationSchedule _schedule;
    private readonly ILog _log;
    private readonly INotificationDisplay? _display;
    private readonly Action<bool>? _alarmPending;
    private bool? _alarmPendingShown;

    /// <param name="path">the schedule file; null keeps it in memory</param>
    /// <param name="display">shows delivered notifications on the desktop; null shows nothing</param>
    /// <param name="alarmPending">told whenever whether an alarm is pending changes (the suspend inhibitor)</param>
    public DesktopNotificationService(string? path, IWallClock clock, ILog log, INotificationDisplay? display = null, Action<bool>? alarmPending = null)
    {
        _log = log;
        _display = display;
        _alarmPending = alarmPending;
        _schedule = new NotificationSchedule(path, clock, log);
        if (_display is not null) _display.Answered += (n, a) => Answered?.Invoke(n, a);
        _log.Write("Notifications: " + _schedule.Pending.Count.ToString(CultureInfo.InvariantCulture) + " pending, kept in " + (path ?? "memory"));
    }

    public NotificationTypes Registered { get; private set; }
    public int PendingCount => _schedule.Pending.Count;
    public IReadOnlyList<KeyValuePair<string, LocalNotification>> Scheduled => _schedule.Pending;

    public event Action<LocalNotification>? LaunchedWithLocal;
    public event Action<LocalNotification>? ReceivedLocal;
#pragma warning disable CS0067 // the desktop has no remote notifications; the events exist for the contract
    public event Action<string>? LaunchedWithRemote;
    public event Action<string>? ReceivedRemote;
    public event Action<string, string>? RemoteRegistrationFinished;
#pragma warning restore CS0067
    public event Action<LocalNotification, string>? Answered;

    public void RegisterTypes(NotificationTypes types) => Registered |= types;

    public string Schedule(LocalNotification notification)
    {
        var id = _schedule.Schedule(notification);
        Changed();
        return id;
    }

    public void Cancel(string id)
    {
        if (_schedule.Cancel(id)) Changed();
    }

    public void CancelAll()
    {
        _schedule.CancelAll();
        Changed();
    }

    public void ClearDelivered() => _display?.CloseAll();

    /// <summary>Delivers, in time order, what came due; reports missed alarms once; saves the schedule if it changed.</summary>
    public void Pump()
    {
        _display?.Pump();
        List<Delivery>? missed = null;
        while (_schedule.TakeDue(out var d))
        {
            var n = d.Notification;
            var alarm = n.RepeatInterval != RepeatInterval.Day;
            switch (d.Kind)
            {
                case DeliveryKind.Missed:
                    _log.Write("Notifications: the alarm due at " + Stamp(d.DueAt) + " was missed (the app was closed or the machine slept)");
                    (missed ??= new()).Add(d);
                    continue;
                case DeliveryKind.Launch:
                    _log.Write("Notifications: delivering at start " + n);
                    _display?.Show(n, alarm);
                    LaunchedWithLocal?.Invoke(n);
                    break;
                default:
                    _log.Write("Notifications: delivering " + n);
                    _display?.Show(n, alarm);
                    ReceivedLocal?.Invoke(n);
                    break;
            }
        }
        if (missed is not null)
        {
            // One notice for the ten repeats of an alarm (or several alarms), naming each alarm time once.
            var times = missed.Select(m => m.DueAt).OrderBy(t => t).Aggregate(new List<DateTime>(), (acc, t) =>
            {
                if (acc.Count == 0 || (t - acc[^1]).TotalSeconds > 150) acc.Add(t);
                return acc;
            });
            var n = missed[0].Notification;
            _display?.ShowNotice(n.ContentTitle, Text(n, Dozewell.Notify.Notification.MissedKey, "Missed alarm:") + " " + string.Join(", ", times.Select(t => TimeText(n, t))));
        }
        _schedule.Save();
        Changed();
    }

    private void Changed()
    {
        var pending = _schedule.AlarmPending;
        if (_alarmPendingShown == pending) return;
        _alarmPendingShown = pending;
        _alarmPending?.Invoke(pending);
    }

    /// <summary>
    /// An orderly quit: an alarm ringing now ends with the app (its keeper is withdrawn; after a crash it
    /// would ring again at the next start), and an alarm still to come is announced as one that will not ring
    /// while the app is closed.
    /// </summary>
    public void Dispose()
    {
        foreach (var (id, n) in _schedule.Pending.ToArray())
            if (n.UserInfo.ContainsKey(RingingKey))
            {
                _schedule.Cancel(id);
                _log.Write("Notifications: the ringing alarm ends with the app");
            }
        var next = _schedule.Pending.FirstOrDefault(p => p.Value.RepeatInterval != RepeatInterval.Day).Value;
        if (next is not null)
        {
            _log.Write("Notifications: the app closes with an alarm pending at " + Stamp(next.FireDate));
            _display?.ShowNotice(next.ContentTitle, Text(next, Dozewell.Notify.Notification.ClosedKey, "This alarm will not ring while Dozewell is closed:") + " " + TimeText(next, next.FireDate));
        }
        _schedule.Save();
        Changed();
    }

    /// <summary>The record's user-info key marking the one alarm notification kept while an alarm rings.</summary>
    private const string RingingKey = Dozewell.Notify.Notification.RingingKey;

    private static string Text(LocalNotification n, string key, string fallback) =>
        n.UserInfo.TryGetValue(key, out var t) && t.Length > 0 ? t : fallback;

    /// <summary>A time in the form of the language the alarm was set in; the 12-hour English form for a record without one.</summary>
    private static string TimeText(LocalNotification n, DateTime t)
    {
        if (!n.UserInfo.TryGetValue(Dozewell.Notify.Notification.TimeFormKey, out var form)
            || !Enum.TryParse<Dozewell.I18n.LanguageCode>(form, out var language) || !Enum.IsDefined(language))
            return t.ToString("hh:mm tt", CultureInfo.InvariantCulture);
        return Dozewell.I18n.TimeText.Show(t.TimeOfDay, language, key => Text(n, key, key == "time_am" ? "AM" : "PM"));
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
