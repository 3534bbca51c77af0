/*
 * Decodes a PNG into one frame of Color32 pixels. Decode reads chunks in file order until IEND,
 * keeping the header fields, palette and transparency bytes and joining the IDAT bodies into one
 * stream. It then inflates that stream into a buffer sized from the header, has Unfilter restore
 * the rows in place, and calls Pixel for each position. Unfilter must finish first, because stored
 * bytes are differences from their neighbours until then.
 */
using System.IO.Compression;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// Decodes non-interlaced PNG files (grey, grey with alpha, RGB, RGBA at 8 or 16 bits, palette and low-depth
/// grey at 1 to 8 bits, with tRNS transparency). The size is checked against <see cref="ImageLimits"/>
/// before inflating, and inflating stops at the size the header promises, so a small file that expands
/// to gigabytes costs no more than an honest one.
/// </summary>
public static class PngDecoder
{
    public static DecodedImage Decode(ReadOnlySpan<byte> data, ImageLimits limits)
    {
        if (!ImageDecoder.IsPng(data)) throw new ImageDecodeException("not a PNG");
        var reader = new ByteReader(data);
        reader.Skip(8);
        int width = 0, height = 0, depth = 0, colourType = -1;
        Color32[]? palette = null;
        ReadOnlySpan<byte> trns = default;
        using var compressed = new MemoryStream();
        bool ended = false;

        while (!ended)
        {
            // The length is an unsigned 32-bit value; capping it keeps the checked cast from
            // overflowing on a damaged file.
            int length = checked((int)Math.Min(reader.U32BigEndian(), int.MaxValue));
            ReadOnlySpan<byte> type = reader.Take(4);
            ReadOnlySpan<byte> body = reader.Take(length);
            reader.Skip(4); // the CRC; zlib's own checksum guards the pixels
            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length < 13) throw new ImageDecodeException("a broken PNG header");
                // A top byte of 128 or more makes the int negative; going through uint brings back
                // the large value, so the limit check below sees it.
                long w = (uint)(body[0] << 24 | body[1] << 16 | body[2] << 8 | body[3]);
                long h = (uint)(body[4] << 24 | body[5] << 16 | body[6] << 8 | body[7]);
                if (w == 0 || h == 0) throw new ImageDecodeException("the PNG has no size");
                if (w > limits.MaxSide || h > limits.MaxSide || w * h > limits.MaxPixels)
                    throw new ImageDecodeException($"a {w}×{h} PNG is larger than allowed");
                width = (int)w;
                height = (int)h;
                depth = body[8];
                colourType = body[9];
                if (body[12] != 0) throw new ImageDecodeException("interlaced PNGs are not shown");
                bool valid = colourType switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!valid) throw new ImageDecodeException($"PNG colour type {colourType} at {depth} bits is not valid");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // An incomplete entry at the end is dropped by the division.
                palette = new Color32[body.Length / 3];
                for (int i = 0; i < palette.Length; i++) palette[i] = new Color32(body[i * 3], body[i * 3 + 1], body[i * 3 + 2]);
            }
            else if (type.SequenceEqual("tRNS"u8)) trns = body;
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(body);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
        }
        // An accepted header has a width above zero, so 0 here means no IHDR was read.
        if (width == 0) throw new ImageDecodeException("the PNG has no header");
        if (colourType == 3 && palette is null) throw new ImageDecodeException("a palette PNG without its palette");

        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit take (10 + 7) / 8 = 2.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters look back a whole pixel in bytes: 6 for 16-bit RGB, and 1 when several pixels
        // share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row carries one filter byte ahead of its pixels, hence stride + 1. The size is
        // tested as long before the int product is used.
        var raw = new byte[(long)height * (stride + 1) > int.MaxValue ? throw new ImageDecodeException("too large") : height * (stride + 1)];
        // Writing the chunks left the position at the end, where the inflater would find nothing.
        compressed.Position = 0;
        try
        {
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            int filled = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full; 0 means the data ran out first.
            while (filled < raw.Length)
            {
                int read = inflate.Read(raw, filled, raw.Length - filled);
                if (read == 0) throw new ImageDecodeException("the PNG's pixels end too soon");
                filled += read;
            }
        }
        catch (InvalidDataException)
        {
            throw new ImageDecodeException("the PNG's pixels are damaged");
        }

        Unfilter(raw, height, stride, bpp);
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> line = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int x = 0; x < width; x++) pixels[y * width + x] = Pixel(line, x, colourType, depth, palette, trns);
        }
        return new DecodedImage(width, height, [pixels], [0f], 1, "png");
    }

    /// <summary>
    /// Works top to bottom and left to right in place, since a row's filter refers to bytes already
    /// restored to the left and above.
    /// </summary>
    private static void Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            Span<byte> line = raw.AsSpan(row + 1, stride);
            // The previous row's pixels start at row - (stride + 1) + 1, which is row - stride.
            ReadOnlySpan<byte> above = y > 0 ? raw.AsSpan(row - stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above and c the one above a;
                // outside the picture they count as 0.
                int a = i >= bpp ? line[i - bpp] : 0;
                int b = y > 0 ? above[i] : 0;
                int c = y > 0 && i >= bpp ? above[i - bpp] : 0;
                // Sums wrap at 256 by design of the format: 250 + 10 becomes 4.
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + ((a + b) >> 1)),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new ImageDecodeException($"an unknown PNG filter {filter}"),
                };
            }
        }
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, with ties going to a, then b. For a 10, b
    /// 20, c 12 the target is 18, the distances are 8, 2 and 6, and b wins. The order of the
    /// comparisons must match the encoder's.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static Color32 Pixel(ReadOnlySpan<byte> line, int x, int colourType, int depth, Color32[]? palette, ReadOnlySpan<byte> trns)
    {
        if (depth < 8)
        {
            int perByte = 8 / depth;
            // Pixels are packed from the high bits down. At depth 2, x = 5 is the second pixel of
            // byte 1: shift 8 - 2 * 2 = 4, mask 3.
            int value = (line[x / perByte] >> (8 - depth * (x % perByte + 1))) & ((1 << depth) - 1);
            if (colourType == 3) return PaletteEntry(palette!, value, trns);
            // Stretches the value to the full range: at depth 2, 2 becomes 2 * 255 / 3 = 170. The
            // transparent value is compared with the unstretched one.
            byte grey = (byte)(value * 255 / ((1 << depth) - 1));
            bool clear = trns.Length >= 2 && ((trns[0] << 8) | trns[1]) == value;
            return new Color32(grey, grey, grey, clear ? (byte)0 : (byte)255);
        }
        // Bytes per sample. 16-bit samples are big-endian, so taking the first byte keeps the high
        // half.
        int size = depth / 8;
        switch (colourType)
        {
            case 3:
                return PaletteEntry(palette!, line[x], trns);
            case 0:
            {
                int at = x * size;
                byte g = line[at];
                // Compares both bytes at 16 bits, since greys that look alike once shortened can
                // still differ in the low byte.
                bool clear = trns.Length >= 2 && ((trns[0] << 8) | trns[1]) == (size == 2 ? (line[at] << 8) | line[at + 1] : line[at]);
                return new Color32(g, g, g, clear ? (byte)0 : (byte)255);
            }
            case 4:
            {
                int at = x * 2 * size;
                return new Color32(line[at], line[at], line[at], line[at + size]);
            }
            case 2:
            {
                int at = x * 3 * size;
                byte r = line[at], g = line[at + size], b = line[at + 2 * size];
                bool clear = trns.Length >= 6 && size == 1 && trns[1] == r && trns[3] == g && trns[5] == b;
                return new Color32(r, g, b, clear ? (byte)0 : (byte)255);
            }
            default:
            {
                int at = x * 4 * size;
                return new Color32(line[at], line[at + size], line[at + 2 * size], line[at + 3 * size]);
            }
        }
    }

    private static Color32 PaletteEntry(Color32[] palette, int index, ReadOnlySpan<byte> trns)
    {
        // A damaged file can name an entry past the palette's end; it gets the default colour
        // instead of an exception.
        if (index >= palette.Length) return default;
        Color32 c = palette[index];
        // tRNS may be shorter than the palette; entries beyond it keep the colour built from PLTE.
        return index < trns.Length ? new Color32(c.R, c.G, c.B, trns[index]) : c;
    }
}
