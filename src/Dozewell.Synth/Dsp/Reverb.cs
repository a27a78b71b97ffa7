using System.Runtime.CompilerServices;
namespace Dozewell.Synth.Dsp;

/// <summary>
/// Freeverb (Jezar's tunings scaled to 48 kHz) with a 20 ms pre-delay and a 160 Hz high-pass on its
/// input, so low notes do not boom in the tail. Mono in, stereo out; buffers are allocated once.
/// </summary>
internal sealed class Freeverb
{
    private static readonly int[] CombTuning = [1215, 1293, 1390, 1476, 1548, 1623, 1695, 1760];
    private static readonly int[] AllpassTuning = [605, 480, 371, 245];
    private const int Spread = 25;
    private const float FixedGain = 0.015f;
    private const float ScaleWet = 3f;

    private readonly Comb[] _combL = new Comb[8], _combR = new Comb[8];
    private readonly Allpass[] _apL = new Allpass[4], _apR = new Allpass[4];
    private readonly float[] _pre;
    private int _preIdx;
    private Biquad _hp = Biquad.HighPass(160);
    private readonly float _wet;

    /// <param name="room">room size 0..1 (comb feedback 0.7 + 0.28 room)</param>
    /// <param name="damp">high damping 0..1</param>
    /// <param name="wet">wet level 0..1</param>
    public Freeverb(double room, double damp, double wet, double preDelaySeconds = 0.020)
    {
        float feedback = (float)(room * 0.28 + 0.7);
        float damp1 = (float)(damp * 0.4);
        for (int i = 0; i < 8; i++)
        {
            _combL[i] = new Comb(CombTuning[i], feedback, damp1);
            _combR[i] = new Comb(CombTuning[i] + Spread, feedback, damp1);
        }
        for (int i = 0; i < 4; i++)
        {
            _apL[i] = new Allpass(AllpassTuning[i]);
            _apR[i] = new Allpass(AllpassTuning[i] + Spread);
        }
        _pre = new float[Math.Max(1, Audio.Frames(preDelaySeconds))];
        _wet = (float)wet * ScaleWet;
    }

    /// <summary>Seconds for the tail to fall 60 dB (the longest comb, ignoring damping).</summary>
    public static double T60(double room)
    {
        double fb = room * 0.28 + 0.7;
        return CombTuning[^1] / (double)Audio.SampleRate * (-3 / Math.Log10(fb));
    }

    public void Clear()
    {
        foreach (var c in _combL) c.Clear();
        foreach (var c in _combR) c.Clear();
        foreach (var a in _apL) a.Clear();
        foreach (var a in _apR) a.Clear();
        Array.Clear(_pre);
        _preIdx = 0;
        _hp.Clear();
    }

    /// <summary>Adds the wet signal of <paramref name="send"/> to <paramref name="left"/> and <paramref name="right"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> send, Span<float> left, Span<float> right)
    {
        var combL = _combL;
        var combR = _combR;
        for (int n = 0; n < send.Length; n++)
        {
            float x = _hp.Process(send[n]);
            float input = _pre[_preIdx] * FixedGain;
            _pre[_preIdx] = x;
            if (++_preIdx == _pre.Length) _preIdx = 0;

            float outL = 0, outR = 0;
            for (int i = 0; i < 8; i++)
            {
                outL += combL[i].Process(input);
                outR += combR[i].Process(input);
            }
            for (int i = 0; i < 4; i++)
            {
                outL = _apL[i].Process(outL);
                outR = _apR[i].Process(outR);
            }
            left[n] += outL * _wet;
            right[n] += outR * _wet;
        }
    }

    private sealed class Comb(int size, float feedback, float damp1)
    {
        private readonly float[] _buf = new float[size];
        private readonly float _damp2 = 1 - damp1;
        private float _store;
        private int _idx;

        public float Process(float input)
        {
            float output = _buf[_idx];
            // The tiny offset keeps the recursion out of subnormal numbers during long silences.
            _store = output * _damp2 + _store * damp1 + 1e-25f;
            _buf[_idx] = input + _store * feedback;
            if (++_idx == _buf.Length) _idx = 0;
            return output;
        }

        public void Clear() { Array.Clear(_buf); _store = 0; _idx = 0; }
    }

    private sealed class Allpass(int size)
    {
        private readonly float[] _buf = new float[size];
        private int _idx;

        public float Process(float input)
        {
            float bufout = _buf[_idx];
            _buf[_idx] = input + bufout * 0.5f;
            if (++_idx == _buf.Length) _idx = 0;
            return bufout - input;
        }

        public void Clear() { Array.Clear(_buf); _idx = 0; }
    }
}
