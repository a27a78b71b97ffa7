using Dozewell.Synth.Dsp;
using Dozewell.Synth.Playback;

namespace Dozewell.Synth.Import;

/// <summary>Why a decoded recording cannot become a loop.</summary>
public enum ConditionFailure
{
    None,

    /// <summary>Nothing in it rises above the floor of silence.</summary>
    Silent,

    /// <summary>What is left once its silence is trimmed is too short to loop.</summary>
    TooShort,

    /// <summary>The caller cancelled.</summary>
    Cancelled,
}

/// <summary>An imported recording made into one of our loops, with what was measured on the way.</summary>
/// <param name="Loop">the loop, 48 kHz stereo, packed as the cache packs ours</param>
/// <param name="Kind">how the player may re-sequence it: events when it has quiet between sounds, else a texture</param>
/// <param name="Lufs">integrated loudness of the loop as it repeats</param>
/// <param name="TruePeakDb">its true peak, dBTP</param>
/// <param name="PeakLimited">true when the ceiling, not the loudness target, set the gain</param>
/// <param name="TrimmedStart">seconds of silence cut from the front</param>
/// <param name="TrimmedEnd">seconds of silence cut from the end</param>
/// <param name="FadeSeconds">length of the crossfade that joins the loop's end to its start</param>
/// <param name="SeamCorrelation">how alike the two joined passages are (0 for independent noise, 1 for one tone)</param>
public sealed record ConditionedSound(PackedLoop Loop, LoopKind Kind, double Lufs, double TruePeakDb, bool PeakLimited,
    double TrimmedStart, double TrimmedEnd, double FadeSeconds, double SeamCorrelation)
{
    public double Seconds => (double)Loop.Frames / SoundLibrary.SampleRate;
}

/// <param name="Sound">the loop, when it could be made</param>
/// <param name="Message">for a failure, a sentence for the log</param>
public readonly record struct ConditionResult(ConditionedSound? Sound, ConditionFailure Failure, string Message)
{
    public bool Succeeded => Sound is not null;
}

/// <summary>
/// Turns a decoded recording into a loop that sits beside ours: to the mixer's rate and stereo, silence trimmed from
/// both ends, joined end to start by an equal-power crossfade at the place in its tail most like its head, matched to
/// the library's loudness with the same BS.1770 meter and the same settling as the library's calibration (with a
/// ceiling of <see cref="CeilingDbtp"/>), and packed. Pure and synchronous: call it from a worker thread; progress
/// reports run on that thread.
/// </summary>
public static class SoundConditioner
{
    public const double TargetLufs = Calibration.SleepLufs;
    public const double CeilingDbtp = -1;

    /// <summary>A recording shorter than this once trimmed is refused.</summary>
    public const double MinSeconds = 1;

    /// <summary>No 10 ms stretch louder than this (RMS, dBFS) is silence.</summary>
    public const double SilenceDb = -70;

    /// <summary>Leading and trailing stretches this far under the recording's loud level count as silence.</summary>
    public const double TrimBelowLoudDb = 45;

    /// <summary>
    /// The longest loop an import makes by default: the player re-sequences it, so it never repeats, and five of them
    /// playing stay within the sample memory the design allows (a minute and a half packs to about 10 MB).
    /// </summary>
    public const double MaxLoopSeconds = 90;

    private const int Rate = SoundLibrary.SampleRate;
    private const int Hop = Rate / 100;
    private const double MaxFadeSeconds = 2;
    private const double MaxSearchSeconds = 8;

    /// <param name="interleaved">the decoded samples, full scale 1</param>
    /// <param name="channels">channels interleaved (more than two are folded into two)</param>
    /// <param name="sampleRate">their rate</param>
    /// <param name="maxLoopSeconds">the longest loop made; a longer recording gives its first stretch of this length</param>
    public static ConditionResult Condition(float[] interleaved, int channels, int sampleRate,
        Action<double>? progress = null, CancellationToken cancel = default, double maxLoopSeconds = MaxLoopSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLoopSeconds, MinSeconds);
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        try
        {
            return Run(interleaved, channels, sampleRate, progress, cancel, maxLoopSeconds);
        }
        catch (OperationCanceledException)
        {
            return new ConditionResult(null, ConditionFailure.Cancelled, "import cancelled");
        }
    }

    private static ConditionResult Run(float[] samples, int channels, int sampleRate, Action<double>? progress, CancellationToken cancel, double maxLoopSeconds)
    {
        void Report(double from, double to, double f) => progress?.Invoke(from + (to - from) * f);

        if (channels > 2)
        {
            samples = FoldToStereo(samples, channels);
            channels = 2;
        }
        samples = Resampler.Convert(samples, channels, sampleRate, Rate, f => Report(0, 0.6, f), cancel);
        var x = channels == 2 ? samples : ToStereo(samples);
        cancel.ThrowIfCancellationRequested();

        var levels = Levels(x);
        if (levels.Length == 0 || levels.Max() < SilenceDb)
            return new ConditionResult(null, ConditionFailure.Silent, "the recording is silent");
        var (start, end) = Audible(levels, x.Length / 2);
        double trimmedStart = (double)start / Rate, trimmedEnd = (double)(x.Length / 2 - end) / Rate;
        long frames = end - start;
        if (frames < MinSeconds * Rate)
            return new ConditionResult(null, ConditionFailure.TooShort,
                $"the recording holds {frames / (double)Rate:F2} s of sound, under the {MinSeconds:F0} s a loop needs");
        // the fade is taken from past the loop's end, so a loop of the longest length needs that much more
        // (the fade is a sixth of what it joins, up to its most: a fifth of the loop)
        frames = Math.Min(frames, (long)((maxLoopSeconds + Math.Min(MaxFadeSeconds, maxLoopSeconds / 5)) * Rate));
        var body = x.AsSpan((int)(2 * start), (int)(2 * frames));
        Report(0.6, 1, 0.05);

        var (loop, fade, r) = Join(body, levels, start);
        Report(0.6, 1, 0.3);
        cancel.ThrowIfCancellationRequested();

        // a level over the floor in the high bands alone can still measure under the meter's gate
        if (!(Loudness.IntegratedLufs(loop, circular: true) > SilenceDb))
            return new ConditionResult(null, ConditionFailure.Silent, "the recording is too quiet to measure");
        var (gain, lufs, peak, limited) = Match(loop, cancel);
        for (int i = 0; i < loop.Length; i++) loop[i] *= gain;
        Report(0.6, 1, 0.8);
        cancel.ThrowIfCancellationRequested();

        var kind = KindOf(Levels(loop));
        var packed = PackedLoop.Pack(LoopCache.Quantize(loop));
        progress?.Invoke(1);
        return new ConditionResult(new ConditionedSound(packed, kind, lufs, peak, limited, trimmedStart, trimmedEnd, (double)fade / Rate, r),
            ConditionFailure.None, "");
    }

    /// <summary>
    /// Events over a quiet bed (a clock, tapping, a voice with pauses) where the sound's mean power stands well clear
    /// of its quiet stretches; else a texture, whose level only wanders. The player cuts the one only in its quiet, the other
    /// anywhere (and falls back to a texture's joins where an events loop has too little quiet).
    /// </summary>
    private static LoopKind KindOf(float[] levels)
    {
        if (levels.Length < 10) return LoopKind.Texture;
        var sorted = (float[])levels.Clone();
        Array.Sort(sorted);
        // the mean power, which short loud events dominate however rare they are
        double power = levels.Average(l => Math.Pow(10, l / 10.0));
        double quiet = sorted[(int)(0.3 * (sorted.Length - 1))];
        return 10 * Math.Log10(power) - quiet >= EventsSpreadDb ? LoopKind.Events : LoopKind.Texture;
    }

    private const float EventsSpreadDb = 15;

    /// <summary>Front left and right kept, every further channel shared into both at half.</summary>
    private static float[] FoldToStereo(float[] x, int channels)
    {
        long frames = x.Length / channels;
        var res = new float[frames * 2];
        for (long i = 0; i < frames; i++)
        {
            float l = x[i * channels], rr = x[i * channels + 1], rest = 0;
            for (int c = 2; c < channels; c++) rest += x[i * channels + c];
            res[2 * i] = l + 0.5f * rest;
            res[2 * i + 1] = rr + 0.5f * rest;
        }
        return res;
    }

    private static float[] ToStereo(float[] mono)
    {
        var res = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) res[2 * i] = res[2 * i + 1] = mono[i];
        return res;
    }

    /// <summary>RMS level (dBFS, both channels) of every whole 10 ms stretch.</summary>
    private static float[] Levels(float[] x)
    {
        int hops = x.Length / 2 / Hop;
        var res = new float[hops];
        for (int h = 0; h < hops; h++)
        {
            double s = 0;
            for (int i = 2 * h * Hop; i < 2 * (h + 1) * Hop; i++) s += x[i] * (double)x[i];
            res[h] = (float)(10 * Math.Log10(s / (2 * Hop) + 1e-30));
        }
        return res;
    }

    /// <summary>
    /// The frames from the first to the last stretch that is not silence: quieter than <see cref="SilenceDb"/> or
    /// <see cref="TrimBelowLoudDb"/> under the loud level (the 95th percentile), with a stretch kept either side so
    /// an onset and a decay stay whole.
    /// </summary>
    private static (long Start, long End) Audible(float[] levels, long frames)
    {
        var sorted = (float[])levels.Clone();
        Array.Sort(sorted);
        double loud = sorted[(int)(0.95 * (sorted.Length - 1))];
        double floor = Math.Max(SilenceDb, loud - TrimBelowLoudDb);
        int first = Array.FindIndex(levels, v => v >= floor);
        int last = Array.FindLastIndex(levels, v => v >= floor);
        long start = Math.Max(0, (long)(first - 1) * Hop);
        long end = Math.Min(frames, (long)(last + 2) * Hop);
        return (start, end);
    }

    /// <summary>
    /// Joins the end of <paramref name="x"/> to its start. A crossfade of F frames blends the head x[0, F) with the
    /// passage x[E - F, E) that comes just before the loop's end E, so the loop x[0, E - F) wraps from x[E - F - 1]
    /// straight into x[E - F] and the head takes over by the crossfade's end. E is the place in the tail whose level
    /// contour across the fade is likest the head's, then moved by up to half a stretch to the lag where the two
    /// passages correlate best, so a tone joins in phase. The equal-power curve is corrected for that correlation, so
    /// a tone does not swell by 3 dB in the middle while noise keeps its level.
    /// </summary>
    private static (float[] Loop, int Fade, double Correlation) Join(ReadOnlySpan<float> x, float[] allLevels, long offset)
    {
        int n = x.Length / 2;
        int fade = (int)Math.Min(MaxFadeSeconds * Rate, n / 6);
        fade = Math.Max(fade, Hop);
        int fadeHops = Math.Max(1, fade / Hop);
        int search = (int)Math.Min(MaxSearchSeconds * Rate, n / 4);
        int firstHop = (int)(offset / Hop);
        float Level(int frame) => allLevels[Math.Min(allLevels.Length - 1, firstHop + frame / Hop)];

        int bestEnd = n;
        double bestScore = double.MaxValue;
        for (int end = n; end >= n - search; end -= Hop)
        {
            double d = 0;
            for (int h = 0; h < fadeHops; h++) d += Math.Abs(Level(h * Hop) - Level(end - fade + h * Hop));
            // a little preference for the longer loop among equals
            d = d / fadeHops + 0.01 * (n - end) / Rate;
            if (d < bestScore)
            {
                bestScore = d;
                bestEnd = end;
            }
        }

        // the lag (moving E back only, so it stays inside the recording) where the passages correlate best
        int probe = Math.Min(fade, Rate / 10);
        int probeAt = (fade - probe) / 2;
        int bestLag = 0;
        double bestR = double.MinValue;
        for (int lag = 0; lag <= Hop && bestEnd - fade - lag - 1 > fade; lag++)
        {
            double r = Correlation(x, probeAt, bestEnd - fade - lag + probeAt, probe);
            if (r > bestR)
            {
                bestR = r;
                bestLag = lag;
            }
        }
        int e = bestEnd - bestLag;
        int tail = e - fade;
        double rho = Math.Clamp(Correlation(x, 0, tail, fade), 0, 1);

        var loop = new float[2 * tail];
        x[..(2 * tail)].CopyTo(loop);
        for (int i = 0; i < fade; i++)
        {
            double t = (i + 0.5) / fade;
            double a = Math.Sin(Math.PI / 2 * t), b = Math.Cos(Math.PI / 2 * t);
            double norm = 1 / Math.Sqrt(a * a + b * b + 2 * rho * a * b);
            float ga = (float)(a * norm), gb = (float)(b * norm);
            loop[2 * i] = ga * x[2 * i] + gb * x[2 * (tail + i)];
            loop[2 * i + 1] = ga * x[2 * i + 1] + gb * x[2 * (tail + i) + 1];
        }
        return (loop, fade, rho);
    }

    /// <summary>Normalised correlation of <paramref name="length"/> frames at <paramref name="a"/> and <paramref name="b"/>, both channels.</summary>
    private static double Correlation(ReadOnlySpan<float> x, int a, int b, int length)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < 2 * length; i++)
        {
            double u = x[2 * a + i], v = x[2 * b + i];
            ab += u * v;
            aa += u * u;
            bb += v * v;
        }
        return aa <= 0 || bb <= 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    /// <summary>
    /// The gain that brings the loop to <see cref="TargetLufs"/> as it repeats, measured again at the new level until
    /// it settles (the absolute gate makes loudness not quite proportional to gain), then lowered if the true peak
    /// would pass <see cref="CeilingDbtp"/>: the library's own calibration, with an imported sound's ceiling.
    /// </summary>
    private static (float Gain, double Lufs, double PeakDbtp, bool Limited) Match(float[] loop, CancellationToken cancel)
    {
        double lufs = Loudness.IntegratedLufs(loop, circular: true);
        double tp = Loudness.TruePeakDb(loop, circular: true);
        double gainDb = TargetLufs - lufs;
        var scaled = new float[loop.Length];
        double final = TargetLufs;
        for (int it = 0; it < 4; it++)
        {
            cancel.ThrowIfCancellationRequested();
            Scale(loop, scaled, gainDb);
            final = Loudness.IntegratedLufs(scaled, circular: true);
            double err = TargetLufs - final;
            if (Math.Abs(err) < 0.005) break;
            gainDb += err;
        }
        bool limited = false;
        // aimed a little under the ceiling, as the library's calibration is, so rounding to 16 bits cannot pass it
        if (tp + gainDb > CeilingDbtp - 0.05)
        {
            gainDb = CeilingDbtp - 0.05 - tp;
            limited = true;
        }
        Scale(loop, scaled, gainDb);
        final = Loudness.IntegratedLufs(scaled, circular: true);
        double peak = Loudness.TruePeakDb(scaled, circular: true);
        return ((float)Math.Pow(10, gainDb / 20), final, peak, limited);
    }

    private static void Scale(float[] from, float[] to, double gainDb)
    {
        float g = (float)Math.Pow(10, gainDb / 20);
        for (int i = 0; i < from.Length; i++) to[i] = from[i] * g;
    }
}
