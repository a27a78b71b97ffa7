using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    // a partition's longest possible code (every sample an escape or a quotient of 39 with k = 24), and the
    // eight bytes a load reads ahead
    private const int WorstPartitionBytes = Partition * (EscapeQuotient + 1 + 24) / 8 + 16;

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
        int i = 0;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            // a frame is one int, left in its low half: a vector of frames at a time
            var frames = MemoryMarshal.Cast<short, int>(dest);
            var av = MemoryMarshal.Cast<int, Vector<int>>(a.AsSpan(0, n));
            var cv = MemoryMarshal.Cast<int, Vector<int>>(c.AsSpan(0, n));
            var fv = MemoryMarshal.Cast<int, Vector<int>>(frames);
            var lo = new Vector<int>(short.MinValue);
            var hi = new Vector<int>(short.MaxValue);
            var low16 = new Vector<int>(0xFFFF);
            var outside = Vector<int>.Zero;
            for (int v = 0; v < av.Length; v++)
            {
                var left = av[v];
                var right = side ? left + cv[v] : cv[v];
                outside |= Vector.LessThan(left, lo) | Vector.GreaterThan(left, hi) | Vector.LessThan(right, lo) | Vector.GreaterThan(right, hi);
                fv[v] = (left & low16) | (right << 16);
            }
            if (outside != Vector<int>.Zero) return false;
            i = av.Length * Vector<int>.Count;
        }
        for (; i < n; i++)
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

    /// <summary>
    /// One channel of a block, the fast way: the predictor of the channel's order fixed for the whole channel, and
    /// ordinary codes read by <see cref="Run{T}"/> in a loop with everything in registers; an escape, or the last
    /// bits of the data, one sample at a time the careful way. Both read exactly the same bits as
    /// <see cref="ReadChannelSlow"/>.
    /// </summary>
    private static bool ReadChannel(ref BitReader r, Span<int> x)
    {
        int order = (int)r.Read(2);
        if (r.Overrun) return false;
        return order switch
        {
            0 => ReadChannel<Order0>(ref r, x),
            1 => ReadChannel<Order1>(ref r, x),
            2 => ReadChannel<Order2>(ref r, x),
            _ => ReadChannel<Order3>(ref r, x),
        };
    }

    private static bool ReadChannel<T>(ref BitReader r, Span<int> x) where T : struct, IOrder
    {
        int n = x.Length;
        int x1 = 0, x2 = 0, x3 = 0;
        var data = r._data;
        for (int p = 0; p < n; p += Partition)
        {
            int end = Math.Min(p + Partition, n);
            int k = (int)r.Read(5);
            if (k > 24 || r.Overrun) return false;
            // the data surely holds this partition's longest code: no test for the end of the data inside it
            bool roomy = r._next <= data.Length - WorstPartitionBytes;
            int i = p;
            while (true)
            {
                if (roomy) i = Run<T>(ref r, x, i, end, k, ref x1, ref x2, ref x3);
                if (i == end) break;
                // an escape, or near the end of the data: one sample the careful way
                int q = r.CountOnes(EscapeQuotient);
                uint u;
                if (q < EscapeQuotient)
                {
                    if (r.Read(1) != 0) return false;
                    u = ((uint)q << k) | (k > 0 ? r.Read(k) : 0);
                }
                else u = r.Read(EscapeBits);
                if (r.Overrun) return false;
                int v = ((int)(u >> 1) ^ -(int)(u & 1)) + T.Predict(x1, x2, x3);
                x[i++] = v;
                x3 = x2; x2 = x1; x1 = v;
                if (i == end) break;
            }
        }
        return true;
    }

    /// <summary>
    /// Samples [i, end) while their codes are ordinary, the reader's state in locals and the accumulator topped up
    /// every sample without a test (eight bytes at a time; the caller made sure they are there); returns the
    /// sample it stopped at.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Run<T>(ref BitReader r, Span<int> x, int i, int end, int k, ref int x1, ref int x2, ref int x3) where T : struct, IOrder
    {
        ulong acc = r._acc;
        int bits = r._n, next = r._next;
        if (bits > 63) return i;
        int p1 = x1, p2 = x2, p3 = x3;
        ref byte bytes = ref MemoryMarshal.GetReference(r._data);
        ref int dst = ref MemoryMarshal.GetReference(x);
        for (; i < end; i++)
        {
            // the bits past the whole bytes taken are the stream's next bits, so loading them again later changes nothing
            acc |= BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref bytes, next))) >> bits;
            next += (63 - bits) >> 3;
            bits |= 56;
            int q = BitOperations.LeadingZeroCount(~acc);
            int used = q + 1 + k;
            if (q >= EscapeQuotient || used > bits) break;
            // the k bits after the quotient's stop bit; k = 0 gives 0 (a 64-bit shift in two halves)
            uint u = ((uint)q << k) | (uint)(((acc << (q + 1)) >> 32) >> (32 - k));
            acc <<= used;
            bits -= used;
            int v = ((int)(u >> 1) ^ -(int)(u & 1)) + T.Predict(p1, p2, p3);
            Unsafe.Add(ref dst, i) = v;
            p3 = p2; p2 = p1; p1 = v;
        }
        r._acc = acc; r._n = bits; r._next = next;
        x1 = p1; x2 = p2; x3 = p3;
        return i;
    }

    /// <summary>A fixed polynomial predictor, from the last three samples.</summary>
    private interface IOrder
    {
        static abstract int Predict(int x1, int x2, int x3);
    }

    private struct Order0 : IOrder { public static int Predict(int x1, int x2, int x3) => 0; }

    private struct Order1 : IOrder { public static int Predict(int x1, int x2, int x3) => x1; }

    private struct Order2 : IOrder { public static int Predict(int x1, int x2, int x3) => 2 * x1 - x2; }

    private struct Order3 : IOrder { public static int Predict(int x1, int x2, int x3) => 3 * x1 - 3 * x2 + x3; }

    private static bool ReadChannelSlow(ref BitReader r, Span<int> x)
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

    /// <summary>Reads bits most significant first through a 64-bit accumulator, refilled a byte at a time.</summary>
    private ref struct BitReader
    {
        internal readonly ReadOnlySpan<byte> _data;
        internal int _next;     // next byte to load
        internal ulong _acc;    // valid bits at the top
        internal int _n;        // how many
        public bool Overrun;

        public BitReader(ReadOnlySpan<byte> data, long bit)
        {
            _data = data;
            _next = (int)Math.Min(bit >> 3, data.Length);
            _acc = 0;
            _n = 0;
            Overrun = bit > data.Length * 8L;
            Refill();
            int skip = (int)(bit & 7);
            if (skip > 0) Read(skip);
        }

        public readonly long Position => (long)_next * 8 - _n;

        internal void Refill()
        {
            while (_n <= 56 && _next < _data.Length)
            {
                _acc |= (ulong)_data[_next++] << (56 - _n);
                _n += 8;
            }
        }

        /// <summary>The next <paramref name="count"/> bits (1 to 32).</summary>
        public uint Read(int count)
        {
            if (_n < count)
            {
                Refill();
                if (_n < count)
                {
                    Overrun = true;
                    _acc = 0;
                    _n = 0;
                    return 0;
                }
            }
            uint v = (uint)(_acc >> (64 - count));
            _acc <<= count;
            _n -= count;
            return v;
        }

        /// <summary>Counts and consumes leading one bits, at most <paramref name="max"/>.</summary>
        public int CountOnes(int max)
        {
            int n = 0;
            while (n < max)
            {
                if (_n == 0)
                {
                    Refill();
                    if (_n == 0)
                    {
                        Overrun = true;
                        return n;
                    }
                }
                int limit = Math.Min(_n, max - n);
                int take = Math.Min(BitOperations.LeadingZeroCount(~_acc), limit);
                _acc = take == 64 ? 0 : _acc << take;
                _n -= take;
                n += take;
                if (take < limit) break; // a zero ends the run
            }
            return n;
        }
    }
}
