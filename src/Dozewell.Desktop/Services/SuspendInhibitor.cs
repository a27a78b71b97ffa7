using Dozewell.Engine.Services;
using Microsoft.Win32.SafeHandles;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>
/// While an alarm is pending, holds a logind "idle" inhibitor (org.freedesktop.login1 on the system bus),
/// so an idle machine does not suspend through the alarm; a suspend the person asks for is not blocked.
/// The inhibition is the file descriptor logind hands back: closing it releases it, and so does the
/// process ending. Calls run on a worker; without a system bus one line is logged.
/// </summary>
internal sealed class SuspendInhibitor : IDisposable
{
    private const string Service = "org.freedesktop.login1";
    private const string ObjectPath = "/org/freedesktop/login1";
    private const string Interface = "org.freedesktop.login1.Manager";

    private readonly ILog _log;
    private readonly BusLink _bus;
    private SafeFileHandle? _handle;
    private readonly LatestWish _wish;

    public SuspendInhibitor(ILog log, Func<string?>? address = null)
    {
        _log = log;
        _bus = new BusLink(log, address ?? (() => DBusAddress.System), "Desktop: no system D-Bus; an idle machine may suspend before an alarm");
        _wish = new LatestWish(ApplyAsync);
    }

    /// <summary>True while logind holds our inhibitor.</summary>
    public bool Active => _handle is not null;

    /// <summary>Asks for (true) or releases (false) the inhibitor; returns at once.</summary>
    public void Set(bool hold) => _wish.Set(hold);

    public bool Flush(TimeSpan timeout) => _wish.Flush(timeout);

    private async Task ApplyAsync(bool wanted)
    {
        try
        {
            if (wanted == (_handle is not null)) return;
            if (!wanted)
            {
                _handle!.Dispose();
                _handle = null;
                _log.Write("Desktop: no alarm is pending; the machine may suspend when idle again");
                return;
            }
            var c = await _bus.ConnectAsync().ConfigureAwait(false);
            if (c is null) return;
            _handle = await c.CallMethodAsync(InhibitMessage(c), static (Message m, object? _) => m.GetBodyReader().ReadHandle<SafeFileHandle>()!, null).ConfigureAwait(false);
            _log.Write("Desktop: an alarm is pending; the machine does not suspend when idle");
        }
        catch (Exception e)
        {
            _handle?.Dispose();
            _handle = null;
            _bus.GiveUp($"Desktop: the suspend inhibitor is not available ({e.Message}); an idle machine may suspend before an alarm");
        }
    }

    private static MessageBuffer InhibitMessage(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Interface, "Inhibit", "ssss", MessageFlags.None);
        w.WriteString("idle");
        w.WriteString("Dozewell");
        w.WriteString("An alarm is set");
        w.WriteString("block");
        return w.CreateMessage();
    }

    public void Dispose()
    {
        Set(false);
        Flush(TimeSpan.FromSeconds(1));
        _bus.Dispose();
    }
}
