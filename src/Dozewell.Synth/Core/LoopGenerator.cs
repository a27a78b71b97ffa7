using System.Runtime.CompilerServices;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Core;

/// <summary>Drives a <see cref="LoopSynth"/> block by block: pre-roll, loop wrap, gain and any caller slicing.</summary>
internal sealed class LoopGenerator : ISoundGenerator
{
    private readonly LoopSynth _synth;
    private readonly float _gain;
    private readonly long _length;      // output length of a one-shot, or the loop length
    private readonly bool _loops;
    private readonly bool _endless;     // a new pass at each wrap instead of the same loop again
    private ulong _pass;
    private readonly float[] _block = new float[LoopSynth.Block * 2];
    private int _blockPos;              // frames of _block already handed out
    private long _synthPos;             // loop position of the next block to render
    private long _played;               // frames handed out since Reset (one-shots only)

    public LoopGenerator(LoopSynth synth, float gain, bool loops, long length, bool endless = false)
    {
        _synth = synth;
        _endless = endless && loops;
        _gain = gain;
        _loops = loops;
        _length = length;
        if (loops && length != synth.LoopFrames) throw new ArgumentException("a looping sound plays its synth's whole loop");
        Reset();
    }

    public int SampleRate => Audio.SampleRate;

    public long LoopFrames => _length;

    public void Reset()
    {
        var s = _synth;
        long f = s.LoopFrames;
        s.Clear();
        Begin();
        long p = s.PreRollFrames;
        if (p > 0)
        {
            long pos = (f - p % f) % f;
            if (pos != 0) s.Seek(pos);
            for (long done = 0; done < p; done += LoopSynth.Block)
            {
                s.Render(_block, pos);
                pos += LoopSynth.Block;
                if (pos == f)
                {
                    pos = 0;
                    Begin();
                }
            }
        }
        _synthPos = 0;
        _blockPos = LoopSynth.Block;
        _played = 0;
        _pass = 0;
    }

    // frame 0 of the first pass: what an endless sound played before is forgotten
    private void Begin()
    {
        if (_endless) _synth.BeginPass(0);
        else _synth.BeginLoop();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("an interleaved stereo buffer has an even length", nameof(interleavedStereo));
        int frames = interleavedStereo.Length / 2;
        int i = 0;
        while (i < frames)
        {
            if (!_loops && _played >= _length)
            {
                interleavedStereo[(2 * i)..].Clear();
                return;
            }
            if (_blockPos == LoopSynth.Block) NextBlock();
            int n = Math.Min(frames - i, LoopSynth.Block - _blockPos);
            if (!_loops) n = (int)Math.Min(n, _length - _played);
            _block.AsSpan(2 * _blockPos, 2 * n).CopyTo(interleavedStereo.Slice(2 * i, 2 * n));
            _blockPos += n;
            _played += n;
            i += n;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void NextBlock()
    {
        _synth.Render(_block, _synthPos, _gain);
        _synthPos += LoopSynth.Block;
        if (_synthPos == _synth.LoopFrames)
        {
            _synthPos = 0;
            if (_endless) _synth.BeginPass(++_pass);
            else _synth.BeginLoop();
        }
        _blockPos = 0;
    }
}
