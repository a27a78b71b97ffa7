using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// A smooth random control curve that is periodic over the loop: a sum of sines with whole numbers
/// of cycles per loop and random phases, scaled to -1..1. Evaluated per block; a pure function of
/// the frame, so seeking costs nothing.
/// </summary>
internal sealed class LoopCurve
{
    private readonly double[] _cycles, _amp, _phase;
    private readonly long _loop;
    private readonly double _scale;

    /// <param name="minCycles">slowest component, in cycles per loop</param>
    /// <param name="maxCycles">fastest component, in cycles per loop</param>
    /// <param name="count">number of components</param>
    /// <param name="tilt">amplitude falls as cycles^-tilt</param>
    public LoopCurve(ulong seed, ulong stream, long loopFrames, int minCycles, int maxCycles, int count, double tilt = 0.7)
    {
        _loop = loopFrames;
        var rng = new Pcg32(seed, stream);
        _cycles = new double[count];
        _amp = new double[count];
        _phase = new double[count];
        for (int i = 0; i < count; i++)
        {
            _cycles[i] = count == 1 ? minCycles : Math.Round(minCycles + (maxCycles - minCycles) * (double)i / (count - 1));
            _amp[i] = Math.Pow(_cycles[i], -tilt) * rng.Range(0.6, 1.0);
            _phase[i] = rng.Range(0, 1);
        }
        double max = 1e-9;
        for (int k = 0; k < 4000; k++) max = Math.Max(max, Math.Abs(Raw(k / 4000.0)));
        _scale = 1 / max;
    }

    private double Raw(double x)
    {
        double v = 0;
        for (int i = 0; i < _cycles.Length; i++) v += _amp[i] * Math.Sin(2 * Math.PI * (_cycles[i] * x + _phase[i]));
        return v;
    }

    /// <summary>Value in -1..1 at a frame (any frame: the curve wraps round the loop).</summary>
    public double At(long frame)
    {
        long f = ((frame % _loop) + _loop) % _loop;
        return Raw((double)f / _loop) * _scale;
    }

    /// <summary>Value mapped to 0..1.</summary>
    public double Unit(long frame) => 0.5 + 0.5 * At(frame);
}
