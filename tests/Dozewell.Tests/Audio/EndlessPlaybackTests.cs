/*
 * Pulls looped sounds out of PlaybackExport.Player in small buffers, then checks the samples for
 * exact repeats, the calls for heap allocation, and an exported WAV against a fresh render.
 * Playback carries state from call to call, so each test builds its own SynthClips and reads the
 * player strictly in sequence.
 */
using Dozewell.Audio;
using Dozewell.Engine.Services;
using Dozewell.Synth;

namespace Dozewell.Tests.Audio;

/// <summary>Looped sounds through the app's own playback path: never round and round, nothing allocated, and the export is that path.</summary>
public sealed class EndlessPlaybackTests
{
    private const int Sr = SoundLibrary.SampleRate;

    /// <summary>
    /// Steps through the buffer in pieces of 1920 floats, which is 960 stereo frames; Math.Min
    /// shortens the last piece when the length is no multiple of that.
    /// </summary>
    private static float[] Render(Action<Span<float>> play, double seconds)
    {
        var x = new float[(int)(seconds * Sr) * 2];
        for (int i = 0; i < x.Length; i += 1920) play(x.AsSpan(i, Math.Min(1920, x.Length - i)));
        return x;
    }

    [Fact]
    public void The_clock_played_for_eight_of_its_loops_never_repeats_a_second_of_itself()
    {
        using var clips = new SynthClips(null, NullLog.Instance, synchronous: true);
        var x = Render(PlaybackExport.Player(clips, "diverse3"), 8 * 8);
        var q = new int[x.Length];
        Repetition.Quantize(x, q);
        var (frames, at, earlier) = Repetition.LongestExactRepeat(q, Sr);
        // The longest exact repeat may last just under a second: Sr frames or more fails.
        Assert.True(frames < Sr, $"{frames} frames at {at / (double)Sr:F1} s repeat those at {earlier / (double)Sr:F1} s");
    }

    [Fact]
    public void The_mixer_playing_a_re_sequenced_loop_allocates_nothing()
    {
        using var clips = new SynthClips(null, NullLog.Instance, synchronous: true);
        var play = PlaybackExport.Player(clips, "asmr1");
        var buf = new float[2 * 480];
        // These calls come before the counter is read, so one-off allocations on first use stay
        // out of the measurement.
        for (int i = 0; i < 500; i++) play(buf);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 30 s: several joins
        for (int i = 0; i < 3000; i++) play(buf);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_export_writes_the_minutes_asked_for_exactly_as_the_playback_path_plays_them()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dozewell-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var clips = new SynthClips(null, NullLog.Instance, synchronous: true))
                PlaybackExport.Export(clips, dir, ["diverse3", "buttonBack"], 0.25);
            var written = WavFile.ReadStereo(Path.Combine(dir, "diverse3.wav"), out int rate);
            Assert.Equal(Sr, rate);
            Assert.Equal(15 * Sr * 2, written.Length);
            // Each playback draws its own segment order, so the comparison needs a new library
            // whose first draw matches the exporter's. The 0.25 minutes asked for are the 15
            // seconds rendered here.
            using (var fresh = new SynthClips(null, NullLog.Instance, synchronous: true))
                Assert.True(written.AsSpan().SequenceEqual(Render(PlaybackExport.Player(fresh, "diverse3"), 15)));
            // a click is written once, as long as it is
            Assert.Equal(SoundLibrary.Get("buttonBack").Frames * 2, WavFile.ReadStereo(Path.Combine(dir, "buttonBack.wav"), out _).Length);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
