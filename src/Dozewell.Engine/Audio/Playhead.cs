namespace Dozewell.Engine.Audio;

/// <summary>
/// An opened generator plus, when the clip's rate differs from the mixer's, a few frames pulled ahead for the
/// interpolator. Made on the main thread at Play (where allocating is fine) and handed to the audio thread.
/// </summary>
internal sealed class StreamCursor(IClipStream stream, bool resampled)
{
    private const int ChunkFrames = 256;

    public readonly IClipStream Stream = stream;
    private readonly float[]? _chunk = resampled ? new float[ChunkFrames * 2] : null;
    private int _pos = ChunkFrames;

    public void Next(out float l, out float r)
    {
        if (_pos == ChunkFrames)
        {
            Stream.Render(_chunk);
            _pos = 0;
        }
        l = _chunk![2 * _pos];
        r = _chunk[2 * _pos + 1];
        _pos++;
    }
}

internal enum HeadState : byte { Idle, Pending, Playing }

/// <summary>
/// One playback of a clip: where it is, how loud it is now and where its gain is heading. Touched only by the
/// audio side (or the offline renderer). A voice owns three: the current playback and two that fade out after
/// a Stop or a restart, so neither ever cuts the sound off mid-wave.
/// </summary>
internal sealed class Playhead
{
    public HeadState State;
    public int Gen;                 // command generation that started this playback
    public AudioClip? Clip;
    public StreamCursor? Cursor;
    public long StartFrame;         // mixer frame at which a pending playback begins
    public long Pos;                // next source frame; when resampling, the frame left of the read point
    public bool Ended;              // a non-looping clip ran out (or its generator failed) in this block
    public Exception? Fault;

    private bool _resampled;
    private double _ratio, _frac;   // source frames per output frame; read point between Pos and Pos + 1
    private float _curL, _curR, _nextL, _nextR;

    public float GainL, GainR;      // gain of the last frame produced
    private float _targetL, _targetR, _stepL, _stepR;
    public int RampLeft;            // frames until the gain sits on its target

    public bool IsSilent => RampLeft == 0 && GainL == 0f && GainR == 0f;

    public void Prepare(int gen, AudioClip clip, StreamCursor? cursor, long startFrame, int mixerRate)
    {
        State = HeadState.Pending;
        Gen = gen;
        Clip = clip;
        Cursor = cursor;
        StartFrame = startFrame;
        Pos = 0;
        Ended = false;
        Fault = null;
        _resampled = clip.SampleRate != mixerRate;
        _ratio = (double)clip.SampleRate / mixerRate;
        _frac = 0;
    }

    /// <summary>Starts sounding at the given gain: the clip's own first sample is its onset, no fade-in added.</summary>
    public void Begin(float gainL, float gainR)
    {
        State = HeadState.Playing;
        GainL = _targetL = gainL;
        GainR = _targetR = gainR;
        RampLeft = 0;
        if (Clip!.FrameCount == 0)
        {
            End(null);
            return;
        }
        if (_resampled)
        {
            try
            {
                if (Clip.Kind == AudioClip.SampleKind.Stream)
                {
                    Cursor!.Next(out _curL, out _curR);
                    Cursor.Next(out _nextL, out _nextR);
                }
                else
                {
                    ReadFrame(0, out _curL, out _curR);
                    ReadNeighbour(true, out _nextL, out _nextR);
                }
            }
            catch (Exception e)
            {
                End(e);
            }
        }
    }

    public void Release()
    {
        State = HeadState.Idle;
        Clip = null;
        Cursor = null;
        Ended = false;
        Fault = null;
        GainL = GainR = 0f;
        RampLeft = 0;
    }

    /// <summary>Heads for a new gain in a straight line over <paramref name="rampFrames"/> frames.</summary>
    public void SetTarget(float l, float r, int rampFrames)
    {
        if (l == _targetL && r == _targetR) return;
        _targetL = l;
        _targetR = r;
        _stepL = (l - GainL) / rampFrames;
        _stepR = (r - GainR) / rampFrames;
        RampLeft = rampFrames;
    }

    /// <summary>Mixes up to <paramref name="frames"/> frames into <paramref name="bus"/> (interleaved stereo).</summary>
    public void Render(Span<float> bus, int frames, bool loop, float[] scratch)
    {
        int done = 0;
        while (done < frames && State == HeadState.Playing)
        {
            int seg = frames - done;
            if (RampLeft > 0 && RampLeft < seg) seg = RampLeft;
            int got = IsSilent ? (int)AdvanceSource(seg, loop) : MixSource(bus[(done * 2)..], seg, loop, scratch);
            AdvanceGain(got);
            done += got;
        }
    }

    /// <summary>Moves on <paramref name="frames"/> frames without producing sound (a generator is not run).</summary>
    public void Advance(long frames, bool loop)
    {
        if (State != HeadState.Playing || frames <= 0) return;
        AdvanceGain(AdvanceSource(frames, loop));
    }

    private void AdvanceGain(long frames)
    {
        if (RampLeft == 0) return;
        if (frames >= RampLeft)
        {
            GainL = _targetL;
            GainR = _targetR;
            RampLeft = 0;
        }
        else
        {
            GainL += frames * _stepL;
            GainR += frames * _stepR;
            RampLeft -= (int)frames;
        }
    }

    private void End(Exception? fault)
    {
        Ended = true;
        Fault = fault;
        State = HeadState.Idle;
    }

    private int MixSource(Span<float> bus, int frames, bool loop, float[] scratch)
    {
        var clip = Clip!;
        float sL = RampLeft > 0 ? _stepL : 0f, sR = RampLeft > 0 ? _stepR : 0f;
        if (_resampled)
        {
            int made = Interpolate(scratch, frames, loop);
            MixKernels.Mix(new FloatStereo(scratch), bus, made, GainL, GainR, sL, sR);
            return made;
        }

        if (clip.Kind == AudioClip.SampleKind.Stream)
        {
            int n = loop ? frames : (int)Math.Min(frames, clip.FrameCount - Pos);
            var span = scratch.AsSpan(0, n * 2);
            try
            {
                Cursor!.Stream.Render(span);
            }
            catch (Exception e)
            {
                End(e);
                return n;
            }
            MixKernels.Mix(new FloatStereo(span), bus, n, GainL, GainR, sL, sR);
            Pos += n;
            if (Pos >= clip.FrameCount)
            {
                if (loop) Pos %= clip.FrameCount;
                else End(null);
            }
            return n;
        }

        int k = (int)Math.Min(frames, clip.FrameCount - Pos);
        int ch = clip.Channels;
        int from = (int)Pos * ch, count = k * ch;
        if (clip.Kind == AudioClip.SampleKind.Float)
        {
            var s = new ReadOnlySpan<float>(clip.FloatSamples, from, count);
            if (ch == 2) MixKernels.Mix(new FloatStereo(s), bus, k, GainL, GainR, sL, sR);
            else MixKernels.Mix(new FloatMono(s), bus, k, GainL, GainR, sL, sR);
        }
        else
        {
            var s = clip.ShortSamples.Span.Slice(from, count);
            if (ch == 2) MixKernels.Mix(new ShortStereo(s), bus, k, GainL, GainR, sL, sR);
            else MixKernels.Mix(new ShortMono(s), bus, k, GainL, GainR, sL, sR);
        }
        Pos += k;
        if (Pos == clip.FrameCount)
        {
            if (loop) Pos = 0;
            else End(null);
        }
        return k;
    }

    /// <summary>Returns the frames consumed: all of them, or fewer when a non-looping clip ends.</summary>
    private long AdvanceSource(long frames, bool loop)
    {
        var clip = Clip!;
        long count = clip.FrameCount;
        if (_resampled)
        {
            double total = _frac + frames * _ratio;
            long step = (long)Math.Floor(total);
            if (!loop && Pos + step >= count)
            {
                // The output frame at which the read point passes the last source frame.
                long used = (long)Math.Ceiling((count - Pos - _frac) / _ratio);
                End(null);
                return Math.Clamp(used, 1, frames);
            }
            _frac = total - step;
            Pos = (Pos + step) % count;
            if (clip.Kind != AudioClip.SampleKind.Stream)
            {
                ReadFrame(Pos, out _curL, out _curR);
                ReadNeighbour(loop, out _nextL, out _nextR);
            }
            return frames;
        }
        if (loop)
        {
            Pos = (Pos + frames) % count;
            return frames;
        }
        long left = count - Pos;
        if (frames >= left)
        {
            Pos = count;
            End(null);
            return left;
        }
        Pos += frames;
        return frames;
    }

    /// <summary>Linear interpolation for clips made at another rate; writes unity-gain stereo into scratch.</summary>
    private int Interpolate(float[] scratch, int frames, bool loop)
    {
        var clip = Clip!;
        bool stream = clip.Kind == AudioClip.SampleKind.Stream;
        long count = clip.FrameCount;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                float f = (float)_frac;
                scratch[2 * i] = _curL + (_nextL - _curL) * f;
                scratch[2 * i + 1] = _curR + (_nextR - _curR) * f;
                _frac += _ratio;
                while (_frac >= 1.0)
                {
                    _frac -= 1.0;
                    _curL = _nextL;
                    _curR = _nextR;
                    if (++Pos >= count)
                    {
                        if (!loop)
                        {
                            End(null);
                            return i + 1;
                        }
                        Pos -= count;
                    }
                    if (stream) Cursor!.Next(out _nextL, out _nextR);
                    else ReadNeighbour(loop, out _nextL, out _nextR);
                }
            }
        }
        catch (Exception e)
        {
            End(e);
            return 0;
        }
        return frames;
    }

    /// <summary>The frame after Pos: wraps to the start when looping, silence past the end otherwise.</summary>
    private void ReadNeighbour(bool loop, out float l, out float r)
    {
        long next = Pos + 1;
        if (next >= Clip!.FrameCount)
        {
            if (!loop)
            {
                l = r = 0f;
                return;
            }
            next -= Clip.FrameCount;
        }
        ReadFrame(next, out l, out r);
    }

    private void ReadFrame(long frame, out float l, out float r)
    {
        var clip = Clip!;
        int i = (int)frame * clip.Channels;
        if (clip.Kind == AudioClip.SampleKind.Float)
        {
            l = clip.FloatSamples![i];
            r = clip.Channels == 2 ? clip.FloatSamples[i + 1] : l;
        }
        else
        {
            var s = clip.ShortSamples.Span;
            l = s[i] / 32768f;
            r = clip.Channels == 2 ? s[i + 1] / 32768f : l;
        }
    }
}
