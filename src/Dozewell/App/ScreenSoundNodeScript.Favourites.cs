/*
 * Handles taps on the favourites controls by checking the screen's guards and passing the work to
 * favouritesScript. Playing a favourite goes further: PlayFav calls clickedSleep, which saves that
 * favourite for the night, sets HandingOver and starts the routine leading to the sleep screen.
 * While HandingOver is set, these handlers return before doing anything. Buttons count places from
 * 1, the lists behind them from 0.
 */
namespace Dozewell.App;

/// <summary>The favourites handlers of the main screen, each with its guard and log line.</summary>
public sealed partial class ScreenSoundNodeScript
{
    public void clickedSaveFavourite()
    {
        if (HandingOver) return;
        Platform.Log.Write("clickedSaveFavourite");
        favouritesScript.addNewFav();
    }

    public void clickedPlayFavourite()
    {
        if (HandingOver) return;
        Platform.Log.Write("clickedPlayFavourite");
        favouritesScript.showFavourites();
    }

    public void favButton1Tapped()
    {
        if (OverlayShown || Locked || HandingOver) return;
        Platform.Log.Write("soundnode:fav1Tapped");
        favouritesScript.addNewFav();
    }

    /// <summary>The other favourite pips open the list of favourites.</summary>
    public void FavPipTapped()
    {
        if (OverlayShown || Locked || HandingOver) return;
        favouritesScript.showFavourites();
    }

    /// <summary>
    /// The place is 1 to 5 and clickedSleep takes place - 1, so place 3 plays favourite 2. A place
    /// of 0 would become -1, which means the current choice instead of a favourite.
    /// </summary>
    private void PlayFav(int place, bool overlayGuard)
    {
        if (Locked || HandingOver || (overlayGuard && OverlayShown)) return;
        Platform.Log.Write("soundnode:favPlay" + place + "Tapped");
        clickedSleep(place - 1);
        // Runs even when clickedSleep stopped at a refused save, since that method reports nothing
        // back.
        favouritesScript.exitMessage();
    }

    public void favPlay1Tapped() => PlayFav(1, overlayGuard: false);
    public void favPlay2Tapped() => PlayFav(2, overlayGuard: true);
    public void favPlay3Tapped() => PlayFav(3, overlayGuard: true);
    public void favPlay4Tapped() => PlayFav(4, overlayGuard: true);
    public void favPlay5Tapped() => PlayFav(5, overlayGuard: true);

    private void DeleteFav(int place)
    {
        if (Locked || HandingOver) return;
        Platform.Log.Write("soundnode:deleteFav" + place + "Tapped");
        favouritesScript.deleteFav(place - 1);
        // Called after the deletion so that it works from the list deleteFav leaves behind.
        favouritesScript.showFavourites();
    }

    public void favDelete1Tapped() => DeleteFav(1);
    public void favDelete2Tapped() => DeleteFav(2);
    public void favDelete3Tapped() => DeleteFav(3);
    public void favDelete4Tapped() => DeleteFav(4);
    public void favDelete5Tapped() => DeleteFav(5);

    public void favBackTapped()
    {
        if (Locked || HandingOver) return;
        Platform.Log.Write("soundnode:favBackTapped");
        favouritesScript.exitMessage();
    }
}
