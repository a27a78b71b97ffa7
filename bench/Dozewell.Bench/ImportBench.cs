/*
 * Prints two independent sets of figures for importing a recording. Run first sweeps the
 * resampler's designed filter for several source rates, with no audio involved. It then writes a
 * synthetic WAV into a temporary directory, decodes it, and times resampling alone and the whole
 * conditioning on the same decoded samples. Both start from the source rate, so the conditioning
 * time includes a resampling of its own.
 */
using System.Diagnostics;
using System.Globalization;
using Dozewell.Desktop.Import;
using Dozewell.Engine.Services;
using Dozewell.Synth;
using Dozewell.Synth.Dsp;
using Dozewell.Synth.Import;

/// <summary>
/// The import path's figures: the resampler's response swept across the band for the common rates (the worst
/// passband deviation to 20 kHz and the least attenuation from the lower rate's Nyquist up), then how long a
/// ten-minute 44.1 kHz 16-bit stereo recording takes to decode (WAV through libsndfile), resample, condition and pack, and
/// what the packed loop holds in memory.
/// </summary>
public static class ImportBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(string[] args)
    {
        Console.WriteLine("Resampler response (to 48 kHz):");
        // 47999 shares no factor with 48000, so its ratio cannot be reduced, unlike 44100 to
        // 48000, which is 147 to 160.
        foreach (int from in new[] { 8000, 22050, 32000, 44100, 88200, 96000, 192000, 47999 })
        {
            var k = Resampler.Kernel.For(from, 48000);
            var (_, pass, stop, taps) = Resampler.Kernel.Design(from, 48000);
            // The design gives its band edges as fractions of the source rate, so multiplying by
            // it turns them into hertz.
            double passHz = pass * from, stopHz = stop * from, worstPass = 0, leastStop = double.MaxValue;
            for (double f = 20; f <= passHz; f += passHz / 200) worstPass = Math.Max(worstPass, Math.Abs(k.ResponseDb(f, from)));
            // The sweep ends at one and a half times the higher rate's Nyquist: 36 kHz from 44100
            // Hz, 72 kHz from 96000 Hz.
            double top = Math.Max(from, 48000) / 2.0 * 1.5;
            // The response is negative where it attenuates, hence the sign change; the minimum
            // keeps the weakest point of the stopband.
            for (double f = stopHz; f <= top; f += (top - stopHz) / 300) leastStop = Math.Min(leastStop, -k.ResponseDb(f, from));
            Console.WriteLine(string.Create(Inv, $"  {from,6} Hz: {taps} taps, passband to {passHz / 1000:F2} kHz within {worstPass:F4} dB, stopband from {stopHz / 1000:F2} kHz at least {leastStop:F1} dB down"));
        }

        double minutes = 10;
        int mi = Array.IndexOf(args, "--minutes");
        if (mi >= 0 && mi + 1 < args.Length) minutes = double.Parse(args[mi + 1], Inv);
        var dir = Directory.CreateTempSubdirectory("dozewell-import-bench-").FullName;
        try
        {
            int rate = 44100;
            long frames = (long)(minutes * 60 * rate);
            var rng = new Random(1);
            double s0 = 0, s1 = 0;
            var path = Path.Combine(dir, "long.wav");
            var pcm = new short[frames * 2];
            for (long i = 0; i < pcm.Length; i += 2)
            {
                // Low-passed noise, separate for each channel and from a fixed seed, so every run
                // with the same length times the same signal. The state stays within ±0.5, so the
                // scaled sample stays within ±30000 and fits 16 bits.
                s0 = 0.98 * s0 + 0.02 * (rng.NextDouble() - 0.5);
                s1 = 0.98 * s1 + 0.02 * (rng.NextDouble() - 0.5);
                pcm[i] = (short)(s0 * 60000);
                pcm[i + 1] = (short)(s1 * 60000);
            }
            WavFile.WriteInt16(path, pcm, rate);
            // Drops the reference so the collector can reclaim the samples, about 106 MB for ten
            // minutes, before decoding allocates its own.
            pcm = null;
            var sw = Stopwatch.StartNew();
            var d = new SndFileDecoder(new NullLog()).Decode(path);
            double decode = sw.Elapsed.TotalSeconds;
            if (!d.Succeeded)
            {
                Console.WriteLine("  decode failed: " + d.Message);
                return;
            }
            sw.Restart();
            var up = Resampler.Convert(d.Sound!.Samples, 2, rate, 48000);
            double resample = sw.Elapsed.TotalSeconds;
            sw.Restart();
            var r = SoundConditioner.Condition(d.Sound.Samples, 2, rate);
            double condition = sw.Elapsed.TotalSeconds;
            // Keeps the resampled array reachable up to here, so it stays in memory while the
            // conditioning is timed.
            GC.KeepAlive(up);
            Console.WriteLine(string.Create(Inv, $"A {minutes:F0}-minute 44.1 kHz stereo recording: decoded in {decode:F2} s, resampled alone in {resample:F2} s, conditioned whole (resampling included) in {condition:F2} s"));
            if (r.Sound is { } s)
                Console.WriteLine(string.Create(Inv, $"  loop {s.Seconds:F1} s, {s.Lufs:F2} LUFS, {s.TruePeakDb:F2} dBTP, fade {s.FadeSeconds:F2} s, {s.Kind}; packed {s.Loop.Bytes / 1048576.0:F1} MB (16-bit would be {s.Loop.Frames * 4 / 1048576.0:F1} MB)"));
        }
        finally
        {
            // Runs on the early return after a failed decode too, so the large WAV is not left
            // behind.
            Directory.Delete(dir, true);
        }
    }
}
