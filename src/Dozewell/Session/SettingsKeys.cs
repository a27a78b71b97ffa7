/*
 * Gives each setting its stored key text, and the numeric settings their defaults, as constants
 * that the session classes use directly. Volume and Favourite build the numbered keys from a
 * prefix and an index. BuildAll gathers the keys into All once, when the class is initialised,
 * pairing each with its type, read default and start default. A null start default means the row
 * names no value to write at start.
 */
namespace Dozewell.Session;

/// <summary>
/// Every key the app keeps in the settings store: the one place where keys and defaults are written down.
/// Ints and floats that must exist are read with the sentinel -2 ("never stored"), upon which the real
/// default is written back at once.
/// </summary>
public static class SettingsKeys
{
    /// <summary>
    /// Lies outside the values it must be told from: the flags are -1 and 1, the timer choices 0 to
    /// 2.
    /// </summary>
    public const int Sentinel = -2;

    public const string sleepTime = "sleepTime";
    public const string soundListString = "soundListString";
    public const string lightSliderValue = "lightSliderValue";
    public const string dimSliderValue = "dimSliderValue";
    public const string languageCode = "languageCode";
    /// <summary>
    /// SoundCatalog repeats the six lock keys as literals, and CategoryUnlocks.Unlock stores under
    /// those, so both places must change together or an unlock is written under another key than
    /// the one listed here.
    /// </summary>
    public const string unlockRelaxing = "unlockRelaxing";
    public const string unlockDiverse = "unlockDiverse";
    public const string unlockWhite = "unlockWhite";
    public const string unlockBinaural = "unlockBinaural";
    public const string unlockIsochronic = "unlockIsochronic";
    public const string unlockASMR = "unlockASMR";
    public const string sleepSoundString = "sleepSoundString";
    public const string Alarm1 = "Alarm1";
    public const string Alarm2 = "Alarm2";
    /// <summary>
    /// The spelling is part of the stored key; altering it would leave values already saved unread.
    /// </summary>
    public const string notifiationIdReminder = "notifiationIdReminder";
    public const string notifiationIdReminderTime = "notifiationIdReminderTime";
    public const string favouritesCount = "favouritesCount";
    public const string favouritesListPrefix = "favouritesList_";
    public const string volumePrefix = "volume";

    public const int SleepTimeStart = (int)SLEEP_TIME.minutesForever;
    public const float LightSliderStart = 0.66f;
    public const float DimSliderStart = 0f;
    public const int LanguageStart = 0;
    /// <summary>
    /// CategoryUnlocks counts only 1 as unlocked, so -1 and an unreplaced -2 both read as locked.
    /// </summary>
    public const int LockedFlag = -1;
    public const int UnlockedFlag = 1;
    public const float VolumeDefault = 1.0f;
    public const int FavouritesCountStart = 0;

    /// <summary>The six lock flags in the order the loader reads them.</summary>
    public static readonly IReadOnlyList<string> LockFlagsInLoadOrder =
        [unlockRelaxing, unlockDiverse, unlockWhite, unlockBinaural, unlockIsochronic, unlockASMR];

    /// <summary>
    /// Volume(41) gives "volume41"; the index is not range-checked here.
    /// </summary>
    public static string Volume(int soundValue) =>
        volumePrefix + soundValue.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Favourite(int index) =>
        favouritesListPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The whole table, for documentation and tests.</summary>
    public static readonly IReadOnlyList<SettingKey> All = BuildAll();

    /// <summary>
    /// Reads LockFlagsInLoadOrder, which must stay declared above All: static fields initialise in
    /// textual order, and the loop would otherwise meet null.
    /// </summary>
    private static List<SettingKey> BuildAll()
    {
        var list = new List<SettingKey>
        {
            new(sleepTime, SettingType.Int, Sentinel, SleepTimeStart),
            new(soundListString, SettingType.Text, "", ""),
            new(lightSliderValue, SettingType.Float, (float)Sentinel, LightSliderStart),
            new(dimSliderValue, SettingType.Float, (float)Sentinel, DimSliderStart),
            new(languageCode, SettingType.Int, Sentinel, LanguageStart),
        };
        foreach (var k in LockFlagsInLoadOrder) list.Add(new(k, SettingType.Int, Sentinel, LockedFlag));
        // Volumes read straight as 1.0 when absent, so they need neither sentinel nor start value.
        for (var i = 0; i < SoundCatalog.SleepSoundCount; i++) list.Add(new(Volume(i), SettingType.Float, VolumeDefault, null));
        list.Add(new(sleepSoundString, SettingType.Text, "", null));
        list.Add(new(Alarm1, SettingType.Text, "", null));
        list.Add(new(Alarm2, SettingType.Text, "", null));
        list.Add(new(notifiationIdReminder, SettingType.Text, "", null));
        list.Add(new(notifiationIdReminderTime, SettingType.Text, "", null));
        list.Add(new(favouritesCount, SettingType.Int, Sentinel, FavouritesCountStart));
        // Five slots, "favouritesList_0" to "favouritesList_4", bring the table to 64 rows.
        for (var i = 0; i < 5; i++) list.Add(new(Favourite(i), SettingType.Text, "", null));
        return list;
    }
}
