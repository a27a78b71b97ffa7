/*
 * Measures audio signals for the synth tests. Fft feeds Psd, whose spectrum OctaveSlope reduces to
 * a slope and a worst deviation; Lpc fits coefficients that Residual then applies to single
 * samples. The other methods work alone. Nothing is kept between calls, and only Fft changes its
 * argument.
 */
using System.Numerics;

namespace Dozewell.Tests.Synth;

/// <summary>Signal analysis for the checks: FFT, Welch spectra, linear prediction, filters.</summary>
internal static class Analysis
{
    /// <summary>
    /// Expects two interleaved channels, with ch 0 or 1. An odd last sample is dropped.
    /// </summary>
    public static float[] Channel(ReadOnlySpan<float> interleaved, int ch)
    {
        var res = new float[interleaved.Length / 2];
        for (int i = 0; i < res.Length; i++) res[i] = interleaved[2 * i + ch];
        return res;
    }

    /// <summary>In-place radix-2 complex FFT.</summary>
    public static void Fft(Complex[] a)
    {
        // The length must be a power of two; nothing checks it.
        int n = a.Length;
        // Puts the input in bit-reversed order, which the in-place passes below need. j counts
        // with its bits mirrored: for n = 8, i = 1, 2, 3 gives j = 4, 2, 6. Swapping only when i <
        // j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Each pass joins neighbouring half-length transforms into one of length len. The result
        // is not scaled by n.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }

    /// <summary>Welch power spectral density (Hann, 50 % overlap), bins 0..n/2.</summary>
    public static double[] Psd(float[] x, int n = 8192)
    {
        var psd = new double[n / 2 + 1];
        var win = new double[n];
        for (int i = 0; i < n; i++) win[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
        var buf = new Complex[n];
        int segments = 0;
        // Samples after the last full segment are ignored. The signal needs at least n samples, or
        // the average divides zero by zero and gives NaN.
        for (int start = 0; start + n <= x.Length; start += n / 2)
        {
            for (int i = 0; i < n; i++) buf[i] = new Complex(x[start + i] * win[i], 0);
            Fft(buf);
            for (int k = 0; k <= n / 2; k++) psd[k] += buf[k].Real * buf[k].Real + buf[k].Imaginary * buf[k].Imaginary;
            segments++;
        }
        // Neither window energy nor sample rate is divided out, so compare levels within a
        // spectrum rather than reading them as absolute.
        for (int k = 0; k <= n / 2; k++) psd[k] /= segments;
        return psd;
    }

    /// <summary>Least-squares slope (dB per octave) of mean PSD in octave bands 62.5 Hz .. 8 kHz, and the largest band residual.</summary>
    public static (double Slope, double MaxResidual) OctaveSlope(float[] x, int fs = Dozewell.Synth.SoundLibrary.SampleRate)
    {
        int n = 8192;
        var psd = Psd(x, n);
        var xs = new List<double>();
        var ys = new List<double>();
        for (double fc = 62.5; fc <= 8000; fc *= 2)
        {
            // A band runs from fc/√2 to fc·√2, rounded inward to whole bins. At a rate of 48000,
            // the 62.5 Hz band covers bins 8 to 15.
            int lo = (int)Math.Ceiling(fc / Math.Sqrt(2) * n / fs), hi = (int)Math.Floor(fc * Math.Sqrt(2) * n / fs);
            double sum = 0;
            for (int k = lo; k <= hi; k++) sum += psd[k];
            xs.Add(Math.Log2(fc));
            // The mean, not the sum, keeps wider bands from gaining about 3 dB per octave, so
            // white noise comes out near slope 0.
            ys.Add(10 * Math.Log10(sum / (hi - lo + 1)));
        }
        double mx = xs.Average(), my = ys.Average();
        double sxy = 0, sxx = 0;
        for (int i = 0; i < xs.Count; i++) { sxy += (xs[i] - mx) * (ys[i] - my); sxx += (xs[i] - mx) * (xs[i] - mx); }
        double slope = sxy / sxx;
        double maxRes = 0;
        for (int i = 0; i < xs.Count; i++) maxRes = Math.Max(maxRes, Math.Abs(ys[i] - (my + slope * (xs[i] - mx))));
        return (slope, maxRes);
    }

    /// <summary>Linear-prediction coefficients a[1..order] (x[n] ~ sum a[k] x[n-k]) by Levinson-Durbin.</summary>
    public static double[] Lpc(float[] x, int order, int[] starts, int length)
    {
        var r = new double[order + 1];
        foreach (int s in starts)
            for (int lag = 0; lag <= order; lag++)
            {
                double acc = 0;
                // Starting at s + lag keeps both factors inside the window, so nothing is
                // correlated across separate windows. Each window must fit within x.
                for (int i = s + lag; i < s + length; i++) acc += (double)x[i] * x[i - lag];
                r[lag] += acc;
            }
        return Dozewell.Synth.LinearPrediction.Coefficients(r);
    }

    /// <summary>Prediction residual of the looped signal at index n (indices wrap round the loop).</summary>
    public static double Residual(float[] x, double[] a, int n)
    {
        int len = x.Length;
        double pred = 0;
        // The remainder is taken twice because % keeps the sign in C#: with len 100, index -1
        // gives -1, then 99. a[0] is not used.
        for (int k = 1; k < a.Length; k++) pred += a[k] * x[((n - k) % len + len) % len];
        return x[n] - pred;
    }

    /// <summary>Butterworth low-pass of even order as cascaded biquads, in double.</summary>
    public static double[] LowPass(double[] x, double fc, int order, double fs)
    {
        var y = (double[])x.Clone();
        for (int s = 0; s < order / 2; s++)
        {
            // Each section gets its own Butterworth pole pair: order 4 gives q of about 0.541 and
            // 1.307.
            double q = 1 / (2 * Math.Cos(Math.PI * (2 * s + 1) / (2 * order)));
            double w = 2 * Math.PI * fc / fs, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double a0 = 1 + alpha;
            double b0 = (1 - cw) / 2 / a0, b1 = (1 - cw) / a0, b2 = b0, a1 = -2 * cw / a0, a2 = (1 - alpha) / a0;
            // The state starts at zero for each section, so the output begins with a settling
            // transient.
            double z1 = 0, z2 = 0;
            for (int i = 0; i < y.Length; i++)
            {
                double v = y[i];
                double o = b0 * v + z1;
                z1 = b1 * v - a1 * o + z2;
                z2 = b2 * v - a2 * o;
                y[i] = o;
            }
        }
        return y;
    }

    /// <summary>Frequency (Hz) of the strongest component in [lo, hi], by a zoomed Hann-windowed DFT.</summary>
    public static double PeakFrequency(double[] x, double fs, double lo, double hi)
    {
        int n = x.Length;
        double mean = x.Average();
        var w = new double[n];
        // Removing the mean keeps a constant offset from leaking into low search ranges.
        for (int i = 0; i < n; i++) w[i] = (x[i] - mean) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        double Power(double f)
        {
            double re = 0, im = 0, d = 2 * Math.PI * f / fs;
            for (int i = 0; i < n; i++) { re += w[i] * Math.Cos(d * i); im -= w[i] * Math.Sin(d * i); }
            return re * re + im * im;
        }
        double best = lo, bestP = -1;
        // A quarter of a bin is fine enough not to step over the window's main lobe.
        double step = fs / n / 4;
        for (double f = lo; f <= hi; f += step)
        {
            double p = Power(f);
            if (p > bestP) { bestP = p; best = f; }
        }
        // golden-section refinement around the coarse peak
        double a = best - step, b = best + step;
        // Each round keeps 0.618 of the bracket, so 40 rounds shrink it to a few billionths of its
        // width.
        for (int it = 0; it < 40; it++)
        {
            double c = b - (b - a) * 0.618, d = a + (b - a) * 0.618;
            if (Power(c) > Power(d)) b = d; else a = c;
        }
        return (a + b) / 2;
    }
}
