using System.Collections;
using System.Globalization;
using Dozewell.Ads;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Notify;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>
/// The main sound screen: each sound button toggles its sound in the choice (and, in mix mode, fades it
/// in or out at once), the volume panel follows the sound tapped last, and Sleep hands the choice over.
/// The 42 sound handlers are one method over the catalogue.
/// </summary>
public sealed partial class ScreenSoundNodeScript : Component, IUnlockReceiver
{
    public FavouritesScript favouritesScript { get; internal set; } = null!;
    public GameObject? sceneControllerObj { get; internal set; }
    public SceneControllerScript? sceneControllerScriptObj { get; internal set; }
    public GameLogicScript gameLogicScriptObj { get; internal set; } = null!;
    public SoundScript soundScriptObj { get; internal set; } = null!;
    public ScreenSleepScript sleepScript { get; internal set; } = null!;
    /// <summary>What the user has chosen; the tiles write to it and show it.</summary>
    public AppSession Session { get; set; } = null!;
    public AdvertsScript? advertsScript { get; internal set; }
    public SocialScript? socialScript { get; internal set; }
    public SleepCalc? sleepCalc { get; internal set; }
    public Language languageScript { get; internal set; } = null!;

    public GameObject welcome { get; internal set; } = null!;
    /// <summary>The app's name in the header, shown once the greeting is closed.</summary>
    public GameObject? mainTitle { get; internal set; }
    public Text hiText { get; internal set; } = null!;

    /// <summary>The 42 sound buttons and order indicators, by SOUND value.</summary>
    public Button[] soundButtons { get; internal set; } = new Button[SoundCatalog.SleepSoundCount];
    public GameObject[] soundSeqs { get; internal set; } = new GameObject[SoundCatalog.SleepSoundCount];

    public Button[] favButtons { get; internal set; } = new Button[FavouritesScript.Max];
    public Button playlistButton { get; internal set; } = null!;
    public GameObject bottomArea { get; internal set; } = null!;
    public Slider slider { get; internal set; } = null!;
    public GameObject volumeName { get; internal set; } = null!;
    public int currentAudioIndex;
    public Button sleep { get; internal set; } = null!;
    /// <summary>Decorations that <see cref="fast"/> shows and <see cref="slow"/> hides (the quality switch).</summary>
    public GameObject[] fastSlow { get; internal set; } = [];

    // The six lock flags, held in the session by category index.
    public int unlockRelaxing { get => Session.Unlocks.Flag(0); set => Session.Unlocks.SetFlag(0, value); }
    public int unlockDiverse { get => Session.Unlocks.Flag(1); set => Session.Unlocks.SetFlag(1, value); }
    public int unlockWhite { get => Session.Unlocks.Flag(2); set => Session.Unlocks.SetFlag(2, value); }
    public int unlockBinaural { get => Session.Unlocks.Flag(3); set => Session.Unlocks.SetFlag(3, value); }
    public int unlockIsochronic { get => Session.Unlocks.Flag(4); set => Session.Unlocks.SetFlag(4, value); }
    public int unlockASMR { get => Session.Unlocks.Flag(5); set => Session.Unlocks.SetFlag(5, value); }

    /// <summary>The six lock markers, by category index.</summary>
    public GameObject?[] lockMarkers { get; internal set; } = new GameObject?[6];

    /// <summary>The two mode captions of the playlist button; the one of the current mode is shown.</summary>
    public GameObject? mixCaption { get; internal set; }
    public GameObject? playlistCaption { get; internal set; }

    private static readonly string[] Numbers = Enumerable.Range(0, 43).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Whether the sleep calculator's window is open (taps are then ignored).</summary>
    private bool OverlayShown => sleepCalc?.messageLarge is { } w && w.ActiveInHierarchy;

    private bool Locked => soundScriptObj.buttonLocked;

    /// <summary>
    /// From the Sleep tap until the sleep screen is requested: the choice has been handed over and the sounds
    /// stopped, so a tap now would play or change something the night does not hold.
    /// </summary>
    public bool HandingOver { get; private set; }

    protected override void Start()
    {
        sceneControllerObj = Scene.Find("SceneController");
        sceneControllerScriptObj = sceneControllerObj?.GetComponent<SceneControllerScript>();
        Session.Sounds.Mode.Value = SoundChoice.Mix;
        slow();
        welcome.SetActive(true);
        var name = Platform.Device.DeviceName;
        hiText.Content = name == "<unknown>" ? languageScript.lookupText("Welcome1") : name;
    }

    /// <summary>Hides the greeting card; its close control calls this.</summary>
    public void ClickedWelcomeClose()
    {
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        welcome.SetActive(false);
        mainTitle?.SetActive(true);
    }

    public void slow()
    {
        foreach (var o in fastSlow) o.SetActive(false);
    }

    /// <summary>The counterpart of <see cref="slow"/>; nothing calls it (the quality check only ever slows down), it is kept as the pair's other half.</summary>
    public void fast()
    {
        foreach (var o in fastSlow) o.SetActive(true);
    }

    protected override void Update()
    {
        // With the calculator open the back key closes it (its own frame step), not the app.
        if (Scene.Input.BackPressed && gameLogicScriptObj.messOn == -1 && !OverlayShown)
        {
            BackKeyQuits();
            return;
        }
        if (gameLogicScriptObj.viewWillAppear)
        {
            Session.Sounds.Clear();
            Session.Sounds.Mode.Value = SoundChoice.Mix;
            soundScriptObj.ReleaseTaps();
            HandingOver = false;
            gameLogicScriptObj.viewWillAppear = false;
            bottomArea.SetActive(false);
            gameLogicScriptObj.buttonDisable(sleep);
            _painted = null;
            quitMessage?.SetActive(false);
            TakeHandedBack();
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
    public int LockFlag(int categoryIndex) => Session.Unlocks.Flag(categoryIndex);

    /// <summary>
    /// Back from the sleep screen: its sounds become the choice again, in their order, and the volume panel
    /// shows the last of them. In mix mode they are still playing; nothing is started or stopped here.
    /// </summary>
    private void TakeHandedBack()
    {
        var choice = Session.Sounds;
        if (choice.HandedBack is not { } kept) return;
        choice.HandedBack = null;
        choice.Mode.Value = choice.HandedBackMode;
        if (kept.Count == 0) return;
        foreach (var s in kept) choice.Append(s);
        _tapped.Clear();
        foreach (var s in kept) _tapped.Add((int)s);
        currentAudioIndex = (int)kept[^1];
        bottomArea.SetActive(true);
        ShowVolume(soundButtons[currentAudioIndex].Label?.Content ?? SoundCatalog.Info(kept[^1]).Name);
    }

    /// <summary>A tap on a sound button (melButton1Tapped ... asmrButton6Tapped).</summary>
    public void SoundButtonTapped(SOUND sound)
    {
        // A fade under way (buttonLocked) holds no tap back: each tap retargets its sound's fade at once, from
        // wherever the volume is, so no tap is lost and the list and what is heard agree.
        if (OverlayShown || HandingOver) return;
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
        Session.Sounds.Toggle(sound);
        doSliderSetup(soundButtons[info.Value].Label?.Content ?? info.Name);
        if (!Session.Sounds.IsMix) Preview(info.Value);
    }

    /// <summary>How long a tile tapped in playlist mode sounds, so the user hears what goes in the order.</summary>
    public const double PreviewSeconds = 4.0;

    private int _previewing = -1;
    private int _previewRound;

    /// <summary>
    /// Playlist mode plays nothing here by itself, so a tap that adds a sound lets it be heard for a few
    /// seconds: it fades in to its volume, holds, and fades out. A newer preview ends the older one, and a tap
    /// that takes the sound out of the order ends its own.
    /// </summary>
    private void Preview(int index)
    {
        EndPreview();
        if (!IsChosen(index)) return;
        _previewing = index;
        StartRoutine(PreviewRoutine(index, ++_previewRound));
    }

    private IEnumerator PreviewRoutine(int index, int round)
    {
        soundScriptObj.FadeMixTo(index, true);
        yield return new WaitSeconds(PreviewSeconds);
        // A mode switch, a newer preview or leaving the screen has taken over since.
        if (round != _previewRound || Session.Sounds.IsMix || HandingOver || sceneControllerObj?.Tag != StateTags.SoundNode) yield break;
        EndPreview();
    }

    private void EndPreview()
    {
        var i = _previewing;
        _previewing = -1;
        _previewRound++;
        if (i >= 0 && !Session.Sounds.IsMix && soundScriptObj.Sounding(i)) soundScriptObj.FadeMixTo(i, false);
    }

    public void doSliderSetup(string textStr)
    {
        var bank = soundScriptObj;
        if (currentAudioIndex >= bank.audioVolumes.Count)
        {
            Platform.Log.Write("Err: doSliderSetup currentAudioIndex " + currentAudioIndex + " " + bank.audioVolumes.Count);
            return;
        }
        // The choice decides, not the source: a sound still fading out from an earlier fade-out-all is not
        // playing for the user, and a tap on it adds it and brings it back. A sound taken out of the choice
        // hands the panel to the sound tapped most recently that is still chosen; the panel hides only when
        // nothing is.
        var chosen = IsChosen(currentAudioIndex);
        var next = chosen ? -1 : ChosenTappedLast(currentAudioIndex);
        bottomArea.SetActive(chosen || next >= 0);
        ShowVolume(textStr);
        // What is heard follows the choice: the bank fades the sound in or out.
        if (Session.Sounds.IsMix) Session.Sounds.AnnounceMixTap((SOUND)currentAudioIndex, chosen);
        if (next < 0) return;
        currentAudioIndex = next;
        ShowVolume(soundButtons[next].Label?.Content ?? SoundCatalog.Info((SOUND)next).Name);
    }

    private bool IsChosen(int index) => index >= SoundCatalog.SleepSoundCount || Session.Sounds.Contains((SOUND)index);

    /// <summary>The sounds in the order they were last tapped (the most recent last).</summary>
    private readonly List<int> _tapped = new();

    private int ChosenTappedLast(int except)
    {
        for (var i = _tapped.Count - 1; i >= 0; i--)
        {
            var v = _tapped[i];
            if (v != except && v < SoundCatalog.SleepSoundCount && IsChosen(v)) return v;
        }
        return -1;
    }

    private void ShowVolume(string name)
    {
        var bank = soundScriptObj;
        var volume = Session.Volumes.Load(currentAudioIndex);
        // Set from code: the change handler (which stores the value) is for the user's moves only.
        slider.SetValueWithoutNotify(volume);
        var label = volumeName.GetComponentInChildren<Text>();
        if (label is not null) label.Content = name;
    }

    public void clickedSlider(float _)
    {
        if (HandingOver) return;
        var v = slider.Value;
        var volumes = Session.Volumes;
        if (!SoundVolumes.IsSound(currentAudioIndex)) return;
        if (v == volumes.Current(currentAudioIndex) && soundScriptObj.PlaysAt(currentAudioIndex, v)) return;
        volumes.Set(currentAudioIndex, v);
    }

    // What the buttons were last painted from; null asks for a repaint (a fresh showing).
    private (int Plays, int Choice, int Mode, bool HandingOver, int Favourites)? _painted;

    /// <summary>The buttons are repainted when what they show changed: what plays, the choice, the mode, the hand-over, the favourites.</summary>
    protected override void OnGUI()
    {
        if (sceneControllerObj?.Tag != StateTags.SoundNode) return;
        var now = (soundScriptObj.PlayStateVersion, Session.Sounds.Version, Session.Sounds.Mode.Value, HandingOver, favouritesScript.favouritesList.Count);
        if (_painted == now) return;
        _painted = now;
        updateButtons();
    }

    public void updateButtons()
    {
        var logic = gameLogicScriptObj;
        var bank = soundScriptObj;
        // Sleep is usable while there is something to hand over: in mix mode a chosen sound that plays,
        // in playlist mode (where nothing plays here) any chosen sound.
        var sleepUsable = !Session.Sounds.IsMix && Session.Sounds.Count > 0;
        foreach (var s in SoundCatalog.ButtonUpdateOrder)
        {
            var button = soundButtons[s.Value];
            if (bank.Sounding(s.Value))
            {
                logic.buttonHighlight(button);
                if (Session.Sounds.IsMix && Session.Sounds.Contains(s.Sound)) sleepUsable = true;
            }
            else
            {
                TileNormal(button);
            }
            var seq = soundSeqs[s.Value];
            if (Session.Sounds.IsMix || !Session.Sounds.Contains(s.Sound))
            {
                seq.SetActive(false);
            }
            else
            {
                seq.SetActive(true);
                var t = seq.GetComponentInChildren<Text>();
                var pos = Session.Sounds.PositionOf(s.Sound);
                if (t is not null) t.Content = pos < Numbers.Length ? Numbers[pos] : pos.ToString(CultureInfo.InvariantCulture);
            }
            if (s.Sound == SOUND.nature5)
            {
                if (Session.Sounds.IsMix) logic.buttonNormal(playlistButton);
                else logic.buttonHighlight(playlistButton);
                mixCaption?.SetActive(Session.Sounds.IsMix);
                playlistCaption?.SetActive(!Session.Sounds.IsMix);
            }
        }
        if (sleepUsable && !HandingOver) logic.buttonHighlight(sleep);
        else logic.buttonDisable(sleep);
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
        if (OverlayShown || Locked || HandingOver) return;
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        Platform.Log.Write("Clicked Playlist");
        // What plays (the mix, or a preview) fades out; the preview's own end would only fade it a second time.
        _previewing = -1;
        _previewRound++;
        soundScriptObj.fadeOutAllMusic();
        Session.Sounds.Clear();
        bottomArea.SetActive(false);
        Session.Sounds.Mode.Value = Session.Sounds.IsMix ? SoundChoice.Playlist : SoundChoice.Mix;
    }

    public void clickedSettings()
    {
        if (HandingOver) return;
        Platform.Log.Write("clickedSettings");
        if (OverlayShown) return;
        soundScriptObj.fadeOutAllMusic();
        Session.Sounds.Clear();
        gameLogicScriptObj.setGameMode(GAMEMODE.GAME_ABOUT);
    }

    public void clickedSleepCalc()
    {
        if (HandingOver) return;
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        Platform.Log.Write("clickedSleepCalc");
        sleepCalc?.showSleepCalc();
    }

    public void clickedBack()
    {
        if (HandingOver) return;
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        Platform.Log.Write("Clicked Back");
        soundScriptObj.fadeOutAllMusic();
        Session.Sounds.Clear();
    }

    /// <summary>-1 hands over the current choice, 0 to 4 a favourite; the sleep screen follows 1.5 s later.</summary>
    public void clickedSleep(int favIndex)
    {
        if (HandingOver) return;
        Platform.Log.Write("Clicked Sleep");
        // A refused save leaves the previous session stored: handing over then would play that one
        // instead of what the user hears, so the screen stays as it is.
        if (!SleepHandOver.Save(Session, favouritesScript, Platform.Settings, Platform.Log, favIndex)) return;
        HandingOver = true;
        _previewing = -1;
        _previewRound++;
        StartRoutine(sleepCo1());
    }

    /// <summary>The hand-over to the sleep screen (a routine, "Co"): stop every sound, wait, then <see cref="sleepCo2"/>.</summary>
    public IEnumerator sleepCo1()
    {
        // What plays goes on into a mix session unbroken; a playlist starts its first track from silence.
        var sounds = SoundText.ReadSession(Platform.Settings.GetString(SettingsKeys.sleepSoundString), null, nameof(sleepCo1), out var mode);
        if (mode == 1) soundScriptObj.KeepForMix(sounds);
        else soundScriptObj.fadeOutAllMusic();
        yield return new WaitSeconds(1.5);
        sleepCo2();
    }

    public void sleepCo2()
    {
        HandingOver = false;
        gameLogicScriptObj.setGameMode(GAMEMODE.GAME_SLEEP);
    }
}
