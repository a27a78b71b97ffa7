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
/// </remarks>
internal sealed unsafe class PulseOutput
{
    private const int Rate = AudioOutput.SampleRate;
    private const int FrameBytes = 8;

    public const int LowBufferMs = 30;
    public const int HighBufferMs = 1000;
    public const int CorkedBufferMs = 2000;
    private const int LowFrames = Rate * LowBufferMs / 1000;
    private const int HighFrames = Rate * HighBufferMs / 1000;
    private const int CorkedFrames = Rate * CorkedBufferMs / 1000;
    private const int MarginFrames = Rate * 25 / 1000;
    // Over queued silence (a corked stream, or a running one with nothing audible) the new sound starts with a fade's
    // first, near-silent step: landing a little early (on what the sink has already taken) costs nothing audible,
    // landing late costs the tap its time.
    private const int SilenceMarginFrames = Rate * 10 / 1000;
    private const int FadeFrames = Rate / 100;
    private const int RingFrames = 2 * Rate;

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

    // ---- the audio thread ---------------------------------------------------------------------------

    private void Run()
    {
        try
        {
            var loop = pa_mainloop_new();
            if (loop == IntPtr.Zero) { Fail(0); return; }
            Volatile.Write(ref _loop, loop);
            while (!_stop)
            {
                var now = Stopwatch.GetTimestamp();
                if (_ctx == IntPtr.Zero && now >= _retryAt) Connect();
                if (_ctx != IntPtr.Zero) Step(now);
                if (!_everReady && _startResult == -1) break;
                // Asleep in poll until the server or the frame loop has something; a timeout only while a
                // reconnection (or a stream the server refused) waits for its next try.
                var timeout = -1;
                var retrying = _ctx == IntPtr.Zero || (_stream == IntPtr.Zero && _retryAt > Stopwatch.GetTimestamp());
                if (retrying)
                    timeout = (int)Math.Clamp((_retryAt - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency + 1, 1, 1000);
                if (pa_mainloop_prepare(loop, timeout) < 0) break;
                if (pa_mainloop_poll(loop) < 0) break;
                pa_mainloop_dispatch(loop);
            }
            DropContext();
            Volatile.Write(ref _loop, IntPtr.Zero);
            pa_mainloop_free(loop);
        }
        catch (Exception e)
        {
            _output.NoteFailure(e);
            Fail(0);
        }
    }

    private void Fail(int error)
    {
        _lastError = error;
        if (_everReady) return;
        _startResult = -1;
        _firstResult.Set();
    }

    private void Connect()
    {
        _ctx = pa_context_new(pa_mainloop_get_api(_loop), _appName);
        if (_ctx == IntPtr.Zero)
        {
            _retryAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            return;
        }
        // A failure shows in the context's state at the next step.
        pa_context_connect(_ctx, IntPtr.Zero, ContextNoAutospawn, IntPtr.Zero);
    }

    private void Step(long now)
    {
        var cs = pa_context_get_state(_ctx);
        if (cs == ContextFailed || cs == ContextTerminated)
        {
            Lost(pa_context_errno(_ctx), now);
            DropContext();
            return;
        }
        if (cs != ContextReady) return;
        if (!_everReady)
        {
            _everReady = true;
            _startResult = 1;
            _firstResult.Set();
        }
        if (_stream == IntPtr.Zero)
        {
            // Always a stream, corked while nothing plays, so a tap never waits for one to be set up.
            if (now >= _retryAt) OpenStream();
            return;
        }
        var ss = pa_stream_get_state(_stream);
        if (ss == StreamFailed || ss == StreamTerminated)
        {
            Lost(pa_context_errno(_ctx), now);
            DropStream();
            return;
        }
        if (ss != StreamReady) return;
        if (_lost) Back(now);
        if (_opening)
        {
            _opening = false;
            _shownMode = _mode;
            // A short buffer's worth at once, without waiting a round trip for the server's first request.
            Fill(LowFrames);
        }
        Service();
    }

    private void Back(long now)
    {
        _lost = false;
        Interlocked.Exchange(ref _backAt, now);
        Interlocked.Increment(ref _backCount);
    }

    private void Lost(int error, long now)
    {
        if (!_everReady)
        {
            Fail(error);
            return;
        }
        _retryAt = now + Stopwatch.Frequency / 2;
        if (_lost) return;
        _lost = true;
        _lastError = error;
        Interlocked.Exchange(ref _lostAt, now);
        Interlocked.Increment(ref _lostCount);
    }

    private void OpenStream()
    {
        var format = new SampleSpec { Format = SampleFloat32Le, Rate = Rate, Channels = 2 };
        _stream = pa_stream_new(_ctx, _streamName, &format, IntPtr.Zero);
        if (_stream == IntPtr.Zero)
        {
            _retryAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            return;
        }
        var want = _want;
        var attr = Attr((StreamMode)want);
        var flags = StreamInterpolateTiming | StreamAdjustLatency | (want == (int)StreamMode.Corked ? StreamStartCorked : 0);
        if (pa_stream_connect_playback(_stream, IntPtr.Zero, &attr, flags, IntPtr.Zero, IntPtr.Zero) < 0)
        {
            DropStream();
            _retryAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            return;
        }
        _mode = want;
        _corked = want == (int)StreamMode.Corked;
        _uncork = false;
        _opening = true;
        _written = 0;
        _seekTo = -1;
        _fadeLeft = 0;
    }

    private BufferAttr Attr(StreamMode mode)
    {
        // With an adjusted latency the server gives the sink (tlength - 2 minreq) / 2 of it: a quarter of the buffer
        // per request leaves the sink a quarter too, so the server's device thread wakes as seldom as we do.
        var frames = mode switch { StreamMode.High => HighFrames, StreamMode.Corked => CorkedFrames, _ => LowFrames };
        _minReqFrames = frames / 4;
        return new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)(frames * FrameBytes),
            // Playback starts once a short buffer's worth is there, whatever the target: a stream that waited for
            // a whole long buffer could wait for requests the server does not send.
            PreBuf = (uint)(LowFrames / 2 * FrameBytes),
            MinReq = (uint)(_minReqFrames * FrameBytes),
            FragSize = uint.MaxValue,
        };
    }

    private void Service()
    {
        if (_op != IntPtr.Zero)
        {
            if (pa_operation_get_state(_op) == OperationRunning) return;
            pa_operation_unref(_op);
            _op = IntPtr.Zero;
            Rewrite();
        }
        var want = _want;
        if (Interlocked.Exchange(ref _soundFromSilence, 0) == 1 && want == _mode && want == (int)StreamMode.Low && !_corked)
        {
            // A tap on a silent running stream: its queue (a short buffer of silence) is written over, as after an
            // uncork, rather than the sound waiting behind it.
            _pendingMode = want;
            _overSilence = true;
            _op = pa_stream_update_timing_info(_stream, IntPtr.Zero, IntPtr.Zero);
            if (_op == IntPtr.Zero) Rewrite();
            return;
        }
        if (want != _mode)
        {
            if (want == (int)StreamMode.Corked)
            {
                // Nothing to hear: the longest buffer, then corked (see the remarks). The server asks once for the
                // rest of the buffer, which is silence.
                var corked = Attr(StreamMode.Corked);
                Unref(pa_stream_set_buffer_attr(_stream, &corked, IntPtr.Zero, IntPtr.Zero));
                Unref(pa_stream_cork(_stream, 1, IntPtr.Zero, IntPtr.Zero));
                _corked = true;
                _mode = want;
                _shownMode = want;
                Fill();
                return;
            }
            if (_corked)
            {
                // Corked on queued silence: the short buffer and uncorked at once, then the timing is fetched and
                // the mix written over the silence from just after the play position (in Rewrite). The rewrite
                // must come after the uncork: the sink rewinds for a stream that plays, not for a corked one, and
                // written while corked the new sound queued behind the 1.5 s the sink had already rendered.
                var low = Attr((StreamMode)want);
                Unref(pa_stream_set_buffer_attr(_stream, &low, IntPtr.Zero, IntPtr.Zero));
                Unref(pa_stream_cork(_stream, 0, IntPtr.Zero, IntPtr.Zero));
                _corked = false;
                var asked = Volatile.Read(ref _wantChangedAt);
                if (asked != 0) Interlocked.Exchange(ref _reopenTicks, Stopwatch.GetTimestamp() - asked);
                _pendingMode = want;
                _overSilence = true;
                _op = pa_stream_update_timing_info(_stream, IntPtr.Zero, IntPtr.Zero);
                if (_op == IntPtr.Zero) Rewrite();
                return;
            }
            var attr = Attr((StreamMode)want);
            Unref(pa_stream_set_buffer_attr(_stream, &attr, IntPtr.Zero, IntPtr.Zero));
            if (want == (int)StreamMode.Low)
            {
                // The long buffer is queued: fetch the timing, then write over it.
                _pendingMode = want;
                _overSilence = false;
                _op = pa_stream_update_timing_info(_stream, IntPtr.Zero, IntPtr.Zero);
                if (_op == IntPtr.Zero) Rewrite();
                return;
            }
            _mode = want;
            _shownMode = want;
        }
        Fill();
    }

    private static void Unref(IntPtr op)
    {
        if (op != IntPtr.Zero) pa_operation_unref(op);
    }

    /// <summary>Moves the write position back to just after what is being heard, then writes the new mix there.</summary>
    private void Rewrite()
    {
        var ti = pa_stream_get_timing_info(_stream);
        if (ti is not null && ti->WriteIndexCorrupt == 0 && ti->ReadIndexCorrupt == 0 && ti->ReadIndex >= 0
            && ti->WriteIndex % FrameBytes == 0 && ti->ReadIndex % FrameBytes == 0 && ti->SinkUsec < 10_000_000
            && ti->WriteIndex - ti->ReadIndex <= 8L * Rate * FrameBytes)
        {
            long w = ti->WriteIndex / FrameBytes, r = ti->ReadIndex / FrameBytes;
            long target;
            _ahead = 0;
            if (ti->Playing == 0) target = r;
            else
            {
                var nowUs = DateTime.UtcNow.Ticks / 10 - DateTime.UnixEpoch.Ticks / 10;
                var elapsedUs = Math.Clamp(nowUs - (ti->TimestampSec * 1_000_000 + ti->TimestampUsec), 0, 200_000);
                var playing = r - (long)ti->SinkUsec * Rate / 1_000_000 + elapsedUs * Rate / 1_000_000;
                _ahead = _overSilence ? SilenceMarginFrames : MarginFrames;
                target = playing + _ahead;
            }
            target = Math.Clamp(target, Math.Max(0, r - RingFrames / 2), w);
            _fadeLeft = w == _written && target < w && w - target < RingFrames ? (int)Math.Min(FadeFrames, w - target) : 0;
            _fadeDone = 0;
            _written = target;
            _seekTo = target;
        }
        else
        {
            _timingUnreadable = true;
            // Without a read position, a corked stream's silence is dropped instead (the next rewrite then has no
            // queued sound it knows to fade from).
            if (_uncork) Unref(pa_stream_flush(_stream, IntPtr.Zero, IntPtr.Zero));
        }
        _mode = _pendingMode;
        // Only as much as the short buffer holds ahead of what is heard, at least one request: the server asks for
        // the rest at once, and what it asks for then is mixed after the frames to come (a fade-in's next steps),
        // where a whole buffer written now would carry the fade's first, inaudible step for its whole length.
        var fill = Math.Max(_minReqFrames, LowFrames - _ahead);
        if (_uncork)
        {
            var attr = Attr((StreamMode)_mode);
            Fill(fill);
            // After the write, so the server plays the new mix first.
            Unref(pa_stream_set_buffer_attr(_stream, &attr, IntPtr.Zero, IntPtr.Zero));
            Unref(pa_stream_cork(_stream, 0, IntPtr.Zero, IntPtr.Zero));
            _corked = _uncork = false;
            var asked = Volatile.Read(ref _wantChangedAt);
            if (asked != 0) Interlocked.Exchange(ref _reopenTicks, Stopwatch.GetTimestamp() - asked);
            _shownMode = _mode;
            return;
        }
        _shownMode = _pendingMode;
        Fill(fill);
    }

    /// <summary>Writes what the server asks for; with <paramref name="atLeast"/> above 0, at once and at least that many frames.</summary>
    private void Fill(long atLeast = 0)
    {
        var writable = pa_stream_writable_size(_stream);
        if (writable == nuint.MaxValue) return;
        var frames = (long)(writable / FrameBytes);
        // After a rewrite the library's count of requested bytes lags behind the moved write index.
        if (atLeast > 0) frames = Math.Max(frames, atLeast);
        else if (frames < _minReqFrames) return;
        while (frames > 0)
        {
            void* data = null;
            var n = (nuint)(frames * FrameBytes);
            if (pa_stream_begin_write(_stream, &data, &n) < 0 || data is null || n < FrameBytes) return;
            var chunk = (int)Math.Min(frames, (long)(n / FrameBytes));
            var out_ = new Span<float>(data, chunk * 2);
            _output.RenderInto(out_);
            Keep(out_);
            long offset = 0;
            var seek = SeekRelative;
            if (_seekTo >= 0)
            {
                offset = _seekTo * FrameBytes;
                seek = SeekAbsolute;
                _seekTo = -1;
            }
            if (pa_stream_write(_stream, data, (nuint)(chunk * FrameBytes), IntPtr.Zero, offset, seek) < 0) return;
            _written += chunk;
            frames -= chunk;
        }
    }

    /// <summary>Cross-fades from the queued sound being overwritten, and keeps what is written for the next rewrite.</summary>
    private void Keep(Span<float> out_)
    {
        var frames = out_.Length / 2;
        var pos = (int)(_written % RingFrames);
        if (_fadeLeft == 0 && frames <= RingFrames)
        {
            // no fade under way (the steady case): a copy into the ring, in at most two pieces
            var first = Math.Min(frames, RingFrames - pos);
            out_[..(2 * first)].CopyTo(_ring.AsSpan(2 * pos));
            out_[(2 * first)..].CopyTo(_ring);
            return;
        }
        for (var i = 0; i < frames; i++)
        {
            var k = 2 * pos;
            if (_fadeLeft > 0)
            {
                var g = (_fadeDone + 0.5f) / (_fadeDone + _fadeLeft);
                out_[2 * i] = _ring[k] + (out_[2 * i] - _ring[k]) * g;
                out_[2 * i + 1] = _ring[k + 1] + (out_[2 * i + 1] - _ring[k + 1]) * g;
                _fadeLeft--;
                _fadeDone++;
            }
            _ring[k] = out_[2 * i];
            _ring[k + 1] = out_[2 * i + 1];
            if (++pos == RingFrames) pos = 0;
        }
    }

    private void DropStream()
    {
        if (_op != IntPtr.Zero)
        {
            pa_operation_unref(_op);
            _op = IntPtr.Zero;
        }
        if (_stream == IntPtr.Zero) return;
        pa_stream_disconnect(_stream);
        pa_stream_unref(_stream);
        _stream = IntPtr.Zero;
    }

    private void DropContext()
    {
        DropStream();
        if (_ctx == IntPtr.Zero) return;
        pa_context_disconnect(_ctx);
        pa_context_unref(_ctx);
        _ctx = IntPtr.Zero;
    }
}
