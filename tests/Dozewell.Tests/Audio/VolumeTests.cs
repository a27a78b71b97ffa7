/*
 * Plays sounds by tapping tiles, moves the slider or plants values in the store, and compares the
 * source's volume with the slider and the stored key. Stored volumes sit under "volume" plus the
 * sound's index, so nature1 is volume13 and nature3 is volume15. Fades advance with the host's
 * frames, so how far a test advances decides whether it looks during a fade or after it.
 */
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.Audio;

/// <summary>Volumes as the user sets them and as a damaged store may hold them; clicks at their volume.</summary>
public sealed class VolumeTests
{
    private static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");

    [Fact]
    public void Moving_the_slider_during_a_fade_in_is_obeyed()
    {
        using var host = AppHost.StartOnMain();
        var src = Bank(host)._audioSources[(int)SOUND.nature3];
        host.Tap("natureButton3");
        host.Frames(10);
        // Ten frames at 0.02 a step give about 0.2, so the slider is moved well before the fade
        // ends.
        Assert.InRange(src.Volume, 0.15f, 0.3f);
        host.SetSlider("slider", 0.3f);
        host.Advance(1);
        Assert.Equal(0.3f, host.Store.GetFloat("volume15", -1), 2);
        Assert.Equal(0.3f, src.Volume, 2);
        Assert.False(Bank(host).buttonLocked);

        // Raised again during a new fade-in, the fade goes on up to it.
        host.Tap("natureButton3");
        // The tap just before takes the sound out; its fade-out has to finish so that the next tap
        // begins a new fade-in.
        host.Advance(1);
        host.Tap("natureButton3");
        host.Frames(5);
        host.SetSlider("slider", 0.8f);
        host.Advance(1);
        Assert.Equal(0.8f, src.Volume, 2);
    }

    /// <summary>
    /// Values above 1, infinity and NaN are read as 1, and negative ones as 0. NaN compares false
    /// with every number, so a fade waiting to reach it would not end and the tap lock would stay
    /// held.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void A_stored_volume_is_read_within_0_to_1_and_the_fade_always_ends(float stored, float heard)
    {
        using var host = AppHost.StartOnMain();
        // The value is planted after the start, so it is the tap that has to read it from the
        // store.
        host.Store.SetFloat("volume13", stored);
        host.Tap("natureButton1");
        host.Advance(1.5);
        var src = Bank(host)._audioSources[(int)SOUND.nature1];
        Assert.False(Bank(host).buttonLocked);
        Assert.Equal(heard, src.Volume, 3);
        Assert.Equal(heard, host.Get<Slider>("slider").Value, 3);
        // Later taps are taken.
        Assert.True(host.Tap("natureButton2"));
        Assert.Contains("soundnode:natureButton2Tapped", host.Log);
    }

    [Fact]
    public void Opening_the_volume_panel_stores_nothing_and_the_sleep_screen_opens_without_a_click()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton4");
        host.Advance(1);
        host.Tap("natureButton5");
        host.Advance(1);
        // Showing the panel sets the slider from code; a key here would mean that was taken for a
        // move by the user. The missing clickedSlider line checks the same for the sleep screen.
        Assert.False(host.Store.HasKey("volume16"));
        Assert.False(host.Store.HasKey("volume17"));

        host.Tap("sleep");
        host.Advance(2);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        Assert.DoesNotContain("playStopSound clickedSlider True", host.Log);
    }

    [Theory]
    [InlineData("language")]
    [InlineData("about")]
    [InlineData("sleep")]
    public void The_back_key_click_is_heard_at_full_volume(string screen)
    {
        using var host = AppHost.StartOnMain();
        if (screen == "sleep") host.TapToSleep("mix,nature1,");
        else
        {
            // The settings button alone opens the about case; language needs one more tap from
            // there.
            Assert.True(host.Tap("settingsButton"));
            host.Frame();
            if (screen == "language") Assert.True(host.Tap("aboutLanguage"));
        }
        host.Frames(3);
        host.Advance(1);
        host.Back();
        var click = Bank(host)._audioSources.Single(s => s.Name == "buttonBack");
        // At 0.55 s the half-second delay has passed and the 0.1 s silent click has not yet ended.
        host.Advance(0.55);
        Assert.True(click.IsPlaying, "the click sounds");
        Assert.Equal(1f, click.Volume);
        Assert.True(host.Find("ScreenSoundNode").ActiveInHierarchy);
    }
}
