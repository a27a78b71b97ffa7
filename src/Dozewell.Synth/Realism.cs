namespace Dozewell.Synth;

/// <summary>
/// Measures that tell whether a sound is believable, beyond its loudness and its seams: where its energy
/// sits, whether its defining tones stand out, whether its transients stand out and come irregularly,
/// whether it ever falls to digital silence, and whether its envelope ever comes back to itself (an
/// audible repetition). Each takes one loop, interleaved stereo at 48 kHz, treated as circular, and returns
/// a number the tests and the bench print. Offline only: these allocate freely.
/// </summary>
public static class Realism
{
    public const int Rate = SoundLibrary.SampleRate;

    /// <summary>Share of the power (both channels) below <paramref name="hz"/>.</summary>
    public static double PowerFractionBelow(ReadOnlySpan<float> x, double hz)
    {
        var psd = Spectrum(x, 16384);
        double below = 0, all = 0;
        for (int k = 1; k < psd.Length; k++)
        {
            all += psd[k];
            if (k * (double)Rate / 16384 < hz) below += psd[k];
        }
        return all > 0 ? below / all : 0;
    }

    /// <summary>Share of the power (both channels) above <paramref name="hz"/>.</summary>
    public static double PowerFractionAbove(ReadOnlySpan<float> x, double hz) => 1 - PowerFractionBelow(x, hz);

    /// <summary>Critical bandwidth in Hz around a frequency (Zwicker).</summary>
    public static double CriticalBandwidth(double hz) => 25 + 75 * Math.Pow(1 + 1.4 * Math.Pow(hz / 1000, 2), 0.69);

    /// <summary>
    /// How far a steady tone near <paramref name="hz"/> (within 2 Hz) stands over the noise in its critical
    /// band, in dB: the tone's power against the band's noise power (the median bin, across the band).
    /// </summary>
    public static double ToneToNoiseDb(ReadOnlySpan<float> x, double hz)
    {
        const int n = 65536;
        var psd = Spectrum(x, n);
        double bin = (double)Rate / n;
        int centre = (int)Math.Round(hz / bin);
        int search = (int)Math.Ceiling(2 / bin);
        int peak = centre;
        for (int k = centre - search; k <= centre + search; k++) if (psd[k] > psd[peak]) peak = k;
        double cb = CriticalBandwidth(hz);
        int lo = Math.Max(1, (int)((hz - cb / 2) / bin)), hi = (int)((hz + cb / 2) / bin);
        var noise = new List<double>();
        for (int k = lo; k <= hi; k++) if (Math.Abs(k - peak) > 8) noise.Add(psd[k]);
        noise.Sort();
        double floor = noise[noise.Count / 2];
        double tone = 0;
        for (int k = peak - 4; k <= peak + 4; k++) tone += Math.Max(0, psd[k] - floor);
        return 10 * Math.Log10(Math.Max(tone, 1e-30) / (floor * (hi - lo + 1)));
    }

    /// <summary>The noise colours a sound must not be mistaken for, as PSD slopes in dB per octave.</summary>
    public static readonly (string Name, double Slope)[] Colours = [("white", 0), ("pink", -3), ("brown", -6)];

    /// <summary>
    /// The sound's long-term spectrum against the nearest noise colour: rms difference in dB over
    /// third-octave bands from 40 Hz to 12.5 kHz (level matched, bands more than 40 dB under the strongest
    /// left out), with the nearest colour's name.
    /// </summary>
    public static (double Db, string Colour) ColourDistance(ReadOnlySpan<float> x)
    {
        var bands = ThirdOctaveDensityDb(x, 40, 12500);
        double top = bands.Max(b => b.Db);
        var used = bands.Where(b => b.Db > top - 40).ToList();
        double best = double.MaxValue;
        string name = "";
        foreach (var (colour, slope) in Colours)
        {
            var d = used.Select(b => b.Db - slope * Math.Log2(b.Hz / 1000)).ToList();
            double mean = d.Average();
            double rms = Math.Sqrt(d.Average(v => (v - mean) * (v - mean)));
            if (rms < best) { best = rms; name = colour; }
        }
        return (best, name);
    }

    /// <summary>Mean power density per third-octave band, in dB, with the band centres.</summary>
    public static List<(double Hz, double Db)> ThirdOctaveDensityDb(ReadOnlySpan<float> x, double from, double to)
    {
        const int n = 16384;
        var psd = Spectrum(x, n);
        var res = new List<(double, double)>();
        for (int i = -20; i <= 14; i++)
        {
            double fc = 1000 * Math.Pow(2, i / 3.0);
            if (fc < from * 0.99 || fc > to * 1.01) continue;
            int lo = (int)Math.Ceiling(fc * Math.Pow(2, -1 / 6.0) * n / Rate), hi = (int)Math.Floor(fc * Math.Pow(2, 1 / 6.0) * n / Rate);
            double sum = 0;
            for (int k = lo; k <= hi; k++) sum += psd[k];
            res.Add((fc, 10 * Math.Log10(Math.Max(sum / (hi - lo + 1), 1e-30))));
        }
        return res;
    }

    /// <summary>How far the power density at 16 to 20 kHz lies under that at 2 to 8 kHz, in dB (a flat hiss: about 0).</summary>
    public static double HighBandDropDb(ReadOnlySpan<float> x)
    {
        const int n = 8192;
        var psd = Spectrum(x, n);
        double Mean(double lo, double hi)
        {
            double s = 0; int c = 0;
            for (int k = (int)(lo * n / Rate); k <= (int)(hi * n / Rate); k++) { s += psd[k]; c++; }
            return s / c;
        }
        return 10 * Math.Log10(Mean(2000, 8000) / Math.Max(Mean(16000, 20000), 1e-30));
    }

    /// <summary>The quietest 50 ms window (both channels), in dBFS: digital silence reads minus infinity.</summary>
    public static double QuietestWindowDbfs(ReadOnlySpan<float> x, double seconds = 0.05)
    {
        int w = (int)(seconds * Rate) * 2;
        double min = double.MaxValue;
        for (int s = 0; s + w <= x.Length; s += w)
        {
            double p = 0;
            for (int i = s; i < s + w; i++) p += x[i] * (double)x[i];
            min = Math.Min(min, p / w);
        }
        return min <= 0 ? double.NegativeInfinity : 10 * Math.Log10(min);
    }

    /// <summary>
    /// Transients: how far the peaks of the loudest milliseconds (the 99.9th percentile of 1 ms peaks) stand
    /// over the body of the sound (the median 100 ms rms), in dB. Steady noise scores about 11.
    /// </summary>
    public static double TransientProminenceDb(ReadOnlySpan<float> x)
    {
        int frames = x.Length / 2 / 48;
        var peaks = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double m = 0;
            for (int i = 96 * f; i < 96 * (f + 1); i++) m = Math.Max(m, Math.Abs(x[i]));
            peaks[f] = m;
        }
        Array.Sort(peaks);
        var body = FramePower(x, 4800);
        Array.Sort(body);
        return 20 * Math.Log10(peaks[(int)(0.999 * (frames - 1))] / Math.Sqrt(Math.Max(body[body.Length / 2], 1e-30)));
    }

    /// <summary>
    /// Events: onsets where a 2 ms frame of the band <paramref name="lo"/>..<paramref name="hi"/> Hz rises
    /// <paramref name="overDb"/> over the band's median level, at least <paramref name="gapSeconds"/> apart;
    /// their rate per second and the spread of the intervals between them (standard deviation over mean).
    /// </summary>
    public static (double PerSecond, double Spread) Onsets(ReadOnlySpan<float> x, double lo, double hi, double overDb, double gapSeconds = 0.01)
    {
        var band = BandPass(Mono(x), lo, hi);
        var frames = new double[band.Length / 96];
        for (int f = 0; f < frames.Length; f++)
        {
            double p = 0;
            for (int i = f * 96; i < f * 96 + 96; i++) p += band[i] * (double)band[i];
            frames[f] = p / 96;
        }
        var sorted = frames.OrderBy(v => v).ToArray();
        double threshold = sorted[sorted.Length / 2] * Math.Pow(10, overDb / 10);
        var times = new List<double>();
        double last = double.NegativeInfinity;
        for (int f = 1; f < frames.Length; f++)
        {
            double t = f * 96.0 / Rate;
            if (frames[f] > threshold && frames[f - 1] <= threshold && t - last >= gapSeconds)
            {
                times.Add(t);
                last = t;
            }
        }
        double seconds = x.Length / 2.0 / Rate;
        if (times.Count < 3) return (times.Count / seconds, 0);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        double mean = gaps.Average();
        return (times.Count / seconds, Math.Sqrt(gaps.Average(g => (g - mean) * (g - mean))) / mean);
    }

    /// <summary>
    /// Events heard in their own band: <see cref="Onsets"/> counted in each octave from <paramref name="lo"/>
    /// up to <paramref name="hi"/> Hz, per second, summed (a bubble rises over the rush of its own band).
    /// </summary>
    public static double OctaveOnsetRate(ReadOnlySpan<float> x, double lo, double hi, double overDb, double gapSeconds = 0.02)
    {
        double rate = 0;
        for (double f = lo; f < hi * 0.99; f *= 2) rate += Onsets(x, f, Math.Min(2 * f, hi), overDb, gapSeconds).PerSecond;
        return rate;
    }

    /// <summary>
    /// Repetition: the envelope (50 ms levels in dB) correlated with itself at every circular lag; past the
    /// lag where it has first fallen to 0.1 or stops falling (the envelope's own smoothness), the highest
    /// correlation, until the same distance short of the whole loop. A loop whose halves repeat scores near 1, an irregular one
    /// under 0.3.
    /// </summary>
    public static double EnvelopeRecurrence(ReadOnlySpan<float> x)
    {
        var env = EnvelopeDb(x, 0.05);
        int n = env.Length;
        double mean = env.Average();
        for (int i = 0; i < n; i++) env[i] -= mean;
        double r0 = env.Sum(v => v * v);
        if (r0 <= 1e-12) return 0;
        double R(int lag)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += env[i] * env[(i + lag) % n];
            return s / r0;
        }
        // the envelope's own smoothness: out to where its correlation has fallen to 0.1, or stops falling
        int w = 1;
        double prev = 1;
        while (w < n / 2)
        {
            double r = R(w);
            if (r < 0.1 || r > prev) break;
            prev = r;
            w++;
        }
        double max = 0;
        for (int lag = w; lag <= n - w; lag++) max = Math.Max(max, R(lag));
        return max;
    }

    /// <summary>
    /// Waves: the envelope smoothed over a second, cut at each swell's peak (at least 5 s apart) from 5 s
    /// before to 10 s after, the approach, the wash and the gap to the next; the highest correlation between
    /// two swells and the number of swells. Waves all alike, evenly spaced, score near 1.
    /// </summary>
    public static (double MaxCorrelation, int Swells) SwellSimilarity(ReadOnlySpan<float> x)
    {
        const double hop = 0.1;
        var env = EnvelopeDb(x, hop);
        int n = env.Length, smooth = 5;
        var s = new double[n];
        for (int i = 0; i < n; i++)
        {
            double a = 0;
            for (int k = -smooth; k <= smooth; k++) a += env[((i + k) % n + n) % n];
            s[i] = a / (2 * smooth + 1);
        }
        int before = 50, after = 100, gap = 50;
        var peaks = new List<int>();
        for (int i = 0; i < n; i++)
        {
            bool top = true;
            for (int k = -gap / 2; k <= gap / 2 && top; k++) if (k != 0 && s[((i + k) % n + n) % n] > s[i]) top = false;
            if (top && (peaks.Count == 0 || (i - peaks[^1] >= gap && peaks[0] + n - i >= gap))) peaks.Add(i);
        }
        var shapes = peaks.Select(p => Enumerable.Range(-before, before + after).Select(k => s[((p + k) % n + n) % n]).ToArray()).ToList();
        double max = 0;
        for (int a = 0; a < shapes.Count; a++)
            for (int b = a + 1; b < shapes.Count; b++) max = Math.Max(max, Correlation(shapes[a], shapes[b]));
        return (max, shapes.Count);
    }

    /// <summary>
    /// Ringing: the envelope (1 ms frames) averaged over every onset in 2 to 8 kHz; the time from its peak
    /// until it has fallen 20 dB towards what follows an onset anyway (the next drops), in milliseconds. A tick: a few ms; a glass ping: tens.
    /// </summary>
    public static double TransientRingMs(ReadOnlySpan<float> x)
    {
        var band = BandPass(Mono(x), 2000, 8000);
        int hop = 48, frames = band.Length / hop;
        var p = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double a = 0;
            for (int i = f * hop; i < f * hop + hop; i++) a += band[i] * (double)band[i];
            p[f] = a / hop;
        }
        var sorted = p.OrderBy(v => v).ToArray();
        double median = sorted[frames / 2], threshold = median * 100;
        var avg = new double[60];
        int count = 0;
        for (int f = 1; f + 60 < frames; f++)
        {
            if (p[f] <= threshold || p[f - 1] > threshold) continue;
            int top = f;
            for (int k = f; k < f + 3; k++) if (p[k] > p[top]) top = k;
            if (top + 60 >= frames) continue;
            for (int k = 0; k < 60; k++) avg[k] += p[top + k] / p[top];
            count++;
        }
        if (count == 0) return 0;
        // what follows an onset on average anyway (the next drops, the bed) is the floor the ring decays to
        double floor = 0;
        for (int k = 45; k < 60; k++) floor += avg[k] / 15;
        for (int k = 0; k < 45; k++) if (avg[k] - floor < 0.01 * (avg[0] - floor)) return k;
        return 45;
    }

    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Length; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return saa <= 0 || sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    private static double[] EnvelopeDb(ReadOnlySpan<float> x, double seconds)
    {
        int w = (int)(seconds * Rate);
        var p = FramePower(x, w);
        var env = new double[p.Length];
        for (int i = 0; i < p.Length; i++) env[i] = 10 * Math.Log10(p[i] + 1e-14);
        return env;
    }

    private static double[] FramePower(ReadOnlySpan<float> x, int frameLength)
    {
        int frames = x.Length / 2 / frameLength;
        var p = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double a = 0;
            for (int i = 2 * f * frameLength; i < 2 * (f + 1) * frameLength; i++) a += x[i] * (double)x[i];
            p[f] = a / (2 * frameLength);
        }
        return p;
    }

    private static float[] Mono(ReadOnlySpan<float> x)
    {
        var m = new float[x.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (x[2 * i] + x[2 * i + 1]);
        return m;
    }

    /// <summary>Fourth-order band-pass (two RBJ high-passes and two low-passes, Butterworth Q), in double, run twice round the loop.</summary>
    private static float[] BandPass(float[] x, double lo, double hi)
    {
        var stages = new[] { Coeffs(lo, true), Coeffs(lo, true), Coeffs(hi, false), Coeffs(hi, false) };
        var y = new float[x.Length];
        var z = new double[stages.Length * 2];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double v = x[i];
                for (int s = 0; s < stages.Length; s++)
                {
                    var (b0, b1, b2, a1, a2) = stages[s];
                    double o = b0 * v + z[2 * s];
                    z[2 * s] = b1 * v - a1 * o + z[2 * s + 1];
                    z[2 * s + 1] = b2 * v - a2 * o;
                    v = o;
                }
                y[i] = (float)v;
            }
        return y;
    }

    private static (double, double, double, double, double) Coeffs(double f, bool high)
    {
        double w = 2 * Math.PI * f / Rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.7071), a0 = 1 + alpha;
        return high
            ? ((1 + cw) / 2 / a0, -(1 + cw) / a0, (1 + cw) / 2 / a0, -2 * cw / a0, (1 - alpha) / a0)
            : ((1 - cw) / 2 / a0, (1 - cw) / a0, (1 - cw) / 2 / a0, -2 * cw / a0, (1 - alpha) / a0);
    }

    /// <summary>Welch power spectrum (Hann, half overlap, circular), both channels summed; bins 0..n/2.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> x, int n)
    {
        int frames = x.Length / 2;
        var psd = new double[n / 2 + 1];
        var win = new double[n];
        for (int i = 0; i < n; i++) win[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
        var re = new double[n];
        var im = new double[n];
        int segments = Math.Max(1, 2 * frames / n);
        for (int ch = 0; ch < 2; ch++)
            for (int seg = 0; seg < segments; seg++)
            {
                int start = seg * n / 2;
                for (int i = 0; i < n; i++)
                {
                    re[i] = x[2 * ((start + i) % frames) + ch] * win[i];
                    im[i] = 0;
                }
                Fft(re, im);
                for (int k = 0; k <= n / 2; k++) psd[k] += re[k] * re[k] + im[k] * im[k];
            }
        for (int k = 0; k <= n / 2; k++) psd[k] /= 2 * segments;
        return psd;
    }

    /// <summary>In-place radix-2 transform (length a power of two), unnormalised.</summary>
    internal static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double vr = re[b] * cr - im[b] * ci, vi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - vr; im[b] = im[a] - vi;
                    re[a] += vr; im[a] += vi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }
}
