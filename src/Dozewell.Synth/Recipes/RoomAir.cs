using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// The faint air of a small room under struck sounds: pink noise low-passed at a few hundred Hz, so the
/// quiet between events is never digital silence. Noise streams 1 and 2 of the recipe's seed.
/// </summary>
internal sealed class RoomAir : IBed
{
    private NoiseStream _l, _r;
    private PinkFilter _pl, _pr;
    private Biquad _lpL, _lpR;
    private readonly double _cutoff;
    private readonly float _level;

    public RoomAir(ulong seed, double cutoffHz, float level)
    {
        _l = new NoiseStream(seed, 1);
        _r = new NoiseStream(seed, 2);
        _cutoff = cutoffHz;
        _level = level;
        Clear();
    }

    public void Clear()
    {
        _pl.Clear(); _pr.Clear();
        _lpL = _lpR = Biquad.LowPass(_cutoff, 0.7);
    }

    public void Restart(ulong pass) { _l.Restart(pass); _r.Restart(pass); }

    public void Seek(long frame) { _l.Seek(frame); _r.Seek(frame); }

    /// <summary>Writes (not adds) the air into <paramref name="left"/> and <paramref name="right"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(float[] left, float[] right)
    {
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = _lpL.Process(_pl.Process(_l.Next())) * _level;
            right[i] = _lpR.Process(_pr.Process(_r.Next())) * _level;
        }
    }
}
