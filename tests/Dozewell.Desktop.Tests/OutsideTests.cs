/*
 * Puts something odd in the app's way and checks that it copes: a pipe, device or full disk where
 * a file belongs, forged or malformed bus messages, a bus or X server that goes away, folder names
 * that are not UTF-8. Some tests run the real program through AppProcess or a shell and judge it
 * by exit code, standard error, log and the files left behind; others drive a single service or
 * FileLog inside the test process. In either case the scene is set in a fresh temporary folder,
 * private bus or small mount before the code under test starts, and what a test takes away goes
 * only after the app or service is known to be up.
 */
using System.Runtime.InteropServices;
using Dozewell.App;
using Dozewell.Desktop.Os;
using Dozewell.Audio;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Session;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// Odd things the machine puts where the app keeps its files, on its bus or under its window: the app starts,
/// keeps what the user stored and goes on. Each runs the real program.
/// </summary>
[Collection(DisplayCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OutsideTests
{
    /// <summary>
    /// Returns 0 on success and -1 on failure, so callers assert 0. The mode is the usual
    /// permission bits, still reduced by the process's umask.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// A plain read of any of these would never finish: opening a pipe for reading blocks until a
    /// writer comes, and the two devices never reach an end of file. The 20 second limit turns such
    /// a hang into a failure.
    /// </summary>
    [WindowTheory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void A_schedule_that_is_a_pipe_or_a_device_is_set_aside_and_the_app_starts(string what)
    {
        var data = Env.TempDir("oddsched");
        var state = Path.Combine(data, "state");
        Directory.CreateDirectory(state);
        var path = Path.Combine(state, "notifications.json");
        // C# has no octal literals: 0x1B6 is octal 666, read and write for everyone. Apart from
        // "fifo", the test's argument is itself the target of the link.
        if (what == "fifo") Assert.Equal(0, MkFifo(path, 0x1B6));
        else File.CreateSymbolicLink(path, what);

        using var app = AppProcess.Run(["--frames", "3"], data, timeoutMs: 20000);

        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}; stderr:\n{app.Stderr}");
        // The pipe or link must have been renamed, not deleted, and only once; the part after
        // "damaged-" is left open.
        Assert.Single(Directory.GetFiles(state, "notifications.json.damaged-*"));
    }

    /// <summary>
    /// Nothing ever reads this pipe, so an ordinary open for writing would block for good. The app
    /// must notice the file's kind first, say so on standard error and still draw its frames.
    /// </summary>
    [WindowFact]
    public void A_log_that_is_a_pipe_is_not_waited_on_and_the_app_starts()
    {
        var data = Env.TempDir("oddlog");
        var state = Path.Combine(data, "state");
        Directory.CreateDirectory(state);
        Assert.Equal(0, MkFifo(Path.Combine(state, "dozewell.log"), 0x1B6));

        using var app = AppProcess.Run(["--frames", "3"], data, timeoutMs: 20000);

        Assert.True(app.ExitCode == 0 && app.Stderr.Contains("is not a regular file", StringComparison.Ordinal),
            $"exit {app.ExitCode}; stderr:\n{app.Stderr}");
    }

    /// <summary>
    /// Forged signals carry the right path, interface and notification id, so only their sender on
    /// the bus tells them from the server's. The real answer is sent last and serves as a fence:
    /// once it has arrived, the earlier ones have been handled too.
    /// </summary>
    [DBusFact]
    public void Only_the_notification_server_that_showed_an_alarm_can_stop_it()
    {
        var dir = Env.TempDir("forged");
        using var bus = PrivateBus.Start(dir);
        var server = new FakeNotificationServer(bus.Service);
        bus.Own("org.freedesktop.Notifications", server);
        using var notifier = new DesktopNotifier(new MemoryLog(), () => bus.Address);
        var answers = new List<string>();
        notifier.Answered += (_, a) => answers.Add(a);
        notifier.Show(new LocalNotification { FireDate = new DateTime(2026, 3, 11, 7, 30, 0), ContentTitle = "Dozewell", AlertBody = "wake" }, alarm: true);
        var shown = server.WaitForNotify(TimeSpan.FromSeconds(10));
        Assert.True(notifier.Flush(TimeSpan.FromSeconds(5)));

        // Another program on the bus sends what the server would, naming the shown notification.
        var env = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        // Each template is filled with the id and split at spaces into the signal's name and its
        // typed arguments: id 7 gives "ActionInvoked", "uint32:7" and "string:stop". Close reason
        // 2 means dismissed by the user, so either signal would pass for a user's reaction.
        foreach (var signal in new[] { "ActionInvoked uint32:{0} string:stop", "NotificationClosed uint32:{0} uint32:2" })
        {
            var parts = string.Format(System.Globalization.CultureInfo.InvariantCulture, signal, shown!.Id).Split(' ');
            // dbus-send opens a connection of its own, so the bus stamps these signals with
            // another unique name than the one that owns org.freedesktop.Notifications.
            var sent = Env.Tool("dbus-send", ["--session", "--type=signal", "/org/freedesktop/Notifications",
                "org.freedesktop.Notifications." + parts[0], .. parts[1..]], env);
            Assert.True(sent.Code == 0, sent.Err);
        }
        // The server's own answer comes after them on the bus: by then the forged ones were seen, and dropped.
        server.Answer(shown!.Id, "default");
        Assert.True(notifier.WaitForAnswers(TimeSpan.FromSeconds(5)));
        notifier.Pump();
        // The whole list is compared: a forged stop or close that got through would add an entry
        // and fail here, even with the real answer present.
        Assert.Equal([NotificationAnswers.Open], answers);
    }

    /// <summary>
    /// The bus name the app owns while its media controls are up: the destination of the calls
    /// below, and what the reconnect test looks for in the list of names.
    /// </summary>
    private const string Player = "org.mpris.MediaPlayer2.dozewell";

    /// <summary>
    /// The cases are a first argument of the wrong type, a missing second argument, no argument at
    /// all, and text where Seek takes a number. Each must be answered with InvalidArgs, and a
    /// correct call afterwards must still get the player's identity.
    /// </summary>
    [WindowTheory]
    [InlineData("org.freedesktop.DBus.Properties.Get", "int32:5")]
    [InlineData("org.freedesktop.DBus.Properties.Get", "string:org.mpris.MediaPlayer2.Player")]
    [InlineData("org.freedesktop.DBus.Properties.GetAll", null)]
    [InlineData("org.mpris.MediaPlayer2.Player.Seek", "string:far")]
    public void A_malformed_media_call_gets_an_error_and_the_player_stays_on_the_bus(string method, string? argument)
    {
        if (Env.Which("dbus-daemon") is null || Env.Which("dbus-send") is null) return; // the bus tests say so
        using var bus = PrivateBus.Start();
        using var app = AppProcess.Start([], env: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
        // Until this line is logged the name may have no owner, and a call would be answered by
        // the bus itself instead of the player.
        Assert.True(app.WaitForLog("Desktop: the desktop's media controls reach Dozewell", 30000), app.Stderr + app.Log);

        // A null argument adds nothing to the command line, so GetAll really goes out without its
        // interface name, not with an empty one.
        var call = bus.Send([$"--dest={Player}", "/org/mpris/MediaPlayer2", method, .. argument is null ? Array.Empty<string>() : [argument]]);
        var after = bus.Send($"--dest={Player}", "/org/mpris/MediaPlayer2", "org.freedesktop.DBus.Properties.Get",
            "string:org.mpris.MediaPlayer2", "string:Identity");

        Assert.True(call.Err.Contains("org.freedesktop.DBus.Error.InvalidArgs", StringComparison.Ordinal) && after.Out.Contains("\"Dozewell\"", StringComparison.Ordinal),
            $"call: {call.Err}\nafter: {after.Out}{after.Err}");
    }

    /// <summary>
    /// Answers any clip name with zero-filled samples, so the scene can be built without sound
    /// files.
    /// </summary>
    private sealed class Silence : IClipLibrary
    {
        public AudioClip Get(string name) => AudioClip.FromSamples(name, new float[AudioFormat.SampleRate / 5], 2, AudioFormat.SampleRate);
    }

    /// <summary>
    /// The service gets its address through a lambda that reads the local variable, so assigning
    /// the variable later changes where the next connection goes. Both buses run from the start, so
    /// the second is ready the moment the first one ends.
    /// </summary>
    [DBusFact]
    public void A_media_player_that_loses_its_bus_connects_again()
    {
        using var first = PrivateBus.Start();
        using var second = PrivateBus.Start();
        var address = first.Address;
        using var host = new TestHost(scene => Layout.AppScene.Build(scene, new Silence()));
        host.Frame();
        var log = new MemoryLog();
        using var service = new MprisService(log, () => { }, () => { }, address: () => address);
        service.Start(host.Get<MediaControl>("MediaControl"));
        Assert.True(Eventually.True(() => log.Lines.Any(l => l.StartsWith("Desktop: the desktop's media controls reach Dozewell", StringComparison.Ordinal))), string.Join("\n", log.Lines));

        // The address must change before the first bus ends: an attempt to reconnect made at once
        // would otherwise still be given the dead one.
        address = second.Address;
        first.Dispose(); // the session bus goes away; the next one is elsewhere

        // The second bus is asked directly who is on it, since a log line would not tell which of
        // the two buses the player reached.
        Assert.True(Eventually.True(() => second.Send("--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.ListNames").Out.Contains(Player, StringComparison.Ordinal)),
            string.Join("\n", log.Lines));
    }


    /// <summary>
    /// The 60 KiB filler leaves at most 4 KiB of the 64 KiB mount, while 200 lines of at least 40
    /// characters need about 8 KB, so writes must fail on the way. With a retry time of 0, the line
    /// written right after the filler is deleted need not wait before the log tries again.
    /// </summary>
    [MountFact]
    public void A_log_that_met_a_full_disk_is_written_again_once_there_is_room()
    {
        using var disk = Tmpfs.Mount("size=64k", Path.Combine(Env.TempDir("refill"), "disk"));
        var path = Path.Combine(disk.Path, "dozewell.log");
        var filler = Path.Combine(disk.Path, "filler");
        var old = Console.Error;
        // Console.Error belongs to the whole process: it is silenced while the disk is full and
        // put back in the finally block, so that later tests keep theirs.
        Console.SetError(TextWriter.Null);
        try
        {
            using var log = new FileLog(path, null, retrySeconds: 0);
            log.Write("before");
            File.WriteAllBytes(filler, new byte[60 * 1024]); // what is left is less than the next lines
            for (var i = 0; i < 200; i++) log.Write($"line {i} of a night that meets a full disk");
            File.Delete(filler);
            log.Write("Dozewell: closed");
        }
        finally
        {
            Console.SetError(old);
        }
        // Read after the log is disposed. Only the last line is compared, as lines written while
        // the disk was full may be missing.
        Assert.Equal("Dozewell: closed", File.ReadAllLines(path)[^1]);
    }

    /// <summary>
    /// The clock file says 07:20 and the stored alarm is for 07:30, so the alarm is still pending
    /// when the display goes away. TZ is set to UTC so that the time in the message does not depend
    /// on the machine's zone.
    /// </summary>
    [WindowFact]
    public void A_display_that_dies_ends_the_app_with_its_closing_steps_and_a_pending_alarm_said_lost()
    {
        var dir = Env.TempDir("xdies");
        var clock = Path.Combine(dir, "clock.txt");
        File.WriteAllText(clock, "2026-03-11T07:20:00");
        var data = Path.Combine(dir, "data");
        var schedule = Path.Combine(data, "state", "notifications.json");
        Directory.CreateDirectory(Path.GetDirectoryName(schedule)!);
        // Writes the schedule with the app's own service, and disposes it before the app starts on
        // the same file.
        using (var before = new DesktopNotificationService(schedule, new Engine.Time.ManualWallClock(new DateTime(2026, 3, 11, 7, 20, 0)), new MemoryLog()))
            before.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 11, 7, 30, 0), ContentTitle = "Dozewell", AlertBody = "wake" });

        // Declared outside the block because the app must outlive the display: the inner using
        // ends the X server, the later one disposes the app.
        AppProcess app;
        using (var own = Display.Own("540x960"))
        {
            app = AppProcess.Start([], data, new Dictionary<string, string?> { ["DISPLAY"] = own.Name, [FileWallClock.Variable] = clock, ["TZ"] = "UTC" });
            Assert.True(app.WaitForLog("Window: first frame drawn", 30000), app.Stderr + app.Log);
        } // the X server ends under the running app
        using (app)
        {
            // The exit code is reported but not tested; what counts is that the process ends by
            // itself, logs its closing line and names the lost alarm.
            Assert.True(app.WaitForExit(20000), "the app did not end");
            Assert.True(app.Log.Contains("Dozewell: closed", StringComparison.Ordinal) && app.Stderr.Contains("the alarm at 2026-03-11 07:30 will not ring", StringComparison.Ordinal),
                $"exit {app.ExitCode}; stderr:\n{app.Stderr}\nlog:\n{app.Log}");
        }
    }

    /// <summary>
    /// Runs the program through the shell, which can pass bytes that are not UTF-8 (a .NET string cannot):
    /// <paramref name="script"/> sets up "$@" and ends with the program's options.
    /// </summary>
    private static (int Code, string Out, string Err) RunWithBytes(string script, string dir)
    {
        // With sh -c, the first word after the script becomes $0. The extra "sh" fills that place,
        // so "$@" holds exactly the program's command, with or without dotnet in front.
        string[] program = Env.ProgramIsNative ? [Env.ProgramDll] : ["dotnet", Env.ProgramDll];
        return Env.Tool("sh", ["-c", script, "sh", .. program], new Dictionary<string, string?>
        {
            ["DISPLAY"] = Display.Name,
            ["PULSE_SERVER"] = "unix:/nonexistent/dozewell-test",
            ["BASE"] = dir,
        }, timeoutMs: 30000);
    }

    /// <summary>
    /// printf turns octal escapes into raw bytes: \377\376 are ff fe, and \303\050 is c3 followed
    /// by "(", which cannot continue a UTF-8 sequence. The message must show just the bad bytes as
    /// \x escapes, hence \xc3( in the expected text. The second case empties the XDG variables, so
    /// that the folders have to come from HOME.
    /// </summary>
    [WindowTheory]
    [InlineData("cd \"$BASE\" && exec \"$@\" --frames 3 --data-dir \"$(printf 'some-folder/nu-\\377\\376-\\303\\050-dir')\"", "nu-\\xff\\xfe-\\xc3(-dir")]
    [InlineData("cd \"$BASE\" && HOME=\"$BASE/$(printf 'home-\\351t\\351')\" XDG_CONFIG_HOME= XDG_STATE_HOME= XDG_CACHE_HOME= exec \"$@\" --frames 3", "home-\\xe9t\\xe9")]
    public void A_folder_named_in_bytes_that_are_not_utf8_stops_the_start_naming_it_and_nothing_is_made_beside_it(string script, string shown)
    {
        var dir = Env.TempDir("bytes");
        Directory.CreateDirectory(Path.Combine(dir, "some-folder"));

        var run = RunWithBytes(script, dir);

        // The search is recursive and must find one entry, the some-folder made above: a folder
        // created under a mangled name would raise the count.
        var made = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories);
        Assert.True(run.Code == 2 && run.Err.Contains(shown, StringComparison.Ordinal) && made.Length == 1,
            $"exit {run.Code}; stderr:\n{run.Err}\nmade: {string.Join(", ", made)}");
    }

    /// <summary>
    /// The text is 17 characters of prefix plus 248 * 1024 = 253952, so the note at the end must
    /// say 253969. That is the length before the cut, without anything the log puts in front of the
    /// line.
    /// </summary>
    [Fact]
    public void A_long_stored_text_reaches_the_log_cut_with_its_length()
    {
        var path = Path.Combine(Env.TempDir("longline"), "dozewell.log");
        using (var log = new FileLog(path, null))
            log.Write("OK: found fav(0) " + new string('x', 248 * 1024));
        var line = File.ReadAllLines(path).Single();
        Assert.True(line.Length < 1000 && line.EndsWith($"[cut: {17 + 248 * 1024} characters in all]", StringComparison.Ordinal), line[..Math.Min(line.Length, 300)]);
    }

    [WindowFact]
    public void A_store_of_the_built_in_salt_read_with_another_is_kept_and_the_log_names_the_built_in_salt()
    {
        var data = Env.TempDir("builtin");
        var config = Path.Combine(data, "config");
        Directory.CreateDirectory(config);
        // The store is written under the default salt and closed before the program runs. The conf
        // file then names another salt, with which the program cannot read it.
        using (var store = Engine.Storage.SettingsStore.Open(Path.Combine(config, "settings.dat"), ConfigKeys.SettingsSaltDefault, NullLog.Instance))
            store.SetInt("unlockWhite", 1);
        File.WriteAllText(Path.Combine(config, "dozewell.conf"), "settingsSalt = 12345\n");

        using var app = AppProcess.Run(["--frames", "3"], data);

        Assert.Contains("(the built-in salt, the salt 777878065 (0x2E5D7A31), reads it)", app.Log);
    }
}
