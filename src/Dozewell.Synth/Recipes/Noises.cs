using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

internal enum NoiseColour { White, Pink, Brown, Grey, Fan }

/// <summary>
/// The noise colours. Each channel has its own stream, restarted at every loop boundary while the
/// filters run on; one second of pre-roll settles every filter (the slowest pole, pink's 0.99886,
/// has decayed by e^-55 by then).
/// </summary>
internal sealed class NoiseSynth : LoopSynth
{
    private readonly NoiseColour _colour;
    private NoiseStream _nl, _nr;
    private PinkFilter _pl, _pr;
    private BrownFilter _bl, _br;
    private Biquad _l1, _l2, _l3, _l4, _r1, _r2, _r3, _r4, _humL, _humR;
    private Butterworth4 _edgeL, _edgeR;
    private LoopPhase _lfo;
    // the fan-coloured swell: noise smoothed to about 0.4 Hz, one value a block, so it never beats like a clock
    private NoiseStream _sw;
    private double _sw1, _sw2;
    private static readonly double SwellPole = 1 - Math.Exp(-2 * Math.PI * 0.4 * Block / Audio.SampleRate);

    // white has no DC to speak of; grey and fan end in their own high-pass
    public NoiseSynth(NoiseColour colour, ulong seed, long loopFrames)
        : base(loopFrames, 1.0, blockDc: colour is NoiseColour.Pink or NoiseColour.Brown)
    {
        _colour = colour;
        _nl = new NoiseStream(seed, 1);
        _nr = new NoiseStream(seed, 2);
        _lfo = LoopPhase.Near(0.5, loopFrames);
        _sw = new NoiseStream(seed, 3);
        ClearState();
    }

    protected override void ClearState()
    {
        _pl.Clear(); _pr.Clear(); _bl.Clear(); _br.Clear();
        _sw1 = _sw2 = 0;
        switch (_colour)
        {
            case NoiseColour.Grey:
                // within about 1 dB of the inverse 40-phon equal-loudness contour
                _l1 = _r1 = Biquad.HighPass(25);
                _l2 = _r2 = Biquad.LowShelf(260, 21);
                _l3 = _r3 = Biquad.Peaking(3900, 1.4, -7.5);
                _l4 = _r4 = Biquad.HighShelf(5500, 14);
                // the contour's rise stops at 10 kHz: above it only a young ear would hear a sharp hiss
                _edgeL = _edgeR = Butterworth4.LowPass(10500);
                break;
            case NoiseColour.Brown:
                // under 30 Hz brown noise is felt, not heard, and spends the limiter's headroom
                _edgeL = _edgeR = Butterworth4.HighPass(32);
                break;
            case NoiseColour.Fan:
                _l1 = _r1 = Biquad.LowPass(1000, 0.7071);
                _l3 = _r3 = Biquad.Peaking(160, 1.0, 6);
                _l4 = _r4 = Biquad.HighPass(40, 0.7071);
                _humL = _humR = Biquad.BandPass(90, 6);
                break;
        }
    }

    public override void BeginLoop()
    {
        _nl.Restart(); _nr.Restart(); _sw.Restart();
        _lfo.Seek(0);
    }

    public override void BeginPass(ulong pass)
    {
        _nl.Restart(pass); _nr.Restart(pass); _sw.Restart(pass);
        _lfo.Seek(0);
    }

    public override void Seek(long frame)
    {
        _nl.Seek(frame); _nr.Seek(frame); _sw.Seek(frame / Block);
        _lfo.Seek(frame);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        switch (_colour)
        {
            case NoiseColour.White: White(); break;
            case NoiseColour.Pink: Pink(); break;
            case NoiseColour.Brown: Brown(); break;
            case NoiseColour.Grey: Grey(); break;
            default: Fan(); break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void White()
    {
        var l = L;
        var r = R;
        for (int i = 0; i < Block; i++) { l[i] = _nl.Next(); r[i] = _nr.Next(); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Pink()
    {
        var l = L;
        var r = R;
        for (int i = 0; i < Block; i++) { l[i] = _pl.Process(_nl.Next()); r[i] = _pr.Process(_nr.Next()); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Brown()
    {
        var l = L;
        var r = R;
        for (int i = 0; i < Block; i++) { l[i] = _edgeL.Process(_bl.Process(_nl.Next())); r[i] = _edgeR.Process(_br.Process(_nr.Next())); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Grey()
    {
        var l = L;
        var r = R;
        for (int i = 0; i < Block; i++)
        {
            l[i] = _edgeL.Process(_l4.Process(_l3.Process(_l2.Process(_l1.Process(_nl.Next())))));
            r[i] = _edgeR.Process(_r4.Process(_r3.Process(_r2.Process(_r1.Process(_nr.Next())))));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fan()
    {
        var l = L;
        var r = R;
        float s0 = (float)Math.Clamp(_sw2 * 12, -1, 1);
        _sw1 += SwellPole * (_sw.Next() - _sw1);
        _sw2 += SwellPole * (_sw1 - _sw2);
        float s1 = (float)Math.Clamp(_sw2 * 12, -1, 1);
        for (int i = 0; i < Block; i++)
        {
            // a slow, uneven 8 % swell, like air moving round a room; the blade hum is a narrow band of the same air
            float am = 1f + 0.08f * (s0 + (s1 - s0) * i / Block);
            float pl = _pl.Process(_nl.Next()), pr = _pr.Process(_nr.Next());
            float bl = _l3.Process(_l1.Process(pl)) + _humL.Process(pl) * 2.5f;
            float br = _r3.Process(_r1.Process(pr)) + _humR.Process(pr) * 2.5f;
            l[i] = _l4.Process(bl * am);
            r[i] = _r4.Process(br * am);
        }
    }
}
