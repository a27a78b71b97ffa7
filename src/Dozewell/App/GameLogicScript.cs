using System.Globalization;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>
/// The app's central object: puts the device in the state the app needs, gives the settings store its
/// salt, loads every stored setting into the screens and chooses the first screen; also the screen mode
/// switch and the three button looks.
/// </summary>
public sealed class GameLogicScript : Component, IGameLogic
{
    public GAMEMODE gameMode = GAMEMODE.GAME_NONE;
    /// <summary>One-shot "a screen was just shown": the first screen update to see it clears it and runs its on-show steps.</summary>
    public bool viewWillAppear;
    GAMEMODE IGameLogic.gameMode => gameMode;
    /// <summary>The open modal message: -1 is none (and it stays so); a screen honours the back key only at -1.</summary>
    public int messOn = -1;
    public readonly Color whiteColour = new(1f, 1f, 1f, 1f);
    public readonly Color greyColour = new(0.21568629f, 0.21568629f, 0.21568629f, 1f);

    public GameObject sceneControllerObj { get; internal set; } = null!;
    public SceneControllerScript sceneControllerScriptObj { get; internal set; } = null!;
    public ScreenSleepScript screenSleepScript { get; internal set; } = null!;
    public ScreenSoundNodeScript screenSoundNodeScript { get; internal set; } = null!;
    public Language languageScript { get; internal set; } = null!;
    /// <summary>The app's one session, which every screen shows.</summary>
    public AppSession Session { get; set; } = null!;

    /// <summary>The analytics check as started; tests await it.</summary>
    public Task? AnalyticsCheck { get; private set; }

    private IKeyValueStore Store => Platform.Settings;

    protected override void Start()
    {
        var device = Platform.Device;
        device.FullScreen = false;
        messOn = -1;
        device.ScreenSleep = ScreenSleep.NeverSleep;
        Platform.Log.Write("OK: Screen.sleepTimeout = NeverSleep");
        device.TargetFrameRate = 60;
        device.RunInBackground = true;
        Platform.UseSettingsSalt(SettingsSalt());
        loadPrefs();
        StartAnalytics();
    }

    private int SettingsSalt()
    {
        var text = Platform.ConfigValue(ConfigKeys.SettingsSalt, "");
        if (text.Length == 0) return ConfigKeys.SettingsSaltDefault;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var salt)) return salt;
        Platform.Log.Write("Err: settingsSalt is not an integer: " + text + "; using the built-in salt");
        return ConfigKeys.SettingsSaltDefault;
    }

    private void StartAnalytics()
    {
        var analytics = Platform.Analytics;
        var log = Platform.Log;
        // The continuation may run off the main loop: it touches only the analytics switch and the log.
        AnalyticsCheck = analytics.CheckDependenciesAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result == DependencyStatus.Available)
                analytics.CollectionEnabled = true;
            else
                log.Write("Err: Could not resolve all analytics dependencies: " + (t.IsCompletedSuccessfully ? t.Result.ToString() : "Faulted"));
        }, TaskScheduler.Default);
    }

    /// <summary>Loads every stored setting; also run again when a notification opens the app.</summary>
    public void loadPrefs()
    {
        var store = Store;
        var sleep = screenSleepScript;

        var log = Platform.Log;
        sleep.sleepTime = (SLEEP_TIME)StoredNumbers.ReadCode(store, log, SettingsKeys.sleepTime, SettingsKeys.SleepTimeStart,
            SettingsKeys.SleepTimeStart, v => Enum.IsDefined((SLEEP_TIME)v));

        var choice = Session.Sounds;
        choice.StoredText = store.GetString(SettingsKeys.soundListString);
        if (string.IsNullOrEmpty(choice.StoredText))
        {
            choice.StoredText = "";
            store.SetString(SettingsKeys.soundListString, "");
        }

        sleep.lightSliderValue = StoredNumbers.ReadUnit(store, log, SettingsKeys.lightSliderValue, SettingsKeys.LightSliderStart);
        sleep.dimSliderValue = StoredNumbers.ReadUnit(store, log, SettingsKeys.dimSliderValue, SettingsKeys.DimSliderStart);

        // The table remembers the language it last showed, apart from the settings: when the settings are
        // lost (or never written) that is the language to open in, and the one the language screen selects.
        var remembered = (int)languageScript.Table.currentLanguage;
        var lang = store.GetInt(SettingsKeys.languageCode, SettingsKeys.Sentinel);
        GAMEMODE first;
        if (lang == SettingsKeys.Sentinel)
        {
            lang = remembered;
            store.SetInt(SettingsKeys.languageCode, lang);
            first = GAMEMODE.GAME_LANGUAGE;
        }
        else
        {
            lang = StoredNumbers.Code(lang, remembered, v => Enum.IsDefined((LanguageCode)v), log, SettingsKeys.languageCode);
            first = GAMEMODE.GAME_SOUNDNODE;
        }
        languageScript.languageCode = (LanguageCode)lang;
        setGameMode(first);

        // In the stored keys' order; each flag is held under its category's lock index.
        foreach (var key in SettingsKeys.LockFlagsInLoadOrder)
        {
            var category = SoundCatalog.ByLockIndex.First(c => c.LockFlag == key);
            Session.Unlocks.SetFlag(category.CategoryIndex, ReadInt(store, key, SettingsKeys.LockedFlag));
        }

        store.Save();

        sleep.updateSoundListFromSoundString(choice.StoredText);
    }

    private static int ReadInt(IKeyValueStore store, string key, int start)
    {
        var v = store.GetInt(key, SettingsKeys.Sentinel);
        if (v != SettingsKeys.Sentinel) return v;
        store.SetInt(key, start);
        return start;
    }

    /// <summary>Records the mode and writes its state tag; the scene controller shows the screen on its next frame.</summary>
    public void setGameMode(GAMEMODE mode)
    {
        gameMode = mode;
        Platform.Log.Write("OK: SetGameMode " + ModeName(mode));
        var tag = StateTags.For(mode);
        if (tag is not null) sceneControllerObj.Tag = tag;
    }

    private static string ModeName(GAMEMODE mode) =>
        Enum.IsDefined(mode) ? mode.ToString() : ((int)mode).ToString(CultureInfo.InvariantCulture);

    private const string PlayLast = "Button_PlayLast";

    /// <summary>Normal look: interactable, white label in normal style. The multiplier is left as it was.</summary>
    public void buttonNormal(Button button)
    {
        var alpha = button.Name == PlayLast ? 0.85f : 0.5f;
        var cb = button.Colors;
        cb.NormalColor = cb.NormalColor.WithAlpha(alpha);
        cb.HighlightedColor = cb.HighlightedColor.WithAlpha(alpha);
        button.Colors = cb;
        button.Interactable = true;
        var label = button.Label;
        if (label is null) return;
        label.Color = whiteColour;
        label.Style = FontStyle.Normal;
    }

    /// <summary>Selected look: full alpha, multiplier 1.25, interactable, white label.</summary>
    public void buttonHighlight(Button button)
    {
        var cb = button.Colors;
        cb.NormalColor = cb.NormalColor.WithAlpha(1f);
        cb.HighlightedColor = cb.HighlightedColor.WithAlpha(1f);
        cb.ColorMultiplier = 1.25f;
        button.Colors = cb;
        button.Interactable = true;
        var label = button.Label;
        if (label is not null) label.Color = whiteColour;
    }

    /// <summary>Disabled look: faded, multiplier 1.12, grey label, not interactable.</summary>
    public void buttonDisable(Button button)
    {
        var alpha = button.Name == PlayLast ? 0.65f : 0.3f;
        var cb = button.Colors;
        cb.NormalColor = cb.NormalColor.WithAlpha(alpha);
        cb.HighlightedColor = cb.HighlightedColor.WithAlpha(alpha);
        cb.ColorMultiplier = 1.12f;
        button.Colors = cb;
        var label = button.Label;
        if (label is not null) label.Color = greyColour;
        button.Interactable = false;
    }
}
