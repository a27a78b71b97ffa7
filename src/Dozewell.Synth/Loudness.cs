using System.Numerics;

namespace Dozewell.Synth;

/// <summary>
/// ITU-R BS.1770-4 loudness and true peak of 48 kHz interleaved stereo: K-weighting in double,
/// 400 ms blocks every 100 ms, absolute gate -70 LUFS and relative gate -10 LU; true peak from a
/// 4x polyphase interpolator. <c>circular</c> measures a loop as it sounds on repeat: filters are
/// warmed on its end and blocks wrap around the join.
/// </summary>
public static class Loudness
{
    private const int Fs = SoundLibrary.SampleRate; // the K-weighting below is BS.1770's for 48 kHz
    private const int BlockLen = Fs * 4 / 10;
    private const int Hop = Fs / 10;

    /// <summary>Integrated loudness in LUFS (negative infinity for silence).</summary>
    public static double IntegratedLufs(ReadOnlySpan<float> interleavedStereo, bool circular = false)
    {
        int n = interleavedStereo.Length / 2;
        if (n == 0) return double.NegativeInfinity;
        var z = KWeightedPower(interleavedStereo, circular);

        // prefix sums so blocks (wrapping if circular) are O(1) each
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + z[i];

        var blocks = new List<double>();
        if (circular)
        {
            int count = Math.Max(1, (int)Math.Round((double)n / Hop));
            for (int b = 0; b < count; b++)
            {
                long start = (long)b * n / count;
                blocks.Add(WrappedSum(prefix, n, (int)start, Math.Min(BlockLen, n)) / Math.Min(BlockLen, n));
            }
        }
        else
        {
            for (int start = 0; start + BlockLen <= n; start += Hop)
                blocks.Add((prefix[start + BlockLen] - prefix[start]) / BlockLen);
            if (blocks.Count == 0) blocks.Add(prefix[n] / n);
        }
        return Gate(blocks);
    }

    /// <summary>Loudness of each 400 ms block (momentary), stepping 100 ms, for checks and plots.</summary>
    public static double[] Momentary(ReadOnlySpan<float> interleavedStereo)
    {
        int n = interleavedStereo.Length / 2;
        var z = KWeightedPower(interleavedStereo, false);
        var res = new List<double>();
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += z[i];
            if (i >= BlockLen) sum -= z[i - BlockLen];
            if (i + 1 >= BlockLen && (i + 1 - BlockLen) % Hop == 0) res.Add(ToLufs(sum / BlockLen));
        }
        return [.. res];
    }

    /// <summary>Short-term loudness (3 s windows) every second, round the loop when <paramref name="circular"/>.</summary>
    public static double[] ShortTerm(ReadOnlySpan<float> interleavedStereo, bool circular = false)
    {
        int n = interleavedStereo.Length / 2, len = 3 * Fs;
        var z = KWeightedPower(interleavedStereo, circular);
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + z[i];
        var res = new List<double>();
        if (n < len) return [ToLufs(prefix[n] / Math.Max(1, n))];
        int last = circular ? n - 1 : n - len;
        for (int start = 0; start <= last; start += Fs)
            res.Add(ToLufs(WrappedSum(prefix, n, start, len) / len));
        return [.. res];
    }

    /// <summary>
    /// Loudness range (EBU Tech 3342): the spread between the 10th and 95th percentiles of short-term
    /// loudness, gated at -70 LUFS and 20 LU under the gated mean.
    /// </summary>
    public static double LoudnessRange(ReadOnlySpan<float> interleavedStereo, bool circular = false)
    {
        var st = ShortTerm(interleavedStereo, circular).Where(v => v > -70).ToList();
        if (st.Count == 0) return 0;
        double mean = ToLufs(st.Average(v => Math.Pow(10, (v + 0.691) / 10)));
        var kept = st.Where(v => v > mean - 20).OrderBy(v => v).ToList();
        double P(double q) => kept[(int)Math.Round(q * (kept.Count - 1))];
        return P(0.95) - P(0.10);
    }

    private static double WrappedSum(double[] prefix, int n, int start, int len)
    {
        int end = start + len;
        if (end <= n) return prefix[end] - prefix[start];
        return prefix[n] - prefix[start] + prefix[end - n];
    }

    private static double ToLufs(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(meanSquare, 1e-30));

    private static double Gate(List<double> blocks)
    {
        double sum = 0;
        int count = 0;
        foreach (var p in blocks)
            if (ToLufs(p) > -70) { sum += p; count++; }
        if (count == 0) return double.NegativeInfinity;
        double relative = ToLufs(sum / count) - 10;
        sum = 0;
        count = 0;
        foreach (var p in blocks)
            if (ToLufs(p) > -70 && ToLufs(p) > relative) { sum += p; count++; }
        return count == 0 ? double.NegativeInfinity : ToLufs(sum / count);
    }

    /// <summary>Sum over both channels of the K-weighted signal squared, per frame.</summary>
    private static double[] KWeightedPower(ReadOnlySpan<float> x, bool circular)
    {
        int n = x.Length / 2;
        var z = new double[n];
        for (int ch = 0; ch < 2; ch++)
        {
            var k = new KFilter();
            if (circular)
            {
                // warm the filters on the loop's last two seconds (its real predecessor)
                int warm = Math.Min(n, 2 * Fs);
                for (int i = n - warm; i < n; i++) k.Process(x[2 * i + ch]);
            }
            for (int i = 0; i < n; i++)
            {
                double y = k.Process(x[2 * i + ch]);
                z[i] += y * y;
            }
        }
        return z;
    }

    private struct KFilter
    {
        private double _s1a, _s1b, _s2a, _s2b;

        public double Process(double x)
        {
            // stage 1: high shelf (head), stage 2: RLB high-pass; transposed direct form II
            const double b0 = 1.53512485958697, b1 = -2.69169618940638, b2 = 1.19839281085285;
            const double a1 = -1.69065929318241, a2 = 0.73248077421585;
            double y = b0 * x + _s1a;
            _s1a = b1 * x - a1 * y + _s1b;
            _s1b = b2 * x - a2 * y;
            const double c1 = -1.99004745483398, c2 = 0.99007225036621;
            double w = y + _s2a;
            _s2a = -2 * y - c1 * w + _s2b;
            _s2b = y - c2 * w;
            return w;
        }
    }

    /// <summary>Largest absolute sample value in dBFS.</summary>
    public static double SamplePeakDb(ReadOnlySpan<float> samples)
    {
        float m = 0;
        foreach (var v in samples) m = Math.Max(m, Math.Abs(v));
        return 20 * Math.Log10(Math.Max(m, 1e-12));
    }

    private const int Taps = 32;
    private static readonly float[][] Phases = BuildPhases();

    // 4x windowed-sinc interpolator (Kaiser, beta 8); phase 0 is the sample itself.
    private static float[][] BuildPhases()
    {
        var res = new float[4][];
        for (int p = 0; p < 4; p++)
        {
            res[p] = new float[Taps];
            for (int k = 0; k < Taps; k++)
            {
                // output at (n + p/4) uses x[n - k + Taps/2]; tap distance in input samples
                double t = (k - Taps / 2 + 1) - p / 4.0; // position of input sample relative to output
                double s = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double u = t / (Taps / 2.0 + 0.5);
                double w = Math.Abs(u) >= 1 ? 0 : Bessel0(8 * Math.Sqrt(1 - u * u)) / Bessel0(8);
                res[p][k] = (float)(s * w);
            }
        }
        return res;
    }

    private static double Bessel0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 50; k++)
        {
            term *= x * x / (4.0 * k * k);
            sum += term;
        }
        return sum;
    }

    /// <summary>
    /// True peak in dBTP (4x oversampled). Interpolation runs where the signal comes within 9 dB of
    /// the sample peak; inter-sample overshoot of real audio stays far below that.
    /// </summary>
    public static double TruePeakDb(ReadOnlySpan<float> interleavedStereo, bool circular = false)
    {
        int n = interleavedStereo.Length / 2;
        if (n == 0) return double.NegativeInfinity;
        float samplePeak = 0;
        foreach (var v in interleavedStereo) samplePeak = Math.Max(samplePeak, Math.Abs(v));
        if (samplePeak == 0) return double.NegativeInfinity;
        float threshold = samplePeak * 0.35f;
        float peak = samplePeak;
        const int pad = Taps;
        var ch = new float[n + 2 * pad];
        int vw = Vector<float>.Count;
        for (int c = 0; c < 2; c++)
        {
            for (int i = 0; i < n; i++) ch[pad + i] = interleavedStereo[2 * i + c];
            for (int i = 0; i < pad; i++)
            {
                ch[i] = circular ? interleavedStereo[2 * ((n - pad + i % n + n) % n) + c] : 0;
                ch[pad + n + i] = circular ? interleavedStereo[2 * (i % n) + c] : 0;
            }
            for (int i = 0; i < n; i++)
            {
                int centre = pad + i;
                if (Math.Abs(ch[centre]) < threshold && Math.Abs(ch[centre + 1]) < threshold) continue;
                int start = centre - Taps / 2 + 1;
                for (int p = 1; p < 4; p++)
                {
                    var h = Phases[p];
                    float acc;
                    if (vw <= Taps && Taps % vw == 0)
                    {
                        var sum = Vector<float>.Zero;
                        for (int k = 0; k < Taps; k += vw)
                            sum += new Vector<float>(ch, start + k) * new Vector<float>(h, k);
                        acc = Vector.Sum(sum);
                    }
                    else
                    {
                        acc = 0;
                        for (int k = 0; k < Taps; k++) acc += ch[start + k] * h[k];
                    }
                    peak = Math.Max(peak, Math.Abs(acc));
                }
            }
        }
        return 20 * Math.Log10(peak);
    }
}
