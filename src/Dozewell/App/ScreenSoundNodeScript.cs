using System.Collections;
using System.Globalization;
using Dozewell.Ads;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Notify;

namespace Dozewell.App;

/// <summary>
/// The main sound screen: each sound button toggles its sound in the choice (and, in mix mode, fades it
/// in or out at once), the volume panel follows the sound tapped last, and Sleep hands the choice over.
/// The 42 sound handlers are one method over the catalogue.
/// </summary>
public sealed partial class ScreenSoundNodeScript : Component
{
    public FavouritesScript favouritesScript = null!;
    public GameObject? sceneControllerObj;
    public SceneControllerScript? sceneControllerScriptObj;
    public GameLogicScript gameLogicScriptObj = null!;
    public SoundScript soundScriptObj = null!;
    public ScreenSleepScript sleepScript = null!;
    public AdvertsScript? advertsScript;
    public SocialScript? socialScript;
    public SleepCalc? sleepCalc;
    public Language languageScript = null!;

    public GameObject welcome = null!;
    /// <summary>The app's name in the header, shown once the greeting is closed.</summary>
    public GameObject? mainTitle;
    public Text hiText = null!;

    /// <summary>The 42 sound buttons and order indicators, by SOUND value.</summary>
    public Button[] soundButtons = new Button[SoundCatalog.SleepSoundCount];
    public GameObject[] soundSeqs = new GameObject[SoundCatalog.SleepSoundCount];

    public Button[] favButtons = new Button[FavouritesScript.Max];
    public Button playlistButton = null!;
    public GameObject bottomArea = null!;
    public Slider slider = null!;
    public GameObject volumeName = null!;
    public int currentAudioIndex;
    public Button sleep = null!;
    public GameObject[] fastSlow = [];

    public int unlockRelaxing = SettingsKeys.LockedFlag;
    public int unlockDiverse = SettingsKeys.LockedFlag;
    public int unlockWhite = SettingsKeys.LockedFlag;
    public int unlockBinaural = SettingsKeys.LockedFlag;
    public int unlockIsochronic = SettingsKeys.LockedFlag;
    public int unlockASMR = SettingsKeys.LockedFlag;

    /// <summary>The six lock markers, by category index.</summary>
    public GameObject?[] lockMarkers = new GameObject?[6];

    /// <summary>The two mode captions of the playlist button; the one of the current mode is shown.</summary>
    public GameObject? mixCaption, playlistCaption;

    private static readonly string[] Numbers = Enumerable.Range(0, 43).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Whether the sleep calculator's window is open (taps are then ignored).</summary>
    private bool OverlayShown => sleepCalc?.messageLarge is { } w && w.ActiveInHierarchy;

    private bool Locked => soundScriptObj.buttonLocked;

    protected override void Start()
    {
        sceneControllerObj = Scene.Find("SceneController");
        sceneControllerScriptObj = sceneControllerObj?.GetComponent<SceneControllerScript>();
        sleepScript.isMix = 1;
        slow();
        welcome.SetActive(true);
        var name = Platform.Device.DeviceName;
        hiText.Content = name == "<unknown>" ? languageScript.lookupText("Welcome1") : name;
    }

    /// <summary>Hides the greeting card; its close control calls this.</summary>
    public void clickedWelcomeClose()
    {
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        welcome.SetActive(false);
        mainTitle?.SetActive(true);
    }

    public void slow()
    {
        foreach (var o in fastSlow) o.SetActive(false);
    }

    public void fast()
    {
        foreach (var o in fastSlow) o.SetActive(true);
    }

    protected override void Update()
    {
        if (Scene.Input.BackPressed && gameLogicScriptObj.messOn == -1)
        {
            Platform.Device.Quit();
            return;
        }
        if (gameLogicScriptObj.viewWillAppear)
        {
            sleepScript.clearSounds();
            sleepScript.isMix = 1;
            soundScriptObj.buttonLocked = false;
            gameLogicScriptObj.viewWillAppear = false;
            bottomArea.SetActive(false);
            gameLogicScriptObj.buttonDisable(sleep);
        }
        foreach (var c in SoundCatalog.ByLockIndex)
        {
            // Shown exactly while the category is locked; set only on a change, so a still screen stays still.
            var marker = lockMarkers[c.CategoryIndex];
            if (marker is null) continue;
            var locked = LockFlag(c.CategoryIndex) != 1;
            if (marker.ActiveSelf != locked) marker.SetActive(locked);
        }
    }

    /// <summary>The lock flag of a category index 0 to 5 (anything but 1 is locked).</summary>
    public int LockFlag(int categoryIndex) => categoryIndex switch
    {
        0 => unlockRelaxing,
        1 => unlockDiverse,
        2 => unlockWhite,
        3 => unlockBinaural,
        4 => unlockIsochronic,
        5 => unlockASMR,
        _ => 1,
    };

    /// <summary>A tap on a sound button (melButton1Tapped ... asmrButton6Tapped).</summary>
    public void soundButtonTapped(SOUND sound)
    {
        if (OverlayShown || Locked) return;
        var info = SoundCatalog.Info(sound);
        if (info.Category.Lockable && LockFlag(info.Category.CategoryIndex) != 1)
        {
            tryUnlock(info.Category.CategoryIndex);
            return;
        }
        Platform.Log.Write("soundnode:" + info.HandlerName);
        currentAudioIndex = info.Value;
        _tapped.Remove(info.Value);
        _tapped.Add(info.Value);
        sleepScript.toggleSound(sound);
        // The lock is set before the fade starts, so a fade that ends at once (a sound at volume 0) releases it.
        if (sleepScript.isMix != 0) soundScriptObj.buttonLocked = true;
        doSliderSetup(soundButtons[info.Value].Label?.Content ?? info.Name);
    }

    public void doSliderSetup(string textStr)
    {
        var bank = soundScriptObj;
        if (currentAudioIndex >= bank.audioVolumes.Count)
        {
            Platform.Log.Write("Err: doSliderSetup currentAudioIndex " + currentAudioIndex + " " + bank.audioVolumes.Count);
            return;
        }
        // A sound switched off hands the panel to the sound tapped most recently that still plays; the panel
        // hides only when nothing else plays.
        var next = -1;
        if (bank._audioSources[currentAudioIndex].IsPlaying)
        {
            next = StillPlayingTappedLast(currentAudioIndex);
            bottomArea.SetActive(next >= 0);
            gameLogicScriptObj.buttonHighlight(sleep);
        }
        else
        {
            bottomArea.SetActive(true);
        }
        ShowVolume(textStr);
        if (sleepScript.isMix != 0) bank.playSoundFadeMix(currentAudioIndex);
        if (next < 0) return;
        currentAudioIndex = next;
        ShowVolume(soundButtons[next].Label?.Content ?? SoundCatalog.Info((SOUND)next).Name);
    }

    /// <summary>The sounds in the order they were last tapped (the most recent last).</summary>
    private readonly List<int> _tapped = new();

    private int StillPlayingTappedLast(int except)
    {
        for (var i = _tapped.Count - 1; i >= 0; i--)
        {
            var v = _tapped[i];
            if (v != except && v < soundScriptObj._audioSources.Length && soundScriptObj._audioSources[v].IsPlaying) return v;
        }
        return -1;
    }

    private void ShowVolume(string name)
    {
        var bank = soundScriptObj;
        bank.audioVolumes[currentAudioIndex] = Platform.Settings.GetFloat(SettingsKeys.Volume(currentAudioIndex), SettingsKeys.VolumeDefault);
        slider.Value = bank.audioVolumes[currentAudioIndex];
        var label = volumeName.GetComponentInChildren<Text>();
        if (label is not null) label.Content = name;
    }

    public void clickedSlider(float _)
    {
        var v = slider.Value;
        var store = Platform.Settings;
        store.SetFloat(SettingsKeys.Volume(currentAudioIndex), v);
        store.Save();
        var bank = soundScriptObj;
        if (currentAudioIndex < 0 || currentAudioIndex >= bank.audioVolumes.Count) return;
        bank.audioVolumes[currentAudioIndex] = v;
        bank._audioSources[currentAudioIndex].Volume = v;
    }

    protected override void OnGUI()
    {
        if (sceneControllerObj?.Tag == StateTags.SoundNode) updateButtons();
    }

    public void updateButtons()
    {
        var logic = gameLogicScriptObj;
        var bank = soundScriptObj;
        logic.buttonDisable(sleep);
        foreach (var s in SoundCatalog.ButtonUpdateOrder)
        {
            var button = soundButtons[s.Value];
            if (bank._audioSources[s.Value].IsPlaying)
            {
                logic.buttonHighlight(button);
                logic.buttonHighlight(sleep);
            }
            else
            {
                TileNormal(button);
            }
            var seq = soundSeqs[s.Value];
            if (sleepScript.isMix != 0 || !sleepScript.soundInList(s.Sound))
            {
                seq.SetActive(false);
            }
            else
            {
                seq.SetActive(true);
                var t = seq.GetComponentInChildren<Text>();
                var pos = sleepScript.positionInList(s.Sound);
                if (t is not null) t.Content = pos < Numbers.Length ? Numbers[pos] : pos.ToString(CultureInfo.InvariantCulture);
            }
            if (s.Sound == SOUND.nature5)
            {
                if (sleepScript.isMix != 0) logic.buttonNormal(playlistButton);
                else logic.buttonHighlight(playlistButton);
                mixCaption?.SetActive(sleepScript.isMix != 0);
                playlistCaption?.SetActive(sleepScript.isMix == 0);
            }
        }
        var n = favouritesScript.favouritesList.Count;
        for (var i = 0; i < favButtons.Length; i++)
        {
            if (n > i) logic.buttonNormal(favButtons[i]);
            else logic.buttonDisable(favButtons[i]);
        }
    }

    /// <summary>
    /// A tile that does not play looks exactly as one never touched: the normal look, and the multiplier back
    /// at the layout's 1.0 (the normal look alone would keep the selected look's 1.25, a third look).
    /// </summary>
    private void TileNormal(Button tile)
    {
        gameLogicScriptObj.buttonNormal(tile);
        var c = tile.Colors;
        if (c.ColorMultiplier == 1f) return;
        c.ColorMultiplier = 1f;
        tile.Colors = c;
    }

    public void clickedPlaylist()
    {
        if (OverlayShown || Locked) return;
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        Platform.Log.Write("Clicked Playlist");
        soundScriptObj.fadeOutAllMusic();
        sleepScript.clearSounds();
        bottomArea.SetActive(false);
        sleepScript.isMix = sleepScript.isMix != 0 ? 0 : 1;
    }

    public void clickedSettings()
    {
        Platform.Log.Write("clickedSettings");
        if (OverlayShown) return;
        soundScriptObj.fadeOutAllMusic();
        sleepScript.clearSounds();
        gameLogicScriptObj.setGameMode(GAMEMODE.GAME_ABOUT);
    }

    public void clickedSleepCalc()
    {
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        Platform.Log.Write("clickedSleepCalc");
        sleepCalc?.showSleepCalc();
    }

    public void clickedBack()
    {
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        Platform.Log.Write("Clicked Back");
        soundScriptObj.fadeOutAllMusic();
        sleepScript.clearSounds();
    }

    /// <summary>-1 hands over the current choice, 0 to 4 a favourite; the sleep screen follows 1.5 s later.</summary>
    public void clickedSleep(int favIndex)
    {
        Platform.Log.Write("Clicked Sleep");
        sleepScript.saveSoundForSleep(favIndex);
        StartRoutine(sleepCo1());
    }

    public IEnumerator sleepCo1()
    {
        soundScriptObj.stopAllMusic();
        yield return new WaitSeconds(1.5);
        sleepCo2();
    }

    public void sleepCo2() => gameLogicScriptObj.setGameMode(GAMEMODE.GAME_SLEEP);
}
