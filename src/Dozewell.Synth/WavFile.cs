/*
 * Converts interleaved stereo samples to and from little-endian WAV files. Each writer works out
 * the data size first, has WriteHeader emit the finished header, then encodes the samples block by
 * block through a small byte buffer, so the file is written front to back and no size is patched
 * in afterwards. ReadStereo goes the other way: it loads the whole file, walks its chunks,
 * remembers what the format chunk says and returns at the first data chunk. No state is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace Dozewell.Synth;

/// <summary>Minimal RIFF/WAVE writer and reader for interleaved stereo (32-bit float or 16-bit PCM).</summary>
public static class WavFile
{
    /// <summary>32-bit IEEE float stereo WAV (format 3), readable by sox and any editor.</summary>
    public static void WriteFloat32(string path, ReadOnlySpan<float> interleavedStereo, int sampleRate)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        // The 4L makes the product a long: 600,000,000 samples are 2,400,000,000 bytes, which
        // would overflow an int before WriteHeader could check the size.
        WriteHeader(fs, 3, 32, interleavedStereo.Length * 4L, sampleRate);
        var buf = new byte[1 << 16];
        int i = 0;
        while (i < interleavedStereo.Length)
        {
            // A block is at most 65536 / 4 = 16384 samples and the last one takes the rest: 40,000
            // samples go out as 16384, 16384 and 7232.
            int n = Math.Min(buf.Length / 4, interleavedStereo.Length - i);
            for (int k = 0; k < n; k++) BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(4 * k), interleavedStereo[i + k]);
            fs.Write(buf, 0, n * 4);
            i += n;
        }
    }

    /// <summary>Frames of float stereo one WAV file can hold (its sizes are 32-bit).</summary>
    public const long MaxFloat32Frames = (uint.MaxValue - 64L) / 8;

    /// <summary>
    /// 32-bit float stereo WAV of <paramref name="frames"/> frames written as they are made: <paramref name="fill"/>
    /// is called with each next span to fill (interleaved stereo), so no buffer of the whole sound is needed.
    /// </summary>
    public static void WriteFloat32(string path, long frames, int sampleRate, Action<Span<float>> fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        // The limit is 536,870,903 frames, or 4,294,967,224 data bytes; the 64 bytes held back in
        // the constant cover the 58-byte float header, so WriteHeader accepts every count that
        // passes here. Both checks run before the file is opened, so a refused count leaves an
        // existing file as it was.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, MaxFloat32Frames);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        WriteHeader(fs, 3, 32, frames * 8, sampleRate);
        var samples = new float[8192];
        var buf = new byte[samples.Length * 4];
        for (long done = 0; done < frames;)
        {
            // Counts frames, not samples: 10,000 frames are asked for as 4096, 4096 and 1808, the
            // last span being 3616 floats long. Zero frames give a bare header and no call to
            // fill.
            int n = (int)Math.Min(samples.Length / 2, frames - done);
            var span = samples.AsSpan(0, 2 * n);
            // The same array serves each block, so fill must set every element; whatever it skips
            // still holds the previous block's samples.
            fill(span);
            for (int k = 0; k < span.Length; k++) BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(4 * k), span[k]);
            fs.Write(buf, 0, span.Length * 4);
            done += n;
        }
    }

    /// <summary>16-bit PCM stereo WAV.</summary>
    public static void WriteInt16(string path, ReadOnlySpan<short> interleavedStereo, int sampleRate)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        WriteHeader(fs, 1, 16, interleavedStereo.Length * 2L, sampleRate);
        var buf = new byte[1 << 16];
        int i = 0;
        while (i < interleavedStereo.Length)
        {
            int n = Math.Min(buf.Length / 2, interleavedStereo.Length - i);
            for (int k = 0; k < n; k++) BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(2 * k), interleavedStereo[i + k]);
            fs.Write(buf, 0, n * 2);
            i += n;
        }
    }

    /// <summary>Reads a stereo WAV written by this class (float or 16-bit) back as floats.</summary>
    public static float[] ReadStereo(string path, out int sampleRate)
    {
        var bytes = File.ReadAllBytes(path);
        // 44 bytes is the PCM header with no samples after it, the shortest file WriteHeader can
        // begin.
        if (bytes.Length < 44 || bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) is false || bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8) is false)
            throw new InvalidDataException($"{path}: not a WAV file");
        int pos = 12, format = 0, bits = 0, channels = 0;
        sampleRate = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            // The body is cut to the bytes really present, so a file that ends early still yields
            // the samples it has.
            var body = bytes.AsSpan(pos + 8, Math.Min(size, bytes.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                // Offsets 8 to 13, the byte rate and frame size, are passed over because they
                // follow from the other fields.
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk must come before the data; otherwise channels is still 0 and
                // the file is refused here.
                if (channels != 2) throw new InvalidDataException($"{path}: {channels} channels, expected 2");
                if (format == 3 && bits == 32)
                {
                    // Integer division drops a partial sample at the end.
                    var res = new float[body.Length / 4];
                    for (int i = 0; i < res.Length; i++) res[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(4 * i)..]);
                    return res;
                }
                if (format == 1 && bits == 16)
                {
                    var res = new float[body.Length / 2];
                    // Dividing by 32768 maps -32768 to exactly -1, while 32767 gives just under 1.
                    for (int i = 0; i < res.Length; i++) res[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768f;
                    return res;
                }
                throw new InvalidDataException($"{path}: format {format}/{bits} bits not supported");
            }
            // Skips chunks that are not needed, such as "fact". Chunks start on even offsets, so
            // an odd size has one pad byte: size 5 advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    private static void WriteHeader(Stream s, ushort format, ushort bits, long dataBytes, int sampleRate)
    {
        const ushort channels = 2;
        // float WAVs carry cbSize and a fact chunk, as readers expect for non-PCM formats
        bool pcm = format == 1;
        int fmtSize = pcm ? 16 : 18;
        // Gives 44 bytes for PCM and 58 for float. The fixed offsets below depend on this layout,
        // so a new field must change both.
        int headerSize = 12 + 8 + fmtSize + (pcm ? 0 : 12) + 8;
        if (dataBytes > uint.MaxValue - headerSize) throw new ArgumentException("too long for a WAV file");
        Span<byte> h = stackalloc byte[headerSize];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 16 data bytes after a PCM header give 44
        // - 8 + 16 = 52.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(headerSize - 8 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], fmtSize);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        // Bytes per second: 48000 Hz in float is 48000 * 2 * 32 / 8 = 384000.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], bits);
        int p = 36;
        if (!pcm)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0);
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[42..], 4);
            // The fact chunk counts frames, not samples: 800 float bytes are 100 frames.
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)(dataBytes / (channels * bits / 8)));
            p = 50;
        }
        "data"u8.CopyTo(h[p..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(p + 4)..], (uint)dataBytes);
        s.Write(h);
    }
}
