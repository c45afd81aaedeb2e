/*
 * Turns the bytes of a PNG file into RGBA pixels that tests can read one by one. Decode walks the
 * chunks, inflates the joined image data, undoes the filter of each row and widens RGB to RGBA,
 * and Image indexes the result by column and row. Formats other than 8-bit, non-interlaced RGB or
 * RGBA end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace QuarterTime.Desktop.Tests;

/// <summary>Reads 8-bit RGB and RGBA PNG files (what the program writes), enough to look at the pixels.</summary>
internal static class Png
{
    public sealed record Image(int width, int height, byte[] rgba)
    {
        public (byte r, byte g, byte b, byte a) this[int x, int y]
        {
            // Rows lie one after another without padding: in an image 10 wide, pixel (3, 2) starts
            // at byte (2 * 10 + 3) * 4 = 92.
            get { int i = (y * width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
        }
    }

    public static Image Decode(byte[] file)
    {
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        // A PNG may split its image data over several IDAT chunks that form one zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8]; colorType = data[9]; interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Besides its data a chunk has 12 bytes: 4 of length, 4 of type and 4 of checksum.
            pos += 12 + len;
        }
        // A file without an IHDR chunk is refused here too, as its depth is still 0.
        if (bitDepth != 8 || (colorType != 2 && colorType != 6) || interlace != 0)
            throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colorType}, interlace {interlace}");
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row has a filter byte in front, so an RGB row of 10 pixels takes 31 bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // Read may return less than was asked for, so it is repeated until the buffer is full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG image data is cut short");
            read += n;
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left, above and above left, one whole pixel apart so that
                // channels match. They are taken from restored rows, which is why decoding runs
                // top down and left to right; outside the image they count as 0.
                int a = i >= bpp ? dst[i - bpp] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = i >= bpp && y > 0 ? up[i - bpp] : 0;
                int v = filter switch
                {
                    0 => src[i],
                    1 => src[i] + a,
                    2 => src[i] + b,
                    3 => src[i] + ((a + b) >> 1),
                    4 => src[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
                };
                // PNG filters add modulo 256, and the cast does the same: 200 + 100 gives 44.
                dst[i] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += bpp)
        {
            rgba[i * 4] = pixels[j]; rgba[i * 4 + 1] = pixels[j + 1]; rgba[i * 4 + 2] = pixels[j + 2];
            rgba[i * 4 + 3] = bpp == 4 ? pixels[j + 3] : (byte)255;
        }
        return new Image(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
