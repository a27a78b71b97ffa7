using Dozewell.Desktop.Tests.Support;
using Dozewell.Synth;

namespace Dozewell.Desktop.Tests.Import;

/// <summary>A theory that skips, saying which, when a tool that makes its fixtures is not installed.</summary>
public sealed class NeedsToolsTheoryAttribute : TheoryAttribute
{
    public NeedsToolsTheoryAttribute(params string[] tools)
    {
        var missing = tools.FirstOrDefault(t => Env.Which(t) is null);
        if (missing is not null) Skip = $"{missing} is not installed; it encodes this test's fixture";
    }
}

/// <summary>Sound files made by the tests: our WAV writer, then the system's encoders where a format needs them.</summary>
internal static class Fixtures
{
    /// <summary>
    /// Three seconds of stereo whose channels differ: a few partials under 4 kHz, each swelling at its own rate, so
    /// lossy codecs keep it nearly whole and a channel swap or a shift in time shows.
    /// </summary>
    public static float[] Source(int rate, double seconds = 3)
    {
        int n = (int)(seconds * rate);
        var x = new float[2 * n];
        double[] hz = [220, 331, 587, 1250, 2900];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            for (int c = 0; c < 2; c++)
            {
                double v = 0;
                for (int k = 0; k < hz.Length; k++)
                    v += 0.06 * (1 + Math.Sin(2 * Math.PI * (0.7 + 0.45 * k + 0.3 * c) * t)) * Math.Sin(2 * Math.PI * hz[k] * (1 + 0.02 * c) * t + k);
                x[2 * i + c] = (float)v;
            }
        }
        return x;
    }

    public static string Wav(string dir, float[] stereo, int rate, bool float32 = false)
    {
        var path = Path.Combine(dir, $"source-{rate}-{(float32 ? "f" : "i")}.wav");
        if (float32) WavFile.WriteFloat32(path, stereo, rate);
        else WavFile.WriteInt16(path, LoopCache.Quantize(stereo), rate);
        return path;
    }

    /// <summary>Runs a tool to the end and fails the test, with its words, if it fails.</summary>
    public static void Run(string tool, params string[] args)
    {
        var (code, _, err) = Env.Tool(tool, args, timeoutMs: 60000);
        Assert.True(code == 0, $"{tool} {string.Join(' ', args)} failed: {err}");
    }
}
