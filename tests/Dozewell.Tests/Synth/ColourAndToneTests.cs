/*
 * Checks the noise colours, binaural tones and isochronic pulses by measuring what their
 * generators render. Render supplies a stereo buffer from a fresh generator, Analysis turns it
 * into spectra and peak frequencies, and the results are compared with the figures in the test
 * data. Decimate and EnvelopeDepth are local helpers for the slow beats, which have to be
 * separated from the much faster tones that carry them.
 */
using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public class ColourAndToneTests
{
    private const int Fs = SoundLibrary.SampleRate;

    private static float[] Render(string name, double seconds)
    {
        // Truncating to whole frames before doubling keeps the length even, which Render on a
        // generator insists on.
        var buf = new float[(int)(seconds * Fs) * 2];
        SoundLibrary.Get(name).CreateGenerator().Render(buf);
        return buf;
    }

    [Theory]
    [InlineData("noise1", 0.0, 0.1)]
    [InlineData("noise2", -3.0, 0.15)]
    [InlineData("noise3", -5.9, 0.25)]
    public void Noise_colours_have_their_spectral_slope(string name, double slope, double tolerance)
    {
        var buf = Render(name, 5);
        for (int ch = 0; ch < 2; ch++)
        {
            var (s, residual) = Analysis.OctaveSlope(Analysis.Channel(buf, ch));
            // The slope is in dB per octave: 0 is flat, and -3 halves the power with each doubling
            // of frequency.
            Assert.InRange(s, slope - tolerance, slope + tolerance);
            Assert.True(residual < 1.0, $"{name} ch{ch}: octave band {residual:F2} dB off the fitted line");
        }
    }

    [Fact]
    public void Grey_noise_follows_the_equal_loudness_shape()
    {
        // more energy at 100 Hz and 10 kHz than at 1 kHz, a dip near 4 kHz
        var psd = Analysis.Psd(Analysis.Channel(Render("noise4", 5), 0));
        // The 8192 must equal the default segment length of Psd, or the index points at another
        // frequency.
        double At(double f) => 10 * Math.Log10(psd[(int)(f * 8192 / Fs)]);
        Assert.InRange(At(100) - At(1000), 12, 24);
        Assert.InRange(At(10000) - At(1000), 8, 18);
        Assert.True(At(3900) < At(1000), "no dip at 3.9 kHz");
    }

    [Theory]
    [InlineData("binaural1", 149, 151)]
    [InlineData("binaural2", 197, 203)]
    [InlineData("binaural3", 195, 205)]
    [InlineData("binaural4", 241, 259)]
    [InlineData("binaural5", 380, 420)]
    [InlineData("binaural6", 120, 121)]
    public void Binaural_beat_is_the_difference_of_the_ears(string name, int left, int right)
    {
        var buf = Render(name, 4);
        var l = Analysis.Channel(buf, 0);
        var r = Analysis.Channel(buf, 1);
        var product = new double[l.Length];
        // Multiplying two tones gives their difference and their sum: 149 and 151 Hz become 2 Hz
        // and 300 Hz. The 70 Hz low-pass then leaves only the difference, so the beats tested have
        // to stay below that.
        for (int i = 0; i < l.Length; i++) product[i] = (double)l[i] * r[i];
        // Brings the rate down to 1000 Hz, which PeakFrequency is told below; this needs Fs to be
        // a multiple of 1000. The 500 skipped values are input samples, counted before decimation.
        var beat = Decimate(Analysis.LowPass(product, 70, 8, Fs), Fs / 1000, 500);
        double measured = Analysis.PeakFrequency(beat, 1000, 0.5, 60);
        Assert.InRange(measured, right - left - 0.01, right - left + 0.01);

        // Decimate with factor 1 and skip 0 is a plain copy here. Exactly one second is analysed,
        // which makes the coarse search step a quarter of a hertz.
        Assert.InRange(Analysis.PeakFrequency(Decimate(l.Select(v => (double)v).ToArray(), 1, 0)[..Fs], Fs, left - 2, left + 2), left - 0.05, left + 0.05);
        Assert.InRange(Analysis.PeakFrequency(Decimate(r.Select(v => (double)v).ToArray(), 1, 0)[..Fs], Fs, right - 2, right + 2), right - 0.05, right + 0.05);

        // each ear hears one steady tone; both tones in one ear would beat (the depth check sees that)
        Assert.True(EnvelopeDepth(l) < 0.01, $"left envelope depth {EnvelopeDepth(l):P2}");
        Assert.True(EnvelopeDepth(r) < 0.01, $"right envelope depth {EnvelopeDepth(r):P2}");
        var both = l.Zip(r, (a, b) => a + b).ToArray();
        Assert.True(EnvelopeDepth(both) > 0.5);
    }

    /// <summary>
    /// Does no filtering of its own, so with a factor above 1 the input must already be low-passed
    /// or higher frequencies fold into the result.
    /// </summary>
    private static double[] Decimate(double[] x, int factor, int skip)
    {
        var res = new double[(x.Length - skip) / factor];
        for (int i = 0; i < res.Length; i++) res[i] = x[skip + i * factor];
        return res;
    }

    /// <summary>
    /// Returns 0 for a steady tone and approaches 1 when the level falls to nothing; an envelope
    /// between 1 and 0.5 gives about 0.33.
    /// </summary>
    private static double EnvelopeDepth(float[] x)
    {
        var sq = x.Select(v => (double)v * v).ToArray();
        // The first half second is dropped while the filter settles. Ringing can push the smoothed
        // square just below zero, which the Max keeps from becoming NaN under the root.
        var env = Analysis.LowPass(sq, 70, 8, Fs).Skip(Fs / 2).Select(v => Math.Sqrt(Math.Max(0, v))).ToArray();
        double max = env.Max(), min = env.Min();
        return (max - min) / (max + min);
    }

    [Theory]
    [InlineData("isochronic1", 200, 2)]
    [InlineData("isochronic2", 220, 6)]
    [InlineData("isochronic3", 250, 10)]
    [InlineData("isochronic4", 300, 16)]
    [InlineData("isochronic5", 400, 40)]
    [InlineData("isochronic6", 160, 1)]
    public void Isochronic_pulses_at_its_rate(string name, int carrier, int rate)
    {
        var buf = Render(name, 5);
        var x = Analysis.Channel(buf, 0);
        Assert.Equal(x, Analysis.Channel(buf, 1));
        Assert.InRange(Analysis.PeakFrequency(x[..Fs].Select(v => (double)v).ToArray(), Fs, carrier - 2, carrier + 2), carrier - 0.05, carrier + 0.05);

        // envelope: square, average over one carrier period, decimate to 4 kHz
        int period = (int)Math.Round((double)Fs / carrier);
        var env = new List<double>();
        double sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sum += (double)x[i] * x[i];
            // Drops the sample that left the window, so sum covers the last period samples without
            // being added up afresh.
            if (i >= period) sum -= (double)x[i - period] * x[i - period];
            if (i >= period && i % (Fs / 4000) == 0) env.Add(sum / period);
        }
        double mean = env.Average();
        var e = env.Select(v => v - mean).ToArray();
        // Covers 1.6 pulse periods, enough for the first repeat but not a second: at rate 2 the
        // repeat is at lag 2000 and the search ends at 3200.
        int maxLag = Math.Min(e.Length / 2, (int)(4000 * 1.6 / rate));
        var ac = new double[maxLag + 1];
        for (int lag = 0; lag <= maxLag; lag++)
        {
            double acc = 0;
            for (int i = 0; i + lag < e.Length; i++) acc += e[i] * e[i + lag];
            // Dividing by the number of overlapping samples keeps long lags from looking weaker
            // just because fewer products were added.
            ac[lag] = acc / (e.Length - lag);
        }
        // Skips the hump around lag 0, where a signal matches itself, so that it is not taken for
        // the repeat.
        int start = 1;
        while (start < maxLag && ac[start] > 0) start++;
        double top = ac[start..].Max();
        int peak = -1;
        for (int lag = start + 1; lag < maxLag; lag++)
            if (ac[lag] >= 0.9 * top && ac[lag] >= ac[lag - 1] && ac[lag] >= ac[lag + 1]) { peak = lag; break; }
        Assert.True(peak > 0, "no periodicity found");
        // Fits a parabola through the peak and its neighbours to find the fraction of a lag. At
        // rate 6 the true period is 666.67 lags, which no whole lag can express.
        double d = (ac[peak - 1] - ac[peak + 1]) / (2 * (ac[peak - 1] - 2 * ac[peak] + ac[peak + 1]));
        double measured = 4000 / (peak + d);
        Assert.InRange(measured, rate * 0.995, rate * 1.005);

        // on half the time, measured at half amplitude
        double high = Math.Sqrt(env.Max());
        double onFraction = env.Count(v => Math.Sqrt(v) > high / 2) / (double)env.Count;
        Assert.InRange(onFraction, 0.47, 0.53);
    }
}
