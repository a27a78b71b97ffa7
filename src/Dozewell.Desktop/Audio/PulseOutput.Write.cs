using System.Diagnostics;
using static Dozewell.Desktop.Audio.PulseNative;

namespace Dozewell.Desktop.Audio;

// Writing the mix: the server's requests filled from the mixer, and the rewrite that puts a new mix over the queued
// one from just after what is heard (after an uncork, a tap over silence, or the move from the long buffer to the
// short one), cross-faded from what was queued so the jump is not heard.
//
// Threads. Audio thread only. The mix is rendered straight into the buffer libpulse lends (begin_write), through
// AudioOutput.RenderInto, which runs the allocation-free mixer; nothing here allocates, locks or waits. The ring
// keeps the last two seconds written, so a rewrite can fade from what it overwrites.

internal sealed unsafe partial class PulseOutput
{
    private const int MarginFrames = Rate * 25 / 1000;
    // Over queued silence (a corked stream, or a running one with nothing audible) the new sound starts with a fade's
    // first, near-silent step: landing a little early (on what the sink has already taken) costs nothing audible,
    // landing late costs the tap its time.
    private const int SilenceMarginFrames = Rate * 10 / 1000;
    private const int FadeFrames = Rate / 100;
    private const int RingFrames = 2 * Rate;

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
}
