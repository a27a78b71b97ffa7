/*
 * Checks the Texture measurements in two stages. First it synthesises signals whose statistics
 * follow from theory (white noise, pink noise, noise modulated at 4 Hz, sparse clicks) and
 * requires MeasureMono to read them correctly. Then it turns the same measurements on the rendered
 * sounds and holds them to the bounds listed in TextureTargets. Of keeps one measurement per
 * sound, because several targets may ask about the same one. The last test stands apart and uses
 * Realism to compare a sound's quietest moment with its own level.
 */
using System.Collections.Concurrent;
using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

/// <summary>
/// The texture statistics read what they should off signals whose statistics are known, and the sounds
/// that were furthest from real recordings of their class lie within those recordings' ranges.
/// </summary>
public class TextureTests
{
    private const int Rate = SoundLibrary.SampleRate;

    private static float[] Noise(int seconds, int seed)
    {
        var rng = new Random(seed);
        var x = new float[seconds * Rate];
        for (int i = 0; i < x.Length; i++)
        {
            // Gaussian, so every band's envelope is Rayleigh
            double u = 1 - rng.NextDouble(), v = rng.NextDouble();
            // Box-Muller turns two uniform numbers into a Gaussian one with an rms of 0.05. Taking
            // u as 1 - NextDouble keeps it above 0, where the logarithm would be infinite.
            x[i] = (float)(0.05 * Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
        }
        return x;
    }

    [Fact]
    public void Steady_noise_has_a_small_even_envelope_and_a_flat_spectrum()
    {
        var t = Texture.MeasureMono(Noise(20, 1));
        // a Rayleigh envelope compressed by ^0.3 varies little and is near-Gaussian
        Assert.All(t.Cv2, v => Assert.InRange(v, 0.002, 0.06));
        // A Gaussian has a kurtosis of 3, so the range sits around that.
        Assert.All(t.Kurtosis, k => Assert.InRange(k, 2.5, 3.6));
        // Separate bands of white noise fluctuate independently, so their envelopes should hardly
        // correlate.
        Assert.InRange(t.CorrelationApart(8), -0.1, 0.1);
        // white noise: a third-octave band's power rises 1 dB a band
        double slope = (t.ThirdOctave(8000) - t.ThirdOctave(100)) / (Math.Log2(8000 / 100.0) * 3);
        // From 100 to 8000 Hz is 6.32 octaves, or about 19 third-octave steps, so a rise of 19 dB
        // gives a slope of 1.
        Assert.InRange(slope, 0.8, 1.2);
        Assert.InRange(t.CrestDb, 11, 14.5);
        Assert.InRange(t.LoudnessRangeLu, 0, 1);
    }

    [Fact]
    public void Pink_noise_has_a_flat_third_octave_spectrum()
    {
        // pink by summing white in the frequency domain would be circular; a leaky sum of octave-spaced one-poles will do
        var w = Noise(20, 2);
        var x = new float[w.Length];
        double[] poles = [0.99886, 0.99332, 0.96900, 0.86650, 0.55000, -0.7616];
        double[] gains = [0.0555179, 0.0750759, 0.1538520, 0.3104856, 0.5329522, -0.0168980];
        var s = new double[poles.Length];
        for (int i = 0; i < w.Length; i++)
        {
            double v = w[i] * 0.5362;
            // Each pole keeps its own state in s, and v adds all of them to a direct share of the
            // input. The states must persist from sample to sample, as they hold the low
            // frequencies.
            for (int k = 0; k < poles.Length; k++) { s[k] = poles[k] * s[k] + w[i] * gains[k]; v += s[k]; }
            x[i] = (float)(v * 0.2);
        }
        var t = Texture.MeasureMono(x);
        var bands = t.ThirdOctaves(100, 8000);
        // Pink noise has equal power in bands of equal ratio, so the third-octaves should be
        // level; the overall gain of 0.2 shifts them all alike and leaves the span unchanged.
        Assert.True(bands.Max() - bands.Min() <= 3, $"pink noise's third-octaves span {bands.Max() - bands.Min():F1} dB");
    }

    [Fact]
    public void Noise_modulated_at_4_Hz_has_its_modulation_peak_in_the_4_Hz_band_and_its_bands_moving_together()
    {
        var x = Noise(20, 3);
        // The gain runs from 0.2 to 1.8 and never goes below zero, so the envelope follows the 4
        // Hz sine without folding over.
        for (int i = 0; i < x.Length; i++) x[i] *= (float)(1 + 0.8 * Math.Sin(2 * Math.PI * 4 * i / Rate));
        var t = Texture.MeasureMono(x);
        // Picks the modulation band closest to 4 Hz by ratio, so the test does not depend on a
        // band centred exactly there.
        int four = Enumerable.Range(0, Texture.ModulationBandCount).MinBy(m => Math.Abs(Math.Log(Texture.ModulationHz[m] / 4)));
        for (int b = 0; b < Texture.BandCount; b++)
        {
            int peak = Enumerable.Range(0, Texture.ModulationBandCount).MaxBy(m => t.ModulationDb[b, m]);
            Assert.True(peak == four, $"band {Texture.BandHz[b]:F0} Hz: modulation peaks at {Texture.ModulationHz[peak]:F1} Hz");
        }
        // -4 dB is about 40% of the variance.
        Assert.True(t.Modulation(4, 4) >= -4, $"4 Hz holds {t.Modulation(4, 4):F1} dB of the envelope's variance");
        Assert.True(t.CorrelationApart(8) >= 0.6, $"bands eight apart correlate {t.CorrelationApart(8):F2}");
    }

    [Fact]
    public void Sparse_clicks_have_a_peaked_skewed_envelope_and_a_high_crest()
    {
        var x = new float[20 * Rate];
        var rng = new Random(4);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(0.0005 * (rng.NextDouble() - 0.5));
        // The clicks are 2000 times the noise's peak of 0.00025. Two may land on the same sample,
        // leaving slightly fewer than 40.
        for (int c = 0; c < 40; c++) x[rng.Next(x.Length)] = 0.5f;
        var t = Texture.MeasureMono(x);
        Assert.True(Texture.Mean(t.Kurtosis, 1000, 10000) >= 20, $"kurtosis {Texture.Mean(t.Kurtosis, 1000, 10000):F1}");
        Assert.True(Texture.Mean(t.Skew, 1000, 10000) >= 3, $"skew {Texture.Mean(t.Skew, 1000, 10000):F2}");
        Assert.True(t.CrestDb >= 30, $"crest {t.CrestDb:F1} dB");
    }

    /// <summary>
    /// GetOrAdd may call its factory twice when callers race, but only one Lazy is stored, so the
    /// costly measurement runs once per sound.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Texture>> Measured = new();

    private static Texture Of(string name) => Measured.GetOrAdd(name, n => new Lazy<Texture>(() =>
    {
        // Renders all loops in parallel up front, so the Get below finds its loop ready.
        RenderedLoops.RenderAll();
        return Texture.Measure(RenderedLoops.Get(n));
    })).Value;

    public static TheoryData<string, string> Targets
    {
        get
        {
            var d = new TheoryData<string, string>();
            // Only targets marked Met become test cases. The row carries two strings rather than
            // the target, which the test looks up again.
            foreach (var t in TextureTargets.All.Where(t => t.Met)) d.Add(t.Sound, t.What);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_sound_lies_within_real_recordings_on_its_defining_statistics(string sound, string what)
    {
        // Single throws on a missing or doubled entry, so each pair of Sound and What must be
        // unique in the table.
        var target = TextureTargets.All.Single(t => t.Sound == sound && t.What == what);
        double v = target.Read(Of(sound));
        Assert.True(v >= target.Lo && v <= target.Hi,
            $"{sound}: {what} {v:F2}, bounds {target.Lo:F2} to {target.Hi:F2} (real recordings {target.Real})");
    }

    [Theory]
    [InlineData("asmr2")]
    [InlineData("asmr4")]
    [InlineData("asmr5")]
    public void A_close_sound_pauses_into_its_room_not_into_silence(string name)
    {
        var x = RenderedLoops.Get(name);
        double p = 0;
        foreach (var v in x) p += v * (double)v;
        double level = 10 * Math.Log10(p / x.Length), quietest = Realism.QuietestWindowDbfs(x);
        // The limit is relative to the sound's own mean power: one at -30 dBFS may pause down to
        // -70 dBFS.
        Assert.True(quietest >= level - 40, $"{name}: pauses fall to {quietest:F1} dBFS, {level - quietest:F1} dB under its level");
    }
}
