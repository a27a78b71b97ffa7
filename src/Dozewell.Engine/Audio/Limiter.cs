namespace Dozewell.Engine.Audio;

/// <summary>
/// A stereo-linked look-ahead peak limiter for the master bus.
///
/// Per frame: the gain that would bring the louder channel down to the ceiling, min(1, ceiling/|x|); the minimum
/// of that over the last <see cref="Window"/> frames (a monotonic queue in a ring, O(1) per frame); an instant
/// attack and a smooth release (~200 ms) on that minimum; and a <see cref="Window"/>-frame moving average of the
/// result, applied to the audio delayed by <see cref="Delay"/> frames. A peak enters the minimum Window-1 frames
/// before it leaves the delay line, so by the time it is played the average holds only values at or below its
/// own gain: the output never passes the ceiling, and the gain moves as a smooth slope rather than a step.
/// A mix that stays under the ceiling is passed through untouched (gain exactly 1), and while that lasts only
/// the delay line runs.
/// </summary>
internal sealed class Limiter
{
    public const int Window = 240;
    public const int Delay = Window - 1;
    public static readonly float Ceiling = MathF.Pow(10f, -1f / 20f); // -1 dBFS

    private const double ReleaseSeconds = 0.2;

    private readonly float[] _delay = new float[Delay * 2]; // the last Delay frames, oldest at _delayPos
    private int _delayPos;                                   // in frames

    private readonly float[] _queueGain = new float[Window]; // monotonic queue of (gain, frame): increasing gains
    private readonly long[] _queueFrame = new long[Window];
    private int _queueHead, _queueCount;

    private readonly double[] _avg = new double[Window];     // the released gains the moving average covers
    private int _avgPos;
    private double _avgSum;

    private readonly float[] _gain;                          // per-frame output gain of the current block
    private readonly double _releaseCoef;
    private double _released;                               // gain after attack/release
    private long _frame;                                    // frames processed
    private bool _idle;                                     // every state above equals "gain 1"

    public Limiter(int sampleRate, int maxBlockFrames)
    {
        _gain = new float[maxBlockFrames];
        _releaseCoef = 1.0 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
        Reset();
    }

    /// <summary>Lowest gain applied since the last call to <see cref="TakeMinGain"/>.</summary>
    private float _minGain = 1f;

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
        _queueHead = _queueCount = 0;
        Array.Fill(_avg, 1.0);
        _avgPos = 0;
        _avgSum = Window;
        _released = 1.0;
        _idle = true;
    }

    /// <summary>Limits <paramref name="frames"/> frames of <paramref name="input"/> into <paramref name="output"/> (Delay frames later).</summary>
    /// <remarks>Non-finite input samples are replaced by silence in place, so one broken source cannot poison the state.</remarks>
    public void Process(Span<float> input, Span<float> output, int frames)
    {
        input = input[..(frames * 2)];
        output = output[..(frames * 2)];
        if (_idle && MixKernels.AllWithin(input, Ceiling))
        {
            _frame += frames;
            RunDelay(input, output, frames, null);
            return;
        }

        if (_idle)
        {
            // All the last Window gains were 1, so a single entry stands for them in the queue.
            _queueHead = 0;
            _queueCount = 1;
            _queueGain[0] = 1f;
            _queueFrame[0] = _frame - 1;
        }

        float ceiling = Ceiling;
        float min = _minGain;
        var gains = _gain.AsSpan(0, frames);
        for (int i = 0; i < frames; i++)
        {
            float l = input[2 * i], r = input[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (!float.IsFinite(peak))
            {
                if (!float.IsFinite(l)) input[2 * i] = l = 0f;
                if (!float.IsFinite(r)) input[2 * i + 1] = r = 0f;
                peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            }
            float target = peak > ceiling ? ceiling / peak : 1f;

            long now = _frame++;
            if (_queueFrame[_queueHead] <= now - Window)
            {
                _queueHead = _queueHead + 1 == Window ? 0 : _queueHead + 1;
                _queueCount--;
            }
            while (_queueCount > 0)
            {
                int back = _queueHead + _queueCount - 1;
                if (back >= Window) back -= Window;
                if (_queueGain[back] < target) break;
                _queueCount--;
            }
            int slot = _queueHead + _queueCount;
            if (slot >= Window) slot -= Window;
            _queueGain[slot] = target;
            _queueFrame[slot] = now;
            _queueCount++;
            double lowest = _queueGain[_queueHead];

            if (lowest <= _released) _released = lowest;
            else
            {
                _released += (lowest - _released) * _releaseCoef;
                if (lowest - _released < 1e-6) _released = lowest;
            }

            _avgSum += _released - _avg[_avgPos];
            _avg[_avgPos] = _released;
            if (++_avgPos == Window)
            {
                _avgPos = 0;
                double sum = 0; // re-add now and then so rounding cannot creep over a long night
                foreach (double a in _avg) sum += a;
                _avgSum = sum;
            }
            float g = (float)(_avgSum / Window);
            gains[i] = g;
            if (g < min) min = g;
        }
        _minGain = min;
        RunDelay(input, output, frames, _gain);
        _idle = _queueGain[_queueHead] == 1f && _released == 1.0 && _avgSum == Window;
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
            if (gains is not null)
                for (int i = 0; i < run; i++)
                {
                    float g = gains[k + i];
                    outRun[2 * i] *= g;
                    outRun[2 * i + 1] *= g;
                }
            _delayPos += run;
            if (_delayPos == Delay) _delayPos = 0;
            k += run;
        }
    }
}
