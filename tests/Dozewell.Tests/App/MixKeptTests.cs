/*
 * Guards the promise that a chosen mix is not lost or interrupted by the Sleep tap, the back
 * button or a quick second tap. Two tests listen to the result: they play steady noise from
 * SteadyClips, render the audio before and across a screen change, and let WorstDrop find the
 * deepest dip. In those, Press replaces the host's Tap so that the handling of the press falls
 * inside the rendered part. The others compare the list of chosen sounds with the sources that
 * play, and the last checks the dimming after an alarm.
 */
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>The mix the person chose, kept across the Sleep tap, Back, and taps made while a fade runs.</summary>
public sealed class MixKeptTests
{
    private static ScreenSleepScript Sleep(TestHost h) => h.Get<ScreenSleepScript>("ScreenSleepScript");
    private static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");
    private static AudioSource Src(TestHost h, SOUND s) => Bank(h)._audioSources[(int)s];

    /// <summary>A steady noise for every sleep sound (made here, no file), silence for the clicks.</summary>
    private sealed class SteadyClips : IClipLibrary
    {
        /// <summary>
        /// Shared by the tests so that the noise, which is built on the first request for a sleep
        /// sound, is made once and reused.
        /// </summary>
        public static readonly SteadyClips Instance = new();
        private readonly Lazy<AudioClip> _noise = new(() =>
        {
            var rate = AudioFormat.SampleRate;
            // Ten seconds of stereo, left and right samples alternating, hence the factor 2.
            var samples = new float[rate * 10 * 2];
            // The fixed seed gives the same noise in each run. A draw of 0.75 becomes 0.5 and then
            // 0.025, so samples stay within 0.05 of zero and several sounds can be mixed without
            // clipping.
            var random = new Random(7);
            for (var i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 2 - 1) * 0.05f;
            return AudioClip.FromSamples("steady", samples, 2, rate);
        });

        /// <summary>
        /// The alarm sound is silent too. A click or alarm with a level of its own would change the
        /// measured loudness and blur the search for a drop.
        /// </summary>
        public AudioClip Get(string name) =>
            name.StartsWith("button", StringComparison.Ordinal) || name == "clickedSlider" || name == SoundScript.AlarmSoundName
                ? SilentClips.Instance.Get(name)
                : _noise.Value;
    }

    /// <summary>Presses and releases on a control without running a frame of its own, so the recording around it is whole.</summary>
    private static void Press(TestHost host, string name)
    {
        // Down and up at the centre of the control merely queue the input; the frames run by the
        // following RenderAudio act on it.
        var p = RectTransform.WorldRect(host.Find(name)).Center;
        host.Scene.Input.PointerDown(p);
        host.Scene.Input.PointerUp(p);
    }

    /// <summary>The largest drop of a 50-ms window under the window before it, in dB.</summary>
    private static double WorstDrop(float[] audio)
    {
        // Counts floats, not frames: a twentieth of a second times two channels, which is 4800 at
        // a rate of 48000.
        var window = AudioFormat.SampleRate / 20 * 2;
        // Starting at zero means a rise in level is ignored, and a recording shorter than two
        // windows gives 0. A last piece shorter than a window is not measured.
        var worst = 0.0;
        for (var at = window; at + window <= audio.Length; at += window)
        {
            var before = AudioMath.ToDbfs(AudioMath.Rms(audio.AsSpan(at - window, window)));
            var now = AudioMath.ToDbfs(AudioMath.Rms(audio.AsSpan(at, window)));
            worst = Math.Max(worst, before - now);
        }
        return worst;
    }

    private static TestHost PlayingRain()
    {
        var host = AppHost.StartOnMain(clips: SteadyClips.Instance);
        host.Tap("natureButton1");
        host.Advance(2);
        // Makes sure the fade-in is over; otherwise a rise still under way could hide a dip in the
        // recordings made afterwards.
        Assert.Equal(1f, Src(host, SOUND.nature1).Volume);
        return host;
    }

    [Fact]
    public void What_plays_goes_on_playing_unbroken_into_the_sleep_session()
    {
        using var host = PlayingRain();
        var before = host.RenderAudio(0.5);
        Press(host, "sleep");
        // Four seconds hold the whole hand-over of 1.5 s and the start of the session; the next
        // check proves that the screen did change during the recording.
        var across = host.RenderAudio(4.0);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        // The two recordings are joined so that the step from the last window before the press to
        // the first one after it is measured as well. Up to 3 dB is allowed for the noise's own
        // variation.
        Assert.InRange(WorstDrop([.. before, .. across]), 0, 3);
    }

    [Fact]
    public void Back_from_the_sleep_screen_keeps_the_sounds_chosen_and_playing()
    {
        using var host = PlayingRain();
        host.Tap("natureButton4");
        host.Advance(2);
        host.Tap("sleep");
        host.Advance(2);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        Assert.True(host.Tap("sleepBack"));
        host.Advance(2);
        Assert.True(host.Find("ScreenSoundNode").ActiveInHierarchy);
        // Both the order of the choice and the sources are checked, since a list that is kept
        // while the sounds stop, or the reverse, would leave the screen wrong.
        Assert.Equal([SOUND.nature1, SOUND.nature4], Sleep(host).soundListMix);
        Assert.True(Src(host, SOUND.nature1).IsPlaying && Src(host, SOUND.nature4).IsPlaying);
    }

    [Fact]
    public void Back_leaves_the_mix_at_its_level_and_the_volume_panel_on_the_last_sound()
    {
        using var host = PlayingRain();
        host.Tap("sleep");
        host.Advance(2);
        var before = host.RenderAudio(0.5);
        Press(host, "sleepBack");
        var across = host.RenderAudio(2.0);
        Assert.InRange(WorstDrop([.. before, .. across]), 0, 3);
        Assert.True(host.Find("bottomArea").ActiveInHierarchy);
    }

    [Theory]
    // A second tap on the same tile during its fade-in takes it out again.
    [InlineData(0.3, "natureButton1", new SOUND[0])]
    [InlineData(0.6, "natureButton1", new SOUND[0])]
    // A tap on another tile during the fade adds that sound too.
    [InlineData(0.3, "natureButton2", new[] { SOUND.nature1, SOUND.nature2 })]
    public void A_tap_during_a_fade_is_never_lost_and_the_list_and_the_sound_agree(double after, string second, SOUND[] chosen)
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton1");
        host.Advance(after);
        // Confirms that the second tap really falls into the fade, at 0.3 s as well as at 0.6 s.
        Assert.True(Bank(host).buttonLocked);
        host.Tap(second);
        // Long enough for the running fade to end and for the second tap to take effect with a
        // fade of its own.
        host.Advance(3);
        Assert.Equal(chosen, Sleep(host).soundListMix);
        // Walks the sounds in ascending index, so the expected arrays must list them in that order
        // too: nature1 before nature2.
        var playing = Enumerable.Range(0, SoundCatalog.SleepSoundCount).Where(i => Bank(host).Sounding(i)).Select(i => (SOUND)i);
        Assert.Equal(chosen, playing);
    }

    [Fact]
    public void After_an_alarm_the_sleep_screen_stays_undimmed_until_the_slider_moves()
    {
        using var host = Dozewell.Tests.Notify.AlarmTests.ToSleep(Dozewell.Tests.Notify.AlarmTests.At(new DateTime(2026, 3, 10, 22, 0, 0)));
        host.SetSlider("dimSlider", 0.9f);
        // Proves that the dimming was really on, which gives the zero at the end its meaning. The
        // tolerance allows for where the slider lands.
        Assert.Equal(0.9f, host.Get<Image>("fullscreenDim").Color.A, 0.05f);
        Assert.True(host.Tap("alarm1"));
        Assert.True(host.Tap("setAlarmBack"));
        Assert.True(host.Tap("alarmOnOff1"));
        // One second before half past seven, so the five seconds below carry the clock over the
        // alarm time.
        host.Now = new DateTime(2026, 3, 11, 7, 29, 59);
        host.Advance(5);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        Assert.Equal(0f, host.Get<Image>("fullscreenDim").Color.A);
    }
}
