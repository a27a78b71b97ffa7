/*
 * Checks the saved favourites from both ends: the texts and the count kept in the store, and the
 * box that lists, adds and deletes them. Tests either pick sounds as a user would, through Choose,
 * and then save, or fill the script's list or the store directly. Store keys are numbered from 0
 * (favouritesList_0) while the cells and buttons on screen are numbered from 1, so favButtonDel2
 * removes the entry at index 1.
 */
using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Tests.App;

public sealed class FavouritesTests
{
    private static FavouritesScript Fav(TestHost h) => h.Get<FavouritesScript>("Favourites");
    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;

    /// <summary>Closes the box if open, then picks sounds in mix mode, waiting out each fade as a user would.</summary>
    private static void Choose(TestHost h, params string[] buttons)
    {
        if (Shown(h, "favouritesBox")) Assert.True(h.Tap("favBack"));
        // Empties the choice left from an earlier round; the wait outlasts the slow fade-out that
        // follows, so that only the new picks end up in the saved text.
        h.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript").clickedBack();
        h.Advance(1.5);
        foreach (var b in buttons)
        {
            Assert.True(h.Tap(b), b);
            h.Advance(1);
        }
    }

    [Fact]
    public void First_run_stores_a_zero_count_and_the_box_shows_no_cells()
    {
        using var host = AppHost.StartOnMain();
        // The odd default shows that a real 0 was written, since a missing key would give -9.
        Assert.Equal(0, host.Store.GetInt("favouritesCount", -9));
        Assert.True(host.Tap("playFavouriteButton"));
        Assert.True(Shown(host, "favouritesBox"));
        Assert.Equal("Favourites", host.Get<Text>("messageHeading").Content);
        Assert.Equal("Choose a favourite to play.", host.Get<Text>("messageBody").Content);
        for (var i = 1; i <= 5; i++) Assert.False(Shown(host, "favCell" + i));
        Assert.True(host.Tap("favBack"));
        Assert.False(Shown(host, "favouritesBox"));
        Assert.Contains("OK: exitMessage", host.Log);
    }

    [Fact]
    public void Adding_stores_the_session_text_and_confirms_it()
    {
        using var host = AppHost.StartOnMain();
        // White noise is locked on a first run and a tap on a locked sound adds nothing, so the
        // category is opened before the pick.
        host.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript").unlock(2);
        Choose(host, "natureButton1", "whiteButton3");
        Assert.True(host.Tap("saveFavouriteButton"));
        Assert.Equal(1, host.Store.GetInt("favouritesCount", -9));
        // The text is the mode followed by the sounds in tap order, each piece ending in a comma.
        Assert.Equal("mix,nature1,noise3,", host.Store.GetString("favouritesList_0"));
        Assert.Equal("Saved to your favourites.", host.Get<Text>("messageBody").Content);
        Assert.True(Shown(host, "favCell1"));
        Assert.False(Shown(host, "favCell2"));
        Assert.Equal("Mix: Rain, Brown Noise", host.Get<Text>("favCellText1").Content);
        Assert.Contains("OK: SaveAllFavourites fav(0) mix,nature1,noise3,", host.Log);
    }

    [Fact]
    public void With_five_the_limit_box_asks_for_a_deletion_and_the_pending_choice_takes_the_last_place()
    {
        using var host = AppHost.StartOnMain();
        var fav = Fav(host);
        for (var i = 1; i <= 5; i++)
        {
            Choose(host, "natureButton" + i);
            fav.addNewFav();
        }
        Choose(host, "natureButton2", "natureButton4");
        Assert.True(host.Tap("saveFavouriteButton"));
        Assert.Equal("Favourites are full", host.Get<Text>("messageHeading").Content);
        Assert.True(fav.limit);
        for (var i = 1; i <= 5; i++)
        {
            Assert.True(Shown(host, "favButtonDel" + i));
            Assert.False(Shown(host, "favButtonPlay" + i));
        }
        Assert.Equal(5, host.Store.GetInt("favouritesCount", -9));

        // Entry 2 goes, entries 3 to 5 move up one place and the pending mix is added at the end:
        // 5 - 1 + 1 leaves the count at 5.
        Assert.True(host.Tap("favButtonDel2"));
        Assert.Equal(5, host.Store.GetInt("favouritesCount", -9));
        Assert.Equal(new[] { "mix,nature1,", "mix,nature3,", "mix,nature4,", "mix,nature5,", "mix,nature2,nature4," },
            Enumerable.Range(0, 5).Select(i => host.Store.GetString("favouritesList_" + i)));
        Assert.True(Shown(host, "favouritesBox"));
        Assert.Equal("Choose a favourite to play.", host.Get<Text>("messageBody").Content);
        Assert.False(fav.limit);
        Assert.True(Shown(host, "favButtonPlay1"));
        Assert.Contains("soundnode:deleteFav2Tapped", host.Log);
    }

    [Fact]
    public void A_damaged_entry_is_skipped_and_the_gap_closed_on_the_next_save()
    {
        using var first = AppHost.StartOnMain();
        first.Store.SetInt("favouritesCount", 3);
        first.Store.SetString("favouritesList_0", "mix,nature1,");
        first.Store.SetString("favouritesList_1", "");
        first.Store.SetString("favouritesList_2", "playlist,nature2,nature3,");
        // The restart makes the app read the store again; entry 1 is skipped, so the playlist
        // stored at 2 ends up at list index 1.
        using var host = first.Restart();
        host.Frame();
        var fav = Fav(host);
        Assert.Equal(2, fav.favouritesList.Count);
        Assert.Contains("ERR: favouriteString null or empty", host.Log);
        Assert.Contains("OK: found fav(2) playlist,nature2,nature3,", host.Log);
        // An index past the end, 4 in a list of two, gives an empty text and no exception.
        Assert.Equal("", fav.getFavourite(4, true));
        Assert.Equal("Playlist: Ocean Waves, Wind", fav.getFavourite(1, true));
        // Deleting saves the list as well, rewriting it from 0 without the gap: the playlist moves
        // from favouritesList_2 to favouritesList_0.
        fav.deleteFav(0);
        Assert.Equal(1, host.Store.GetInt("favouritesCount", -9));
        Assert.Equal("playlist,nature2,nature3,", host.Store.GetString("favouritesList_0"));
    }

    [Fact]
    public void Descriptions_follow_the_language_and_an_entry_without_pieces_shows_a_dash()
    {
        using var host = AppHost.StartOnMain();
        var fav = Fav(host);
        // One full entry, one with a mode but no sounds, and one whose pieces are all blank.
        fav.favouritesList.AddRange(["mix,mel1,noise3,", "playlist,", ",,"]);
        Assert.Equal("Mix: Warm Pad, Brown Noise", fav.getFavourite(0, true));
        Assert.Equal("Playlist", fav.getFavourite(1, true));
        Assert.Equal("—", fav.getFavourite(2, true));
        host.Get<Language>("Language").languageCode = LanguageCode.fr;
        host.Frame();
        var fr = fav.getFavourite(0, true);
        Assert.NotEqual("Mix: Warm Pad, Brown Noise", fr);
        Assert.StartsWith(host.Get<Language>("Language").lookupText("mix") + ": ", fr);
        Assert.EndsWith(", " + host.Get<Language>("Language").lookupText("noise3"), fr);
        // With false the stored text comes back untranslated, whatever the language.
        Assert.Equal("mix,mel1,noise3,", fav.getFavourite(0, false));
    }
}
