/*
 * Builds a complete PNG in memory from raw pixels. Encode writes the signature, then has Chunk
 * append IHDR, IDAT and IEND in the order the format demands. Chunk frames each payload and ends
 * it with a checksum from Crc, which reads a table built once per process.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Dozewell.Desktop.Services;

/// <summary>A minimal PNG encoder: 8-bit RGBA, one IDAT chunk, no filtering.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // Rows are packed without padding, so a 2x3 image needs exactly 24 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgba));
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering (each row says "none")
        header[12] = 0; // not interlaced
        Chunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so this block must end before raw is
        // read.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                // The filter byte makes each row stride + 1 bytes before compression.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        // The buffer can be larger than what was written, hence the cut to Length.
        Chunk(png, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var name = Encoding.ASCII.GetBytes(type);
        s.Write(name);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes through
        // both calls and is inverted only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // One step per bit of the index: 0 stays 0, and 1 ends as 0x77073096.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
