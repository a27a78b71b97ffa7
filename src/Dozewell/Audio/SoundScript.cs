using System.Collections;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Session;

namespace Dozewell.Audio;

/// <summary>
/// The app's only audio owner: one source per sleep sound (bank index = SOUND value) and per interface
/// click, started, stopped and faded in small steps, one step per frame.
/// Two choices of ours: a fade in one direction ends any fade in the other direction on that source
/// (otherwise a fade-in and a fade-out at equal steps would hold each other forever), while fade-outs
/// still add up, so two at once fade twice as fast; and the single-track fade-in records its track, so
/// the next playlist step crossfades from it instead of leaving it looping.
/// </summary>
public sealed class SoundScript : Component
{
    public GameObject? sceneControllerObj { get; internal set; }
    public ISceneController? sceneControllerScriptObj { get; internal set; }
    private AudioSource[] _sources = [];
    private readonly List<float> _lengths = new();
    private readonly List<float> _volumes = new();

    /// <summary>The bank's sources, by index (the 42 sleep sounds by value, then the clicks); only the bank plays them.</summary>
    internal IReadOnlyList<AudioSource> _audioSources => _sources;

    /// <summary>Each source's loop length less a second.</summary>
    public IReadOnlyList<float> audioLengths => _lengths;

    /// <summary>Each source's volume as the session last gave it: the target of its fades.</summary>
    public IReadOnlyList<float> audioVolumes => _volumes;
    public float fadeSpeed = 0.02f;
    public bool isPlaying;
    public string playingTrackName = "Nothing";
    public int playingTrackIndex = -1;
    public float playingTrackVolume;
    public string lastTrackName = "Nothing";
    public int lastTrackIndex = -1;
    public float lastTrackVolume;
    /// <summary>Set while a tap's fade runs (see <see cref="HoldTaps"/>); every fade clears it when it ends.</summary>
    public bool buttonLocked { get; private set; }

    /// <summary>
    /// Counts every start and stop of a source by the bank, so a screen that shows what plays repaints when it
    /// changes rather than asking every source every frame. The bank's sleep sounds loop: they change only here.
    /// </summary>
    public int PlayStateVersion { get; private set; }

    private void Play(AudioSource source)
    {
        source.Play();
        PlayStateVersion++;
    }

    private void Stop(AudioSource source)
    {
        source.Stop();
        PlayStateVersion++;
    }

    /// <summary>A tap's fade is about to start: the lock holds until it ends (one that ends at once releases it at once).</summary>
    public void HoldTaps() => buttonLocked = true;

    /// <summary>A screen's fresh showing: no fade of before holds its taps.</summary>
    public void ReleaseTaps() => buttonLocked = false;

    /// <summary>
    /// How long one sound lasts as a playlist track: ten minutes, whatever the length of its loop, so a
    /// playlist moves on at the pace of a sleep playlist and up to nine sounds each have a turn in the
    /// 90-minute countdown.
    /// </summary>
    public const float PlaylistTrackSeconds = 600f;
    /// <summary>The bank's object name of the alarm's rain.</summary>
    public const string AlarmSoundName = "RainOnDryLeaves30sec";
    /// <summary>
    /// The alarm's rain: kept apart from the sources above, so no fade, stop or mute of the sleep sounds
    /// touches it, and always played at full volume.
    /// </summary>
    public AudioSource? AlarmSource;
    /// <summary>Where the rain's clip comes from; it is rendered once, off the frame loop, when an alarm is set.</summary>
    public Func<AudioClip>? AlarmClipSource;
    private Task<AudioClip>? _alarmClip;

    private Routine?[] _fadeIns = [];
    // When each click source was asked to sound (frame clock), so a second request before it sounds keeps it.
    private double[] _clickDue = [];
    private List<Routine>[] _fadeOuts = [];

    /// <summary>Shorter than any frame: every fade takes one step per displayed frame.</summary>
    private static readonly WaitSeconds StepWait = new(0.001);

    protected override void Awake()
    {
        var found = new List<AudioSource>();
        GameObject.GetComponentsInChildren(found, includeHidden: false);
        var alarmAt = found.FindIndex(static s => s.Name == AlarmSoundName);
        if (alarmAt >= 0)
        {
            AlarmSource = found[alarmAt];
            found.RemoveAt(alarmAt);
        }
        _sources = found.ToArray();
        _fadeIns = new Routine?[_sources.Length];
        _fadeOuts = new List<Routine>[_sources.Length];
        _clickDue = new double[_sources.Length];
        for (var i = 0; i < _fadeOuts.Length; i++) _fadeOuts[i] = new List<Routine>(2);
        _lengths.Clear();
        _volumes.Clear();
        foreach (var s in _sources)
        {
            _lengths.Add((s.Clip?.Length ?? 0f) - 1.0f);
            _volumes.Add(1.0f);
        }
    }

    protected override void Start()
    {
        ResetTrackRecord();
        fadeSpeed = 0.02f;
    }

    private void ResetTrackRecord()
    {
        isPlaying = false;
        playingTrackName = "Nothing";
        lastTrackName = "Nothing";
        playingTrackIndex = -1;
        lastTrackIndex = -1;
        playingTrackVolume = 0;
        lastTrackVolume = 0;
    }

    private int Count => _sources.Length;

    private bool OutOfRange(int index) => index < 0 || index >= Count;

    /// <summary>Plays or stops the click source of that object name; a request for a click still playing stops it.</summary>
    public void playStopSound(string sound, bool isPlay, float delay, float volume)
    {
        Platform.Log.Write("playStopSound " + sound + " " + (isPlay ? "True" : "False"));
        for (var i = 0; i < _sources.Length; i++)
        {
            var src = _sources[i];
            if (src.Name != sound) continue;
            Platform.Log.Write("Found Track Name (" + sound + ") at Index(" + i + ")");
            var now = Scene.Clock.Time;
            // A request while the click still waits for its delay (a back key and the back operation it runs
            // both ask for it) keeps that click: stopping it there would silence it before it is heard.
            if (isPlay && src.IsPlaying && now < _clickDue[i]) return;
            if (!isPlay || src.IsPlaying)
            {
                Stop(src);
                return;
            }
            src.Volume = volume;
            _clickDue[i] = now + delay;
            if (delay != 0) { src.PlayDelayed(delay); PlayStateVersion++; }
            else Play(src);
            return;
        }
    }

    /// <summary>Single-track start: the source restarts from silence and rises to full volume.</summary>
    public void playSoundFade(int index)
    {
        if (OutOfRange(index))
        {
            Platform.Log.Write("Err: playSoundFade(int index) index " + index + " " + Count);
            return;
        }
        playingTrackIndex = index;
        playingTrackName = _sources[index].Name;
        if (index == lastTrackIndex && isPlaying)
        {
            Platform.Log.Write("Same Track Selected");
            return;
        }
        if (isPlaying && !OutOfRange(lastTrackIndex))
        {
            Platform.Log.Write("Fading in new music - Fading out old music");
            StartCrossfade();
            return;
        }
        Platform.Log.Write("Fading in new music");
        // Recorded at once, so the next step of a playlist fades this track out rather than leaving it looping.
        isPlaying = true;
        lastTrackIndex = index;
        lastTrackName = playingTrackName;
        StartFadeIn(index, FadeInNewMusicIndex(index, false));
    }

    /// <summary>Mix toggle: a playing source fades out and stops, a silent one fades in to its volume.</summary>
    public void playSoundFadeMix(int index)
    {
        if (OutOfRange(index))
        {
            Platform.Log.Write("Err: playSoundFadeMix index " + index + " " + Count);
            return;
        }
        if (_sources[index].IsPlaying)
        {
            Platform.Log.Write("Same sound: Fade out");
            StartFadeOut(index, FadeOutOldMusic(index, 0.08f));
            return;
        }
        Platform.Log.Write("Fading in new music");
        playingTrackIndex = index;
        StartFadeIn(index, FadeInNewMusicIndex(index, true));
    }

    /// <summary>
    /// The main screen's mix toggle once the choice has decided: <paramref name="fadeIn"/> brings the sound in
    /// to its volume (from where it is, if an earlier fade-out was still taking it down), otherwise it fades
    /// out and stops. So what is heard follows the choice even when a tap lands on a sound still fading.
    /// </summary>
    public void FadeMixTo(int index, bool fadeIn)
    {
        if (OutOfRange(index))
        {
            Platform.Log.Write("Err: playSoundFadeMix index " + index + " " + Count);
            return;
        }
        var src = _sources[index];
        if (!fadeIn)
        {
            if (!src.IsPlaying)
            {
                buttonLocked = false;
                return;
            }
            Platform.Log.Write("Same sound: Fade out");
            StartFadeOut(index, FadeOutOldMusic(index, 0.08f));
            return;
        }
        Platform.Log.Write("Fading in new music");
        playingTrackIndex = index;
        StartFadeIn(index, FadeInNewMusicIndex(index, true, restart: !src.IsPlaying));
    }

    /// <summary>The bank follows the session's volumes: a volume read in is the next fade's target, the slider's move is heard at once.</summary>
    public void Follow(AppSession session)
    {
        session.Volumes.Changed += c =>
        {
            if (c.Index >= _volumes.Count) return;
            _volumes[c.Index] = c.Volume;
            if (c.ByUser) _sources[c.Index].Volume = c.Volume;
        };
        // A mix tap: taps hold until the fade ends (set before it starts, so one that ends at once releases it).
        session.Sounds.MixTapped += (sound, chosen) =>
        {
            HoldTaps();
            FadeMixTo((int)sound, chosen);
        };
    }

    /// <summary>Whether a source of the bank (a sleep sound by its value, or a click) is playing, fading included.</summary>
    public bool Sounding(int index) => index >= 0 && index < _sources.Length && _sources[index].IsPlaying;

    /// <summary>Whether the bank's source of this object name is playing.</summary>
    public bool Sounding(string name)
    {
        foreach (var s in _sources)
            if (s.Name == name) return s.IsPlaying;
        return false;
    }

    /// <summary>Whether a sound's source is at this volume now.</summary>
    public bool PlaysAt(int index, float volume) => !OutOfRange(index) && _sources[index].Volume == volume;

    /// <summary>Whether a sound plays and stays: playing, with no fade-out taking it down.</summary>
    public bool IsPlayingFor(int index) =>
        !OutOfRange(index) && _sources[index].IsPlaying && _fadeOuts[index].TrueForAll(static r => r.IsDone);

    /// <summary>
    /// The hand-over to a mix session: what plays and the session holds goes on playing as it is; every
    /// other sleep sound fades out. No gap and no step between the main screen and the night.
    /// </summary>
    public void KeepForMix(IReadOnlyCollection<SOUND> session)
    {
        for (var i = 0; i < _sources.Length && i < SoundCatalog.SleepSoundCount; i++)
        {
            if (!_sources[i].IsPlaying || session.Contains((SOUND)i)) continue;
            StartFadeOut(i, FadeOutOldMusic(i, 0.02f));
        }
    }

    /// <summary>A sound's length as a playlist track (see <see cref="PlaylistTrackSeconds"/>).</summary>
    public float TrackLength(int index) => PlaylistTrackSeconds;

    /// <summary>
    /// Every sleep sound fades out and stops; the track record is cleared at once. The interface clicks are
    /// left to sound out: a click asked for just before (the back key's) would otherwise be faded while it waits.
    /// </summary>
    public void fadeOutAllMusic()
    {
        for (var i = 0; i < _sources.Length; i++)
        {
            if (IsClick(i)) continue;
            StartFadeOut(i, FadeOutOldMusic(i, 0.02f));
        }
        ResetTrackRecord();
    }

    /// <summary>The sources past the 42 sleep sounds are the interface clicks.</summary>
    private bool IsClick(int index) => index >= SoundCatalog.SleepSoundCount && Count > SoundCatalog.SleepSoundCount;

    /// <summary>Every source stops at once at volume 0; no fade.</summary>
    public void stopAllMusic()
    {
        for (var i = 0; i < _sources.Length; i++)
        {
            StopFades(i);
            Stop(_sources[i]);
            _sources[i].Volume = 0;
        }
        ResetTrackRecord();
    }

    /// <summary>Renders the rain on a worker (it touches no app state), so it is ready when the alarm rings.</summary>
    public void PrepareAlarm()
    {
        if (AlarmSource is null || AlarmSource.Clip is not null || _alarmClip is not null || AlarmClipSource is null) return;
        _alarmClip = Task.Run(AlarmClipSource);
    }

    /// <summary>Plays the alarm's rain at full volume from its start: once, or over and over while <paramref name="ring"/>.</summary>
    public void PlayAlarm(bool ring)
    {
        if (AlarmSource is null)
        {
            Platform.Log.Write("Err: playAlarm the bank has no " + AlarmSoundName);
            return;
        }
        if (AlarmSource.Clip is null)
        {
            try
            {
                PrepareAlarm();
                AlarmSource.Clip = _alarmClip?.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Platform.Log.Write("Err: playAlarm the rain could not be made (" + e.Message + ")");
                _alarmClip = null;
            }
            if (AlarmSource.Clip is null) return;
        }
        AlarmSource.Loop = ring;
        AlarmSource.Mute = false;
        AlarmSource.Volume = 1.0f;
        AlarmSource.Play();
    }

    public void StopAlarm() => AlarmSource?.Stop();

    /// <summary>Whether the rain can start at once (its clip is made).</summary>
    public bool AlarmReady => AlarmSource is { Clip: not null } || _alarmClip is { IsCompleted: true };

    public bool AlarmPlaying => AlarmSource?.IsPlaying ?? false;

    /// <summary>Mutes or unmutes every source; like <see cref="soundsOff"/>, for a control the layout may bind.</summary>
    public void muteSounds(bool mute)
    {
        foreach (var s in _sources) s.Mute = mute;
    }

    /// <summary>Stops every source, volumes and track record unchanged; for a control the layout may bind, no code calls it.</summary>
    public void soundsOff()
    {
        foreach (var s in _sources) Stop(s);
    }

    private void StopFades(int index)
    {
        StopFadeIn(index);
        StopFadeOuts(index);
    }

    private void StopFadeIn(int index)
    {
        if ((uint)index >= (uint)_fadeIns.Length) return;
        StopRoutine(_fadeIns[index]);
        _fadeIns[index] = null;
    }

    private void StopFadeOuts(int index)
    {
        if ((uint)index >= (uint)_fadeOuts.Length) return;
        foreach (var r in _fadeOuts[index]) StopRoutine(r);
        _fadeOuts[index].Clear();
    }

    private void StartFadeIn(int index, IEnumerator body)
    {
        StopFades(index);
        var r = StartRoutine(body);
        if ((uint)index < (uint)_fadeIns.Length && !r.IsDone) _fadeIns[index] = r;
    }

    private void StartFadeOut(int index, IEnumerator body)
    {
        StopFadeIn(index);
        var r = StartRoutine(body);
        if ((uint)index >= (uint)_fadeOuts.Length || r.IsDone) return;
        var outs = _fadeOuts[index];
        outs.RemoveAll(static x => x.IsDone);
        outs.Add(r);
    }

    public IEnumerator FadeInNewMusicIndex(int index, bool doVolume) => FadeInNewMusicIndex(index, doVolume, restart: true);

    /// <summary>
    /// The fade-in. With <paramref name="doVolume"/> the target is the sound's volume as it is at each step, so
    /// moving the slider during the fade is obeyed; a target outside 0 to 1 (a damaged store) is taken as its
    /// nearest end, since a source never goes past 1 and the fade would otherwise never end.
    /// </summary>
    private IEnumerator FadeInNewMusicIndex(int index, bool doVolume, bool restart)
    {
        if (OutOfRange(index))
        {
            Platform.Log.Write("Err: FadeInNewMusic index(" + index + ") _audioSources.Length (" + Count + ")");
            yield break;
        }
        var src = _sources[index];
        if (restart)
        {
            src.Volume = 0;
            Play(src);
        }
        while (src.Volume < Target(index, doVolume))
        {
            src.Volume = MathF.Min(src.Volume + fadeSpeed, MathF.Max(Target(index, doVolume), src.Volume));
            yield return StepWait;
            playingTrackVolume = src.Volume;
        }
        buttonLocked = false;
    }

    private float Target(int index, bool doVolume)
    {
        if (!doVolume || index >= _volumes.Count) return 1.0f;
        var v = _volumes[index];
        return float.IsNaN(v) ? 1.0f : Math.Clamp(v, 0f, 1f);
    }

    public IEnumerator FadeOutOldMusic(int index, float fadeSpeedF)
    {
        if (OutOfRange(index))
        {
            Platform.Log.Write("Err: FadeOutOldMusic(int index) index " + index + " " + Count);
            yield break;
        }
        var src = _sources[index];
        while (src.Volume > 0)
        {
            src.Volume -= fadeSpeedF;
            yield return StepWait;
        }
        buttonLocked = false;
        src.Volume = 0;
        Stop(src);
    }

    private void StartCrossfade()
    {
        var from = lastTrackIndex;
        var to = playingTrackIndex;
        StopFades(from);
        StopFades(to);
        var r = StartRoutine(FadeOutOldMusic_FadeInNewMusic());
        if (r.IsDone) return;
        _fadeOuts[from].Add(r);
        _fadeIns[to] = r;
    }

    public IEnumerator FadeOutOldMusic_FadeInNewMusic()
    {
        if (OutOfRange(playingTrackIndex))
        {
            Platform.Log.Write("Err: FadeOutOldMusic_FadeInNewMusic playingTrackIndex " + playingTrackIndex + " " + Count);
            yield break;
        }
        if (OutOfRange(lastTrackIndex))
        {
            Platform.Log.Write("Err: FadeOutOldMusic_FadeInNewMusic lastTrackIndex " + lastTrackIndex + " " + Count);
            yield break;
        }
        var newSrc = _sources[playingTrackIndex];
        var oldSrc = _sources[lastTrackIndex];
        newSrc.Volume = 0;
        Play(newSrc);
        while (newSrc.Volume < 1.0f)
        {
            oldSrc.Volume -= fadeSpeed;
            newSrc.Volume += fadeSpeed;
            yield return StepWait;
            lastTrackVolume = oldSrc.Volume;
            playingTrackVolume = newSrc.Volume;
        }
        oldSrc.Volume = 0;
        Stop(oldSrc);
        isPlaying = true;
        lastTrackName = playingTrackName;
        lastTrackIndex = playingTrackIndex;
    }

    /// <summary>Fades the last recorded track out; nothing in the app starts it.</summary>
    public IEnumerator FadeOutOldMusic()
    {
        if (OutOfRange(lastTrackIndex))
        {
            Platform.Log.Write("Err: FadeOutOldMusic index " + lastTrackIndex + " " + Count);
            yield break;
        }
        var src = _sources[lastTrackIndex];
        while (src.Volume > 0)
        {
            src.Volume -= fadeSpeed;
            yield return StepWait;
            lastTrackVolume = src.Volume;
        }
        buttonLocked = false;
        src.Volume = 0;
        Stop(src);
    }
}
