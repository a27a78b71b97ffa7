using Dozewell.Engine.Audio;

namespace Dozewell.Tests.Engine.Audio;

/// <summary>Clips with sample values a test can predict exactly, and render helpers.</summary>
public static class AudioKit
{
    public const int Rate = AudioFormat.SampleRate;

    /// <summary>Renders <paramref name="frames"/> frames in chunks of <paramref name="chunk"/> frames.</summary>
    public static float[] Render(Mixer mixer, int frames, int chunk = 480)
    {
        var output = new float[frames * 2];
        for (int done = 0; done < frames; done += chunk)
            mixer.Render(output.AsSpan(done * 2, Math.Min(chunk, frames - done) * 2));
        return output;
    }

    /// <summary>Frame k of a "counting" clip: distinct on every frame, exact in float and in 16 bits, below the limiter's ceiling.</summary>
    public static float Count(int k, int channel) => channel == 0 ? (k % 4000 + 1) / 8192f : -(k % 3000 + 1) / 8192f;

    public enum Kind { FloatStereo, FloatMono, ShortStereo, ShortMono }

    public static AudioClip CountingClip(Kind kind, int frames, int rate = Rate)
    {
        int ch = kind is Kind.FloatMono or Kind.ShortMono ? 1 : 2;
        var f = new float[frames * ch];
        for (int k = 0; k < frames; k++)
            for (int c = 0; c < ch; c++) f[k * ch + c] = Count(k, c);
        if (kind is Kind.FloatStereo or Kind.FloatMono) return AudioClip.FromSamples("count", f, ch, rate);
        var s = new short[f.Length];
        for (int i = 0; i < f.Length; i++) s[i] = (short)(f[i] * 32768f);
        return AudioClip.FromSamples16("count16", s, ch, rate);
    }

    /// <summary>The value a counting clip of <paramref name="kind"/> puts on an output channel at clip frame k.</summary>
    public static float Expected(Kind kind, int k, int channel) =>
        kind is Kind.FloatMono or Kind.ShortMono ? Count(k, 0) : Count(k, channel);

    public static AudioClip Dc(float value, int frames, int rate = Rate)
    {
        var f = new float[frames * 2];
        Array.Fill(f, value);
        return AudioClip.FromSamples("dc", f, 2, rate);
    }

    public static AudioClip Sine(double hz, float amplitude, int frames, int rate = Rate)
    {
        var f = new float[frames * 2];
        for (int k = 0; k < frames; k++) f[2 * k] = f[2 * k + 1] = amplitude * (float)Math.Sin(2 * Math.PI * hz * k / rate);
        return AudioClip.FromSamples("sine", f, 2, rate);
    }

    public static AudioClip Noise(int seed, float amplitude, int frames)
    {
        var rng = new Random(seed);
        var f = new float[frames * 2];
        for (int i = 0; i < f.Length; i++) f[i] = amplitude * (float)(rng.NextDouble() * 2 - 1);
        return AudioClip.FromSamples($"noise{seed}", f, 2, Rate);
    }

    public static Voice Voice(Mixer mixer, AudioClip clip, bool loop = true, float volume = 1f)
    {
        var v = mixer.CreateVoice();
        v.Clip = clip;
        v.Loop = loop;
        v.Volume = volume;
        return v;
    }

    /// <summary>Left channel from output frame <paramref name="from"/> on.</summary>
    public static float[] Left(float[] output, int from = 0) => AudioMath.Channel(output, 2, 0)[from..];
}

/// <summary>A generator whose frame k is Count(k mod period): sequential, periodic, and it counts what it was asked for.</summary>
public sealed class CountingStream(int period) : IClipStream
{
    public long Pulled;
    public float Value(long k) => AudioKit.Count((int)(k % period), 0);

    public void Render(Span<float> interleavedStereo)
    {
        for (int i = 0; i < interleavedStereo.Length; i += 2)
        {
            interleavedStereo[i] = interleavedStereo[i + 1] = Value(Pulled);
            Pulled++;
        }
    }
}
