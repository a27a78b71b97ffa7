/*
 * Starts the app, or its log, lock and settings store alone, in surroundings that go wrong, and
 * checks what they report and what they leave untouched. The tests with FileLog and InstanceLock
 * run in this process and read the results directly or from captured stderr. The others prepare a
 * data folder, start the app through AppProcess, and judge it by exit code, stderr, its log and
 * the files left behind. Preparation has to be finished before the app starts, and each store or
 * log is disposed before its file is read by another.
 */
using System.Runtime.InteropServices;
using Dozewell.Desktop.Os;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// What the machine does around the app: full disks, read-only folders, planted links, signals, odd build
/// settings. Some open the app's window, so they take their turn on the shared display.
/// </summary>
[Collection(DisplayCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes and mounts are the tests' subject
public sealed class SurroundingsTests
{
    [MountFact]
    public void A_full_disk_never_makes_the_log_throw()
    {
        // Declared outside the captured action, so the log inside is disposed first and holds no
        // file open on the tmpfs when it is unmounted.
        using var disk = Tmpfs.Mount("size=64k", Path.Combine(Env.TempDir("full"), "disk"));
        var path = Path.Combine(disk.Path, "dozewell.log");
        var stderr = CaptureStderr(() =>
        {
            // The filler takes 48 of the 64 KiB, so at most 16 KiB remain for the log. That is
            // below its 32 KiB cap: the disk fills up before a rotation is due, and the failure
            // comes from an ordinary write.
            using var log = new FileLog(path, null, maxBytes: 32 * 1024);
            // Leave the log almost no room, then write far more than fits.
            File.WriteAllBytes(Path.Combine(disk.Path, "filler"), new byte[48 * 1024]);
            // Each line has at least 37 characters, so 2000 of them come to over 70,000 bytes,
            // several times what is left. An exception from any Write would fail the test here;
            // HasFile then shows that the log has given its file up.
            for (var i = 0; i < 2000; i++) log.Write($"line {i} of a night that fills the disk");
            Assert.False(log.HasFile);
        });
        Assert.Contains("cannot write the log file", stderr);
    }

    [PermissionFact]
    public void A_rotation_in_a_folder_that_became_read_only_never_makes_the_log_throw()
    {
        var dir = Env.TempDir("rolog");
        var path = Path.Combine(dir, "dozewell.log");
        // Root passes over mode bits, so the log runs inside NoFileOverride.Run, where the
        // folder's mode has to count for the failure to happen.
        var stderr = CaptureStderr(() => NoFileOverride.Run(() =>
        {
            using var log = new FileLog(path, null, maxBytes: 4096);
            log.Write("first");
            // Without the write bit no entry of the folder can be renamed or created, while the
            // log file itself, opened before, can still be written. So the trouble starts at the
            // rotation: 400 lines of 21 characters make 8400 bytes, twice the cap of 4096.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            for (var i = 0; i < 400; i++) log.Write($"line {i:000} past the cap");
            return 0;
        }));
        // Entries of a folder can be deleted only while it is writable, so the mode is given back
        // once the log is closed.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.Contains("cannot write the log file", stderr);
        // The first line is still at the top of the file under its own name, so the failed
        // rotation neither moved nor emptied it.
        Assert.StartsWith("first\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_flood_keeps_the_start_up_lines_in_the_rotated_file()
    {
        var path = Path.Combine(Env.TempDir("flood"), "dozewell.log");
        using (var log = new FileLog(path, null, maxBytes: 64 * 1024))
        {
            // The start-up lines fill exactly the head that the log keeps. The flood after them is
            // about 589,000 bytes, roughly nine times the 64 KiB cap, so the head has to outlast
            // repeated rotations and not just the first.
            for (var i = 0; i < FileLog.HeadLines; i++) log.Write($"start {i}");
            for (var i = 0; i < 50_000; i++) log.Write($"flood {i}");
        }
        var old = File.ReadAllLines(path + ".1");
        Assert.Equal(Enumerable.Range(0, FileLog.HeadLines).Select(i => $"start {i}"), old.Take(FileLog.HeadLines));
        // The index follows FileLog.HeadLines but the 200 in the text does not, so a changed head
        // length has to be matched here by hand.
        Assert.StartsWith("Log: ... the lines after the first 200", old[FileLog.HeadLines]);
        // The newest line must be in the current file, which shows that keeping the head does not
        // cost the end of the flood.
        Assert.Equal("flood 49999", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void The_lock_never_follows_a_link_planted_at_its_name()
    {
        var dir = Env.TempDir("locklink");
        var victim = Path.Combine(dir, "precious.txt");
        File.WriteAllText(victim, "precious");
        var path = Path.Combine(dir, "dozewell.lock");
        File.CreateSymbolicLink(path, victim);

        // Opening through the link would lock, and perhaps overwrite, the victim. The refusal has
        // to come with a problem text, because a null lock without one means that another copy
        // holds it.
        using var held = InstanceLock.TryAcquire(path, out var problem);

        Assert.Null(held);
        Assert.Contains("symbolic link", problem);
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [PermissionFact]
    public void A_lock_file_that_cannot_be_written_still_locks_and_never_throws()
    {
        var dir = Env.TempDir("lockro");
        var path = Path.Combine(dir, "dozewell.lock");
        File.WriteAllText(path, "1\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // This second call has to give a different folder from the first, since the lock file must
        // be missing here. The folder loses its write bit, so the file cannot be made either.
        var other = Path.Combine(Env.TempDir("lockro"), "dozewell.lock");
        File.SetUnixFileMode(Path.GetDirectoryName(other)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var (first, second, third, problem) = NoFileOverride.Run(() =>
        {
            // The three outcomes of TryAcquire side by side: a lock and no problem, no lock and no
            // problem (already held), no lock and a problem (cannot be used). The first stays held
            // until the lambda returns, which is what makes the second attempt find it taken, even
            // within one process.
            using var held = InstanceLock.TryAcquire(path, out var p1);
            using var again = InstanceLock.TryAcquire(path, out var p2);
            using var none = InstanceLock.TryAcquire(other, out var p3); // a read-only folder without the file
            return (held is not null && p1 is null, again is null && p2 is null, none is null, p3);
        });

        Assert.True(first, "a readable lock file was not locked");
        Assert.True(second, "the second copy did not find the lock held");
        Assert.True(third);
        Assert.NotNull(problem);
        // The old content is still there: a lock on a file open only for reading leaves no new
        // text in it.
        Assert.Equal("1\n", File.ReadAllText(path));
    }

    [WindowMountFact]
    public void A_read_only_state_folder_starts_the_app_without_a_log_file()
    {
        var data = Env.TempDir("rostate");
        // Only the state folder is on the read-only mount. The config folder beside it stays
        // writable, so the lock file checked at the end can still be made.
        using var state = Tmpfs.Mount("ro,size=64k", Path.Combine(data, "state"));
        using var app = AppProcess.Run(["--frames", "3"], data);
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}; stderr:\n{app.Stderr}");
        Assert.Contains("cannot write the log file", app.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "config", "dozewell.lock")));
    }

    /// <summary>
    /// Pairs of a configuration and a part of the expected message. "folder" and "fifo" are not
    /// file contents but markers that the test turns into a folder or a named pipe at the file's
    /// place. 99999999999 is a number but lies beyond the 32-bit maximum of 2147483647, so it gets
    /// the same message as a word.
    /// </summary>
    public static TheoryData<string, string> BadConfs => new()
    {
        { "settingsSalt = banana\n", "settingsSalt 'banana' is not a 32-bit integer" },
        { "settingsSalt = 99999999999\n", "is not a 32-bit integer" },
        { "settingsSalt =\n", "is not a 32-bit integer" },
        { "folder", "is a folder" },
        { "fifo", "is not a regular file" },
        { "settingssalt = 12345\n", "line 1: 'settingssalt' is not a known key; did you mean settingsSalt?" },
        { "# mine\nsettings_salt = 12345\n", "line 2: 'settings_salt' is not a known key; did you mean settingsSalt?" },
        { "settingsSalt: 12345\n", "line 1 is not key = value; did you mean settingsSalt = value?" },
        { "settingsSalt = 12345\nsettingsSalt = 54321\n", "line 2: settingsSalt is given again (first on line 1)" },
        { "settingsSalt = 12345\nnightMode = on\n", "line 2: 'nightMode' is not a known key;" },
    };

    [WindowTheory]
    [MemberData(nameof(BadConfs))]
    public void A_salt_the_build_settings_cannot_give_stops_the_start_and_leaves_the_settings_alone(string conf, string message)
    {
        var data = Env.TempDir("salt");
        var config = Path.Combine(data, "config");
        Directory.CreateDirectory(config);
        var settings = Path.Combine(config, "settings.dat");
        // A real store written with 12345 has to exist first; its bytes are the measure of whether
        // the refused start touched the settings. Disposing it comes before the bytes are read.
        using (var store = SettingsStore.Open(settings, 12345, NullLog.Instance)) store.SetInt("favouritesCount", 2);
        var before = File.ReadAllBytes(settings);
        var confPath = Path.Combine(config, "dozewell.conf");
        // 0x1B6 is octal 666, read and write for everyone before the umask. Opening a pipe for
        // reading waits until somebody writes, so an app that opened it plainly would hang here
        // and not exit.
        if (conf == "folder") Directory.CreateDirectory(confPath);
        else if (conf == "fifo") Assert.Equal(0, MkFifo(confPath, 0x1B6));
        else File.WriteAllText(confPath, conf);

        using var app = AppProcess.Run(["--frames", "3"], data);

        Assert.Equal(2, app.ExitCode);
        Assert.Contains(message, app.Stderr);
        Assert.Equal(before, File.ReadAllBytes(settings));
        // The pattern would also match a copy set aside under a longer name, so a single hit means
        // that the store was neither replaced nor moved away.
        Assert.Single(Directory.GetFiles(config, "settings.dat*"));
    }

    /// <summary>
    /// Both spellings mean the salt that the store is written with: 0x3039 is 3 * 4096 + 3 * 16 + 9
    /// = 12345.
    /// </summary>
    [WindowTheory]
    [InlineData("settingsSalt = 0x3039\n")]
    [InlineData("settingsSalt = 12345 # my salt\n")]
    public void A_salt_in_hexadecimal_or_with_a_comment_reads_the_store_it_wrote(string conf)
    {
        var data = Env.TempDir("salt");
        var config = Path.Combine(data, "config");
        Directory.CreateDirectory(config);
        var settings = Path.Combine(config, "settings.dat");
        using (var store = SettingsStore.Open(settings, 12345, NullLog.Instance))
        {
            store.SetInt("languageCode", 3);
            store.SetInt("unlockWhite", 1);
        }
        File.WriteAllText(Path.Combine(config, "dozewell.conf"), conf);

        using var app = AppProcess.Run(["--frames", "3"], data);

        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}; stderr:\n{app.Stderr}");
        Assert.DoesNotContain("another salt", app.Log);
        using var reread = SettingsStore.Open(settings, 12345, NullLog.Instance);
        // The fallback of -5 differs from the stored 1, so a store that was reset or could not be
        // read shows up here.
        Assert.Equal(1, reread.GetInt("unlockWhite", -5));
        Assert.Single(Directory.GetFiles(config, "settings.dat*"));
    }

    [WindowFact]
    public void A_lock_that_cannot_be_opened_is_reported_and_the_app_runs()
    {
        var data = Env.TempDir("lockdir");
        Directory.CreateDirectory(Path.Combine(data, "config", "dozewell.lock")); // opens as no file
        using var app = AppProcess.Run(["--frames", "3"], data);
        // Unlike a lock held by another copy, a lock that cannot be used is no reason to stop: the
        // app goes on unlocked and says so on stderr.
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}; stderr:\n{app.Stderr}");
        Assert.Contains("cannot use its lock file", app.Stderr);
    }

    private const string Noto = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

    [WindowFact(Fixture = Noto)]
    public void A_damaged_font_named_by_the_environment_is_skipped_and_the_system_fonts_draw()
    {
        const string noto = Noto;
        var bytes = File.ReadAllBytes(noto);
        var font = Path.Combine(Env.TempDir("envfont"), "broken.ttf");
        // The first third keeps the start of the file, with its header, and loses later data. The
        // file therefore looks like a font at first and fails only when it is read further.
        File.WriteAllBytes(font, bytes[..(bytes.Length / 3)]);

        using var app = AppProcess.Run(["--frames", "3"], env: new Dictionary<string, string?> { ["DOZEWELL_FONT"] = font });

        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}; stderr:\n{app.Stderr}");
        Assert.Contains($"Text: cannot use the font {font}", app.Log);
        Assert.DoesNotContain("no usable font", app.Log);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [WindowTheory]
    [InlineData("SIGHUP", 1)]
    [InlineData("SIGQUIT", 3)]
    public void Hang_up_and_quit_signals_end_the_app_with_its_closing_steps(string name, int signal)
    {
        using var app = AppProcess.Start([]);
        // The signal waits for the first frame. Unhandled, either signal ends a process at once,
        // so sending it too early could miss the handling that is tested.
        Assert.True(app.WaitForLog("Window: first frame drawn", 30000), "the app did not start:\n" + app.Stderr + app.Log);
        Assert.Equal(0, Kill(app.Pid, signal));
        Assert.True(app.WaitForExit(20000), "the app did not end");
        // A process killed by the signal would not exit with 0, so this and the closing line in
        // the log show an orderly end.
        Assert.Equal(0, app.ExitCode);
        Assert.Contains($"Dozewell: {name} received, quitting", app.Log);
        Assert.Contains("Dozewell: closed", app.Log);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [WindowTheory]
    [InlineData("--screenshot")]
    [InlineData("--glyph-report")]
    public void An_output_file_in_a_missing_folder_is_refused_and_no_folder_is_made(string option)
    {
        var missing = Path.Combine(Env.TempDir("out"), "no", "such");
        using var app = AppProcess.Run([option, Path.Combine(missing, "file"), "--frames", "2"]);
        Assert.Equal(2, app.ExitCode);
        Assert.Contains("does not exist", app.Stderr);
        // Two levels are missing, "no" and "such" below it. The check looks at the upper one,
        // because making the folder for the file would have made both.
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_exits_non_zero()
    {
        var dir = Env.TempDir("shotdir");
        var target = Path.Combine(dir, "shot.png");
        Directory.CreateDirectory(target); // a folder where the picture should go
        using var app = AppProcess.Run(["--screenshot", target]);
        // The exit code is 1 here and not the 2 of a refused start: the folder above the target
        // exists, so the run begins and fails only when the picture is written.
        Assert.Equal(1, app.ExitCode);
        Assert.Contains("Screenshot: could not write", app.Log);
    }

    /// <summary>
    /// Collects what the action writes through Console.Error. The writer belongs to the whole
    /// process, so it is put back even when the action throws, and anything else writing to stderr
    /// meanwhile lands in the result too.
    /// </summary>
    private static string CaptureStderr(Action action)
    {
        var old = Console.Error;
        var sink = new StringWriter();
        Console.SetError(sink);
        try
        {
            action();
        }
        finally
        {
            Console.SetError(old);
        }
        return sink.ToString();
    }
}
