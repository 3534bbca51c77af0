/*
 * Encodes pixels as PNG or GIF bytes in memory, writing both container formats by hand. Png lays
 * out rows with a filter byte, optionally filters them, compresses them with zlib and wraps each
 * part in a checksummed chunk. The simple Gif overload turns whole-canvas index arrays into
 * GifFrame records and passes them to the full one, which writes the palette, the loop block and
 * then each frame through Lzw and SubBlocks. PNG numbers go out with the high byte first and GIF
 * numbers with the low byte first, so the two integer helpers must not be swapped.
 */
using System.IO.Compression;

namespace MinaretRun.PromoServer;

/// <summary>
/// Writes the sample artwork the service hands out: PNG stills and looping GIF animations, from RGBA
/// pixels (rows from the top). Small on purpose: uncompressed-friendly palettes, one LZW stream per frame.
/// </summary>
public static class ArtworkEncoder
{
    /// <summary>An RGBA8 PNG, no interlace.</summary>
    public static byte[] Png(int width, int height, ReadOnlySpan<uint> rgba, bool everyFilter = false)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        // Eight bits per channel and colour type 6, which is RGBA. The three bytes left at zero
        // select the standard compression and filtering and no interlace.
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        // Each row starts with one filter byte, left at 0 for no filter: a 120 by 80 image takes
        // 80 * 481 = 38480 bytes.
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++)
        {
            int row = y * (width * 4 + 1);
            for (int x = 0; x < width; x++)
            {
                // Red sits in the top byte and alpha in the lowest, so 0xFF8000FF is opaque
                // orange.
                uint p = rgba[y * width + x];
                int at = row + 1 + x * 4;
                raw[at] = (byte)(p >> 24);
                raw[at + 1] = (byte)(p >> 16);
                raw[at + 2] = (byte)(p >> 8);
                raw[at + 3] = (byte)p;
            }
        }
        if (everyFilter) Filter(raw, width * 4 + 1, height);
        using (var packed = new MemoryStream())
        {
            // The inner using ends the zlib stream, which writes out its remaining data and
            // checksum, before the packed bytes are read.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(output, "IDAT", packed.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// A GIF89a of whole-canvas <paramref name="frames"/> (palette indices), each shown for
    /// <paramref name="delayCentiseconds"/>, looping for ever. Index <paramref name="transparentIndex"/>
    /// (or none when negative) is see-through.
    /// </summary>
    public static byte[] Gif(int width, int height, IReadOnlyList<uint> paletteRgb, IReadOnlyList<byte[]> frames, int delayCentiseconds, int transparentIndex = -1)
    {
        var list = new List<GifFrame>(frames.Count);
        foreach (byte[] f in frames) list.Add(new GifFrame(0, 0, width, height, f, delayCentiseconds, Disposal: 1, Transparent: transparentIndex));
        return Gif(width, height, paletteRgb, list, loopCount: 0);
    }

    /// <summary>A GIF89a of <paramref name="frames"/>; a <paramref name="loopCount"/> below 0 writes no loop block.</summary>
    public static byte[] Gif(int width, int height, IReadOnlyList<uint> paletteRgb, IReadOnlyList<GifFrame> frames, int loopCount)
    {
        // Finds the smallest power of two that holds the palette, at least 2: five colours need 3
        // bits and a table of 8. The size field has three bits, so the palette may have at most
        // 256 colours.
        int bits = 1;
        while ((1 << bits) < paletteRgb.Count) bits++;
        using var output = new MemoryStream();
        output.Write("GIF89a"u8);
        U16(output, width);
        U16(output, height);
        output.WriteByte((byte)(0x80 | ((bits - 1) << 4) | (bits - 1)));
        output.WriteByte(0);
        output.WriteByte(0);
        // A decoder reads exactly as many entries as the header announced, so a short palette is
        // padded with black.
        for (int i = 0; i < 1 << bits; i++)
        {
            uint c = i < paletteRgb.Count ? paletteRgb[i] : 0;
            output.WriteByte((byte)(c >> 16));
            output.WriteByte((byte)(c >> 8));
            output.WriteByte((byte)c);
        }
        // A count of 0 means looping for ever, which is why only negative values leave the block
        // out.
        if (loopCount >= 0)
        {
            output.Write([0x21, 0xFF, 11]);
            output.Write("NETSCAPE2.0"u8);
            output.Write([3, 1, (byte)loopCount, (byte)(loopCount >> 8), 0]);
        }
        foreach (GifFrame frame in frames)
        {
            output.Write([0x21, 0xF9, 4, (byte)((frame.Disposal << 2) | (frame.Transparent >= 0 ? 1 : 0))]);
            U16(output, frame.DelayCentiseconds);
            // Without transparency the flag bit above is clear and this byte is a mere filler,
            // since -1 cannot be written as an index.
            output.WriteByte((byte)Math.Max(0, frame.Transparent));
            output.WriteByte(0);
            output.WriteByte(0x2C);
            U16(output, frame.X);
            U16(output, frame.Y);
            U16(output, frame.Width);
            U16(output, frame.Height);
            output.WriteByte(frame.Interlaced ? (byte)0x40 : (byte)0);
            // GIF requires a minimum code size of 2, even for a palette of two colours.
            int minCode = Math.Max(2, bits);
            output.WriteByte((byte)minCode);
            byte[] rows = frame.Interlaced ? Interlace(frame.Indices, frame.Width, frame.Height) : frame.Indices;
            SubBlocks(output, Lzw(rows, minCode));
        }
        output.WriteByte(0x3B);
        return output.ToArray();
    }

    /// <summary>Rows in the order an interlaced GIF stores them: every 8th from 0, every 8th from 4, every 4th from 2, every 2nd from 1.</summary>
    private static byte[] Interlace(byte[] indices, int width, int height)
    {
        // With ten rows the order is 0, 8, 4, 2, 6, 1, 3, 5, 7, 9.
        var result = new byte[indices.Length];
        int at = 0;
        foreach ((int start, int step) in new[] { (0, 8), (4, 8), (2, 4), (1, 2) })
        {
            for (int y = start; y < height; y += step)
            {
                Array.Copy(indices, y * width, result, at, width);
                at += width;
            }
        }
        return result;
    }

    /// <summary>LZW with a growing table, cleared when it fills.</summary>
    public static byte[] Lzw(ReadOnlySpan<byte> indices, int minCodeSize)
    {
        var bitsOut = new BitWriter();
        int clear = 1 << minCodeSize, end = clear + 1;
        var table = new Dictionary<int, int>();
        int codeSize = minCodeSize + 1, next = clear + 2;
        bitsOut.Write(clear, codeSize);
        // With no pixels there is no first index to start from, so the stream holds just the clear
        // and end codes.
        if (indices.Length == 0)
        {
            bitsOut.Write(end, codeSize);
            return bitsOut.ToArray();
        }
        int current = indices[0];
        for (int i = 1; i < indices.Length; i++)
        {
            // The key joins the code of the run so far with the next index. For indices 0, 0, 0
            // and a minimum size of 2, the first pair is new: 0 is written and the pair becomes
            // code 6. The next pair is found, so 6 is written at the end. Indices must be below
            // the clear code.
            int key = (current << 8) | indices[i];
            if (table.TryGetValue(key, out int code))
            {
                current = code;
                continue;
            }
            bitsOut.Write(current, codeSize);
            if (next < 4096)
            {
                table[key] = next++;
                // A decoder adds each table entry one code later than this side does, so the width
                // grows only after the code equal to 1 << codeSize is assigned. With 3-bit codes
                // that is code 8, not 7.
                if (next > (1 << codeSize) && codeSize < 12) codeSize++;
            }
            else
            {
                // The clear code goes out at the old width, because the decoder resets only after
                // reading it. The pending index is kept as the start of the next run.
                bitsOut.Write(clear, codeSize);
                table.Clear();
                codeSize = minCodeSize + 1;
                next = clear + 2;
            }
            current = indices[i];
        }
        bitsOut.Write(current, codeSize);
        bitsOut.Write(end, codeSize);
        return bitsOut.ToArray();
    }

    /// <summary>Splits <paramref name="data"/> into GIF sub-blocks of at most 255 bytes and the terminator.</summary>
    public static void SubBlocks(Stream output, ReadOnlySpan<byte> data)
    {
        // 600 bytes become blocks of 255, 255 and 90. Empty data writes only the terminator.
        for (int at = 0; at < data.Length; at += 255)
        {
            int n = Math.Min(255, data.Length - at);
            output.WriteByte((byte)n);
            output.Write(data.Slice(at, n));
        }
        output.WriteByte(0);
    }

    /// <summary>Row y gets filter y mod 5 (none, sub, up, average, Paeth), written from the bottom up so each row is filtered against unfiltered neighbours.</summary>
    private static void Filter(byte[] raw, int rowBytes, int height)
    {
        const int bpp = 4;
        for (int y = height - 1; y >= 0; y--)
        {
            int row = y * rowBytes;
            int filter = y % 5;
            raw[row] = (byte)filter;
            // Bytes go from right to left because the left neighbour must still hold its
            // unfiltered value when it is subtracted.
            for (int i = rowBytes - 1; i >= 1; i--)
            {
                // Index 0 is the filter byte, so the first pixel, at 1 to 4, has no left neighbour
                // and uses 0.
                int a = i - bpp >= 1 ? raw[row + i - bpp] : 0;
                int b = y > 0 ? raw[row - rowBytes + i] : 0;
                int c = y > 0 && i - bpp >= 1 ? raw[row - rowBytes + i - bpp] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c,
                    _ => 0,
                };
                // The difference wraps modulo 256, as PNG expects: 5 - 10 is stored as 251.
                raw[row + i] = (byte)(raw[row + i] - predictor);
            }
        }
    }

    private static void U16(Stream s, int v)
    {
        // Only the low 16 bits are written: 1024 becomes 0x00, 0x04.
        s.WriteByte((byte)v);
        s.WriteByte((byte)(v >> 8));
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static void Chunk(Stream output, string type, byte[] body)
    {
        var head = new byte[8];
        // The length counts the body alone, while the checksum below covers the type and the body.
        BigEndian(head, 0, (uint)body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(body);
        uint crc = Crc(head.AsSpan(4, 4), body);
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        output.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        uint c = 0xFFFFFFFF;
        // The remainder carries on from type to body, as if they were one run of bytes.
        foreach (byte b in type) c = Step(c, b);
        foreach (byte b in body) c = Step(c, b);
        return c ^ 0xFFFFFFFF;

        static uint Step(uint c, byte b)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new();
        private int _buffer;
        private int _count;

        public void Write(int code, int size)
        {
            // Codes are packed from the lowest bit up. Fewer than 8 bits wait between calls, so a
            // 12-bit code needs at most 19 bits. Codes 4, 0 and 6 at 3 bits each give the byte
            // 0x84 and leave one bit waiting.
            _buffer |= code << _count;
            _count += size;
            while (_count >= 8)
            {
                _bytes.Add((byte)_buffer);
                _buffer >>= 8;
                _count -= 8;
            }
        }

        public byte[] ToArray()
        {
            // Bits still waiting go out as a last byte, with zeros in its unused high bits.
            if (_count > 0) _bytes.Add((byte)_buffer);
            _count = 0;
            return _bytes.ToArray();
        }
    }
}

/// <summary>One GIF frame: its rectangle, palette indices (rows from the top), delay and disposal.</summary>
public sealed record GifFrame(int X, int Y, int Width, int Height, byte[] Indices, int DelayCentiseconds = 10, int Disposal = 0, int Transparent = -1, bool Interlaced = false);
