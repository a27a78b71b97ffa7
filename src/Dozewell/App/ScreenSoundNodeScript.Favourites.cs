using System.Collections;
using Dozewell.Engine;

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
        var before = new List<string>(favouritesScript.favouritesList);
        favouritesScript.deleteFav(place - 1);
        favouritesScript.showFavourites();
        if (!before.SequenceEqual(favouritesScript.favouritesList)) OfferUndo(before);
    }

    /// <summary>The strip under the favourites card that offers to take a delete back.</summary>
    public GameObject? undoStrip { get; internal set; }

    /// <summary>How long a delete can be taken back.</summary>
    public const double UndoSeconds = 5.0;

    private List<string>? _undoList;
    private int _undoRound;

    /// <summary>A delete is one tap on a small bin: for a few seconds it can be taken back as it was.</summary>
    private void OfferUndo(List<string> before)
    {
        _undoList = before;
        undoStrip?.SetActive(true);
        StartRoutine(UndoWindow(++_undoRound));
    }

    private IEnumerator UndoWindow(int round)
    {
        yield return new WaitSeconds(UndoSeconds);
        if (round == _undoRound) EndUndo();
    }

    private void EndUndo()
    {
        _undoList = null;
        _undoRound++;
        undoStrip?.SetActive(false);
    }

    /// <summary>Puts the favourites back as they were before the last delete (a delete from the limit box included).</summary>
    public void favUndoTapped()
    {
        if (_undoList is not { } list || Locked || HandingOver) return;
        Platform.Log.Write("soundnode:favUndoTapped");
        EndUndo();
        favouritesScript.favouritesList.Clear();
        favouritesScript.favouritesList.AddRange(list);
        favouritesScript.saveAllFavourites();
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
