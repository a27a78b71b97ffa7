/*
 * Follows a new user through the language choice, the locked categories, the playlist preview and
 * the undo of a deleted favourite, each test on a fresh app in a test host. The lock tests start
 * through StartWithoutVideo, where a locked tile offers sharing, and one press on share frees its
 * whole category. The preview and undo tests depend on time: they advance the host's clock
 * relative to PreviewSeconds and UndoSeconds, so they follow when those constants change. Results
 * are read from the screen's texts, the sound sources and the store.
 */
using Dozewell.Ads;
using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>The first run as a new user meets it: the language screen's way on, what is free to play, what the cards say.</summary>
public sealed class FirstRunTests
{
    [Fact]
    public void After_choosing_a_language_a_continue_control_in_that_language_leads_to_the_main_screen()
    {
        using var host = AppHost.Start();
        host.Frame();
        host.Tap("button3");
        host.Frame();
        Assert.Equal("Weiter", host.Get<Button>("languageContinue").Label!.Content);

        Assert.True(host.Tap("languageContinue"));
        host.Frame();

        Assert.True(host.Find("ScreenSoundNode").ActiveInHierarchy);
        // The stored code is not the button's number: button3 stores 4. The fallback of -9 makes a
        // missing key fail.
        Assert.Equal(4, host.Store.GetInt("languageCode", -9));
    }

    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;

    /// <summary>
    /// With false in the advert service, a locked tile opens the shareMessage card, which the tests
    /// below unlock through.
    /// </summary>
    private static TestHost StartWithoutVideo() =>
        AppHost.StartOnMain(new TestHostOptions { Adverts = () => new HouseAdvertService(false) });

    [Fact]
    public void Every_locked_tile_shows_a_padlock_and_a_tile_set_free_loses_it()
    {
        using var host = StartWithoutVideo();
        host.Frame();
        // Checks both directions: a lockable tile needs a visible padlock, and any other must show
        // none. Scene.Find may give null for a tile without a Lock object, which counts as not
        // shown, so such a tile passes as false == false.
        foreach (var s in SoundCatalog.Sounds)
            Assert.True(s.Category.Lockable == (host.Scene.Find(s.ButtonName + "Lock")?.ActiveInHierarchy ?? false), s.ButtonName);

        host.Tap("diverseButton1");
        host.Tap("shareMessageShare");
        host.Frame();

        // Only diverseButton1 was tapped, yet the padlock has to go from each tile of the
        // category.
        Assert.All(SoundCatalog.Diverse.Sounds, s => Assert.False(Shown(host, SoundCatalog.Info(s).ButtonName + "Lock")));
    }

    [Fact]
    public void No_lock_mark_covers_a_sound_name()
    {
        using var host = StartWithoutVideo();
        host.Frame();
        // Collects the names of all sounds, not just those of one category, because a marker could
        // also reach over a neighbouring category's tile.
        var names = SoundCatalog.Sounds.Select(s => (s.ButtonName, Rect: RectTransform.WorldRect(host.Find(s.ButtonName + "Name")))).ToList();
        foreach (var cat in SoundCatalog.ByLockIndex)
        {
            var marker = host.Find(cat.LockMarker!);
            foreach (var g in marker.GetComponentsInChildren<Graphic>(includeHidden: false))
            {
                if (g.GameObject == marker) continue; // the translucent veil itself, which the names read through
                var r = RectTransform.WorldRect(g.GameObject);
                foreach (var (tile, name) in names)
                {
                    var cut = r.Intersect(name);
                    // Both sides must be above zero to count as covering: two rectangles that only
                    // touch along an edge share a width or height of 0 and pass.
                    Assert.False(cut.Width > 0 && cut.Height > 0, $"{g.GameObject.Name} covers the name of {tile}");
                }
            }
        }
    }

    [Fact]
    public void Right_after_an_unlock_the_open_card_tells_about_the_category_instead_of_the_offer()
    {
        using var host = StartWithoutVideo();
        host.Tap("melButton1");
        // Shows that the card starts out with the offer, so the texts checked after sharing must
        // really have been replaced.
        Assert.Equal(host.Get<Text>("shareMessageText").Content, Text(host, "unlock_share_text"));

        host.Tap("shareMessageShare");
        host.Frame();

        // The four values are compared as one tuple, so a failure shows the texts and both buttons
        // together.
        Assert.Equal(
            (Text(host, "cat_melodies"), Text(host, "cat_about_melodies"), true, false),
            (host.Get<Text>("shareMessageTitle").Content, host.Get<Text>("shareMessageText").Content,
                Shown(host, "shareMessageDone"), Shown(host, "shareMessageShare")));
    }

    [Fact]
    public void The_info_button_of_an_unlocked_category_tells_what_it_holds_and_offers_nothing()
    {
        using var host = StartWithoutVideo();
        host.Tap("asmrButton1");
        host.Tap("shareMessageShare");
        // Closes the card left open by the unlock, so that the info button opens it anew and not
        // in its just-unlocked state.
        host.Tap("shareMessageOk");
        host.Frame();

        host.Tap("info_asmr");
        host.Frame();

        // Unlike right after an unlock, the Done button is hidden here as well; title and text are
        // the same kind in both cases.
        Assert.Equal(
            (Text(host, "cat_asmr"), Text(host, "cat_about_asmr"), false, false),
            (host.Get<Text>("shareMessageTitle").Content, host.Get<Text>("shareMessageText").Content,
                Shown(host, "shareMessageDone"), Shown(host, "shareMessageShare")));
    }

    private static string Text(TestHost h, string token) => h.Get<Dozewell.I18n.Language>("Language").lookupText(token);
}

/// <summary>Playlist mode lets the user hear what goes into the order.</summary>
public sealed class PlaylistPreviewTests
{
    [Fact]
    public void A_tile_tapped_in_playlist_mode_sounds_for_a_few_seconds_and_then_falls_silent()
    {
        using var host = AppHost.StartOnMain();
        var src = host.Get<Dozewell.Audio.SoundScript>("SoundManager")._audioSources[(int)Dozewell.Session.SOUND.nature2];
        host.Tap("playlistButton");
        host.Tap("natureButton2");
        host.Advance(1.5);
        // Half volume is enough, so the check does not depend on the exact course of the fade-in.
        Assert.True(src.IsPlaying && src.Volume > 0.5f, "the sound is heard while its preview lasts");

        // Counted from the tap this makes PreviewSeconds plus 1.5, which leaves the fade-out time
        // to end after the preview.
        host.Advance(ScreenSoundNodeScript.PreviewSeconds);

        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_preview_leaves_the_order_alone_and_a_newer_tap_ends_it()
    {
        using var host = AppHost.StartOnMain();
        var bank = host.Get<Dozewell.Audio.SoundScript>("SoundManager");
        host.Tap("playlistButton");
        host.Tap("natureButton2");
        host.Advance(1);
        host.Tap("natureButton4");
        host.Advance(1);

        // Nature2 is silent though the clock moved just one second after the second tap, while the
        // list keeps both sounds in the order tapped. Ending a preview must therefore not take its
        // sound out of soundListMix.
        Assert.Equal(
            (false, true, "nature2 nature4"),
            (bank.Sounding((int)Dozewell.Session.SOUND.nature2), bank.Sounding((int)Dozewell.Session.SOUND.nature4),
                string.Join(' ', host.Get<ScreenSleepScript>("ScreenSleepScript").soundListMix)));
    }
}

/// <summary>A deleted favourite can be taken back for a few seconds.</summary>
public sealed class FavouriteUndoTests
{
    /// <summary>
    /// Saves nature1 and nature2 as two favourites and leaves the box open for the delete buttons.
    /// The caller owns the host and disposes it.
    /// </summary>
    private static TestHost WithTwoFavourites()
    {
        var host = AppHost.StartOnMain();
        foreach (var b in new[] { "natureButton1", "natureButton2" })
        {
            // Clears the previous choice first; otherwise the second favourite would hold both
            // sounds instead of nature2 alone. The wait lets the fade-out end before the next tap.
            host.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript").clickedBack();
            host.Advance(1.5);
            host.Tap(b);
            host.Advance(1);
            host.Tap("saveFavouriteButton");
            host.Tap("favBack");
        }
        host.Tap("playFavouriteButton");
        return host;
    }

    [Fact]
    public void Undo_right_after_a_delete_puts_the_favourite_back_in_its_place()
    {
        using var host = WithTwoFavourites();
        // Deletes the first of the two on purpose: an undo that merely appended would give
        // nature2, nature1 and fail the order check below.
        host.Tap("favButtonDel1");
        Assert.Equal(1, host.Store.GetInt("favouritesCount", -9));

        Assert.True(host.Tap("favUndo"));

        Assert.Equal((2, "mix,nature1,", "mix,nature2,", false),
            (host.Store.GetInt("favouritesCount", -9), host.Store.GetString("favouritesList_0"), host.Store.GetString("favouritesList_1"),
                host.Find("favUndoStrip").ActiveSelf));
    }

    [Fact]
    public void The_undo_offer_lasts_five_seconds_and_then_the_delete_stands()
    {
        using var host = WithTwoFavourites();
        host.Tap("favButtonDel2");
        // Looks half a second before the offer ends; the further second below lands half a second
        // after it.
        host.Advance(ScreenSoundNodeScript.UndoSeconds - 0.5);
        Assert.True(host.Find("favUndo").ActiveInHierarchy);

        host.Advance(1);

        Assert.Equal((false, 1), (host.Find("favUndoStrip").ActiveSelf, host.Store.GetInt("favouritesCount", -9)));
    }
}
