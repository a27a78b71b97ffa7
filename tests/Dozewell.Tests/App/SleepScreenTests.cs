/*
 * Drives the sleep screen through a test host, whose frames and clock the tests move by hand, and
 * checks the night timer, playlist, light and dim sliders, Christmas line and the way back. Tests
 * reach the screen through ToSleep or ToSleepWithNothingChosen, and TimerUpTo builds on ToSleep to
 * stop at a named point of a timed night. They then read the outcome from controls, sound sources,
 * the settings store and the log. Waits add up within a test, so changing one Advance shifts the
 * checks after it.
 */
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

public sealed class SleepScreenTests
{
    /// <summary>
    /// The share step comes before the tap so that the session's sounds are unlocked when it is
    /// chosen. Three frames then let the screen come up, and the assertion stops a test here if it
    /// did not. The caller owns the returned host and must dispose it.
    /// </summary>
    private static TestHost ToSleep(string session, TestHostOptions? options = null)
    {
        var host = AppHost.StartOnMain(AppHost.WithoutVideo(options));
        host.UnlockByShare(session);
        host.TapToSleep(session);
        host.Frames(3);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        return host;
    }

    /// <summary>
    /// The sleep screen before any sound was ever chosen, as a new user can meet it: the calculator's bedtime
    /// reminder is set, arrives and is answered, and the app hands over to the sleep screen with no session stored.
    /// </summary>
    private static TestHost ToSleepWithNothingChosen()
    {
        var host = AppHost.StartOnMain();
        Assert.True(host.Tap("sleepCalcButton"));
        Assert.True(host.Tap("setButton"));
        Assert.True(host.Tap("timeButton4"));
        Assert.True(host.Tap("calcBackButton"));
        // Jumps the clock straight to the moment the reminder is due. Assert.Single also fails the
        // set-up if the calculator left no reminder pending, or more than one.
        host.Now = Assert.Single(host.Notifications.Pending.Values).FireDate;
        host.Advance(1);
        host.Notifications.Answer(NotificationAnswers.Open);
        host.Advance(2);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        return host;
    }

    private static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");
    private static string Countdown(TestHost h) => h.Get<Text>("countDownText").Content;

    [Fact]
    public void Showing_the_screen_turns_the_timer_off_and_starts_the_mix()
    {
        using var host = AppHost.StartOnMain(AppHost.WithoutVideo());
        host.UnlockByShare("mix,nature1,noise3,");
        // Stores the "on" value first, so that reading 2 below proves that showing the screen
        // wrote the "off" value. The -9 default would expose a missing key.
        host.Store.SetInt("sleepTime", 1);
        host.TapToSleep("mix,nature1,noise3,");
        host.Frames(3);
        Assert.Equal(2, host.Store.GetInt("sleepTime", -9));
        Assert.Contains("OK: ViewWillAppear ScreenSleepScript", host.Log);
        Assert.Equal("", Countdown(host));
        var bank = Bank(host);
        Assert.True(bank.Sounding((int)SOUND.nature1));
        Assert.True(bank.Sounding((int)SOUND.noise3));
        Assert.False(bank.Sounding((int)SOUND.mel1));
        // One second is enough for nature1 to reach full volume.
        host.Advance(1);
        Assert.Equal(1f, bank._audioSources[(int)SOUND.nature1].Volume);
        Assert.Equal(ScreenSleep.NeverSleep, host.Device.ScreenSleep);
    }

    /// <summary>The 90-minute timer switched on for a mix of rain, played up to a stage.</summary>
    public enum NightTimer { On, OneSecond, Ended, Faded, Darkened, JustUnderAnHour, AnHourLater }

    /// <summary>
    /// Plays one night forward and returns at the requested stage, so later stages include the
    /// waits of earlier ones. Counted from the tap, the stops are at 0, 1, 5401, 5403, 5406.5,
    /// 8996.5 and 9011.5 seconds, against a timer that ends at 5400. The caller disposes the host.
    /// </summary>
    private static TestHost TimerUpTo(NightTimer stage)
    {
        var host = ToSleep("mix,nature1,");
        Assert.True(host.Tap("battery"));
        if (stage == NightTimer.On) return host;
        host.Advance(1.0);
        if (stage == NightTimer.OneSecond) return host;
        host.FrameDuration = 0.5f; // coarse frames for the long wait
        // Half-second frames make this 10,780 frames where 60 a second would need 323,400. It
        // stops at 5391 seconds, nine before the end, so that the end itself is crossed in fine
        // frames.
        host.Advance(5390);
        host.FrameDuration = 1f / 60;
        host.Advance(10);
        if (stage == NightTimer.Ended) return host;
        // Now three seconds past the end: long enough for the fade, still short of the five
        // seconds after which the screen darkens.
        host.Advance(2);
        if (stage == NightTimer.Faded) return host;
        host.Advance(3.5);
        if (stage == NightTimer.Darkened) return host;
        host.FrameDuration = 0.5f;
        // Darkening came about 1.5 seconds before this wait, so it ends roughly 8.5 seconds short
        // of the hour; the 15 seconds that follow go past it.
        host.Advance(3590);
        if (stage == NightTimer.JustUnderAnHour) return host;
        host.Advance(15);
        return host;
    }

    /// <summary>
    /// The Ended stage lies one second past zero, so its row also shows that the display stops at
    /// "00 : 00" and does not go negative.
    /// </summary>
    [Theory]
    [InlineData(NightTimer.On, "90 : 00")]
    [InlineData(NightTimer.OneSecond, "89 : 59")]
    [InlineData(NightTimer.Ended, "00 : 00")]
    public void The_timer_counts_down_90_minutes_from_the_frame_that_takes_the_tap(NightTimer stage, string shown)
    {
        using var host = TimerUpTo(stage);
        Assert.Equal(shown, Countdown(host));
    }

    [Fact]
    public void Switched_on_the_timer_is_stored_and_its_button_lit()
    {
        using var host = TimerUpTo(NightTimer.On);
        Assert.Equal(1, host.Store.GetInt("sleepTime", -9));
        Assert.Equal(1.25f, host.Get<Button>("battery").Colors.ColorMultiplier);
    }

    [Fact]
    public void At_the_end_the_sounds_fade_out_and_the_screen_stays_clear_for_five_seconds()
    {
        using var host = TimerUpTo(NightTimer.Faded);
        Assert.Contains("endSleepWaitCo1", host.Log);
        Assert.False(Bank(host).Sounding((int)SOUND.nature1));
        Assert.Equal(0f, host.Get<Image>("fullscreenDim").Color.A);
    }

    [Fact]
    public void Five_seconds_after_the_end_the_screen_darkens()
    {
        using var host = TimerUpTo(NightTimer.Darkened);
        Assert.Equal(0.8f, host.Get<Image>("fullscreenDim").Color.A);
        Assert.Contains("endSleepWaitCo1 Fade screen", host.Log);
    }

    /// <summary>
    /// The two NeverSleep rows pin the lower bound: without them, a screen released as soon as it
    /// darkened would pass too.
    /// </summary>
    [Theory]
    [InlineData(NightTimer.Darkened, ScreenSleep.NeverSleep)]
    [InlineData(NightTimer.JustUnderAnHour, ScreenSleep.NeverSleep)]
    [InlineData(NightTimer.AnHourLater, ScreenSleep.SystemSetting)]
    public void The_screen_may_sleep_an_hour_after_it_darkened(NightTimer stage, ScreenSleep expected)
    {
        using var host = TimerUpTo(stage);
        Assert.Equal(expected, host.Device.ScreenSleep);
    }

    [Fact]
    public void The_end_of_a_night_runs_once()
    {
        // The last stage leaves over an hour of frames running after zero, so an end triggered
        // again by a later frame would log its line a second time and fail Assert.Single.
        using var host = TimerUpTo(NightTimer.AnHourLater);
        Assert.Single(host.Log, l => l == "Screen.sleepTimeout");
        Assert.Single(host.Log, l => l == "endSleepWaitCo1");
    }

    [Fact]
    public void Timer_counts_the_time_a_suspended_machine_slept_and_can_be_switched_off()
    {
        using var host = ToSleep("mix,nature1,");
        host.Tap("battery");
        host.Frame();
        // Thirty of the 90 minutes pass without a frame, leaving just under 60. The prefix "59 :
        // 5" accepts 59:50 to 59:59 and so allows for the few frames run around the suspension.
        host.Suspend(30 * 60); // the machine slept: no frames, the clocks moved on
        host.Frames(2);
        Assert.StartsWith("59 : 5", Countdown(host));
        // The same button works as a toggle: this second tap clears the countdown text and stores
        // 2 again.
        host.Tap("battery");
        host.Frame();
        Assert.Equal("", Countdown(host));
        Assert.Equal(2, host.Store.GetInt("sleepTime", -9));
    }

    [Fact]
    public void Playlist_steps_every_ten_minutes_whatever_the_loop_length_and_wraps()
    {
        using var host = ToSleep("playlist,mel1,noise3,");
        var bank = Bank(host);
        var mel1 = bank._audioSources[(int)SOUND.mel1];
        var noise3 = bank._audioSources[(int)SOUND.noise3];
        Assert.True(mel1.IsPlaying);
        Assert.False(noise3.IsPlaying);
        // The clip is a 30 s loop; a track lasts ten minutes all the same.
        Assert.Equal(29f, bank.audioLengths[(int)SOUND.mel1], 3);
        const float step = SoundScript.PlaylistTrackSeconds;
        Assert.Equal(600f, step);

        host.FrameDuration = 0.25f;
        // Stops at 599 seconds, one short of the step, to show that noise3 does not start early.
        // The next 1.5 seconds cross 600 in fine frames.
        host.Advance(step - 1);
        Assert.False(noise3.IsPlaying);
        host.FrameDuration = 1f / 60;
        host.Advance(1.5);
        Assert.True(noise3.IsPlaying);
        Assert.Contains("Fading in new music - Fading out old music", host.Log);
        // At 602.5 seconds the crossfade is over, so the old track must be silent and the new one
        // at full volume.
        host.Advance(2);
        // The previous track was faded out, not left looping under the new one.
        Assert.False(mel1.IsPlaying);
        Assert.Equal(1f, noise3.Volume);

        host.FrameDuration = 0.25f;
        // Leads to 1198.5 seconds; two more seconds pass 1200, the second step. With two tracks in
        // the list that step must wrap round to mel1, and noise3 gets two seconds to fade out.
        host.Advance(step - 4);
        host.FrameDuration = 1f / 60;
        host.Advance(2);
        Assert.True(mel1.IsPlaying);
        host.Advance(2);
        Assert.False(noise3.IsPlaying);
    }

    /// <summary>
    /// The slider value acts as the hue on a 0 to 1 circle, so thirds land on the pure primaries: 0
    /// is red, 1/3 green and 2/3 blue. Opacity stays the same whatever the hue.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    public void Light_slider_hue_tints_the_night_light_at_opacity_0_15(float value, float r, float g, float b)
    {
        using var host = ToSleep("mix,nature1,");
        host.Get<Slider>("lightSlider").Value = value;
        var c = host.Get<Image>("fullscreen").Color;
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(0.15f, c.A);
        Assert.Equal(value, host.Store.GetFloat("lightSliderValue", -9), 4);
        Assert.Contains("playStopSound clickedSlider True", host.Log);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.95f)]
    public void The_light_slider_track_shows_the_hue_the_light_takes_at_each_value(float value)
    {
        using var host = ToSleep("mix,nature1,");
        var slider = host.Get<Slider>("lightSlider");
        var track = slider.TrackHues!.Value;
        slider.Value = value;

        // Interpolates between the hues at the two ends of the track, as a drawn gradient would;
        // at 0.5 that is the hue midway. The light must match it, or the slider would promise a
        // colour the screen does not give.
        var shown = track.FromHue + value * (track.ToHue - track.FromHue);
        var light = host.Get<Image>("fullscreen").Color;
        var expected = Color.FromHsv(shown, 1f, 1f);
        Assert.Equal((expected.R, expected.G, expected.B), (light.R, light.G, light.B), new RgbNear());
    }

    /// <summary>
    /// Compares colours channel by channel with a tolerance of 0.01, since the expected and shown
    /// values come from separate float calculations. 0.500 and 0.505 count as equal, 0.50 and 0.52
    /// do not.
    /// </summary>
    private sealed class RgbNear : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 0.01f && Math.Abs(a.Item2 - b.Item2) < 0.01f && Math.Abs(a.Item3 - b.Item3) < 0.01f;
        /// <summary>
        /// Values that compare equal must share a hash code, and near-equal floats would hash
        /// differently, so one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    [Fact]
    public void Stored_slider_values_are_applied_on_show_and_the_overlays_never_catch_taps()
    {
        using var first = AppHost.StartOnMain();
        // Both values go into the store before the restart, so the new run has to read them back,
        // with no slider touched.
        first.Store.SetFloat("dimSliderValue", 0.4f);
        first.Store.SetFloat("lightSliderValue", 0.2f);
        using var host = first.Restart();
        host.Frames(3);
        host.TapToSleep("mix,nature1,");
        host.Frames(3);
        Assert.Equal(0.4f, host.Get<Image>("fullscreenDim").Color.A, 4);
        Assert.Equal(0.15f, host.Get<Image>("fullscreen").Color.A);
        // Both overlays have a visible opacity at this point, so a tap that still reaches the
        // button shows they let input through.
        Assert.True(host.Tap("battery"));
    }

    /// <summary>
    /// The rows sit on both edges of the period, 25 October to 25 December inclusive. From 25
    /// October there are 6 days left in the month, 30 in November and 25 in December, which makes
    /// 61.
    /// </summary>
    [Theory]
    [InlineData(10, 24, false, "")]
    [InlineData(10, 25, true, "61 sleeps to Christmas")]
    [InlineData(12, 25, true, "0 sleeps to Christmas")]
    [InlineData(12, 26, false, "")]
    public void Christmas_line(int month, int day, bool shown, string text)
    {
        using var host = ToSleep("mix,nature1,", new TestHostOptions { Start = new DateTime(2026, month, day, 22, 0, 0) });
        Assert.Equal(shown, host.Find("sleepsToChristmas").ActiveSelf);
        if (shown) Assert.Equal(text, host.Get<Text>("sleepsToChristmasText").Content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_key_and_back_button_return_to_the_main_screen_with_the_mix_playing(bool key)
    {
        using var host = ToSleep("mix,nature1,");
        // Lets the sound reach full volume first, so that a full volume after going back means it
        // was left alone.
        host.Advance(1.5);
        var src = Bank(host)._audioSources[(int)SOUND.nature1];
        if (key) host.Back();
        else Assert.True(host.Tap("sleepBack"));
        host.Advance(2);
        Assert.Contains("OK: SetGameMode GAME_SOUNDNODE", host.Log);
        Assert.Equal(1f, src.Volume);
    }

    [Fact]
    public void An_empty_or_missing_session_starts_nothing()
    {
        using var host = ToSleepWithNothingChosen();
        // Sources are indexed by SOUND value. Limiting the check to the first 42 keeps it to the
        // sleep sounds, so another source that happens to play does not fail the test.
        var sleepSounds = Bank(host)._audioSources.Take(42).ToArray();
        Assert.DoesNotContain(sleepSounds, s => s.IsPlaying);
        // Looks again two minutes later, to catch a start that is merely delayed.
        host.Advance(120);
        Assert.DoesNotContain(sleepSounds, s => s.IsPlaying);
    }
}
