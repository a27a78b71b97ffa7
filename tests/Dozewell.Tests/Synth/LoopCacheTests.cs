/*
 * Drives LoopCache on a temporary folder, and the LoopCodec, PackedLoop and PackedLoopReader that
 * pack and play its loops. The usual path is that GetOrRender renders and stores a sound, then a
 * second cache on the same folder must find it with TryGetCached and give back the samples in
 * Expected. What the caches report is gathered in _log, so an empty list means a quiet run and a
 * single entry means one reported problem. The folder and the log belong to one test case, while
 * the recipe and its expected samples are shared.
 */
using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public sealed class LoopCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder name. Nothing is
    /// created here; the cache or the test does that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dozewell-loopcache-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];
    private static readonly SoundRecipe Clock = SoundLibrary.Get("diverse3");
    /// <summary>
    /// Rendered and quantized once for the class, since comparisons are made on 16-bit samples.
    /// Tests must not write to it.
    /// </summary>
    private static readonly short[] Expected = LoopCache.Quantize(RenderedLoops.Get("diverse3"));

    public void Dispose()
    {
        // A test that never made the folder ends up here too: DirectoryNotFoundException is an
        // IOException, so it is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // A roomy disk, whatever the test machine's own has left: the disk-space rule has a test of its own.
    private static (long Free, long Total)? Roomy(string _) => (1L << 40, 2L << 40);

    /// <summary>
    /// Each call gives a cache with nothing in memory on the same folder, which is how the tests
    /// imitate a restart.
    /// </summary>
    private LoopCache Open() => new(_dir, _log.Add, Roomy);

    [Fact]
    public void Every_draw_of_a_sound_is_kept_in_its_own_file_and_survives_a_restart()
    {
        var draws = Clock.Variants;
        // With a single draw the checks below would hold trivially.
        Assert.True(draws.Count > 1);
        using (var first = Open())
            foreach (var d in draws) first.GetOrRender(d);
        // one file each: storing one draw does not sweep away another as stale
        Assert.Equal(draws.Count, Directory.GetFiles(_dir, "*.loop").Length);
        using var second = Open();
        // A miss becomes an empty loop, which the length check on the next line then reports.
        var loops = draws.Select(d => second.TryGetCached(d, out var l) ? l : default).ToList();
        Assert.All(loops, l => Assert.Equal(Expected.Length, l.Length));
        Assert.True(loops[0].Span.SequenceEqual(Expected));
        // new draws of the recipe, not the loop again
        for (int k = 1; k < loops.Count; k++) Assert.False(loops[k].Span.SequenceEqual(loops[0].Span), $"draw {k} is the loop itself");
        Assert.Empty(_log);
    }

    [Fact]
    public void Rendered_loop_survives_a_restart_through_the_file()
    {
        using (var first = Open())
        {
            // TryGetCached only looks and does not render, so a fresh folder gives a miss.
            Assert.False(first.TryGetCached(Clock, out _));
            var loop = first.GetOrRender(Clock);
            Assert.True(loop.Span.SequenceEqual(Expected));
            Assert.True(File.Exists(first.PathFor(Clock)));
            Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        }
        using var second = Open();
        Assert.True(second.TryGetCached(Clock, out var again));
        Assert.True(again.Span.SequenceEqual(Expected));
        // held packed: a fraction of the samples' size
        Assert.InRange(second.HeldBytes, 1, Expected.Length * 2L * 3 / 4);
        // Release drops the copy in memory, so the lookup after it can succeed only by reading the
        // file again.
        second.Release(Clock);
        Assert.Equal(0, second.HeldBytes);
        Assert.True(second.TryGetCached(Clock, out _));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("header")]
    [InlineData("garbage")]
    public void Damaged_file_is_logged_and_rendered_again(string damage)
    {
        string path;
        using (var c = Open())
        {
            c.GetOrRender(Clock);
            path = c.PathFor(Clock)!;
        }
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // One changed bit in the middle leaves the length as it was, so only a check of the
            // content can notice it.
            case "flip": bytes[bytes.Length / 2] ^= 0x10; break;
            case "truncate": bytes = bytes[..(bytes.Length - 1000)]; break;
            case "header": bytes[24] ^= 1; break;
            default: new Random(7).NextBytes(bytes); break;
        }
        File.WriteAllBytes(path, bytes);

        using (var c = Open())
        {
            // The lookup itself finds the damage, reports a miss and logs one line naming the
            // sound. GetOrRender then replaces the file.
            Assert.False(c.TryGetCached(Clock, out _));
            Assert.Single(_log);
            Assert.Contains("diverse3", _log[0]);
            Assert.True(c.GetOrRender(Clock).Span.SequenceEqual(Expected));
        }
        // Cleared so that the last assertion speaks only for the cache that opens the repaired
        // file.
        _log.Clear();
        using var repaired = Open();
        Assert.True(repaired.TryGetCached(Clock, out var loop));
        Assert.True(loop.Span.SequenceEqual(Expected));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("truncate")]
    [InlineData("overwrite")]
    [InlineData("delete")]
    public void A_loop_changed_on_disk_while_it_plays_keeps_playing_and_is_rendered_again(string change)
    {
        using var c = Open();
        c.GetOrRender(Clock);
        string path = c.PathFor(Clock)!;
        // Releasing first makes the playing loop come from the file rather than from the render
        // just made, which is the case under test.
        c.Release(Clock);
        Assert.True(c.TryGetCached(Clock, out var playing));
        switch (change)
        {
            case "truncate": using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 3); break;
            // Zeros of the same length: the file size alone does not give the change away.
            case "overwrite": File.WriteAllBytes(path, new byte[new FileInfo(path).Length]); break;
            default: File.Delete(path); break;
        }
        // every sample still readable and unchanged: the loop lives in memory, not in the file
        Assert.True(playing.Span.SequenceEqual(Expected));

        // While the loop is held, lookups need not touch the disk. Letting go of it forces the
        // next one to face the changed file.
        c.Release(Clock);
        Assert.False(c.TryGetCached(Clock, out _));
        // A missing file is an ordinary miss and is not logged; a damaged one is logged once.
        Assert.Equal(change == "delete" ? 0 : 1, _log.Count);
        Assert.True(c.GetOrRender(Clock).Span.SequenceEqual(Expected));
        using var later = new LoopCache(_dir, space: Roomy);
        Assert.True(later.TryGetCached(Clock, out var again));
        Assert.True(again.Span.SequenceEqual(Expected));
    }

    [Theory]
    [InlineData(300L << 20, 1L << 30, true)]     // 300 MB free of 1 GB: 100 MB stay free
    [InlineData((100L << 20) + 4096, 1L << 30, false)] // the loop would eat into the 100 MB
    [InlineData(60L << 30, 1L << 40, true)]      // 60 GB free of 1 TB: 5 % (51 GB) stay free
    [InlineData(50L << 30, 1L << 40, false)]     // 50 GB free of 1 TB is under 5 %
    public void A_loop_is_written_only_while_the_disk_keeps_its_reserve(long free, long total, bool written)
    {
        // The fixed answer stands in for the disk. The reserve is the larger of 100 MB and 5 %:
        // for 1 GB, 5 % is only 51 MB, so 100 MB counts, and the second case leaves just 4 KB
        // above it for the loop.
        using var c = new LoopCache(_dir, _log.Add, _ => (free, total));
        var loop = c.GetOrRender(Clock);
        Assert.True(loop.Span.SequenceEqual(Expected));
        // PathFor names the file whether or not it was written, so its existence has to be asked
        // separately.
        Assert.Equal(written, File.Exists(c.PathFor(Clock)));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        if (written) Assert.Empty(_log);
        else
        {
            Assert.Contains("free", Assert.Single(_log));
            // it plays from memory for the rest of the run
            Assert.True(c.TryGetCached(Clock, out var held));
            Assert.True(held.Span.SequenceEqual(Expected));
        }
    }

    [Fact]
    public void A_failed_write_leaves_no_temporary_file_and_the_loop_plays_from_memory()
    {
        using var c = Open();
        // the final name is taken by a folder: the temporary file is written, then cannot be moved into place
        Directory.CreateDirectory(c.PathFor(Clock)!);
        var loop = c.GetOrRender(Clock);
        Assert.True(loop.Span.SequenceEqual(Expected));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Contains("cannot write", Assert.Single(_log));
        Assert.True(c.TryGetCached(Clock, out _));
    }

    [Fact]
    public void Memory_only_cache_keeps_loops_for_its_lifetime()
    {
        var click = SoundLibrary.Get("clickedSlider");
        using var c = new LoopCache(null);
        Assert.Null(c.PathFor(click));
        Assert.False(c.TryGetCached(click, out _));
        var loop = c.GetOrRender(click);
        Assert.True(loop.Span.SequenceEqual(LoopCache.Quantize(click.RenderLoop())));
        Assert.True(c.TryGetCached(click, out var again));
        Assert.True(again.Span.SequenceEqual(loop.Span));
        // Without a folder nothing passes between instances, so a second cache must miss.
        using var other = new LoopCache(null);
        Assert.False(other.TryGetCached(click, out _));
    }

    [Fact]
    public void Old_versions_of_a_loop_are_removed_and_unusable_folders_fall_back_to_memory()
    {
        Directory.CreateDirectory(_dir);
        // The same sound name with another suffix marks an older version; storing the current loop
        // sweeps it away. The text file does not match and must stay.
        string stale = Path.Combine(_dir, "diverse3-0123456789abcdef.loop");
        string unrelated = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(stale, "old");
        File.WriteAllText(unrelated, "keep");
        using (var c = Open()) c.GetOrRender(Clock);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(unrelated));

        // a file where the folder should be
        using var blocked = new LoopCache(unrelated, _log.Add, Roomy);
        // A null Directory shows the fallback to memory. The single log entry also proves that the
        // sweep above logged nothing.
        Assert.Null(blocked.Directory);
        Assert.Single(_log);
        Assert.True(blocked.GetOrRender(SoundLibrary.Get("clickedSlider")).Length > 0);
    }

    public static TheoryData<string> Signals => ["loop", "extremes", "silence", "random", "short"];

    [Theory]
    [MemberData(nameof(Signals))]
    public void Packing_is_lossless_and_unpacking_refuses_damage_without_throwing(string kind)
    {
        var rng = new Random(5);
        short[] x = kind switch
        {
            "loop" => Expected,
            // full-scale steps are the worst case for the predictor: the escape codes carry them
            "extremes" => [.. Enumerable.Range(0, 20000).Select(i => (short)(i % 3 == 0 ? short.MinValue : i % 3 == 1 ? short.MaxValue : 0))],
            "silence" => new short[9000],
            "random" => [.. Enumerable.Range(0, 30000).Select(_ => (short)rng.Next(short.MinValue, short.MaxValue + 1))],
            _ => [1, -1, 7, 9],
        };
        var packed = LoopCodec.Pack(x);
        var back = new short[x.Length];
        Assert.True(LoopCodec.TryUnpack(packed, back));
        Assert.Equal(x, back);
        // Only the real loop is held to a size. Random samples have no redundancy to remove, so no
        // saving can be asked of them.
        if (kind == "loop") Assert.True(packed.Length < x.Length * 2 * 0.75, $"packed to {packed.Length / (x.Length * 2.0):P0}");

        // The packed data must be used up exactly: half of it is refused, and so is one byte too
        // many.
        Assert.False(LoopCodec.TryUnpack(packed.AsSpan(0, packed.Length / 2), back));
        Assert.False(LoopCodec.TryUnpack([.. packed, 0], back));
        // The result of each single-bit change is ignored on purpose; the test fails only if
        // unpacking throws.
        for (int i = 0; i < 50; i++)
        {
            var bad = (byte[])packed.Clone();
            bad[rng.Next(bad.Length)] ^= (byte)(1 << rng.Next(8));
            LoopCodec.TryUnpack(bad, back); // may even decode to other samples; the checksum catches those
        }
    }

    [Fact]
    public void A_block_whose_samples_leave_the_16_bit_range_is_refused()
    {
        // two loud, unrelated channels are kept as they are (their difference would cost more)
        var rng = new Random(3);
        var x = new short[2 * 5000];
        for (int i = 0; i < x.Length; i++) x[i] = (short)(30000 + rng.Next(-200, 200));
        var packed = LoopCodec.Pack(x);
        var back = new short[x.Length];
        Assert.True(LoopCodec.TryUnpack(packed, back));
        // The top bit of the first byte tells how the block's channels are stored. It must be
        // clear here, or setting it below would change nothing.
        Assert.Equal(0, packed[0] >> 7);
        // read as left and difference, every right sample sums to about 60000
        packed[0] |= 0x80;
        Assert.False(LoopCodec.TryUnpack(packed, back));
    }

    [Fact]
    public void A_packed_loop_plays_from_any_frame_round_its_end_without_allocating()
    {
        var loop = PackedLoop.Pack(Expected);
        var reader = new PackedLoopReader();
        // Starting 5000 frames before the end, the seventh read of 777 frames, counting the
        // warm-up, crosses it: six reads cover 4662 frames and seven cover 5439.
        long frames = Expected.Length / 2, pos = frames - 5000;
        var got = new float[12 * 2 * 777];
        var chunk = new float[2 * 777];
        pos = reader.Read(loop, pos, chunk); // the first call warms the JIT
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 12; i++) pos = reader.Read(loop, pos, got.AsSpan(i * chunk.Length, chunk.Length));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The warm-up chunk is skipped, so got starts 4223 frames before the end and its index
        // 8446 is the loop's sample 0. Dividing a 16-bit value by 32768 is exact in a float, so no
        // tolerance is needed.
        for (int i = 0; i < got.Length; i++)
            Assert.Equal(Expected[(int)((2 * (frames - 5000 + 777) + i) % Expected.Length)] / 32768f, got[i]);
        Assert.Equal((frames - 5000 + 13 * 777) % frames, pos);
    }

    [Fact]
    public void Quantize_rounds_and_clamps()
    {
        // The scale is 32768, so 0.5 gives 16384. 1 would give 32768, one past the largest short,
        // and is clamped, while -1 just fits.
        Assert.Equal(new short[] { 0, 1, -1, 16384, short.MaxValue, short.MinValue, short.MinValue },
            LoopCache.Quantize([0f, 1.4f / 32768, -1.4f / 32768, 0.5f, 1f, -1f, -3f]));
    }
}
