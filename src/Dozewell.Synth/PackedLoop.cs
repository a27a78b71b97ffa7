using System.Numerics;
using System.Runtime.InteropServices;

namespace Dozewell.Synth;

/// <summary>
/// A rendered loop kept as it is stored on disk, packed (about a third of its 16-bit size), with the bit
/// offset of every block, so a player unpacks only the block it is in. Immutable, so any thread reads it.
/// </summary>
public sealed class PackedLoop
{
    internal readonly byte[] Data;
    internal readonly long[] BlockBits;

    private PackedLoop(byte[] data, long[] blockBits, long frames)
    {
        Data = data;
        BlockBits = blockBits;
        Frames = frames;
    }

    /// <summary>Stereo frames in the loop.</summary>
    public long Frames { get; }

    /// <summary>Bytes the loop holds in memory.</summary>
    public long Bytes => Data.Length + BlockBits.Length * sizeof(long);

    /// <summary>Packs 16-bit interleaved stereo samples.</summary>
    public static PackedLoop Pack(ReadOnlySpan<short> interleaved)
    {
        var data = LoopCodec.Pack(interleaved);
        return TryOpen(data, interleaved.Length / 2, out var loop, out _) ? loop! : throw new InvalidOperationException("a loop just packed does not unpack");
    }

    /// <summary>
    /// Checks packed data by unpacking it once, block by block (no full-size buffer), and indexes its blocks;
    /// <paramref name="checksum"/> is <see cref="LoopCache"/>'s checksum of the unpacked samples. False for damaged data.
    /// </summary>
    internal static bool TryOpen(byte[] data, long frames, out PackedLoop? loop, out ulong checksum)
    {
        loop = null;
        checksum = 0;
        int blocks = (int)((frames + LoopCodec.BlockFrames - 1) / LoopCodec.BlockFrames);
        var index = new long[blocks];
        var scratch = new short[LoopCodec.BlockFrames * 2];
        var a = new int[LoopCodec.BlockFrames];
        var c = new int[LoopCodec.BlockFrames];
        var sum = LoopCache.ChecksumStart(frames * 4);
        long bit = 0;
        for (int b = 0; b < blocks; b++)
        {
            index[b] = bit;
            int n = (int)Math.Min(LoopCodec.BlockFrames, frames - (long)b * LoopCodec.BlockFrames);
            var dest = scratch.AsSpan(0, 2 * n);
            if (!LoopCodec.TryDecodeBlock(data, ref bit, dest, a, c)) return false;
            sum = LoopCache.ChecksumAdd(sum, System.Runtime.InteropServices.MemoryMarshal.AsBytes(dest));
        }
        if ((bit + 7) >> 3 != data.Length) return false;
        checksum = LoopCache.ChecksumEnd(sum);
        loop = new PackedLoop(data, index, frames);
        return true;
    }

    /// <summary>Every sample, unpacked (tests, export).</summary>
    public short[] Unpack()
    {
        var res = new short[Frames * 2];
        if (!LoopCodec.TryUnpack(Data, res)) throw new InvalidDataException("a checked loop does not unpack");
        return res;
    }
}

/// <summary>
/// Plays a <see cref="PackedLoop"/> from any frame, unpacking one block at a time into its own buffer.
/// Made on the main thread (its buffers are its only allocation), then allocation-free for the audio thread.
/// </summary>
public sealed class PackedLoopReader
{
    private readonly short[] _block = new short[LoopCodec.BlockFrames * 2];
    private readonly int[] _a = new int[LoopCodec.BlockFrames], _c = new int[LoopCodec.BlockFrames];
    private PackedLoop? _loop;
    private int _current = -1;

    /// <summary>Fills <paramref name="dest"/> (interleaved stereo, full scale 1) from frame <paramref name="frame"/> of <paramref name="loop"/> on, round the loop; returns the frame after.</summary>
    public long Read(PackedLoop loop, long frame, Span<float> dest)
    {
        if (!ReferenceEquals(loop, _loop))
        {
            _loop = loop;
            _current = -1;
        }
        long frames = loop.Frames;
        int i = 0;
        while (i < dest.Length)
        {
            int block = (int)(frame / LoopCodec.BlockFrames);
            int inBlock = (int)(frame - (long)block * LoopCodec.BlockFrames);
            int n = (int)Math.Min(LoopCodec.BlockFrames, frames - (long)block * LoopCodec.BlockFrames);
            if (block != _current)
            {
                long bit = loop.BlockBits[block];
                if (!LoopCodec.TryDecodeBlock(loop.Data, ref bit, _block.AsSpan(0, 2 * n), _a, _c)) Array.Clear(_block);
                _current = block;
            }
            int take = Math.Min((dest.Length - i) / 2, n - inBlock);
            Widen(_block.AsSpan(2 * inBlock, 2 * take), dest.Slice(i, 2 * take));
            i += 2 * take;
            frame += take;
            if (frame >= frames) frame -= frames;
        }
        return frame;
    }

    /// <summary>dest[k] = src[k] / <see cref="LoopCache.SampleScale"/>, a vector at a time (the same floats either way).</summary>
    private static void Widen(ReadOnlySpan<short> src, Span<float> dest)
    {
        const float scale = 1f / LoopCache.SampleScale;
        int k = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var s = MemoryMarshal.Cast<short, Vector<short>>(src);
            var sc = new Vector<float>(scale);
            int step = Vector<short>.Count;
            for (int v = 0; v < s.Length; v++)
            {
                Vector.Widen(s[v], out Vector<int> low, out Vector<int> high);
                (Vector.ConvertToSingle(low) * sc).CopyTo(dest.Slice(v * step));
                (Vector.ConvertToSingle(high) * sc).CopyTo(dest.Slice(v * step + step / 2));
            }
            k = s.Length * step;
        }
        for (; k < src.Length; k++) dest[k] = src[k] * scale;
    }
}
