using System.Numerics;

namespace Dozewell.Synth;

/// <summary>
/// Lossless packing of 16-bit interleaved stereo loops for the disk cache. Blocks of 4096 frames; in each,
/// the right channel is kept as it is or as its difference from the left, whichever is cheaper; every
/// channel is predicted by the best fixed polynomial of order 0 to 3 and the residual Rice-coded in
/// partitions of 256 with their own parameter. Our synthesised loops pack to about half their size and
/// unpack at memory speed. Unpacking never trusts its input: malformed data yields false, never an
/// exception or a read outside the buffer.
/// </summary>
internal static class LoopCodec
{
    public const int BlockFrames = 4096;
    private const int Partition = 256;
    private const int EscapeQuotient = 40;
    private const int EscapeBits = 20;

    public static byte[] Pack(ReadOnlySpan<short> interleaved)
    {
        int frames = interleaved.Length / 2;
        var w = new BitWriter(interleaved.Length + 1024);
        var a = new int[BlockFrames];
        var b = new int[BlockFrames];
        var d = new int[BlockFrames];
        var res = new int[BlockFrames];
        for (int start = 0; start < frames; start += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - start);
            for (int i = 0; i < n; i++)
            {
                a[i] = interleaved[2 * (start + i)];
                b[i] = interleaved[2 * (start + i) + 1];
                d[i] = b[i] - a[i];
            }
            bool side = Cost(d, n) < Cost(b, n);
            w.Write(side ? 1u : 0u, 1);
            Channel(ref w, a, n, res);
            Channel(ref w, side ? d : b, n, res);
        }
        return w.ToArray();
    }

    /// <summary>Unpacks into <paramref name="dest"/> (its length sets the frame count); false if the data is not a whole, valid loop.</summary>
    public static bool TryUnpack(ReadOnlySpan<byte> packed, Span<short> dest)
    {
        int frames = dest.Length / 2;
        var a = new int[BlockFrames];
        var c = new int[BlockFrames];
        long bit = 0;
        for (int start = 0; start < frames; start += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - start);
            if (!TryDecodeBlock(packed, ref bit, dest.Slice(2 * start, 2 * n), a, c)) return false;
        }
        return bit == packed.Length * 8L || (bit + 7) >> 3 == packed.Length;
    }

    /// <summary>
    /// Unpacks the block that starts at bit <paramref name="bit"/> into <paramref name="dest"/> (its length sets
    /// the frames), moving <paramref name="bit"/> to the next block; <paramref name="a"/> and <paramref name="c"/>
    /// are scratch of <see cref="BlockFrames"/>. Allocation-free; false (dest then undefined) for damaged data.
    /// </summary>
    public static bool TryDecodeBlock(ReadOnlySpan<byte> packed, ref long bit, Span<short> dest, int[] a, int[] c)
    {
        int n = dest.Length / 2;
        var r = new BitReader(packed, bit);
        bool side = r.Read(1) == 1;
        if (!ReadChannel(ref r, a.AsSpan(0, n)) || !ReadChannel(ref r, c.AsSpan(0, n)) || r.Overrun) return false;
        for (int i = 0; i < n; i++)
        {
            int right = side ? a[i] + c[i] : c[i];
            if (a[i] is < short.MinValue or > short.MaxValue || right is < short.MinValue or > short.MaxValue) return false;
            dest[2 * i] = (short)a[i];
            dest[2 * i + 1] = (short)right;
        }
        bit = r.Position;
        return true;
    }

    /// <summary>Rough cost of a channel: the sum of its second-order residual magnitudes.</summary>
    private static long Cost(int[] x, int n)
    {
        long s = 0;
        for (int i = 0; i < n; i++) s += Math.Abs(Residual(x, i, 2));
        return s;
    }

    private static int Residual(int[] x, int i, int order)
    {
        int x1 = i >= 1 ? x[i - 1] : 0, x2 = i >= 2 ? x[i - 2] : 0, x3 = i >= 3 ? x[i - 3] : 0;
        return order switch
        {
            0 => x[i],
            1 => x[i] - x1,
            2 => x[i] - 2 * x1 + x2,
            _ => x[i] - 3 * x1 + 3 * x2 - x3,
        };
    }

    private static int Predict(ReadOnlySpan<int> x, int i, int order)
    {
        int x1 = i >= 1 ? x[i - 1] : 0, x2 = i >= 2 ? x[i - 2] : 0, x3 = i >= 3 ? x[i - 3] : 0;
        return order switch
        {
            0 => 0,
            1 => x1,
            2 => 2 * x1 - x2,
            _ => 3 * x1 - 3 * x2 + x3,
        };
    }

    private static void Channel(ref BitWriter w, int[] x, int n, int[] res)
    {
        int best = 0;
        long bestCost = long.MaxValue;
        for (int order = 0; order <= 3; order++)
        {
            long s = 0;
            for (int i = 0; i < n; i++) s += Math.Abs(Residual(x, i, order));
            if (s < bestCost) { bestCost = s; best = order; }
        }
        w.Write((uint)best, 2);
        for (int i = 0; i < n; i++) res[i] = Residual(x, i, best);
        for (int p = 0; p < n; p += Partition)
        {
            int m = Math.Min(Partition, n - p);
            long sum = 0;
            for (int i = p; i < p + m; i++) sum += Zigzag(res[i]);
            int k = 0;
            while (k < 24 && ((long)m << (k + 1)) < sum) k++;
            w.Write((uint)k, 5);
            for (int i = p; i < p + m; i++)
            {
                uint u = Zigzag(res[i]);
                uint q = u >> k;
                if (q < EscapeQuotient)
                {
                    w.Ones((int)q);
                    w.Write(0, 1);
                    if (k > 0) w.Write(u & ((1u << k) - 1), k);
                }
                else
                {
                    w.Ones(EscapeQuotient);
                    w.Write(u, EscapeBits);
                }
            }
        }
    }

    private static bool ReadChannel(ref BitReader r, Span<int> x)
    {
        int order = (int)r.Read(2);
        int n = x.Length;
        for (int p = 0; p < n; p += Partition)
        {
            int m = Math.Min(Partition, n - p);
            int k = (int)r.Read(5);
            if (k > 24) return false;
            for (int i = p; i < p + m; i++)
            {
                int q = r.CountOnes(EscapeQuotient);
                uint u;
                if (q < EscapeQuotient)
                {
                    if (r.Read(1) != 0) return false;
                    u = ((uint)q << k) | (k > 0 ? r.Read(k) : 0);
                }
                else u = r.Read(EscapeBits);
                if (r.Overrun) return false;
                int e = (int)(u >> 1) ^ -(int)(u & 1);
                x[i] = e + Predict(x, i, order);
            }
        }
        return true;
    }

    private static uint Zigzag(int e) => (uint)((e << 1) ^ (e >> 31));

    private struct BitWriter(int capacity)
    {
        private byte[] _buf = new byte[Math.Max(16, capacity)];
        private int _len;
        private ulong _acc;
        private int _bits;

        public void Write(uint value, int count)
        {
            _acc = (_acc << count) | (value & (count == 32 ? uint.MaxValue : (1u << count) - 1));
            _bits += count;
            while (_bits >= 8)
            {
                _bits -= 8;
                Put((byte)(_acc >> _bits));
            }
        }

        public void Ones(int count)
        {
            while (count > 0)
            {
                int c = Math.Min(count, 24);
                Write((1u << c) - 1, c);
                count -= c;
            }
        }

        private void Put(byte b)
        {
            if (_len == _buf.Length) Array.Resize(ref _buf, _buf.Length * 2);
            _buf[_len++] = b;
        }

        public byte[] ToArray()
        {
            if (_bits > 0) Put((byte)(_acc << (8 - _bits)));
            _bits = 0;
            return _buf.AsSpan(0, _len).ToArray();
        }
    }

    private ref struct BitReader(ReadOnlySpan<byte> data, long bit)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private long _bit = bit;
        public bool Overrun;

        public readonly long Position => _bit;

        private readonly long TotalBits => _data.Length * 8L;

        public readonly int BytesUsed => (int)((_bit + 7) >> 3);

        /// <summary>The next 64 bits, most significant first (the first 57 at least are real, the rest zero past the end).</summary>
        private readonly ulong Peek()
        {
            int at = (int)(_bit >> 3), shift = (int)(_bit & 7);
            ulong v;
            if (at + 8 <= _data.Length) v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(_data[at..]);
            else
            {
                v = 0;
                for (int i = 0; i < 8; i++) v = (v << 8) | (at + i < _data.Length ? _data[at + i] : 0u);
            }
            return v << shift;
        }

        public uint Read(int count)
        {
            if (_bit + count > TotalBits)
            {
                Overrun = true;
                _bit = TotalBits;
                return 0;
            }
            uint v = (uint)(Peek() >> (64 - count));
            _bit += count;
            return v;
        }

        /// <summary>Counts and consumes leading one bits, at most <paramref name="max"/>.</summary>
        public int CountOnes(int max)
        {
            int n = 0;
            while (n < max)
            {
                long avail = Math.Min(57, TotalBits - _bit);
                if (avail <= 0)
                {
                    Overrun = true;
                    return n;
                }
                int ones = BitOperations.LeadingZeroCount(~Peek());
                int limit = (int)Math.Min(avail, max - n);
                int take = Math.Min(ones, limit);
                _bit += take;
                n += take;
                if (take < limit) break; // a zero ends the run
            }
            return n;
        }
    }
}
