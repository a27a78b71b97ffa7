using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// The cards in the real window, with real X input: the back button and Escape close the top card first on every
/// card, the back key asks before quitting while sounds play, a toast keeps clear of a card's controls, the banner
/// lies under every card's scrim, and a click at either visible end of a slider sets that end.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CardsTests
{
    private const string ToMain = "wait 0.2; back; wait 0.4; ";
    private const string ToSleep = ToMain + "tap natureButton1; wait 1; tap sleep; wait 2.2; ";

    /// <summary>Each card: how it is opened, and its object.</summary>
    private static readonly Dictionary<string, (string Open, string Card)> Cards = new()
    {
        ["favourites"] = (ToMain + "tap natureButton1; wait 1; tap saveFavouriteButton", "favouritesBox"),
        ["unlock offer"] = (ToMain + "tap melButton1", "unlockMessage"),
        ["video"] = (ToMain + "tap melButton1; wait 0.3; tap unlockMessageWatch", "rewardedCard"),
        ["calculator entry"] = (ToMain + "tap sleepCalcButton", "messageLarge"),
        ["calculator result"] = (ToMain + "tap sleepCalcButton; wait 0.3; tap setButton", "messageLarge"),
        ["alarm picker"] = (ToSleep + "tap alarm1", "messageSetAlarm"),
        ["quit"] = (ToMain + "tap natureButton1; wait 1; key escape", "quitMessage"),
    };

    public static TheoryData<string, string> CardsAndKeys()
    {
        var data = new TheoryData<string, string>();
        foreach (var card in Cards.Keys)
            foreach (var press in new[] { "back button", "Escape" })
                data.Add(card, press);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(CardsAndKeys))]
    public void The_back_button_and_escape_close_the_top_card_and_nothing_else(string card, string press)
    {
        var (open, name) = Cards[card];
        var screen = card == "alarm picker" ? "ScreenSleep" : "ScreenSoundNode";
        using var app = AppProcess.Start(["--window", "540x960", "--actions", $"{open}; wait 0.5; locate {name}; until {name} hidden 20; wait 0.3; read {name}; read {screen}"]);
        Assert.True(app.WaitForLog($"Actions: {name} centre", 30000), app.Log);
        var window = Xdo.WindowOf(app);
        // A click on the scrim, low at the left, gives the window the keyboard and does nothing else.
        Xdo.Click(window, 12, 950);
        if (press == "Escape") Xdo.Key(window, "Escape");
        else Xdo.Button(window, 12, 950, 8);
        Assert.True(app.WaitForLog($"Actions: {screen} ", 25000), $"the app quit; log:\n{app.Log}");
        // The card is closed, and the screen below it is still there: the press did not also leave it.
        Assert.Equal((false, true), (Reading.Of(app, name).Shown, Reading.Of(app, screen).Shown));
    }

    [WindowFact("xdotool")]
    public void Escape_on_the_main_screen_while_sounds_play_asks_and_quit_then_quits()
    {
        using var app = AppProcess.Start(["--window", "540x960", "--actions", ToMain + "tap natureButton1; wait 1; locate hiText; until quitMessage shown 20; locate quitConfirm"]);
        var at = WaitLocated(app, "hiText");
        var window = Xdo.WindowOf(app);
        // A click on the greeting's text gives the window the keyboard.
        Xdo.Click(window, at.X / 2, at.Y / 2);
        Xdo.Key(window, "Escape");
        var quit = WaitLocated(app, "quitConfirm");
        Assert.False(app.HasExited, "Escape quit at once while a sound played");
        Xdo.Click(window, quit.X / 2, quit.Y / 2);
        Assert.True(app.WaitForExit(15000) && app.ExitCode == 0, "Quit on the card quits; log:\n" + app.Log);
    }

    public static TheoryData<string, string> Languages() => new()
    {
        { "en", "" },
        { "de", "tap button3; wait 0.3; tap languageBack; wait 0.5; " },
        { "ru", "tap button6; wait 0.3; tap languageBack; wait 0.5; " },
    };

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public void The_reminder_toast_keeps_clear_of_the_calculator_s_controls(string language, string toMain)
    {
        string[] controls = ["timeButton1", "timeButton3", "timeButton5", "timeButton6", "whenButton", "stopButton", "againButton", "calcBackButton"];
        var script = "wait 0.2; " + (toMain.Length > 0 ? toMain : "back; wait 0.4; ")
            + "tap sleepCalcButton; wait 0.3; tap setButton; wait 0.3; tap timeButton4; wait 0.5; locate toast; "
            + string.Join("; ", controls.Select(c => "locate " + c));
        var (_, run) = Shots.App("toast-over-calculator-" + language, script, 2, width: 1080, height: 1920);
        var at = Contrast.Located(run.Log);
        Assert.True(at.TryGetValue("toast", out var toast), "no toast was drawn; log:\n" + run.Log);
        var covered = controls.Where(c => Overlap(at[c], toast)).ToList();
        Assert.True(covered.Count == 0, $"the toast {toast} covers {string.Join(", ", covered)}");
    }

    /// <summary>The banner's Tip title: lit it is the moonlight colour; under a scrim, at most half as bright.</summary>
    [WindowTheory]
    [InlineData("favourites")]
    [InlineData("unlock offer")]
    [InlineData("video")]
    [InlineData("calculator result")]
    [InlineData("alarm picker")]
    [InlineData("quit")]
    public void The_scrim_covers_the_banner_under_every_card(string card)
    {
        var (open, name) = Cards[card];
        var (pic, run) = Shots.App("banner-under-" + card.Replace(' ', '-'), $"{open}; wait 0.6; read {name}; locate bannerTip", 2, width: 1080, height: 1920);
        Assert.True(Reading.Of(run, name).Shown, $"the {card} card is open");
        var (x, y, w, h) = Contrast.Located(run.Log)["bannerTip"];
        double brightest = 0;
        for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                brightest = Math.Max(brightest, Picture.Luma(pic.At(xx, yy)));
        Assert.True(brightest < 110, $"the Tip title is drawn at luma {brightest:0} over the {card} card's scrim (lit: about 210)");
    }

    [WindowTheory]
    [InlineData("de", "tap button3; wait 0.3; tap languageBack; wait 0.5; ")]
    [InlineData("ja", "tap button9; wait 0.3; tap languageBack; wait 0.5; ")]
    public void The_quit_card_s_texts_meet_their_contrast(string language, string toMain)
    {
        // Title: large text (3:1); the line and the two captions: 4.5:1.
        (string Name, double Need)[] texts = [("quitMessageTitle", 3.0), ("quitMessageText", 4.5), ("quitKeepPlayingText", 4.5), ("quitConfirmText", 4.5)];
        var script = "wait 0.2; " + toMain + "tap natureButton1; wait 1; key escape; wait 0.5; " + string.Join("; ", texts.Select(t => "locate " + t.Name));
        var (pic, run) = Shots.App("quit-card-" + language, script, 2, width: 1080, height: 1920);
        var at = Contrast.Located(run.Log);
        var failures = texts.Select(t => (Reading: Contrast.Read(pic, t.Name, at[t.Name]), t.Need))
            .Where(r => r.Reading.Ratio < r.Need).Select(r => $"{r.Reading} needs {r.Need}:1").ToList();
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [WindowFact("xdotool")]
    public void A_click_at_either_visible_end_of_a_slider_sets_that_end()
    {
        using var app = AppProcess.Start(["--window", "540x960", "--actions", ToSleep
            + "slider dimSlider 0.5; slider lightSlider 0.5; locate dimSlider; locate lightSlider; until ScreenSleep hidden 20; read dimSlider; read lightSlider"]);
        var dim = WaitLocated(app, "dimSlider", rect: true);
        var light = WaitLocated(app, "lightSlider", rect: true);
        var window = Xdo.WindowOf(app);
        // Where the track is drawn to, at half the canvas's scale: its left end and its right end.
        Xdo.Click(window, dim.X / 2, (dim.Y + dim.H / 2) / 2);
        Xdo.Click(window, (light.X + light.W) / 2, (light.Y + light.H / 2) / 2);
        // Escape leaves the sleep screen after the clicks (X delivers them in order); then the values are read.
        Xdo.Key(window, "Escape");
        Assert.True(app.WaitForLog("Actions: lightSlider hidden", 25000), app.Log);
        Assert.Equal((0f, 1f), (Reading.Of(app, "dimSlider").Value, Reading.Of(app, "lightSlider").Value));
    }

    private static (int X, int Y, int W, int H) WaitLocated(AppProcess app, string name, bool rect = false)
    {
        Assert.True(app.WaitForLog($"Actions: {name} rect", 30000), $"{name} was not located; stderr:\n{app.Stderr}\nlog:\n{app.Log}");
        var r = Contrast.Located(app.Log)[name];
        return rect ? r : (r.X + r.W / 2, r.Y + r.H / 2, 0, 0);
    }

    private static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
