/*
 * Checks that three things agree on the way from the main screen to the sleep screen: the chosen
 * list in soundListMix, the sources that are sounding, and the sleepSoundString in the store.
 * Tests tap tiles, start the hand-over with the sleep button and advance the clock through the
 * fades. SoundScript's buttonLocked is set while a tapped sound fades, and several tests act
 * inside that window to see which input still counts. Some call a handler directly to reach a
 * state that taps alone would not give.
 */
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>The main screen's choice, what is heard, and the hand-over to the sleep screen agreeing with each other.</summary>
public sealed class HandOverTests
{
    private static ScreenSoundNodeScript MainScreen(TestHost h) => h.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript");
    private static ScreenSleepScript Sleep(TestHost h) => h.Get<ScreenSleepScript>("ScreenSleepScript");
    private static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");
    /// <summary>
    /// The sources are indexed by the SOUND value, so the enum's numbers and the array's order have
    /// to match.
    /// </summary>
    private static AudioSource Src(TestHost h, SOUND s) => Bank(h)._audioSources[(int)s];
    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;

    [Fact]
    public void A_playlist_can_be_started_with_the_sleep_button()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("playlistButton");
        host.Frame();
        // An empty playlist gives nothing to hand over, so sleep stays unlit until a tile is
        // added.
        Assert.False(host.Get<Button>("sleep").Interactable);
        host.Tap("natureButton4");
        host.Tap("natureButton2");
        host.Frame();
        Assert.True(host.Tap("sleep"));
        // Nature4 was tapped before nature2, so a list sorted by the sound's number would fail
        // here.
        Assert.Equal("playlist,nature4,nature2,", host.Store.GetString("sleepSoundString"));
        host.Advance(1.6);
        host.Frames(2);
        Assert.True(Shown(host, "ScreenSleep"));
        // A playlist plays one sound at a time, starting with the first one tapped; a mix would
        // sound both.
        Assert.True(Src(host, SOUND.nature4).IsPlaying);
        Assert.False(Src(host, SOUND.nature2).IsPlaying);
    }

    [Fact]
    public void A_tap_on_a_sound_still_fading_out_brings_it_back_and_the_list_agrees()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton1");
        host.Advance(1);
        // Back fades everything out slowly (50 frames); the sound is still audible when it is tapped again.
        MainScreen(host).clickedBack();
        host.Frames(10);
        var rain = Src(host, SOUND.nature1);
        // Makes sure the second tap meets a sound still fading: 10 of the 50 frames have passed.
        Assert.True(rain.IsPlaying);
        Assert.True(host.Tap("natureButton1"));
        Assert.Equal([SOUND.nature1], Sleep(host).soundListMix);
        Assert.True(Shown(host, "bottomArea"));
        // Waits before looking again, because an old fade-out still running beside the new fade-in
        // would leave the source stopped or below full volume.
        host.Advance(1.5);
        Assert.True(rain.IsPlaying);
        Assert.Equal(1f, rain.Volume);
        Assert.True(host.Get<Button>("sleep").Interactable);

        host.Tap("sleep");
        Assert.Equal("mix,nature1,", host.Store.GetString("sleepSoundString"));
    }

    [Fact]
    public void A_refused_hand_over_stays_on_the_main_screen_and_keeps_what_plays()
    {
        using var host = AppHost.StartOnMain();
        // A value the test can recognise later: if the refused hand-over wrote anything to the
        // store, this string would be gone.
        host.Store.SetString("sleepSoundString", "mix,asmr1,");
        host.Tap("natureButton3");
        host.Advance(1);
        Sleep(host).clearSounds(); // the list and the sound disagree: nothing to hand over
        // Called directly, so the handler's own check on the list is tested and not just the
        // button's lit state.
        MainScreen(host).clickedSleep(-1);
        Assert.Contains("Err: clickedSleep soundsInList = 0", host.Log);
        host.Advance(2);
        Assert.True(Shown(host, "ScreenSoundNode"));
        Assert.DoesNotContain("OK: SetGameMode GAME_SLEEP", host.Log);
        Assert.True(Src(host, SOUND.nature3).IsPlaying);
        Assert.Equal("mix,asmr1,", host.Store.GetString("sleepSoundString"));
    }

    [Fact]
    public void Taps_during_the_hand_over_are_ignored_and_the_night_plays_what_was_chosen()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton1");
        host.Advance(1);
        host.Tap("sleep");
        // Stops in the middle of the hand-over. Together with the 1.1 seconds further down this
        // makes the 1.6 that the playlist test also waits.
        host.Advance(0.5);
        host.Tap("natureButton1");
        host.Tap("natureButton2");
        host.Tap("playlistButton");
        // The log tells an ignored tap from one that was handled and then had no audible effect.
        Assert.DoesNotContain("soundnode:natureButton2Tapped", host.Log);
        Assert.DoesNotContain("Clicked Playlist", host.Log);
        host.Advance(1.1);
        host.Frames(2);
        Assert.True(Shown(host, "ScreenSleep"));
        host.Advance(1);
        Assert.True(Src(host, SOUND.nature1).IsPlaying);
        Assert.Equal(1f, Src(host, SOUND.nature1).Volume);
        Assert.False(Src(host, SOUND.nature2).IsPlaying);

        // Back on the main screen, taps work again.
        host.Tap("sleepBack");
        host.Advance(1);
        Assert.True(host.Tap("natureButton2"));
        Assert.Contains("soundnode:natureButton2Tapped", host.Log);
    }

    [Fact]
    public void Each_showing_clears_the_lock_hides_the_panel_and_disables_sleep()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton2");
        Assert.True(Bank(host).buttonLocked);
        Assert.True(Shown(host, "bottomArea"));
        // A forced re-show in the middle of the fade.
        host.Get<SceneControllerScript>("SceneController").oldTag = "";
        host.Frames(2);
        // Just two frames have passed since the tap, so the lock is seen to be cleared by the
        // showing and not by waiting out the fade.
        Assert.False(Bank(host).buttonLocked);
        Assert.False(Shown(host, "bottomArea"));
        Assert.False(host.Get<Button>("sleep").Interactable);
        Assert.Empty(Sleep(host).soundListMix);
    }

    [Fact]
    public void Switching_to_a_playlist_fades_out_what_plays()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton2");
        // No time passes between these two taps, so the second falls within the first one's fade.
        // Whatever it leaves behind, nature2 must be silent at the end.
        host.Tap("natureButton2");
        host.Advance(1);
        host.Tap("natureButton5");
        host.Advance(1);
        Assert.True(host.Tap("playlistButton"));
        // Still playing right after the tap, which tells a fade from a hard stop.
        Assert.True(Src(host, SOUND.nature5).IsPlaying);
        host.Advance(1);
        Assert.False(Src(host, SOUND.nature2).IsPlaying);
        Assert.False(Src(host, SOUND.nature5).IsPlaying);
        Assert.Empty(Sleep(host).soundListMix);
        Assert.False(Shown(host, "bottomArea"));
    }

    /// <summary>
    /// Each row holds the handler's name, the log line it writes when it acts, and whether it may
    /// act during a fade.
    /// </summary>
    [Theory]
    [InlineData("favButton1Tapped", "soundnode:fav1Tapped", false)]
    [InlineData("favPlay1Tapped", "soundnode:favPlay1Tapped", false)]
    [InlineData("favPlay4Tapped", "soundnode:favPlay4Tapped", false)]
    [InlineData("favDelete2Tapped", "soundnode:deleteFav2Tapped", false)]
    [InlineData("favBackTapped", "soundnode:favBackTapped", false)]
    [InlineData("clickedSaveFavourite", "clickedSaveFavourite", true)]
    [InlineData("clickedPlayFavourite", "clickedPlayFavourite", true)]
    public void During_a_fade_only_saving_and_opening_the_favourites_act(string handler, string line, bool acts)
    {
        using var host = AppHost.StartOnMain();
        var fav = host.Get<FavouritesScript>("Favourites");
        // Fills the list and saves it without the screen, so the slots named by the handlers exist
        // and a refusal is not just due to an empty slot.
        fav.favouritesList.AddRange(["mix,nature1,", "mix,nature2,", "mix,nature3,", "mix,nature4,"]);
        fav.saveAllFavourites();
        host.Tap("natureButton3");
        Assert.True(Bank(host).buttonLocked);
        // The handler is found by its name at run time and must be public. Renaming one in the app
        // does not break the build; the test then fails here on a null method.
        typeof(ScreenSoundNodeScript).GetMethod(handler)!.Invoke(MainScreen(host), null);
        Assert.Equal(acts, host.Log.Contains(line));
        Assert.Equal(acts, Shown(host, "favouritesBox"));
        // Saving makes 4 + 1 = 5 entries; the other handlers must leave 4, the delete handler
        // among them.
        Assert.Equal(4 + (handler == "clickedSaveFavourite" ? 1 : 0), fav.favouritesList.Count);
        Assert.DoesNotContain("Clicked Sleep", host.Log);
    }

    [Fact]
    public void Alarm_rows_and_the_calculator_button_take_taps_without_an_error()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("sleepCalcButton");
        host.Frame();
        Assert.True(host.Tap("calcBackButton"));
        host.TapToSleep("mix,nature1,");
        host.Frames(3);
        foreach (var name in new[] { "alarm1", "alarmOnOff1", "alarm2", "alarmOnOff2" })
        {
            host.Tap(name);
            host.Frames(2);
        }
        // Both spellings are searched, since the ordinal comparison tells upper from lower case.
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Err", StringComparison.Ordinal) || l.StartsWith("ERR", StringComparison.Ordinal));
    }
}
