using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// Binaural beat: left carrier - beat/2, right carrier + beat/2, whole Hz, indexed from an exact
/// one-second sine table, so any whole-second loop repeats bit for bit.
/// </summary>
internal sealed class BinauralSynth : LoopSynth
{
    private readonly int _fl, _fr;
    private int _al, _ar;

    public BinauralSynth(int leftHz, int rightHz, long loopFrames) : base(loopFrames, 0, blockDc: false)
    {
        if (loopFrames % Audio.SampleRate != 0) throw new ArgumentException("tone loops are whole seconds");
        _fl = leftHz;
        _fr = rightHz;
    }

    protected override void ClearState() { _al = 0; _ar = 0; }

    public override void BeginLoop() { _al = 0; _ar = 0; }

    public override void Seek(long frame)
    {
        _al = (int)(frame * _fl % Audio.SampleRate);
        _ar = (int)(frame * _fr % Audio.SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        var t = HzSine.Table;
        for (int i = 0; i < Block; i++)
        {
            L[i] = t[_al];
            R[i] = t[_ar];
            _al += _fl; if (_al >= Audio.SampleRate) _al -= Audio.SampleRate;
            _ar += _fr; if (_ar >= Audio.SampleRate) _ar -= Audio.SampleRate;
        }
    }
}

/// <summary>
/// Isochronic tone: one carrier gated on and off at the pulse rate, 50 % duty, raised-cosine edges
/// of 30 % of the on-time. The carrier phase never restarts with the pulse (a restart would click).
/// </summary>
internal sealed class IsochronicSynth : LoopSynth
{
    private readonly int _f;
    private readonly float[] _gate;
    private int _a, _g;

    public IsochronicSynth(int carrierHz, int pulseHz, long loopFrames) : base(loopFrames, 0, blockDc: false)
    {
        if (loopFrames % Audio.SampleRate != 0 || Audio.SampleRate % pulseHz != 0)
            throw new ArgumentException($"pulse rates divide {Audio.SampleRate} and tone loops are whole seconds");
        _f = carrierHz;
        int period = Audio.SampleRate / pulseHz;
        int on = period / 2;
        int edge = (int)Math.Round(0.3 * on);
        // the edges straddle the on/off instants, so the tone is on for half the period at half amplitude
        _gate = new float[period];
        for (int m = 0; m < period; m++)
        {
            double g = 0;
            if (m < edge) g = 0.5 * (1 - Math.Cos(Math.PI * (m + 0.5) / edge));
            else if (m < on) g = 1;
            else if (m < on + edge) g = 0.5 * (1 + Math.Cos(Math.PI * (m - on + 0.5) / edge));
            _gate[m] = (float)g;
        }
    }

    protected override void ClearState() { _a = 0; _g = 0; }

    public override void BeginLoop() { _a = 0; _g = 0; }

    public override void Seek(long frame)
    {
        _a = (int)(frame * _f % Audio.SampleRate);
        _g = (int)(frame % _gate.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        var t = HzSine.Table;
        var gate = _gate;
        for (int i = 0; i < Block; i++)
        {
            float v = t[_a] * gate[_g];
            L[i] = v;
            R[i] = v;
            _a += _f; if (_a >= Audio.SampleRate) _a -= Audio.SampleRate;
            if (++_g == gate.Length) _g = 0;
        }
    }
}
