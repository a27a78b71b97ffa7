using Dozewell.Engine.Services;
using Dozewell.Engine.Time;

namespace Dozewell.Engine.Testing;

/// <summary>
/// The desktop's schedule (a file in the test's folder when given, so a restart keeps it) fired by the
/// manual wall clock when pumped, without a desktop to show anything on: what would be shown is recorded.
/// </summary>
public sealed class FakeNotificationService : INotificationService
{
    private readonly NotificationSchedule _schedule;

    public FakeNotificationService(IWallClock clock, string? path = null, ILog? log = null)
    {
        _schedule = new NotificationSchedule(path, clock, log ?? new MemoryLog());
    }

    public NotificationTypes Registered { get; private set; }
    public IReadOnlyDictionary<string, LocalNotification> Pending => _schedule.Pending.ToDictionary(p => p.Key, p => p.Value);
    public IReadOnlyList<KeyValuePair<string, LocalNotification>> Scheduled => _schedule.Pending;
    public bool AlarmPending => _schedule.AlarmPending;
    public int ClearDeliveredCount { get; private set; }
    public int CancelAllCount { get; private set; }
    /// <summary>Every delivery in order, missed ones included.</summary>
    public List<Delivery> Delivered { get; } = new();
    /// <summary>Missed one-shot notifications, reported together once per pump.</summary>
    public List<IReadOnlyList<Delivery>> MissedReports { get; } = new();

    public event Action<LocalNotification>? LaunchedWithLocal;
    public event Action<LocalNotification>? ReceivedLocal;
    // Remote notifications never reach a desktop app, so nothing raises these.
    public event Action<string>? LaunchedWithRemote { add { } remove { } }
    public event Action<string>? ReceivedRemote { add { } remove { } }
    public event Action<string, string>? RemoteRegistrationFinished { add { } remove { } }
    public event Action<LocalNotification, string>? Answered;

    public void RegisterTypes(NotificationTypes types) => Registered |= types;

    /// <summary>How often "an alarm is pending" turned false (a desktop would let its suspend inhibitor go).</summary>
    public int AlarmPendingDrops { get; private set; }
    private bool _alarmWasPending;

    public string Schedule(LocalNotification n)
    {
        var id = _schedule.Schedule(n);
        Changed();
        return id;
    }

    public void Cancel(string id)
    {
        _schedule.Cancel(id);
        Changed();
    }

    public void CancelAll()
    {
        CancelAllCount++;
        _schedule.CancelAll();
        Changed();
    }

    private void Changed()
    {
        var now = _schedule.AlarmPending;
        if (_alarmWasPending && !now) AlarmPendingDrops++;
        _alarmWasPending = now;
    }

    public void ClearDelivered() => ClearDeliveredCount++;

    public void Pump()
    {
        List<Delivery>? missed = null;
        while (_schedule.TakeDue(out var d))
        {
            Delivered.Add(d);
            switch (d.Kind)
            {
                case DeliveryKind.Missed: (missed ??= new()).Add(d); break;
                case DeliveryKind.Launch: LaunchedWithLocal?.Invoke(d.Notification); break;
                default: ReceivedLocal?.Invoke(d.Notification); break;
            }
        }
        if (missed is not null) MissedReports.Add(missed);
        _schedule.Save();
    }

    /// <summary>The person answers the last delivered notification (its Stop action, a click on it, closing it).</summary>
    public void Answer(string answer)
    {
        var last = Delivered.LastOrDefault(d => d.Kind != DeliveryKind.Missed);
        if (last.Notification is not null) Answered?.Invoke(last.Notification, answer);
    }

    /// <summary>Writes what changed (the host also does it every frame).</summary>
    public void Save() => _schedule.Save();
}
