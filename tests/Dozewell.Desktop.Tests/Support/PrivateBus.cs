using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>
/// A session bus of the test's own (dbus-daemon with a session configuration), ended with the test; it can
/// also own names and serve objects, for fake desktop services.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private DBusConnection? _service;

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    /// <summary>A connection of the test's own on the bus, opened on first use.</summary>
    public DBusConnection Service
    {
        get
        {
            if (_service is null)
            {
                var c = new DBusConnection(Address);
                c.ConnectAsync().AsTask().Wait(5000);
                _service = c;
            }
            return _service;
        }
    }

    /// <param name="dir">where the bus's socket and configuration go; a new temporary folder when none</param>
    public static PrivateBus Start(string? dir = null)
    {
        dir ??= Env.TempDir("dbus");
        var config = Path.Combine(dir, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig><type>session</type><listen>unix:dir={dir}</listen><auth>EXTERNAL</auth>
            <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy></busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon", ["--config-file", config, "--nofork", "--print-address"]) { RedirectStandardOutput = true, UseShellExecute = false };
        var daemon = Process.Start(psi)!;
        var address = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        return new PrivateBus(daemon, address);
    }

    /// <summary>Serves <paramref name="handler"/> under the well-known <paramref name="name"/>.</summary>
    public void Own(string name, IPathMethodHandler handler)
    {
        Service.AddMethodHandler(handler);
        using var w = Service.GetMessageWriter();
        w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "RequestName", "su", MessageFlags.None);
        w.WriteString(name);
        w.WriteUInt32(0);
        Service.CallMethodAsync(w.CreateMessage(), (m, _) => m.GetBodyReader().ReadUInt32(), null).Wait(5000);
    }

    /// <summary>dbus-send with --print-reply against this bus.</summary>
    public (int Code, string Out, string Err) Send(params string[] args) =>
        Env.Tool("dbus-send", ["--print-reply", .. args], new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = Address });

    public void Dispose()
    {
        _service?.Dispose();
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}
