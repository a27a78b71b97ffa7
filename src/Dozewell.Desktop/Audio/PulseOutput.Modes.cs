using System.Diagnostics;
using static Dozewell.Desktop.Audio.PulseNative;

namespace Dozewell.Desktop.Audio;

// The stream's modes and their buffer figures: short while the app is in use, long while it only plays, corked while
// nothing is audible, and the move between them (a cork, an uncork, a new buffer length, a rewrite of the queue).
//
// Threads. Service runs on the audio thread after every dispatch of libpulse's main loop. The frame loop's only say is
// the wanted mode (_want) and the "sound from silence" flag, written in Want, read here once per Service; the mode
// this thread has applied goes back through _shownMode. A timing request (_op) in flight pauses the mode logic
// until it answers, so at most one rewrite is ever pending.

internal sealed unsafe partial class PulseOutput
{
    public const int LowBufferMs = 30;
    public const int HighBufferMs = 1000;
    public const int CorkedBufferMs = 2000;
    private const int LowFrames = Rate * LowBufferMs / 1000;
    private const int HighFrames = Rate * HighBufferMs / 1000;
    private const int CorkedFrames = Rate * CorkedBufferMs / 1000;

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
}
