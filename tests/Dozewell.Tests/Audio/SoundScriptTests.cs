/*
 * Drives the app's SoundScript on a test host and reads back each source's volume, its playing
 * state and the log. A request changes the bank at once, and its fade then moves on as the host
 * runs frames, so the tests assert both straight after a call and after a counted number of
 * frames. Bank indexes are SOUND values for the sleep sounds, followed by the clicks.
 */
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Session;

namespace Dozewell.Tests.Audio;

public sealed class SoundScriptTests
{
    /// <summary>
    /// The host is handed over undisposed, so each caller wraps it in a using block. With no clips
    /// given it plays SilentClips: 30 s for a sleep sound, 0.1 s for a click.
    /// </summary>
    private static (TestHost, SoundScript) Start()
    {
        var host = AppHost.StartOnMain();
        return (host, host.Get<SoundScript>("SoundManager"));
    }

    [Fact]
    public void The_bank_holds_the_sleep_sounds_in_value_order_then_the_clicks()
    {
        var (host, bank) = Start();
        using (host)
        {
            Assert.Equal(45, bank._audioSources.Count);
            // Callers index the bank with a SOUND cast to int, so a source out of place would play
            // the wrong sound.
            for (var i = 0; i < 42; i++) Assert.Equal(((SOUND)i).ToString(), bank._audioSources[i].Name);
            Assert.Equal(["buttonBack", "buttonPositive", "clickedSlider"], bank._audioSources.Skip(42).Select(s => s.Name));
            Assert.All(bank.audioVolumes, v => Assert.Equal(1f, v));
            // The recorded length is one second short of the clip: 29 for the 30 s silent clip.
            Assert.Equal(bank._audioSources[0].Clip!.Length - 1f, bank.audioLengths[0]);
            Assert.Equal((0.02f, -1, "Nothing"), (bank.fadeSpeed, bank.playingTrackIndex, bank.lastTrackName));
        }
    }

    [Fact]
    public void Clicks_play_after_half_a_second_and_a_second_request_stops_one_that_sounds_but_keeps_one_that_waits()
    {
        var (host, bank) = Start();
        using (host)
        {
            var click = bank._audioSources[43];
            bank.playStopSound("buttonPositive", true, 0.5f, 1.0f);
            Assert.Contains("playStopSound buttonPositive True", host.Log);
            Assert.Contains("Found Track Name (buttonPositive) at Index(43)", host.Log);
            // IsPlaying is already true while the click waits out its 0.5 s delay, so it can't
            // tell waiting from sounding.
            Assert.True(click.IsPlaying);
            // The back key asks for its click and the back operation asks again: the click still sounds.
            bank.playStopSound("buttonPositive", true, 0.5f, 1.0f);
            Assert.True(click.IsPlaying);
            // At 0.53 s the delay is over and the 0.1 s clip, which ends at 0.6 s, is still
            // sounding; the next request therefore meets a sounding click and stops it.
            host.Advance(0.53);
            Assert.True(click.IsPlaying);
            bank.playStopSound("buttonPositive", true, 0.5f, 1.0f);
            Assert.False(click.IsPlaying);

            var lines = host.Log.Count;
            bank.playStopSound("noSuchClick", true, 0.5f, 1.0f);
            // An unknown name adds a single log line and does not throw.
            Assert.Equal(lines + 1, host.Log.Count);

            bank.playStopSound("buttonBack", true, 0.5f, 1.0f);
            // The delay and the clip end together at 0.6 s, so by 0.7 s the click has finished by
            // itself.
            host.Advance(0.7);
            Assert.False(bank.Sounding(42));
        }
    }

    [Fact]
    public void Mix_toggle_fades_out_in_steps_of_0_08_and_keeps_the_track_index()
    {
        var (host, bank) = Start();
        using (host)
        {
            bank.playSoundFadeMix(13);
            host.Advance(1);
            Assert.Equal(1f, bank._audioSources[13].Volume);
            Assert.Equal(13, bank.playingTrackIndex);
            bank.playSoundFadeMix(14);
            host.Advance(1);
            bank.playSoundFadeMix(13);
            Assert.Contains("Same sound: Fade out", host.Log);
            // The first step is taken inside the call: 1 - 0.08 = 0.92. Eleven frames later 0.04
            // is left and the source still sounds; the next two frames bring it to zero and stop
            // it.
            Assert.Equal(0.92f, bank._audioSources[13].Volume, 4);
            host.Frames(11);
            Assert.True(bank.Sounding(13));
            host.Frames(2);
            Assert.False(bank.Sounding(13));
            // Fading out track 13 leaves the index at 14, the track started last.
            Assert.Equal(14, bank.playingTrackIndex);
        }
    }

    [Fact]
    public void A_zero_volume_fade_in_starts_silent_and_clears_the_lock_at_once()
    {
        var (host, bank) = Start();
        using (host)
        {
            host.Store.SetFloat(SettingsKeys.Volume(20), 0);
            // Load brings the stored zero into the session's volumes, so the store has to be
            // written first.
            host.Session().Volumes.Load(20);
            bank.HoldTaps();
            bank.playSoundFadeMix(20);
            Assert.True(bank.Sounding(20));
            Assert.Equal(0f, bank._audioSources[20].Volume);
            // No frame has run since HoldTaps: with a target of zero there is nothing to climb,
            // and the lock is released within the call.
            Assert.False(bank.buttonLocked);
        }
    }

    [Fact]
    public void Fade_out_all_stops_everything_within_50_steps_and_clears_the_record_at_once_even_during_a_fade_in()
    {
        var (host, bank) = Start();
        using (host)
        {
            bank.playSoundFade(3);
            host.Frames(5);
            bank.playSoundFadeMix(4);
            host.Frames(2);
            bank.fadeOutAllMusic();
            // The record is reset before any frame runs, while the sources themselves still have
            // their fades to finish.
            Assert.Equal((false, -1, -1), (bank.isPlaying, bank.playingTrackIndex, bank.lastTrackIndex));
            // Fifty frames is what a fade from 1 to 0 takes at 0.02 a step.
            host.Frames(50);
            Assert.All(bank._audioSources.Take(42), s => Assert.False(s.IsPlaying));
            Assert.All(bank._audioSources.Take(42), s => Assert.Equal(0f, s.Volume));
        }
    }

    [Fact]
    public void Stop_all_is_immediate_and_single_track_restarts_from_silence()
    {
        var (host, bank) = Start();
        using (host)
        {
            bank.playSoundFadeMix(5);
            host.Advance(1);
            bank.stopAllMusic();
            Assert.False(bank.Sounding(5));
            Assert.Equal(0f, bank._audioSources[5].Volume);

            bank.playSoundFadeMix(6);
            host.Advance(1);
            bank.playSoundFade(6);
            // The source stood at full volume, so 0.02 shows that it went back to zero and took
            // its first fade step within the call.
            Assert.Equal(0.02f, bank._audioSources[6].Volume, 4);
        }
    }

    /// <summary>
    /// With 45 sources the valid indexes are 0 to 44, which makes 45 the first one out of range.
    /// </summary>
    [Theory]
    [InlineData("playSoundFade", "Err: playSoundFade(int index) index 45 45")]
    [InlineData("playSoundFadeMix", "Err: playSoundFadeMix index 45 45")]
    public void An_index_equal_to_the_count_is_refused_with_its_line(string op, string line)
    {
        var (host, bank) = Start();
        using (host)
        {
            bank.HoldTaps();
            if (op == "playSoundFade") bank.playSoundFade(45);
            else bank.playSoundFadeMix(45);
            Assert.Contains(line, host.Log);
            // A refused index leaves the tap lock as it was, here still held by HoldTaps.
            Assert.True(bank.buttonLocked);
            // The fade routines check the range themselves, so starting one directly with a bad
            // index logs a line instead of throwing.
            bank.StartRoutine(bank.FadeInNewMusicIndex(45, true));
            Assert.Contains("Err: FadeInNewMusic index(45) _audioSources.Length (45)", host.Log);
            bank.StartRoutine(bank.FadeOutOldMusic(45, 0.02f));
            Assert.Contains("Err: FadeOutOldMusic(int index) index 45 45", host.Log);
        }
    }
}
