/*
 * Checks that Skip moves the mixer's clock, clips, pending starts and ramps on as rendering would,
 * but without running stream generators. Each playback test skips between renders and then
 * compares the next output, after the latency, with the frames expected at the new position. Block
 * sizes vary because a skip can be longer than one block.
 */
using Dozewell.Engine.Audio;
using static Dozewell.Tests.Engine.Audio.AudioKit;

namespace Dozewell.Tests.Engine.Audio;

public class MixerSkipTests
{
    [Theory]
    [InlineData(0L, 4096)]
    [InlineData(100L, 4096)]
    [InlineData(100L, 16)]
    [InlineData(239L, 4096)]
    [InlineData(240L, 4096)]
    [InlineData(5001L, 64)]
    [InlineData(8L * 3600 * Rate, 4096)] // a night
    public void Skip_moves_a_looping_clip_on_exactly_as_rendering_would(long frames, int maxBlock)
    {
        var mixer = new Mixer(Rate, maxBlock);
        var v = Voice(mixer, CountingClip(Kind.ShortStereo, 3000));
        v.Play();
        Render(mixer, 500);
        mixer.Skip(frames);

        // Skipped frames count as rendered. For 5001 the position is 5501, which is frame 2501 of
        // the 3000-frame clip.
        long at = 500 + frames;
        Assert.Equal(at, mixer.FramesRendered);
        Assert.Equal(at % 3000 / (double)Rate, v.Time, 9);
        var output = Render(mixer, 1000 + mixer.LatencyFrames);
        for (int j = 0; j < 1000; j++)
            Assert.Equal(Count((int)((at + j) % 3000), 1), output[(mixer.LatencyFrames + j) * 2 + 1]);
    }

    [Fact]
    public void Skip_ends_clips_starts_pending_ones_and_completes_ramps_without_running_generators()
    {
        var mixer = new Mixer();
        var ending = Voice(mixer, Dc(0.5f, Rate), loop: false);
        var delayed = Voice(mixer, CountingClip(Kind.FloatStereo, 3000));
        var rising = Voice(mixer, Dc(0.25f, 1000), volume: 0f);
        var stream = new CountingStream(700);
        var generated = Voice(mixer, AudioClip.FromStream("gen", Rate, 700, () => stream), volume: 0.125f);
        ending.Play();
        delayed.PlayDelayed(2.0);
        rising.Play();
        generated.Play();
        rising.Volume = 1f;

        // Long enough for the one-second clip to end and for the start due at 2 * Rate to lie 100
        // frames back.
        mixer.Skip(2 * Rate + 100);
        Assert.False(ending.IsPlaying);
        Assert.True(delayed.IsPlaying);
        Assert.Equal(100.0 / Rate, delayed.Time, 9);
        Assert.Equal(0, stream.Pulled);

        var output = Render(mixer, 1000 + mixer.LatencyFrames);
        // The buffer clip is 100 frames in and the raised volume has arrived, but the stream
        // begins at its own frame 0 because the skip pulled nothing from it.
        for (int j = 0; j < 1000; j++)
            Assert.Equal(Count(100 + j, 0) + 0.25f + 0.125f * stream.Value(j), output[(mixer.LatencyFrames + j) * 2], 1e-6f);
    }

    [Fact]
    public void A_short_skip_while_the_limiter_works_keeps_the_output_within_the_ceiling()
    {
        var mixer = new Mixer(Rate, maxBlockFrames: 64);
        for (int i = 0; i < 3; i++) Voice(mixer, Noise(i, 1f, 5000)).Play();
        Render(mixer, 4800);
        // Makes sure the limiter is holding the gain down when the skip comes; otherwise the test
        // would prove nothing.
        Assert.True(mixer.LimiterGain < 1f);
        mixer.Skip(100);
        // The skip must leave the gain and the delayed audio in step, or loud samples would come
        // out too high. The lower bound rules out silence.
        Assert.InRange(AudioMath.Peak(Render(mixer, 4800)), 0.5f, (float)AudioMath.FromDbfs(-1) * (1 + 1e-6f));
    }

    [Fact]
    public void Skip_refuses_a_negative_count()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mixer().Skip(-1));
    }
}
