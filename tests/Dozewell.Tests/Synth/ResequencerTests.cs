/*
 * Builds small stereo loops of three kinds (drifting noise, separate clicks, struck notes), lets a
 * Resequencer play them far past their own length, and examines the output for repeats, steps,
 * level changes and badly placed cuts. A loop is wrapped as FloatLoopSamples, JoinPlan.For works
 * out its joins, Begin starts the player and Render fills the output block by block. The Journal
 * array, supplied before playing, receives the output frame where each crossfade starts, and the
 * join tests use those positions to look into the audio. Audio is interleaved, so frame f sits at
 * 2f and 2f + 1. Seeds are fixed, so a failure can be played again.
 */
using Dozewell.Synth;
using Dozewell.Synth.Playback;

namespace Dozewell.Tests.Synth;

/// <summary>A loop re-sequenced as it plays: never the same stretch twice, joins without clicks or level steps, cuts where the kind of sound allows.</summary>
public sealed class ResequencerTests
{
    private const int Sr = SoundLibrary.SampleRate;

    /// <summary>
    /// 6 s of low-passed noise (smooth, so a hard cut would show as a step), swelling and ebbing once; seamless, as a
    /// rendered loop is: the filter runs round the same noise twice and the second lap is kept.
    /// </summary>
    private static float[] TextureLoop(bool steady = false, int seed = 7)
    {
        // A fixed seed makes the same loop on each call; Draws passes other seeds to get different
        // noise of the same character.
        var rng = new Random(seed);
        int frames = 6 * Sr;
        var white = new double[frames * 2];
        for (int i = 0; i < white.Length; i++) white[i] = rng.NextDouble() * 2 - 1;
        var x = new float[frames * 2];
        double l = 0, r = 0;
        // The second lap overwrites the first, but l and r carry over from its end, so the first
        // frame kept follows on from the last one.
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < frames; i++)
            {
                l += 0.05 * (white[2 * i] - l);
                r += 0.05 * (white[2 * i + 1] - r);
                // One whole sine cycle fits the loop, so the gain, between 0.2 and 1, also meets
                // itself at the join.
                double env = steady ? 1 : 0.6 + 0.4 * Math.Sin(2 * Math.PI * i / frames);
                x[2 * i] = (float)(l * env);
                x[2 * i + 1] = (float)(r * env);
            }
        return x;
    }

    /// <summary>6 s of faint room noise with 13 loud ringing clicks at irregular times.</summary>
    private static float[] EventLoop(out List<int> onsets, int seed = 11)
    {
        var rng = new Random(seed);
        var x = new float[6 * Sr * 2];
        for (int i = 0; i < x.Length; i++) x[i] = (float)((rng.NextDouble() * 2 - 1) * 0.001);
        onsets = [];
        // Onsets are 0.25 to 0.6 s apart and each ring lasts 0.1 s, so rings never overlap.
        // Stopping before 5.7 s lets the last one end inside the 6 s buffer.
        for (double t = 0.2; t < 5.7; t += 0.25 + rng.NextDouble() * 0.35)
        {
            int at = (int)(t * Sr);
            onsets.Add(at);
            for (int k = 0; k < Sr / 10; k++)
            {
                // The ring decays with a 12 ms time constant: after 0.1 s it is down to 0.3 *
                // e^-8.3, about 0.00007, well under the 0.001 room noise, so cutting it off there
                // leaves no audible edge.
                float v = (float)(0.3 * Math.Exp(-k / (0.012 * Sr)) * Math.Sin(2 * Math.PI * 1200 * k / Sr));
                x[2 * (at + k)] += v;
                x[2 * (at + k) + 1] += v;
            }
        }
        return x;
    }

    /// <summary>8 s: four phrases of 2 s, each a note of its own pitch struck at the phrase's start and ringing on.</summary>
    private static float[] PhraseLoop(double transpose = 1)
    {
        var x = new float[8 * Sr * 2];
        double[] hz = [262 * transpose, 330 * transpose, 392 * transpose, 494 * transpose];
        for (int p = 0; p < 4; p++)
            for (int k = 0; k < 2 * Sr; k++)
            {
                // With a 0.6 s time constant the note is still at about 0.01 after 2 s, when the
                // next one replaces it. Phrases therefore touch without any silence between them,
                // and only the grid tells where one ends.
                float v = (float)(0.3 * Math.Exp(-k / (0.6 * Sr)) * Math.Sin(2 * Math.PI * hz[p] * k / Sr));
                x[2 * (p * 2 * Sr + k)] = x[2 * (p * 2 * Sr + k) + 1] = v;
            }
        return x;
    }

    /// <summary>
    /// Plays one loop for the given time and hands back the player and plan as well, since the join
    /// tests need the journal and the fade length to find each crossfade in the output.
    /// </summary>
    private static float[] Play(float[] loop, LoopKind kind, double seconds, ulong seed, out Resequencer seq, out JoinPlan plan)
    {
        var src = new FloatLoopSamples(loop);
        plan = JoinPlan.For(kind, src);
        seq = new Resequencer(seed) { Journal = new long[4096] };
        seq.Begin(plan, src, src, 0);
        var out_ = new float[(int)(seconds * Sr) * 2];
        // Blocks are 1200 floats, or 600 whole stereo frames; the Min shortens the last block when
        // the length is no multiple of that.
        for (int i = 0; i < out_.Length; i += 1200) seq.Render(out_.AsSpan(i, Math.Min(1200, out_.Length - i)));
        return out_;
    }

    /// <summary>
    /// Gives the length in frames, so a result under Sr means no full second recurs. Samples become
    /// integers first because the search looks for exact matches.
    /// </summary>
    private static long LongestRepeat(float[] x)
    {
        var q = new int[x.Length];
        Repetition.Quantize(x, q);
        return Repetition.LongestExactRepeat(q, Sr).Frames;
    }

    /// <summary>
    /// Proves the measure before the other tests rely on it: four copies shifted by one loop still
    /// overlap in three, so a repeat of at least three loops must be found.
    /// </summary>
    [Fact]
    public void A_loop_played_round_repeats_every_stretch_and_the_measure_finds_it()
    {
        var loop = TextureLoop();
        var round = new float[loop.Length * 4];
        for (int k = 0; k < 4; k++) loop.CopyTo(round, k * loop.Length);
        Assert.True(LongestRepeat(round) >= 3 * loop.Length / 2, "three loops' worth repeats sample for sample");
    }

    [Theory]
    [InlineData(LoopKind.Texture)]
    [InlineData(LoopKind.Events)]
    [InlineData(LoopKind.Phrases)]
    public void Over_twelve_loop_lengths_no_second_is_heard_twice_sample_for_sample(LoopKind kind)
    {
        var loop = kind switch { LoopKind.Texture => TextureLoop(), LoopKind.Events => EventLoop(out _), _ => PhraseLoop() };
        // 12 * loop.Length / 2 is a count of frames, so the 6 s loops play for 72 s and the 8 s
        // one for 96 s.
        var x = Play(loop, kind, 12 * loop.Length / 2 / (double)Sr, 1, out var seq, out _);
        Assert.True(seq.Joins >= 12, $"only {seq.Joins} joins");
        Assert.True(LongestRepeat(x) < Sr, $"{LongestRepeat(x)} frames repeat");
    }

    [Fact]
    public void No_join_steps_harder_than_the_loop_itself_does()
    {
        var loop = TextureLoop();
        float LargestStep(float[] s)
        {
            float m = 0;
            // Compares with the sample two back, which is the previous one of the same channel.
            for (int i = 2; i < s.Length; i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 2]));
            return m;
        }
        var x = Play(loop, LoopKind.Texture, 60, 3, out var seq, out _);
        Assert.True(seq.Joins >= 10);
        // mid-crossfade two heads' steps add at 0.71 each: at most 1.42 times the loop's largest; a cut would be a jump
        Assert.True(LargestStep(x) <= 1.45f * LargestStep(loop), $"{LargestStep(x)} vs the loop's {LargestStep(loop)}");
    }

    [Fact]
    public void The_level_holds_across_every_join_of_a_steady_texture()
    {
        // The loop has to be steady: the usual swell runs between 0.2 and 1, some 14 dB, and would
        // break the 1 dB limits without any fault in a join.
        var x = Play(TextureLoop(steady: true), LoopKind.Texture, 60, 5, out var seq, out var plan);
        double Db(long from, int frames)
        {
            double s = 0;
            for (long i = 2 * from; i < 2 * (from + frames); i++) s += x[i] * (double)x[i];
            // Mean power over both channels, in dB; only differences between windows are used.
            return 10 * Math.Log10(s / (2 * frames));
        }
        int half = Sr / 2;
        for (int k = 0; k < seq.JournalCount; k++)
        {
            long j = seq.Journal![k];
            // Joins without a full half second of output on both sides are left out, as their
            // windows would run off the buffer.
            if (j < half || j + plan.FadeFrames + half > x.Length / 2) continue;
            // The three windows lie end to end: half a second before the fade, the fade itself,
            // half a second after it.
            double before = Db(j - half, half), during = Db(j, plan.FadeFrames), after = Db(j + plan.FadeFrames, half);
            Assert.InRange(during - before, -1, 1);
            Assert.InRange(after - before, -1, 1);
        }
    }

    [Fact]
    public void Events_are_cut_only_in_the_quiet_between_them()
    {
        var x = Play(EventLoop(out _), LoopKind.Events, 60, 9, out var seq, out var plan);
        // Makes sure the plan really is of the Events kind, otherwise the quiet-cut check would be
        // testing some other way of joining.
        Assert.Equal(LoopKind.Events, plan.Kind);
        Assert.True(seq.JournalCount >= 10);
        for (int k = 0; k < seq.JournalCount; k++)
        {
            long j = seq.Journal![k];
            float peak = 0;
            // The last fade may still be running when the output ends, hence the second bound. A
            // click needs about 41 ms to decay from 0.3 to below the 0.01 limit, so a join too
            // soon after an onset fails as well.
            for (long i = 2 * j; i < 2 * (j + plan.FadeFrames) && i < x.Length; i++) peak = Math.Max(peak, Math.Abs(x[i]));
            // the room is at 0.001; a click, or its ring, is hundreds of times louder
            Assert.True(peak < 0.01f, $"join {k} at {j / (double)Sr:F2} s crosses an event (peak {peak})");
        }
    }

    [Fact]
    public void Music_joins_end_where_a_phrase_begins_so_every_phrase_plays_whole()
    {
        var x = Play(PhraseLoop(), LoopKind.Phrases, 60, 13, out var seq, out var plan);
        Assert.True(seq.JournalCount >= 10);
        int phrase = 2 * Sr;
        // Phrases are all 2 * Sr frames long, so as long as every join keeps to boundaries,
        // boundaries in the output stay on multiples of that. The journal holds the fade's start,
        // so the fade length is added to get its end.
        for (int k = 0; k < seq.JournalCount; k++)
            // each crossfade ends on the output's phrase grid: no phrase is entered or left midway
            Assert.Equal(0, (seq.Journal![k] + plan.FadeFrames) % phrase);
        Assert.True(x.Length > 0);
    }

    [Fact]
    public void The_same_seed_plays_the_same_night_and_another_seed_another()
    {
        var loop = TextureLoop();
        var a = Play(loop, LoopKind.Texture, 20, 21, out _, out _);
        var b = Play(loop, LoopKind.Texture, 20, 21, out _, out _);
        var c = Play(loop, LoopKind.Texture, 20, 22, out _, out _);
        // Compares every sample, so a single differing choice of join would show.
        Assert.True(a.AsSpan().SequenceEqual(b));
        Assert.False(a.AsSpan().SequenceEqual(c));
    }

    /// <summary>Three draws of a loop of the kind: other noise, other events, the phrases a little higher.</summary>
    private static float[][] Draws(LoopKind kind) => kind switch
    {
        LoopKind.Texture => [TextureLoop(), TextureLoop(seed: 8), TextureLoop(seed: 9)],
        LoopKind.Events => [EventLoop(out _), EventLoop(out _, 12), EventLoop(out _, 13)],
        _ => [PhraseLoop(), PhraseLoop(1.01), PhraseLoop(1.02)],
    };

    [Theory]
    [InlineData(LoopKind.Texture)]
    [InlineData(LoopKind.Events)]
    [InlineData(LoopKind.Phrases)]
    public void Across_several_draws_the_night_goes_on_in_each_of_them_and_never_repeats(LoopKind kind)
    {
        var loops = Draws(kind).Select(l => new FloatLoopSamples(l)).ToArray();
        // Each draw gets its own plan, at the same index as its loop; Begin takes the arrays
        // together.
        var plans = loops.Select(l => JoinPlan.For(kind, l)).ToArray();
        var seq = new Resequencer(17) { Journal = new long[4096] };
        seq.Begin(plans, loops, loops, 0);
        var x = new float[12 * (int)loops[0].Frames * 2];
        for (int i = 0; i < x.Length; i += 1200) seq.Render(x.AsSpan(i, Math.Min(1200, x.Length - i)));
        // A join may also stay in the same draw, so only a third must cross: 12 joins need 4
        // crossings.
        Assert.True(seq.Crossings >= seq.Joins / 3, $"{seq.Crossings} of {seq.Joins} joins went on in another draw");
        Assert.True(LongestRepeat(x) < Sr, $"{LongestRepeat(x)} frames repeat");
        // The first plan's fade length is applied to every join, so this relies on the draws
        // sharing one fade length.
        if (kind == LoopKind.Phrases)
            for (int k = 0; k < seq.JournalCount; k++)
                Assert.Equal(0, (seq.Journal![k] + plans[0].FadeFrames) % (2 * Sr));
    }

    [Fact]
    public void Playing_allocates_nothing()
    {
        var src = new FloatLoopSamples(EventLoop(out _));
        var plan = JoinPlan.For(LoopKind.Events, src);
        var seq = new Resequencer(4);
        var buf = new float[960];
        seq.Begin(plan, src, src, 0);
        // A warm-up outside the count, so first-call work is not mistaken for allocation in steady
        // playing.
        for (int i = 0; i < 200; i++) seq.Render(buf);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) seq.Render(buf);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Playing_a_sound_across_its_draws_allocates_nothing_once_its_player_is_made()
    {
        var clock = SoundLibrary.Get("diverse3");
        // With a single variant there would be nothing to cross to, and the final check could not
        // hold.
        Assert.True(clock.Variants.Count > 1);
        using var cache = new LoopCache(null);
        // Loading the set and making the player and buffer may allocate, so they come before the
        // count; Begin falls inside it.
        var set = LoopSet.Load(cache, clock);
        var player = new LoopPlayer(clock, 4);
        var buf = new float[960];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // the loops arrive on the audio thread: handing them over allocates nothing either
        player.Begin(set, 1234);
        for (int i = 0; i < 3000; i++) player.Render(buf);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that playing did move between draws within the counted blocks, so the zero covers
        // crossings too.
        Assert.True(player.Sequence.Crossings > 0);
    }
}
