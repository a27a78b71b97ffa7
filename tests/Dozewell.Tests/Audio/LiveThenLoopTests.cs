using Dozewell.Audio;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Synth;
using Dozewell.Tests.Synth;

namespace Dozewell.Tests.Audio;

/// <summary>A sound whose loop is not rendered yet: its generator plays at once, and the loop takes over without a seam.</summary>
public sealed class LiveThenLoopTests
{
    [Theory]
    [InlineData("nature1", 0.4)]
    [InlineData("asmr1", 2.3)]
    public void The_stream_plays_the_generator_until_the_loop_is_ready_then_the_loop_at_the_same_frame(string name, double switchSeconds)
    {
        using var clips = new SynthClips(null, NullLog.Instance, SynthClips.Delivery.OnRequest);
        var stream = clips.Get(name).OpenStream();
        var loop = RenderedLoops.Get(name);
        var quantized = LoopCache.Quantize(loop);
        // the loop carries on from the very frame for its first segment (at least a second), under a level that starts flat
        int before = (int)(switchSeconds * SoundLibrary.SampleRate) / 480 * 480, after = SoundLibrary.SampleRate;
        var live = new float[before * 2];
        for (int i = 0; i < live.Length; i += 960) stream.Render(live.AsSpan(i, 960));
        // what the generator plays is the loop itself, bit for bit
        Assert.True(live.AsSpan().SequenceEqual(loop.AsSpan(0, live.Length)), $"{name}: live frames differ from the loop");

        clips.DeliverRequested();
        var next = new float[after * 2];
        for (int i = 0; i < next.Length; i += 1000) stream.Render(next.AsSpan(i, Math.Min(1000, next.Length - i)));
        for (int i = 0; i < next.Length; i++)
        {
            float want = quantized[(live.Length + i) % quantized.Length] / 32768f;
            Assert.True(Math.Abs(next[i] - want) <= 2e-3f * Math.Abs(want) + 1e-7f, $"{name}: frame {i / 2} after the switch is {next[i]}, the loop's {want}");
        }
        // the join is no bigger than the step a 16-bit loop has everywhere
        Assert.True(Math.Abs(next[0] - live[^2]) <= Math.Abs(loop[live.Length] - loop[live.Length - 2]) + 2f / 32768);
    }

    private sealed class BrokenLog : ILog
    {
        public int Lines;
        /// <summary>
        /// The count goes up before the throw, so Lines holds attempts to write.
        /// </summary>
        public void Write(string line) { Lines++; throw new IOException("No space left on device"); }
    }

    [Fact]
    public void On_a_full_disk_with_a_failing_log_the_loop_is_kept_in_memory_and_nothing_is_written()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dozewell-fulldisk-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new BrokenLog();
            using var clips = new SynthClips(dir, log, SynthClips.Delivery.OnRequest, _ => (50L << 20, 100L << 30));
            var stream = clips.Get("diverse3").OpenStream();
            clips.DeliverRequested();
            var buf = new float[9600];
            stream.Render(buf);
            var want = LoopCache.Quantize(RenderedLoops.Get("diverse3").AsSpan(0, buf.Length));
            for (int i = 0; i < buf.Length; i++) Assert.True(Math.Abs(buf[i] - want[i] / 32768f) <= 1e-3f * Math.Abs(want[i] / 32768f) + 1e-7f);
            Assert.True(clips.HeldBytes > 0);
            Assert.Empty(Directory.GetFiles(dir));
            // it tried to say the disk is full, once for each loop the sound is played from, and that failure went no further
            Assert.Equal(SoundLibrary.Get("diverse3").Variants.Count, log.Lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_first_tap_on_a_sound_without_its_loop_is_heard_within_50_ms()
    {
        using var clips = new SynthClips(null, NullLog.Instance, SynthClips.Delivery.OnRequest);
        // Declared after the clips, the host is disposed before them, while its voices may still
        // use their streams.
        using var host = AppHost.StartOnMain(clips: clips);
        host.RenderAudio(0.5);
        host.Tap("natureButton1");
        var audio = host.RenderAudio(0.3);
        var first = AudioMath.FirstNonSilentFrame(audio, 2, (float)AudioMath.FromDbfs(-60));
        Assert.InRange(first, 0, host.Mixer.SampleRate * 50 / 1000);
        Assert.Equal(0, clips.HeldBytes); // still the generator: nothing rendered yet

        clips.DeliverRequested();
        // The held bytes show that the loop has arrived; the sound already playing must stay
        // audible across the change.
        Assert.True(clips.HeldBytes > 0);
        var later = host.RenderAudio(1.0);
        Assert.True(AudioMath.ToDbfs(AudioMath.Rms(later)) > -45);
    }
}
