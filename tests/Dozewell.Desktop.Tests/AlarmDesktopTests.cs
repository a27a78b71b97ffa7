/*
 * Follows alarms from being set to ringing, being answered and being missed, at two levels. The
 * slower tests start the real app with scripted taps, move its clock by rewriting a text file, and
 * judge it by its log, its recorded sound or its picture, and by what reaches
 * FakeNotificationServer on a private bus. The others build the notifier and the notification
 * service inside the test with a manual clock, and due notifications are delivered when Pump is
 * called. Bus calls land on another thread, so the tests wait with a time limit (WaitForNotify,
 * Flush, WaitForAnswers) before they assert.
 */
using System.Diagnostics;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Tests;

/// <summary>A test of an alarm in the real app: needs a display, dbus-daemon, PulseAudio and parec.</summary>
public sealed class AlarmFactAttribute : FactAttribute
{
    /// <summary>
    /// The first requirement that is missing becomes the skip reason and the later checks are
    /// passed over. The mixer probe comes last, as it has to render sound. A Skip that is still
    /// null lets the test run.
    /// </summary>
    public AlarmFactAttribute()
    {
        Skip = Display.Unavailable;
        foreach (var tool in new[] { "dbus-daemon", "pulseaudio", "parec" })
            if (Skip is null && Env.Which(tool) is null) Skip = $"{tool} is not installed";
        if (Skip is null && !AudioFactAttribute.MixerRenders()) Skip = "the engine's mixer renders silence in this build";
    }
}

/// <summary>
/// The app left running on the sleep screen with an alarm set: at its time (the wall clock moved on through
/// the test seam, as a machine waking does) the rain reaches the sound server, a critical notification
/// reaches a notification server of our own on a private bus, and its Stop action ends the ringing.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class AlarmDesktopTests
{
    /// <summary>
    /// Goes to the sleep screen with a sound playing, opens alarm 1's picker, closes it and
    /// switches the alarm on. No step changes the time, so the alarm keeps the app's starting
    /// value, which the tests below expect to be 07:30.
    /// </summary>
    private const string SetAlarm = "wait 0.3; back; wait 0.5; tap natureButton2; wait 0.6; tap sleep; wait 2.2; "
        + "tap alarm1; wait 0.3; tap setAlarmBack; wait 0.3; tap alarmOnOff1; wait 0.3";

    [AlarmFact]
    public void An_alarm_set_on_the_sleep_screen_rings_at_its_time_and_its_notification_stops_it()
    {
        var dir = Env.TempDir("alarm");
        var clock = Path.Combine(dir, "clock.txt");
        // Ten minutes before the alarm, so that it can be set and seen pending without ringing.
        File.WriteAllText(clock, "2026-03-11T07:20:00");
        using var bus = PrivateBus.Start(dir);
        var server = new FakeNotificationServer(bus.Service);
        var login = new FakeLogin();
        bus.Own("org.freedesktop.Notifications", server);
        bus.Own("org.freedesktop.login1", login);

        using var pulse = new PrivatePulse();
        // Both bus addresses lead to the private bus, so the desktop's own notification server and
        // login manager are not involved. The fixed time zone keeps local times the same on every
        // machine.
        var env = new Dictionary<string, string?>(pulse.ClientEnv)
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
            ["DBUS_SYSTEM_BUS_ADDRESS"] = bus.Address,
            ["TZ"] = "Europe/Berlin",
            [FileWallClock.Variable] = clock,
        };
        using var recording = pulse.Listen();
        // The using variables are disposed in reverse order: the app ends first, then the
        // recording, and only then the sound server and the bus it was connected to.
        using var app = AppProcess.Start(["--verbose", "--window", "540x960", "--actions", SetAlarm], Path.Combine(dir, "data"), env);

        Assert.True(app.WaitForLog("OK: time ", 30000), app.Log);
        Assert.True(app.WaitForLog("an alarm is pending; the machine does not suspend when idle"), app.Log);
        Assert.Contains("idle Dozewell block", login.Calls);
        // One alarm is scheduled as a series of ten notifications, not as a single one.
        Assert.Equal(10, app.Log.Split('\n').Count(l => l.StartsWith("startNotification ", StringComparison.Ordinal)));
        Assert.DoesNotContain("OK: alarm ringing", app.Log);

        // The machine wakes two seconds before the alarm.
        File.WriteAllText(clock, "2026-03-11T07:29:58");
        // The clock has to run on from the time in the file: nothing writes 07:30 itself, yet the
        // alarm must arrive about two seconds later.
        Assert.True(app.WaitForLog("DidReceiveLocalNotificationEvent", 15000), app.Log);
        Assert.True(app.WaitForLog("OK: alarm ringing until answered"), app.Log);
        var shown = server.WaitForNotify(TimeSpan.FromSeconds(10));
        Assert.NotNull(shown);
        Assert.Equal(("Dozewell", "Dozewell", "Good morning! Time to wake up."), (shown!.App, shown.Summary, shown.Body));
        // In the notification specification urgency 2 is critical. The timeout of 0 checked below
        // means that the notification does not expire by itself.
        Assert.Equal((byte)2, shown.Urgency);
        Assert.Equal(128, shown.IconWidth);
        Assert.Contains("stop", shown.Actions);
        Assert.Equal(0, shown.Timeout);

        // The rain plays on the sound server while nobody answers.
        recording.After(1.5); // what was queued before the rain
        // After waits and returns the frame where the wait began, so the range up to Frames is the
        // 2.5 seconds just recorded.
        var from = recording.After(2.5);
        var ringing = recording.Rms(from, recording.Frames);
        // The level is in decibels below full scale: -50 is an RMS of about 0.003 and -3 about
        // 0.7, so both silence and clipping-loud output fail.
        Assert.InRange(20 * Math.Log10(ringing), -50, -3);

        server.Answer(shown.Id, "stop");
        Assert.True(app.WaitForLog("OK: alarm stopped by the desktop notification (stop)"), app.Log);
        Assert.True(server.WaitForClose(shown.Id, TimeSpan.FromSeconds(5)), "the notification was not withdrawn");
        recording.After(1.5); // what the server still held
        var after = recording.After(1.0);
        // Compared with the ringing level and not with a fixed one, so the rain's own loudness
        // does not matter. A thirtieth is about 30 dB lower (20 × log10 of 30 is 29.5).
        Assert.True(recording.Rms(after, recording.Frames) < ringing / 30, "the rain went on after Stop");
        // This comes soon after 07:30, so the rest of the series must have stopped counting as
        // pending along with the first.
        Assert.True(app.WaitForLog("no alarm is pending; the machine may suspend when idle again"), app.Log);
    }

    [AlarmFact]
    public void A_pending_alarm_survives_quitting_and_starting_the_program_again()
    {
        var dir = Env.TempDir("restart");
        var clock = Path.Combine(dir, "clock.txt");
        File.WriteAllText(clock, "2026-03-11T07:00:00");
        using var bus = PrivateBus.Start(dir);
        var server = new FakeNotificationServer(bus.Service);
        bus.Own("org.freedesktop.Notifications", server);
        var env = new Dictionary<string, string?>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
            ["DBUS_SYSTEM_BUS_ADDRESS"] = bus.Address,
            ["TZ"] = "Europe/Berlin",
            [FileWallClock.Variable] = clock,
        };
        // The two runs share this data directory, and it is what carries the alarm from the first
        // to the second.
        var data = Path.Combine(dir, "data");
        // Set the alarm, then back to the main screen and back again: the sounds still play, so the quit is confirmed.
        using (var first = AppProcess.Start(["--window", "540x960", "--actions", SetAlarm + "; wait 0.5; back; wait 1; back; wait 0.5; tap quitConfirm"], data, env))
        {
            Assert.True(first.WaitForExit(30000), first.Log);
            Assert.Contains("Notifications: the app closes with an alarm pending at 2026-03-11 07:30:00", first.Log);
        }
        // The first process has already exited, so the notice must have been sent before it ended.
        // The server lives in the test and still holds it.
        var notice = server.WaitForNotify(TimeSpan.FromSeconds(5));
        Assert.Equal("This alarm will not ring while Dozewell is closed: 07:30 AM", notice!.Body);

        // Three seconds before the alarm. The second run gets no script, so it can ring only from
        // what the first one stored.
        File.WriteAllText(clock, "2026-03-11T07:29:57");
        using var second = AppProcess.Start(["--window", "540x960"], data, env);
        // The whole series of ten has to be loaded again, not just its first notification.
        Assert.True(second.WaitForLog("Notifications: 10 pending"), second.Log);
        Assert.True(second.WaitForLog("OK: alarm ringing until answered", 20000), second.Log);
        Assert.Contains("DidReceiveLocalNotificationEvent", second.Log);
        // The closing notice was taken by the earlier call, so this returns the next one, the
        // alarm itself.
        var shown = server.WaitForNotify(TimeSpan.FromSeconds(10));
        Assert.Equal(((byte)2, "Good morning! Time to wake up."), (shown!.Urgency, shown.Body));
    }

    /// <summary>
    /// Counts the pixels near a colour in the rectangle that starts at (x, y), with its right and
    /// bottom edges left out. A 12 by 24 area can give at most 288.
    /// </summary>
    private static int Count(Picture p, int x, int y, int w, int h, byte r, byte g, byte b, int tolerance)
    {
        var n = 0;
        for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                if (Picture.Near(p.At(xx, yy), r, g, b, tolerance)) n++;
        return n;
    }

    [WindowFact]
    public void Screenshots_of_the_picker_card_and_of_the_sleep_screen_with_alarm_1_on()
    {
        const string toSleep = "wait 0.3; back; wait 0.5; tap natureButton2; wait 0.6; tap sleep; wait 2.2; ";
        // The picture is half the canvas size, so the coordinates below are halved: x 80 to 460 is
        // canvas 160 to 920, inside the card, while x 5 to 45 is canvas 10 to 90, outside it.
        var (picker, run) = Shots.App("sleep-alarm-picker", toSleep + "tap alarm1; wait 0.3; tap alarmMinPlus; tap alarmPM; wait 0.4", frames: 330);
        Assert.Contains("OK: ViewWillAppear ScreenSleepScript", run.Log);
        // The card (canvas 110..970 x 520..1420) is lighter than the scrim around it.
        Assert.True(picker.MeanLuma(80, 300, 380, 300) > picker.MeanLuma(5, 300, 40, 300) + 5, "the card stands out of the scrim");
        // The large time in white in the middle of the card.
        Assert.True(Count(picker, 90, 390, 360, 80, 255, 255, 255, 40) > 500, "the time is drawn");

        var (on, run2) = Shots.App("sleep-alarm1-on", toSleep + "tap alarm1; wait 0.3; tap setAlarmBack; wait 0.3; tap alarmOnOff1; wait 0.4", frames: 330);
        Assert.Contains(run2.Log.Split('\n'), l => l.StartsWith("OK: time ", StringComparison.Ordinal));
        // Alarm 1's knob has slid to the right of its switch (canvas 868..924 x 1136..1192) in the night light's
        // tint (the default hue, a soft blue); alarm 2's knob stays white on the left, so its right half is dark.
        Assert.True(Count(on, 448, 570, 12, 24, 140, 145, 255, 60) > 150, "alarm 1's knob is on, right and tinted");
        // The same 12 by 24 area, 70 pixels (140 on the canvas) lower. Up to 9 of its 288 pixels
        // may match by chance, while alarm 1 needed more than 150.
        Assert.True(Count(on, 448, 640, 12, 24, 140, 145, 255, 60) < 10, "alarm 2's knob is not on");
    }

    [DBusFact]
    public void Without_buses_one_line_each_and_the_alarm_still_rings_in_the_app()
    {
        var log = new MemoryLog();
        var clock = new Engine.Time.ManualWallClock(new DateTime(2026, 3, 11, 7, 29, 59));
        // A null address stands for a bus that is not there. The address is passed as a function,
        // here and for the inhibitor.
        using var notifier = new DesktopNotifier(log, () => null);
        using var suspend = new SuspendInhibitor(log, () => null);
        using var service = new DesktopNotificationService(null, clock, log, notifier, suspend.Set);
        var got = 0;
        service.ReceivedLocal += _ => got++;
        service.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 11, 7, 30, 0), ContentTitle = "Dozewell", AlertBody = "wake" });
        // Requests faster than the bus settle on the last one: let this one be tried before the alarm rings.
        Assert.True(suspend.Flush(TimeSpan.FromSeconds(5)));
        // At 07:29:59 nothing is due. Two seconds on, at 07:30:01, the second Pump delivers the
        // alarm, so got ends at exactly 1.
        service.Pump();
        clock.Advance(2);
        service.Pump();
        // Both must have worked through their requests before the log is read, or a line could
        // still be missing.
        Assert.True(notifier.Flush(TimeSpan.FromSeconds(5)) && suspend.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(1, got);
        // Single fails on a second copy as well as on none, so a missing bus must be reported just
        // once.
        Assert.Single(log.Lines, l => l == "Desktop: no session D-Bus; notifications are shown only inside the app");
        Assert.Single(log.Lines, l => l == "Desktop: no system D-Bus; an idle machine may suspend before an alarm");
    }

    [DBusFact]
    public void An_answer_that_overtakes_the_reply_naming_its_notification_still_reaches_the_app()
    {
        var dir = Env.TempDir("early");
        using var bus = PrivateBus.Start(dir);
        // The server sends the action before the reply that carries the id, so the notifier cannot
        // yet know which notification it belongs to and must keep it until the reply comes.
        var server = new FakeNotificationServer(bus.Service) { AnswerBeforeReply = "stop" };
        bus.Own("org.freedesktop.Notifications", server);
        using var notifier = new DesktopNotifier(new MemoryLog(), () => bus.Address);
        var answers = new List<string>();
        notifier.Answered += (_, a) => answers.Add(a);
        notifier.Show(new LocalNotification { FireDate = new DateTime(2026, 3, 11, 7, 30, 0), ContentTitle = "Dozewell", AlertBody = "wake" }, alarm: true);
        Assert.True(notifier.Flush(TimeSpan.FromSeconds(5)));
        Assert.True(notifier.WaitForAnswers(TimeSpan.FromSeconds(5))); // the signal came first; the reply let it through
        // Answered is raised from Pump, on the test's own thread, so the list needs no lock.
        notifier.Pump();
        Assert.Equal([NotificationAnswers.Stop], answers);
    }

    [DBusFact]
    public void Missed_alarms_are_one_notice_and_the_reminder_is_a_normal_notification()
    {
        var dir = Env.TempDir("missed");
        using var bus = PrivateBus.Start(dir);
        var server = new FakeNotificationServer(bus.Service);
        bus.Own("org.freedesktop.Notifications", server);
        var log = new MemoryLog();
        var file = Path.Combine(dir, "notifications.json");
        var clock = new Engine.Time.ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0));
        // This first service has a file but no notifier. It stands for an earlier run of the
        // program and leaves its schedule in the file.
        using (var before = new DesktopNotificationService(file, clock, log))
        {
            // Ten notifications 15 seconds apart, from 07:30:00 to 07:32:15, form one alarm.
            for (var i = 0; i < 10; i++)
                before.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 11, 7, 30, 0).AddSeconds(15 * i), ContentTitle = "Dozewell", UserInfo = { ["missed"] = "Missed alarm:" } });
            before.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 11, 10, 25, 0), RepeatInterval = RepeatInterval.Day, ContentTitle = "Dozewell", TickerText = "Bedtime is in five minutes." });
        }
        // The next run starts after the whole series has passed and one minute before the daily
        // reminder.
        clock.Now = new DateTime(2026, 3, 11, 10, 24, 0);
        using var notifier = new DesktopNotifier(log, () => bus.Address);
        using var service = new DesktopNotificationService(file, clock, log, notifier);
        service.Pump();
        var missed = server.WaitForNotify(TimeSpan.FromSeconds(10));
        // The ten missed notifications give one notice with the time of the first. Urgency 1 is
        // normal.
        Assert.Equal(("Dozewell", "Missed alarm: 07:30 AM", (byte)1), (missed!.Summary, missed.Body, missed.Urgency));
        Assert.DoesNotContain("stop", missed.Actions);
        // Moves the clock to 10:25:30, just past the reminder.
        clock.Advance(90);
        service.Pump();
        var reminder = server.WaitForNotify(TimeSpan.FromSeconds(10));
        // A timeout of -1 leaves it to the server how long the notification stays.
        Assert.Equal(("Bedtime is in five minutes.", (byte)1, -1), (reminder!.Body, reminder.Urgency, reminder.Timeout));
        Assert.Contains("default", reminder.Actions);

        // An orderly quit with an alarm pending says it will not ring; one ringing ends with the app.
        service.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 12, 6, 45, 0), ContentTitle = "Dozewell", UserInfo = { ["closed"] = "This alarm will not ring while Dozewell is closed:" } });
        // An entry marked as ringing is dropped when its service is disposed: it gets no closing
        // notice, and the schedule read back at the end does not contain it.
        service.Schedule(new LocalNotification { FireDate = clock.Now.AddMinutes(1), ContentTitle = "Dozewell", UserInfo = { ["ringing"] = "1" } });
        using (var other = new DesktopNotificationService(null, clock, log, notifier))
        {
            other.Schedule(new LocalNotification { FireDate = clock.Now.AddMinutes(1), UserInfo = { ["ringing"] = "1" } });
            // Disposed here so that the emptied schedule can be checked. The using disposes it
            // again, so a second Dispose must do no harm.
            other.Dispose();
            Assert.Empty(other.Scheduled);
        }
        // Once the notifier is flushed, a notice would already have arrived, so the check below
        // need not wait.
        Assert.True(notifier.Flush(TimeSpan.FromSeconds(5)));
        Assert.Null(server.WaitForNotify(TimeSpan.Zero)); // nothing still to come there: no notice

        // Clicking the reminder reaches the app on the frame loop.
        string? answer = null;
        service.Answered += (_, a) => answer = a;
        server.Answer(reminder.Id, "default");
        Assert.True(notifier.WaitForAnswers(TimeSpan.FromSeconds(5))); // the bus answers on its own thread
        service.Pump();
        Assert.Equal(NotificationAnswers.Open, answer);

        service.Dispose();
        // The notice names the alarm at 06:45. The reminder is pending too, but it carries no
        // "closed" text.
        var closed = server.WaitForNotify(TimeSpan.FromSeconds(10));
        Assert.Equal("This alarm will not ring while Dozewell is closed: 06:45 AM", closed!.Body);
        var kept = new DesktopNotificationService(file, clock, log);
        // Read back from the file by a new service: the alarm is kept, and the daily reminder that
        // fired on the 11th has moved to the same time on the 12th.
        Assert.Equal([new DateTime(2026, 3, 12, 6, 45, 0), new DateTime(2026, 3, 12, 10, 25, 0)], kept.Scheduled.Select(p => p.Value.FireDate));
    }

    /// <summary>The notice of an alarm that will not ring names its time as the language the alarm was set in reads times.</summary>
    [DBusTheory]
    [InlineData("", "", "", "06:45 PM")]
    [InlineData("en", "AM", "PM", "06:45 PM")]
    [InlineData("de", "vorm.", "nachm.", "18:45")]
    [InlineData("ja", "午前", "午後", "午後6:45")]
    public void The_closing_notice_names_its_time_in_the_languages_form(string form, string am, string pm, string shown)
    {
        var dir = Env.TempDir("notice-time");
        using var bus = PrivateBus.Start(dir);
        var server = new FakeNotificationServer(bus.Service);
        bus.Own("org.freedesktop.Notifications", server);
        var log = new MemoryLog();
        var clock = new Engine.Time.ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0));
        using var notifier = new DesktopNotifier(log, () => bus.Address);
        var n = new LocalNotification { FireDate = new DateTime(2026, 3, 11, 18, 45, 0), ContentTitle = "Dozewell", UserInfo = { ["closed"] = "Closed:" } };
        // With an empty form the three keys are left out altogether, and the time falls back to
        // the 12-hour form with AM or PM. German ignores its markers and uses 24 hours; Japanese
        // puts the marker first and drops the leading zero.
        if (form.Length > 0) (n.UserInfo["time_form"], n.UserInfo["time_am"], n.UserInfo["time_pm"]) = (form, am, pm);
        var service = new DesktopNotificationService(null, clock, log, notifier);
        service.Schedule(n);
        // Disposing the service sends the notice. The notifier stays open until the method ends,
        // so it can still deliver it.
        service.Dispose();
        Assert.Equal("Closed: " + shown, server.WaitForNotify(TimeSpan.FromSeconds(10))!.Body);
    }
}

/// <summary>org.freedesktop.Notifications of our own: records what it is asked to show and can answer.</summary>
internal sealed class FakeNotificationServer : IPathMethodHandler
{
    /// <summary>
    /// Urgency is 255 when the call carried no urgency hint, and IconWidth is 0 when it carried no
    /// image.
    /// </summary>
    public sealed record Shown(uint Id, string App, string Summary, string Body, string[] Actions, byte Urgency, int IconWidth, int Timeout);

    private readonly DBusConnection _c;
    /// <summary>
    /// This list is also the lock for _closed, _next and _taken, which the bus's thread and the
    /// test share.
    /// </summary>
    private readonly List<Shown> _shown = new();
    private readonly List<uint> _closed = new();
    private uint _next = 70;
    /// <summary>
    /// The number of notifications handed out so far, and so the index of the next one. A wait that
    /// times out leaves it alone, so a late arrival goes to the next call.
    /// </summary>
    private int _taken;

    public FakeNotificationServer(DBusConnection c) => _c = c;

    /// <summary>An action the person "presses" before the server has even replied with the notification's id.</summary>
    public string? AnswerBeforeReply { get; set; }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    /// <summary>The next notification shown since the last call, waiting (bounded) for it.</summary>
    public Shown? WaitForNotify(TimeSpan timeout)
    {
        lock (_shown)
            return WaitUntil(() => _shown.Count > _taken, timeout) ? _shown[_taken++] : null;
    }

    /// <summary>
    /// Searches the whole list, so a notification closed before this call counts too.
    /// </summary>
    public bool WaitForClose(uint id, TimeSpan timeout)
    {
        lock (_shown) return WaitUntil(() => _closed.Contains(id), timeout);
    }

    /// <summary>The app's calls arrive on the bus's thread, which pulses the lock (held by the caller) as each one lands.</summary>
    private bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            // The time left is worked out again after each pulse, as a pulse may announce
            // something else. Monitor.Wait gives up the lock while it waits, which lets the
            // handler add its entry. A zero timeout only checks the condition.
            var left = timeout - sw.Elapsed;
            if (left <= TimeSpan.Zero || !Monitor.Wait(_shown, left)) return done();
        }
        return true;
    }

    /// <summary>The person presses an action of a shown notification.</summary>
    public void Answer(uint id, string action)
    {
        // With no destination the signal goes to every listener on the bus. The signature "us"
        // requires the id first, then the action.
        using var w = _c.GetMessageWriter();
        w.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        w.WriteUInt32(id);
        w.WriteString(action);
        _c.TrySendMessage(w.CreateMessage());
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var r = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "Notify":
            {
                var app = r.ReadString();
                // Arguments can only be read in their order, so the id to replace and the icon
                // name are read and dropped to reach the summary.
                r.ReadUInt32();
                r.ReadString();
                var summary = r.ReadString();
                var body = r.ReadString();
                var actions = r.ReadArrayOfString();
                byte urgency = 255;
                var width = 0;
                var hints = r.ReadDictionaryStart();
                while (r.HasNext(hints))
                {
                    var key = r.ReadString();
                    // The value is read for unknown hints too, or the reader would stand in the
                    // middle of an entry at the next HasNext.
                    var v = r.ReadVariantValue();
                    if (key == "urgency") urgency = v.GetByte();
                    // The image data is a structure whose first item is the width.
                    if (key == "image-data") width = v.GetItem(0).GetInt32();
                }
                var timeout = r.ReadInt32();
                uint id;
                lock (_shown)
                {
                    id = _next++;
                    _shown.Add(new Shown(id, app, summary, body, actions, urgency, width, timeout));
                    Monitor.PulseAll(_shown);
                }
                // Sent after the entry is recorded but before the reply. Both use one connection,
                // so the app receives the action first.
                if (AnswerBeforeReply is { } early) Answer(id, early);
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var id = r.ReadUInt32();
                lock (_shown)
                {
                    _closed.Add(id);
                    Monitor.PulseAll(_shown);
                }
                // The reply has no body and therefore no signature. The signal that the
                // notification has closed follows it.
                using (var w = context.CreateReplyWriter(null!)) context.Reply(w.CreateMessage());
                using var s = _c.GetMessageWriter();
                s.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "NotificationClosed", "uu");
                s.WriteUInt32(id);
                // Reason 3 means that it was closed by a call to CloseNotification.
                s.WriteUInt32(3);
                _c.TrySendMessage(s.CreateMessage());
                break;
            }
            // Other members, GetCapabilities among them, get an error, so the app has to manage
            // without their answers.
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>org.freedesktop.login1 of our own: hands out an inhibitor descriptor and records the request.</summary>
internal sealed class FakeLogin : IPathMethodHandler
{
    /// <summary>
    /// Each entry joins what is inhibited, who asks and the mode, such as "idle Dozewell block".
    /// </summary>
    public List<string> Calls { get; } = new();
    public string Path => "/org/freedesktop/login1";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString != "Inhibit")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var r = context.Request.GetBodyReader();
        var what = r.ReadString();
        var who = r.ReadString();
        // The third argument, the reason, is read only to reach the mode behind it.
        r.ReadString();
        var mode = r.ReadString();
        lock (Calls) Calls.Add(what + " " + who + " " + mode);
        // The reply carries the descriptor to the app; closing it there releases the inhibitor.
        var handle = File.OpenHandle("/dev/null");
        // The type "h" is a file descriptor, which travels beside the message body.
        using var w = context.CreateReplyWriter("h");
        w.WriteHandle(handle);
        context.Reply(w.CreateMessage());
        return ValueTask.CompletedTask;
    }
}

