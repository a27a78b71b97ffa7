/*
 * Checks two promises of the mixer: rendering does not allocate, and it stays correct while
 * another thread changes its controls. The first test works on one thread, changing controls
 * between measured calls. The second runs Render in a loop on its own thread while the test thread
 * sends random operations, then joins it before reading the results. Both draw on MixedClips so
 * that the different clip paths are exercised together.
 */
using Dozewell.Engine.Audio;
using static Dozewell.Tests.Engine.Audio.AudioKit;

namespace Dozewell.Tests.Engine.Audio;

public class MixerThreadingTests
{
    /// <summary>
    /// Cycles through six sources: float and 16-bit buffers, a generated stream and a clip at 22050
    /// Hz that needs resampling. Most lengths grow with i, so the loops do not wrap together.
    /// </summary>
    private static List<AudioClip> MixedClips(int count)
    {
        var clips = new List<AudioClip>();
        for (int i = 0; i < count; i++)
            clips.Add((i % 6) switch
            {
                0 => Noise(i, 0.8f, 9000 + i * 31),
                1 => CountingClip(Kind.FloatMono, 4000 + i),
                2 => CountingClip(Kind.ShortStereo, 3000 + i),
                3 => CountingClip(Kind.ShortMono, 5000 + i),
                4 => AudioClip.FromStream($"gen{i}", Rate, 2000 + i, () => new CountingStream(2000)),
                _ => Sine(50 + i, 0.7f, 11025, 22050),
            });
        return clips;
    }

    [Fact]
    public void Render_allocates_nothing_with_every_kind_of_clip_ramping_and_the_limiter_working()
    {
        var mixer = new Mixer(maxBlockFrames: 1024);
        var clips = MixedClips(42);
        var voices = clips.Select((c, i) => Voice(mixer, c, loop: i % 5 != 0)).ToList();
        foreach (var v in voices) v.Play();
        var buffer = new float[1500 * 2]; // more than one block per call
        // Rendered before counting starts, so one-time costs of the first call are not taken for
        // allocations of a steady mix.
        mixer.Render(buffer);

        var allocating = new long[200];
        for (int round = 0; round < 200; round++)
        {
            var v = voices[round % voices.Count];
            // Steps through 0, 0.5 and 1, so a voice's volume keeps getting new targets and ramps
            // are under way in the measured calls.
            v.Volume = round % 3 / 2f;
            v.Mute = round % 7 == 0;
            if (round % 11 == 0) v.PlayDelayed(0.001 * round);
            if (round % 13 == 0) v.Stop();
            mixer.MasterVolume = round % 2 == 0 ? 1f : 0.6f;

            // The control calls above stay outside the measurement; only Render and Skip are held
            // to allocating nothing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The length grows from 1 frame to 200 over the rounds, so block lengths that do not
            // fill whole vectors are measured too.
            mixer.Render(buffer.AsSpan(0, (1 + round % 1500) * 2));
            mixer.Skip(round);
            allocating[round] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Each round is counted on its own. With other tests allocating on other threads, this thread's count
        // now and then jumps by one allocation quantum (8128 bytes) in a round that allocated nothing; a real
        // allocation shows in every round that takes its path, and these paths recur every few rounds.
        var rounds = allocating.Select((b, r) => (b, r)).Where(x => x.b != 0).ToList();
        Assert.True(rounds.Count <= 1, "allocating rounds: " + string.Join(", ", rounds.Select(x => $"{x.r}: {x.b} bytes")));
        Assert.True(mixer.LimiterGain < 1f, "the loud mix should have been limited");
    }

    [Fact]
    public void Rendering_on_another_thread_survives_the_main_thread_hammering_every_control()
    {
        var mixer = new Mixer();
        var clips = MixedClips(12);
        var voices = Enumerable.Range(0, 42).Select(i => Voice(mixer, clips[i % clips.Count])).ToList();
        foreach (var v in voices) v.Play();

        int blocks = 0;
        // Allocation on the render thread only, counted per window of blocks. A block that allocates shows in
        // every window; one window may carry the counter's jump of one allocation quantum that other threads'
        // allocating sometimes causes (seen in full runs: 8128 bytes in a round that allocated nothing).
        var windows = new List<long>();
        float peak = 0f;
        bool finite = true;
        // Carries an exception over to the test thread, because one left unhandled on a plain
        // thread would end the whole test process.
        Exception? failure = null;
        var stop = false;
        var renderer = new Thread(() =>
        {
            try
            {
                var buffer = new float[480 * 2];
                // Warm-up blocks, rendered before the first reading of the allocation counter.
                for (int i = 0; i < 20; i++) mixer.Render(buffer);
                // Reserves the list's room before measuring, so that Add does not allocate on the
                // thread being measured.
                windows.Capacity = 4096;
                long before = GC.GetAllocatedBytesForCurrentThread();
                int inWindow = 0;
                while (!Volatile.Read(ref stop))
                {
                    mixer.Render(buffer);
                    peak = MathF.Max(peak, AudioMath.Peak(buffer));
                    finite &= float.IsFinite(AudioMath.Peak(buffer));
                    Interlocked.Increment(ref blocks);
                    // Once the list is full no more windows are added, since growing it would
                    // itself count as an allocation of the render thread.
                    if (++inWindow < 100 || windows.Count == windows.Capacity) continue;
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    windows.Add(now - before);
                    // Each window starts at the reading that ended the last one, so no block falls
                    // between two windows.
                    before = now;
                    inWindow = 0;
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true };
        renderer.Start();

        // The fixed seed repeats the same sequence of operations; how they interleave with the
        // rendered blocks still differs from run to run.
        var rng = new Random(7);
        int ops = 0;
        // Runs until both goals are met, 3000 blocks and 200,000 operations, and gives up early if
        // the render thread has died, which would otherwise leave it waiting forever.
        while ((Volatile.Read(ref blocks) < 3000 || ops < 200_000) && renderer.IsAlive)
        {
            var v = voices[rng.Next(voices.Count)];
            switch (rng.Next(12))
            {
                case 0: v.Play(); break;
                case 1: v.PlayDelayed(rng.NextDouble() * 0.02); break;
                case 2: v.Stop(); break;
                case 3: v.Clip = clips[rng.Next(clips.Count)]; break;
                case 4: v.Loop = !v.Loop; break;
                case 5: v.Mute = rng.Next(4) == 0; break;
                case 6: v.Pan = (float)(rng.NextDouble() * 2 - 1); break;
                case 7: mixer.MasterVolume = (float)rng.NextDouble(); break;
                case 8: mixer.RampSeconds = rng.NextDouble() * 0.03; break;
                case 9:
                    // One operation in 600 on average gets here, some 330 in 200,000. The new
                    // voice takes the old one's slot at once, so later operations do not hit a
                    // disposed voice.
                    if (rng.Next(50) == 0)
                    {
                        int i = rng.Next(voices.Count);
                        voices[i].Dispose();
                        voices[i] = Voice(mixer, clips[rng.Next(clips.Count)]);
                    }
                    break;
                // Takes the draws 10 and 11, so volume changes come twice as often as any other
                // operation.
                default: v.Volume = (float)rng.NextDouble(); break;
            }
            // Reads the state while the other thread is advancing it; only that the getters do not
            // throw is checked here.
            _ = v.IsPlaying;
            _ = v.Time;
            ops++;
        }
        Volatile.Write(ref stop, true);
        // Must come before the checks below: peak, finite, windows and failure are written without
        // locks by the render thread, and Join makes its last writes visible here.
        renderer.Join();

        Assert.Null(failure);
        Assert.True(windows.Count >= 20, $"only {windows.Count} windows of 100 blocks were rendered");
        var allocating = windows.Where(b => b != 0).ToList();
        Assert.True(allocating.Count <= 1 && allocating.Sum() < 4096,
            $"{allocating.Count} of {windows.Count} windows of 100 blocks allocated on the render thread: {string.Join(", ", allocating)} bytes");
        Assert.True(finite);
        Assert.InRange(peak, 0f, 1f);

        // Afterwards the state is whole: stopping everything silences the mix, and a voice plays exactly again.
        foreach (var v in voices) v.Stop();
        mixer.RampSeconds = 0.02;
        mixer.MasterVolume = 1f;
        Assert.All(voices, v => Assert.False(v.IsPlaying));
        // The span starts Rate floats in, which is Rate / 2 frames, so the fades have time to end
        // before silence is required.
        Assert.Equal(0f, AudioMath.Peak(Render(mixer, 4 * Rate).AsSpan(Rate))); // also lets the limiter release fully
        var probe = Voice(mixer, CountingClip(Kind.FloatStereo, 3000));
        probe.Play();
        var output = Render(mixer, 2000 + mixer.LatencyFrames);
        // An exact match needs the master volume and the limiter's gain both back at 1; any
        // leftover of the random operations would show here.
        for (int j = 0; j < 2000; j++) Assert.Equal(Count(j, 0), output[(mixer.LatencyFrames + j) * 2]);
    }
}
