using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// The quiet room under a sound that pauses, as a close microphone always hears it: pink noise from 80 Hz
/// to 4 kHz, 62 dB under full scale once the recipe's gain is applied, so 35 dB under the sound's level
/// (a real room is never more than about 40 dB under what is played close to the microphone).
/// </summary>
internal sealed class RoomTone : IBed
{
    private const double LevelDbfs = -62;
    private NoiseStream _l, _r;
    private PinkFilter _pl, _pr;
    private Biquad _lpL, _lpR, _hpL, _hpR;
    private readonly float _amp;
    private readonly double _top, _bottom;

    /// <summary>The room under <paramref name="recipe"/>, <paramref name="levelDbfs"/> once its gain is applied, from <paramref name="bottomHz"/> up to <paramref name="topHz"/>.</summary>
    public RoomTone(ulong seed, string recipe, double levelDbfs = LevelDbfs, double topHz = 4000, double bottomHz = 80)
    {
        _top = topHz;
        _bottom = bottomHz;
        _l = new NoiseStream(seed, 90);
        _r = new NoiseStream(seed, 91);
        // the filtered noise's own rms, measured once, sets the level
        var probe = new NoiseStream(seed, 92);
        var pink = new PinkFilter();
        var lp = Biquad.LowPass(_top, 0.7);
        var hp = Biquad.HighPass(_bottom, 0.7);
        double sum = 0;
        const int probeFrames = Audio.SampleRate; // one second
        for (int i = 0; i < probeFrames; i++) { double v = hp.Process(lp.Process(pink.Process(probe.Next()))); sum += v * v; }
        _amp = (float)(Math.Pow(10, levelDbfs / 20) / Gains.For(recipe) / Math.Sqrt(sum / probeFrames));
        Clear();
    }

    public void Clear()
    {
        _pl.Clear(); _pr.Clear();
        _lpL = _lpR = Biquad.LowPass(_top, 0.7);
        _hpL = _hpR = Biquad.HighPass(_bottom, 0.7);
    }

    public void Restart(ulong pass) { _l.Restart(pass); _r.Restart(pass); }

    public void Seek(long frame) { _l.Seek(frame); _r.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float[] left, float[] right)
    {
        for (int i = 0; i < left.Length; i++)
        {
            left[i] += _hpL.Process(_lpL.Process(_pl.Process(_l.Next()))) * _amp;
            right[i] += _hpR.Process(_lpR.Process(_pr.Process(_r.Next()))) * _amp;
        }
    }
}
