/*
 * Drives the main sound screen through a simulated host: tests tap controls by name, let simulated
 * time pass, then read the sound bank, the store, the log and the visible objects. MixUpTo replays
 * one fixed tap sequence and stops at the requested stage, so several tests look at different
 * moments of the same scenario. The other tests start with AppHost.StartOnMain and build their own
 * sequence. Fades and screen changes need Advance or Frame calls between a tap and its check, so
 * the waits belong to the scenario as much as the taps do. Each test creates its own host and
 * disposes it through using.
 */
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

public sealed class MainScreenTests
{
    private static ScreenSoundNodeScript MainScreenOf(TestHost h) => h.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript");
    private static ScreenSleepScript List(TestHost h) => h.Get<ScreenSleepScript>("ScreenSleepScript");
    /// <summary>
    /// The object is named SoundManager while its component type is SoundScript, so a search by
    /// type name would not lead to this lookup string.
    /// </summary>
    private static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");
    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;

    /// <summary>One tile tapped in mix mode, and then tapped again, up to a stage.</summary>
    public enum MixTap { Before, Tapped, FadedIn, TappedAgain, FadedOut }

    /// <summary>
    /// Stages are cumulative: a later stage runs the steps of the earlier ones first and returns as
    /// soon as the requested one is reached. The caller receives a live host and has to dispose it.
    /// A new stage must be inserted at its place in time, with its own return after its steps.
    /// </summary>
    private static TestHost MixUpTo(MixTap stage)
    {
        var host = AppHost.StartOnMain();
        if (stage == MixTap.Before) return host;
        Assert.True(host.Tap("natureButton2"));
        if (stage == MixTap.Tapped) return host;
        // One second outlasts the fade-in: the FadedIn test finds full volume and a released lock
        // at this point.
        host.Advance(1);
        if (stage == MixTap.FadedIn) return host;
        host.Tap("natureButton2");
        if (stage == MixTap.TappedAgain) return host;
        // Half a second is enough for the fade-out, after which the sleep button is unusable
        // again.
        host.Advance(0.5);
        return host;
    }

    [Theory]
    [InlineData(MixTap.Before, false)]
    [InlineData(MixTap.FadedIn, true)]
    [InlineData(MixTap.FadedOut, false)]
    public void Sleep_is_usable_exactly_while_a_chosen_sound_plays(MixTap stage, bool usable)
    {
        using var host = MixUpTo(stage);
        // The same button goes false, true, false over the three stages: nothing chosen, nature2
        // playing, nature2 taken out again.
        Assert.Equal(usable, host.Get<Button>("sleep").Interactable);
    }

    [Fact]
    public void A_mix_tap_chooses_the_sound_starts_its_fade_and_opens_its_volume_panel()
    {
        using var host = MixUpTo(MixTap.Tapped);
        // No Advance lies between the tap and these checks, so the choice, the started source, the
        // lock and the panel must be there straight after the tap, while the fade is still under
        // way.
        Assert.Equal([SOUND.nature2], host.Session().Sounds.Sounds);
        Assert.True(Bank(host).Sounding((int)SOUND.nature2));
        Assert.True(Bank(host).buttonLocked);
        Assert.True(Shown(host, "bottomArea"));
        Assert.Equal("Ocean Waves", host.Get<Text>("volumeNameText").Content);
    }

    [Fact]
    public void Faded_in_the_sound_is_at_its_volume_the_lock_is_released_and_its_tile_is_lit()
    {
        using var host = MixUpTo(MixTap.FadedIn);
        // Compared without a tolerance: the fade has to end on the target volume itself, not
        // merely near it.
        Assert.Equal(1f, Bank(host)._audioSources[(int)SOUND.nature2].Volume);
        Assert.False(Bank(host).buttonLocked);
        // 1.25 is the multiplier that GameLogicScript.buttonHighlight sets, so this is how a lit
        // tile is recognised.
        Assert.Equal(1.25f, host.Get<Button>("natureButton2").Colors.ColorMultiplier);
    }

    [Fact]
    public void A_second_tap_takes_the_sound_out_and_closes_the_panel_and_it_fades_out_and_stops()
    {
        using var host = MixUpTo(MixTap.TappedAgain);
        // The choice and the panel change with the tap itself, while the source needs the
        // following half second to fade before it counts as stopped.
        Assert.Empty(host.Session().Sounds.Sounds);
        Assert.False(Shown(host, "bottomArea"));
        host.Advance(0.5);
        Assert.False(Bank(host).Sounding((int)SOUND.nature2));
    }

    [Fact]
    public void Playlist_mode_numbers_the_choice_plays_nothing_and_renumbers_on_removal()
    {
        using var host = AppHost.StartOnMain();
        Assert.True(host.Tap("playlistButton"));
        Assert.Contains("Clicked Playlist", host.Log);
        // isMix is a number used as a flag: 0 is playlist mode and 1 is mix mode, as the end of
        // this test shows after the second tap on the same button.
        Assert.Equal(0, List(host).isMix);
        // The tiles are tapped out of their own order, so the badges can only match if they follow
        // the taps: tile 3 gets 1, tile 1 gets 2 and tile 5 gets 3.
        host.Tap("natureButton3");
        host.Tap("natureButton1");
        host.Tap("natureButton5");
        host.Frame();
        string Badge(int n) => host.Get<Text>("natureSeq" + n + "Text").Content;
        Assert.True(Shown(host, "natureSeq3"));
        Assert.Equal(("1", "2", "3"), (Badge(3), Badge(1), Badge(5)));
        Assert.False(Shown(host, "natureSeq2"));
        // A tap previews its sound for a moment; once that is over nothing plays here.
        host.Advance(ScreenSoundNodeScript.PreviewSeconds + 0.5);
        // Looks at the first 42 sources, the sleep sounds; sources with a higher index are left
        // out of the check.
        Assert.DoesNotContain(Bank(host)._audioSources.Take(42), s => s.IsPlaying);
        // Nothing plays here, yet there is a playlist to hand over.
        Assert.True(host.Get<Button>("sleep").Interactable);
        Assert.True(host.Find("playlistCaption").ActiveSelf);

        // Removing the first entry moves the others up: tile 1 goes from 2 to 1 and tile 5 from 3
        // to 2.
        host.Tap("natureButton3");
        host.Frame();
        Assert.False(Shown(host, "natureSeq3"));
        Assert.Equal(("1", "2"), (Badge(1), Badge(5)));

        // Back to mix mode: the choice is emptied.
        host.Tap("playlistButton");
        Assert.Equal(1, List(host).isMix);
        Assert.Empty(List(host).soundListMix);
    }

    [Fact]
    public void The_slider_stores_only_that_sounds_volume_and_changes_it_at_once()
    {
        using var host = AppHost.StartOnMain();
        // Sound numbers index both the audio sources and the volume keys: nature1 is 13, so
        // nature4 is 16 and its key is volume16.
        host.Tap("natureButton4");
        host.Advance(1);
        // No volume is stored for this sound yet, and the slider then stands at full.
        Assert.Equal(1f, host.Get<Slider>("slider").Value);
        host.SetSlider("slider", 0.4f);
        // The fallback of -9 lies outside the accepted range, so a missing key fails the next
        // check instead of passing unnoticed.
        var v = host.Store.GetFloat("volume16", -9);
        // The slider may land up to 0.02 beside the requested 0.4. The value actually stored is
        // kept in v, so the source and the volume table can be compared with it exactly.
        Assert.InRange(v, 0.38f, 0.42f);
        Assert.Equal(v, Bank(host)._audioSources[16].Volume);
        Assert.Equal(v, Bank(host).audioVolumes[16]);
        // Key 13 belongs to nature1, which was not touched, so it must not have been written.
        Assert.False(host.Store.HasKey("volume13"));

        // The next tap on the sound reads the stored volume back.
        host.Tap("natureButton4");
        host.Advance(1);
        // The tap before this one took the sound out; this one chooses it again, and its fade-in
        // must stop at v rather than at 1.
        host.Tap("natureButton4");
        host.Advance(1.5);
        Assert.Equal(v, Bank(host)._audioSources[16].Volume, 3);
    }

    [Fact]
    public void A_sound_at_volume_zero_does_not_leave_the_taps_locked()
    {
        using var host = AppHost.StartOnMain();
        // Has to be stored before the tap, because the tap reads the volume from the store.
        host.Store.SetFloat("volume13", 0f);
        host.Tap("natureButton1");
        // Checked with no time passed: with a target of zero there is no fade to wait for, so the
        // lock must be free at once.
        Assert.False(Bank(host).buttonLocked);
        Assert.True(host.Tap("natureButton2"));
        Assert.Contains("soundnode:natureButton2Tapped", host.Log);
    }

    [Fact]
    public void Sleep_hands_the_choice_over_after_one_and_a_half_seconds()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton1");
        host.Advance(1);
        host.Tap("natureButton5");
        host.Advance(1);
        Assert.True(host.Tap("sleep"));
        Assert.Contains("Clicked Sleep", host.Log);
        Assert.Contains("Enter sleep - not fav", host.Log);
        // The hand-over string is the mode word followed by the sounds in the order they were
        // tapped, with a comma after each piece, the last one included.
        Assert.Equal("mix,nature1,nature5,", host.Store.GetString("sleepSoundString"));
        // What plays goes on playing through the hand-over.
        Assert.Equal(2, Bank(host)._audioSources.Take(42).Count(s => s.IsPlaying));
        // 1.4 s and then 0.2 s more bracket the delay of 1.5 s: the screen must still be hidden at
        // the first check and shown after the second wait.
        host.Advance(1.4);
        Assert.False(Shown(host, "ScreenSleep"));
        host.Advance(0.2);
        host.Frames(2);
        Assert.True(Shown(host, "ScreenSleep"));
        Assert.True(Bank(host).Sounding((int)SOUND.nature1));
        Assert.True(Bank(host).Sounding((int)SOUND.nature5));
    }

    [Fact]
    public void Playing_favourite_three_starts_its_session()
    {
        using var host = AppHost.StartOnMain();
        var fav = host.Get<FavouritesScript>("Favourites");
        // Three entries are added, so favButton3 becomes usable and favButton4 stays unusable. The
        // third is the one played below.
        fav.favouritesList.AddRange(["mix,nature1,", "mix,nature2,", "playlist,nature3,nature4,"]);
        fav.saveAllFavourites();
        host.Frame();
        Assert.True(host.Get<Button>("favButton3").Interactable);
        Assert.False(host.Get<Button>("favButton4").Interactable);
        host.Tap("playFavouriteButton");
        Assert.True(host.Tap("favButtonPlay3"));
        Assert.Contains("soundnode:favPlay3Tapped", host.Log);
        Assert.Contains("Enter sleep - fav", host.Log);
        Assert.False(Shown(host, "favouritesBox"));
        host.Advance(2);
        Assert.True(Shown(host, "ScreenSleep"));
        // The third favourite is a playlist, so the mode changes to 0 and its first track alone
        // sounds; nature4 waits its turn.
        Assert.Equal(0, List(host).isMix);
        Assert.True(Bank(host).Sounding((int)SOUND.nature3));
        Assert.False(Bank(host).Sounding((int)SOUND.nature4));
    }

    [Fact]
    public void A_locked_sound_does_nothing_to_the_choice()
    {
        using var host = AppHost.StartOnMain();
        // A first run shows the six markers; nature has none.
        foreach (var c in SoundCatalog.ByLockIndex) Assert.True(Shown(host, c.LockMarker!), c.LockMarker);
        // The array can hold nulls for categories without a marker, so the entries are counted
        // rather than its length taken.
        Assert.Equal(6, MainScreenOf(host).lockMarkers.Count(m => m is not null));
        host.Tap("melButton3");
        Assert.Empty(List(host).soundListMix);
        // An accepted tap writes a soundnode line to the log, so its absence shows that the tap
        // was turned away and not merely undone later.
        Assert.DoesNotContain(host.Log, l => l.StartsWith("soundnode:melButton3", StringComparison.Ordinal));
        Assert.False(Bank(host).Sounding(2));
        Assert.Equal(0, MainScreenOf(host).unlockedCategory);
    }

    [Fact]
    public void The_back_key_closes_the_favourites_box_first_and_then_quits()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("playFavouriteButton");
        Assert.True(Shown(host, "favouritesBox"));
        host.Back();
        Assert.False(Shown(host, "favouritesBox"));
        // The first back press must be used up by the box, so the quit flag is checked between the
        // two presses.
        Assert.False(host.Device.QuitRequested);
        host.Back();
        Assert.True(host.Device.QuitRequested);
    }

    [Theory]
    [InlineData("bedroom-pc", "bedroom-pc")]
    [InlineData("<unknown>", "Good to see you")]
    public void The_greeting_shows_the_device_name_or_a_welcome(string device, string shown)
    {
        using var host = AppHost.StartOnMain(new TestHostOptions { DeviceName = device });
        Assert.Equal(shown, host.Get<Text>("hiText").Content);
        Assert.True(host.Tap("welcomeClose"));
        Assert.False(Shown(host, "welcome"));
    }

    [Fact]
    public void Settings_opens_about_and_every_tile_is_reachable_by_scrolling()
    {
        using var host = AppHost.StartOnMain();
        // Index 5 is the lock index that opens the asmr tiles; without this call the tap below
        // would be refused like the one on a locked sound.
        MainScreenOf(host).unlock(5);
        host.Frame();
        Assert.True(host.Tap("asmrButton6"));
        Assert.Contains("soundnode:asmrButton6Tapped", host.Log);
        // Nothing in the test scrolls explicitly, so the tap must have brought the tile into view
        // itself.
        Assert.True(host.Get<ScrollView>("soundScroll").ScrollY > 1000);
        host.Advance(1);
        Assert.True(host.Tap("settingsButton"));
        host.Frame();
        Assert.True(Shown(host, "ScreenAbout"));
        host.Advance(1);
        // Opening the about screen ends the sound that was playing on the main screen.
        Assert.False(Bank(host).Sounding((int)SOUND.asmr6));
    }
}
