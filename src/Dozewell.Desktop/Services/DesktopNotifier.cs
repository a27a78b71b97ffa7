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
internal sealed class DesktopNotifier : INotificationDisplay, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    public const int IconSize = 128;

    private readonly BusLink _bus;
    private readonly SemaphoreSlim _one = new(1, 1);
    private readonly ConcurrentQueue<(LocalNotification N, string Answer)> _answers = new();
    private readonly ManualResetEventSlim _answersWaiting = new(false);
    private readonly ConcurrentDictionary<uint, (string Answer, bool Closed, string Sender)> _early = new();
    private const int EarlyKept = 16;
    private readonly ConcurrentDictionary<uint, LocalNotification> _shown = new();
    // The unique bus name that answered each Notify: only that server's signals about the notification count,
    // since any program on the bus can send a signal that looks like an answer.
    private readonly ConcurrentDictionary<uint, string> _answeredBy = new();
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
                _answeredBy.TryRemove(id, out _);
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
        var (id, server) = await c.CallMethodAsync(message,
            static (Message m, object? _) => (m.GetBodyReader().ReadUInt32(), m.SenderAsString ?? ""), null).ConfigureAwait(false);
        if (n is null) return;
        _answeredBy[id] = server;
        _shown[id] = n;
        if (_early.TryRemove(id, out var e) && TryTake(id, e.Closed, e.Sender, out var shown)) Deliver(shown, e.Answer);
    }

    /// <summary>
    /// The person's answers (an action, a close) come back as signals, watched on every new connection: the
    /// match rule asks the bus only for those sent by the owner of the notification service, and each one is
    /// taken only from the unique name that answered the Notify it names.
    /// </summary>
    private async Task WatchAnswersAsync(DBusConnection c)
    {
        await c.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked",
            static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString(), m.SenderAsString ?? ""); },
            (Notification<(uint Id, string Key, string Sender)> a) => { if (a.HasValue) OnAction(a.Value.Id, a.Value.Key, a.Value.Sender); }, ObserverFlags.None, false, null).ConfigureAwait(false);
        await c.WatchSignalAsync(Service, ObjectPath, Service, "NotificationClosed",
            static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadUInt32(), m.SenderAsString ?? ""); },
            (Notification<(uint Id, uint Reason, string Sender)> a) => { if (a.HasValue) OnClosed(a.Value.Id, a.Value.Reason, a.Value.Sender); }, ObserverFlags.None, false, null).ConfigureAwait(false);
    }

    private void OnAction(uint id, string key, string sender) =>
        OnAnswer(id, key == "stop" ? NotificationAnswers.Stop : NotificationAnswers.Open, closed: false, sender);

    private void OnClosed(uint id, uint reason, string sender)
    {
        // 2: the person closed it; 1 (expired) and 3 (closed by us) are no answer.
        if (reason == 2) OnAnswer(id, NotificationAnswers.Dismissed, closed: true, sender);
        else if (From(id, sender)) Forget(id);
    }

    /// <summary>
    /// An answer can overtake the reply that names its notification (the reply's continuation runs on the pool
    /// while the bus's reader goes on to the signal): then it waits in <see cref="_early"/> for that reply, and
    /// whichever side takes it from there delivers it, once.
    /// </summary>
    private void OnAnswer(uint id, string answer, bool closed, string sender)
    {
        if (_shown.ContainsKey(id))
        {
            if (TryTake(id, closed, sender, out var n)) Deliver(n, answer);
            return;
        }
        if (_early.Count >= EarlyKept) _early.Clear(); // answers to other programs' notices never find a reply
        _early[id] = (answer, closed, sender);
        if (_shown.ContainsKey(id) && _early.TryRemove(id, out var e) && TryTake(id, e.Closed, e.Sender, out var shown)) Deliver(shown, e.Answer);
    }

    private bool From(uint id, string sender) => _answeredBy.TryGetValue(id, out var server) && server == sender;

    private void Forget(uint id)
    {
        _shown.TryRemove(id, out _);
        _answeredBy.TryRemove(id, out _);
    }

    private bool TryTake(uint id, bool closed, string sender, [NotNullWhen(true)] out LocalNotification? n)
    {
        n = null;
        if (!From(id, sender)) return false;
        if (!closed) return _shown.TryGetValue(id, out n);
        if (!_shown.TryRemove(id, out n)) return false;
        _answeredBy.TryRemove(id, out _);
        return true;
    }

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
