/*
 * Covers what a voice does over time: looping, ending, restarting, delayed starts, clip changes,
 * disposal, failure and pan. Tests drive a Mixer by hand, so time passes only through Render, and
 * control changes between two renders take effect at a known frame. Output is compared from
 * LatencyFrames on, since a frame mixed now is heard that much later, while Time and IsPlaying
 * follow the mixing position. Counting clips and streams give known values per frame, which shows
 * exactly which source frame was played.
 */
using Dozewell.Engine.Audio;
using static Dozewell.Tests.Engine.Audio.AudioKit;

namespace Dozewell.Tests.Engine.Audio;

public class MixerPlaybackTests
{
    /// <summary>
    /// Lengths and chunks are mismatched so seams fall inside blocks at shifting places; the
    /// 7-frame clip crosses eight or nine seams in a 61-frame chunk.
    /// </summary>
    [Theory]
    [InlineData(Kind.FloatStereo, 1000, 480)]
    [InlineData(Kind.FloatMono, 1000, 333)]
    [InlineData(Kind.ShortStereo, 997, 4096)]
    [InlineData(Kind.ShortMono, 7, 61)]
    public void A_looping_buffer_clip_repeats_sample_exact_across_its_seams(Kind kind, int length, int chunk)
    {
        var mixer = new Mixer();
        var v = Voice(mixer, CountingClip(kind, length));
        v.Play();
        int frames = length * 3 + 123;
        var output = Render(mixer, frames + mixer.LatencyFrames, chunk);

        for (int j = 0; j < frames; j++)
            for (int c = 0; c < 2; c++)
                Assert.True(Expected(kind, j % length, c) == output[(mixer.LatencyFrames + j) * 2 + c],
                    $"frame {j} channel {c}: {output[(mixer.LatencyFrames + j) * 2 + c]} instead of {Expected(kind, j % length, c)}");
        Assert.True(v.IsPlaying);
        // Time has run ahead of what was heard: the frames still in the latency have already been
        // taken from the clip, so they count towards the position.
        Assert.Equal((double)((frames + mixer.LatencyFrames) % length) / Rate, v.Time, 9);
    }

    public static TheoryData<string> EndingClips => new() { "buffer", "stream", "resampled" };

    [Theory]
    [MemberData(nameof(EndingClips))]
    public void A_non_looping_clip_stops_after_its_last_frame_and_reports_it(string what)
    {
        var mixer = new Mixer();
        var stream = new CountingStream(5000);
        // All three last 5000 mixer frames; the resampled one reaches that with 2500 frames at
        // half the rate.
        var clip = what switch
        {
            "buffer" => Dc(0.5f, 5000),
            "stream" => AudioClip.FromStream("gen", Rate, 5000, () => stream),
            _ => Dc(0.5f, 2500, Rate / 2),
        };
        var v = Voice(mixer, clip, loop: false);
        v.Play();

        // One frame short of the end the voice must still play; the next frame finishes it, and
        // the extra latency frames in the tail push the last sample out.
        var head = Render(mixer, 4999);
        Assert.True(v.IsPlaying);
        var tail = Render(mixer, 1 + 2 * mixer.LatencyFrames);
        Assert.False(v.IsPlaying);
        Assert.Equal(0, v.Time);

        var all = head.Concat(tail).ToArray();
        // The clip's last frame has index 4999, so it is heard at 4999 plus the latency; an
        // earlier or later index would mean a lost or an extra frame.
        Assert.Equal(4999 + mixer.LatencyFrames, AudioMath.LastNonSilentFrame(all));
        if (what == "stream") Assert.Equal(5000, stream.Pulled); // never asked past the clip's length
    }

    [Fact]
    public void A_looping_stream_is_opened_once_and_played_continuously_across_its_period()
    {
        var mixer = new Mixer();
        int opens = 0;
        CountingStream? stream = null;
        var clip = AudioClip.FromStream("gen", Rate, 1500, () => { opens++; return stream = new CountingStream(1500); });
        var v = Voice(mixer, clip);
        v.Play();
        var left = Left(Render(mixer, 5000, chunk: 1024), mixer.LatencyFrames);

        // The clip's length only wraps Time for a looping stream; the generator itself runs on
        // without being reopened. After 5000 frames of a 1500-frame period Time stands at frame
        // 500.
        Assert.Equal(1, opens);
        for (int j = 0; j < left.Length; j++)
            Assert.Equal(stream!.Value(j), left[j]);
        Assert.Equal((5000 % 1500) / (double)Rate, v.Time, 9);
    }

    [Fact]
    public void Play_on_a_stream_clip_opens_a_fresh_stream_from_the_start()
    {
        var mixer = new Mixer();
        var streams = new List<CountingStream>();
        var v = Voice(mixer, AudioClip.FromStream("gen", Rate, 3000, () => { streams.Add(new CountingStream(3000)); return streams[^1]; }));
        v.Volume = 0.5f;
        v.Play();
        Render(mixer, 1000);
        v.Play();
        var left = Left(Render(mixer, 3000), mixer.LatencyFrames);

        Assert.Equal(2, streams.Count);
        // Until the ramp is over, the old stream's fading tail is mixed with the new stream, so
        // the exact comparison starts after it.
        int ramp = (int)(mixer.RampSeconds * Rate);
        // After the old stream's fade-out only the new one sounds, from its own first frame.
        for (int j = ramp; j < 2000; j++)
            Assert.Equal(0.5f * streams[1].Value(j), left[j], 6);
    }

    [Fact]
    public void A_clip_at_another_rate_plays_at_its_own_pitch_and_length()
    {
        var mixer = new Mixer();
        var v = Voice(mixer, Sine(100, 0.5f, 24000, Rate / 2), loop: true);
        v.Play();
        var left = Left(Render(mixer, Rate + mixer.LatencyFrames), mixer.LatencyFrames);

        int rising = 0;
        for (int i = 1; i < left.Length; i++)
            if (left[i - 1] < 0 && left[i] >= 0) rising++;
        // One second of 100 Hz crosses zero upwards 100 times, give or take one at the edges.
        // Playing the half-rate samples one per mixer frame would double the pitch.
        Assert.InRange(rising, 99, 101); // 100 Hz, not 200
        Assert.InRange(AudioMath.MaxStep(left, 1), 0f, 0.01f); // smooth through the loop seam too
        // The RMS of a sine is its amplitude over the square root of two, here about 0.354, so
        // resampling has not changed the level.
        Assert.Equal(0.5 / Math.Sqrt(2), AudioMath.Rms(left), 2);
    }

    [Theory]
    [InlineData(0.0, 480)]
    [InlineData(1.0 / Rate, 480)]
    [InlineData(0.25, 480)]
    [InlineData(0.5, 4103)]
    [InlineData(0.0104, 1)]
    public void PlayDelayed_starts_exactly_that_many_frames_after_the_request_is_taken(double seconds, int chunk)
    {
        var mixer = new Mixer();
        // Moves the mixer's clock off zero first, so a delay counted from the mixer's start
        // instead of from the request would show.
        Render(mixer, 1234, chunk);
        var v = Voice(mixer, Dc(0.5f, 100));
        v.PlayDelayed(seconds);
        Assert.True(v.IsPlaying); // a pending start counts as playing

        int delay = (int)Math.Round(seconds * Rate);
        var output = Render(mixer, delay + mixer.LatencyFrames + 100, chunk);
        Assert.Equal(delay + mixer.LatencyFrames, AudioMath.FirstNonSilentFrame(output));
        // A start is not ramped: the first frame already has the full 0.5, so an attack at the
        // head of a clip is kept.
        Assert.Equal(0.5f, output[(delay + mixer.LatencyFrames) * 2]); // at full volume from its first frame
    }

    [Fact]
    public void Stop_cancels_a_pending_delayed_start()
    {
        var mixer = new Mixer();
        var v = Voice(mixer, Dc(0.5f, 100));
        v.PlayDelayed(0.01);
        Render(mixer, 100);
        v.Stop();
        Assert.False(v.IsPlaying);
        // Renders well past the moment the start was due; -1 means that no frame sounded.
        Assert.Equal(-1, AudioMath.FirstNonSilentFrame(Render(mixer, 2000)));
    }

    [Fact]
    public void Play_while_playing_restarts_from_the_start_and_fades_the_old_playback_out()
    {
        var mixer = new Mixer();
        var clip = CountingClip(Kind.FloatStereo, 3000);
        var v = Voice(mixer, clip, loop: false);
        v.Volume = 0.5f;
        v.Play();
        Render(mixer, 1000);
        v.Play();
        var left = Left(Render(mixer, 2000 + mixer.LatencyFrames), mixer.LatencyFrames);
        int ramp = (int)(mixer.RampSeconds * Rate);

        for (int i = 0; i < 2000; i++)
        {
            // The old playback goes on from frame 1000 while its gain falls by 1 / ramp a frame:
            // it is already one step down at i = 0 and reaches zero at i = ramp - 1. The new
            // playback is added at full volume from its first frame.
            float old = i < ramp ? Count(1000 + i, 0) * 0.5f * (1f - (i + 1f) / ramp) : 0f;
            Assert.Equal(Count(i, 0) * 0.5f + old, left[i], 5);
        }
    }

    [Fact]
    public void Changing_the_clip_stops_the_voice_until_the_next_Play()
    {
        var mixer = new Mixer();
        var v = Voice(mixer, Dc(0.5f, 1000));
        v.Play();
        Render(mixer, 500);
        v.Clip = Dc(0.25f, 1000);
        Assert.False(v.IsPlaying);
        var faded = Render(mixer, 3000);
        // The old clip may still sound while it fades, so only the part from frame 2000 on must be
        // silent; the span counts floats, two to a frame.
        Assert.Equal(0f, AudioMath.Peak(faded.AsSpan(2000 * 2)));

        v.Play();
        var again = Left(Render(mixer, 1000), mixer.LatencyFrames);
        // The new clip starts at its own level with nothing left of the old one, and it starts
        // only because Play was called again.
        Assert.All(again, s => Assert.Equal(0.25f, s));
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        var mixer = new Mixer();
        var v = mixer.CreateVoice();
        v.Play();
        Assert.False(v.IsPlaying);
        Assert.Equal(-1, AudioMath.FirstNonSilentFrame(Render(mixer, 1000)));
    }

    [Fact]
    public void A_generator_that_throws_ends_its_playback_and_the_rest_of_the_mix_goes_on()
    {
        var mixer = new Mixer();
        var good = Voice(mixer, Dc(0.25f, 1000));
        var bad = Voice(mixer, AudioClip.FromStream("broken", Rate, 10000, () => new ThrowingStream()));
        good.Play();
        bad.Play();
        var left = Left(Render(mixer, 2000), mixer.LatencyFrames);

        // The exception must not escape Render. It ends the failing voice and is kept in
        // LastError, and since that voice adds nothing, the other one is heard at exactly 0.25.
        Assert.False(bad.IsPlaying);
        Assert.IsType<InvalidOperationException>(bad.LastError);
        Assert.True(good.IsPlaying);
        Assert.All(left, s => Assert.Equal(0.25f, s));
    }

    [Fact]
    public void A_disposed_voice_fades_out_and_leaves_the_mixer()
    {
        var mixer = new Mixer();
        var keep = mixer.CreateVoice();
        var v = Voice(mixer, Dc(0.5f, 1000));
        v.Play();
        Render(mixer, 500);
        v.Dispose();
        Assert.Throws<ObjectDisposedException>(() => v.Play());
        var output = Render(mixer, 3000);
        // A cut from 0.5 to 0 would be a step of 0.5; a straight fade over the ramp moves at most
        // 0.5 / ramp per frame.
        Assert.InRange(AudioMath.MaxStep(output), 0f, 0.5f / (float)(mixer.RampSeconds * Rate) + 1e-6f);
        Assert.Equal(0f, AudioMath.Peak(output.AsSpan(2000 * 2)));

        mixer.CreateVoice(); // rebuilding the list drops the retired voice
        // The two are the voice held in keep and the one just created; the disposed voice no
        // longer counts.
        Assert.Equal(2, mixer.VoiceCount);
        GC.KeepAlive(keep);
    }

    /// <summary>
    /// The near channel keeps its level and the far one is multiplied by 1 - |pan|: at 0.5 the left
    /// falls from 0.5 to 0.25 while the right stays at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(-1f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    public void Pan_turns_the_far_channel_down(float pan, float left, float right)
    {
        var mixer = new Mixer();
        var v = Voice(mixer, Dc(0.5f, 1000));
        v.Pan = pan;
        v.Play();
        var output = Render(mixer, 2000);
        Assert.Equal(left, output[^2]);
        Assert.Equal(right, output[^1]);
    }

    /// <summary>
    /// The third case has exactly one whole frame of three channels, so it is the channel count
    /// itself that is refused; the last has a valid layout and fails on the rate alone.
    /// </summary>
    [Theory]
    [InlineData(3, 2, Rate)] // half a frame
    [InlineData(2, 0, Rate)]
    [InlineData(3, 3, Rate)]
    [InlineData(2, 2, 0)]
    public void Clips_refuse_broken_layouts(int samples, int channels, int rate)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples("x", new float[samples], channels, rate));
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples16("x", new short[samples], channels, rate));
    }

    [Fact]
    public void A_clip_knows_its_length()
    {
        // Length is in seconds at the clip's own rate: 72000 samples in two channels are 36000
        // frames, and 36000 / 24000 is 1.5. A stream clip takes it from the declared frame count,
        // 120000 / 48000 = 2.5, whatever the generator holds.
        var clip = AudioClip.FromSamples16("x", new short[2 * 36000], 2, 24000);
        Assert.Equal(36000, clip.FrameCount);
        Assert.Equal(1.5f, clip.Length);
        Assert.Equal(2.5f, AudioClip.FromStream("g", 48000, 120000, () => new CountingStream(1)).Length);
    }

    private sealed class ThrowingStream : IClipStream
    {
        public void Render(Span<float> interleavedStereo) => throw new InvalidOperationException("broken generator");
    }
}
