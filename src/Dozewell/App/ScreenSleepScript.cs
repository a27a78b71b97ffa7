using System.Collections;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Notify;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>
/// The sleep screen: plays the session handed over by the main screen (all together or one after
/// another), with the 90-minute countdown, the night light, the dimming and the Christmas count.
/// Choices of ours: every showing resets <see cref="timeSleep"/>, so a session after one that ran out
/// steps its playlist again; the countdown and the playlist subtract the larger of the frame's duration
/// and the real time passed (UTC, so a clock change at night moves nothing), so a stalled loop or a
/// suspended machine still ends on time; a playlist track lasts <see cref="SoundScript.PlaylistTrackSeconds"/>;
/// and each showing paints both overlays from their sliders, whatever the last session left.
/// </summary>
public sealed partial class ScreenSleepScript : Component, ISleepScreen
{
    public const float TIME_SLEEP = 5400f;
    public const float TIME_PLAY = 5f;
    public const float EndMarker = -999.0f;

    public FavouritesScript favouritesScript { get; internal set; } = null!;
    public Notification? notificationScript { get; internal set; }
    public GameObject? sceneControllerObj { get; internal set; }
    public SceneControllerScript? sceneControllerScriptObj { get; internal set; }
    public SoundScript soundSrc { get; internal set; } = null!;
    public GameLogicScript gameLogicScr { get; internal set; } = null!;
    public SoundScript soundScriptObj { get; internal set; } = null!;
    public Language languageScript { get; internal set; } = null!;
    /// <summary>What the user has chosen; this screen shows it and writes the user's changes to it.</summary>
    public AppSession Session { get; set; } = null!;

    public SLEEP_TIME sleepTime = SLEEP_TIME.minutesForever;
    public float timeSleep = TIME_SLEEP;
    public float timePlay = 10 * TIME_PLAY;
    public int playIndex
    {
        get => Session.Night.TrackIndex;
        set => Session.Night.TrackIndex = value;
    }
    public float lightSliderValue = SettingsKeys.LightSliderStart;
    public Slider lightSlider { get; internal set; } = null!;
    public float dimSliderValue = SettingsKeys.DimSliderStart;
    public Slider dimSlider { get; internal set; } = null!;
    public GameObject countDownText { get; internal set; } = null!;
    public GameObject sleepsToChristmas { get; internal set; } = null!;
    public Text sleepsToChristmasText { get; internal set; } = null!;
    public double daysUntilChristmas;
    public Button battery { get; internal set; } = null!;
    public GameObject fullscreen { get; internal set; } = null!;
    public GameObject fullscreenDim { get; internal set; } = null!;

    public Button alarm1 { get; internal set; } = null!;
    public Button alarm2 { get; internal set; } = null!;
    public Button alarmOnOff1 { get; internal set; } = null!;
    public Button alarmOnOff2 { get; internal set; } = null!;
    public Image alarmOnOffImage1 { get; internal set; } = null!;
    public Image alarmOnOffImage2 { get; internal set; } = null!;
    public GameObject messageSetAlarm { get; internal set; } = null!;
    public Text timeLabel { get; internal set; } = null!;
    public Text ampmLabel { get; internal set; } = null!;
    public int alarmNumber = 1;
    /// <summary>Set while the media controls hold the session paused: the countdown and the playlist wait.</summary>
    public bool paused
    {
        get => Session.Night.Paused;
        set => Session.Night.Paused = value;
    }

    private Text _countdown = null!;
    // The countdown is kept in double beside the float field: 90 minutes of 1/60 s steps subtracted from a
    // float near 5400 would drift by seconds.
    private double _remaining = TIME_SLEEP;
    private float _remainingMirror = TIME_SLEEP;
    private int _shownSeconds = int.MinValue;
    private double _lastElapsed;

    protected override void Start()
    {
        sceneControllerObj = Scene.Find("SceneController");
        sceneControllerScriptObj = sceneControllerObj?.GetComponent<SceneControllerScript>();
        daysUntilChristmas = DaysUntilChristmas(Platform.WallClock.Now);
        _countdown = countDownText.GetComponent<Text>() ?? countDownText.GetComponentInChildren<Text>()!;
        _countdown.Content = "";
        _lastElapsed = Platform.ElapsedClock.Seconds;
    }

    /// <summary>
    /// Whole days from today to 25 December. After Christmas the count runs to next year's, so the line
    /// is simply hidden from 26 December instead of showing a negative number.
    /// </summary>
    public static double DaysUntilChristmas(DateTime now)
    {
        var today = now.Date;
        var christmas = new DateTime(today.Year, 12, 25);
        if (today > christmas) christmas = christmas.AddYears(1);
        return (christmas - today).TotalDays;
    }

    /// <summary>
    /// Seconds that passed since the last frame, by the frame clock or the elapsed time, whichever says more:
    /// a suspended machine's hours count (the frame clock caps a long frame), a wall clock set forward or
    /// back, or a clock change, does not.
    /// </summary>
    private double Elapsed()
    {
        var now = Platform.ElapsedClock.Seconds;
        var gap = now - _lastElapsed;
        _lastElapsed = now;
        var dt = Scene.Clock.DeltaTime;
        return gap > dt ? gap : dt;
    }

    protected override void Update()
    {
        var elapsed = Elapsed();
        if (gameLogicScr.messOn == -1 && Scene.Input.BackPressed)
        {
            soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
            // On the open picker the back key cancels it; the screen stays.
            if (messageSetAlarm.ActiveSelf) CancelPicker();
            else clickedBack();
        }

        if (gameLogicScr.viewWillAppear)
        {
            gameLogicScr.viewWillAppear = false;
            Platform.Log.Write("OK: ViewWillAppear ScreenSleepScript");
            // Time spent on other screens is not this session's: the next frame measures from here.
            _lastElapsed = Platform.ElapsedClock.Seconds;
            elapsed = 0;
            // Set without the change handlers (no click, no save of an unchanged value); both overlays are
            // painted here, so a screen darkened by the last session's end opens at the dimming it shows.
            dimSliderValue = StoredNumbers.Unit(dimSliderValue, SettingsKeys.DimSliderStart);
            lightSliderValue = StoredNumbers.Unit(lightSliderValue, SettingsKeys.LightSliderStart);
            dimSlider.SetValueWithoutNotify(dimSliderValue);
            lightSlider.SetValueWithoutNotify(lightSliderValue);
            // After an arrival the screen stays clear until the person moves the dimming slider.
            if (!keepDimClear) SetOverlay(fullscreenDim, new Color(0, 0, 0, dimSliderValue));
            SetOverlay(fullscreen, Color.FromHsv(lightSliderValue, 1, 1, 0.15f));
            sleepTime = SLEEP_TIME.minutesForever;
            timeSleep = TIME_SLEEP;
            Prefs.SetInt(SettingsKeys.sleepTime, (int)SLEEP_TIME.minutesForever);
            Prefs.Save();
            sleepsToChristmasText.Content = ChristmasLine((long)daysUntilChristmas);
            sleepsToChristmas.SetActive(daysUntilChristmas < 62);
            ShowAlarms();
            StartSleepUnlessWoken();
        }

        if (sleepTime == SLEEP_TIME.minutesForever)
        {
            SetCountdown(int.MinValue);
        }
        else if (timeSleep < 0)
        {
            if (timeSleep != EndMarker)
            {
                timeSleep = EndMarker;
                StartRoutine(endSleepWaitCo1());
            }
            SetCountdown(0);
        }
        else
        {
            SetCountdown((int)MathF.Floor(timeSleep));
            if (timeSleep != _remainingMirror) _remaining = timeSleep;
            if (!paused) _remaining -= elapsed;
            timeSleep = _remainingMirror = (float)_remaining;
        }

        if (!paused && isMix == 0 && soundList.Count > 0 && timeSleep != EndMarker)
        {
            timePlay -= (float)elapsed;
            if (timePlay < 0)
            {
                playIndex = playIndex + 1 >= soundList.Count ? 0 : playIndex + 1;
                var next = (int)soundList[playIndex];
                timePlay = soundSrc.TrackLength(next);
                soundSrc.playSoundFade(next);
            }
        }
    }

    /// <summary>Shows whole seconds as "MM : SS"; the text is rebuilt only when the second changes.</summary>
    private void SetCountdown(int seconds)
    {
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        if (seconds == int.MinValue)
        {
            _countdown.Content = "";
            return;
        }
        var m = seconds / 60;
        var s = seconds % 60;
        _countdown.Content = m.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " : "
            + s.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"61 sleeps to Christmas", with the singular where the language wants one (1, and 0 in French).</summary>
    public string ChristmasLine(long days)
    {
        var singular = days == 1 || (days == 0 && languageScript.Table.currentLanguage == LanguageCode.fr);
        return days.ToString(System.Globalization.CultureInfo.InvariantCulture) + " "
            + languageScript.lookupText(singular ? "SleeptoChristmas" : "SleepstoChristmas");
    }

    /// <summary>
    /// Writes the session text of the session about to start: -1 the current choice, 0 to 4 a favourite.
    /// False when nothing was written (the caller then does not hand over).
    /// </summary>
    public bool saveSoundForSleep(int favIndex) => SleepHandOver.Save(Session, favouritesScript, Platform.Settings, Platform.Log, favIndex);

    /// <summary>Reads the session text and starts its sounds.</summary>
    public void startSleep()
    {
        var text = Prefs.GetString(SettingsKeys.sleepSoundString);
        soundList.Clear();
        var sounds = SoundText.ReadSession(text, Platform.Log, nameof(startSleep), out var mode);
        if (mode is { } m) isMix = m;
        if (mode is not null)
        {
            foreach (var s in sounds)
            {
                // Brought in, never toggled: a sound named twice, or still fading from before, plays.
                if (isMix == 1) soundSrc.FadeMixTo((int)s, true);
                else soundList.Add(s);
            }
        }
        if (isMix == 0 && soundList.Count > 0)
        {
            playIndex = 0;
            var first = (int)soundList[0];
            timePlay = soundSrc.TrackLength(first);
            soundSrc.playSoundFade(first);
        }
        Platform.Device.ScreenSleep = ScreenSleep.NeverSleep;
    }

    public void endSleep()
    {
        Platform.Log.Write("endSleep");
        soundScriptObj.fadeOutAllMusic();
    }

    /// <summary>
    /// Back to the main screen with the night's sounds kept: a mix goes on playing, unbroken, as the main
    /// screen's choice (someone who backs out to change one volume keeps the rest); a playlist, which the
    /// main screen does not play, fades out and its sounds stay chosen there.
    /// </summary>
    public void clickedBack()
    {
        var kept = new List<SOUND>();
        if (isMix == 1)
        {
            var sounds = SoundText.ReadSession(Prefs.GetString(SettingsKeys.sleepSoundString), Platform.Log, nameof(clickedBack), out _);
            foreach (var s in sounds)
                if (!kept.Contains(s) && soundSrc.IsPlayingFor((int)s)) kept.Add(s);
            Platform.Log.Write("OK: back to the main screen, the mix plays on (" + kept.Count + " sounds)");
        }
        else
        {
            foreach (var s in soundList)
                if (!kept.Contains(s)) kept.Add(s);
            endSleep();
        }
        Session.Sounds.HandedBack = kept;
        Session.Sounds.HandedBackMode = isMix;
        keepDimClear = false;
        Platform.Device.ScreenSleep = ScreenSleep.NeverSleep;
        gameLogicScr.setGameMode(GAMEMODE.GAME_SOUNDNODE);
    }

    /// <summary>Ends the session and leaves (the media controls' Stop): every sound fades out, the choice is empty.</summary>
    public void StopAndLeave()
    {
        endSleep();
        Session.Sounds.HandedBack = null;
        keepDimClear = false;
        Platform.Device.ScreenSleep = ScreenSleep.NeverSleep;
        gameLogicScr.setGameMode(GAMEMODE.GAME_SOUNDNODE);
    }

    /// <summary>The end of a countdown: fade out, darken 5 s later, let the screen sleep an hour after that.</summary>
    public IEnumerator endSleepWaitCo1()
    {
        Platform.Log.Write("endSleepWaitCo1");
        soundScriptObj.fadeOutAllMusic();
        yield return new WaitSeconds(5);
        SetOverlay(fullscreenDim, new Color(0, 0, 0, 0.8f));
        Platform.Log.Write("endSleepWaitCo1 Fade screen");
        yield return new WaitSeconds(3600);
        if (!Session.AnyAlarmArmed)
        {
            Platform.Device.ScreenSleep = ScreenSleep.SystemSetting;
            Platform.Log.Write("Screen.sleepTimeout");
        }
    }

    private static void SetOverlay(GameObject overlay, Color c)
    {
        var img = overlay.GetComponent<Image>();
        if (img is not null) img.Color = c;
    }

    /// <summary>The night light: the slider's value as hue, at opacity 0.15.</summary>
    public void clickedSlider(float _)
    {
        soundScriptObj.playStopSound("clickedSlider", true, 0.5f, 1.0f);
        var v = lightSlider.Value;
        SetOverlay(fullscreen, Color.FromHsv(v, 1, 1, 0.15f));
        lightSliderValue = v;
        PaintSwitches();
        Prefs.SetFloat(SettingsKeys.lightSliderValue, v);
        Prefs.Save();
    }

    /// <summary>Set by an alarm's or the reminder's arrival, which cleared the dimming: showings leave it clear.</summary>
    public bool keepDimClear;

    /// <summary>An arrival clears the dimming, and showings keep it clear until the person moves the slider.</summary>
    public void ClearDimming()
    {
        var dim = fullscreenDim?.GetComponent<Image>();
        if (dim is not null) dim.Color = new Color(0, 0, 0, 0);
        keepDimClear = true;
    }

    public void clickedSliderDim(float _)
    {
        keepDimClear = false;
        var v = dimSlider.Value;
        SetOverlay(fullscreenDim, new Color(0, 0, 0, v));
        dimSliderValue = v;
        Prefs.SetFloat(SettingsKeys.dimSliderValue, v);
        Prefs.Save();
    }

    public void clickedBattery()
    {
        if (messageSetAlarm.ActiveSelf) return;
        if (sleepTime == SLEEP_TIME.minutes60)
        {
            sleepTime = SLEEP_TIME.minutesForever;
            Prefs.SetInt(SettingsKeys.sleepTime, (int)SLEEP_TIME.minutesForever);
        }
        else
        {
            sleepTime = SLEEP_TIME.minutes60;
            timeSleep = TIME_SLEEP;
            Prefs.SetInt(SettingsKeys.sleepTime, (int)SLEEP_TIME.minutes60);
        }
        Prefs.Save();
    }

    protected override void OnGUI()
    {
        if (sceneControllerObj?.Tag == StateTags.Sleep) updateButtons();
    }

    public void updateButtons()
    {
        if (sleepTime == SLEEP_TIME.minutes60) gameLogicScr.buttonHighlight(battery);
        else gameLogicScr.buttonNormal(battery);
    }
}
