using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>The real window under X: what it draws, and that real input reaches the scene.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowTests
{
    // The demo's layout in canvas pixels (1080 x 1920), halved in a 540 x 960 window.
    private const int PlayX = 540 / 2, PlayY = 1815 / 2;

    [WindowFact]
    public void Demo_screenshot_is_the_calm_night_palette_not_a_blank_window()
    {
        var (pic, run) = Shots.Take(["--demo"]);
        Assert.Equal(540, pic.Width);
        Assert.Equal(960, pic.Height);

        // The night gradient: top darker than bottom, both close to the palette.
        var top = pic.At(4, 4);
        var bottom = pic.At(4, pic.Height - 4);
        Assert.True(Picture.Near(top, 0x0D, 0x10, 0x30, 14), $"top {top}");
        Assert.True(Picture.Near(bottom, 0x1E, 0x14, 0x50, 14), $"bottom {bottom}");

        // Not blank: many colours, and the moonlight accent of the tone button.
        var distinct = new HashSet<int>();
        for (var i = 0; i < pic.Rgba.Length; i += 4) distinct.Add(pic.Rgba[i] << 16 | pic.Rgba[i + 1] << 8 | pic.Rgba[i + 2]);
        Assert.True(distinct.Count > 400, $"{distinct.Count} colours");
        var moonlight = pic.Count(c => Picture.Near(c, 0xFF, 0xD2, 0x7A, 40));
        Assert.True(moonlight > pic.Width * pic.Height / 25, $"{moonlight} moonlight pixels");

        // The selected tile is brighter than the normal one, the disabled one the dimmest.
        var normal = pic.MeanLuma(30 + 10, 155 + 10, 130, 90);
        var selected = pic.MeanLuma(195 + 10, 155 + 10, 130, 90);
        var disabled = pic.MeanLuma(360 + 10, 155 + 10, 130, 90);
        Assert.True(selected > normal + 15, $"selected {selected:0} vs normal {normal:0}");
        Assert.True(normal > disabled + 5, $"normal {normal:0} vs disabled {disabled:0}");
        Assert.Contains("Screenshot: saved", run.Log);
    }

    [WindowFact]
    public void Every_character_of_the_ten_languages_is_drawn_by_a_font()
    {
        var dir = Env.TempDir("glyphs");
        var report = Path.Combine(dir, "glyphs.txt");
        var run = AppProcess.Run(["--demo", "--frames", "2", "--glyph-report", report], Path.Combine(dir, "data"));
        Assert.Equal(0, run.ExitCode);
        var faces = File.ReadAllLines(report)
            .Select(l => l.Split(' ', 3))
            .ToDictionary(p => Convert.ToInt32(p[0][2..], 16), p => p[2]);
        var wanted = DemoScene.Languages.SelectMany(l => (l.Name + l.Line).EnumerateRunes()).Select(r => r.Value).Distinct().ToList();
        var missing = wanted.Where(cp => !faces.TryGetValue(cp, out var f) || f == "MISSING").Select(cp => $"U+{cp:X4} {char.ConvertFromUtf32(cp)}").ToList();
        Assert.True(missing.Count == 0, "not drawn by any font: " + string.Join(", ", missing));
        Assert.DoesNotContain("no font has the character", run.Log);
        // Kana and ideographs come from a CJK face, Latin and Cyrillic from the sans face.
        Assert.Contains("CJK", faces['お'], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("CJK", faces['晚'], StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("CJK", faces['С'], StringComparison.OrdinalIgnoreCase);
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(900, 1000)]
    [InlineData(400, 1100)]
    public void The_canvas_keeps_its_aspect_and_is_centred_in_the_window(int w, int h)
    {
        var (pic, _) = Shots.Take(["--demo"], w, h, frames: 2);
        Assert.Equal((w, h), (pic.Width, pic.Height));
        // The bars beside or above the canvas carry its sky, so the canvas is found by a widget of known place:
        // the moonlight "Play a tone" pill, canvas x 60 to 1020 and y 1740 to 1890.
        var scale = Math.Min(w / 1080.0, h / 1920.0);
        var offX = (w - 1080 * scale) / 2;
        var offY = (h - 1920 * scale) / 2;
        bool Moon(int x, int y) => Picture.Near(pic.At(x, y), 0xFF, 0xD2, 0x7A, 45);
        var row = (int)(offY + 1815 * scale);
        var column = (int)(offX + 300 * scale);
        var xs = Enumerable.Range(0, w).Where(x => Moon(x, row)).ToList();
        var ys = Enumerable.Range(0, h).Where(y => y > offY + 1650 * scale && Moon(column, y)).ToList();
        Assert.NotEmpty(xs);
        Assert.NotEmpty(ys);
        Assert.InRange(xs.Max() - xs.Min() + 1, 960 * scale - 3, 960 * scale + 3);
        Assert.InRange(xs.Min(), offX + 60 * scale - 2, offX + 60 * scale + 2);
        Assert.InRange(ys.Max() - ys.Min() + 1, 150 * scale - 3, 150 * scale + 3);
        Assert.InRange(ys.Min(), offY + 1740 * scale - 2, offY + 1740 * scale + 2);
        // No black bars: the sky goes on beside the canvas.
        Assert.False(Picture.Near(pic.At(0, h / 2), 0x05, 0x06, 0x0F, 2), "a black bar beside the canvas");
        Assert.False(Picture.Near(pic.At(w / 2, 0), 0x05, 0x06, 0x0F, 2), "a black bar above the canvas");
    }

    [WindowFact("xdotool")]
    public void A_real_click_presses_the_button_and_escape_quits()
    {
        using var app = AppProcess.Start(["--demo", "--window", "540x960"]);
        Assert.True(app.WaitForLog("Window: first frame drawn"), "the window did not come up:\n" + app.Stderr + app.Log);
        var window = Xdo.WindowOf(app);
        Xdo.Click(window, PlayX, PlayY);
        Assert.True(app.WaitForLog("Demo: pressed 'Play a tone'"), "the click did not reach the button; log:\n" + app.Log);
        Assert.DoesNotContain("Demo: pressed 'Show a toast'", app.Log);
        // A tap whose press and release arrive together still counts, once.
        Xdo.Click(window, 540 / 2, 1605 / 2, quick: true);
        Assert.True(app.WaitForLog("Toast: Sweet dreams."), "the quick click was lost; log:\n" + app.Log);
        Assert.Single(app.Log.Split('\n'), l => l == "Demo: pressed 'Show a toast'");
        Assert.Single(app.Log.Split('\n'), l => l == "Demo: pressed 'Play a tone'");

        Xdo.Key(window, "Escape");
        Assert.True(app.WaitForExit(15000), "Escape did not quit");
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("Demo: back pressed, quitting", app.Log);
        Assert.Contains("Dozewell: closed", app.Log);
    }

    [WindowFact]
    public void After_a_still_spell_the_loop_slows_down_and_a_click_still_lands_at_once()
    {
        using var app = AppProcess.Start(["--demo", "--window", "540x960", "--verbose"]);
        Assert.True(app.WaitForLog("Window: first frame drawn"), "the window did not come up:\n" + app.Stderr + app.Log);
        var window = Xdo.WindowOf(app);
        // Idle after 2 s with nothing moving: the frame loop drops to its idle rate. The child process is
        // left alone for a while on purpose; this waits for it, not for the app's logic.
        Assert.False(app.WaitForLog("Demo: pressed", 3500));
        Xdo.Click(window, PlayX, PlayY, quick: true);
        Assert.True(app.WaitForLog("Demo: pressed 'Play a tone'", 2000), "the click after a still spell was lost; log:\n" + app.Log);
        Xdo.Key(window, "Escape");
        Assert.True(app.WaitForExit(15000));
    }

    [WindowFact]
    public void A_second_copy_says_so_and_leaves_the_first_running()
    {
        var data = Env.TempDir("lock");
        using var first = AppProcess.Start(["--demo"], data);
        Assert.True(first.WaitForLog("Window: first frame drawn"), "the first copy did not start:\n" + first.Stderr + first.Log);
        using var second = AppProcess.Run(["--demo"], data, timeoutMs: 20000);
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("already running", second.Stderr);
        Assert.False(first.HasExited, "the first copy ended");
        Assert.Single(first.Log.Split('\n'), l => l.StartsWith("Dozewell ", StringComparison.Ordinal) && l.Contains("starting", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_terminate_signal_quits_cleanly_with_the_stores_saved()
    {
        using var app = AppProcess.Start(["--demo"]);
        Assert.True(app.WaitForLog("Window: first frame drawn"), app.Stderr + app.Log);
        var kill = Env.Tool("kill", ["-TERM", app.Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.Equal(0, kill.Code);
        Assert.True(app.WaitForExit(15000), "SIGTERM did not end the program");
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("Dozewell: SIGTERM received, quitting", app.Log);
        Assert.EndsWith("Dozewell: closed\n", app.Log);
        Assert.True(File.Exists(Path.Combine(app.DataDir, "config", "dozewell.lock")));
    }
}
