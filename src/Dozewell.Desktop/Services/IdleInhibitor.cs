using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>
/// Keeps the screen and the machine awake through org.freedesktop.ScreenSaver on the session bus.
/// Calls run one at a time on a worker so the frame loop never waits for the bus; the inhibition is
/// tied to our connection, so it also ends if the process dies.
/// </summary>
internal sealed class IdleInhibitor : IDisposable
{
    private const string Service = "org.freedesktop.ScreenSaver";
    private const string ObjectPath = "/org/freedesktop/ScreenSaver";

    private readonly ILog _log;
    private readonly BusLink _bus;
    private uint? _cookie;
    private readonly LatestWish _wish;

    public IdleInhibitor(ILog log, Func<string?>? address = null)
    {
        _log = log;
        _bus = new BusLink(log, address ?? (() => DBusAddress.Session), "Desktop: no session D-Bus; the screen may sleep while sounds play");
        _wish = new LatestWish(ApplyAsync);
    }

    /// <summary>True while the desktop holds our inhibition.</summary>
    public bool Active => _cookie is not null;

    /// <summary>Asks for (true) or releases (false) the inhibition; returns at once.</summary>
    public void Set(bool inhibit) => _wish.Set(inhibit);

    /// <summary>Waits (bounded) for the requests made so far; used at quit.</summary>
    public bool Flush(TimeSpan timeout) => _wish.Flush(timeout);

    private async Task ApplyAsync(bool wanted)
    {
        try
        {
            if (wanted == (_cookie is not null)) return;
            if (wanted)
            {
                var c = await _bus.ConnectAsync().ConfigureAwait(false);
                if (c is null) return;
                _cookie = await c.CallMethodAsync(InhibitMessage(c), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
                _log.Write("Desktop: the screen and the machine are kept awake");
            }
            else
            {
                var c = _bus.Connection;
                var cookie = _cookie!.Value;
                _cookie = null;
                if (c is null) return;
                await c.CallMethodAsync(UnInhibitMessage(c, cookie)).ConfigureAwait(false);
                _log.Write("Desktop: the screen may sleep again");
            }
        }
        catch (Exception e)
        {
            // Whatever the bus did wrong, the app goes on without the inhibitor.
            _cookie = null;
            _bus.GiveUp($"Desktop: the idle inhibitor is not available ({e.Message}); the screen may sleep while sounds play");
        }
    }

    private static MessageBuffer InhibitMessage(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Service, "Inhibit", "ss", MessageFlags.None);
        w.WriteString("Dozewell");
        w.WriteString("Playing sounds to sleep to");
        return w.CreateMessage();
    }

    private static MessageBuffer UnInhibitMessage(DBusConnection c, uint cookie)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Service, "UnInhibit", "u", MessageFlags.None);
        w.WriteUInt32(cookie);
        return w.CreateMessage();
    }

    public void Dispose()
    {
        Set(false);
        Flush(TimeSpan.FromSeconds(1));
        _bus.Dispose();
    }
}
