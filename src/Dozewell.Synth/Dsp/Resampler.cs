namespace Dozewell.Synth.Dsp;

/// <summary>
/// Band-limited sample-rate conversion of whole recordings by a Kaiser-windowed sinc in polyphase form. The filter
/// passes everything to 20 kHz (or 90.7 % of the lower rate's Nyquist, whichever is lower) within 0.01 dB and stops
/// 100 dB at the lower rate's Nyquist, so neither images (up) nor aliases (down) are heard. When the rates reduce to
/// at most <see cref="MaxPhases"/> phases (44.1 to 48 kHz is 160) every output sample has its own exact phase; other
/// ratios interpolate linearly between <see cref="MaxPhases"/> tabulated phases, an error far under the stopband.
/// Stateless and allocation-heavy by design: it runs off the audio thread, once per imported sound.
/// </summary>
public static class Resampler
{
    public const int MaxPhases = 4096;
    private const double StopbandDb = 100;
    private const double PassEdgeHz = 20000;

    /// <summary>Frames that <paramref name="frames"/> input frames become.</summary>
    public static long OutputFrames(long frames, int fromRate, int toRate) =>
        fromRate == toRate ? frames : (frames * toRate + fromRate - 1) / fromRate;

    /// <summary>
    /// Resamples interleaved <paramref name="channels"/>-channel audio; returns the same array when the rates agree.
    /// <paramref name="progress"/> hears the fraction done now and then; <paramref name="cancel"/> is checked as often.
    /// </summary>
    public static float[] Convert(float[] interleaved, int channels, int fromRate, int toRate,
        Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(fromRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(toRate, 1);
        if (fromRate == toRate) return interleaved;
        long inFrames = interleaved.Length / channels;
        long outFrames = OutputFrames(inFrames, fromRate, toRate);
        var kernel = Kernel.For(fromRate, toRate);
        var res = new float[outFrames * channels];
        int g = Gcd(fromRate, toRate);
        long up = toRate / g, down = fromRate / g;
        int taps = kernel.Taps, half = taps / 2;
        var window = new float[taps];
        // each channel on its own, padded with the silence the taps meet past either end
        var x = new float[inFrames + 2 * taps];
        const long Chunk = 1 << 14;
        for (int c = 0; c < channels; c++)
        {
            for (long i = 0; i < inFrames; i++) x[taps + i] = interleaved[i * channels + c];
            for (long n = 0; n < outFrames; n++)
            {
                if ((n & (Chunk - 1)) == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    progress?.Invoke((c + (double)n / outFrames) / channels);
                }
                // output n sits at input position n * down / up = k0 + p / up
                long num = n * down;
                long k0 = num / up;
                long p = num - k0 * up;
                var h = kernel.Phase(p, up, window);
                res[n * channels + c] = Dot(h, x.AsSpan((int)(k0 - half + 1 + taps), taps));
            }
        }
        progress?.Invoke(1);
        return res;
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = System.Numerics.Vector<float>.Zero;
        int w = System.Numerics.Vector<float>.Count, j = 0;
        for (; j + w <= a.Length; j += w) sum += new System.Numerics.Vector<float>(a[j..]) * new System.Numerics.Vector<float>(b[j..]);
        float acc = System.Numerics.Vector.Sum(sum);
        for (; j < a.Length; j++) acc += a[j] * b[j];
        return acc;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    /// <summary>
    /// The prototype filter tabulated by phase: row p holds the weights of the taps for an output at fraction
    /// p / phases past an input sample, tap j at input offset j - Taps / 2 + 1.
    /// </summary>
    internal sealed class Kernel
    {
        private readonly float[][] _rows;
        private readonly int _phases;
        private readonly bool _exact;

        private Kernel(float[][] rows, int phases, bool exact, int taps)
        {
            _rows = rows;
            _phases = phases;
            _exact = exact;
            Taps = taps;
        }

        public int Taps { get; }

        /// <summary>The cut-off and edges in input samples' terms, for the given rates.</summary>
        public static (double CutoffCycles, double PassCycles, double StopCycles, int Taps) Design(int fromRate, int toRate)
        {
            double nyquist = Math.Min(fromRate, toRate) / 2.0;
            double pass = Math.Min(PassEdgeHz, nyquist * 0.907);
            double stop = nyquist;
            // Kaiser's estimate of the length for the attenuation over the transition (in input samples)
            double transition = 2 * Math.PI * (stop - pass) / fromRate;
            int taps = (int)Math.Ceiling((StopbandDb - 7.95) / (2.285 * transition));
            taps += taps & 1;
            return ((pass + stop) / 2 / fromRate, pass / fromRate, stop / fromRate, taps);
        }

        public static Kernel For(int fromRate, int toRate)
        {
            var (fc, _, _, taps) = Design(fromRate, toRate);
            int g = Gcd(fromRate, toRate);
            long up = toRate / g;
            bool exact = up <= MaxPhases;
            int phases = exact ? (int)up : MaxPhases;
            double beta = 0.1102 * (StopbandDb - 8.7);
            double i0Beta = Bessel0(beta);
            int half = taps / 2;
            var rows = new float[exact ? phases : phases + 1][];
            for (int p = 0; p < rows.Length; p++)
            {
                var row = new float[taps];
                double frac = (double)p / phases;
                for (int j = 0; j < taps; j++)
                {
                    // distance in input samples from tap j to the output's position
                    double d = frac + half - 1 - j;
                    double x = 2 * fc * d;
                    double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                    double u = d / half;
                    double w = Math.Abs(u) >= 1 ? 0 : Bessel0(beta * Math.Sqrt(1 - u * u)) / i0Beta;
                    row[j] = (float)(2 * fc * sinc * w);
                }
                rows[p] = row;
            }
            return new Kernel(rows, phases, exact, taps);
        }

        /// <summary>The weights for an output at fraction <paramref name="p"/> / <paramref name="up"/>; may fill and return <paramref name="scratch"/>.</summary>
        public float[] Phase(long p, long up, float[] scratch)
        {
            if (_exact) return _rows[p];
            double at = (double)p / up * _phases;
            int i = (int)at;
            float f = (float)(at - i);
            var a = _rows[i];
            var b = _rows[i + 1];
            for (int j = 0; j < scratch.Length; j++) scratch[j] = a[j] + (b[j] - a[j]) * f;
            return scratch;
        }

        /// <summary>Gain in dB of the filter at <paramref name="hz"/>, from its impulse response at the finer rate.</summary>
        public double ResponseDb(double hz, int fromRate)
        {
            // the rows together are the prototype sampled at phases x the input rate
            double re = 0, im = 0;
            for (int p = 0; p < _phases; p++)
                for (int j = 0; j < Taps; j++)
                {
                    double d = (double)p / _phases + Taps / 2 - 1 - j;
                    double ph = 2 * Math.PI * hz / fromRate * d;
                    re += _rows[p][j] * Math.Cos(ph);
                    im += _rows[p][j] * Math.Sin(ph);
                }
            double mag = Math.Sqrt(re * re + im * im) / _phases;
            return 20 * Math.Log10(Math.Max(mag, 1e-15));
        }
    }

    private static double Bessel0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 60; k++)
        {
            term *= x * x / (4.0 * k * k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}
