namespace Dozewell.Engine.Audio;

/// <summary>
/// A stereo-linked look-ahead peak limiter for the master bus.
///
/// Per frame: the gain that would bring the louder channel down to the ceiling, min(1, ceiling/|x|); the minimum
/// of that over the last <see cref="Window"/> frames; an instant attack and a smooth release (~200 ms) on that
/// minimum; and a <see cref="Window"/>-frame moving average of the result, applied to the audio delayed by
/// <see cref="Delay"/> frames. A peak enters the minimum Window-1 frames before it leaves the delay line, so by the
/// time it is played the average holds only values at or below its own gain: the output never passes the
/// ceiling, and the gain moves as a smooth slope rather than a step. A mix that stays under the ceiling is passed
/// through untouched (gain exactly 1), and while that lasts only the delay line runs.
///
/// The sliding minimum runs on a ring of Window gains split into blocks of Window frames (van Herk / Gil-Werman):
/// the minimum of a window is min(suffix minimum of the previous block from this slot on, prefix minimum of the
/// current block), with the suffix minima computed once per block. Branch-free, three operations per frame.
/// </summary>
internal sealed class Limiter
{
    public const int Window = 240;
    public const int Delay = Window - 1;
    public static readonly float Ceiling = MathF.Pow(10f, -1f / 20f); // -1 dBFS

    private const double ReleaseSeconds = 0.2;
    private const double InverseWindow = 1.0 / Window;

    private readonly float[] _delay = new float[Delay * 2]; // the last Delay frames, oldest at _delayPos
    private int _delayPos;                                   // in frames

    private readonly float[] _targets = new float[Window];   // this block's per-frame gain targets, by slot
    private readonly float[] _suffix = new float[Window + 1];// previous block: min of its targets from slot k on
    private float _prefix;                                   // min of this block's targets so far
    private float _lastMin;
    private readonly double[] _avg = new double[Window];     // released gains under the moving average, by slot
    private double _avgSum;
    private int _slot;                                       // shared position of both rings

    private readonly float[] _gain;                          // per-frame output gain of the current block
    private readonly double _releaseCoef;
    private double _released;                               // gain after attack/release
    private bool _idle;                                     // every state above equals "gain 1"
    private float _minGain = 1f;

    public Limiter(int sampleRate, int maxBlockFrames)
    {
        _gain = new float[maxBlockFrames];
        _releaseCoef = 1.0 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
        Reset();
    }

    /// <summary>Lowest gain applied since the last call.</summary>
    public float TakeMinGain()
    {
        float g = _minGain;
        _minGain = 1f;
        return g;
    }

    /// <summary>Silence in the delay line and no gain reduction.</summary>
    public void Reset()
    {
        Array.Clear(_delay);
        _delayPos = 0;
        Wake();
        _idle = true;
    }

    /// <summary>Sets the gain state to "the last Window frames were all quiet".</summary>
    private void Wake()
    {
        Array.Fill(_targets, 1f);
        Array.Fill(_suffix, 1f);
        Array.Fill(_avg, 1.0);
        _prefix = _lastMin = 1f;
        _avgSum = Window;
        _released = 1.0;
    }

    /// <summary>Limits <paramref name="frames"/> frames of <paramref name="input"/> into <paramref name="output"/> (Delay frames later).</summary>
    /// <remarks>Non-finite input samples are replaced by silence in place, so one broken source cannot poison the state.</remarks>
    public void Process(Span<float> input, Span<float> output, int frames)
    {
        input = input[..(frames * 2)];
        output = output[..(frames * 2)];
        if (_idle)
        {
            if (MixKernels.AllWithin(input, Ceiling))
            {
                RunDelay(input, output, frames, null);
                return;
            }
            Wake();
        }
        if (!MixKernels.AllWithin(input, float.MaxValue)) Sanitize(input);

        float ceiling = Ceiling, min = _minGain, prefix = _prefix, lastMin = _lastMin;
        double released = _released, coef = _releaseCoef, sum = _avgSum;
        int slot = _slot;
        var targets = _targets;
        var suffix = _suffix;
        var avg = _avg;
        var gains = _gain.AsSpan(0, frames);
        for (int i = 0; i < frames; i++)
        {
            float peak = MathF.Max(MathF.Abs(input[2 * i]), MathF.Abs(input[2 * i + 1]));
            float target = ceiling / MathF.Max(peak, ceiling);
            targets[slot] = target;
            prefix = MathF.Min(prefix, target);
            lastMin = MathF.Min(suffix[slot + 1], prefix);

            // Instant attack, exponential release; snapped once the difference is inaudible so it reaches 1 exactly.
            double lowest = lastMin;
            if (lowest <= released) released = lowest; // a branch, not a min: it cuts the dependency chain on the attack
            else
            {
                released += (lowest - released) * coef;
                if (lowest - released < 1e-6) released = lowest;
            }

            sum += released - avg[slot];
            avg[slot] = released;
            float g = (float)(sum * InverseWindow);
            gains[i] = g;
            min = MathF.Min(min, g);

            if (++slot == Window)
            {
                slot = 0;
                suffix[Window] = 1f;
                for (int k = Window - 1; k >= 0; k--) suffix[k] = MathF.Min(suffix[k + 1], targets[k]);
                prefix = 1f;
                sum = 0; // re-added once per block so rounding cannot creep over a long night
                foreach (double a in avg) sum += a;
            }
        }
        _prefix = prefix;
        _lastMin = lastMin;
        _released = released;
        _avgSum = sum;
        _slot = slot;
        _minGain = min;
        RunDelay(input, output, frames, _gain);
        _idle = lastMin == 1f && released == 1.0 && sum == Window;
    }

    private static void Sanitize(Span<float> input)
    {
        foreach (ref float s in input)
            if (!float.IsFinite(s)) s = 0f;
    }

    /// <summary>Swaps the block through the delay line: out = delayed frames (times the gains), line = newest frames.</summary>
    private void RunDelay(ReadOnlySpan<float> input, Span<float> output, int frames, float[]? gains)
    {
        var line = _delay.AsSpan();
        int k = 0;
        while (k < frames)
        {
            int run = Math.Min(frames - k, Delay - _delayPos);
            var held = line.Slice(_delayPos * 2, run * 2);
            var outRun = output.Slice(k * 2, run * 2);
            held.CopyTo(outRun);
            input.Slice(k * 2, run * 2).CopyTo(held);
            if (gains is not null) MixKernels.ScaleFrames(outRun, gains.AsSpan(k, run));
            _delayPos += run;
            if (_delayPos == Delay) _delayPos = 0;
            k += run;
        }
    }
}
