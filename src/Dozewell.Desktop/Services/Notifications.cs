using System.Globalization;
using Dozewell.Engine.Services;
using Dozewell.Engine.Time;

namespace Dozewell.Desktop;

/// <summary>
/// Local notifications kept in memory and fired by the wall clock while the app runs; a daily one
/// re-arms itself for the next day. Nothing is shown outside the app: the receiver decides.
/// </summary>
public sealed class MemoryNotificationService : INotificationService
{
    private readonly IWallClock _clock;
    private readonly ILog _log;
    private readonly SortedDictionary<long, LocalNotification> _pending = new();
    private readonly List<(long Id, LocalNotification N)> _due = new();
    private long _nextId = 1;

    public MemoryNotificationService(IWallClock clock, ILog log)
    {
        _clock = clock;
        _log = log;
    }

    public NotificationTypes Registered { get; private set; }
    public int PendingCount => _pending.Count;

    public event Action<LocalNotification>? LaunchedWithLocal;
    public event Action<LocalNotification>? ReceivedLocal;
#pragma warning disable CS0067 // the desktop has no remote notifications; the events exist for the contract
    public event Action<string>? LaunchedWithRemote;
    public event Action<string>? ReceivedRemote;
    public event Action<string, string>? RemoteRegistrationFinished;
#pragma warning restore CS0067

    public void RegisterTypes(NotificationTypes types) => Registered |= types;

    public string Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var id = _nextId++;
        _pending[id] = notification;
        return id.ToString(CultureInfo.InvariantCulture);
    }

    public void Cancel(string id)
    {
        if (long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) _pending.Remove(n);
    }

    public void CancelAll() => _pending.Clear();

    public void ClearDelivered() { }

    /// <summary>Delivers, in time order, every notification whose time has come.</summary>
    public void Pump()
    {
        if (_pending.Count == 0) return;
        var now = _clock.Now;
        _due.Clear();
        foreach (var (id, n) in _pending)
            if (n.FireDate <= now) _due.Add((id, n));
        if (_due.Count == 0) return;
        _due.Sort((a, b) => a.N.FireDate.CompareTo(b.N.FireDate));
        foreach (var (id, n) in _due)
        {
            if (!_pending.ContainsKey(id)) continue;
            if (n.RepeatInterval == RepeatInterval.Day)
            {
                // Past a long sleep of the machine, the next one is the next future day, not a burst.
                var next = n.FireDate.AddDays(1);
                while (next <= now) next = next.AddDays(1);
                n.FireDate = next;
            }
            else
            {
                _pending.Remove(id);
            }
            _log.Write("Notifications: delivering " + n);
            ReceivedLocal?.Invoke(n);
        }
    }

    /// <summary>Delivers a notification as the one the app was launched with.</summary>
    public void Launch(LocalNotification n) => LaunchedWithLocal?.Invoke(n);
}
