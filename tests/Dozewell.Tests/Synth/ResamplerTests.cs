/*
 * Sends sines of known frequency through Resampler.Convert to 48 kHz and judges what comes out.
 * Tone makes the input and LevelDb reads the strength of one chosen frequency from the output, so
 * one pair of helpers serves both the passband check, at the tone's own frequency, and the
 * stopband check, where an image or alias would land. The last test compares sample by sample
 * instead, which also catches delay and swapped channels. LevelDb's 0 dB is the 0.5 amplitude that
 * Tone writes, so the two must change together.
 */
using Dozewell.Synth.Dsp;

namespace Dozewell.Tests.Synth;

public class ResamplerTests
{
    private static float[] Tone(double hz, int rate, double seconds, int channels = 1)
    {
        int n = (int)(seconds * rate);
        var x = new float[n * channels];
        // Channel c starts c radians into the sine, so the channels differ and a swap would show.
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++) x[i * channels + c] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate + c));
        return x;
    }

    /// <summary>Amplitude (dB re 0.5) of the component at <paramref name="hz"/>, Hann-windowed over the middle half.</summary>
    private static double LevelDb(float[] y, int rate, double hz)
    {
        // Indexes samples as frames, so y must be mono. The first and last quarters are skipped to
        // keep the ends of the conversion out of the reading.
        int from = y.Length / 4, n = y.Length / 2;
        double re = 0, im = 0, wsum = 0;
        for (int i = 0; i < n; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
            double ph = 2 * Math.PI * hz * (from + i) / rate;
            re += w * y[from + i] * Math.Cos(ph);
            im += w * y[from + i] * Math.Sin(ph);
            wsum += w;
        }
        // A 0.5 sine correlates to about 0.25 * wsum; doubled and divided by wsum that is 0.5
        // again, hence 0 dB. The 1e-15 keeps the logarithm finite, at -300 dB, when nothing is
        // found.
        return 20 * Math.Log10(2 * Math.Sqrt(re * re + im * im) / wsum / 0.5 + 1e-15);
    }

    [Theory]
    [InlineData(44100, 1000)]
    [InlineData(44100, 20000)]
    [InlineData(22050, 9000)]
    [InlineData(8000, 3000)]
    [InlineData(96000, 19500)]
    [InlineData(47999, 15000)] // no short rational ratio: interpolated phases
    public void The_passband_is_flat(int from, double hz)
    {
        var y = Resampler.Convert(Tone(hz, from, 0.5), 1, from, 48000);
        Assert.InRange(LevelDb(y, 48000, hz), -0.1, 0.1);
    }

    [Theory]
    [InlineData(44100, 19000, 48000 - (44100 - 19000))] // the image at 25.1 kHz, folded to 22.9 kHz
    [InlineData(96000, 30000, 18000)]                    // the alias of 30 kHz
    [InlineData(192000, 50000, 2000)]
    public void Images_and_aliases_are_stopped(int from, double hz, double heardAt)
    {
        // Whatever lies above 24 kHz folds around it: 30 kHz is heard at 48 - 30 = 18 kHz, and 50
        // kHz at 50 - 48 = 2 kHz.
        var y = Resampler.Convert(Tone(hz, from, 0.5), 1, from, 48000);
        Assert.True(LevelDb(y, 48000, heardAt) < -80, $"{heardAt} Hz at {LevelDb(y, 48000, heardAt):F1} dB");
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(44100, 2)]
    [InlineData(32000, 2)]
    [InlineData(88200, 1)]
    public void A_tone_comes_out_as_the_same_tone_in_time_and_channel(int from, int channels)
    {
        var x = Tone(997, from, 0.3, channels);
        var y = Resampler.Convert(x, channels, from, 48000);
        Assert.Equal(Resampler.OutputFrames(x.Length / channels, from, 48000) * channels, y.Length);
        // away from the ends, every sample is the tone sampled at the new rate: no delay, no channel swapped
        double worst = 0;
        // 0.3 s gives about 14,400 output frames, so some 10,400 are compared after 2000 are
        // dropped at each end.
        for (int i = 2000; i < y.Length / channels - 2000; i++)
            for (int c = 0; c < channels; c++)
                worst = Math.Max(worst, Math.Abs(y[i * channels + c] - 0.5 * Math.Sin(2 * Math.PI * 997 * i / 48000.0 + c)));
        Assert.True(worst < 1e-4, $"worst error {worst:E2}");
    }
}
