/*
 * Checks link opening, sharing, toasts, notifications, adverts, idle inhibition, logging, folders
 * and letterboxing without a window. Each test builds its own objects and replaces the outside
 * world through constructor arguments: delegates that record or refuse, a clock moved by hand, and
 * a log kept in memory. Time and queued work advance only when a test says so, through Step, Pump
 * or Flush, so the order of those calls is part of what is tested. The log test alone writes real
 * files, in a temporary folder.
 */
using System.Diagnostics;
using System.Numerics;
using Dozewell.Desktop.Os;
using Dozewell.Desktop.Rendering;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;
using Dozewell.Engine.Time;

namespace Dozewell.Desktop.Tests;

/// <summary>The host's services and helpers that need no window.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// The refused rows cover other schemes, an https link without a host, text that looks like an
    /// option, a line break and the empty string. A mailto link is refused when it carries an
    /// attach or attachment field, whatever its letter case.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/app", true)]
    [InlineData("mailto:?subject=a&body=b", true)]
    [InlineData("mailto:?subject=a&attach=/home/u/.ssh/id_ed25519", false)]
    [InlineData("mailto:someone@example.org?Attachment=%2Fetc%2Fpasswd", false)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("", false)]
    public void Only_https_and_mailto_links_are_opened(string url, bool allowed)
    {
        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        // The delegate takes the place of starting a process and reports success, so no browser or
        // mail program opens during the test.
        var opener = new Opener(log, psi => { lock (started) started.Add(psi); return true; });
        var ok = opener.Open(url);
        // The outcome depends on the machine: without xdg-open even an allowed link returns false.
        // Refused links skip this branch and must log the refusal either way, so the link is
        // judged before the handler is looked for.
        if (Env.Which("xdg-open") is null && allowed)
        {
            // Without a handler the link is refused with a reason, never passed to a shell.
            Assert.False(ok);
            Assert.Contains(log.Lines, l => l.Contains("xdg-open is not installed", StringComparison.Ordinal));
            return;
        }
        Assert.Equal(allowed, ok);
        if (!allowed) Assert.Contains(log.Lines, l => l.StartsWith("Opener: refused to open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://example.org/dozewell", true)]
    [InlineData("mailto:a@example.org?subject=x", false)]
    public void Without_a_link_handler_an_https_link_goes_to_the_clipboard_fallback(string url, bool handedOver)
    {
        var log = new MemoryLog();
        var given = new List<string>();
        // The last argument is the program lookup, which finds nothing here, and the starter
        // throws if it is ever reached.
        var opener = new Opener(log, _ => throw new InvalidOperationException("nothing may start"), given.Add, _ => null);
        Assert.False(opener.Open(url));
        // Open returns false in both rows, but only the https link is handed to the callback. The
        // mailto link leaves the list empty.
        Assert.Equal(handedOver ? [url] : [], given);
        Assert.Contains(log.Lines, l => l.Contains("is not installed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_opener_passes_the_link_as_one_argument_without_a_shell()
    {
        // The space, the semicolon and $(x) must arrive unchanged in a single ArgumentList entry.
        // With UseShellExecute off, no shell splits or expands them.
        var psi = Opener.Command("https://example.org/a b;$(x)");
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.Equal(["https://example.org/a b;$(x)"], psi.ArgumentList);
    }

    [Fact]
    public void Share_copies_the_text_and_opens_an_encoded_mailto_link()
    {
        var log = new MemoryLog();
        string? clip = null;
        var opened = new List<string>();
        var toast = new HostToast(log);
        var share = new DesktopShare(t => clip = t, new RecordingOpener(opened), toast, log, () => "Copied");
        share.Share(new ShareRequest("android.intent.action.SEND", "text/plain", "Sleep & rest", "Try it: https://x.org/?a=1&b=2\nÜber"));
        // The clipboard gets the text as it is; only the link is encoded. There & becomes %26, as
        // a bare one would start a new mailto field, the line break becomes %0A, and Ü becomes its
        // two UTF-8 bytes, %C3%9C.
        Assert.Equal("Try it: https://x.org/?a=1&b=2\nÜber", clip);
        Assert.Equal(["mailto:?subject=Sleep%20%26%20rest&body=Try%20it%3A%20https%3A%2F%2Fx.org%2F%3Fa%3D1%26b%3D2%0A%C3%9Cber"], opened);
        Assert.Equal("Copied", toast.Text);
        Assert.Equal(HostToast.LongSeconds, toast.Duration);
    }

    /// <summary>
    /// Reports success for each link and adds it to the caller's list, where the test reads it.
    /// </summary>
    private sealed class RecordingOpener(List<string> opened) : IOpener
    {
        public bool Open(string url) { opened.Add(url); return true; }
    }

    [Fact]
    public void The_toast_fades_in_holds_and_goes()
    {
        var t = new HostToast(new MemoryLog());
        t.Show("Hello", longDuration: true);
        // The toast starts invisible and gains opacity only through Step. About half is reached
        // after 0.15 seconds, it is full by 1.65 in total, and it is gone by 3.65.
        Assert.Equal(0, t.Opacity);
        t.Step(0.15);
        Assert.InRange(t.Opacity, 0.4f, 0.6f);
        t.Step(1.5);
        Assert.Equal(1, t.Opacity);
        Assert.True(t.Step(2.0)); // the frame that ends it still redraws
        Assert.False(t.Visible);
        // Step returns whether a redraw is needed, so once the toast has gone it must return
        // false.
        Assert.False(t.Step(0.1));
    }

    [Fact]
    public void Notifications_fire_by_the_wall_clock_and_a_daily_one_rearms()
    {
        var clock = new ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0));
        var n = new DesktopNotificationService(null, clock, new MemoryLog());
        var got = new List<string>();
        n.ReceivedLocal += x => got.Add(x.AlertBody);
        // Scheduled out of order on purpose of the check below: this one is due at 22:05, the
        // daily one at 22:01 and the cancelled one at 22:02.
        n.Schedule(new LocalNotification { AlertBody = "once", FireDate = clock.Now.AddMinutes(5) });
        var daily = n.Schedule(new LocalNotification { AlertBody = "daily", FireDate = clock.Now.AddMinutes(1), RepeatInterval = RepeatInterval.Day });
        var cancelled = n.Schedule(new LocalNotification { AlertBody = "cancelled", FireDate = clock.Now.AddMinutes(2) });
        n.Cancel(cancelled);

        n.Pump();
        Assert.Empty(got);
        clock.Advance(10 * 60);
        n.Pump();
        // At 22:10 both are overdue and arrive by due time, not in the order they were scheduled.
        // The second Pump at the same moment must deliver nothing more, as the daily one has moved
        // on to the next day.
        Assert.Equal(["daily", "once"], got);
        n.Pump();
        Assert.Equal(2, got.Count);
        // Three days later (the machine slept): no burst and no late reminder, re-armed for the next future day.
        clock.Advance(3 * 86400);
        n.Pump();
        Assert.Equal(2, got.Count);
        Assert.Equal(1, n.PendingCount);
        // The clock now stands at 22:10 on 13 March. That day's 22:01 has already passed, so the
        // next due time is on the 14th.
        Assert.Equal(new DateTime(2026, 3, 14, 22, 1, 0), n.Scheduled[0].Value.FireDate);
        // The id returned by Schedule must still cancel the daily notification after it has been
        // re-armed.
        n.Cancel(daily);
        Assert.Equal(0, n.PendingCount);
    }

    [Fact]
    public void Adverts_answer_on_the_next_frame_that_there_is_no_service()
    {
        var ads = new NoAdvertService(new MemoryLog());
        var inited = false;
        string? failed = null;
        ads.Initialize(ok => inited = ok);
        var banner = ads.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Top);
        banner.OnAdFailedToLoad += m => failed = m;
        banner.LoadAd(new AdRequest.Builder().Build());
        // Nothing may be answered inside the calls themselves. The answers wait for Pump, which
        // gives a caller time to attach its handlers first.
        Assert.False(inited);
        Assert.Null(failed);
        ads.Pump();
        // Initialisation reports success even though there is no service; the failure only comes
        // from loading an advert.
        Assert.True(inited);
        Assert.Equal("no advert service", failed);
        ads.RewardedVideo.LoadAd(new AdRequest(), "unit");
        ads.Pump();
        Assert.False(ads.RewardedVideo.IsLoaded());
    }

    [Fact]
    public void Without_a_session_bus_the_inhibitor_logs_once_and_goes_on()
    {
        var log = new MemoryLog();
        // The connection factory returns null, which stands for a missing session bus.
        using (var inhibitor = new IdleInhibitor(log, () => null))
        {
            inhibitor.Set(true);
            inhibitor.Set(false);
            inhibitor.Set(true);
            // Flush waits up to five seconds for the requests to be dealt with, so Active is read
            // after them and not in the middle.
            Assert.True(inhibitor.Flush(TimeSpan.FromSeconds(5)));
            Assert.False(inhibitor.Active);
        }
        // Three Set calls may leave only one such line, so the missing bus is not reported on each
        // change.
        Assert.Single(log.Lines, l => l.StartsWith("Desktop: no session D-Bus", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_rotates_to_one_old_file_keeping_the_runs_first_lines_and_the_latest_exact()
    {
        var dir = Env.TempDir("log");
        var path = Path.Combine(dir, "dozewell.log");
        var echo = new StringWriter();
        using (var log = new FileLog(path, echo, maxBytes: 4096))
        {
            // Each line takes 19 bytes in UTF-8 with its line break, as ü and ï need two bytes
            // each. The 1000 lines come to about 19,000 bytes, several times the cap, so the log
            // has to rotate more than once.
            for (var i = 0; i < 1000; i++) log.Write($"line {i:000} ünïcode");
        }
        Assert.True(new FileInfo(path).Length <= 4096);
        // The old file holds the run's first lines (a quarter of the cap at most) in front of the latest ones.
        Assert.True(new FileInfo(path + ".1").Length <= 4096 + 1024 + 200);
        Assert.False(File.Exists(path + ".2"));
        var old = File.ReadAllLines(path + ".1").ToList();
        // The marker's index equals the number of first lines kept, because nothing stands before
        // them.
        var gap = old.FindIndex(l => l.StartsWith("Log: ... the lines after the first", StringComparison.Ordinal));
        Assert.True(gap > 10, $"the head is {gap} lines");
        Assert.Equal(Enumerable.Range(0, gap).Select(i => $"line {i:000} ünïcode"), old.Take(gap));
        var tail = old.Skip(gap + 1).Concat(File.ReadAllLines(path)).ToList();
        Assert.Equal("line 999 ünïcode", tail[^1]);
        Assert.Equal(Enumerable.Range(1000 - tail.Count, tail.Count).Select(i => $"line {i:000} ünïcode"), tail);
        // The echo is not capped: it has all 1000 lines and no marker.
        Assert.Equal(1000, echo.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// The last row shows that a relative path and an empty value count as unset, so the defaults
    /// under the home folder apply.
    /// </summary>
    [Theory]
    [InlineData("/home/u", null, null, null, "/home/u/.config/dozewell", "/home/u/.local/state/dozewell", "/home/u/.cache/dozewell")]
    [InlineData("/home/u", "/x/cfg", "/x/st", "/x/ca", "/x/cfg/dozewell", "/x/st/dozewell", "/x/ca/dozewell")]
    [InlineData("/home/u", "relative/cfg", "", null, "/home/u/.config/dozewell", "/home/u/.local/state/dozewell", "/home/u/.cache/dozewell")]
    public void Folders_follow_the_xdg_rules(string home, string? config, string? state, string? cache, string eConfig, string eState, string eCache)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state, ["XDG_CACHE_HOME"] = cache };
        var f = DataFolders.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal((eConfig, eState, eCache), (f.Config, f.State, f.Cache));
        Assert.Equal(Path.Combine(eState, "dozewell.log"), f.LogFile);
        // The lock guards the settings: a copy with another state folder but these settings finds it held.
        Assert.Equal(Path.Combine(eConfig, "dozewell.lock"), f.LockFile);
    }

    [Fact]
    public void Data_dir_puts_everything_under_one_folder()
    {
        // The lookup answers every variable with another folder, so the result shows that an
        // explicit folder overrides the environment.
        var f = DataFolders.Resolve("/tmp/dz", _ => "/elsewhere");
        Assert.Equal(("/tmp/dz/config", "/tmp/dz/state", "/tmp/dz/cache"), (f.Config, f.State, f.Cache));
    }

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the bars share the rest. At 900 x
    /// 1000 the picture is 562.5 wide, which leaves 168.75 on each side, and 168 is expected: the
    /// fraction is dropped. At 400 x 1100 the bars of about 194.4 lie above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(900, 1000, 1000 / 1920f, 168, 0)]
    [InlineData(400, 1100, 400 / 1080f, 0, 194)]
    public void The_letterbox_fits_and_maps_the_pointer_back(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 0);
        Assert.Equal(oy, box.OffsetY, 0);
        // A point near the bottom of the canvas goes to the window and back, and must return to
        // within two decimals. That needs both directions to use the same scale and offsets.
        var canvas = new Vector2(540, 1815);
        var window = new Vector2(box.X(canvas.X), box.Y(canvas.Y));
        var back = box.ToCanvas(window);
        Assert.Equal(canvas.X, back.X, 2);
        Assert.Equal(canvas.Y, back.Y, 2);
        // This concerns windows with side bars, here the 900 x 1000 row, where x 167 lies just
        // inside the left bar and must not count as canvas.
        Assert.False(box.InsideCanvas(new Vector2(box.OffsetX - 1, h / 2f)) && box.OffsetX >= 1);
    }
}
