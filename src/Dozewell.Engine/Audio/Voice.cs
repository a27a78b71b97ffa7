namespace Dozewell.Engine.Audio;

/// <summary>
/// One playable sound of the <see cref="Mixer"/>: a clip, a volume and a transport. Every member is for the main
/// thread; the audio side picks the changes up at its next block (see the handoff notes in Mixer.cs).
/// </summary>
public sealed class Voice : IDisposable
{
    private enum Command : byte { Stop, Play }

    private const int HeadCount = 3; // the current playback and two fading out

    private readonly Mixer _mixer;

    // ---- main thread only ----
    private AudioClip? _clip;
    private bool _started;   // a Play/PlayDelayed was issued and no Stop since
    private int _playGen;    // generation of that Play

    // ---- published by the main thread, read by the audio side at each block ----
    private volatile float _volume = 1f;
    private volatile float _pan;
    private volatile bool _mute;
    private volatile bool _loop;
    private volatile bool _disposed;

    // The last command, behind a sequence counter: odd while the main thread is writing it.
    private int _seq;
    private int _cmdGen;
    private Command _cmdKind;
    private AudioClip? _cmdClip;
    private StreamCursor? _cmdCursor;
    private long _cmdDelayFrames;

    // ---- published by the audio side, read by the main thread ----
    private volatile int _endedGen;     // generation whose playback ran out
    private volatile int _reportGen;    // generation the reported position belongs to
    private long _reportPos;            // Volatile
    private volatile Exception? _fault;
    private volatile bool _retired;     // disposed and silent: the mixer may drop it

    // ---- audio side only ----
    private readonly Playhead[] _heads = new Playhead[HeadCount];
    private int _takenGen;

    internal Voice(Mixer mixer)
    {
        _mixer = mixer;
        for (int i = 0; i < HeadCount; i++) _heads[i] = new Playhead();
    }

    /// <summary>The clip to play. Changing it stops (fades out) what plays; the new clip starts at the next Play.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_started) Stop();
            _clip = value;
        }
    }

    /// <summary>Repeat the clip without end. Read at every block, so turning it off lets the current pass finish.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Silences the voice (ramped) while it keeps its place, as a muted track does.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>0..1 (values outside are clamped, NaN reads as 0). Changes are ramped by the mixer so they never click.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Balance, -1 (left) .. 0 (centre) .. 1 (right), ramped like the volume. At the centre both channels play at
    /// full level; towards a side the other channel is turned down.
    /// </summary>
    public float Pan
    {
        get => _pan;
        set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Restarts the clip from its start (what played before fades out). Without a clip it does nothing.</summary>
    public void Play() => Start(0);

    /// <summary>
    /// Like <see cref="Play"/>, but the clip starts exactly <paramref name="seconds"/> (rounded to the frame) after
    /// the mixer frame at which the audio side takes the request. The voice counts as playing while it waits.
    /// </summary>
    public void PlayDelayed(double seconds)
    {
        long frames = 0;
        if (seconds > 0)
            frames = (long)Math.Min(Math.Round(seconds * _mixer.SampleRate, MidpointRounding.AwayFromZero), long.MaxValue / 4);
        Start(frames);
    }

    /// <summary>Stops (fades out over the ramp time). IsPlaying turns false at once.</summary>
    public void Stop()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Publish(Command.Stop, null, null, 0);
        _started = false;
    }

    /// <summary>True from Play/PlayDelayed (a pending start counts) until Stop or the end of a non-looping clip.</summary>
    public bool IsPlaying => _started && _endedGen != _playGen;

    /// <summary>Position in the clip in seconds, as of the last rendered block; 0 when not playing or not yet started.</summary>
    public double Time
    {
        get
        {
            if (!IsPlaying || _reportGen != _playGen) return 0;
            return (double)Volatile.Read(ref _reportPos) / _clip!.SampleRate;
        }
    }

    /// <summary>
    /// The exception a generator threw on the audio thread, which ended that playback; cleared by the next Play.
    /// The owner logs it: the audio thread has no log.
    /// </summary>
    public Exception? LastError => _fault;

    /// <summary>Stops the voice and takes it out of the mixer once it has faded out.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _mixer.Forget();
    }

    internal bool IsRetired => _retired;

    private void Start(long delayFrames)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var clip = _clip;
        if (clip is null) return;
        // Opening the generator can allocate: it happens here, never on the audio thread.
        StreamCursor? cursor = clip.IsStream ? new StreamCursor(clip.OpenStream(), clip.SampleRate != _mixer.SampleRate) : null;
        _fault = null;
        _playGen = Publish(Command.Play, clip, cursor, delayFrames);
        _started = true;
    }

    private int Publish(Command kind, AudioClip? clip, StreamCursor? cursor, long delayFrames)
    {
        Interlocked.Increment(ref _seq); // odd: a reader that overlaps retries at its next block
        _cmdKind = kind;
        _cmdClip = clip;
        _cmdCursor = cursor;
        _cmdDelayFrames = delayFrames;
        int gen = ++_cmdGen;
        Interlocked.Increment(ref _seq); // even again; both increments are full fences
        return gen;
    }

    // ======================= audio side =======================

    /// <summary>Takes the newest command, if one is complete. Never waits: a write in progress is taken next block.</summary>
    private void TakeCommand(long frame)
    {
        int seq = Volatile.Read(ref _seq);
        if ((seq & 1) != 0) return;
        int gen = _cmdGen;
        if (gen == _takenGen) return;
        var kind = _cmdKind;
        var clip = _cmdClip;
        var cursor = _cmdCursor;
        long delay = _cmdDelayFrames;
        Interlocked.MemoryBarrier(); // the reads above complete before the counter is read again
        if (Volatile.Read(ref _seq) != seq) return;
        _takenGen = gen;

        var head = _heads[0];
        if (head.State == HeadState.Playing) head = FadeOut();
        else head.Release();
        if (kind == Command.Play && clip is not null)
            head.Prepare(gen, clip, cursor, frame + delay, _mixer.SampleRate);
    }

    /// <summary>Moves the current playback into a fading slot and returns the (idle) head that takes its place.</summary>
    private Playhead FadeOut()
    {
        int slot = 1;
        for (int i = 1; i < HeadCount; i++)
        {
            if (_heads[i].State == HeadState.Idle) { slot = i; break; }
            // Both slots busy (restarts faster than the ramp): the quieter fade is cut short.
            if (Math.Max(_heads[i].GainL, _heads[i].GainR) < Math.Max(_heads[slot].GainL, _heads[slot].GainR)) slot = i;
        }
        var freed = _heads[slot];
        freed.Release();
        _heads[slot] = _heads[0];
        _heads[0] = freed;
        return freed;
    }

    private void Targets(out float l, out float r)
    {
        float v = _mute ? 0f : _volume;
        float pan = _pan;
        l = pan > 0f ? v * (1f - pan) : v;
        r = pan < 0f ? v * (1f + pan) : v;
    }

    /// <summary>Mixes this voice's block into <paramref name="bus"/>; <paramref name="frame"/> is the block's first mixer frame.</summary>
    internal void Render(Span<float> bus, int frames, long frame, float[] scratch, int rampFrames)
    {
        if (_retired) return;
        TakeCommand(frame);
        Targets(out float tl, out float tr);
        bool loop = _loop;

        var head = _heads[0];
        if (head.State == HeadState.Pending)
        {
            long offset = Math.Max(0, head.StartFrame - frame);
            if (offset < frames)
            {
                head.Begin(tl, tr);
                head.Render(bus[(int)(offset * 2)..], frames - (int)offset, loop, scratch);
            }
        }
        else if (head.State == HeadState.Playing)
        {
            head.SetTarget(tl, tr, rampFrames);
            head.Render(bus, frames, loop, scratch);
        }

        for (int i = 1; i < HeadCount; i++)
        {
            var tail = _heads[i];
            if (tail.State != HeadState.Playing) continue;
            tail.SetTarget(0f, 0f, rampFrames);
            tail.Render(bus, frames, loop, scratch);
            if (tail.State != HeadState.Playing || tail.IsSilent) tail.Release();
        }
        Report();
    }

    /// <summary>Moves on <paramref name="frames"/> frames without sound, as if rendered.</summary>
    internal void Advance(long frames, long frame, int rampFrames)
    {
        if (_retired) return;
        TakeCommand(frame);
        Targets(out float tl, out float tr);
        bool loop = _loop;

        var head = _heads[0];
        if (head.State == HeadState.Pending)
        {
            long offset = Math.Max(0, head.StartFrame - frame);
            if (offset < frames)
            {
                head.Begin(tl, tr);
                head.Advance(frames - offset, loop);
            }
        }
        else if (head.State == HeadState.Playing)
        {
            head.SetTarget(tl, tr, rampFrames);
            head.Advance(frames, loop);
        }

        for (int i = 1; i < HeadCount; i++)
        {
            var tail = _heads[i];
            if (tail.State != HeadState.Playing) continue;
            tail.SetTarget(0f, 0f, rampFrames);
            tail.Advance(frames, loop);
            if (tail.State != HeadState.Playing || tail.IsSilent) tail.Release();
        }
        Report();
    }

    private void Report()
    {
        var head = _heads[0];
        if (head.State == HeadState.Playing)
        {
            Volatile.Write(ref _reportPos, head.Pos);
            _reportGen = head.Gen;
        }
        else if (head.Ended)
        {
            if (head.Fault is not null) _fault = head.Fault;
            _endedGen = head.Gen;
            head.Release();
        }
        if (_disposed && head.State == HeadState.Idle && _heads[1].State == HeadState.Idle && _heads[2].State == HeadState.Idle)
            _retired = true;
    }
}
