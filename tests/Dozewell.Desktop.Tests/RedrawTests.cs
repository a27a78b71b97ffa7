using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>Redrawing only what changed must leave exactly the picture a whole redraw gives.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RedrawTests
{
    [WindowFact]
    public void Redrawing_only_the_changes_gives_the_same_picture_as_drawing_everything()
    {
        // The sleep screen with the timer: the countdown ticks and the timer button lights up, each a small change.
        const string actions = "wait 0.2; back; wait 0.4; tap natureButton1; wait 0.5; tap sleep; wait 2.5; tap battery; wait 3.3";
        var (parts, partsRun) = Shots.App("redraw-parts", actions, frames: 480);
        Assert.Contains("Window: redrawing only what changes", partsRun.Log);
        var (whole, _) = Shots.App("redraw-whole", actions, frames: 480, extra: ["--redraw-always"]);

        // The two runs may be a second apart on the countdown: its digits (canvas 40,560 1000 x 260) are left out.
        static bool Countdown(int x, int y) => y >= 265 && y < 425;
        var differ = 0;
        for (var y = 0; y < parts.Height; y++)
            for (var x = 0; x < parts.Width; x++)
            {
                if (Countdown(x, y)) continue;
                var (a, b) = (parts.At(x, y), whole.At(x, y));
                if (Math.Abs(a.R - b.R) > 6 || Math.Abs(a.G - b.G) > 6 || Math.Abs(a.B - b.B) > 6) differ++;
            }
        Assert.True(differ < 30, $"{differ} pixels differ between the partly redrawn picture and the whole one (screens/redraw-*.png)");
        // Both show the countdown's digits on the dark screen.
        Assert.True(parts.Count(c => Picture.Luma(c) > 90) > 0 && parts.MeanLuma(20, 280, 500, 130) > parts.MeanLuma(20, 225, 500, 35) + 5,
            "the countdown is drawn");
        Assert.True(Math.Abs(parts.MeanLuma(20, 280, 500, 130) - whole.MeanLuma(20, 280, 500, 130)) < 6, "the countdown looks alike in both");
    }

    [WindowFact]
    public void The_first_frame_drawn_is_the_finished_first_screen()
    {
        // The first start's language screen: the current language's button is lit by the screen's own pass.
        var (first, _) = Shots.Take([], frames: 1);
        var (later, _) = Shots.Take([], frames: 8);
        Assert.True(Differing(first, later) < 30, $"{Differing(first, later)} pixels differ between the first frame and the eighth");
    }

    private static int Differing(Picture a, Picture b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                if (Math.Abs(p.R - q.R) > 6 || Math.Abs(p.G - q.G) > 6 || Math.Abs(p.B - q.B) > 6) n++;
            }
        return n;
    }

    [WindowFact]
    public void A_window_fitted_to_a_small_monitor_is_not_left_with_the_picture_of_its_first_size()
    {
        // On a monitor too low for the usual window the program shrinks it after opening; the window system may
        // settle that size a frame later, and the picture kept for partial redraws must follow it.
        using var small = Display.Own("1280x1024");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = small.Name };
        var (parts, partsRun) = Shots.Take([], width: 0, frames: 60, env: env);
        Assert.Matches(@"Window: \d+x\d+ on a 1280x1024 monitor", partsRun.Log);
        Assert.DoesNotContain("Window: 540x960 on", partsRun.Log);
        var (whole, _) = Shots.Take(["--redraw-always"], width: 0, frames: 60, env: env);
        Assert.Equal((whole.Width, whole.Height), (parts.Width, parts.Height));
        Assert.True(Differing(parts, whole) < 30, $"{Differing(parts, whole)} pixels differ between the partly redrawn picture and the whole one");
    }
}
