namespace Dozewell.Engine.Audio;

/// <summary>
/// A scene component that plays a clip through the platform's mixer. The object name identifies it
/// ("buttonBack"). Volume is clamped to 0..1 and reads back at once; the mixer ramps to it.
/// </summary>
public sealed class AudioSource : Component
{
    private Voice? _voice;
    private AudioClip? _clip;
    private bool _loop;
    private bool _mute;
    private float _volume = 1f;

    private Voice V
    {
        get
        {
            if (_voice is null)
            {
                _voice = Platform.Mixer.CreateVoice();
                _voice.Clip = _clip;
                _voice.Loop = _loop;
                _voice.Mute = _mute;
                _voice.Volume = _volume;
            }
            return _voice;
        }
    }

    public AudioClip? Clip
    {
        get => _clip;
        set { _clip = value; if (_voice is not null) _voice.Clip = value; }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice is not null) _voice.Loop = value; }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; if (_voice is not null) _voice.Mute = value; }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    /// <summary>Restarts the clip from its start.</summary>
    public void Play() => V.Play();

    /// <summary>Starts the clip this many seconds from now, to the sample.</summary>
    public void PlayDelayed(double seconds) => V.PlayDelayed(seconds);

    public void Stop() => _voice?.Stop();

    /// <summary>True from Play or PlayDelayed (a pending start counts) until Stop or the end of a non-looping clip.</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    protected override void OnDisable() => _voice?.Stop();
}
