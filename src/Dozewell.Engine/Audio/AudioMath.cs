namespace Dozewell.Engine.Audio;

/// <summary>Measurements on interleaved sample buffers, for tests, meters and logs.</summary>
public static class AudioMath
{
    /// <summary>Root mean square over all samples; 0 for an empty span.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (float s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>RMS of one channel of an interleaved buffer.</summary>
    public static double Rms(ReadOnlySpan<float> interleaved, int channels, int channel)
    {
        CheckChannel(channels, channel);
        int frames = interleaved.Length / channels;
        if (frames == 0) return 0;
        double sum = 0;
        for (int i = 0; i < frames; i++)
        {
            double s = interleaved[i * channels + channel];
            sum += s * s;
        }
        return Math.Sqrt(sum / frames);
    }

    /// <summary>Largest absolute sample value (NaN if any sample is NaN).</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            if (float.IsNaN(s)) return float.NaN;
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        return peak;
    }

    /// <summary>Level in dB relative to full scale (1.0); negative infinity for silence.</summary>
    public static double ToDbfs(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    /// <summary>The amplitude of a level in dBFS.</summary>
    public static double FromDbfs(double dbfs) => Math.Pow(10, dbfs / 20);

    /// <summary>Index of the first frame with a sample whose magnitude exceeds <paramref name="threshold"/>; -1 if none.</summary>
    public static int FirstNonSilentFrame(ReadOnlySpan<float> interleaved, int channels = 2, float threshold = 0f)
    {
        CheckChannel(channels, 0);
        for (int i = 0; i < interleaved.Length; i++)
            if (MathF.Abs(interleaved[i]) > threshold) return i / channels;
        return -1;
    }

    /// <summary>Index of the last frame with a sample whose magnitude exceeds <paramref name="threshold"/>; -1 if none.</summary>
    public static int LastNonSilentFrame(ReadOnlySpan<float> interleaved, int channels = 2, float threshold = 0f)
    {
        CheckChannel(channels, 0);
        for (int i = interleaved.Length - 1; i >= 0; i--)
            if (MathF.Abs(interleaved[i]) > threshold) return i / channels;
        return -1;
    }

    /// <summary>Largest change between neighbouring frames on any channel: the size of the worst step (click).</summary>
    public static float MaxStep(ReadOnlySpan<float> interleaved, int channels = 2)
    {
        CheckChannel(channels, 0);
        float worst = 0f;
        for (int i = channels; i < interleaved.Length; i++)
            worst = MathF.Max(worst, MathF.Abs(interleaved[i] - interleaved[i - channels]));
        return worst;
    }

    /// <summary>One channel of an interleaved buffer as its own array.</summary>
    public static float[] Channel(ReadOnlySpan<float> interleaved, int channels, int channel)
    {
        CheckChannel(channels, channel);
        var result = new float[interleaved.Length / channels];
        for (int i = 0; i < result.Length; i++) result[i] = interleaved[i * channels + channel];
        return result;
    }

    private static void CheckChannel(int channels, int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if ((uint)channel >= (uint)channels) throw new ArgumentOutOfRangeException(nameof(channel));
    }
}
