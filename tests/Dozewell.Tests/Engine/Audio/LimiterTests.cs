/*
 * Checks the mixer's limiter by rendering known voices and comparing the samples with values
 * worked out by hand. Tests build a Mixer, start voices, render, and shift the result by
 * LatencyFrames, because the output lags the mix by that much. Loud, quiet, single-peak and broken
 * inputs are covered, and a direct test of MixKernels.AllWithin covers the check that lets the
 * limiter idle.
 */
using Dozewell.Engine.Audio;
using static Dozewell.Tests.Engine.Audio.AudioKit;

namespace Dozewell.Tests.Engine.Audio;

public class LimiterTests
{
    /// <summary>
    /// -1 dBFS is 10^(-1/20), about 0.8913 of full scale.
    /// </summary>
    private static readonly float Ceiling = (float)AudioMath.FromDbfs(-1);

    [Fact]
    public void Forty_two_loud_noises_at_full_volume_never_pass_the_ceiling()
    {
        var mixer = new Mixer();
        for (int i = 0; i < 42; i++)
            Voice(mixer, i % 7 == 0 ? Sine(40 + i, 1f, Rate) : Noise(i, 1f, Rate / 2 + i * 97)).Play();
        var output = Render(mixer, 3 * Rate);

        // The lower bound matters as much as the ceiling: a limiter that turned the mix down too
        // far would also stay below the ceiling. The factor 1 + 1e-6 leaves room for float
        // rounding only.
        Assert.InRange(AudioMath.Peak(output), 0.8f, Ceiling * (1 + 1e-6f));
        Assert.InRange(AudioMath.Rms(output), 0.15, 1); // turned down to the ceiling, not to silence
        Assert.InRange(mixer.LimiterGain, 0.01f, 0.3f);
    }

    [Fact]
    public void A_mix_below_the_ceiling_passes_bit_exact()
    {
        var mixer = new Mixer();
        var clips = new[] { CountingClip(Kind.FloatStereo, 3000), Sine(440, 0.3f, 4800), CountingClip(Kind.ShortMono, 1234) };
        float[] volumes = [0.75f, 1f, 0.4f];
        for (int i = 0; i < 3; i++) Voice(mixer, clips[i], volume: volumes[i]).Play();
        var output = Render(mixer, Rate, chunk: 1000);

        for (int j = 0; j < Rate - mixer.LatencyFrames; j++)
            for (int c = 0; c < 2; c++)
            {
                // Adds in the order the voices were created and in float, because float addition
                // depends on order and the comparison is exact.
                float sum = 0f;
                sum += Count(j % 3000, c) * 0.75f;
                sum += 0.3f * (float)Math.Sin(2 * Math.PI * 440 * (j % 4800) / Rate);
                sum += Count(j % 1234, 0) * 0.4f;
                Assert.Equal(sum, output[(mixer.LatencyFrames + j) * 2 + c]);
            }
        Assert.Equal(1f, mixer.LimiterGain);
    }

    [Fact]
    public void A_lone_peak_is_brought_to_the_ceiling_by_a_smooth_dip_that_fully_recovers()
    {
        const float Base = 0.1f;
        var mixer = new Mixer();
        var f = new float[5 * Rate * 2];
        Array.Fill(f, Base);
        f[2000 * 2] = 2f;                          // one frame twice full scale, left only (stereo-linked)
        Voice(mixer, AudioClip.FromSamples("peak", f, 2, Rate), loop: false).Play();
        var output = Render(mixer, 5 * Rate);
        var left = Left(output, mixer.LatencyFrames);
        var right = AudioMath.Channel(output, 2, 1)[mixer.LatencyFrames..];

        Assert.Equal(Ceiling, left[2000], 1e-5f);
        Assert.InRange(AudioMath.Peak(output), 0f, Ceiling * (1 + 1e-6f));
        // The peak of 2 needs a gain of Ceiling / 2, about 0.446, so the right channel's 0.1 falls
        // to about 0.045 at the same frame.
        float lowest = Ceiling / 2f;
        Assert.Equal(lowest, right[2000] / Base, 1e-4f);    // the other channel dips with it
        // The slice end is exclusive: frame 2000 - Window is the last that must be untouched, and
        // the dip may begin one frame later.
        Assert.All(right[..(2000 - Limiter.Window + 1)], s => Assert.Equal(Base, s)); // untouched before the look-ahead
        Assert.InRange(AudioMath.MaxStep(right, 1), 0f, Base * (1 - lowest) / Limiter.Window + 1e-6f); // a slope, no step
        Assert.All(right[(4 * Rate)..], s => Assert.Equal(Base, s)); // released back to exactly 1
    }

    [Fact]
    public void A_source_that_produces_NaN_or_infinity_cannot_break_the_output()
    {
        var mixer = new Mixer();
        Voice(mixer, Dc(0.25f, 1000)).Play();
        Voice(mixer, AudioClip.FromStream("bad", Rate, 1000, () => new BrokenStream())).Play();
        var output = Render(mixer, 2 * Rate);
        var left = Left(output, mixer.LatencyFrames);
        // One voice's bad sample silences the whole mixed frame, the healthy 0.25 included, and
        // leaves the limiter's gain at 1.
        for (int j = 0; j < left.Length; j++) // the broken frames drop out; everything else is untouched
            Assert.Equal(j % 100 == 77 ? 0f : 0.25f, left[j]);
        Assert.Equal(1f, mixer.LimiterGain);
    }

    [Theory]
    [InlineData(-1, 0f, true)]           // nothing out of range
    [InlineData(3, 0.95f, false)]        // in the vector part
    [InlineData(35, -0.95f, false)]      // in the scalar tail
    [InlineData(10, float.NaN, false)]
    [InlineData(36, float.PositiveInfinity, false)]
    [InlineData(20, 0.891f, true)]       // just under the ceiling
    public void The_quiet_check_that_lets_the_limiter_idle_spots_every_loud_or_broken_sample(int at, float value, bool quiet)
    {
        // 37 is no multiple of a vector width; with eight floats to a vector, samples 0 to 31 fill
        // four vectors and 32 to 36 are the tail.
        var samples = Enumerable.Range(0, 37).Select(i => 0.5f * MathF.Sin(i)).ToArray();
        if (at >= 0) samples[at] = value;
        Assert.Equal(quiet, MixKernels.AllWithin(samples, Ceiling));
    }

    private sealed class BrokenStream : IClipStream
    {
        /// <summary>
        /// Kept between calls so the broken frames fall at the same places whatever the block size:
        /// NaN at 77, infinity at 177, NaN again at 277.
        /// </summary>
        private long _frame;
        public void Render(Span<float> interleavedStereo)
        {
            for (int i = 0; i < interleavedStereo.Length; i += 2, _frame++)
                interleavedStereo[i] = interleavedStereo[i + 1] = _frame % 100 == 77 ? (_frame % 200 == 77 ? float.NaN : float.PositiveInfinity) : 0f;
        }
    }
}
