using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public class GeneratorTests
{
    public static IEnumerable<object[]> All => RenderedLoops.AllNames;

    /// <summary>
    /// The app starts a generator and later continues from the rendered loop at the same frame:
    /// frame k must equal loop frame k mod Frames whatever the block sizes asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void Generator_plays_the_rendered_loop_and_continues_it(string name)
    {
        RenderedLoops.RenderAll();
        var r = SoundLibrary.Get(name);
        var loop = RenderedLoops.Get(name);
        var gen = r.CreateGenerator();
        Assert.Equal(SoundLibrary.SampleRate, gen.SampleRate);
        Assert.Equal(r.Frames, gen.LoopFrames);
        long extra = Math.Min(r.Frames, 3 * SoundLibrary.SampleRate);
        var output = new float[(r.Frames + extra) * 2];
        int[] sizes = [1, 7, 64, 333, 4096, 10000, 65];
        int pos = 0, s = 0;
        while (pos < output.Length)
        {
            int n = Math.Min(sizes[s++ % sizes.Length] * 2, output.Length - pos);
            gen.Render(output.AsSpan(pos, n));
            pos += n;
        }
        // first loop: bit-exact, independent of the slicing; so also deterministic across instances
        Assert.True(output.AsSpan(0, loop.Length).SequenceEqual(loop), $"{name}: first loop differs from RenderLoop");
        var tail = output.AsSpan(loop.Length);
        if (r.Endless)
        {
            // a live sound plays on with new noise and new events: never the first pass again
            // (two unrelated noises differ by twice the power of one; a repeated pass by nothing; steady
            // tones, which a fan or an engine keeps, count for neither)
            double diff = 0, power = 0;
            for (int i = 0; i < tail.Length; i++) { diff += (tail[i] - loop[i]) * (double)(tail[i] - loop[i]); power += loop[i] * (double)loop[i]; }
            Assert.True(diff > 0.5 * power, $"{name}: the second pass is close to the first ({diff / power:F2} of its power apart)");
        }
        else if (r.Loops)
        {
            double worst = 0;
            for (int i = 0; i < tail.Length; i++) worst = Math.Max(worst, Math.Abs(tail[i] - loop[i]));
            Assert.True(worst <= SoundRecipe.ContinuationTolerance, $"{name}: second loop off by {worst:E2}");
        }
        else
        {
            Assert.True(tail.IndexOfAnyExcept(0f) < 0, $"{name}: one-shot is not silent after its end");
        }

        gen.Reset();
        var again = new float[Math.Min(4000, loop.Length)];
        gen.Render(again);
        Assert.True(again.AsSpan().SequenceEqual(loop.AsSpan(0, again.Length)), $"{name}: Reset does not return to frame 0");
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Render_allocates_nothing(string name)
    {
        var r = SoundLibrary.Get(name);
        var gen = r.CreateGenerator();
        var buf = new float[8192];
        gen.Render(buf);
        long before = GC.GetAllocatedBytesForCurrentThread();
        gen.Render(buf);
        gen.Render(buf.AsSpan(0, 126));
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        if (r.Live || !r.Loops)
        {
            // across the loop boundary (or past the end of a one-shot) too
            var big = new float[Math.Max(0, r.Frames - 4096 - 63) * 2];
            gen.Render(big);
            before = GC.GetAllocatedBytesForCurrentThread();
            gen.Render(buf);
            gen.Render(buf);
            after = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(0, after - before);
        }
    }

    [Fact]
    public void Odd_buffer_is_refused()
    {
        var gen = SoundLibrary.Get("noise1").CreateGenerator();
        Assert.Throws<ArgumentException>(() => gen.Render(new float[3]));
        Assert.Throws<ArgumentException>(() => SoundLibrary.Get("noise1").RenderLoop(new float[10]));
    }
}
