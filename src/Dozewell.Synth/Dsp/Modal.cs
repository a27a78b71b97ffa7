using System.Runtime.CompilerServices;

namespace Dozewell.Synth.Dsp;

/// <summary>
/// Two-pole resonator: one vibrating mode. Scaled so that a unit-area input pulse gives a
/// decaying sine of amplitude <c>amp</c> (for a pulse much shorter than the period).
/// </summary>
internal struct Resonator
{
    private double _a1, _a2, _b;
    private double _y1, _y2;

    public void Set(double freq, double tau, double amp)
    {
        double w = 2 * Math.PI * Math.Min(freq, Audio.SampleRate * 0.45) / Audio.SampleRate;
        double r = Audio.DecayTau(tau);
        _a1 = 2 * r * Math.Cos(w);
        _a2 = r * r;
        _b = amp * Math.Sin(w);
    }

    /// <summary>Changes frequency and decay without touching the state (gliding modes).</summary>
    public void Retune(double freq, double tau)
    {
        double w = 2 * Math.PI * Math.Min(freq, Audio.SampleRate * 0.45) / Audio.SampleRate;
        double r = Audio.DecayTau(tau);
        double oldSin = Math.Sqrt(Math.Max(1e-30, 1 - _a1 * _a1 / (4 * _a2)));
        double amp = _b / oldSin;
        _a1 = 2 * r * Math.Cos(w);
        _a2 = r * r;
        _b = amp * Math.Sin(w);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Process(double x)
    {
        double y = _b * x + _a1 * _y1 - _a2 * _y2;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    /// <summary>Rings freely (no input) for <c>acc.Length</c> samples, adding its output to <paramref name="acc"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void RingInto(Span<float> acc)
    {
        double y1 = _y1, y2 = _y2, a1 = _a1, a2 = _a2;
        for (int i = 0; i < acc.Length; i++)
        {
            double y = a1 * y1 - a2 * y2;
            y2 = y1;
            y1 = y;
            acc[i] += (float)y;
        }
        _y1 = y1;
        _y2 = y2;
    }

    /// <summary>Four modes ringing at once: independent recursions side by side keep the CPU's pipelines full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RingInto(ref Resonator a, ref Resonator b, ref Resonator c, ref Resonator d, Span<float> acc)
    {
        double a1 = a._a1, a2 = a._a2, ay1 = a._y1, ay2 = a._y2;
        double b1 = b._a1, b2 = b._a2, by1 = b._y1, by2 = b._y2;
        double c1 = c._a1, c2 = c._a2, cy1 = c._y1, cy2 = c._y2;
        double d1 = d._a1, d2 = d._a2, dy1 = d._y1, dy2 = d._y2;
        for (int i = 0; i < acc.Length; i++)
        {
            double ya = a1 * ay1 - a2 * ay2;
            double yb = b1 * by1 - b2 * by2;
            double yc = c1 * cy1 - c2 * cy2;
            double yd = d1 * dy1 - d2 * dy2;
            ay2 = ay1; ay1 = ya;
            by2 = by1; by1 = yb;
            cy2 = cy1; cy1 = yc;
            dy2 = dy1; dy1 = yd;
            acc[i] += (float)((ya + yb) + (yc + yd));
        }
        a._y1 = ay1; a._y2 = ay2;
        b._y1 = by1; b._y2 = by2;
        c._y1 = cy1; c._y2 = cy2;
        d._y1 = dy1; d._y2 = dy2;
    }

    public void Clear() { _y1 = 0; _y2 = 0; }
}

/// <summary>
/// A raised-cosine contact force of a given length and unit area: the shorter the contact, the
/// brighter the strike (0.6 ms and less keeps the highs).
/// </summary>
internal struct ContactPulse
{
    private int _n, _len;
    private float _inc, _scale;

    public void Start(double seconds)
    {
        _len = Math.Max(1, (int)Math.Round(seconds * Audio.SampleRate));
        _n = 0;
        _inc = 1f / _len;
        _scale = 1f / _len;
    }

    public readonly bool Active => _n < _len;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        if (_n >= _len) return 0f;
        float ph = (_n + 0.5f) * _inc;
        _n++;
        return (1f - SineTable.Cos01(ph)) * _scale;
    }

    public void Stop() => _n = _len;
}
