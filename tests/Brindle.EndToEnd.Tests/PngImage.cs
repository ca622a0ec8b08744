/*
 * Decodes a PNG file into plain RGBA bytes and offers simple colour statistics over them. Decode
 * walks the chunks, gathers the compressed image data, inflates it, undoes each row's filter and
 * widens the pixels to four channels. Unsupported formats and data that ends early raise
 * InvalidDataException, so an instance always has a positive size and a full pixel array. Count,
 * Share and ColourSpread look at red, green and blue and ignore alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// A small PNG decoder for checking screenshots: 8-bit greyscale, RGB, grey+alpha and RGBA, not
/// interlaced. Pixels come out as RGBA bytes.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row after row from the top, four bytes a pixel.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Packs the pixel as 0xRRGGBBAA, so opaque red reads as 0xFF0000FF. Keep x below Width: a
    /// larger x lands in a later row.
    /// </summary>
    public uint PixelAt(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan((y * Width + x) * 4, 4));

    /// <summary>How many pixels match the test on their red, green and blue values.</summary>
    public int Count(Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
            if (match(Rgba[i], Rgba[i + 1], Rgba[i + 2])) n++;
        return n;
    }

    /// <summary>The share (0..1) of the picture whose pixels match the test.</summary>
    public double Share(Func<byte, byte, byte, bool> match) => Count(match) / (double)(Width * Height);

    /// <summary>The number of distinct colours and the share (0..1) of the picture the most common one covers.</summary>
    public (int Distinct, double LargestShare) ColourSpread()
    {
        var counts = new Dictionary<uint, int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            uint key = (uint)(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Max throws on an empty sequence, hence the separate answer for a picture without pixels.
        return (counts.Count, counts.Count == 0 ? 1 : counts.Values.Max() / (double)(Width * Height));
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        // Twelve bytes is the smallest chunk: length, type and checksum at four bytes each, with
        // no data between them.
        while (pos + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The length is read as signed, so one with its top bit set shows up as negative.
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException("Truncated chunk");
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new InvalidDataException($"Bit depth {data[8]} is not supported");
                colorType = data[9];
                if (data[12] != 0) throw new InvalidDataException("Interlaced images are not supported");
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined in
                // file order before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            pos += 12 + length;
        }
        // A file without a header still has colour type -1 and is refused here, before the size
        // check. Palette images (type 3) are refused too.
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"Colour type {colorType} is not supported") };
        if (width <= 0 || height <= 0) throw new InvalidDataException("No image header");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB picture 2 wide and 3 high has a stride
        // of 6 and inflates to 21 bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // A single Read may return fewer bytes than asked for, so it is repeated until the buffer
        // is full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("Image data ends early");
            read += n;
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as all zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Predictors use bytes already decoded, so rows must run top down and bytes left
                // to right. The left neighbour is the same channel one pixel back, and zero for
                // the first pixel.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Filter {filter} is not a PNG filter"),
                };
                // The sum wraps at 256: 200 plus a predictor of 100 gives 44.
                dst[i] = (byte)(src[i] + predictor);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            var s = pixels.AsSpan(p * channels, channels);
            var d = rgba.AsSpan(p * 4, 4);
            switch (channels)
            {
                case 1: d[0] = d[1] = d[2] = s[0]; d[3] = 255; break;
                case 2: d[0] = d[1] = d[2] = s[0]; d[3] = s[1]; break;
                case 3: d[0] = s[0]; d[1] = s[1]; d[2] = s[2]; d[3] = 255; break;
                default: s.CopyTo(d); break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is closest to a + b - c. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and 20 is returned. Ties go to a, then b;
    /// another order would decode wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
