/*
 * Turns a PNG file into a flat RGBA array that tests can query pixel by pixel. Png.Read walks the
 * file's chunks, joins the compressed image data, inflates it and undoes the row filters from top
 * to bottom, since a row can depend on the one above. The resulting Picture answers colour
 * questions, and its measuring methods go through At.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>A decoded screenshot: 8-bit RGBA pixels, row by row from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Four bytes per pixel: in a picture 100 wide, (3, 2) starts at (2 * 100 + 3) * 4 = 812.
        // Callers must keep x below Width, because a larger x lands in the next row.
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>
    /// Weighs the stored channel values directly, giving 0 to 255; Contrast.Luminance linearises
    /// them first, so the two scales cannot be mixed.
    /// </summary>
    public static double Luma((byte R, byte G, byte B) c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    /// <summary>Mean luminance of a rectangle.</summary>
    public double MeanLuma(int x, int y, int w, int h)
    {
        double sum = 0;
        var n = 0;
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++) { sum += Luma(At(xx, yy)); n++; }
        // A rectangle wholly outside the picture yields 0, the same as a black one.
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Number of pixels <paramref name="match"/> accepts.</summary>
    public int Count(Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (match(At(x, y))) n++;
        return n;
    }

    public static bool Near((byte R, byte G, byte B) c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}

/// <summary>Reads the PNG files the program writes (8-bit RGB or RGBA, not interlaced).</summary>
public static class Png
{
    public static Picture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException(path + " is not a PNG");
        var pos = 8;
        int w = 0, h = 0, colorType = 0, depth = 0;
        // One zlib stream may be split over several IDAT chunks, so inflating waits until all are
        // joined.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                colorType = body[9];
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not read here");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 bytes are length, type and checksum, four each: a 13-byte IHDR at 8 puts the
            // next chunk at 33.
            pos += 12 + len;
        }
        // Also refuses a file without an IHDR, whose depth is still 0.
        if (depth != 8 || colorType is not (2 or 6)) throw new InvalidDataException($"PNG colour type {colorType} depth {depth} is not read here");
        var bpp = colorType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = w * bpp;
        // Each row carries a filter byte before its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * h];
        var read = 0;
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("the PNG's image data ends early");
            read += n;
        }
        var cur = new byte[stride];
        // Starts as zeros, which the filters expect as the row above the first.
        var prev = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel; cur is restored in place,
                // so its left neighbour is already final.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("unknown PNG filter " + filter),
                };
            }
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                rgba[o] = cur[x * bpp];
                rgba[o + 1] = cur[x * bpp + 1];
                rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b, as the format
    /// demands. For 10, 20, 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
