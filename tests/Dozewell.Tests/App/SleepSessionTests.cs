/*
 * Runs two sleep sessions in one app, or one night under unusual dates, and checks that nothing
 * stale carries over and that the timer counts elapsed time. Show unlocks a session, opens the
 * sleep screen with it and confirms that it is up; BackToMain leaves it again. The tests pair them
 * to get a second session on the same host, where leftover playlist position or dimming would
 * show. Long waits use coarse frames, and the frame length is set back before steps that need fine
 * ones.
 */
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>A night after another one: what a session inherits from the last, and real time against clock changes.</summary>
public sealed class SleepSessionTests
{
    private static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");
    private static string Countdown(TestHost h) => h.Get<Text>("countDownText").Content;

    private static void Show(TestHost host, string session)
    {
        host.UnlockByShare(session);
        host.TapToSleep(session);
        host.Frames(3);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
    }

    private static void BackToMain(TestHost host)
    {
        host.Tap("sleepBack");
        host.Advance(1);
    }

    [Fact]
    public void A_later_playlist_session_starts_on_its_first_track()
    {
        using var host = AppHost.StartOnMain(AppHost.WithoutVideo());
        Show(host, "playlist,mel1,noise3,");
        BackToMain(host);
        // A long while on the main screen, in coarse frames.
        host.FrameDuration = 1f;
        // 1800 seconds is three playlist tracks of 600. A position carried on from the first
        // session would be three steps along, which in a list of two is noise3, so the checks
        // below can tell a fresh start from a continued one.
        host.Advance(1800);
        host.FrameDuration = 1f / 60;
        Show(host, "playlist,mel1,noise3,");
        host.Advance(2);
        Assert.True(Bank(host).Sounding((int)SOUND.mel1));
        Assert.False(Bank(host).Sounding((int)SOUND.noise3));
        Assert.Equal(0, host.Get<ScreenSleepScript>("ScreenSleepScript").playIndex);
    }

    /// <summary>
    /// Both starts are 80 minutes before the clocks go back an hour. Ninety real minutes from 00:40
    /// in New York end at 01:10 on the wall, only 30 minutes later by local time, so a countdown
    /// taken from local time would still show an hour. Berlin runs the same way from 01:40 to
    /// 02:10.
    /// </summary>
    [Theory]
    [InlineData("America/New_York", 2026, 11, 1, 0, 40)]
    [InlineData("Europe/Berlin", 2026, 10, 25, 1, 40)]
    public void The_timer_runs_ninety_real_minutes_across_the_autumn_clock_change(string zone, int y, int mo, int d, int h, int mi)
    {
        using var host = AppHost.StartOnMain();
        host.Wall.Zone = TimeZoneInfo.FindSystemTimeZoneById(zone);
        host.Now = new DateTime(y, mo, d, h, mi, 0);
        Show(host, "mix,nature1,");
        host.Tap("battery");
        host.FrameDuration = 0.5f;
        host.Advance(45 * 60);
        // Local time has passed the repeated hour; 45 real minutes are left.
        Assert.Matches("^(45|44) : ", Countdown(host));
        Assert.DoesNotContain("endSleepWaitCo1", host.Log);
        // The two extra seconds carry the night just past the 90 minutes, so the end has certainly
        // been reached.
        host.Advance(45 * 60 + 2);
        Assert.Equal("00 : 00", Countdown(host));
        Assert.Single(host.Log, l => l == "endSleepWaitCo1");
    }

    [Fact]
    public void A_session_after_one_that_timed_out_opens_at_the_dimming_its_slider_shows()
    {
        using var host = AppHost.StartOnMain();
        Show(host, "mix,nature1,");
        host.Tap("battery");
        host.FrameDuration = 0.5f;
        // Ten seconds past the end is beyond the five-second wait, so the screen is darkened to
        // 0.8 when the first session is left. The test needs that dark state to see whether the
        // next session clears it.
        host.Advance(5400 + 10);
        var dim = host.Get<Image>("fullscreenDim");
        Assert.Equal(0.8f, dim.Color.A);
        host.FrameDuration = 1f / 60;
        BackToMain(host);
        Show(host, "mix,nature2,");
        Assert.Equal(0f, host.Get<Slider>("dimSlider").Value);
        Assert.Equal(0f, dim.Color.A);
        // The night light follows its slider as well.
        var light = host.Get<Image>("fullscreen").Color;
        Assert.Equal(0.15f, light.A, 3);
    }

    /// <summary>
    /// One takes the singular in all five languages, but zero differs: French keeps the singular,
    /// "0 dodo", while Spanish takes the plural, "0 noches". Days are counted by calendar date, so
    /// 21:00 on the 24th is still one sleep, though midnight is three hours off.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.en, 24, "1 sleep to Christmas")]
    [InlineData(LanguageCode.en, 23, "2 sleeps to Christmas")]
    [InlineData(LanguageCode.fr, 24, "1 dodo avant Noël")]
    [InlineData(LanguageCode.fr, 25, "0 dodo avant Noël")]
    [InlineData(LanguageCode.fr, 23, "2 dodos avant Noël")]
    [InlineData(LanguageCode.it, 24, "1 notte a Natale")]
    [InlineData(LanguageCode.es, 24, "1 noche para Navidad")]
    [InlineData(LanguageCode.es, 25, "0 noches para Navidad")]
    [InlineData(LanguageCode.ru, 24, "1 день до Рождества")]
    public void The_christmas_line_says_one_sleep_in_the_singular(LanguageCode language, int day, string line)
    {
        using var host = AppHost.StartOnMain(new TestHostOptions { Start = new DateTime(2026, 12, day, 21, 0, 0) });
        host.Get<Language>("Language").languageCode = language;
        // Gives the app a frame with the new language before the sleep screen is shown and its
        // line read.
        host.Frame();
        Show(host, "mix,nature1,");
        Assert.Equal(line, host.Get<Text>("sleepsToChristmasText").Content);
    }
}
