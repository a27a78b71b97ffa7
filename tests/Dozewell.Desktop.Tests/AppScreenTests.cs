/*
 * Plays scripted taps in the real app and judges each screenshot by mean brightness or by counting
 * pixels of one colour, not by comparing whole images. Each test gives Shots.App a name, a script
 * and a number of frames, then uses the returned log to confirm the path taken and the picture to
 * confirm what was drawn. Rectangles are x, y, width and height in window pixels, so canvas
 * positions have to be halved.
 */
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// The app's screens as a user reaches them in the real window: played actions, then a screenshot checked
/// by its pixels (kept under screens/ beside the test assembly). The window is 540 x 960: canvas / 2.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class AppScreenTests
{
    /// <summary>
    /// The back step leaves the language screen that a first start opens on. The trailing separator
    /// lets a test append its own steps directly.
    /// </summary>
    private const string ToMain = "wait 0.2; back; wait 0.4; ";

    /// <summary>
    /// Counts pixels near the accent colour, with a tolerance of 45. The result depends on the
    /// area: the Sleep button's 460 x 60 box has 27600 pixels, so the 6000 asked for below is about
    /// 22 % of it.
    /// </summary>
    private static int Moonlight(Picture p, int x, int y, int w, int h)
    {
        var n = 0;
        for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                if (Picture.Near(p.At(xx, yy), 0xFF, 0xD2, 0x7A, 45)) n++;
        return n;
    }

    [WindowFact]
    public void First_start_shows_the_language_screen_then_the_main_screen()
    {
        var (lang, _) = Shots.App("language", "wait 0.1", frames: 20);
        // Compares two boxes of equal size, 64 pixels apart, so the check rests on the contrast
        // between rows and not on an absolute brightness.
        Assert.True(lang.MeanLuma(95, 190, 350, 54) > lang.MeanLuma(95, 254, 350, 54) + 10, "English is shown selected");

        var (main, run) = Shots.App("main-first-start", ToMain + "wait 0.3", frames: 70);
        Assert.Contains("OK: SetGameMode GAME_SOUNDNODE", run.Log);
        // The disabled Sleep pill is a dim moonlight; tiles and header are drawn.
        Assert.True(main.MeanLuma(40, 880, 460, 60) < 140, "Sleep looks disabled");
        Assert.True(main.MeanLuma(20, 300, 500, 360) > 25, "tiles are drawn");
    }

    [WindowFact]
    public void Three_sounds_playing_light_their_tiles_and_the_sleep_button()
    {
        var (pic, run) = Shots.App("main-three-playing",
            ToMain + "tap natureButton1; wait 1; tap natureButton2; wait 1; tap natureButton3; wait 1.2", frames: 270);
        Assert.Contains("soundnode:natureButton3Tapped", run.Log);
        Assert.True(Moonlight(pic, 40, 880, 460, 60) > 6000, "the Sleep button is lit");
    }

    [WindowFact]
    public void Playlist_mode_shows_order_badges_and_the_list_scrolls_to_the_bottom()
    {
        var (pic, run) = Shots.App("main-playlist-badges",
            ToMain + "tap playlistButton; wait 0.3; tap natureButton2; tap natureButton5; tap natureButton1; wait 0.3", frames: 110);
        Assert.Contains("Clicked Playlist", run.Log);
        // Counted over the whole tile area, so it shows that badges are drawn but not on which
        // tiles; 1200 comes to 400 pixels for each of the three.
        Assert.True(Moonlight(pic, 0, 235, 540, 545) > 1200, "three moonlight badges");

        var (bottom, _) = Shots.App("main-scrolled-bottom", ToMain + "scroll asmrButton6; wait 0.3", frames: 70);
        Assert.True(bottom.MeanLuma(20, 500, 500, 270) > 25, "the last tiles are drawn");
    }

    [WindowFact]
    public void The_main_screen_in_japanese_draws_every_character()
    {
        var dir = Env.TempDir("ja");
        var report = Path.Combine(dir, "glyphs.txt");
        // ToMain is left out because the language has to be chosen on the first screen, before
        // going back from it.
        var (_, run) = Shots.App("main-japanese", "wait 0.2; tap button9; wait 0.3; tap languageBack; wait 0.5", frames: 80,
            extra: ["--glyph-report", report]);
        Assert.Contains("SetLanguage ja", run.Log);
        Assert.DoesNotContain("no font has the character", run.Log);
        Assert.DoesNotContain("MISSING", File.ReadAllText(report));
    }

    [WindowFact]
    public void The_sleep_screen_with_the_timer_on_and_a_green_night_light()
    {
        var (pic, run) = Shots.App("sleep-timer-green",
            ToMain + "tap natureButton1; wait 1; tap sleep; wait 2; tap battery; slider lightSlider 0.3333; wait 1.2", frames: 290);
        Assert.Contains("OK: ViewWillAppear ScreenSleepScript", run.Log);
        // Black under a green night light at 15 %.
        var c = pic.At(270, 620);
        // Green must lead both other channels by more than 15, so a grey or white light fails
        // however bright it is.
        Assert.True(c.G > c.R + 15 && c.G > c.B + 15, $"green tint {c}");
        // The countdown's grey digits in the middle.
        Assert.True(pic.MeanLuma(100, 290, 340, 110) > pic.MeanLuma(100, 180, 340, 60) + 3, "the countdown is drawn");
    }

    [WindowFact]
    public void The_favourites_box_lists_the_saved_choice()
    {
        var (pic, run) = Shots.App("favourites-box", ToMain + "tap natureButton1; wait 1; tap saveFavouriteButton; wait 0.3", frames: 120);
        Assert.Contains("OK: SaveAllFavourites fav(0) mix,nature1,", run.Log);
        // The reference is a box of the same size 120 pixels lower, which must be darker than the
        // filled cell.
        Assert.True(pic.MeanLuma(60, 300, 420, 70) > pic.MeanLuma(60, 420, 420, 70) + 4, "the first cell stands out");
    }

    [WindowFact]
    public void Both_unlock_offers_and_the_rewarded_card()
    {
        var (video, r1) = Shots.App("offer-video", ToMain + "tap melButton1; wait 0.4", frames: 80);
        Assert.DoesNotContain("Banner failed", r1.Log);
        Assert.True(Moonlight(video, 100, 500, 340, 70) > 3000, "the moonlight Watch video button");

        // The same script and the same box as above, with adverts off as the only difference; the
        // limit of 500 leaves room for other pixels near the accent colour.
        var (share, r2) = Shots.App("offer-share", ToMain + "tap melButton1; wait 0.4", frames: 80, extra: ["--no-ads"]);
        Assert.Contains("OK: adverts are switched off", r2.Log);
        Assert.True(Moonlight(share, 100, 500, 340, 70) < 500, "no Watch video button without adverts");

        // Enough frames for the card to have run a few seconds when frames come at the full rate (only changes are
        // redrawn, so a frame no longer takes longer than its period).
        var (card, r3) = Shots.App("rewarded-card", ToMain + "tap melButton1; wait 0.3; tap unlockMessageWatch; wait 3", frames: 360);
        Assert.Contains("OK: ShowRewardedAd ", r3.Log);
        // The box has 68000 pixels, so 1500 is only about 2 %: enough to show that the ring has
        // started, without requiring it to be far along.
        Assert.True(Moonlight(card, 100, 330, 340, 200) > 1500, "the progress ring has begun");
    }
}
