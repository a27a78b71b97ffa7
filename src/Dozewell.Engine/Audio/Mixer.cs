// The mixer: voices -> float stereo bus -> master gain -> look-ahead limiter -> output.
//
// Threads. The main loop owns the voices' settings (Clip, Volume, Mute, Loop, Pan, Play, Stop ...). The audio side
// is whichever thread calls Render or Skip: on the desktop the sound output's writer thread (or the device callback
// of its fallback), offline the test itself. Only one thread may be the audio side at a time (a second concurrent
// Render or Skip throws). The audio side never takes a lock, never waits for the main thread and never
// allocates. The handoff:
//
//  * Voice list: an immutable array behind a volatile reference. CreateVoice (and Dispose) copy it with the voice
//    added (or faded-out disposed voices dropped) under a main-side lock and publish the copy; Render reads the
//    reference once per block.
//  * Continuous settings (volume, mute, pan, loop, master volume, ramp length) are single volatile fields. A block
//    reads each once; a change lands at the next block boundary and is then ramped, so a half-seen group of
//    changes costs at most one block of lag, never a click.
//  * Commands (Play, PlayDelayed, Stop, and the Stop implied by changing the clip) are one record per voice
//    behind a sequence counter (a seqlock with a single writer): the main thread makes the counter odd, writes
//    kind, clip, delay, the opened generator and a new generation number, and makes it even again. At the start
//    of each block the audio side reads the counter, the record, and the counter again; if the counter was odd or
//    changed, it keeps what it has and tries again next block (it does not spin). Every command replaces the
//    previous one (each is a restart or a stop), so a command the audio side never saw needs no replay. A
//    generator (IClipStream) is opened on the main thread at Play and travels inside the record.
//  * Back to the main thread: the audio side publishes, per voice, the generation whose playback ran out
//    (IsPlaying = a Play was issued, no Stop since, and its generation has not run out), the playback position
//    with the generation it belongs to, and any exception a generator threw. All are volatile fields.
//  * The request-taking frame: a command counts from the first frame of the block in which the audio side takes
//    it; PlayDelayed(s) starts exactly round(s * SampleRate) frames after that frame, mid-block if need be.
//
// Blocks. Render splits any length into blocks of at most maxBlockFrames. All buffers (bus, the scratch buffer a
// voice renders a generator or a resampled clip into before it is mixed, the limiter's rings) are allocated in
// the constructor, and each voice's three playheads when it is created; voices render one after another, so one
// scratch buffer serves them all.
//
// Gain ramps. Every gain change (volume, mute, pan, master, stop, the fade-out of a restarted playback) moves in
// a straight line over RampSeconds; a change that arrives mid-ramp starts a new line from where the gain is.
// The default, 20 ms, is longer than one frame of the main loop at 60 fps (16.7 ms) and one device period
// (10 ms at 480 frames): volume fades that step once per frame (as the app's do) join into one continuous slope
// instead of a staircase of short ramps, which would buzz at the frame rate; and it is still short enough that a
// tap is heard at once and a Stop sounds immediate. A playback starts at its current volume (the clip's own
// first sample is the onset), so starts stay sample-exact.
//
// Cost. A playback whose gain sits at exactly 0 (volume 0 or muted, no ramp under way) only moves its position
// on: nothing is mixed and its generator is not run, so a silent generated clip resumes its own sequence where it
// paused. Clips made at another sample rate are resampled by linear interpolation; clips at the mixer's rate
// (the normal case) take the exact, vectorised path.
//
// Latency. The limiter delays the output by LatencyFrames (239) frames: a sound started at mixer frame F is heard
// in output frame F + LatencyFrames.
namespace Dozewell.Engine.Audio;

/// <summary>Mixes the playing voices into float stereo at <see cref="SampleRate"/>; see the notes at the top of the file.</summary>
public sealed class Mixer
{
    private readonly object _gate = new();
    private volatile Voice[] _voices = [];

    private readonly int _maxBlock;
    private readonly float[] _bus, _scratch;
    private readonly float[] _silence = new float[Limiter.Window * 2];
    private readonly float[] _sink = new float[Limiter.Window * 2];
    private readonly Limiter _limiter;
    private long _frames;               // Volatile: rendered + skipped
    private int _busy;

    private volatile float _master = 1f;
    private volatile int _rampFrames;
    private double _rampSeconds;
    private float _masterGain = 1f, _masterTarget = 1f, _masterStep;
    private int _masterLeft;
    private volatile float _limiterGain = 1f;

    public Mixer(int sampleRate = AudioFormat.SampleRate, int maxBlockFrames = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384000);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBlockFrames, 16);
        SampleRate = sampleRate;
        _maxBlock = maxBlockFrames;
        _bus = new float[maxBlockFrames * 2];
        _scratch = new float[maxBlockFrames * 2];
        _limiter = new Limiter(sampleRate, maxBlockFrames);
        RampSeconds = 0.02;
    }

    public int SampleRate { get; }

    /// <summary>Output frames by which the limiter's look-ahead delays everything.</summary>
    public int LatencyFrames => Limiter.Delay;

    /// <summary>Frames rendered plus frames skipped.</summary>
    public long FramesRendered => Volatile.Read(ref _frames);

    /// <summary>0..1 on the whole mix, ramped like a voice's volume.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Length of every gain ramp in seconds (0 .. 1; at least one frame). Default 0.02; see the notes above.</summary>
    public double RampSeconds
    {
        get => _rampSeconds;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "A ramp lasts 0 to 1 s.");
            _rampSeconds = value;
            _rampFrames = (int)Math.Max(1, Math.Round(value * SampleRate));
        }
    }

    /// <summary>Lowest gain the limiter applied during the last Render (1 = the mix passed untouched).</summary>
    public float LimiterGain => _limiterGain;

    /// <summary>A new, stopped voice at volume 1. Main thread.</summary>
    public Voice CreateVoice()
    {
        var voice = new Voice(this);
        Rebuild(voice);
        return voice;
    }

    /// <summary>
    /// True while a voice plays (or waits to start) at a gain above zero. Main thread. A host may stop pulling the
    /// mix while this stays false: there is nothing to hear.
    /// </summary>
    public bool AnyAudible
    {
        get
        {
            if (_master <= 0) return false;
            foreach (var v in _voices)
                if (v.IsPlaying && !v.Mute && v.Volume > 0) return true;
            return false;
        }
    }

    /// <summary>Number of voices the mixer still runs (disposed ones leave once faded out and the list is next rebuilt).</summary>
    public int VoiceCount => _voices.Length;

    /// <summary>Drops retired voices from the list; called when a voice is disposed.</summary>
    internal void Forget() => Rebuild(null);

    private void Rebuild(Voice? added)
    {
        lock (_gate)
        {
            // One pass: the audio side may retire a voice at any moment, so each flag is read once.
            var old = _voices;
            var next = new List<Voice>(old.Length + 1);
            foreach (var v in old)
                if (!v.IsRetired) next.Add(v);
            if (added is not null) next.Add(added);
            if (next.Count != old.Length || added is not null) _voices = next.ToArray();
        }
    }

    /// <summary>
    /// Fills <paramref name="interleavedStereoOut"/> (any even length) with the next frames of the mix.
    /// Allocation-free and lock-free; runs on the audio thread or offline.
    /// </summary>
    public void Render(Span<float> interleavedStereoOut)
    {
        if ((interleavedStereoOut.Length & 1) != 0)
            throw new ArgumentException("Stereo output needs an even number of samples.", nameof(interleavedStereoOut));
        Enter();
        try
        {
            int total = interleavedStereoOut.Length / 2;
            for (int done = 0; done < total;)
            {
                int n = Math.Min(_maxBlock, total - done);
                MixBlock(n);
                _limiter.Process(_bus, interleavedStereoOut.Slice(done * 2, n * 2), n);
                done += n;
                Volatile.Write(ref _frames, _frames + n);
            }
            _limiterGain = _limiter.TakeMinGain();
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    /// <summary>
    /// Moves every clock on by <paramref name="frames"/> as if they had been rendered, producing nothing: positions,
    /// pending starts, ramps and clip ends all advance exactly, and pending commands are taken at the current frame.
    /// Generators are not run (a generated clip resumes its own sequence where it left off), and the skipped
    /// stretch passes through the limiter as silence, so a Render after a Skip begins with what was still in its
    /// delay line, if anything, and then the sound of the new position.
    /// </summary>
    public void Skip(long frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Enter();
        try
        {
            int ramp = _rampFrames;
            long frame = _frames;
            foreach (var v in _voices) v.Advance(frames, frame, ramp);
            AdvanceMaster(frames, ramp);
            if (frames >= Limiter.Window) _limiter.Reset();
            else
                for (int done = 0; done < frames;)
                {
                    int n = Math.Min(_maxBlock, (int)frames - done);
                    _limiter.Process(_silence, _sink, n);
                    done += n;
                }
            Volatile.Write(ref _frames, frame + frames);
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    private void Enter()
    {
        if (Interlocked.Exchange(ref _busy, 1) != 0)
            throw new InvalidOperationException("Render and Skip must not run on two threads at once.");
    }

    private void MixBlock(int n)
    {
        var bus = _bus.AsSpan(0, n * 2);
        bus.Clear();
        int ramp = _rampFrames;
        long frame = _frames;
        foreach (var v in _voices) v.Render(bus, n, frame, _scratch, ramp);

        SetMasterTarget(ramp);
        int done = 0;
        while (done < n)
        {
            int seg = n - done;
            if (_masterLeft > 0)
            {
                seg = Math.Min(seg, _masterLeft);
                MixKernels.Scale(bus[(done * 2)..], seg, _masterGain, _masterStep);
                StepMaster(seg);
            }
            else if (_masterGain != 1f) MixKernels.Scale(bus[(done * 2)..], seg, _masterGain, 0f);
            done += seg;
        }
    }

    private void SetMasterTarget(int ramp)
    {
        float target = _master;
        if (target == _masterTarget) return;
        _masterTarget = target;
        _masterStep = (target - _masterGain) / ramp;
        _masterLeft = ramp;
    }

    private void StepMaster(long frames)
    {
        if (_masterLeft == 0) return;
        if (frames >= _masterLeft)
        {
            _masterGain = _masterTarget;
            _masterLeft = 0;
        }
        else
        {
            _masterGain += frames * _masterStep;
            _masterLeft -= (int)frames;
        }
    }

    private void AdvanceMaster(long frames, int ramp)
    {
        SetMasterTarget(ramp);
        StepMaster(frames);
    }
}
