/*
 * Checks that asking the desktop device never to sleep becomes an Inhibit call on D-Bus and that
 * the setting's return gives the same cookie back. The test starts its own dbus-daemon, and one
 * connection claims the screen saver's name and answers through a fake that records calls and
 * hands out numbered cookies. The inhibitor under test connects to the same address and is driven
 * first through the device, then directly. Flush has to succeed before the recorded calls are
 * compared, because a request and its bus call are not one step. The two attributes turn a missing
 * dbus-daemon into a skipped test.
 */
using System.Diagnostics;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// The check sits in the constructor because xUnit reads Skip from the attribute before it runs the
/// test, so a machine without the daemon reports a skip and not a failure.
/// </summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (Env.Which("dbus-daemon") is null) Skip = "dbus-daemon is not installed";
    }
}

public sealed class DBusTheoryAttribute : TheoryAttribute
{
    public DBusTheoryAttribute()
    {
        if (Env.Which("dbus-daemon") is null) Skip = "dbus-daemon is not installed";
    }
}

/// <summary>The idle inhibitor against a private session bus with a screen saver of our own on it.</summary>
public sealed class IdleInhibitorTests
{
    [DBusFact]
    public void Never_sleep_inhibits_and_the_system_setting_releases_the_same_cookie()
    {
        var dir = Env.TempDir("dbus");
        var config = Path.Combine(dir, "session.conf");
        // The socket is created inside the temp folder, apart from the user's own session bus. The
        // policy lets a connection own a name and send to others; without it the daemon would
        // refuse the name request below.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig><type>session</type><listen>unix:dir={dir}</listen><auth>EXTERNAL</auth>
            <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy></busconfig>
            """);
        // The address comes out on standard output, hence the redirect, and --nofork keeps the
        // daemon in this very process so that Kill at the end reaches it.
        var psi = new ProcessStartInfo("dbus-daemon", ["--config-file", config, "--nofork", "--print-address"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var bus = Process.Start(psi)!;
        try
        {
            // Blocks until the daemon has printed its address, so nothing tries to connect before
            // it listens.
            var address = bus.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(address), "dbus-daemon printed no address");

            var saver = new FakeScreenSaver();
            using var service = new DBusConnection(address!);
            service.ConnectAsync().AsTask().Wait(5000);
            // The handler goes on before the name is requested, so a call sent to the name cannot
            // arrive ahead of it.
            service.AddMethodHandler(saver);
            service.CallMethodAsync(RequestName(service, "org.freedesktop.ScreenSaver"), (m, _) => m.GetBodyReader().ReadUInt32(), null).Wait(5000);

            var log = new MemoryLog();
            using var inhibitor = new IdleInhibitor(log, () => address);
            var device = new DesktopDevice(inhibitor, log, () => 96);
            device.ScreenSleep = ScreenSleep.NeverSleep;
            Assert.True(inhibitor.Flush(TimeSpan.FromSeconds(5)));
            Assert.True(inhibitor.Active, string.Join("\n", log.Lines));
            Assert.Equal(["Inhibit Dozewell"], saver.Calls);

            device.ScreenSleep = ScreenSleep.NeverSleep; // unchanged: no second call
            device.ScreenSleep = ScreenSleep.SystemSetting;
            Assert.True(inhibitor.Flush(TimeSpan.FromSeconds(5)));
            Assert.False(inhibitor.Active);
            // 4242 is the first cookie the fake gave out; seeing it again shows that the release
            // carries the number from the Inhibit reply.
            Assert.Equal(["Inhibit Dozewell", "UnInhibit 4242"], saver.Calls);

            // Quitting while inhibited releases it too.
            device.ScreenSleep = ScreenSleep.NeverSleep;
            Assert.True(inhibitor.Flush(TimeSpan.FromSeconds(5)));
            Assert.True(inhibitor.Active);
            // Dispose must have released the second cookie, 4243, by the time it returns: no Flush
            // stands between it and the checks.
            inhibitor.Dispose();
            Assert.False(inhibitor.Active);
            Assert.Equal(["Inhibit Dozewell", "UnInhibit 4242", "Inhibit Dozewell", "UnInhibit 4243"], saver.Calls);
            Assert.DoesNotContain(log.Lines, l => l.Contains("not available", StringComparison.Ordinal));

            // Requests faster than the bus settle on the last one: on, off, on leaves it on, with one call.
            using var quick = new IdleInhibitor(log, () => address);
            saver.Calls.Clear();
            quick.Set(true);
            quick.Set(false);
            quick.Set(true);
            Assert.True(quick.Flush(TimeSpan.FromSeconds(5)));
            Assert.True(quick.Active);
            Assert.Contains("Inhibit Dozewell", saver.Calls);
            // The bus may see just the last request or all three. Inhibit alone counts 1 = 0 + 1,
            // and Inhibit, UnInhibit, Inhibit counts 2 = 1 + 1, so both pass. "UnInhibit" does not
            // start with "Inhibit", which keeps the two counts apart.
            Assert.Equal(saver.Calls.Count(c => c.StartsWith("Inhibit", StringComparison.Ordinal)), saver.Calls.Count(c => c.StartsWith("UnInhibit", StringComparison.Ordinal)) + 1);
        }
        finally
        {
            bus.Kill();
            bus.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Builds the bus's own RequestName call by hand. The signature "su" fixes the order of the
    /// writes: the name first, then a uint32 of flags, here none.
    /// </summary>
    private static MessageBuffer RequestName(DBusConnection c, string name)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "RequestName", "su", MessageFlags.None);
        w.WriteString(name);
        w.WriteUInt32(0);
        return w.CreateMessage();
    }

    private sealed class FakeScreenSaver : IPathMethodHandler
    {
        /// <summary>
        /// Raised after each Inhibit, so the cookies run 4242, 4243 and a release can be matched to
        /// its request.
        /// </summary>
        private uint _next = 4242;
        public List<string> Calls { get; } = new();
        public string Path => "/org/freedesktop/ScreenSaver";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var r = context.Request.GetBodyReader();
            switch (context.Request.MemberAsString)
            {
                case "Inhibit":
                {
                    var app = r.ReadString();
                    // Recorded before the reply is sent, so a caller that has its answer finds the
                    // call in the list already.
                    lock (Calls) Calls.Add("Inhibit " + app);
                    using var w = context.CreateReplyWriter("u");
                    w.WriteUInt32(_next++);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case "UnInhibit":
                {
                    var cookie = r.ReadUInt32();
                    lock (Calls) Calls.Add("UnInhibit " + cookie);
                    // UnInhibit returns nothing, so the reply has no signature and no body, but it
                    // is still sent to complete the call.
                    using var w = context.CreateReplyWriter(null!);
                    context.Reply(w.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
