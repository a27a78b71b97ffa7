using System.Diagnostics;
using static Dozewell.Desktop.Audio.PulseNative;

namespace Dozewell.Desktop.Audio;

// The stream's life: the connection to the server, the stream opened on it (corked when nothing plays), and both
// dropped and made again when the server goes away.
//
// Threads. Everything here runs on the audio thread, the one thread of ours that owns every libpulse object: Run is
// its body, and it leaves only when Stop sets the stop flag and wakes its poll. It publishes to the frame loop only
// through the shared fields of PulseOutput.cs (the start result, the counts and times of losses and returns, the
// last error), each written here alone; the frame loop turns them into log lines in Report.

internal sealed unsafe partial class PulseOutput
{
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
