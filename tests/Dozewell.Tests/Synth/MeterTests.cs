using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public class MeterTests
{
    private static float[] Sine(double hz, double dbfs, double seconds, double phase = 0)
    {
        int n = (int)(seconds * SoundLibrary.SampleRate);
        var buf = new float[2 * n];
        double a = Math.Pow(10, dbfs / 20);
        for (int i = 0; i < n; i++)
        {
            float v = (float)(a * Math.Sin(2 * Math.PI * hz * i / SoundLibrary.SampleRate + phase));
            buf[2 * i] = v;
            buf[2 * i + 1] = v;
        }
        return buf;
    }

    private static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    [Theory]
    [InlineData(-23.0)]
    [InlineData(-33.0)]
    public void Stereo_1kHz_sine_reads_its_level(double dbfs)
    {
        // a 1 kHz sine in both channels reads its peak level in dBFS (EBU Tech 3341 cases 1 and 2)
        Assert.InRange(Loudness.IntegratedLufs(Sine(1000, dbfs, 20)), dbfs - 0.05, dbfs + 0.05);
    }

    [Fact]
    public void Gating_drops_quiet_passages()
    {
        // EBU Tech 3341 case 3: -36 / -23 / -36 dBFS for 10 / 60 / 10 s integrates to -23
        var buf = Concat(Sine(1000, -36, 10), Sine(1000, -23, 60), Sine(1000, -36, 10));
        Assert.Equal(-23.0, Loudness.IntegratedLufs(buf), 1);

        // case 5: -26 / -20 / -26 dBFS for 20 / 20.1 / 20 s: the relative gate keeps all three
        var two = Concat(Sine(1000, -26, 20), Sine(1000, -20, 20.1), Sine(1000, -26, 20));
        Assert.InRange(Loudness.IntegratedLufs(two), -23.1, -22.9);

        // with the quiet part below the absolute gate nothing of it counts either
        var gated = Concat(Sine(1000, -80, 10), Sine(1000, -30, 10));
        Assert.InRange(Loudness.IntegratedLufs(gated), -30.1, -29.9);
        Assert.Equal(double.NegativeInfinity, Loudness.IntegratedLufs(new float[96000]));
    }

    [Fact]
    public void True_peak_finds_the_peak_between_samples()
    {
        // 12 kHz at 45 degrees: every sample sits at 0.707 of the crest, 3 dB under the true peak
        var buf = Sine(12000, -6, 1, Math.PI / 4);
        Assert.Equal(-9.03, Loudness.SamplePeakDb(buf), 1);
        Assert.InRange(Loudness.TruePeakDb(buf), -6.15, -5.9);
        Assert.InRange(Loudness.TruePeakDb(Sine(997, -1, 1)), -1.05, -0.95);
    }

    [Fact]
    public void Circular_measurement_matches_a_long_run_of_the_loop()
    {
        var loop = SoundLibrary.Get("noise3").CreateGenerator();
        var one = new float[SoundLibrary.SampleRate * 10 * 2];
        loop.Render(one);
        var five = Concat(one, one, one, one, one);
        Assert.Equal(Loudness.IntegratedLufs(five), Loudness.IntegratedLufs(one, circular: true), 1);
    }
}
