using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Dozewell.Desktop.Rendering;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>
/// Shows delivered notifications through org.freedesktop.Notifications on the session bus: the record's
/// title and text, the app's icon, critical urgency and a Stop action for an alarm. Calls run one at a
/// time on a worker, so the frame loop never waits for the bus; the answers (an action, a click on the
/// notification, closing it) are queued and handed to the frame loop by <see cref="Pump"/>. Without a
/// session bus or a notification server, one line is logged and nothing is shown.
/// </summary>
public sealed class DesktopNotifier : INotificationDisplay, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    public const int IconSize = 128;

    private readonly BusLink _bus;
    private readonly SemaphoreSlim _one = new(1, 1);
    private readonly ConcurrentQueue<(LocalNotification N, string Answer)> _answers = new();
    private readonly ManualResetEventSlim _answersWaiting = new(false);
    private readonly ConcurrentDictionary<uint, (string Answer, bool Closed)> _early = new();
    private const int EarlyKept = 16;
    private readonly ConcurrentDictionary<uint, LocalNotification> _shown = new();
    private readonly object _chain = new();
    private Task _last = Task.CompletedTask;
    private byte[]? _icon;

    public DesktopNotifier(ILog log, Func<string?>? address = null)
    {
        _bus = new BusLink(log, address ?? (() => DBusAddress.Session), "Desktop: no session D-Bus; notifications are shown only inside the app", WatchAnswersAsync);
    }

    public event Action<LocalNotification, string>? Answered;

    public void Show(LocalNotification n, bool alarm)
    {
        var body = alarm ? n.AlertBody : n.TickerText;
        var stop = n.UserInfo.TryGetValue(Dozewell.Notify.Notification.StopKey, out var s) && s.Length > 0 ? s : "Stop";
        string[] actions = alarm ? ["stop", stop, "default", ""] : ["default", ""];
        Enqueue(c => NotifyAsync(c, n, n.ContentTitle, body, actions, urgency: alarm ? (byte)2 : (byte)1));
    }

    public void ShowNotice(string title, string body) =>
        Enqueue(c => NotifyAsync(c, null, title, body, [], urgency: 1));

    public void CloseAll()
    {
        if (_shown.IsEmpty) return;
        Enqueue(async c =>
        {
            foreach (var id in _shown.Keys.ToArray())
            {
                // Forgotten first: the server's "closed" signal for it is then not taken for the person's answer.
                if (!_shown.TryRemove(id, out _)) continue;
                await c.CallMethodAsync(CloseMessage(c, id)).ConfigureAwait(false);
            }
        });
    }

    private static MessageBuffer CloseMessage(DBusConnection c, uint id)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
        w.WriteUInt32(id);
        return w.CreateMessage();
    }

    public void Pump()
    {
        // Reset before draining: an answer that lands during the drain sets it again.
        _answersWaiting.Reset();
        while (_answers.TryDequeue(out var a)) Answered?.Invoke(a.N, a.Answer);
    }

    /// <summary>Waits (bounded) until an answer is queued for the next <see cref="Pump"/>; for tests.</summary>
    public bool WaitForAnswers(TimeSpan timeout) => _answersWaiting.Wait(timeout);

    /// <summary>Waits (bounded) for the calls made so far; for tests and quit.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task t;
        lock (_chain) t = _last;
        try { return t.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    private void Enqueue(Func<DBusConnection, Task> call)
    {
        lock (_chain) _last = _last.ContinueWith(_ => RunAsync(call), TaskScheduler.Default).Unwrap();
    }

    private async Task RunAsync(Func<DBusConnection, Task> call)
    {
        await _one.WaitAsync().ConfigureAwait(false);
        try
        {
            var c = await _bus.ConnectAsync().ConfigureAwait(false);
            if (c is null) return;
            await call(c).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever the bus did wrong, the app goes on: the sound and the toast still tell the person.
            _bus.GiveUp($"Desktop: notifications cannot be shown ({e.Message}); alarms still ring inside the app");
        }
        finally
        {
            _one.Release();
        }
    }

    private async Task NotifyAsync(DBusConnection c, LocalNotification? n, string title, string body, string[] actions, byte urgency)
    {
        _icon ??= WindowIcon.Render(IconSize);
        MessageBuffer message;
        using (var w = c.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
            w.WriteString("Dozewell");
            w.WriteUInt32(0);
            w.WriteString("");
            w.WriteString(title);
            w.WriteString(body);
            w.WriteArray(actions);
            var dict = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("urgency");
            w.WriteVariantByte(urgency);
            w.WriteDictionaryEntryStart();
            w.WriteString("desktop-entry");
            w.WriteVariantString(DesktopEntry.Id);
            w.WriteDictionaryEntryStart();
            w.WriteString("image-data");
            w.WriteSignature("(iiibiiay)");
            w.WriteStructureStart();
            w.WriteInt32(IconSize);
            w.WriteInt32(IconSize);
            w.WriteInt32(IconSize * 4);
            w.WriteBool(true);
            w.WriteInt32(8);
            w.WriteInt32(4);
            w.WriteArray(_icon);
            w.WriteDictionaryEnd(dict);
            // An alarm stays until it is answered; other notices expire as the server likes.
            w.WriteInt32(urgency == 2 ? 0 : -1);
            message = w.CreateMessage();
        }
        var id = await c.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        if (n is null) return;
        _shown[id] = n;
        if (_early.TryRemove(id, out var e) && TryTake(id, e.Closed, out var shown)) Deliver(shown, e.Answer);
    }

    /// <summary>The person's answers (an action, a close) come back as signals, watched on every new connection.</summary>
    private async Task WatchAnswersAsync(DBusConnection c)
    {
        await c.WatchSignalAsync(null, ObjectPath, Service, "ActionInvoked",
            static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
            (Notification<(uint Id, string Key)> a) => { if (a.HasValue) OnAction(a.Value.Id, a.Value.Key); }, ObserverFlags.None, false, null).ConfigureAwait(false);
        await c.WatchSignalAsync(null, ObjectPath, Service, "NotificationClosed",
            static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadUInt32()); },
            (Notification<(uint Id, uint Reason)> a) => { if (a.HasValue) OnClosed(a.Value.Id, a.Value.Reason); }, ObserverFlags.None, false, null).ConfigureAwait(false);
    }

    private void OnAction(uint id, string key) => OnAnswer(id, key == "stop" ? NotificationAnswers.Stop : NotificationAnswers.Open, closed: false);

    private void OnClosed(uint id, uint reason)
    {
        // 2: the person closed it; 1 (expired) and 3 (closed by us) are no answer.
        if (reason == 2) OnAnswer(id, NotificationAnswers.Dismissed, closed: true);
        else _shown.TryRemove(id, out _);
    }

    /// <summary>
    /// An answer can overtake the reply that names its notification (the reply's continuation runs on the pool
    /// while the bus's reader goes on to the signal): then it waits in <see cref="_early"/> for that reply, and
    /// whichever side takes it from there delivers it, once.
    /// </summary>
    private void OnAnswer(uint id, string answer, bool closed)
    {
        if (TryTake(id, closed, out var n))
        {
            Deliver(n, answer);
            return;
        }
        if (_early.Count >= EarlyKept) _early.Clear(); // answers to other programs' notices never find a reply
        _early[id] = (answer, closed);
        if (_shown.ContainsKey(id) && _early.TryRemove(id, out var e) && TryTake(id, e.Closed, out n)) Deliver(n, e.Answer);
    }

    private bool TryTake(uint id, bool closed, [NotNullWhen(true)] out LocalNotification? n) =>
        closed ? _shown.TryRemove(id, out n) : _shown.TryGetValue(id, out n);

    private void Deliver(LocalNotification n, string answer)
    {
        _answers.Enqueue((n, answer));
        _answersWaiting.Set();
    }

    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(1));
        _bus.Dispose();
    }
}
