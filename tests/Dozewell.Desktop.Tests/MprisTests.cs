using System.Diagnostics;
using Dozewell.Desktop.Hosting;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>The desktop's media controls: needs a display, dbus-daemon, xdotool and a private PulseAudio.</summary>
public sealed class MediaFactAttribute : FactAttribute
{
    public MediaFactAttribute()
    {
        Skip = Display.Unavailable;
        foreach (var tool in new[] { "dbus-daemon", "dbus-send", "dbus-monitor", "xdotool", "xwininfo", "xprop", "pulseaudio", "parec" })
            if (Skip is null && Env.Which(tool) is null) Skip = $"{tool} is not installed";
        if (Skip is null && !AudioFactAttribute.MixerRenders()) Skip = "the engine's mixer renders silence in this build";
    }
}

[Collection(DisplayCollection.Name)]
public sealed class MprisTests
{
    private const string Name = "org.mpris.MediaPlayer2.dozewell";
    private const string ObjectPath = "/org/mpris/MediaPlayer2";

    [MediaFact]
    public void The_media_controls_pause_and_resume_a_real_mix_and_raise_and_quit_the_window()
    {
        using var bus = PrivateBus.Start();
        using var pulse = new PrivatePulse();
        using var sink = pulse.Listen();
        var env = new Dictionary<string, string?>(pulse.ClientEnv) { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        // First run: the language screen; French, then Rain and Wind on the main screen. The main screen ignores
        // a tap while a fade runs (50 frames); a frame counts at most 0.25 s on the frame clock the wait runs by,
        // so 13 s of it are over 50 frames at any speed.
        using var app = AppProcess.Start(["--window", "540x960", "--actions",
            "wait 0.3; tap button2; wait 0.5; tap languageBack; wait 1; tap natureButton1; wait 13; tap natureButton3"], env: env);
        Assert.True(app.WaitForLog("Desktop: the desktop's media controls reach Dozewell", 30000), app.Log);
        Assert.Contains(Name, bus.Send("--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.ListNames").Out);

        var root = bus.Send($"--dest={Name}", ObjectPath, "org.freedesktop.DBus.Properties.GetAll", "string:org.mpris.MediaPlayer2").Out;
        Assert.Contains("string \"Dozewell\"", root);
        Assert.Contains("string \"io.github.dozewell.Dozewell\"", root);

        // The metadata names the playing sounds in the language the app speaks.
        Assert.True(Until(app, () => Get("Metadata").Contains("string \"Pluie · Vent\"", StringComparison.Ordinal), 60000), Get("Metadata") + app.Log);
        Assert.Contains("string \"Playing\"", Get("PlaybackStatus"));
        Assert.True(Until(app, () => sink.Level(0.5) > -50), $"no sound reached the sink ({sink.Level(0.5):0} dB)\n{app.Log}");

        using var monitor = Monitor(bus);
        Call("PlayPause");
        Assert.True(Until(app, () => Get("PlaybackStatus").Contains("\"Paused\"", StringComparison.Ordinal)), app.Log);
        Assert.Contains("string \"Pluie · Vent\"", Get("Metadata"));
        // The fade-out takes under a second; then the sink hears nothing.
        Assert.True(Until(app, () => sink.Level(0.5) < -90), $"the sink still carries sound ({sink.Level(0.5):0} dB) while paused");

        Call("PlayPause");
        Assert.True(Until(app, () => Get("PlaybackStatus").Contains("\"Playing\"", StringComparison.Ordinal)), app.Log);
        Assert.True(Until(app, () => sink.Level(0.5) > -50), $"the sound did not come back ({sink.Level(0.5):0} dB)\n{app.Log}");
        Assert.Contains("Media: play on StateSoundNode (nature1,nature3)", app.Log);

        // Raise: the keyboard focus goes elsewhere, then comes back to the window.
        var window = Xdo.WindowOf(app);
        var display = new Dictionary<string, string?> { ["DISPLAY"] = Display.Name };
        // The class and title the launcher entry names, so the desktop groups the window under it.
        var names = Env.Tool("xprop", ["-id", window, "WM_CLASS", "WM_NAME"], display).Out;
        Assert.Matches($"WM_CLASS\\(STRING\\) = \"[^\"]*\", \"{DesktopEntry.WindowClass}\"", names);
        Assert.Contains($"WM_NAME(STRING) = \"{DesktopWindow.Title}\"", names);
        var rootWindow = Env.Tool("xwininfo", ["-root"], display).Out.Split('\n').First(l => l.Contains("Window id", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        Env.Tool("xdotool", ["windowfocus", "--sync", Convert.ToInt64(rootWindow, 16).ToString(System.Globalization.CultureInfo.InvariantCulture)], display);
        Assert.NotEqual(window, Focus());
        bus.Send($"--dest={Name}", ObjectPath, "org.mpris.MediaPlayer2.Raise");
        Assert.True(Until(app, () => Focus() == window), "the window did not get the focus back:\n" + app.Log);

        // The play/pause key in the focused window pauses as the panel does. A key that comes within half a
        // second of the bus's PlayPause is taken for the desktop's copy of that call and ignored, as the log
        // says; on a fast machine the steps above take less than that, so the key is pressed again until it counts.
        var presses = 0;
        Assert.True(Until(app, () =>
        {
            if (Get("PlaybackStatus").Contains("\"Paused\"", StringComparison.Ordinal)) return true;
            if (presses == Lines(app, "Media: PlayPause from the key follows the same press by the other way; ignored"))
            {
                Env.Tool("xdotool", ["key", "XF86AudioPlay"], display);
                presses++;
            }
            return false;
        }), app.Log);
        Assert.Contains("Media: PlayPause (key)", app.Log);

        var signals = monitor.Stop();
        Assert.Contains("member=PropertiesChanged", signals);
        Assert.Contains("string \"Paused\"", signals);
        Assert.Contains("string \"Playing\"", signals);

        bus.Send($"--dest={Name}", ObjectPath, "org.mpris.MediaPlayer2.Quit");
        Assert.True(app.WaitForExit(15000), "Quit did not end the program:\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("Dozewell: closed", app.Log);

        string Get(string property) =>
            bus.Send($"--dest={Name}", ObjectPath, "org.freedesktop.DBus.Properties.Get", "string:org.mpris.MediaPlayer2.Player", "string:" + property).Out;
        void Call(string method) => Assert.Equal(0, bus.Send($"--dest={Name}", ObjectPath, "org.mpris.MediaPlayer2.Player." + method).Code);
        string Focus() => Env.Tool("xdotool", ["getwindowfocus"], display).Out.Trim();
    }

    [WindowTheory]
    [InlineData(null, "Desktop: no session D-Bus; the desktop's media controls cannot reach Dozewell")]
    [InlineData("unix:path=/nonexistent/dozewell-bus", "Desktop: the desktop's media controls are not available (")]
    public void Without_a_session_bus_one_line_is_logged_and_the_app_goes_on(string? address, string line)
    {
        using var app = AppProcess.Run(["--frames", "60"], env: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = address });
        Assert.Equal(0, app.ExitCode);
        Assert.Single(app.Log.Split('\n'), l => l.Contains(line, StringComparison.Ordinal));
        Assert.Contains("Dozewell: closed", app.Log);
    }

    private static int Lines(AppProcess app, string line) => app.Log.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    /// <summary>Polls until the condition holds (bounded), waiting on the program between tries.</summary>
    private static bool Until(AppProcess app, Func<bool> condition, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            if (app.HasExited) return condition();
            app.WaitForExit(100);
        }
        return condition();
    }

    private static MonitorProcess Monitor(PrivateBus bus) => new(bus.Address);

    /// <summary>dbus-monitor watching the player's property signals.</summary>
    private sealed class MonitorProcess : IDisposable
    {
        private readonly Process _p;
        private readonly System.Text.StringBuilder _out = new();

        public MonitorProcess(string address)
        {
            var psi = new ProcessStartInfo("dbus-monitor", [$"--address", address, $"type='signal',path='{ObjectPath}',interface='org.freedesktop.DBus.Properties'"])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
            _p.ErrorDataReceived += (_, _) => { };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Stop()
        {
            Dispose();
            lock (_out) return _out.ToString();
        }

        public void Dispose()
        {
            try
            {
                if (!_p.HasExited) _p.Kill();
                _p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
        }
    }
}
