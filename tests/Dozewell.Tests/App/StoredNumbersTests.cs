/*
 * Puts out-of-range or oversized values into the settings store and checks what the app makes of
 * them at its next start. Most tests go through Damaged, which lets a first run spoil its own
 * store and then restarts on it. The last test builds a scene by hand instead, because it needs a
 * store that counts its saves. Results are read from controls, scripts, the rewritten store and
 * the log.
 */
using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>Damaged numbers and counts in the settings store: read within their real ranges, never hanging the start.</summary>
public sealed class StoredNumbersTests
{
    /// <summary>
    /// Takes the damage as a callback so that it is applied after the first run has started and
    /// cannot be overwritten by that start. The returned host is the restarted one, two frames in,
    /// and the caller disposes it.
    /// </summary>
    private static TestHost Damaged(Action<TestHost> damage)
    {
        var first = AppHost.StartOnMain();
        damage(first);
        first.Store.Save();
        var host = first.Restart();
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// Numbers beyond the range go to the nearer end: 5 and positive infinity become 1, -0.5 and
    /// negative infinity become 0. NaN has no nearer end, so the light falls back to 0.66. 0.25 is
    /// in range and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 5f, 0.66f, 1f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, 1f, 0f)]
    [InlineData(-0.5f, 0.25f, 0f, 0.25f)]
    public void Slider_values_are_read_within_0_to_1(float light, float dim, float lightShown, float dimShown)
    {
        using var host = Damaged(h =>
        {
            h.Store.SetFloat("lightSliderValue", light);
            h.Store.SetFloat("dimSliderValue", dim);
        });
        host.TapToSleep("mix,nature1,");
        host.Frames(3);
        Assert.Equal(lightShown, host.Get<Slider>("lightSlider").Value, 3);
        Assert.Equal(dimShown, host.Get<Slider>("dimSlider").Value, 3);
        Assert.Equal(dimShown, host.Get<Image>("fullscreenDim").Color.A, 3);
        // The log line is expected just where the dim value had to be changed, so the 0.25 row
        // skips this check.
        if (dim != dimShown) Assert.Contains(host.Log, l => l.StartsWith("Err: stored dimSliderValue ", StringComparison.Ordinal));
    }

    /// <summary>
    /// 77 and 4000 match no member, so they give way to 2 (timer off) and 0. The last row is a
    /// valid language code and must survive, which shows that the check does not reset good values.
    /// </summary>
    [Theory]
    [InlineData("sleepTime", 77, 2)]
    [InlineData("languageCode", 4000, 0)]
    [InlineData("languageCode", 4, 4)]
    public void Codes_outside_their_members_fall_back(string key, int stored, int used)
    {
        using var host = Damaged(h => h.Store.SetInt(key, stored));
        var value = key == "sleepTime"
            ? (int)host.Get<ScreenSleepScript>("ScreenSleepScript").sleepTime
            : (int)host.Get<Dozewell.I18n.Language>("Language").languageCode;
        Assert.Equal(used, value);
    }

    [Fact]
    public void A_huge_favourites_count_reads_the_five_places_there_are()
    {
        using var host = Damaged(h =>
        {
            h.Store.SetString("favouritesList_0", "mix,nature1,");
            h.Store.SetString("favouritesList_1", "mix,nature2,");
            // The count claims far more places than were filled. Cut to 5, it leaves three empty
            // places, hence at most three "null or empty" lines below; followed literally, it
            // would log nearly 100,000.
            h.Store.SetInt("favouritesCount", 100_000);
        });
        var fav = host.Get<FavouritesScript>("Favourites");
        Assert.Equal(["mix,nature1,", "mix,nature2,"], fav.favouritesList);
        Assert.True(host.Log.Count(l => l == "ERR: favouriteString null or empty") <= 3);
        Assert.Contains("Err: stored favouritesCount 100000 is outside 0 to 5; using 5", host.Log);
    }

    [Fact]
    public void A_stored_sound_list_of_thousands_of_pieces_is_read_as_its_first_42()
    {
        // Cycles through the 42 sounds until there are 3000 pieces, then adds an unknown name. The
        // first 42 pieces are therefore each sound once, from mel1 on, and the unknown one lies in
        // the part that is dropped.
        var names = Enumerable.Range(0, 3000).Select(i => ((SOUND)(i % 42)).ToString() + ",");
        using var host = Damaged(h => h.Store.SetString("soundListString", string.Concat(names) + "nope,"));
        var stored = host.Store.GetString("soundListString");
        Assert.Equal(42, stored.Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("mel1,mel2,", stored);
        Assert.Single(host.Log, l => l == "Err: updateSoundListFromSoundString read the first 42 sounds and dropped the rest");
    }

    [Fact]
    public void The_restored_sound_list_is_saved_once_not_once_per_sound()
    {
        // The app on a store that counts its saves; the rest of the platform is the test host's.
        using var host = AppHost.Start();
        var store = new Dozewell.Tests.I18n.InMemoryStore();
        store.SetInt("languageCode", 0);
        // Forty pieces stay under the limit of 42, so none is cut. Repeats are kept on restoring,
        // unlike toggling, where a second tap removes the sound.
        store.SetString("soundListString", string.Concat(Enumerable.Repeat("nature1,nature2,", 20)));
        var p = host.Platform;
        // Copies the host's services and swaps in the counting store, whatever argument
        // OpenSettings is given. The services still belong to the host, so it must stay undisposed
        // while the scene runs.
        var platform = new Dozewell.Engine.Platform
        {
            Log = p.Log, Device = p.Device, OpenSettings = _ => store, PlainStore = p.PlainStore, WallClock = p.WallClock,
            Mixer = p.Mixer, Notifications = p.Notifications, Toast = p.Toast, Adverts = p.Adverts, Analytics = p.Analytics,
            Share = p.Share, Opener = p.Opener, Resources = p.Resources,
        };
        var scene = new Dozewell.Engine.Scene(platform) { ThrowExceptions = true };
        Dozewell.Layout.AppScene.Build(scene, SilentClips.Instance);
        scene.Initialize();
        scene.Frame(1f / 60);
        Assert.Equal(40, store.GetString("soundListString").Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        // Saving once per restored sound would take at least 40 saves. The upper bound of 5 leaves
        // room for other saves during the start, and the lower bound requires that something was
        // saved.
        Assert.InRange(store.SaveCount, 1, 5);
    }
}
