using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>What the desktop's media controls see of the app.</summary>
public enum MediaStatus
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Play and pause from outside the screens (the desktop's media controls, the media keys): a state on top
/// of the screens' own, which stay as they are underneath. A pause fades every sleep sound out with the
/// bank's usual fade and remembers what played and on which screen; Play fades the same sounds back in
/// there. On the sleep screen the countdown and the playlist wait while paused. A change of screen, or
/// the user starting sounds on the screen, ends the pause: what the user did last wins.
/// </summary>
public sealed class MediaControl : Component
{
    public const string Separator = " · ";

    public SoundScript soundScriptObj { get; internal set; } = null!;
    public ScreenSleepScript sleepScript { get; internal set; } = null!;
    /// <summary>What plays and what is chosen: read here, and written as a user's taps would.</summary>
    public AppSession Session { get; set; } = null!;
    public GameLogicScript gameLogicScr { get; internal set; } = null!;
    public Language languageScript { get; internal set; } = null!;

    private readonly List<SOUND> _paused = new();
    // The sources the pause is fading out: they may still play for a few frames without ending the pause.
    private readonly bool[] _fading = new bool[SoundCatalog.SleepSoundCount];
    private readonly List<SOUND> _current = new();
    private string? _pausedOn;
    private int _pausedMix;
    private bool _resumeDue;
    private ulong _signature = ulong.MaxValue;

    /// <summary>Changes whenever the status, the sounds, their language or the playlist stepping may have changed.</summary>
    public int Version { get; private set; }

    public bool IsPaused => _pausedOn is not null;

    public MediaStatus Status
    {
        get
        {
            if (_pausedOn is not null) return _resumeDue ? MediaStatus.Playing : MediaStatus.Paused;
            return AnyPlaying() ? MediaStatus.Playing : MediaStatus.Stopped;
        }
    }

    /// <summary>The sounds the media controls name: those playing (in the user's order where there is one) or those paused.</summary>
    public IReadOnlyList<SOUND> Sounds
    {
        get
        {
            _current.Clear();
            if (_pausedOn is not null)
            {
                _current.AddRange(_paused);
                return _current;
            }
            if (OnSleep && !Session.Sounds.IsMix && Session.Night.Tracks.Count > 0)
            {
                var track = CurrentTrack();
                if (track is { } t && Playing(t)) _current.Add(t);
                return _current;
            }
            if (OnMain)
            {
                // The choice in the user's order; a sound still fading out after its tap is no longer in it.
                foreach (var s in Session.Sounds.Sounds)
                    if (Playing(s) && !_current.Contains(s)) _current.Add(s);
                return _current;
            }
            // A sleep mix in the order of its session text, then anything else that plays.
            if (OnSleep)
                foreach (var s in SoundText.ReadSession(Platform.Settings.GetString(SettingsKeys.sleepSoundString), null, "", out _))
                    if (Playing(s) && !_current.Contains(s)) _current.Add(s);
            for (var i = 0; i < SoundCatalog.SleepSoundCount; i++)
                if (Playing((SOUND)i) && !_current.Contains((SOUND)i)) _current.Add((SOUND)i);
            return _current;
        }
    }

    /// <summary>The sounds' names in the current language, joined: "Rain · Wind".</summary>
    public string Title => string.Join(Separator, Sounds.Select(s => languageScript.lookupText(s.ToString())));

    /// <summary>Next and Previous step a playlist session of two or more sounds until its countdown has run out.</summary>
    public bool CanStep =>
        OnSleep && !Session.Sounds.IsMix && Session.Night.Tracks.Count > 1 && sleepScript.timeSleep != ScreenSleepScript.EndMarker;

    private string Tag => gameLogicScr.sceneControllerObj?.Tag ?? "";
    private bool OnSleep => Tag == StateTags.Sleep;
    private bool OnMain => Tag == StateTags.SoundNode;

    private bool Playing(SOUND s)
    {
        return soundScriptObj.Sounding((int)s);
    }

    private bool AnyPlaying()
    {
        for (var i = 0; i < SoundCatalog.SleepSoundCount; i++)
            if (Playing((SOUND)i)) return true;
        return false;
    }

    private SOUND? CurrentTrack()
    {
        var list = Session.Night.Tracks;
        if (list.Count == 0) return null;
        var i = Session.Night.TrackIndex;
        return list[i >= 0 && i < list.Count ? i : 0];
    }

    public void PlayPause()
    {
        if (Status == MediaStatus.Playing) Pause();
        else Play();
    }

    /// <summary>Fades every sleep sound out and remembers them; nothing happens unless sounds play.</summary>
    public void Pause()
    {
        if (_pausedOn is not null)
        {
            // A Play still waiting for the fade-out is simply called off.
            if (_resumeDue) Platform.Log.Write("Media: pause (the resume is called off)");
            _resumeDue = false;
            return;
        }
        var sounds = Sounds;
        if (sounds.Count == 0) return;
        _paused.Clear();
        _paused.AddRange(sounds);
        for (var i = 0; i < _fading.Length; i++) _fading[i] = Playing((SOUND)i);
        _pausedOn = Tag;
        _pausedMix = Session.Sounds.Mode.Value;
        Platform.Log.Write("Media: pause on " + _pausedOn + " (" + string.Join(",", _paused) + ")");
        soundScriptObj.fadeOutAllMusic();
        // The main screen shows its choice by what plays: while paused it has none, so a tap starts afresh.
        if (OnMain) Session.Sounds.Clear();
        if (OnSleep) Session.Night.Paused = true;
        Changed();
    }

    /// <summary>Fades the paused sounds back in on the screen they were paused on.</summary>
    public void Play()
    {
        if (_pausedOn is null || _resumeDue) return;
        if (AnyFading())
        {
            // Resumed before the fade-out ended: the sounds come back once it has, from silence.
            _resumeDue = true;
            Changed();
            return;
        }
        Resume();
    }

    /// <summary>Ends the sleep session as its back button does; elsewhere every sound fades out and the choice is cleared.</summary>
    public void Stop()
    {
        var wasPaused = _pausedOn is not null;
        EndPause(null);
        if (!wasPaused && !AnyPlaying()) return;
        Platform.Log.Write("Media: stop on " + Tag);
        if (OnSleep)
        {
            sleepScript.StopAndLeave();
            return;
        }
        soundScriptObj.fadeOutAllMusic();
        if (OnMain) Session.Sounds.Clear();
        Changed();
    }

    public void Next() => Step(1);

    public void Previous() => Step(-1);

    /// <summary>Moves the playlist on (or back) as its own stepping does; while paused only the remembered track changes.</summary>
    private void Step(int delta)
    {
        if (!CanStep) return;
        var list = Session.Night.Tracks;
        var i = ((Session.Night.TrackIndex + delta) % list.Count + list.Count) % list.Count;
        Session.Night.TrackIndex = i;
        var next = list[i];
        sleepScript.timePlay = soundScriptObj.audioLengths[(int)next];
        Platform.Log.Write("Media: playlist step to " + next);
        if (_pausedOn is not null)
        {
            _paused.Clear();
            _paused.Add(next);
        }
        else
        {
            soundScriptObj.playSoundFade((int)next);
        }
        Changed();
    }

    private bool AnyFading()
    {
        for (var i = 0; i < _fading.Length; i++)
            if (_fading[i]) return true;
        return false;
    }

    private void Resume()
    {
        var where = _pausedOn;
        _resumeDue = false;
        _pausedOn = null;
        Platform.Log.Write("Media: play on " + where + " (" + string.Join(",", _paused) + ")");
        if (where == StateTags.Sleep)
        {
            Session.Night.Paused = false;
            if (!Session.Sounds.IsMix)
            {
                if (CurrentTrack() is { } t) soundScriptObj.playSoundFade((int)t);
                Changed();
                return;
            }
        }
        foreach (var s in _paused)
        {
            if (where == StateTags.SoundNode && !Session.Sounds.Contains(s)) Session.Sounds.Append(s);
            if (!Playing(s)) soundScriptObj.playSoundFadeMix((int)s);
        }
        Changed();
    }

    private void EndPause(string? why)
    {
        if (_pausedOn is null) return;
        if (_pausedOn == StateTags.Sleep) Session.Night.Paused = false;
        _pausedOn = null;
        _resumeDue = false;
        Array.Clear(_fading);
        if (why is not null) Platform.Log.Write("Media: the pause ends (" + why + ")");
        Changed();
    }

    protected override void Update()
    {
        if (_pausedOn is not null)
        {
            if (Tag != _pausedOn) EndPause("another screen");
            else if (OnMain && (Session.Sounds.Count > 0 || Session.Sounds.Mode.Value != _pausedMix)) EndPause("a new choice");
            else
            {
                for (var i = 0; i < _fading.Length; i++)
                {
                    var playing = Playing((SOUND)i);
                    if (_fading[i] && !playing) _fading[i] = false;
                    else if (!_fading[i] && playing && !_resumeDue)
                    {
                        EndPause("sounds started");
                        break;
                    }
                }
                if (_resumeDue && !AnyFading()) Resume();
            }
        }

        var sig = Signature();
        if (sig == _signature) return;
        _signature = sig;
        Version++;
    }

    private void Changed()
    {
        _signature = ulong.MaxValue;
        Version++;
    }

    /// <summary>All a media control shows, packed: which sounds play, the status, the language, the playlist's place.</summary>
    private ulong Signature()
    {
        ulong mask = 0;
        if (_pausedOn is not null)
            foreach (var s in _paused) mask |= 1UL << (int)s;
        else
            for (var i = 0; i < SoundCatalog.SleepSoundCount; i++)
                if (Playing((SOUND)i)) mask |= 1UL << i;
        var status = (ulong)Status;
        var language = (ulong)languageScript.languageCodeOld & 0xF;
        var step = CanStep ? 1UL : 0UL;
        var index = (ulong)(Session.Night.TrackIndex & 0xFF);
        return mask | status << 42 | language << 44 | step << 48 | index << 49 | (OnSleep ? 1UL : 0) << 57;
    }
}
