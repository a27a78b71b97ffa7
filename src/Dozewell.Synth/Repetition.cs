using Dozewell.Synth.Dsp;

namespace Dozewell.Synth;

/// <summary>
/// Whether a long render repeats itself: the longest stretch heard twice sample for sample, and how alike the
/// envelopes of any two non-overlapping windows are. Offline measures for the bench and the tests.
/// </summary>
public static class Repetition
{
    /// <summary>Octave bands the envelopes are taken in (centre frequencies, Hz).</summary>
    public static readonly double[] BandCentres = [63, 125, 250, 500, 1000, 2000, 4000, 8000];

    /// <summary>Envelope steps a second: 10 Hz.</summary>
    public const int EnvelopeRate = 10;

    private const int HashFrames = 256, AnchorStep = 2048;

    /// <summary>Full scale of the grid on which "the same sample" is decided: 24 bits, finer than any loop's 16.</summary>
    public const float GridScale = 8388608f;

    /// <summary>Float stereo onto the 24-bit grid.</summary>
    public static void Quantize(ReadOnlySpan<float> samples, Span<int> dest)
    {
        for (int i = 0; i < samples.Length; i++)
            dest[i] = (int)Math.Clamp(MathF.Round(samples[i] * GridScale), -GridScale, GridScale - 1);
    }

    /// <summary>
    /// The longest stretch (in frames) of <paramref name="q"/> (interleaved stereo on the 24-bit grid) that occurs twice, sample
    /// for sample, at least <paramref name="minOffset"/> frames apart; with where it is and where it came before.
    /// Stretches whose samples stay within a few steps of silence are not counted. Finds every repeat longer than
    /// about 2,300 frames (the anchor spacing plus the hashed window); shorter ones may be missed.
    /// </summary>
    public static (long Frames, long At, long Earlier) LongestExactRepeat(ReadOnlySpan<int> q, long minOffset)
    {
        long frames = q.Length / 2;
        if (frames < HashFrames + 1) return (0, 0, 0);
        const ulong B = 0x100000001B3UL;
        int w = 2 * HashFrames;
        ulong top = 1;
        for (int i = 0; i < w - 1; i++) top *= B;
        ulong topB = top * B;   // B^w
        ulong Hash(ReadOnlySpan<int> s, long frame)
        {
            ulong h = 0;
            var part = s.Slice((int)(2 * frame), w);
            foreach (var v in part) h = h * B + (uint)v;
            return h;
        }
        var anchors = new Dictionary<ulong, long>();
        for (long a = 0; a + HashFrames <= frames; a += AnchorStep)
        {
            var part = q.Slice((int)(2 * a), w);
            int peak = 0;
            foreach (var v in part) peak = Math.Max(peak, Math.Abs((int)v));
            if (peak < 4 * 256) continue; // within 4 steps of a 16-bit loop's silence
            anchors.TryAdd(Hash(q, a), a);
        }
        long best = 0, at = 0, earlier = 0;
        ulong hj = Hash(q, 0);
        for (long j = 0; j + HashFrames <= frames; j++)
        {
            if (j > 0)
            {
                // roll by one frame: two samples out at the front, two in at the back
                int o = (int)(2 * (j - 1)), n = o + w;
                hj = hj * B * B - (uint)q[o] * topB * B - (uint)q[o + 1] * topB + (uint)q[n] * B + (uint)q[n + 1];
            }
            if (!anchors.TryGetValue(hj, out long a) || j - a < minOffset) continue;
            if (!q.Slice((int)(2 * a), w).SequenceEqual(q.Slice((int)(2 * j), w))) continue;
            long back = 0;
            while (a - back - 1 >= 0 && q[(int)(2 * (a - back - 1))] == q[(int)(2 * (j - back - 1))] && q[(int)(2 * (a - back - 1) + 1)] == q[(int)(2 * (j - back - 1) + 1)]) back++;
            long fwd = HashFrames;
            while (j + fwd < frames && q[(int)(2 * (a + fwd))] == q[(int)(2 * (j + fwd))] && q[(int)(2 * (a + fwd) + 1)] == q[(int)(2 * (j + fwd) + 1)]) fwd++;
            if (back + fwd > best)
            {
                best = back + fwd;
                at = j - back;
                earlier = a - back;
            }
            // past this repeat: every frame of it would match again
            long skip = j + fwd - HashFrames;
            if (skip > j)
            {
                j = skip;
                hj = Hash(q, j);
            }
        }
        return (best, at, earlier);
    }

    /// <summary>
    /// Levels in dB, <see cref="EnvelopeRate"/> a second, of the mono mix in each octave band of
    /// <see cref="BandCentres"/>, fed a block at a time.
    /// </summary>
    public sealed class BandEnvelopes
    {
        private readonly Biquad[] _bands = BandCentres.Select(f => Biquad.BandPass(f, 1.41)).ToArray();
        private readonly double[] _acc = new double[BandCentres.Length];
        private readonly List<float>[] _env = BandCentres.Select(_ => new List<float>()).ToArray();
        private readonly int _hop = SoundLibrary.SampleRate / EnvelopeRate;
        private int _inHop;

        /// <summary>Feeds interleaved stereo.</summary>
        public void Add(ReadOnlySpan<float> interleavedStereo)
        {
            for (int i = 0; i + 1 < interleavedStereo.Length; i += 2)
            {
                float m = 0.5f * (interleavedStereo[i] + interleavedStereo[i + 1]);
                for (int b = 0; b < _bands.Length; b++)
                {
                    double y = _bands[b].Process(m);
                    _acc[b] += y * y;
                }
                if (++_inHop == _hop)
                {
                    for (int b = 0; b < _bands.Length; b++)
                    {
                        _env[b].Add((float)(10 * Math.Log10(_acc[b] / _hop + 1e-14)));
                        _acc[b] = 0;
                    }
                    _inHop = 0;
                }
            }
        }

        /// <summary>[band][step].</summary>
        public float[][] Result => _env.Select(e => e.ToArray()).ToArray();
    }

    /// <summary>
    /// The largest correlation between the band envelopes of any two non-overlapping windows of
    /// <paramref name="window"/> steps, each band's mean within a window taken out (so the spectrum's shape, the
    /// same everywhere, counts for nothing); with the windows' starts.
    /// </summary>
    public static (double R, int First, int Second) MaxWindowCorrelation(float[][] env, int window)
    {
        int bands = env.Length, n = env[0].Length;
        if (n < 2 * window) return (double.NaN, 0, 0);
        var sum = new double[bands][];
        var sq = new double[bands][];
        for (int b = 0; b < bands; b++)
        {
            sum[b] = new double[n + 1];
            sq[b] = new double[n + 1];
            for (int t = 0; t < n; t++)
            {
                sum[b][t + 1] = sum[b][t] + env[b][t];
                sq[b][t + 1] = sq[b][t] + env[b][t] * (double)env[b][t];
            }
        }
        int starts = n - window + 1;
        var varOf = new double[starts];
        for (int s = 0; s < starts; s++)
        {
            double v = 0;
            for (int b = 0; b < bands; b++)
            {
                double su = sum[b][s + window] - sum[b][s];
                v += sq[b][s + window] - sq[b][s] - su * su / window;
            }
            varOf[s] = v;
        }
        // 0.01 dB of movement per band and step
        double floor = 1e-4 * bands * window;
        double best = double.NegativeInfinity;
        int bf = 0, bs = 0;
        object gate = new();
        Parallel.For(window, n - window + 1, () => (R: double.NegativeInfinity, F: 0, S: 0, P: new double[bands][]), (d, _, local) =>
        {
            var p = local.P;
            int len = n - d;
            for (int b = 0; b < bands; b++)
            {
                var pb = p[b] ??= new double[n + 1];
                var e = env[b];
                pb[0] = 0;
                for (int t = 0; t < len; t++) pb[t + 1] = pb[t] + e[t] * (double)e[t + d];
            }
            for (int s = 0; s + d + window <= n; s++)
            {
                double cov = 0;
                for (int b = 0; b < bands; b++)
                {
                    double su = sum[b][s + window] - sum[b][s], sv = sum[b][s + d + window] - sum[b][s + d];
                    cov += p[b][s + window] - p[b][s] - su * sv / window;
                }
                double den = Math.Sqrt(varOf[s] * varOf[s + d]);
                // a window whose envelope hardly moves (a steady tone) has no shape to compare
                if (den <= floor) continue;
                double r = cov / den;
                if (r > local.R) local = (r, s, s + d, p);
            }
            return local;
        }, local =>
        {
            lock (gate)
                if (local.R > best) (best, bf, bs) = (local.R, local.F, local.S);
        });
        return (best, bf, bs);
    }
}
