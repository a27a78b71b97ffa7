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
    private NoiseStream _nl, _nr, _hl, _hr;
    private PinkFilter _pl, _pr, _ql, _qr;
    private BrownFilter _bl, _br;
    private Biquad _l1, _l2, _l3, _l4, _r1, _r2, _r3, _r4, _humL, _humR;
    private LoopPhase _lfo;

    public NoiseSynth(NoiseColour colour, ulong seed, long loopFrames) : base(loopFrames, 1.0)
    {
        _colour = colour;
        _nl = new NoiseStream(seed, 1);
        _nr = new NoiseStream(seed, 2);
        _hl = new NoiseStream(seed, 3);
        _hr = new NoiseStream(seed, 4);
        _lfo = LoopPhase.Near(0.5, loopFrames);
        ClearState();
    }

    protected override void ClearState()
    {
        _pl.Clear(); _pr.Clear(); _ql.Clear(); _qr.Clear(); _bl.Clear(); _br.Clear();
        switch (_colour)
        {
            case NoiseColour.Grey:
                // within about 1 dB of the inverse 40-phon equal-loudness contour
                _l1 = _r1 = Biquad.HighPass(25);
                _l2 = _r2 = Biquad.LowShelf(260, 21);
                _l3 = _r3 = Biquad.Peaking(3900, 1.4, -7.5);
                _l4 = _r4 = Biquad.HighShelf(5500, 14);
                break;
            case NoiseColour.Fan:
                _l1 = _r1 = Biquad.LowPass(1000, 0.7071);
                _l2 = _r2 = Biquad.LowPass(1400, 0.5412);
                _l3 = _r3 = Biquad.Peaking(160, 1.0, 6);
                _l4 = _r4 = Biquad.HighPass(40, 0.7071);
                _humL = _humR = Biquad.BandPass(90, 6);
                break;
        }
    }

    public override void BeginLoop()
    {
        _nl.Restart(); _nr.Restart(); _hl.Restart(); _hr.Restart();
        _lfo.Seek(0);
    }

    public override void Seek(long frame)
    {
        _nl.Seek(frame); _nr.Seek(frame); _hl.Seek(frame); _hr.Seek(frame);
        _lfo.Seek(frame);
    }

    protected override void RenderBlock(long frame)
    {
        var l = L;
        var r = R;
        switch (_colour)
        {
            case NoiseColour.White:
                for (int i = 0; i < Block; i++) { l[i] = _nl.Next(); r[i] = _nr.Next(); }
                break;
            case NoiseColour.Pink:
                for (int i = 0; i < Block; i++) { l[i] = _pl.Process(_nl.Next()); r[i] = _pr.Process(_nr.Next()); }
                break;
            case NoiseColour.Brown:
                for (int i = 0; i < Block; i++) { l[i] = _bl.Process(_nl.Next()); r[i] = _br.Process(_nr.Next()); }
                break;
            case NoiseColour.Grey:
                for (int i = 0; i < Block; i++)
                {
                    l[i] = _l4.Process(_l3.Process(_l2.Process(_l1.Process(_nl.Next()))));
                    r[i] = _r4.Process(_r3.Process(_r2.Process(_r1.Process(_nr.Next()))));
                }
                break;
            case NoiseColour.Fan:
                for (int i = 0; i < Block; i++)
                {
                    // a slow 8 % swell at 0.5 Hz, like air moving round a room
                    float am = 1f + 0.08f * SineTable.Sin01(_lfo.Next());
                    float hl = _humL.Process(_ql.Process(_hl.Next())) * 2.2f;
                    float hr = _humR.Process(_qr.Process(_hr.Next())) * 2.2f;
                    float bl = _l3.Process(_l2.Process(_l1.Process(_pl.Process(_nl.Next()))));
                    float br = _r3.Process(_r2.Process(_r1.Process(_pr.Process(_nr.Next()))));
                    l[i] = _l4.Process((bl + hl) * am);
                    r[i] = _r4.Process((br + hr) * am);
                }
                break;
        }
    }
}
