using Dozewell.Desktop.Tests.Support;
using Dozewell.Desktop.Typography;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// What a new user meets in the first minutes, in the real window: every text readable against what it is
/// drawn on, the centred Sleep label, the sky in wide windows, Escape, the toasts, text in every script.
/// Contrast runs at 1080 x 1920, the canvas's own size, so a glyph's core is whole pixels.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class FirstMinutesTests
{
    private const string ToMain = "wait 0.2; back; wait 0.4; ";
    private const string ToMainInGerman = "wait 0.2; tap button3; wait 0.3; tap languageBack; wait 0.5; ";

    /// <summary>
    /// One screen or overlay: how to reach it, and its texts. Names marked "!" are large text (3:1): bold at
    /// 44 canvas pixels or more, or any text of 48 or more (at the default window, half the canvas, that is
    /// WCAG's 14 pt bold or 18 pt).
    /// </summary>
    public static TheoryData<string, string, string, string> Screens() => new()
    {
        { "language-de", "wait 0.2; tap button3; wait 0.5", "languageHeading! languageHint button1Text button3Text button8Text button9Text button10Text languageBackText", "" },
        { "main-first", ToMain + "wait 0.3", "welcomeCaption hiText mixCaption headerName_melodies! unlockRelaxingButtonHint melButton1Name bannerTip bannerText", "" },
        { "main-playing", ToMain + "tap natureButton1; wait 1; tap natureButton2; wait 1.2", "natureButton1Name natureButton2Name natureButton3Name headerName_nature! volumeNameText sleepText!", "" },
        { "sleep", ToMain + "tap natureButton1; wait 1; tap sleep; wait 2; tap battery; wait 1", "sleepBackText batteryText alarm1Text alarm2Text countDownText! bannerTip bannerText", "" },
        { "about-de", ToMainInGerman + "tap settingsButton; wait 0.5", "aboutName! aboutVersionCaption aboutVersion aboutTagline aboutLanguageText aboutRateText aboutBackText aboutSynth", "" },
        { "favourites-de", ToMainInGerman + "tap natureButton1; wait 1; tap saveFavouriteButton; wait 0.4", "messageHeading! messageBody favCellText1 favBackText", "" },
        { "offer-video-de", ToMainInGerman + "tap melButton1; wait 0.4", "unlockMessageTitle! unlockMessageText unlockMessageWatchText unlockMessageShareText", "" },
        { "offer-share-de", ToMainInGerman + "tap melButton1; wait 0.4", "shareMessageTitle! shareMessageText shareMessageShareText", "--no-ads" },
        { "rewarded-de", ToMainInGerman + "tap melButton1; wait 0.3; tap unlockMessageWatch; wait 1", "rewardedSeconds! rewardedSecondsCaption rewardedHint rewardedCloseText", "" },
        { "alarm-picker-de", ToMainInGerman + "tap natureButton1; wait 1; tap sleep; wait 2; tap alarm1; wait 0.5", "alarmTitle timeLabel! setAlarmBackText", "" },
        { "calc-entry-de", ToMainInGerman + "tap sleepCalcButton; wait 0.5", "calcTitle! calcWakeAt calcTimeLabel! calcHourCaption setButtonText", "" },
        { "calc-result-de", ToMainInGerman + "tap sleepCalcButton; wait 0.5; tap setButton; wait 0.5", "calcResultTitle! timeButton1Text timeButton1Cycles body1 body2 whenButtonText stopButtonText againButtonText calcBackButtonText", "" },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Every_text_meets_its_contrast_against_what_it_is_drawn_on(string shot, string actions, string names, string extra)
    {
        var texts = names.Split(' ');
        var script = actions + "; " + string.Join("; ", texts.Select(n => "locate " + n.TrimEnd('!'))) + "; wait 0.3";
        // The picture is taken once the actions are done.
        var (pic, run) = Shots.App("contrast-" + shot, script, 2, extra.Length > 0 ? [extra] : null, width: 1080, height: 1920);
        var located = Contrast.Located(run.Log);
        var lines = new List<string>();
        var failures = new List<string>();
        foreach (var n in texts)
        {
            var name = n.TrimEnd('!');
            var need = n.EndsWith('!') ? 3.0 : 4.5;
            Assert.True(located.TryGetValue(name, out var r), name + " was not located; log:\n" + run.Log);
            var reading = Contrast.Read(pic, name, r);
            lines.Add(reading + (need < 4.5 ? "  (large)" : ""));
            if (reading.Ratio < need) failures.Add($"{reading} needs {need}:1");
        }
        Directory.CreateDirectory(Shots.KeptDir);
        File.WriteAllLines(Path.Combine(Shots.KeptDir, "contrast-" + shot + ".txt"), lines);
        Assert.True(failures.Count == 0, string.Join('\n', failures) + "\nall:\n" + string.Join('\n', lines));
    }

    [WindowFact]
    public void The_sleep_label_is_centred_on_its_pill()
    {
        var (pic, run) = Shots.App("sleep-label-centred", ToMain + "tap natureButton1; wait 1.2; locate sleep; locate sleepText; wait 0.2", 160, width: 1080, height: 1920);
        var at = Contrast.Located(run.Log);
        var pill = at["sleep"];
        var (x, y, w, h) = at["sleepText"];
        var back = Contrast.Read(pic, "sleepText", (x, y, w, h)).Back;
        int left = int.MaxValue, right = -1;
        for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                if (Contrast.Ratio(pic.At(xx, yy), back) > 3) { left = Math.Min(left, xx); right = Math.Max(right, xx); }
        Assert.True(right > left, "the Sleep label is drawn");
        var inkCentre = (left + right) / 2.0;
        var pillCentre = pill.X + pill.W / 2.0;
        Assert.True(Math.Abs(inkCentre - pillCentre) < pill.W * 0.03, $"label centre {inkCentre}, pill centre {pillCentre}");
    }

    [WindowFact]
    public void A_wide_window_shows_the_night_sky_beside_the_canvas()
    {
        var (pic, _) = Shots.App("wide-window-sky", ToMain + "wait 0.3", 70, width: 1280, height: 960);
        // The canvas is 540 x 960 in the middle; the bars beside it continue the sky's gradient row for row.
        var canvasLeft = (1280 - 540) / 2;
        var diffs = new List<int>();
        for (var y = 20; y < 940; y += 23)
        {
            var bar = pic.At(canvasLeft - 30, y);
            var edge = pic.At(canvasLeft + 4, y);
            diffs.Add(Math.Max(Math.Abs(bar.R - edge.R), Math.Max(Math.Abs(bar.G - edge.G), Math.Abs(bar.B - edge.B))));
            Assert.False(Picture.Near(bar, 0x05, 0x06, 0x0F, 2), $"a black bar at y {y}");
        }
        diffs.Sort();
        Assert.True(diffs[diffs.Count / 2] <= 6, "the bar matches the sky at the canvas edge: " + string.Join(",", diffs));
    }

    [WindowFact("xdotool")]
    public void Escape_closes_the_overlay_in_the_real_window_and_only_then_is_the_back_key()
    {
        using var app = AppProcess.Start(["--actions", ToMain + "tap natureButton1; wait 1; tap saveFavouriteButton"]);
        Assert.True(app.WaitForLog("OK: showFavouriteAdded", 20000), app.Log);
        var window = Xdo.WindowOf(app);
        // A click on the scrim gives the window the keyboard (and, the scrim catching it, does nothing else).
        Xdo.Click(window, 270, 950);
        Xdo.Key(window, "Escape");
        if (!app.WaitForLog("soundnode:favBackTapped", 8000))
            Xdo.Key(window, "Escape"); // a key sent before X gave the window its focus is lost on the way
        Assert.True(app.WaitForLog("soundnode:favBackTapped"), app.Log);
        Assert.False(app.HasExited, "Escape over the favourites box must not quit");
        Xdo.Key(window, "Escape");
        // The second Escape is the back key on the main screen: with a sound playing it asks before quitting.
        Assert.True(app.WaitForLog("OK: quit asked while sounds play"), app.Log);
        Assert.False(app.HasExited);
    }

    [WindowFact]
    public void With_no_sound_device_a_toast_says_so_once()
    {
        using var app = AppProcess.Start(["--actions", ToMain + "wait 3"]);
        Assert.True(app.WaitForLog("Toast: No sound device found; sounds are silent", 20000), app.Log);
        // The app goes on running; a while later the toast has still been shown once.
        Assert.False(app.WaitForExit(3000));
        Assert.Single(app.Log.Split('\n'), l => l.Contains("Toast: No sound device found", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Without_a_link_handler_the_store_link_is_copied_and_shown_in_a_toast()
    {
        var env = new Dictionary<string, string?>();
        if (Env.Which("xdg-open") is not null)
        {
            // A PATH with fontconfig but no link handler.
            var bin = Env.TempDir("bin");
            File.CreateSymbolicLink(Path.Combine(bin, "fc-match"), Env.Which("fc-match")!);
            env["PATH"] = bin;
        }
        var (pic, run) = Shots.App("link-copied-toast", ToMain + "tap settingsButton; wait 0.5; tap aboutRate; wait 0.6", 120, env: env);
        Assert.Contains("xdg-open is not installed; the link is copied to the clipboard", run.Log);
        Assert.Contains("Toast: Link copied to the clipboard", run.Log);
        Assert.Contains("https://", run.Log[run.Log.IndexOf("Toast: Link copied", StringComparison.Ordinal)..]);
        // The toast card sits at the bottom, over the About screen's synthesis line.
        Assert.True(pic.MeanLuma(100, 760, 340, 80) > pic.MeanLuma(100, 680, 340, 40) - 1, "the toast is drawn");
    }

    [WindowFact]
    public void Japanese_and_traditional_chinese_lines_break_by_the_rules_and_han_takes_each_language_s_shapes()
    {
        var dir = Env.TempDir("cjk");
        var report = Path.Combine(dir, "glyphs.txt");
        // The C locale would give every Han character the simplified Chinese shapes.
        var env = new Dictionary<string, string?> { ["LANG"] = "C.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null };
        var (_, run) = Shots.App("language-zh-tw", "wait 0.2; tap button10; wait 0.5", 60, ["--glyph-report", report], env: env);
        Assert.Contains("SetLanguage zh_TW", run.Log);
        var faces = File.ReadAllLines(report).Select(l => l.Split(' ')).Where(p => p.Length >= 3).ToDictionary(p => p[1], p => p[2]);
        static string Face(string lang) => FontConfig.Match("sans:lang=" + lang) is { } f ? Path.GetFileName(f.Path) + (f.Index > 0 ? "#" + f.Index : "") : "";
        Assert.Equal(Face("zh-tw"), faces["繁"]);
        Assert.Equal(Face("zh-cn"), faces["简"]);
        Assert.NotEqual(faces["繁"], faces["简"]);

        Shots.App("offer-video-zh-tw", "wait 0.2; tap button10; wait 0.3; tap languageBack; wait 0.5; tap melButton1; wait 0.4", 100, env: env);
        Shots.App("offer-video-ja", "wait 0.2; tap button9; wait 0.3; tap languageBack; wait 0.5; tap melButton1; wait 0.4", 100);
        Shots.App("rewarded-ja", "wait 0.2; tap button9; wait 0.3; tap languageBack; wait 0.5; tap melButton1; wait 0.3; tap unlockMessageWatch; wait 1", 150);
    }
}
