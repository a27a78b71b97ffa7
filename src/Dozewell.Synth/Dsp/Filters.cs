using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Dozewell.Synth.Dsp;

/// <summary>
/// RBJ-cookbook biquad in transposed direct form II. Coefficients and state are double: a float
/// state at low corner frequencies leaves audible round-off noise.
/// </summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    private const double Fs = Audio.SampleRate;

    public static Biquad LowPass(double f, double q = 0.70710678) { var b = new Biquad(); b.SetLowPass(f, q); return b; }
    public static Biquad HighPass(double f, double q = 0.70710678) { var b = new Biquad(); b.SetHighPass(f, q); return b; }
    public static Biquad BandPass(double f, double q) { var b = new Biquad(); b.SetBandPass(f, q); return b; }
    public static Biquad Peaking(double f, double q, double db) { var b = new Biquad(); b.SetPeaking(f, q, db); return b; }
    public static Biquad LowShelf(double f, double db, double s = 1) { var b = new Biquad(); b.SetLowShelf(f, db, s); return b; }
    public static Biquad HighShelf(double f, double db, double s = 1) { var b = new Biquad(); b.SetHighShelf(f, db, s); return b; }

    public void SetLowPass(double f, double q)
    {
        Prepare(f, q, out double cw, out double alpha);
        Set((1 - cw) / 2, 1 - cw, (1 - cw) / 2, 1 + alpha, -2 * cw, 1 - alpha);
    }

    public void SetHighPass(double f, double q)
    {
        Prepare(f, q, out double cw, out double alpha);
        Set((1 + cw) / 2, -(1 + cw), (1 + cw) / 2, 1 + alpha, -2 * cw, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(double f, double q)
    {
        Prepare(f, q, out double cw, out double alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cw, 1 - alpha);
    }

    public void SetPeaking(double f, double q, double db)
    {
        Prepare(f, q, out double cw, out double alpha);
        double a = Math.Pow(10, db / 40);
        Set(1 + alpha * a, -2 * cw, 1 - alpha * a, 1 + alpha / a, -2 * cw, 1 - alpha / a);
    }

    public void SetLowShelf(double f, double db, double s)
    {
        double a = Math.Pow(10, db / 40);
        double w = 2 * Math.PI * f / Fs, cw = Math.Cos(w), sw = Math.Sin(w);
        double alpha = sw / 2 * Math.Sqrt((a + 1 / a) * (1 / s - 1) + 2);
        double sa = 2 * Math.Sqrt(a) * alpha;
        Set(a * ((a + 1) - (a - 1) * cw + sa), 2 * a * ((a - 1) - (a + 1) * cw), a * ((a + 1) - (a - 1) * cw - sa),
            (a + 1) + (a - 1) * cw + sa, -2 * ((a - 1) + (a + 1) * cw), (a + 1) + (a - 1) * cw - sa);
    }

    public void SetHighShelf(double f, double db, double s)
    {
        double a = Math.Pow(10, db / 40);
        double w = 2 * Math.PI * f / Fs, cw = Math.Cos(w), sw = Math.Sin(w);
        double alpha = sw / 2 * Math.Sqrt((a + 1 / a) * (1 / s - 1) + 2);
        double sa = 2 * Math.Sqrt(a) * alpha;
        Set(a * ((a + 1) + (a - 1) * cw + sa), -2 * a * ((a - 1) + (a + 1) * cw), a * ((a + 1) + (a - 1) * cw - sa),
            (a + 1) - (a - 1) * cw + sa, 2 * ((a - 1) - (a + 1) * cw), (a + 1) - (a - 1) * cw - sa);
    }

    /// <summary>Raw coefficients, normalised by a0.</summary>
    public void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    private static void Prepare(double f, double q, out double cw, out double alpha)
    {
        double w = 2 * Math.PI * Math.Clamp(f, 1, Fs * 0.49) / Fs;
        cw = Math.Cos(w);
        alpha = Math.Sin(w) / (2 * q);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return (float)y;
    }

    public void Clear() { _z1 = 0; _z2 = 0; }

    /// <summary>The same filter on both channels, run side by side (see <see cref="StereoBiquad"/>).</summary>
    public readonly StereoBiquad Stereo() => new(this, this);

    internal readonly (double B0, double B1, double B2, double A1, double A2) Coefficients => (_b0, _b1, _b2, _a1, _a2);
}

/// <summary>
/// Two <see cref="Biquad"/>s, left and right, in the two lanes of one vector: each lane does exactly the operations
/// of a scalar biquad in the same order, so the output is bit for bit the scalar one's, for half the instructions.
/// Inputs and outputs are doubles holding float values: <see cref="ToFloat"/> rounds a result as the scalar path's
/// float return does. A float sum or product of two floats computed in double and then rounded gives the float
/// result exactly (double has more than twice float's precision), so a chain of float arithmetic can stay in these
/// lanes too.
/// </summary>
internal struct StereoBiquad
{
    private Vector128<double> _b0, _b1, _b2, _a1, _a2;
    private Vector128<double> _z1, _z2;

    public StereoBiquad(in Biquad left, in Biquad right)
    {
        var (l, r) = (left.Coefficients, right.Coefficients);
        _b0 = Vector128.Create(l.B0, r.B0);
        _b1 = Vector128.Create(l.B1, r.B1);
        _b2 = Vector128.Create(l.B2, r.B2);
        _a1 = Vector128.Create(l.A1, r.A1);
        _a2 = Vector128.Create(l.A2, r.A2);
        _z1 = _z2 = Vector128<double>.Zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector128<double> Process(Vector128<double> x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    /// <summary>Each lane rounded to float precision, as a scalar <c>(float)</c> would.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<double> ToFloat(Vector128<double> v) =>
        Sse2.IsSupported ? Sse2.ConvertToVector128Double(Sse2.ConvertToVector128Single(v)) : Vector128.WidenLower(Vector128.Narrow(v, v));

    /// <summary>Two floats into the lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<double> Of(float left, float right) => Vector128.Create((double)left, right);

    public void Clear() { _z1 = _z2 = Vector128<double>.Zero; }
}

/// <summary>
/// Fourth-order Butterworth low- or high-pass as two biquads (Q 0.54, then 1.31): flat to the corner, then
/// 24 dB an octave, for a band edge that must not leak (nothing above 11 kHz, nothing under 40 Hz).
/// </summary>
internal struct Butterworth4
{
    private Biquad _a, _b;

    public static Butterworth4 LowPass(double f) => new() { _a = Biquad.LowPass(f, 0.54), _b = Biquad.LowPass(f, 1.31) };

    public static Butterworth4 HighPass(double f) => new() { _a = Biquad.HighPass(f, 0.54), _b = Biquad.HighPass(f, 1.31) };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => _b.Process(_a.Process(x));

    /// <summary>Filters a stereo block in place, the channels side by side so their recursions overlap in the CPU.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Process(ref Butterworth4 left, ref Butterworth4 right, Span<float> l, Span<float> r)
    {
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = left.Process(l[i]);
            r[i] = right.Process(r[i]);
        }
    }
}

/// <summary>
/// Topology-preserving state-variable filter (trapezoidal). Stays well-behaved while its
/// cutoff is swept every block, which a direct-form biquad does not.
/// </summary>
internal struct Svf
{
    private double _ic1, _ic2;
    private double _a1, _a2, _a3, _k;

    public void Set(double f, double q)
    {
        double g = Math.Tan(Math.PI * Math.Clamp(f, 5, Audio.SampleRate * 0.45) / Audio.SampleRate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Tick(double v0, out double v1, out double v2)
    {
        double v3 = v0 - _ic2;
        v1 = _a1 * _ic1 + _a2 * v3;
        v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x) { Tick(x, out _, out double v2); return (float)v2; }

    /// <summary>Band-pass normalised to 0 dB at the centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float BandPass(float x) { Tick(x, out double v1, out _); return (float)(_k * v1); }

    public void Clear() { _ic1 = 0; _ic2 = 0; }
}

/// <summary>One-pole low-pass smoother, y += a (x - y).</summary>
internal struct OnePole
{
    private float _a;
    public float Y;

    public static OnePole ForCutoff(double f) => new() { _a = (float)(1 - Math.Exp(-2 * Math.PI * f / Audio.SampleRate)) };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => Y += _a * (x - Y);
}

/// <summary>
/// Second-order Butterworth high-pass at 10 Hz on every noise-based output: in the periodic steady
/// state its output has exactly zero mean, so a loop carries no DC whatever its noise happened to be.
/// </summary>
internal struct DcBlocker
{
    private StereoBiquad _lr;

    public static DcBlocker Create() => new() { _lr = Biquad.HighPass(10).Stereo() };

    /// <summary>One frame, both channels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector128<double> Process(Vector128<double> x) => StereoBiquad.ToFloat(_lr.Process(x));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> left, Span<float> right)
    {
        for (int i = 0; i < left.Length; i++)
        {
            var y = Process(StereoBiquad.Of(left[i], right[i]));
            left[i] = (float)y[0];
            right[i] = (float)y[1];
        }
    }

    public void Clear() => _lr.Clear();
}
