using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// The app's screens as a user reaches them in the real window: played actions, then a screenshot kept
/// under screens/ beside the test assembly for people to look at. What each test decides comes from the
/// app itself ("read NAME" lines: shown, text, colour, fill, value, place), never from counting pixels,
/// which differ from one renderer to the next. A fixed run lasts until its actions have played, however
/// fast or slow the machine draws.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class AppScreenTests
{
    private const string ToMain = "wait 0.2; back; wait 0.4; ";

    [WindowFact]
    public void First_start_shows_the_language_screen_then_the_main_screen()
    {
        var (_, lang) = Shots.App("language", "wait 0.1; read ScreenLanguage; read button1; read button2", frames: 20);
        Assert.True(Reading.Of(lang, "ScreenLanguage").Shown);
        Assert.Equal(1.25f, Reading.Of(lang, "button1").Multiplier);
        Assert.NotEqual(1.25f, Reading.Of(lang, "button2").Multiplier);

        var (_, run) = Shots.App("main-first-start", ToMain + "wait 0.3; read sleep; read natureButton1; read ScreenLanguage", frames: 70);
        Assert.Contains("OK: SetGameMode GAME_SOUNDNODE", run.Log);
        Assert.False(Reading.Of(run, "sleep").Interactable);
        Assert.True(Reading.Of(run, "natureButton1").Shown);
        Assert.False(Reading.Of(run, "ScreenLanguage").Shown);
    }

    [WindowFact]
    public void Three_sounds_playing_light_their_tiles_and_the_sleep_button()
    {
        var (_, run) = Shots.App("main-three-playing",
            ToMain + "tap natureButton1; wait 1; tap natureButton2; wait 1; tap natureButton3; wait 1.2; read sleep; read natureButton3; read natureButton4",
            frames: 270);
        Assert.Contains("soundnode:natureButton3Tapped", run.Log);
        Assert.True(Reading.Of(run, "sleep").Interactable, "Sleep is usable");
        Assert.Equal(1.25f, Reading.Of(run, "natureButton3").Multiplier);
        Assert.NotEqual(1.25f, Reading.Of(run, "natureButton4").Multiplier);
    }

    [WindowFact]
    public void Playlist_mode_shows_order_badges_and_the_list_scrolls_to_the_bottom()
    {
        var (_, run) = Shots.App("main-playlist-badges",
            ToMain + "tap playlistButton; wait 0.3; tap natureButton2; tap natureButton5; tap natureButton1; wait 0.3; "
            + "read natureSeq2Text; read natureSeq5Text; read natureSeq1Text; read natureSeq3", frames: 110);
        Assert.Contains("Clicked Playlist", run.Log);
        Assert.Equal(["1", "2", "3"], new[] { "natureSeq2Text", "natureSeq5Text", "natureSeq1Text" }.Select(n => Reading.Of(run, n)).Where(r => r.Shown).Select(r => r.Text));
        Assert.False(Reading.Of(run, "natureSeq3").Shown);

        var (_, bottom) = Shots.App("main-scrolled-bottom", ToMain + "read melButton1; scroll asmrButton6; wait 0.3; read soundScroll; read asmrButton6; read melButton1", frames: 70);
        var view = Reading.Of(bottom, "soundScroll").Rect;
        var last = Reading.Of(bottom, "asmrButton6").Rect;
        Assert.InRange(last[1], view[1], view[1] + view[3] - last[3]);
        var first = Reading.All(bottom, "melButton1");
        Assert.True(first[1].Rect[1] + first[1].Rect[3] < view[1], "the first tile has scrolled out of the top");
        Assert.InRange(first[0].Rect[1], view[1], view[1] + view[3]);
    }

    [WindowFact]
    public void The_main_screen_in_japanese_draws_every_character()
    {
        var dir = Env.TempDir("ja");
        var report = Path.Combine(dir, "glyphs.txt");
        var (_, run) = Shots.App("main-japanese", "wait 0.2; tap button9; wait 0.3; tap languageBack; wait 0.5", frames: 80,
            extra: ["--glyph-report", report]);
        Assert.Contains("SetLanguage ja", run.Log);
        Assert.DoesNotContain("no font has the character", run.Log);
        Assert.DoesNotContain("MISSING", File.ReadAllText(report));
    }

    [WindowFact]
    public void The_sleep_screen_with_the_timer_on_and_a_green_night_light()
    {
        var (_, run) = Shots.App("sleep-timer-green",
            ToMain + "tap natureButton1; wait 1; tap sleep; wait 2; tap battery; slider lightSlider 0.3333; wait 1.2; read fullscreen; read countDownText",
            frames: 290);
        Assert.Contains("OK: ViewWillAppear ScreenSleepScript", run.Log);
        // Green at 15 % over the black screen.
        var c = Reading.Of(run, "fullscreen").Color;
        Assert.True(c[1] > 0.9f && c[0] < 0.1f && c[2] < 0.1f, "green night light " + string.Join(",", c));
        Assert.Equal(0.15f, c[3], 0.001f);
        // Switched on about a second before: 90 minutes less the seconds gone.
        Assert.Matches(@"^(90 : 00|89 : 5\d)$", Reading.Of(run, "countDownText").Text);
    }

    [WindowFact]
    public void The_favourites_box_lists_the_saved_choice()
    {
        var (_, run) = Shots.App("favourites-box", ToMain + "tap natureButton1; wait 1; tap saveFavouriteButton; wait 0.3; read favCellText1; read favCell2", frames: 120);
        Assert.Contains("OK: SaveAllFavourites fav(0) mix,nature1,", run.Log);
        var cell = Reading.Of(run, "favCellText1");
        Assert.True(cell.Shown);
        Assert.Equal("Mix: Rain", cell.Text);
        Assert.False(Reading.Of(run, "favCell2").Shown);
    }

    [WindowFact]
    public void Both_unlock_offers_and_the_rewarded_card()
    {
        var (_, r1) = Shots.App("offer-video", ToMain + "tap melButton1; wait 0.4; read unlockMessageWatch; read shareMessage", frames: 80);
        Assert.DoesNotContain("Banner failed", r1.Log);
        Assert.True(Reading.Of(r1, "unlockMessageWatch").Shown, "the Watch video offer");
        Assert.False(Reading.Of(r1, "shareMessage").Shown);

        var (_, r2) = Shots.App("offer-share", ToMain + "tap melButton1; wait 0.4; read unlockMessage; read shareMessageShare", frames: 80, extra: ["--no-ads"]);
        Assert.Contains("OK: adverts are switched off", r2.Log);
        Assert.False(Reading.Of(r2, "unlockMessage").Shown, "no Watch video offer without adverts");
        Assert.True(Reading.Of(r2, "shareMessageShare").Shown);

        var (_, r3) = Shots.App("rewarded-card",
            ToMain + "tap melButton1; wait 0.3; tap unlockMessageWatch; wait 3; read rewardedCard; read rewardedRing; read rewardedSeconds", frames: 230);
        Assert.Contains("OK: ShowRewardedAd ", r3.Log);
        Assert.True(Reading.Of(r3, "rewardedCard").Shown);
        // Three seconds of the fifteen on the app's clock: the ring has begun and is far from full.
        Assert.InRange(Reading.Of(r3, "rewardedRing").Fill, 0.19f, 0.4f);
        Assert.InRange(int.Parse(Reading.Of(r3, "rewardedSeconds").Text, System.Globalization.CultureInfo.InvariantCulture), 9, 12);
    }
}
