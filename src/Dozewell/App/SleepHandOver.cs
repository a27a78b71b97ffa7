using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>
/// Writes the session text of the night about to start, from the current choice or a favourite: the sleep
/// screen's hand-over, which the main screen runs before it switches there (so neither screen calls the other).
/// </summary>
internal static class SleepHandOver
{
    /// <param name="favIndex">-1 for the current choice, 0 to 4 for a favourite</param>
    /// <returns>false when nothing was written (the caller then does not hand over)</returns>
    public static bool Save(AppSession session, FavouritesScript favourites, IKeyValueStore store, ILog log, int favIndex)
    {
        string text;
        if (favIndex == -1)
        {
            log.Write("Enter sleep - not fav");
            if (session.Sounds.Count == 0)
            {
                log.Write("Err: clickedSleep soundsInList = 0");
                return false;
            }
            text = session.Sounds.SessionText();
        }
        else
        {
            log.Write("Enter sleep - fav");
            text = favourites.getFavourite(favIndex, false);
        }
        if (string.IsNullOrEmpty(text))
        {
            log.Write("Err: clickedSleep saveString = null");
            return false;
        }
        store.SetString(SettingsKeys.sleepSoundString, text);
        store.Save();
        return true;
    }
}
