using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public class SeamTests
{
    public static IEnumerable<object[]> Sleep => RenderedLoops.SleepNames;

    /// <summary>
    /// Whiten the looped signal with a 32nd-order predictor; a seam shows as a residual spike at the
    /// join. The join must be no worse than the worst of 2,000 other places.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sleep))]
    public void Loop_join_is_no_worse_than_anywhere_else(string name)
    {
        RenderedLoops.RenderAll();
        var loop = RenderedLoops.Get(name);
        for (int ch = 0; ch < 2; ch++)
        {
            var x = Analysis.Channel(loop, ch);
            var (join, worst) = SeamScore(x);
            Assert.True(join <= worst * 1.0001 + 1e-9, $"{name} ch{ch}: join {join:F2} vs worst elsewhere {worst:F2}");
        }
    }

    [Fact]
    public void A_naive_cut_is_caught()
    {
        // brown noise cut out of a longer run without the loop construction: the join steps
        var gen = SoundLibrary.Get("noise3").CreateGenerator();
        var buf = new float[SoundLibrary.SampleRate * 12 * 2];
        gen.Render(buf);
        var cut = Analysis.Channel(buf, 0)[SoundLibrary.SampleRate..(SoundLibrary.SampleRate * 11 + 12345)];
        var (join, worst) = SeamScore(cut);
        Assert.True(join > worst, $"naive cut scored {join:F2} vs {worst:F2}");
    }

    internal static (double Join, double Worst) SeamScore(float[] x)
    {
        int n = x.Length;
        var rng = new Random(1234);
        var starts = Enumerable.Range(0, 24).Select(_ => rng.Next(64, n - 8192)).ToArray();
        var a = Analysis.Lpc(x, 32, starts, 8000);
        double ss = 0;
        int count = 0;
        for (int k = 0; k < 20000; k++)
        {
            double e = Analysis.Residual(x, a, rng.Next(n));
            ss += e * e;
            count++;
        }
        double rms = Math.Sqrt(ss / count) + 1e-12;
        double Score(int centre)
        {
            double m = 0;
            for (int d = -2; d <= 2; d++) m = Math.Max(m, Math.Abs(Analysis.Residual(x, a, ((centre + d) % n + n) % n)));
            return m / rms;
        }
        double join = Score(0);
        double worst = 0;
        for (int k = 0; k < 2000; k++) worst = Math.Max(worst, Score(rng.Next(100, n - 100)));
        return (join, worst);
    }
}
