/*
 * Measures gain ramps through the sound itself: a constant clip is played and each output sample
 * divided by its level, which gives the gain of that frame. Most tests first render until the old
 * state has settled, change one control, then compare the following frames with a straight line.
 * The first LatencyFrames of a render still carry sound from before the change, so they are cut
 * off.
 */
using Dozewell.Engine.Audio;
using static Dozewell.Tests.Engine.Audio.AudioKit;

namespace Dozewell.Tests.Engine.Audio;

/// <summary>Every gain change moves in a straight line over the ramp time: nothing clicks.</summary>
public class MixerRampTests
{
    private const float Level = 0.5f; // the DC clip's value; output / Level is the gain

    private static (Mixer, Voice) DcVoice(double? rampSeconds = null, float volume = 1f)
    {
        // With no ramp time given, the mixer's own default stays in force, and tests read it back
        // from RampSeconds.
        var mixer = new Mixer();
        if (rampSeconds is { } seconds) mixer.RampSeconds = seconds;
        var v = Voice(mixer, Dc(Level, 1000), volume: volume);
        return (mixer, v);
    }

    /// <summary>Gain per frame, as heard, of the next <paramref name="frames"/> bus frames the mixer renders.</summary>
    private static float[] Gains(Mixer mixer, int frames, int chunk = 480) =>
        Left(Render(mixer, frames + mixer.LatencyFrames, chunk), mixer.LatencyFrames).Select(s => s / Level).ToArray();

    [Theory]
    [InlineData(0.005, 480)]
    [InlineData(0.02, 480)]
    [InlineData(0.02, 4096)]
    [InlineData(0.1, 100)]
    public void A_jump_from_0_to_1_ramps_linearly_over_exactly_the_ramp_time(double rampSeconds, int chunk)
    {
        var (mixer, v) = DcVoice(rampSeconds, volume: 0f);
        v.Play();
        Render(mixer, 1000);
        v.Volume = 1f;
        var g = Gains(mixer, 6000, chunk);
        int ramp = (int)Math.Round(rampSeconds * Rate);

        // The first frame after the change has already moved one step, and frame ramp - 1 reaches
        // 1. With a ramp of 240 frames the gains run 1/240, 2/240 and so on to 240/240.
        for (int i = 0; i < ramp; i++)
            Assert.Equal((i + 1f) / ramp, g[i], 1e-6f);
        // Exact equality: the ramp has to land on its target, with no rounding error left over
        // from the steps.
        Assert.All(g[ramp..], x => Assert.Equal(1f, x));
        float steepest = g.Zip(g.Skip(1), (a, b) => b - a).Max();
        Assert.InRange(steepest, 0f, 1f / ramp + 1e-6f);
    }

    [Fact]
    public void A_fade_of_50_frame_steps_rises_on_every_sample_at_an_even_slope()
    {
        var (mixer, v) = DcVoice(volume: 0f);
        v.Play();
        Render(mixer, 2000);
        var heard = new List<float>();
        for (int step = 1; step <= 50; step++)
        {
            v.Volume = step * 0.02f;                         // as the app fades: one step per 60 Hz frame
            // The blocks are joined as they come and the latency is skipped once for the whole
            // run; cutting it from each block would tear holes in the fade.
            heard.AddRange(Left(Render(mixer, 800, 800)));
        }
        heard.AddRange(Left(Render(mixer, 2000)));
        var g = heard.Skip(mixer.LatencyFrames).Select(s => s / Level).ToArray();

        // 40000 frames of fade have 39999 differences between neighbours; the settled tail is left
        // out because its slope is zero.
        var slopes = g.Zip(g.Skip(1), (a, b) => b - a).Take(50 * 800 - 1).ToArray();
        Assert.All(slopes, d => Assert.True(d > 0, "the gain paused: the fade is a staircase"));
        Assert.InRange(slopes.Max() / slopes.Min(), 1.0, 1.5);
        // The average slope is 0.02 / 800 a frame, and retargeting a ramp that is still running
        // may exceed it by half at most.
        Assert.InRange(slopes.Max(), 0, 1.5 * 0.02 / 800);
        Assert.Equal(1f, g[^1]);
    }

    [Fact]
    public void Stop_mid_play_fades_out_over_the_ramp_and_reports_stopped_at_once()
    {
        var (mixer, v) = DcVoice();
        // Together the two voices peak at 0.8, below the limiter's ceiling, so the fade measured
        // is the ramp alone.
        var sine = Voice(mixer, Sine(1000, 0.3f, 4800));
        v.Play();
        sine.Play();
        Render(mixer, 1000);
        v.Stop();
        sine.Stop();
        Assert.False(v.IsPlaying);
        Assert.False(sine.IsPlaying);

        var output = Render(mixer, 3000 + mixer.LatencyFrames);
        var left = Left(output, mixer.LatencyFrames);
        int ramp = (int)(mixer.RampSeconds * Rate);
        // The steepest change of a sine is its amplitude times its angular step per frame; the
        // limit below adds this to the fade's own step.
        float sineStep = 0.3f * 2 * MathF.PI * 1000 / Rate;
        Assert.InRange(AudioMath.MaxStep(left, 1), 0f, Level / ramp + sineStep + 1e-5f); // no jump bigger than the signals' own
        for (int i = 0; i < ramp; i++) // a straight fade of both, not a cut
        {
            // The clips keep advancing while they fade, so the sine's phase goes on from frame
            // 1000 + i.
            double fade = 1 - (i + 1.0) / ramp;
            Assert.Equal(fade * (Level + 0.3 * Math.Sin(2 * Math.PI * 1000 * (1000 + i) / Rate)), left[i], 1e-5);
        }
        Assert.Equal(0f, AudioMath.Peak(left.AsSpan(ramp)));
    }

    [Fact]
    public void Mute_ramps_to_true_silence_while_the_clip_keeps_its_place()
    {
        var mixer = new Mixer();
        var v = Voice(mixer, CountingClip(Kind.FloatStereo, 3000));
        v.Play();
        Render(mixer, 1000);
        v.Mute = true;
        var muted = Left(Render(mixer, 4000 + mixer.LatencyFrames), mixer.LatencyFrames);
        v.Mute = false;
        var back = Left(Render(mixer, 2000 + mixer.LatencyFrames), mixer.LatencyFrames);
        int ramp = (int)(mixer.RampSeconds * Rate);

        Assert.True(v.IsPlaying);
        // Halfway down the gain should be near one half; the wide bounds only tell a ramp from an
        // instant cut or a mute that has not begun.
        Assert.InRange(Math.Abs(muted[ramp / 2]), 0.1f * Math.Abs(Count(1000 + ramp / 2, 0)), 0.9f * Math.Abs(Count(1000 + ramp / 2, 0)));
        Assert.All(muted[ramp..4000], s => Assert.Equal(0f, s));
        // The muted frames count as played, the latency frames of that render included, so the
        // clip returns where it would have been without the mute.
        int resumed = 1000 + 4000 + mixer.LatencyFrames; // bus frames played before the unmute
        for (int j = ramp; j < 2000; j++)
            Assert.Equal(Count((resumed + j) % 3000, 0), back[j]);
    }

    [Fact]
    public void Master_volume_is_ramped_and_scales_the_whole_mix()
    {
        var (mixer, v) = DcVoice();
        v.Play();
        Render(mixer, 1000);
        mixer.MasterVolume = 0.5f;
        var g = Gains(mixer, 3000);
        int ramp = (int)(mixer.RampSeconds * Rate);
        Assert.Equal(1f - 0.5f / ramp, g[0], 5);
        // Index ramp / 2 - 1 has made half the steps, so the gain is halfway between 1 and 0.5.
        Assert.Equal(0.75f, g[ramp / 2 - 1], 4);
        Assert.All(g[ramp..], x => Assert.Equal(0.5f, x));
    }

    /// <summary>
    /// NaN needs a rule of its own, since an ordinary clamp passes it through; it reads back as 0,
    /// which is silence.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_kept_within_0_and_1(float set, float read)
    {
        var v = new Mixer().CreateVoice();
        v.Volume = set;
        Assert.Equal(read, v.Volume);
    }
}
