/*
 * Runs the program as separate processes on a private session bus and sound server, and checks
 * that a second start's command line changes what the first copy does. Copy holds that
 * environment: its Start brings up the first copy and waits until it can be reached, then Second
 * runs another start to its end and hands back exit code and output. Effects are read from the
 * running copy's log and from the level at the sound sink. The parsing tests need no process, and
 * the service tests put RemoteControlService on a bus with a counting callback in place of the
 * app.
 */
using System.Diagnostics;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Tests;

/// <summary>A second start acting on the running copy over a private session bus.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RemoteControlTests
{
    // First run: the language screen; English, then the main screen.
    private const string ToMainScreen = "wait 0.3; tap button1; wait 0.5; tap languageBack; wait 1; locate sleep";

    /// <summary>
    /// Owns the bus, the sound server and the app if one was started. A test that never calls Start
    /// can still use Env for processes of its own.
    /// </summary>
    private sealed class Copy : IDisposable
    {
        public readonly PrivateBus Bus = PrivateBus.Start();
        public readonly PrivatePulse Pulse = new();
        public readonly Dictionary<string, string?> Env;
        public AppProcess? App;

        public Copy()
        {
            // Field initialisers run before this body, so Pulse and Bus are already up. Both
            // starts get this same Env; with another bus address the second could not find the
            // first.
            Env = new Dictionary<string, string?>(Pulse.ClientEnv) { ["DBUS_SESSION_BUS_ADDRESS"] = Bus.Address };
        }

        /// <summary>
        /// Returns only after both log lines: the first means the bus side is up, the second that
        /// the script has reached its closing "locate sleep". A test with its own actions must
        /// therefore keep that step, or the second wait runs out.
        /// </summary>
        public AppProcess Start(string actions = ToMainScreen)
        {
            App = AppProcess.Start(["--window", "540x960", "--actions", actions], env: Env);
            Assert.True(App.WaitForLog("Desktop: a second start reaches this copy", 30000), App.Log);
            // The main screen is up once the actions have played.
            Assert.True(App.WaitForLog("Actions: sleep centre", 30000), App.Log);
            return App;
        }

        /// <summary>A second start with the same data folder and bus; it must end by itself.</summary>
        public AppProcess Second(params string[] args) =>
            AppProcess.Run(args, dataDir: App?.DataDir, env: Env, timeoutMs: 40000);

        /// <summary>
        /// The app goes first because it is a client of both servers; ending them under it would
        /// disturb a process still running. App is null when Start was never called.
        /// </summary>
        public void Dispose()
        {
            App?.Dispose();
            Pulse.Dispose();
            Bus.Dispose();
        }
    }


    [MediaFact]
    public void A_second_start_plays_a_sound_pauses_and_resumes_it_in_the_running_copy()
    {
        using var copy = new Copy();
        using var sink = copy.Pulse.Listen();
        var app = copy.Start();

        using (var play = copy.Second("--play", "nature1"))
            Assert.True(play.ExitCode == 0 && play.Stdout.StartsWith("Playing: Rain", StringComparison.Ordinal), play.Stdout + play.Stderr + app.Log);
        // The level is polled because sound reaches the sink some time after the second start has
        // ended. Above -50 dB counts as playing and below -90 dB as silent, so a level in between,
        // say -70, satisfies neither check.
        Assert.True(Eventually.True(() => sink.Level(0.5) > -50), $"no sound reached the sink ({sink.Level(0.5):0} dB)\n{app.Log}");

        using (var pause = copy.Second("--pause"))
            Assert.True(pause.ExitCode == 0, pause.Stderr);
        Assert.True(Eventually.True(() => sink.Level(0.5) < -90), $"the sink still carries sound ({sink.Level(0.5):0} dB) after --pause");

        using (var resume = copy.Second("--resume"))
            Assert.True(resume.ExitCode == 0, resume.Stderr);
        Assert.True(Eventually.True(() => sink.Level(0.5) > -50), $"the sound did not come back after --resume ({sink.Level(0.5):0} dB)");
    }

    [MediaFact]
    public void Status_show_and_quit_reach_the_running_copy_and_then_none_runs()
    {
        using var copy = new Copy();
        var app = copy.Start();

        // The script only chose a language and went on to the main screen, so the whole answer is
        // known and compared exactly, with its newline.
        using (var status = copy.Second("--status"))
            Assert.Equal("Nothing plays; no timer; no alarm\n", status.Stdout);
        using (var plain = copy.Second())
            Assert.True(plain.ExitCode == 0 && plain.Stdout.Contains("already running; its window is shown", StringComparison.Ordinal), plain.Stdout + plain.Stderr);
        Assert.Contains("Remote: Show: done", app.Log);

        using (var quit = copy.Second("--quit"))
            Assert.True(quit.ExitCode == 0, quit.Stderr);
        // --quit returns once the copy has let go of its name: the copy has ended by then or very soon after.
        Assert.True(app.WaitForExit(10000), app.Log);
        Assert.Equal(0, app.ExitCode);

        // The same bus and data folder as before, but the copy has quit: the request finds nobody,
        // fails with 1 and does not start a new copy.
        using var none = copy.Second("--status");
        Assert.Equal(1, none.ExitCode);
        Assert.Contains("Dozewell is not running", none.Stderr);
    }

    [MediaFact]
    public void The_running_copy_refuses_what_it_cannot_do_and_says_why()
    {
        using var copy = new Copy();
        copy.Start();
        // Each request parses well and reaches the copy, which turns it down because of its state:
        // a new data folder holds no favourite, and the main screen is showing rather than the
        // sleep screen. The reason must come back on the second start's standard error.
        foreach (var (args, why) in new[]
                 {
                     (new[] { "--play", "favourite", "1" }, "no favourite is saved yet"),
                     (new[] { "--timer", "30" }, "the timer runs on the sleep screen"),
                     (new[] { "--play", "binaural1" }, "locked category"),
                 })
        {
            using var second = copy.Second(args);
            Assert.True(second.ExitCode == 1 && second.Stderr.Contains(why, StringComparison.Ordinal), string.Join(' ', args) + ": " + second.Stdout + second.Stderr);
        }
    }

    [MediaFact]
    public void Play_with_no_copy_running_starts_one_that_plays_the_sound()
    {
        // Only the environment is used here. The app below is declared last and so disposed first,
        // while its bus and sound server still run.
        using var copy = new Copy();
        using var sink = copy.Pulse.Listen();
        // Not the first run: the main screen comes first, so the sound can be played at once.
        var data = Env.TempDir("app");
        using (var first = AppProcess.Run(["--frames", "5", "--actions", ToMainScreen], dataDir: data, env: copy.Env))
            Assert.True(first.ExitCode == 0, first.Stderr);

        // Started rather than run to its end: with no copy to hand the request to, this process
        // becomes the running copy and stays up.
        using var app = AppProcess.Start(["--window", "540x960", "--play", "nature1"], dataDir: data, env: copy.Env);
        Assert.True(app.WaitForLog("Remote: PlaySound nature1: done", 30000), app.Log + app.Stderr);
        // The log line comes just before the answer reaches standard output.
        Assert.True(Eventually.True(() => app.Stdout.Contains("Playing: Rain", StringComparison.Ordinal)), app.Stdout);
        Assert.True(Eventually.True(() => sink.Level(0.5) > -50), $"no sound reached the sink ({sink.Level(0.5):0} dB)\n{app.Log}");
    }

    /// <summary>
    /// The verb travels as its name and is turned back with Enum.Parse, so "Timer" becomes
    /// RemoteVerb.Timer. "--timer=45" covers the form with an equals sign, and a verb without a
    /// value gives an empty argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--play", "nature1" }, nameof(RemoteVerb.PlaySound), "nature1")]
    [InlineData(new[] { "--play", "favourite", "3" }, nameof(RemoteVerb.PlayFavourite), "3")]
    [InlineData(new[] { "--timer=45" }, nameof(RemoteVerb.Timer), "45")]
    [InlineData(new[] { "--status" }, nameof(RemoteVerb.Status), "")]
    public void The_command_line_takes_one_request_for_the_running_copy(string[] args, string verb, string argument)
    {
        var cl = CommandLine.Parse(args);
        Assert.Null(cl.Error);
        Assert.Equal(new RemoteRequest(Enum.Parse<RemoteVerb>(verb), argument), cl.Remote);
    }

    /// <summary>
    /// 6 lies just past the upper bound of 5, and "-1" must be read as a favourite's number
    /// although it looks like an option. 99999999999 is beyond a 32-bit integer, whose largest
    /// value is 2147483647, so it must end in an error message and not an overflow.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--play", "favourite", "6" }, "a favourite is a number from 1 to 5")]
    [InlineData(new[] { "--play", "favourite", "-1" }, "a favourite is a number from 1 to 5")]
    [InlineData(new[] { "--play", "../../etc/passwd" }, "is not a sound's name")]
    [InlineData(new[] { "--timer", "99999999999" }, "the timer takes whole minutes")]
    [InlineData(new[] { "--timer", "1.5" }, "the timer takes whole minutes")]
    [InlineData(new[] { "--pause", "--stop" }, "only one of")]
    public void A_malformed_request_is_refused_before_anything_is_sent(string[] args, string error)
    {
        Assert.Contains(error, CommandLine.Parse(args).Error);
    }
}

/// <summary>A private session bus can be started (dbus-daemon and dbus-send are installed).</summary>
public sealed class BusFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip that stays null lets the test run. The null check keeps the message for the first
    /// missing tool, so with both missing dbus-daemon is the one named.
    /// </summary>
    public BusFactAttribute()
    {
        foreach (var tool in new[] { "dbus-daemon", "dbus-send" })
            if (Skip is null && Env.Which(tool) is null) Skip = $"{tool} is not installed (Debian: dbus-daemon, dbus-bin)";
    }
}

/// <summary>The bus service's own checks, on a private bus with no app behind it.</summary>
public sealed class RemoteControlServiceTests
{
    [BusFact]
    public void A_caller_of_another_user_is_refused_and_nothing_is_run()
    {
        using var bus = PrivateBus.Start();
        var ran = 0;
        // The service believes it runs as another user than the test's: the test's calls come from a stranger.
        using var service = new RemoteControlService(NullLog.Instance, _ => { ran++; return RemoteAnswer.Ok("ran"); }, () => bus.Address, uid: 54321);
        service.Start();
        // Until the service owns its name, a call would fail with the bus's own error and say
        // nothing about the refusal tested here.
        Assert.True(SpinWait.SpinUntil(() => service.Owned, 10000));
        var call = bus.Send($"--dest={RemoteControlService.BusName}", RemoteControlService.ObjectPath, RemoteControlService.Interface + ".Status");
        Assert.Contains("AccessDenied", call.Err);
        // Pumped before counting, so that a request wrongly left waiting would run now and make
        // ran 1.
        service.Pump();
        Assert.Equal(0, ran);
    }

    [BusFact]
    public void A_call_with_a_wrong_argument_type_or_an_out_of_range_value_is_refused()
    {
        using var bus = PrivateBus.Start();
        var ran = 0;
        // No uid is given, unlike in the test above, so the caller passes as the same user and the
        // refusals below come from the arguments.
        using var service = new RemoteControlService(NullLog.Instance, _ => { ran++; return RemoteAnswer.Ok("ran"); }, () => bus.Address);
        service.Start();
        Assert.True(SpinWait.SpinUntil(() => service.Owned, 10000));
        var wrongType = bus.Send($"--dest={RemoteControlService.BusName}", RemoteControlService.ObjectPath, RemoteControlService.Interface + ".SetTimer", "string:30");
        Assert.Contains("InvalidArgs", wrongType.Err);
        // The type is right this time and only the value is wrong: 9 is above 5. The range is thus
        // checked in the service too, since dbus-send does not go through CommandLine.
        var outOfRange = bus.Send($"--dest={RemoteControlService.BusName}", RemoteControlService.ObjectPath, RemoteControlService.Interface + ".PlayFavourite", "uint32:9");
        Assert.Contains("a favourite is a number from 1 to 5", outOfRange.Err);
        service.Pump();
        Assert.Equal(0, ran);
    }
}
