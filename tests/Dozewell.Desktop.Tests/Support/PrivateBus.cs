using System.Diagnostics;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>A session bus of the test's own (dbus-daemon with a session configuration), ended with the test.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus Start()
    {
        var dir = Env.TempDir("dbus");
        var config = Path.Combine(dir, "session.conf");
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

    /// <summary>dbus-send with --print-reply against this bus.</summary>
    public (int Code, string Out, string Err) Send(params string[] args) =>
        Env.Tool("dbus-send", ["--print-reply", .. args], new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = Address });

    public void Dispose()
    {
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}
