namespace Dozewell.Synth;

/// <summary>
/// A sound texture summarised as the auditory periphery summarises it (after McDermott and Simoncelli's
/// texture statistics): 30 cochlear bands equally spaced on the ERB scale from 50 Hz to 10 kHz, each band's
/// envelope (Hilbert magnitude, compressed by ^0.3, at 400 Hz) with its CV² (variance over mean squared),
/// skew and kurtosis; the envelope's modulation power in 20 log-spaced bands from 0.5 to 150 Hz, relative to
/// its variance; the correlation between bands' envelopes; and beside them the long-term third-octave
/// spectrum with its mean removed, the crest factor (median over 2 s blocks) and the loudness range.
///
/// Measured on the mono sum of a loop (interleaved stereo, treated as circular) over an excerpt of
/// <see cref="ExcerptFrames"/> frames, the loop repeated where it is shorter. The filtering is done in the
/// frequency domain: one transform of the excerpt, then per band only the band's own bins, shifted down to
/// zero and transformed back at a rate just fast enough for the compressed envelope, so a loop takes a
/// fraction of a second. Offline only: this allocates freely.
/// </summary>
public sealed class Texture
{
    public const int Rate = SoundLibrary.SampleRate;

    /// <summary>2^21 frames, 43.7 s: long enough for a few swells or strikes, short enough to be quick.</summary>
    public const int ExcerptFrames = 1 << 21;

    public const int BandCount = 30;
    public const int ModulationBandCount = 20;
    public const double EnvelopeRate = 400;
    private const double Compression = 0.3;

    /// <summary>Centres of the cochlear bands, Hz, equally spaced in ERB number from 50 Hz to 10 kHz.</summary>
    public static readonly double[] BandHz = Enumerable.Range(0, BandCount)
        .Select(i => FromErb(ToErb(50) + i * (ToErb(10000) - ToErb(50)) / (BandCount - 1))).ToArray();

    /// <summary>Centres of the modulation bands, Hz, log-spaced from 0.5 to 150 Hz.</summary>
    public static readonly double[] ModulationHz = Enumerable.Range(0, ModulationBandCount)
        .Select(i => 0.5 * Math.Pow(300, i / (double)(ModulationBandCount - 1))).ToArray();

    /// <summary>Third-octave centres from 50 Hz (50·2^(k/3)) up to 10 kHz.</summary>
    public static readonly double[] ThirdOctaveHz = Enumerable.Range(0, 24).Select(k => 50 * Math.Pow(2, k / 3.0)).ToArray();

    public double[] Cv2 { get; } = new double[BandCount];
    public double[] Skew { get; } = new double[BandCount];
    public double[] Kurtosis { get; } = new double[BandCount];

    /// <summary>[band, modulation band]: the modulation band's power over the envelope's variance, in dB.</summary>
    public double[,] ModulationDb { get; } = new double[BandCount, ModulationBandCount];

    /// <summary>[band, band]: the correlation of the two bands' compressed envelopes.</summary>
    public double[,] Correlation { get; } = new double[BandCount, BandCount];

    /// <summary>Power in each third-octave band, dB, less the mean over the bands.</summary>
    public double[] ThirdOctaveDb { get; } = new double[ThirdOctaveHz.Length];

    /// <summary>Peak over rms in dB, the median over 2 s blocks.</summary>
    public double CrestDb { get; private set; }

    /// <summary>Loudness range, LU (EBU Tech 3342).</summary>
    public double LoudnessRangeLu { get; private set; }

    public static double ToErb(double hz) => 21.4 * Math.Log10(1 + 0.00437 * hz);

    public static double FromErb(double erb) => (Math.Pow(10, erb / 21.4) - 1) / 0.00437;

    /// <summary>Measures one loop, interleaved stereo at 48 kHz.</summary>
    public static Texture Measure(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        var mono = new double[frames];
        for (int i = 0; i < frames; i++) mono[i] = 0.5 * (interleaved[2 * i] + (double)interleaved[2 * i + 1]);
        var t = new Texture();
        t.MeasureBands(mono);
        t.MeasureSpectrum(mono);
        t.CrestDb = MedianCrestDb(mono);
        t.LoudnessRangeLu = Loudness.LoudnessRange(interleaved, circular: true);
        return t;
    }

    /// <summary>Measures a mono signal (as when testing the measure itself); the loudness range is of the signal in both channels.</summary>
    public static Texture MeasureMono(ReadOnlySpan<float> mono)
    {
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        return Measure(stereo);
    }

    /// <summary>The cochlear band nearest <paramref name="hz"/>.</summary>
    public static int Band(double hz)
    {
        int best = 0;
        for (int i = 1; i < BandCount; i++) if (Math.Abs(ToErb(BandHz[i]) - ToErb(hz)) < Math.Abs(ToErb(BandHz[best]) - ToErb(hz))) best = i;
        return best;
    }

    /// <summary>The cochlear bands whose centres lie from <paramref name="lo"/> to <paramref name="hi"/> Hz (at least the nearest one).</summary>
    public static int[] Bands(double lo, double hi)
    {
        var b = Enumerable.Range(0, BandCount).Where(i => BandHz[i] >= lo * 0.97 && BandHz[i] <= hi * 1.03).ToArray();
        return b.Length > 0 ? b : [Band(Math.Sqrt(lo * hi))];
    }

    /// <summary>The third-octave level (mean removed) of the band nearest <paramref name="hz"/>, dB.</summary>
    public double ThirdOctave(double hz)
    {
        int best = 0;
        for (int i = 1; i < ThirdOctaveHz.Length; i++) if (Math.Abs(Math.Log(ThirdOctaveHz[i] / hz)) < Math.Abs(Math.Log(ThirdOctaveHz[best] / hz))) best = i;
        return ThirdOctaveDb[best];
    }

    /// <summary>The third-octave levels of the bands from <paramref name="lo"/> to <paramref name="hi"/> Hz.</summary>
    public double[] ThirdOctaves(double lo, double hi) =>
        Enumerable.Range(0, ThirdOctaveHz.Length).Where(i => ThirdOctaveHz[i] >= lo * 0.97 && ThirdOctaveHz[i] <= hi * 1.03).Select(i => ThirdOctaveDb[i]).ToArray();

    /// <summary>Mean of a per-band statistic over the cochlear bands from <paramref name="lo"/> to <paramref name="hi"/> Hz.</summary>
    public static double Mean(double[] perBand, double lo, double hi) => Bands(lo, hi).Average(i => perBand[i]);

    /// <summary>
    /// Modulation power from <paramref name="lo"/> to <paramref name="hi"/> Hz of modulation, relative to the
    /// envelope's variance, in dB: per modulation band, the power averaged over the cochlear bands from
    /// <paramref name="bandLo"/> to <paramref name="bandHi"/> Hz, then averaged over the modulation bands.
    /// </summary>
    public double Modulation(double lo, double hi, double bandLo = 50, double bandHi = 10000)
    {
        var mods = Enumerable.Range(0, ModulationBandCount).Where(m => ModulationHz[m] >= lo * 0.97 && ModulationHz[m] <= hi * 1.03).ToList();
        if (mods.Count == 0) mods.Add(Enumerable.Range(0, ModulationBandCount).MinBy(m => Math.Abs(Math.Log(ModulationHz[m] / Math.Sqrt(lo * hi)))));
        var bands = Bands(bandLo, bandHi);
        double p = mods.Average(m => bands.Average(b => Math.Pow(10, ModulationDb[b, m] / 10)));
        return 10 * Math.Log10(Math.Max(p, 1e-30));
    }

    /// <summary>The mean correlation of every pair of bands <paramref name="apart"/> bands apart.</summary>
    public double CorrelationApart(int apart)
    {
        double s = 0;
        for (int i = 0; i + apart < BandCount; i++) s += Correlation[i, i + apart];
        return s / (BandCount - apart);
    }

    private void MeasureBands(double[] mono)
    {
        int n = ExcerptFrames;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++) re[i] = mono[i % mono.Length];
        Realism.Fft(re, im);
        double bin = (double)Rate / n;
        double spacing = (ToErb(10000) - ToErb(50)) / (BandCount - 1);
        int envLength = (int)(n / (double)Rate * EnvelopeRate);
        var envelopes = new double[BandCount][];
        int cutoff = (int)(EnvelopeRate / 2 / bin);
        for (int b = 0; b < BandCount; b++)
        {
            // half a cosine cycle on the ERB scale, reaching from the band below's centre to the band above's
            double ec = ToErb(BandHz[b]);
            int kl = Math.Max(1, (int)Math.Floor(FromErb(ec - spacing) / bin)), kh = (int)Math.Ceiling(FromErb(ec + spacing) / bin);
            int width = kh - kl + 1;
            // fast enough that compressing the envelope folds nothing back under 200 Hz
            int m = 1;
            while (m < 4 * width || m * bin < 4 * EnvelopeRate) m <<= 1;
            var zr = new double[m];
            var zi = new double[m];
            for (int k = kl; k <= kh; k++)
            {
                double d = (ToErb(k * bin) - ec) / spacing;
                if (Math.Abs(d) >= 1) continue;
                double h = 2 * Math.Cos(Math.PI / 2 * d); // the analytic signal: positive frequencies, doubled
                zr[k - kl] = re[k] * h;
                zi[k - kl] = im[k] * h;
            }
            InverseFft(zr, zi);
            // the magnitude of the band shifted to zero is its Hilbert envelope, sampled at m / n of the rate
            double scale = 1.0 / n;
            for (int i = 0; i < m; i++)
            {
                double e = Math.Sqrt(zr[i] * zr[i] + zi[i] * zi[i]) * scale;
                zr[i] = Math.Pow(e, Compression);
                zi[i] = 0;
            }
            // the compressed envelope's spectrum: low-passed at 200 Hz; its modulation bands read from it
            Realism.Fft(zr, zi);
            for (int k = cutoff + 1; k < m - cutoff; k++) zr[k] = zi[k] = 0;
            double variance = 0;
            for (int k = 1; k <= cutoff; k++) variance += 2 * (zr[k] * zr[k] + zi[k] * zi[k]);
            for (int j = 0; j < ModulationBandCount; j++)
            {
                // Q = 2: a raised cosine on log frequency, fc/2 wide at half power
                double fc = ModulationHz[j], halfWidth = 2 * Math.Log2(1.25 / 0.75) / 2;
                double p = 0;
                for (int k = 1; k <= cutoff; k++)
                {
                    double d = Math.Log2(k * bin / fc) / halfWidth;
                    if (Math.Abs(d) >= 1) continue;
                    double h = Math.Cos(Math.PI / 2 * d);
                    p += 2 * (zr[k] * zr[k] + zi[k] * zi[k]) * h * h * h * h;
                }
                ModulationDb[b, j] = 10 * Math.Log10(Math.Max(p, 1e-30) / Math.Max(variance, 1e-30));
            }
            InverseFft(zr, zi);
            // sampled at 400 Hz by interpolating the (four times or more oversampled) low-passed envelope
            var env = new double[envLength];
            double step = (double)Rate * m / n / EnvelopeRate; // samples of the fast envelope per 400 Hz sample
            for (int i = 0; i < envLength; i++)
            {
                double pos = i * step;
                int a = (int)pos;
                double f = pos - a;
                env[i] = (zr[a % m] * (1 - f) + zr[(a + 1) % m] * f) / m;
            }
            envelopes[b] = env;
            Moments(env, out Cv2[b], out Skew[b], out Kurtosis[b]);
        }
        for (int a = 0; a < BandCount; a++)
            for (int b = a; b < BandCount; b++)
                Correlation[a, b] = Correlation[b, a] = a == b ? 1 : Pearson(envelopes[a], envelopes[b]);
    }

    private void MeasureSpectrum(double[] mono)
    {
        const int n = 16384;
        var psd = new double[n / 2 + 1];
        var re = new double[n];
        var im = new double[n];
        int segments = Math.Max(1, 2 * mono.Length / n);
        for (int s = 0; s < segments; s++)
        {
            int start = s * n / 2;
            for (int i = 0; i < n; i++)
            {
                re[i] = mono[(start + i) % mono.Length] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
                im[i] = 0;
            }
            Realism.Fft(re, im);
            for (int k = 0; k <= n / 2; k++) psd[k] += re[k] * re[k] + im[k] * im[k];
        }
        for (int i = 0; i < ThirdOctaveHz.Length; i++)
        {
            double fc = ThirdOctaveHz[i];
            double lo = fc * Math.Pow(2, -1 / 6.0) * n / Rate, hi = fc * Math.Pow(2, 1 / 6.0) * n / Rate;
            double sum = 0;
            for (int k = (int)Math.Ceiling(lo); k <= (int)Math.Floor(hi); k++) sum += psd[k];
            // the band's power: edge bins counted for the part of them inside the band
            sum += psd[(int)Math.Floor(lo)] * (Math.Ceiling(lo) - lo) + psd[(int)Math.Ceiling(hi)] * (hi - Math.Floor(hi));
            ThirdOctaveDb[i] = 10 * Math.Log10(Math.Max(sum, 1e-30));
        }
        double mean = ThirdOctaveDb.Average();
        for (int i = 0; i < ThirdOctaveDb.Length; i++) ThirdOctaveDb[i] -= mean;
    }

    private static double MedianCrestDb(double[] mono)
    {
        int block = 2 * Rate;
        var crests = new List<double>();
        for (int s = 0; s + block <= Math.Max(mono.Length, block); s += block)
        {
            double peak = 0, p = 0;
            for (int i = s; i < s + block; i++)
            {
                double v = mono[i % mono.Length];
                peak = Math.Max(peak, Math.Abs(v));
                p += v * v;
            }
            if (p > 0) crests.Add(20 * Math.Log10(peak / Math.Sqrt(p / block)));
        }
        crests.Sort();
        return crests.Count == 0 ? 0 : crests[crests.Count / 2];
    }

    private static void Moments(double[] x, out double cv2, out double skew, out double kurtosis)
    {
        double mean = x.Average(), m2 = 0, m3 = 0, m4 = 0;
        foreach (var v in x)
        {
            double d = v - mean, d2 = d * d;
            m2 += d2; m3 += d2 * d; m4 += d2 * d2;
        }
        m2 /= x.Length; m3 /= x.Length; m4 /= x.Length;
        cv2 = mean > 0 ? m2 / (mean * mean) : 0;
        skew = m2 > 0 ? m3 / Math.Pow(m2, 1.5) : 0;
        kurtosis = m2 > 0 ? m4 / (m2 * m2) : 0;
    }

    private static double Pearson(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Length; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return saa <= 0 || sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    /// <summary>Inverse transform without the 1/n: the forward transform of the conjugate, conjugated.</summary>
    private static void InverseFft(double[] re, double[] im)
    {
        for (int i = 0; i < im.Length; i++) im[i] = -im[i];
        Realism.Fft(re, im);
        for (int i = 0; i < im.Length; i++) im[i] = -im[i];
    }
}
