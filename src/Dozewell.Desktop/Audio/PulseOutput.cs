using System.Diagnostics;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using static Dozewell.Desktop.Audio.PulseNative;

namespace Dozewell.Desktop.Audio;

/// <summary>
/// The mixer on a PulseAudio stream (or PipeWire's pulse layer) whose buffer follows the person: a short one while
/// the app is being used, a long one while it only plays, corked while nothing plays, and a new connection when
/// the sound server restarts under us.
/// </summary>
/// <remarks>
/// One thread of ours owns every libpulse object and runs libpulse's own (non-threaded) main loop; the frame
/// loop only writes the wanted mode into a field and wakes the loop's poll, so neither side ever waits for the
/// other. The thread renders straight into the buffers libpulse lends it, allocates nothing and takes no lock.
/// <para>
/// While nothing is audible the stream is corked, after its buffer has been made the longest of all: the server
/// keeps a sink at the latency its streams ask for, corked ones too, so a corked stream with a short buffer would
/// keep a sink that is not suspended (a null sink, a server without suspend-on-idle) rendering silence a hundred
/// times a second; with two seconds it wakes about twice a second, as it does with no stream at all. Uncorking
/// costs no round trip to set a stream up: the stream runs again on the short buffer and the queued silence is
/// written over from just after the play position, where closing and opening again cost a tap another 30 ms or so.
/// A running stream's queued silence is written over the same way when a tap starts a sound, and only a short
/// buffer's worth is written at once then: the server asks for the rest within a request, mixed after the next
/// frames, so a fade-in's later steps are not held back behind its first, inaudible one.
/// </para>
/// <para>
/// Going from the long buffer to the short one must not make the tap wait for the long buffer to play out: the
/// stream's timing is fetched, and the new mix is written over the queued one from a little after the play
/// position (an absolute write index; PulseAudio rewinds the sink for it), cross-fading from what was queued so
/// the jump is not heard. The mixer's timeline skips the part that is overwritten, which a loop never shows.
/// Where the timing cannot be read (or the server ignores the rewrite) the queued sound simply plays out first.
/// </para>
/// <para>
/// Four files, by seam: this one holds the frame loop's side (<see cref="TryStart"/>, <see cref="Want"/>,
/// <see cref="Report"/>, <see cref="Stop"/>) and every field, grouped by the thread that may touch it;
/// PulseOutput.Stream.cs the connection and the stream's life; PulseOutput.Modes.cs the buffer figures, cork and
/// uncork; PulseOutput.Write.cs the fill, the rewrite and its cross-fade.
/// </para>
/// </remarks>
internal sealed unsafe partial class PulseOutput
{
    private const int Rate = AudioOutput.SampleRate;
    private const int FrameBytes = 8;

    private readonly AudioOutput _output;
    private readonly IntPtr _appName, _streamName;
    private readonly float[] _ring = new float[RingFrames * 2];
    private readonly ManualResetEventSlim _firstResult = new();
    private Thread? _thread;

    // Audio thread only.
    private IntPtr _loop, _ctx, _stream, _op;
    private int _mode;
    private int _pendingMode;
    private int _minReqFrames;
    private long _written;
    private long _seekTo = -1;
    private int _fadeLeft, _fadeDone;
    private long _ahead;
    private bool _overSilence;
    private bool _everReady, _lost, _opening, _corked, _uncork;
    private long _retryAt;

    // Shared, one writer each.
    private volatile int _want;
    private int _soundFromSilence;
    private volatile int _shownMode = -1;
    private volatile bool _stop;
    private volatile int _startResult;
    private volatile int _lastError;
    private volatile bool _timingUnreadable;
    private long _lostCount, _backCount, _lostAt, _backAt;
    private long _wantChangedAt, _reopenTicks = -1;

    // Main thread only.
    private long _loggedLost, _loggedBack;
    private int _loggedMode = -1;
    private bool _loggedTiming;

    private PulseOutput(AudioOutput output, StreamMode initial)
    {
        _output = output;
        _want = (int)initial;
        _appName = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("Dozewell");
        _streamName = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("Dozewell sounds");
    }

    /// <summary>The mode the stream is in now (as last applied by the audio thread).</summary>
    public StreamMode Mode => _shownMode < 0 ? StreamMode.Corked : (StreamMode)_shownMode;

    /// <summary>
    /// Connects to the default server and opens the stream; null when there is no server (or no libpulse), in
    /// which case nothing is left running.
    /// </summary>
    public static PulseOutput? TryStart(AudioOutput output, StreamMode initial, TimeSpan wait, out string? problem)
    {
        problem = null;
        if (!Available())
        {
            problem = "libpulse.so.0 is not installed";
            return null;
        }
        var o = new PulseOutput(output, initial);
        o._thread = new Thread(o.Run) { IsBackground = true, Name = "dozewell-audio", Priority = ThreadPriority.AboveNormal };
        o._thread.Start();
        o._firstResult.Wait(wait);
        if (o._startResult == 1) return o;
        problem = o._startResult == -1 ? ErrorText(o._lastError) : "the sound server did not answer in time";
        o.Stop(TimeSpan.FromSeconds(1));
        return null;
    }

    /// <summary>Asks for a mode; the audio thread applies it at once. Main thread.</summary>
    /// <param name="fromSilence">Something became audible this frame after nothing was: what the running stream
    /// has queued is silence, and the new sound is written over it from just after what is heard.</param>
    public void Want(StreamMode mode, bool fromSilence = false)
    {
        var m = (int)mode;
        if (fromSilence && m == (int)StreamMode.Low && _want == m)
        {
            _soundFromSilence = 1;
            var l = Volatile.Read(ref _loop);
            if (l != IntPtr.Zero) pa_mainloop_wakeup(l);
            return;
        }
        if (_want == m) return;
        Volatile.Write(ref _wantChangedAt, Stopwatch.GetTimestamp());
        _want = m;
        var loop = Volatile.Read(ref _loop);
        if (loop != IntPtr.Zero) pa_mainloop_wakeup(loop);
    }

    /// <summary>Turns what the audio thread went through into log lines. Main thread.</summary>
    public void Report(ILog log)
    {
        var lost = Interlocked.Read(ref _lostCount);
        if (lost != _loggedLost)
        {
            _loggedLost = lost;
            log.Write($"Audio: the sound server connection was lost ({ErrorText(_lastError)}); reconnecting");
        }
        var back = Interlocked.Read(ref _backCount);
        if (back != _loggedBack)
        {
            _loggedBack = back;
            var gone = Stopwatch.GetElapsedTime(Interlocked.Read(ref _lostAt), Interlocked.Read(ref _backAt)).TotalSeconds;
            log.Write(FormattableString.Invariant($"Audio: the sound server is back; playing through the default device again ({gone:0.0} s without sound)"));
        }
        var mode = _shownMode;
        if (mode != _loggedMode && mode >= 0)
        {
            if (mode == (int)StreamMode.Corked)
                log.Write("Audio: nothing is playing; the stream is corked");
            else if (_loggedMode == (int)StreamMode.Corked)
            {
                var ticks = Interlocked.Exchange(ref _reopenTicks, -1);
                var ms = ticks < 0 ? "" : FormattableString.Invariant($" ({ticks * 1000.0 / Stopwatch.Frequency:0.0} ms after the sound started)");
                log.Write("Audio: the stream plays again" + ms);
            }
            _loggedMode = mode;
        }
        if (_timingUnreadable && !_loggedTiming)
        {
            _loggedTiming = true;
            log.Write("Audio: the sound server's timing cannot be read; after a long buffer a tap waits for it to play out");
        }
    }

    /// <summary>Ends the stream, the connection and the thread (bounded wait).</summary>
    public void Stop(TimeSpan wait)
    {
        _stop = true;
        var loop = Volatile.Read(ref _loop);
        if (loop != IntPtr.Zero) pa_mainloop_wakeup(loop);
        _thread?.Join(wait);
    }
}
