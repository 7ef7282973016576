/*
 * Turns a screenshot file into a flat array of bytes and measures it, so tests can judge pictures
 * by thresholds. Read walks the file's chunks, inflates the joined image data and hands it to
 * Unfilter, which rebuilds the true channel values. The measuring methods then find a pixel at (y
 * * Width + x) * Channels and look at its first three bytes only. Alpha is therefore ignored, and
 * an RGB image can be compared with an RGBA one.
 */
using System.IO.Compression;

namespace Empina.EndToEnd.Tests;

/// <summary>Just enough of a PNG reader to look at screenshots: 8-bit RGB/RGBA, not interlaced.</summary>
public sealed class Png
{
    public int Width, Height, Channels;
    /// <summary>
    /// Rows run from the top, left to right, with no padding between them; each pixel takes
    /// Channels bytes.
    /// </summary>
    public byte[] Pixels = Array.Empty<byte>();

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        var png = new Png();
        using var idat = new MemoryStream();
        int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
        // A chunk starts with 8 bytes, its length and its type, so fewer bytes than that cannot
        // begin another one.
        while (pos + 8 <= data.Length)
        {
            // The length is big-endian and counts the body only, not the type or the checksum.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                png.Width = BigEndian(data, body);
                png.Height = BigEndian(data, body + 4);
                bitDepth = data[body + 8];
                colorType = data[body + 9];
                interlace = data[body + 12];
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and its 4-byte checksum, which is not verified. A 13-byte IHDR
            // starting at 8 has its body at 16, so the next chunk is at 33.
            pos = body + len + 4;
        }
        // A file without an IHDR is refused here too, because its bit depth is still 0.
        if (bitDepth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
            throw new InvalidDataException($"{path}: unsupported PNG (depth {bitDepth}, colour type {colorType}, interlace {interlace})");
        png.Channels = colorType == 6 ? 4 : 3;
        idat.Position = 0;
        // The IDAT chunks are pieces of a single zlib stream, so they are joined first and
        // inflated together.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        png.Pixels = Unfilter(raw.ToArray(), png.Width, png.Height, png.Channels);
        return png;
    }

    private static int BigEndian(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    /// <summary>
    /// Each raw row is one filter byte followed by stride bytes. An RGB image 2 pixels wide has a
    /// stride of 6, so its raw rows start at 0, 7 and 14 while the output rows start at 0, 6 and
    /// 12.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
    {
        int stride = w * bpp;
        var outp = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left count as 0 outside the image.
                // They are read from the output, not the raw data, so rows must be rebuilt from
                // the top and bytes from the left.
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[dst - stride + x - bpp] : 0;
                int v = raw[src + x];
                // The cast keeps the low 8 bits, as the filters work modulo 256: 250 + 10 gives 4.
                outp[dst + x] = (byte)(f switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {f}"),
                });
            }
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties go to a, then b. With a = 10, b = 20 and c =
    /// 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct colours, counted on a coarse grid of 4-bit channels.</summary>
    public int DistinctColours()
    {
        // Each key packs three 4-bit channels, so slight shading within a step of 16 adds nothing
        // and the count cannot pass 4096.
        var seen = new HashSet<int>();
        for (int i = 0; i + Channels <= Pixels.Length; i += Channels)
            seen.Add((Pixels[i] >> 4) << 8 | (Pixels[i + 1] >> 4) << 4 | (Pixels[i + 2] >> 4));
        return seen.Count;
    }

    /// <summary>Mean absolute difference per channel against another image of the same size (0–255).</summary>
    public double MeanDifference(Png other)
    {
        // Images of different sizes get the largest possible difference instead of an exception.
        if (other.Width != Width || other.Height != Height) return 255;
        long sum = 0; int n = 0;
        for (int i = 0, j = 0; i + Channels <= Pixels.Length; i += Channels, j += other.Channels)
            for (int c = 0; c < 3; c++) { sum += Math.Abs(Pixels[i + c] - other.Pixels[j + c]); n++; }
        return (double)sum / n;
    }

    /// <summary>Mean absolute difference per channel within a rectangle (fractions of the image, y from the top).</summary>
    public double MeanDifference(Png other, double x0, double y0, double x1, double y1)
    {
        if (other.Width != Width || other.Height != Height) return 255;
        // Edges are cut down to whole pixels and the end is left out: at a width of 1280, 0.46 to
        // 0.54 covers columns 588 to 690.
        int px0 = (int)(x0 * Width), px1 = (int)(x1 * Width), py0 = (int)(y0 * Height), py1 = (int)(y1 * Height);
        long sum = 0, n = 0;
        for (int y = py0; y < py1; y++)
            for (int x = px0; x < px1; x++)
            {
                int i = (y * Width + x) * Channels, j = (y * Width + x) * other.Channels;
                for (int c = 0; c < 3; c++) { sum += Math.Abs(Pixels[i + c] - other.Pixels[j + c]); n++; }
            }
        return n == 0 ? 0 : (double)sum / n;
    }

    /// <summary>Fraction of the pixels in a rectangle (fractions of the image, y from the top) within <paramref name="tolerance"/> of a colour.</summary>
    public double FractionNear(double x0, double y0, double x1, double y1, byte r, byte g, byte b, int tolerance)
    {
        int px0 = (int)(x0 * Width), px1 = (int)(x1 * Width), py0 = (int)(y0 * Height), py1 = (int)(y1 * Height);
        long near = 0, all = 0;
        for (int y = py0; y < py1; y++)
            for (int x = px0; x < px1; x++)
            {
                int i = (y * Width + x) * Channels;
                all++;
                // All three channels must be in range, each on its own: red 130 with a tolerance
                // of 45 accepts 85 to 175.
                if (Math.Abs(Pixels[i] - r) <= tolerance && Math.Abs(Pixels[i + 1] - g) <= tolerance && Math.Abs(Pixels[i + 2] - b) <= tolerance) near++;
            }
        return all == 0 ? 0 : (double)near / all;
    }
}
