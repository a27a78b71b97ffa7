using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Layout;

namespace Dozewell.Tests.App;

/// <summary>
/// Contrast as WCAG 2 measures it, from the colours the app holds (each graphic's colour as drawn, laid over
/// what lies under it), not from one renderer's pixels: unlit controls, empty favourite slots, full dimming.
/// </summary>
public sealed class ContrastTests
{
    private static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    private static double Luminance(Color c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);

    public static double Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour drawn with its opacity over an opaque ground.</summary>
    public static Color Over(Color top, Color ground) =>
        new(top.R * top.A + ground.R * (1 - top.A), top.G * top.A + ground.G * (1 - top.A), top.B * top.A + ground.B * (1 - top.A));

    private static Color Drawn(TestHost h, string name) => h.Get<Graphic>(name).DrawColor;

    /// <summary>The night sky under a point of the main screen: the canvas's gradient from top to bottom.</summary>
    private static Color Sky(TestHost h, string at)
    {
        var sky = h.Get<Image>("Canvas");
        var y = RectTransform.WorldRect(h.Find(at)).Center.Y / Canvas.Height;
        return Color.Lerp(sky.Color, sky.GradientBottom!.Value, y);
    }

    [Fact]
    public void The_unlit_sleep_label_keeps_4_5_to_1_on_its_pill()
    {
        using var host = AppHost.StartOnMain();
        host.Frame();
        Assert.False(host.Get<Button>("sleep").Interactable);

        var pill = Over(Drawn(host, "sleep"), Sky(host, "sleep"));
        var ratio = Ratio(Over(Drawn(host, "sleepText"), pill), pill);

        Assert.True(ratio >= 4.5, $"{ratio:0.00}:1");
    }

    [Fact]
    public void A_tap_on_the_unlit_sleep_button_says_what_to_do()
    {
        using var host = AppHost.StartOnMain();
        var hint = host.Get<Dozewell.I18n.Language>("Language").lookupText("toast_sleep_choose");

        host.Tap("sleep");

        Assert.Contains((hint, false), host.Toast.Shown);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void An_empty_favourite_slot_and_its_number_keep_3_to_1(int slot)
    {
        using var host = AppHost.StartOnMain();
        host.Frame();
        var ground = Sky(host, "favButton" + slot);
        var pip = Over(Drawn(host, "favButton" + slot), ground);
        var number = Over(Drawn(host, "favSlot" + slot + "Number"), pip);
        var ring = Over(Drawn(host, "favSlot" + slot + "Ring"), ground);

        Assert.Equal((true, true), (Ratio(number, pip) >= 3, Ratio(ring, ground) >= 3));
    }

    /// <summary>Each sleep-screen control and what it is drawn on (null: the screen's black).</summary>
    public static TheoryData<string, string?> SleepControls() => new()
    {
        { "sleepBackText", "sleepBack" },
        { "batteryText", "battery" },
        { "alarm1Text", "alarm1" },
        { "alarm2Text", "alarm2" },
        { "countDownText", null },
        { "lightIcon", null },
        { "dimIcon", null },
        { "lightSlider", null },
        { "dimSlider", null },
        { "alarmOnOffImage1", "alarmOnOff1" },
    };

    private static TestHost SleepAtFullDimming()
    {
        var host = AppHost.StartOnMain();
        host.Tap("natureButton1");
        host.Advance(1);
        host.Tap("sleep");
        host.Advance(2);
        host.Tap("battery");
        host.SetSlider("lightSlider", 0.33f); // a green night light: the brightest glow there is
        // At the track's very end: a press on its last pixel, since the end itself lies just outside it.
        host.SetSlider("dimSlider", 0.999f);
        host.Frame();
        Assert.True(host.Get<Slider>("dimSlider").Value >= 0.99f);
        return host;
    }

    [Theory]
    [MemberData(nameof(SleepControls))]
    public void At_full_dimming_every_sleep_control_keeps_3_to_1_against_its_ground(string control, string? ground)
    {
        using var host = SleepAtFullDimming();
        Color Seen(Color c) => Over(Drawn(host, "fullscreenDim"), Over(Drawn(host, "fullscreen"), c));
        var black = host.Get<Image>("ScreenSleep").Color;
        var under = ground is null ? black : Over(Drawn(host, ground), black);
        var own = host.Find(control).GetComponent<Slider>() is { } s ? (s.HandleColor * s.CurrentTint).Clamped() : Drawn(host, control);

        var ratio = Ratio(Seen(Over(own, under)), Seen(under));

        Assert.True(ratio >= 3, $"{control}: {ratio:0.00}:1");
    }

    [Fact]
    public void At_full_dimming_the_screen_gives_no_glow()
    {
        using var host = SleepAtFullDimming();

        var seen = Over(Drawn(host, "fullscreenDim"), Over(Drawn(host, "fullscreen"), host.Get<Image>("ScreenSleep").Color));

        Assert.True(Luminance(seen) < 0.002, $"the ground shows luminance {Luminance(seen):0.0000}");
    }
}
