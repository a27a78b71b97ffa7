using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

/// <summary>The live sounds' own cycles vary as real ones do: a heart's rate wanders, a cabin's engines drift anew.</summary>
public sealed class LiveVariationTests
{
    private const int Sr = SoundLibrary.SampleRate;

    private static float[] Live(string name, double seconds)
    {
        var x = new float[(int)(seconds * Sr) * 2];
        SoundLibrary.Get(name).CreateGenerator().Render(x);
        return x;
    }

    /// <summary>Onsets of the first heart sound of each beat: the 5 ms level rising through half the loudest, 0.5 s after the last.</summary>
    private static List<double> Beats(float[] x)
    {
        int hop = Sr / 200;
        var env = new double[x.Length / 2 / hop];
        for (int h = 0; h < env.Length; h++)
            for (int i = h * hop; i < (h + 1) * hop; i++) env[h] = Math.Max(env[h], Math.Abs(x[2 * i]));
        double thr = 0.5 * env.Max();
        var beats = new List<double>();
        for (int h = 1; h < env.Length; h++)
            if (env[h] >= thr && env[h - 1] < thr && (beats.Count == 0 || h / 200.0 - beats[^1] > 0.55)) beats.Add(h / 200.0);
        return beats;
    }

    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += (a[i] - ma) * (b[i] - mb);
            aa += (a[i] - ma) * (a[i] - ma);
            bb += (b[i] - mb) * (b[i] - mb);
        }
        return ab / Math.Sqrt(aa * bb);
    }

    [Fact]
    public void The_heartbeat_strays_a_few_per_cent_from_beat_to_beat()
    {
        var beats = Beats(Live("diverse2", 120));
        var steps = beats.Zip(beats.Skip(1), (a, b) => b - a).ToList();
        var diffs = steps.Zip(steps.Skip(1), (a, b) => Math.Abs(b - a)).ToList();
        double spread = Math.Sqrt(diffs.Average(d => d * d)) / steps.Average();
        // a steady 60 bpm heart with a few milliseconds' jitter strays under half a per cent
        Assert.InRange(spread, 0.015, 0.08);
    }

    [Fact]
    public void The_heartbeat_rate_wanders_a_few_beats_a_minute_over_ten_minutes()
    {
        var beats = Beats(Live("diverse2", 600));
        var perMinute = Enumerable.Range(0, 10).Select(m => beats.Count(t => t >= 60 * m && t < 60 * (m + 1))).ToList();
        Assert.InRange(perMinute.Min(), 50, 70);
        Assert.InRange(perMinute.Max(), 50, 70);
        Assert.True(perMinute.Max() - perMinute.Min() >= 2, $"beats a minute: {string.Join(", ", perMinute)}");
    }

    [Fact]
    public void The_cabin_engines_beat_differently_in_every_pass()
    {
        var r = SoundLibrary.Get("diverse6");
        var x = Live("diverse6", 3 * r.LengthSeconds);
        // the engines' beat: the level at 88 Hz, ten times a second
        var env = new List<double>();
        var bp = Dozewell.Synth.Dsp.Biquad.BandPass(88, 12);
        double acc = 0;
        for (int i = 0; i < x.Length / 2; i++)
        {
            double y = bp.Process(x[2 * i]);
            acc += y * y;
            if ((i + 1) % (Sr / 10) == 0) { env.Add(10 * Math.Log10(acc + 1e-12)); acc = 0; }
        }
        int pass = (int)(r.LengthSeconds * 10);
        // passes 2 and 3: both past the first, whose drift is the loop's own
        double c = Correlation(env.Skip(pass).Take(pass).ToArray(), env.Skip(2 * pass).Take(pass).ToArray());
        Assert.True(c < 0.5, $"passes correlate {c:F2}");
    }
}
