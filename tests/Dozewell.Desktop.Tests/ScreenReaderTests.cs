using System.Diagnostics;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>Needs a display, xdotool, the accessibility bus launcher (at-spi2-core) and pyatspi.</summary>
public sealed class ReaderFactAttribute : FactAttribute
{
    public ReaderFactAttribute() => Skip = AccessibilityStack.Unavailable;
}

public sealed class ReaderTheoryAttribute : TheoryAttribute
{
    public ReaderTheoryAttribute() => Skip = AccessibilityStack.Unavailable;
}

/// <summary>The app as a screen reader in another process sees it over AT-SPI: the tree, its names, actions and events.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ScreenReaderTests
{
    private const string ToMainEnglish = "wait 0.3; tap languageBack; wait 1";
    private const string ToMainJapanese = "wait 0.3; tap button9; wait 0.5; tap languageBack; wait 1";
    private static readonly string[] Roles = ["push button", "toggle button", "slider"];

    private static AppProcess StartApp(AccessibilityStack stack, string actions, Dictionary<string, string?>? more = null)
    {
        var env = stack.AppEnv;
        if (more is not null) foreach (var (k, v) in more) env[k] = v;
        var app = AppProcess.Start(["--window", "540x960", "--actions", actions], env: env);
        Assert.True(app.WaitForLog("Accessibility: Dozewell is on the accessibility bus", 30000), app.Log);
        return app;
    }

    [ReaderTheory]
    [InlineData("en", "Rain", "Settings")]
    [InlineData("ja", "雨", "設定")]
    public void Every_control_tab_reaches_is_read_with_a_role_and_a_name_in_the_interface_language(string language, string rain, string settings)
    {
        using var stack = AccessibilityStack.Start();
        using var app = StartApp(stack, language == "ja" ? ToMainJapanese : ToMainEnglish);
        Assert.True(WaitMain(stack), app.Log);
        var window = Xdo.WindowOf(app);
        Env.Tool("xdotool", ["windowfocus", "--sync", window], new Dictionary<string, string?> { ["DISPLAY"] = Display.Name });

        var reached = stack.Read("tab", "120").Select(AccessibilityStack.Parse).ToList();
        var wrong = reached.Where(n => !Roles.Contains(n.Role) || n.Name.Trim().Length == 0 || !Inside(n.Extents)).ToList();
        Assert.True(wrong.Count == 0, "read without a role, a name or a place in the window:\n" + string.Join("\n", wrong));
        // The main screen's 42 tiles and its other controls, each once.
        Assert.True(reached.Count >= 50, $"{reached.Count} controls reached:\n" + string.Join("\n", reached));
        Assert.Contains(reached, n => n.Id == "natureButton1" && n.Role == "toggle button" && n.Name == rain);
        Assert.Contains(reached, n => n.Id == "settingsButton" && n.Name == settings);
    }

    [ReaderFact]
    public void The_screen_reader_s_own_keys_leave_the_app_s_focus_alone()
    {
        using var stack = AccessibilityStack.Start();
        using var app = StartApp(stack, ToMainEnglish);
        Assert.True(WaitMain(stack), app.Log);
        var window = Xdo.WindowOf(app);
        var display = new Dictionary<string, string?> { ["DISPLAY"] = Display.Name };
        Env.Tool("xdotool", ["windowfocus", "--sync", window], display);
        Env.Tool("xdotool", ["key", "Tab"], display);
        Assert.True(Until(app, () => Focused(stack) is not null), string.Join("\n", stack.Walk()));
        var first = Focused(stack);
        // Insert+Tab and Caps Lock+Tab are a reader's commands: the app's focus stays where it was.
        Env.Tool("xdotool", ["keydown", "Insert", "key", "Tab", "keyup", "Insert", "keydown", "Caps_Lock", "key", "Tab", "keyup", "Caps_Lock", "key", "Caps_Lock"], display);
        app.WaitForExit(1000);
        Assert.Equal(first, Focused(stack));
    }

    private static string? Focused(AccessibilityStack stack) => stack.Walk().FirstOrDefault(n => n.Is("focused"))?.Id;

    [ReaderFact]
    public void A_whole_evening_is_driven_through_the_reader_alone()
    {
        using var stack = AccessibilityStack.Start();
        using var app = StartApp(stack, "wait 0.2");
        // The first run opens on the language screen: French, then on to the sounds.
        Assert.True(Until(app, () => Node(stack, "button2")?.Is("showing") == true), app.Log);
        Assert.Equal("True", stack.Read("do", "button2").Single());
        Assert.True(Until(app, () => Node(stack, "button2")?.Is("selected") == true), string.Join("\n", stack.Walk()));
        stack.Read("do", "languageBack");
        Assert.True(WaitMain(stack), app.Log);
        Assert.Equal("Pluie", Node(stack, "natureButton1")!.Name);

        foreach (var tile in new[] { "natureButton1", "natureButton3", "natureButton5" }) TurnOn(stack, app, tile);
        SetSlider(stack, app, "0.6");

        stack.Read("do", "sleep");
        Assert.True(Until(app, () => Node(stack, "alarm1")?.Is("showing") == true), app.Log);
        stack.Read("do", "alarm1");
        Assert.True(Until(app, () => Node(stack, "messageSetAlarm") is { Role: "dialog" } d && d.Is("modal")), string.Join("\n", stack.Walk()));
        stack.Read("do", "setAlarmBack");
        Assert.True(Until(app, () => Node(stack, "messageSetAlarm") is null), string.Join("\n", stack.Walk()));
        stack.Read("do", "alarmOnOff1");
        Assert.True(Until(app, () => Node(stack, "alarmOnOff1")?.Is("checked") == true), string.Join("\n", stack.Walk()) + app.Log);
        // The switch is read with its alarm's time, in the interface's language (French: 24-hour).
        Assert.StartsWith("Réveil", Node(stack, "alarmOnOff1")!.Name, StringComparison.Ordinal);
    }

    private static ReadNode? Node(AccessibilityStack stack, string id)
    {
        try
        {
            return stack.Walk().FirstOrDefault(n => n.Id == id);
        }
        catch (Xunit.Sdk.XunitException)
        {
            return null;
        }
    }

    /// <summary>Presses a tile until it reads as checked: the main screen ignores a tap while a fade runs.</summary>
    private static void TurnOn(AccessibilityStack stack, AppProcess app, string tile)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 20000)
        {
            if (Node(stack, tile)?.Is("checked") == true) return;
            stack.Read("do", tile);
            Until(app, () => Node(stack, tile)?.Is("checked") == true, 2000);
        }
        Assert.Fail($"{tile} never read as checked:\n{app.Log}");
    }

    [WindowFact("dbus-daemon")]
    public void Without_an_accessibility_bus_one_line_is_logged_and_nothing_is_served()
    {
        using var bus = PrivateBus.Start();
        using var app = AppProcess.Run(["--frames", "60"], env: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address, ["AT_SPI_BUS_ADDRESS"] = null });
        Assert.Equal(0, app.ExitCode);
        Assert.Single(app.Log.Split('\n'), l => l.Contains("Accessibility: the desktop runs no accessibility bus; nothing is served to screen readers", StringComparison.Ordinal));
        Assert.DoesNotContain("org.a11y.Bus", bus.Send("--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.ListNames").Out, StringComparison.Ordinal);
    }

    [ReaderFact]
    public void The_tree_stands_where_the_screen_draws_and_a_locked_tile_says_so()
    {
        using var stack = AccessibilityStack.Start();
        string[] located = ["natureButton1", "settingsButton", "favButton2", "playlistButton", "sleep"];
        using var app = StartApp(stack, ToMainEnglish + "; " + string.Join("; ", located.Select(n => "locate " + n)));
        Assert.True(app.WaitForLog("Actions: sleep rect", 30000), app.Log);
        Assert.True(WaitMain(stack), app.Log);
        var tree = stack.Walk();
        foreach (var name in located)
        {
            var node = tree.Single(n => n.Id == name);
            // The window is half the canvas's size: a canvas rectangle lands at half its numbers.
            var (x, y, w, h) = RectOf(app.Log, name);
            Assert.True(Near(node.Extents, [x / 2, y / 2, w / 2, h / 2]), $"{name}: read at {string.Join(",", node.Extents)}, drawn at {x / 2},{y / 2},{w / 2},{h / 2}");
        }
        var melody = tree.Single(n => n.Id == "melButton1");
        Assert.Contains("Locked", melody.Description, StringComparison.Ordinal);
    }

    [ReaderFact]
    public void A_reader_plays_Rain_with_its_action_and_sets_its_volume_through_its_value()
    {
        using var stack = AccessibilityStack.Start();
        using var pulse = new PrivatePulse();
        using var sink = pulse.Listen();
        using var app = StartApp(stack, ToMainEnglish, pulse.AppEnv);
        Assert.True(WaitMain(stack), app.Log);

        Assert.Equal("True", stack.Read("do", "natureButton1").Single());
        Assert.True(Until(app, () => sink.Level(0.5) > -50), $"no sound reached the sink ({sink.Level(0.5):0} dB)\n{app.Log}");
        Assert.Contains("soundnode:natureButton1Tapped", app.Log);

        // Below full volume, where the output's limiter has nothing to hold back, half the value is half the amplitude.
        var half = LevelAt(stack, app, sink, "0.5");
        var quarter = LevelAt(stack, app, sink, "0.25");
        Assert.InRange(half - quarter, 4.5, 7.5);
    }

    [ReaderFact]
    public void Opening_favourites_adds_a_modal_dialog_and_a_toast_is_announced()
    {
        using var stack = AccessibilityStack.Start();
        using var listener = stack.Listen("object:children-changed", "object:announcement");
        // No sound device: the app says so in a toast, which a reader hears as an announcement.
        using var app = StartApp(stack, ToMainEnglish);
        Assert.True(listener.WaitFor(20000, "object:announcement", "No sound device"), string.Join("\n", listener.Lines) + app.Log);
        Assert.True(WaitMain(stack), app.Log);

        Assert.Equal("True", stack.Read("do", "playFavouriteButton").Single());
        Assert.True(listener.WaitFor(10000, "object:children-changed:add", "ScreenSoundNode"), string.Join("\n", listener.Lines));
        Assert.True(Until(app, () => stack.Walk().Any(n => n.Id == "favouritesBox" && n.Role == "dialog" && n.Is("modal") && n.Is("showing"))),
            string.Join("\n", stack.Walk()));
    }

    /// <summary>Sets the volume slider through the reader and returns the sink's level once the ramp is over.</summary>
    private static double LevelAt(AccessibilityStack stack, AppProcess app, PrivatePulse.Listening sink, string value)
    {
        SetSlider(stack, app, value);
        // The ramp is short, but the recording comes late and in lumps: wait until two looks a half second apart agree.
        app.WaitForExit(1000);
        var sw = Stopwatch.StartNew();
        var last = sink.Level(1.0);
        while (sw.ElapsedMilliseconds < 10000)
        {
            app.WaitForExit(500);
            var now = sink.Level(1.0);
            if (Math.Abs(now - last) < 0.4) return now;
            last = now;
        }
        return last;
    }

    /// <summary>
    /// Sets the volume slider through the reader. The request waits for a frame, and on a first run a frame can come
    /// late while the sound cache fills on a busy machine; a refusal (a fade holding the slider) is asked again.
    /// </summary>
    private static void SetSlider(AccessibilityStack stack, AppProcess app, string value)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 40000)
        {
            var said = stack.Read("set", "slider", value);
            Assert.True(said.LastOrDefault() == "True", "the reader's set was refused: " + string.Join("\n", said) + "\n" + app.Log);
            var wait = Stopwatch.StartNew();
            while (wait.ElapsedMilliseconds < 30000 && !app.Log.Contains("Accessibility: SetValue on slider refused", StringComparison.Ordinal))
                if (app.WaitForLog("Accessibility: set slider to " + value, 500)) return;
        }
        Assert.Fail("the slider did not take " + value + ":\n" + app.Log);
    }

    /// <summary>Waits (bounded) until the reader sees the main screen.</summary>
    private static bool WaitMain(AccessibilityStack stack) => Eventually.True(() =>
    {
        try
        {
            return stack.Walk().Any(n => n.Id == "settingsButton" && n.Is("showing"));
        }
        catch (Xunit.Sdk.XunitException)
        {
            return false; // the app is not on the accessibility bus yet
        }
    });

    private static (int X, int Y, int W, int H) RectOf(string log, string name)
    {
        var line = log.Split('\n').Last(l => l.Contains($"Actions: {name} rect ", StringComparison.Ordinal));
        var v = line[(line.IndexOf(" rect ", StringComparison.Ordinal) + 6)..].Trim().Split(',')
            .Select(s => (int)Math.Round(double.Parse(s, System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        return (v[0], v[1], v[2], v[3]);
    }

    private static bool Near(int[] a, int[] b) => a.Length == 4 && a.Zip(b).All(p => Math.Abs(p.First - p.Second) <= 1);

    private static bool Inside(int[] e) => e[2] > 0 && e[3] > 0 && e[0] >= 0 && e[1] >= 0 && e[0] + e[2] <= 540 && e[1] + e[3] <= 960;

    private static bool Until(AppProcess app, Func<bool> condition, int timeoutMs = 20000)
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
}
