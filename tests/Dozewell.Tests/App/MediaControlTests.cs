/*
 * Checks pause, play, stop, next and previous from the media controls against both the main screen
 * and the sleep screen. MainPauseUpTo and PlaylistUpTo each replay one long scenario and stop at a
 * stage, so the theories can ask different questions about the same moment; ToSleep brings a
 * session string to the sleep screen for the rest. MediaControl remembers what was paused, and the
 * tests follow that memory through its Status, Title and Version and compare it with the audio
 * sources and the session. Fades run in simulated time, so a check made before an Advance sees the
 * state during a fade and one made after it sees the result.
 */
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>Pause and play from the media controls, on top of the screens' own states.</summary>
public sealed class MediaControlTests
{
    private static MediaControl Media(TestHost h) => h.Get<MediaControl>("MediaControl");
    private static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");
    private static ScreenSleepScript Sleep(TestHost h) => h.Get<ScreenSleepScript>("ScreenSleepScript");
    /// <summary>
    /// SOUND values double as indexes into the bank's sources, which is why the cast is enough.
    /// </summary>
    private static Dozewell.Engine.Audio.AudioSource Src(TestHost h, SOUND s) => Bank(h)._audioSources[(int)s];
    private static string Countdown(TestHost h) => h.Get<Text>("countDownText").Content;

    /// <summary>
    /// Takes a session string such as "mix,nature1,noise3,", the same form the main screen stores
    /// for its hand-over. Its sounds are unlocked first, because a tap on a locked tile chooses
    /// nothing, and the last frames let the screen change take place. The caller disposes the host.
    /// </summary>
    private static TestHost ToSleep(string session)
    {
        var host = AppHost.StartOnMain(AppHost.WithoutVideo());
        host.UnlockByShare(session);
        host.TapToSleep(session);
        host.Frames(3);
        return host;
    }

    /// <summary>A mix of rain at half volume and wind on the main screen, paused and played again, up to a stage.</summary>
    public enum MainPause { Playing, Paused, PlayedAgain, TappedOut }

    /// <summary>
    /// Runs the steps in order and returns at the requested stage, so TappedOut includes a full
    /// pause and play. The one-second waits let each fade finish before the next step. The caller
    /// disposes the host.
    /// </summary>
    private static TestHost MainPauseUpTo(MainPause stage)
    {
        var host = AppHost.StartOnMain();
        var media = Media(host);
        host.Tap("natureButton1");
        host.Advance(1);
        // Must come before nature3 is tapped: the slider belongs to the sound tapped last, so at
        // this point it sets rain to 0.5 and leaves wind at 1.
        host.Get<Slider>("slider").Value = 0.5f;
        host.Tap("natureButton3");
        host.Advance(1);
        if (stage == MainPause.Playing) return host;
        media.Pause();
        host.Advance(1);
        if (stage == MainPause.Paused) return host;
        // Resumes through the toggle rather than Play, so this stage also covers PlayPause from
        // the paused state.
        media.PlayPause();
        host.Advance(1);
        if (stage == MainPause.PlayedAgain) return host;
        // After play the restored sounds are the choice again, so tapping rain takes it out and
        // wind goes on alone.
        host.Tap("natureButton1");
        host.Advance(1);
        return host;
    }

    [Fact]
    public void With_nothing_paused_play_plays_nothing()
    {
        using var host = AppHost.StartOnMain();
        Media(host).Play();
        // Play resumes what a pause remembered; with nothing remembered the status has to stay
        // Stopped.
        Assert.Equal(MediaStatus.Stopped, Media(host).Status);
    }

    [Theory]
    [InlineData(MainPause.Playing, MediaStatus.Playing, "Rain · Wind")]
    [InlineData(MainPause.Paused, MediaStatus.Paused, "Rain · Wind")]
    [InlineData(MainPause.PlayedAgain, MediaStatus.Playing, "Rain · Wind")]
    [InlineData(MainPause.TappedOut, MediaStatus.Playing, "Wind")]
    public void The_media_controls_name_what_plays_or_is_paused(MainPause stage, MediaStatus status, string title)
    {
        using var host = MainPauseUpTo(stage);
        Assert.Equal(status, Media(host).Status);
        // The title joins the sounds with a middle dot in the order of the choice, and it stays
        // the same while paused even though the screen's own choice is empty by then.
        Assert.Equal(title, Media(host).Title);
    }

    [Fact]
    public void Pausing_announces_a_new_version()
    {
        using var host = MainPauseUpTo(MainPause.Playing);
        var version = Media(host).Version;
        // No frame is run between Pause and the next check, so the version has to change within
        // the call itself.
        Media(host).Pause();
        Assert.NotEqual(version, Media(host).Version);
    }

    [Fact]
    public void Paused_the_mix_fades_out_and_the_screen_shows_no_choice()
    {
        using var host = MainPauseUpTo(MainPause.Paused);
        Assert.False(Bank(host).Sounding((int)SOUND.nature1));
        Assert.False(Bank(host).Sounding((int)SOUND.nature3));
        // A pause empties the screen's choice as well as silencing it, which in turn makes the
        // sleep button unusable. What was playing is kept for Play elsewhere.
        Assert.Empty(host.Session().Sounds.Sounds);
        Assert.False(host.Get<Button>("sleep").Interactable);
    }

    [Fact]
    public void Played_again_the_same_sounds_come_back_at_their_volumes_as_the_choice()
    {
        using var host = MainPauseUpTo(MainPause.PlayedAgain);
        // Rain has to return at the 0.5 set by the slider and wind at 1; a resume that ignored the
        // stored volumes would bring both back at 1.
        Assert.Equal(0.5f, Src(host, SOUND.nature1).Volume, 3);
        Assert.Equal(1f, Src(host, SOUND.nature3).Volume, 3);
        // The order is compared too: the sounds return in the order in which they were first
        // chosen.
        Assert.Equal([SOUND.nature1, SOUND.nature3], host.Session().Sounds.Sounds);
        Assert.True(host.Get<Button>("sleep").Interactable);
    }

    [Fact]
    public void After_play_a_tap_takes_a_sound_out_as_usual()
    {
        using var host = MainPauseUpTo(MainPause.TappedOut);
        Assert.False(Bank(host).Sounding((int)SOUND.nature1));
    }

    [Fact]
    public void Play_during_the_fade_out_waits_for_silence_then_fades_back_in()
    {
        using var host = AppHost.StartOnMain();
        var media = Media(host);
        host.Tap("natureButton2");
        host.Advance(1);
        media.Pause();
        // 0.2 s is inside the fade-out, as the next check confirms, so the Play below arrives
        // while the source is still sinking.
        host.Advance(0.2);
        Assert.True(Src(host, SOUND.nature2).IsPlaying); // still fading out
        media.Play();
        // The status follows the request at once, although the sound itself has yet to finish
        // fading out and come back.
        Assert.Equal(MediaStatus.Playing, media.Status);
        host.Advance(2);
        Assert.True(Src(host, SOUND.nature2).IsPlaying);
        Assert.Equal(1f, Src(host, SOUND.nature2).Volume, 3);
        Assert.Equal(MediaStatus.Playing, media.Status);
        Assert.False(media.IsPaused);

        // Pause, Play, Pause before the fade-out ends leaves it paused.
        media.Pause();
        media.Play();
        media.Pause();
        // Two seconds would cover the fade-out and a fade-in after it, so a Play still waiting
        // from the line above would show up here as a playing source.
        host.Advance(2);
        Assert.False(Src(host, SOUND.nature2).IsPlaying);
        Assert.Equal(MediaStatus.Paused, media.Status);
    }

    [Fact]
    public void The_sleep_screens_countdown_waits_while_paused_and_runs_on_after_play()
    {
        using var host = ToSleep("mix,nature1,noise3,");
        var media = Media(host);
        host.Tap("battery");
        host.Advance(9.5);
        Assert.Equal("89 : 50", Countdown(host));
        media.Pause();
        // Two minutes pass while paused and the countdown must not lose a single second of them.
        host.Advance(120);
        Assert.Equal("89 : 50", Countdown(host));
        Assert.False(Src(host, SOUND.nature1).IsPlaying);
        Assert.False(Src(host, SOUND.noise3).IsPlaying);
        Assert.Equal(MediaStatus.Paused, media.Status);
        Assert.Equal("Rain · Brown Noise", media.Title);

        media.Play();
        host.Advance(1.0);
        // Counts from where it stood: 50 becomes 49 after one second of play, with the paused 120
        // s left out. The same second also covers the fade-in checked below.
        Assert.Equal("89 : 49", Countdown(host));
        Assert.Equal(1f, Src(host, SOUND.nature1).Volume, 3);
        Assert.True(Src(host, SOUND.noise3).IsPlaying);
        // Neither pausing nor playing leaves the sleep screen, unlike Stop and the back key.
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
    }

    /// <summary>A playlist of three paused 20 s into its first track, stepped on and back, up to a stage.</summary>
    public enum PlaylistSteps { Started, Paused, NextWhilePaused, Played, SteppedBackTwice, AlmostAWholeTrack, AWholeTrack }

    /// <summary>
    /// Indexes in this playlist are 0 for mel1, 1 for noise3 and 2 for nature1. The stages follow
    /// one another in time, so changing one wait shifts the ones after it.
    /// </summary>
    private static TestHost PlaylistUpTo(PlaylistSteps stage)
    {
        var host = ToSleep("playlist,mel1,noise3,nature1,");
        var media = Media(host);
        if (stage == PlaylistSteps.Started) return host;
        // The track's 29 s (30 s clip less 1 s) do not run down while paused.
        host.Advance(20);
        media.Pause();
        // 60 s is far more than the 9 s the track has left after its first 20, so a clock that
        // kept running would have moved the playlist on.
        host.Advance(60);
        if (stage == PlaylistSteps.Paused) return host;
        media.Next();
        if (stage == PlaylistSteps.NextWhilePaused) return host;
        media.Play();
        host.Advance(1);
        if (stage == PlaylistSteps.Played) return host;
        // From index 1 the first step goes to 0 and the second wraps round to 2. The two calls
        // have no wait between them, so the second step starts during the crossfade of the first.
        media.Previous();
        media.Previous();
        host.Advance(2);
        if (stage == PlaylistSteps.SteppedBackTwice) return host;
        // 2 s and 26 s make 28, just under the 29 s a track lasts, so nature1 is still current.
        // The 2 s that follow make 30 and bring the playlist round to index 0.
        host.Advance(26);
        if (stage == PlaylistSteps.AlmostAWholeTrack) return host;
        host.Advance(2);
        return host;
    }

    [Theory]
    [InlineData(PlaylistSteps.Started, MediaStatus.Playing, "Warm Pad")]
    [InlineData(PlaylistSteps.NextWhilePaused, MediaStatus.Paused, "Brown Noise")]
    [InlineData(PlaylistSteps.SteppedBackTwice, MediaStatus.Playing, "Rain")]
    public void The_media_controls_name_the_playlists_track(PlaylistSteps stage, MediaStatus status, string title)
    {
        using var host = PlaylistUpTo(stage);
        Assert.True(Media(host).CanStep);
        Assert.Equal(status, Media(host).Status);
        // For a playlist the title is the current track alone, not the whole list as it is for a
        // mix.
        Assert.Equal(title, Media(host).Title);
    }

    [Theory]
    [InlineData(PlaylistSteps.Paused, 0)]
    [InlineData(PlaylistSteps.NextWhilePaused, 1)]
    [InlineData(PlaylistSteps.SteppedBackTwice, 2)] // previous from the first track wraps to the last
    [InlineData(PlaylistSteps.AlmostAWholeTrack, 2)] // its play time started afresh
    [InlineData(PlaylistSteps.AWholeTrack, 0)]
    public void Paused_the_track_holds_and_next_and_previous_step_it(PlaylistSteps stage, int track)
    {
        using var host = PlaylistUpTo(stage);
        // The index moves with Next even while paused, but time alone must not move it until play
        // goes on.
        Assert.Equal(track, host.Session().Night.TrackIndex);
    }

    [Fact]
    public void Paused_nothing_sounds()
    {
        using var host = PlaylistUpTo(PlaylistSteps.Paused);
        // Covers the 42 sleep sounds, so a neighbouring track started by mistake would be caught
        // as well.
        Assert.DoesNotContain(Enumerable.Range(0, 42), i => Bank(host).Sounding(i));
    }

    [Theory]
    [InlineData(PlaylistSteps.NextWhilePaused, SOUND.noise3, false)] // next while paused moves the remembered track only
    [InlineData(PlaylistSteps.Played, SOUND.noise3, true)]
    [InlineData(PlaylistSteps.Played, SOUND.mel1, false)]
    [InlineData(PlaylistSteps.SteppedBackTwice, SOUND.nature1, true)] // crossfading as a playlist step does
    [InlineData(PlaylistSteps.SteppedBackTwice, SOUND.noise3, false)]
    public void The_stepped_to_track_sounds_and_the_one_before_stops(PlaylistSteps stage, SOUND sound, bool sounding)
    {
        using var host = PlaylistUpTo(stage);
        // Sounding is read per track: after NextWhilePaused the index is already 1 yet noise3 is
        // silent, and once played noise3 sounds while mel1 does not.
        Assert.Equal(sounding, Bank(host).Sounding((int)sound));
    }

    [Fact]
    public void Play_fades_the_remembered_track_in_to_its_volume()
    {
        using var host = PlaylistUpTo(PlaylistSteps.Played);
        Assert.Equal(1f, Src(host, SOUND.noise3).Volume, 3);
    }

    [Theory]
    [InlineData("mix,nature1,noise3,", false)]
    [InlineData("playlist,mel1,", false)]
    [InlineData("playlist,mel1,noise3,", true)]
    public void Only_a_playlist_of_two_or_more_sounds_can_step(string session, bool canStep)
    {
        using var host = ToSleep(session);
        Assert.Equal(canStep, Media(host).CanStep);
        // Next is called in the cases that cannot step as well: there the index has to stay 0 and
        // no step may be logged. The playlist of two goes to index 1, which is noise3.
        Media(host).Next();
        Assert.Equal(canStep ? 1 : 0, Sleep(host).playIndex);
        Assert.Equal(canStep, host.Log.Contains("Media: playlist step to noise3"));
    }

    [Fact]
    public void Leaving_the_screen_or_a_new_choice_ends_the_pause()
    {
        using var host = ToSleep("mix,nature1,");
        var media = Media(host);
        host.Tap("battery");
        media.Pause();
        host.Advance(1);
        host.Back();
        host.Advance(1);
        Assert.True(host.Find("ScreenSoundNode").ActiveInHierarchy);
        Assert.False(Sleep(host).paused);
        // Leaving the sleep screen while paused drops the remembered sounds, so the Play below
        // finds nothing to bring back.
        Assert.Equal(MediaStatus.Stopped, media.Status);
        media.Play();
        host.Advance(1);
        Assert.False(Src(host, SOUND.nature1).IsPlaying);

        // Paused on the main screen, a tap on a sound is a new choice: only that sound plays, Play changes nothing.
        host.Tap("natureButton4");
        host.Advance(1);
        media.Pause();
        host.Advance(1);
        // Only nature4 was paused. This tap starts nature5 as a fresh choice, and the later Play
        // must not bring nature4 back beside it.
        host.Tap("natureButton5");
        host.Advance(1);
        Assert.Equal(MediaStatus.Playing, media.Status);
        Assert.Equal("Campfire", media.Title);
        media.Play();
        host.Advance(1);
        Assert.False(Src(host, SOUND.nature4).IsPlaying);
        Assert.Contains("Media: the pause ends (a new choice)", host.Log);

        // So is a change to playlist mode, where the main screen plays nothing.
        host.Tap("natureButton5");
        host.Advance(1);
        // The tap before took nature5 out, so nature1 is the single sound that the following pause
        // remembers.
        host.Tap("natureButton1");
        host.Advance(1);
        media.Pause();
        host.Advance(1);
        host.Tap("playlistButton");
        host.Frame();
        media.Play();
        host.Advance(1);
        // Had the pause survived the change of mode, Play would have brought nature1 back on a
        // screen that is meant to be silent.
        Assert.DoesNotContain(Bank(host)._audioSources.Take(42), s => s.IsPlaying);
        Assert.Equal(MediaStatus.Stopped, media.Status);
    }

    [Fact]
    public void Stop_ends_the_sleep_session_like_its_back_button()
    {
        using var host = ToSleep("mix,nature1,");
        var media = Media(host);
        media.Pause();
        // Called straight after Pause with no time between, so Stop has to work on a session that
        // is still fading out. The 2 s below leave room for the return to the main screen.
        media.Stop();
        host.Advance(2);
        Assert.True(host.Find("ScreenSoundNode").ActiveInHierarchy);
        Assert.Equal(MediaStatus.Stopped, media.Status);
        Assert.Contains("endSleep", host.Log);
    }

    [Fact]
    public void The_title_follows_the_language()
    {
        using var host = ToSleep("mix,nature1,nature3,");
        var media = Media(host);
        // Taken before the language changes: the sounds stay the same, so a new version can only
        // come from the new title.
        var version = media.Version;
        host.Get<Language>("Language").languageCode = LanguageCode.fr;
        host.Frames(2);
        Assert.Equal("Pluie · Vent", media.Title);
        Assert.NotEqual(version, media.Version);
    }
}
