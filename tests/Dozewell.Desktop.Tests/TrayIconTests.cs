/*
 * Runs the app on a private session bus and a private sound server, and follows what its tray icon
 * does there. One test offers a StatusNotifierWatcher, then acts as the desktop would: it reads
 * the icon's menu, clicks entries over D-Bus and listens to the sound output. The other offers
 * only a notification server and checks the notice given when the window closes. Bus names are
 * owned before the app starts, so that it finds them or misses them from the beginning.
 */
using System.Diagnostics;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Tests;

/// <summary>The tray icon registering with a small watcher of our own, and its menu acting on the app.</summary>
[Collection(DisplayCollection.Name)]
public sealed class TrayIconTests
{
    /// <summary>
    /// Actions that lead from the first screens to the main one. The tests append a further tap
    /// after a semicolon to start a sound.
    /// </summary>
    private const string ToMainScreen = "wait 0.3; tap button1; wait 0.5; tap languageBack; wait 1; locate sleep";

    /// <summary>A StatusNotifierWatcher that only takes registrations.</summary>
    private sealed class FakeWatcher : IPathMethodHandler
    {
        /// <summary>
        /// Filled while bus calls are handled and read by the waiting test, so both sides lock it.
        /// </summary>
        private readonly List<(string Item, string Sender)> _items = new();
        public string Path => "/StatusNotifierWatcher";
        public bool HandlesChildPaths => false;

        /// <summary>
        /// Looks every 50 ms and gives the first registration without removing it, or null once the
        /// time is up.
        /// </summary>
        public (string Item, string Sender)? WaitForItem(int timeoutMs)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < timeoutMs)
            {
                lock (_items) if (_items.Count > 0) return _items[0];
                Thread.Sleep(50);
            }
            return null;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var r = context.Request;
            if (r.MemberAsString == "RegisterStatusNotifierItem")
            {
                // The argument is the bus name under which the icon can be called; the test uses
                // it as the destination of its own calls.
                lock (_items) _items.Add((r.GetBodyReader().ReadString(), r.SenderAsString ?? ""));
                // The null signature makes an empty reply, which is all that a registration needs
                // to be answered with.
                using var w = context.CreateReplyWriter(null!);
                context.Reply(w.CreateMessage());
            }
            else context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
    }


    [MediaFact]
    public void The_icon_registers_with_the_watcher_and_its_menus_Pause_silences_the_sounds()
    {
        using var bus = PrivateBus.Start();
        var watcher = new FakeWatcher();
        bus.Own(TrayIcon.WatcherName, watcher);
        using var pulse = new PrivatePulse();
        using var sink = pulse.Listen();
        var env = new Dictionary<string, string?>(pulse.ClientEnv) { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        using var app = AppProcess.Start(["--window", "540x960", "--actions", ToMainScreen + "; tap natureButton1"], env: env);

        var item = watcher.WaitForItem(30000);
        Assert.True(item is not null, app.Log);
        Assert.StartsWith("org.kde.StatusNotifierItem-", item!.Value.Item);
        Assert.True(app.WaitForLog("Desktop: Dozewell's icon is in the tray"), app.Log);
        var id = bus.Send($"--dest={item.Value.Item}", TrayIcon.ItemPath, "org.freedesktop.DBus.Properties.Get", "string:org.kde.StatusNotifierItem", "string:Id");
        Assert.True(id.Out.Contains("io.github.dozewell.Dozewell", StringComparison.Ordinal), id.Out + id.Err);

        // Playing has to be louder than -50 dB, and after Pause the level has to fall below -90
        // dB. The wide gap keeps a merely quiet sound from counting as silence.
        Assert.True(Eventually.True(() => sink.Level(0.5) > -50), $"no sound reached the sink ({sink.Level(0.5):0} dB)\n{app.Log}");
        // The menu offers Pause while the rain plays.
        Assert.True(Eventually.True(() => Layout(bus, item.Value.Item).Contains("string \"Pause\"", StringComparison.Ordinal)), Layout(bus, item.Value.Item));

        // A dbusmenu event carries the entry's id, the kind of event, a data value and a
        // timestamp; this is what a desktop sends for a click.
        var click = bus.Send($"--dest={item.Value.Item}", TrayIcon.MenuPath, "com.canonical.dbusmenu.Event",
            $"int32:{TrayIcon.PlayPauseId}", "string:clicked", "variant:int32:0", "uint32:0");
        Assert.True(click.Code == 0, click.Err);
        Assert.True(Eventually.True(() => sink.Level(0.5) < -90), $"the sink still carries sound ({sink.Level(0.5):0} dB) after the menu's Pause");
        Assert.True(Eventually.True(() => Layout(bus, item.Value.Item).Contains("string \"Play\"", StringComparison.Ordinal)), Layout(bus, item.Value.Item));

        // With the icon in the tray, closing the window says nothing more: the icon is the way back.
        WindowClose.Ask(Xdo.WindowOf(app));
        Assert.True(app.WaitForLog("runs on without it (sounds play)"), app.Log);
        // Closing the window left the process running, so Quit in the menu is what ends it.
        bus.Send($"--dest={item.Value.Item}", TrayIcon.MenuPath, "com.canonical.dbusmenu.Event", $"int32:{TrayIcon.QuitId}", "string:clicked", "variant:int32:0", "uint32:0");
        Assert.True(app.WaitForExit(10000), app.Log);
    }

    [MediaFact]
    public void Without_a_tray_the_first_close_says_once_how_Dozewell_goes_on()
    {
        using var bus = PrivateBus.Start();
        var notifications = new FakeNotificationServer(bus.Service);
        bus.Own("org.freedesktop.Notifications", notifications);
        using var pulse = new PrivatePulse();
        var env = new Dictionary<string, string?>(pulse.ClientEnv) { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        using var app = AppProcess.Start(["--window", "540x960", "--actions", ToMainScreen + "; tap natureButton1"], env: env);
        Assert.True(app.WaitForLog("this desktop has no tray", 30000), app.Log);
        // The window is closed only after the sound's tap has been logged, so that the app has
        // something to go on playing.
        Assert.True(app.WaitForLog("soundnode:natureButton1Tapped", 30000), app.Log);
        var window = Xdo.WindowOf(app);

        WindowClose.Ask(window);
        var notice = notifications.WaitForNotify(TimeSpan.FromSeconds(10));
        Assert.Equal("Dozewell keeps running", notice?.Summary);
        Assert.Contains("dozewell --quit", notice!.Body);

        // A second start with the same data folder finds the running copy, has it show its window
        // again and ends with 0. The window can then be closed a second time.
        using (var again = AppProcess.Run([], dataDir: app.DataDir, env: env))
            Assert.Equal(0, again.ExitCode);
        Assert.True(app.WaitForLog("the window is shown again"), app.Log);
        WindowClose.Ask(window);
        // The second close must be in the log before silence means anything: only then does a
        // further second without a notice show that it is given once.
        Assert.True(Eventually.True(() => app.Log.Split('\n').Count(l => l.Contains("runs on without it", StringComparison.Ordinal)) == 2), app.Log);
        Assert.Null(notifications.WaitForNotify(TimeSpan.FromSeconds(1)));
    }

    /// <summary>
    /// Asks for the whole menu as text: parent 0 is the root, depth -1 takes all levels, and the
    /// empty list asks for all properties.
    /// </summary>
    private static string Layout(PrivateBus bus, string item) =>
        bus.Send($"--dest={item}", TrayIcon.MenuPath, "com.canonical.dbusmenu.GetLayout", "int32:0", "int32:-1", "array:string:").Out;
}
