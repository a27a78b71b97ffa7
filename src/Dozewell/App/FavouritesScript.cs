/*
 * Keeps the user's favourite choices as session texts in a list that mirrors the settings store,
 * and fills the box that shows them. Start loads the list; adding or deleting changes it and
 * writes it back at once. The show methods go through Show, which sets the limit flag and then
 * redraws the cells from the list. Adding to a full list saves nothing and opens the box in limit
 * mode, where the next delete makes room and completes the add.
 */
using System.Globalization;
using System.Text;
using Dozewell.Engine;
using Dozewell.Engine.Storage;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>
/// Up to five favourite choices, stored as session texts, and the favourites box over the main screen.
/// An entry without any piece (never written by the app) is shown as a dash so it can still be deleted.
/// </summary>
public sealed class FavouritesScript : Component
{
    public const int Max = 5;

    public GameLogicScript gameLogicScript { get; internal set; } = null!;
    public ScreenSleepScript screenSleepScript { get; internal set; } = null!;
    /// <summary>The current choice, which a favourite saves.</summary>
    public AppSession Session { get; set; } = null!;
    public Language languageScript { get; internal set; } = null!;
    public GameObject messageHeading { get; internal set; } = null!;
    public GameObject messageBody { get; internal set; } = null!;
    public GameObject messageLarge { get; internal set; } = null!;
    public GameObject[] favCells { get; internal set; } = new GameObject[Max];
    public GameObject[] favButtonDels { get; internal set; } = new GameObject[Max];
    public GameObject[] favButtonPlays { get; internal set; } = new GameObject[Max];
    /// <summary>
    /// True while the box is open because the list is full: a delete then goes on to add the
    /// current choice.
    /// </summary>
    public bool limit;
    /// <summary>
    /// The count as last read from the store; adding and deleting do not touch it, so
    /// favouritesList.Count is the one to test.
    /// </summary>
    public int favouritesCount;
    public List<string> favouritesList = new();

    private IKeyValueStore Prefs => Platform.Settings;

    protected override void Start()
    {
        favouritesList = new List<string>();
        loadAllFavourites();
        messageLarge.SetActive(false);
        limit = false;
    }

    public void loadAllFavourites()
    {
        favouritesList.Clear();
        // At most five are ever written: a larger count (a damaged store) reads the five places there are.
        favouritesCount = StoredNumbers.ReadInt(Prefs, Platform.Log, SettingsKeys.favouritesCount, SettingsKeys.FavouritesCountStart, 0, Max);
        for (var i = 0; i < favouritesCount; i++)
        {
            var text = Prefs.GetString(SettingsKeys.Favourite(i));
            // An empty place is skipped, so later entries move up: with places 0 and 2 filled and
            // 1 empty, the old place 2 becomes index 1.
            if (string.IsNullOrEmpty(text))
            {
                Platform.Log.Write("ERR: favouriteString null or empty");
                continue;
            }
            Platform.Log.Write("OK: found fav(" + i.ToString(CultureInfo.InvariantCulture) + ") " + text);
            favouritesList.Add(text);
        }
    }

    /// <summary>
    /// Rewrites places 0 to Count - 1. After a delete from 3 entries to 2, the text in place 2
    /// stays in the store, but the stored count of 2 keeps loading from reaching it.
    /// </summary>
    public void saveAllFavourites()
    {
        Prefs.SetInt(SettingsKeys.favouritesCount, favouritesList.Count);
        for (var i = 0; i < favouritesList.Count; i++)
        {
            Prefs.SetString(SettingsKeys.Favourite(i), favouritesList[i]);
            Platform.Log.Write("OK: SaveAllFavourites fav(" + i.ToString(CultureInfo.InvariantCulture) + ") " + favouritesList[i]);
        }
        Prefs.Save();
    }

    public void addNewFav()
    {
        // When the list is full the choice is not set aside: deleteFav calls this method again,
        // and the session text is read then.
        if (favouritesList.Count >= Max)
        {
            showLimit();
            return;
        }
        favouritesList.Add(Session.Sounds.SessionText());
        saveAllFavourites();
        showFavouriteAdded();
    }

    public void deleteFav(int index)
    {
        if (index < 0 || index >= favouritesList.Count)
        {
            Platform.Log.Write("Err: deleteFav index " + index.ToString(CultureInfo.InvariantCulture) + " " + favouritesList.Count.ToString(CultureInfo.InvariantCulture));
            return;
        }
        favouritesList.RemoveAt(index);
        saveAllFavourites();
        // The entry must be gone before addNewFav runs, or a full list would only show the limit
        // again. Adding opens the box with its own message, so exitMessage has to come after it.
        if (!limit) return;
        addNewFav();
        exitMessage();
        limit = false;
    }

    public void showFavourites() => Show("OK: showFavourites", "favourites", "SelectFav", false);
    public void showFavouriteAdded() => Show("OK: showFavouriteAdded", "favourites", "FavAdded", false);
    public void showLimit() => Show("OK: showLimit", "limitReached", "Max5", true);

    private void Show(string logLine, string heading, string body, bool isLimit)
    {
        Platform.Log.Write(logLine);
        SetText(messageHeading, languageScript.lookupText(heading));
        SetText(messageBody, languageScript.lookupText(body));
        messageLarge.SetActive(true);
        limit = isLimit;
        setupFavCells();
    }

    private static void SetText(GameObject go, string text)
    {
        var t = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>();
        if (t is not null) t.Content = text;
    }

    public void exitMessage()
    {
        Platform.Log.Write("OK: exitMessage");
        messageLarge.SetActive(false);
    }

    public void setupFavCells()
    {
        // In limit mode each delete button replaces its play button. Otherwise the play buttons
        // show and the delete buttons stay as they were.
        for (var i = 0; i < Max; i++)
        {
            if (limit) favButtonDels[i].SetActive(true);
            favButtonPlays[i].SetActive(!(limit && favButtonDels[i].ActiveSelf));
        }
        for (var i = 0; i < Max; i++)
        {
            var d = getFavourite(i, true);
            if (d.Length == 0)
            {
                favCells[i].SetActive(false);
                continue;
            }
            SetText(favCells[i], d);
            favCells[i].SetActive(true);
        }
    }

    /// <summary>The stored session text, or with <paramref name="justSounds"/> its readable description ("Mix: Rain, Brown Noise").</summary>
    public string getFavourite(int index, bool justSounds)
    {
        if (index < 0 || index >= favouritesList.Count) return "";
        var entry = favouritesList[index];
        if (!justSounds) return entry;
        var sb = new StringBuilder();
        var first = true;
        // The first piece is marked '>' and later ones '*': Mix, Rain, Wind gives
        // "Mix>Rain*Wind*", then "Mix: Rain, Wind, ". Both marks become two characters, so cutting
        // two drops the trailing separator, also after a lone piece.
        foreach (var piece in SoundText.Pieces(entry))
        {
            sb.Append(languageScript.lookupText(piece)).Append(first ? '>' : '*');
            first = false;
        }
        if (first) return "—";
        sb.Replace("*", ", ").Replace(">", ": ");
        return sb.ToString(0, sb.Length - 2);
    }
}
