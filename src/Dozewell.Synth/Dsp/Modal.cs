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
