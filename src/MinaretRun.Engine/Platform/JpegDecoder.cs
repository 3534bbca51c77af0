/*
 * Turns JPEG bytes into one frame of RGB pixels. Decode walks the marker segments, filling
 * four-slot table arrays and a Component per colour channel; at the first scan header it passes
 * the remaining bytes to Scan, and later segments are not read. Scan allocates the planes, then
 * block by block has DecodeBlock pull coefficients through BitReader and Idct turn them into
 * samples. ToRgb finally merges the planes, repeating samples where a channel has fewer. Component
 * carries the state between these stages, so the frame header and the tables must come before the
 * scan, which otherwise is refused.
 */
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// Decodes baseline JPEG files (sequential Huffman, 8-bit, grey or YCbCr with 1×/2× sampling, restart
/// markers). Progressive and arithmetic-coded files are refused with a reason. The size is checked
/// against <see cref="ImageLimits"/> before any plane is allocated, and the scan reader never reads past
/// the file, so damaged data gives a damaged picture or a refusal, never a hang.
/// </summary>
public static class JpegDecoder
{
    /// <summary>
    /// Maps a coefficient's place in the file to row * 8 + column: index 2 gives 8, which is row 1,
    /// column 0. Quantisation tables and coefficients both go through it, so the two line up by the
    /// same index.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Codes of one length are consecutive numbers, so per length the largest code and one offset
    /// into Values are enough to decode.
    /// </summary>
    private sealed class Huffman
    {
        /// <summary>
        /// Indexed by code length. A length without codes holds -1, which no code read from the
        /// bits can be at or below.
        /// </summary>
        public readonly int[] MaxCode = new int[18];
        public readonly int[] ValueOffset = new int[17];
        public readonly byte[] Values = new byte[256];
    }

    private sealed class Component
    {
        /// <summary>
        /// H and V are sampling factors, held to 1 or 2 by Decode. Predictor is the running DC
        /// value. BlocksWide and BlocksHigh are set in Scan and count whole MCUs, so the plane can
        /// be larger than the picture.
        /// </summary>
        public int Id, H, V, Quant, Dc, Ac, Predictor, BlocksWide, BlocksHigh;
        public byte[] Plane = [];
    }

    public static DecodedImage Decode(ReadOnlySpan<byte> data, ImageLimits limits)
    {
        if (!ImageDecoder.IsJpeg(data)) throw new ImageDecodeException("not a JPEG");
        var quant = new int[4][];
        var dc = new Huffman?[4];
        var ac = new Huffman?[4];
        Component[]? components = null;
        int width = 0, height = 0, restart = 0;
        int at = 2;
        bool scanned = false;

        // Four bytes are the marker and its length field, so both can be read below without
        // further checks.
        while (at + 4 <= data.Length && !scanned)
        {
            if (data[at] != 0xFF) throw new ImageDecodeException("a broken JPEG marker");
            byte marker = data[at + 1];
            at += 2;
            // 0xFF may be repeated as padding before a marker; stepping back one byte lets the
            // second 0xFF start the next attempt.
            if (marker == 0xFF) { at--; continue; }
            // These markers stand alone, with no length field to read.
            if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            if (marker == 0xD9) break;
            int length = (data[at] << 8) | data[at + 1];
            // The length counts its own two bytes, so 2 means an empty body and anything less
            // would make the slice below negative.
            if (length < 2 || at + length > data.Length) throw new ImageDecodeException("the file ends too soon");
            ReadOnlySpan<byte> body = data.Slice(at + 2, length - 2);
            // Moved on before the switch, so a segment without a case is skipped, and at the scan
            // header this already points at the entropy-coded data.
            at += length;
            switch (marker)
            {
                case 0xDB:
                    // One segment may hold several tables back to back; p steps over each by its
                    // own size.
                    for (int p = 0; p < body.Length;)
                    {
                        int precision = body[p] >> 4, id = body[p] & 3;
                        int size = precision == 0 ? 64 : 128;
                        if (p + 1 + size > body.Length) throw new ImageDecodeException("a broken JPEG quantisation table");
                        var table = new int[64];
                        // Stored in row order rather than file order, so DecodeBlock can index it
                        // with the same z as its output. 16-bit entries are big-endian pairs.
                        for (int i = 0; i < 64; i++) table[ZigZag[i]] = precision == 0 ? body[p + 1 + i] : (body[p + 1 + 2 * i] << 8) | body[p + 2 + 2 * i];
                        quant[id] = table;
                        p += 1 + size;
                    }
                    break;
                case 0xC4:
                    for (int p = 0; p < body.Length;)
                    {
                        if (p + 17 > body.Length) throw new ImageDecodeException("a broken JPEG Huffman table");
                        int kind = body[p] >> 4, id = body[p] & 3;
                        var h = new Huffman();
                        int total = 0, code = 0;
                        // Example with two codes of length 2 and one of length 3: length 2 gets
                        // offset 0 and MaxCode 1, then code doubles from 2 to 4, so length 3 gets
                        // offset 2 - 4 = -2 and MaxCode 4. Reading 100 (4) then gives Values[2],
                        // the third value.
                        for (int len = 1; len <= 16; len++)
                        {
                            int count = body[p + len];
                            h.ValueOffset[len] = total - code;
                            code += count;
                            total += count;
                            h.MaxCode[len] = count > 0 ? code - 1 : -1;
                            code <<= 1;
                        }
                        h.MaxCode[17] = int.MaxValue;
                        // Checked before the copy, because Values has room for 256 entries and the
                        // counts come straight from the file.
                        if (total > 256 || p + 17 + total > body.Length) throw new ImageDecodeException("a broken JPEG Huffman table");
                        body.Slice(p + 17, total).CopyTo(h.Values);
                        (kind == 0 ? dc : ac)[id] = h;
                        p += 17 + total;
                    }
                    break;
                case 0xDD:
                    // The number of MCUs between restart markers; 0 means there are none.
                    if (body.Length >= 2) restart = (body[0] << 8) | body[1];
                    break;
                case 0xC0:
                case 0xC1:
                {
                    if (body.Length < 6 || body[0] != 8) throw new ImageDecodeException("only 8-bit JPEGs are shown");
                    height = (body[1] << 8) | body[2];
                    width = (body[3] << 8) | body[4];
                    int count = body[5];
                    if (width == 0 || height == 0) throw new ImageDecodeException("the JPEG has no size");
                    // The product is taken as long, since two 16-bit sides can exceed an int. This
                    // must stay ahead of Scan, where the planes are allocated.
                    if (width > limits.MaxSide || height > limits.MaxSide || (long)width * height > limits.MaxPixels)
                        throw new ImageDecodeException($"a {width}×{height} JPEG is larger than allowed");
                    if (count is not (1 or 3) || body.Length < 6 + count * 3) throw new ImageDecodeException("a JPEG with an unusual colour layout");
                    components = new Component[count];
                    for (int i = 0; i < count; i++)
                    {
                        // Sampling factors share a byte: 0x21 means H 2 and V 1.
                        int h = body[7 + i * 3] >> 4, v = body[7 + i * 3] & 15;
                        if (h is < 1 or > 2 || v is < 1 or > 2) throw new ImageDecodeException("a JPEG sampling that is not shown");
                        components[i] = new Component { Id = body[6 + i * 3], H = h, V = v, Quant = body[8 + i * 3] & 3 };
                    }
                    break;
                }
                case 0xC2:
                case 0xC3:
                // The excluded 0xC8 and 0xCC match no case, so they are passed over by their
                // length.
                case >= 0xC5 and <= 0xCF when marker != 0xC8 && marker != 0xCC:
                    throw new ImageDecodeException("progressive or lossless JPEGs are not shown");
                case 0xDA:
                {
                    if (components is null) throw new ImageDecodeException("a JPEG scan before its frame");
                    int count = body.Length > 0 ? body[0] : 0;
                    // Only one scan is read, so it has to carry all the frame's components
                    // together.
                    if (count != components.Length || body.Length < 1 + count * 2) throw new ImageDecodeException("a JPEG scan that is not shown");
                    for (int i = 0; i < count; i++)
                    {
                        int wanted = body[1 + i * 2];
                        Component c = Array.Find(components, x => x.Id == wanted) ?? throw new ImageDecodeException("a JPEG scan of an unknown component");
                        // The shift binds before the mask: the high nibble picks the DC table and
                        // the low one the AC table, both kept within the four slots.
                        c.Dc = body[2 + i * 2] >> 4 & 3;
                        c.Ac = body[2 + i * 2] & 3;
                    }
                    Scan(data[at..], components, width, height, restart, quant, dc, ac);
                    scanned = true;
                    break;
                }
            }
        }
        if (!scanned || components is null) throw new ImageDecodeException("the JPEG holds no picture");
        return new DecodedImage(width, height, [ToRgb(components, width, height)], [0f], 1, "jpeg");
    }

    /// <summary>
    /// Fills the components' planes MCU by MCU, left to right and top to bottom. An MCU covers 8 *
    /// hMax by 8 * vMax pixels and holds H * V blocks of each component.
    /// </summary>
    private static void Scan(ReadOnlySpan<byte> data, Component[] components, int width, int height, int restart,
        int[][] quant, Huffman?[] dc, Huffman?[] ac)
    {
        int hMax = 1, vMax = 1;
        foreach (Component c in components)
        {
            hMax = Math.Max(hMax, c.H);
            vMax = Math.Max(vMax, c.V);
            // Checked once here, which is what lets the block loop use the tables without null
            // checks.
            if (quant[c.Quant] is null || dc[c.Dc] is null || ac[c.Ac] is null) throw new ImageDecodeException("a JPEG without its tables");
        }
        // Rounds up so that partial MCUs at the right and bottom edges are decoded too: 17 pixels
        // at hMax 2 give (17 + 15) / 16 = 2 MCUs, so a component with H 2 gets 4 blocks, or 32
        // samples, per row.
        int mcusWide = (width + 8 * hMax - 1) / (8 * hMax), mcusHigh = (height + 8 * vMax - 1) / (8 * vMax);
        foreach (Component c in components)
        {
            c.BlocksWide = mcusWide * c.H;
            c.BlocksHigh = mcusHigh * c.V;
            c.Plane = new byte[c.BlocksWide * 8 * c.BlocksHigh * 8];
        }
        var bits = new BitReader(data);
        var coefficients = new int[64];
        var block = new float[64];
        int mcu = 0, total = mcusWide * mcusHigh;
        for (int my = 0; my < mcusHigh; my++)
        {
            for (int mx = 0; mx < mcusWide; mx++, mcu++)
            {
                // The first MCU has no marker before it, hence mcu > 0. DC differences start again
                // from zero after a marker, so the predictors must be reset along with the bits.
                if (restart > 0 && mcu > 0 && mcu % restart == 0)
                {
                    bits.Restart();
                    foreach (Component c in components) c.Predictor = 0;
                }
                foreach (Component c in components)
                {
                    for (int by = 0; by < c.V; by++)
                    {
                        for (int bx = 0; bx < c.H; bx++)
                        {
                            DecodeBlock(ref bits, c, dc[c.Dc]!, ac[c.Ac]!, quant[c.Quant], coefficients);
                            Idct(coefficients, block);
                            // Top-left sample of the block in the plane: mx 3, H 2 and bx 1 give
                            // x0 = (6 + 1) * 8 = 56.
                            int x0 = (mx * c.H + bx) * 8, y0 = (my * c.V + by) * 8, stride = c.BlocksWide * 8;
                            // Samples are coded around zero, so 128 is added back. The clamp stops
                            // rounding and quantisation overshoot from wrapping in the byte cast.
                            for (int y = 0; y < 8; y++)
                                for (int x = 0; x < 8; x++)
                                    c.Plane[(y0 + y) * stride + x0 + x] = (byte)Math.Clamp((int)MathF.Round(block[y * 8 + x] + 128f), 0, 255);
                        }
                    }
                }
                // Exhausted is not reset by a restart, so an unmatched code or the end of the data
                // stops the scan once the current MCU is written.
                if (bits.Exhausted && mcu < total - 1) return; // cut short: the rest stays grey
            }
        }
    }

    /// <summary>
    /// Reads one block into output as dequantised coefficients in row order. Only non-zero ones are
    /// coded, so the buffer reused between blocks has to be cleared first.
    /// </summary>
    private static void DecodeBlock(ref BitReader bits, Component c, Huffman dc, Huffman ac, int[] quant, Span<int> output)
    {
        output.Clear();
        int category = bits.Decode(dc);
        // The category is the number of extra bits that hold the difference from the component's
        // previous DC value; 0 means no change and no bits.
        int diff = category == 0 ? 0 : Extend(bits.Bits(category), category);
        c.Predictor += diff;
        output[0] = c.Predictor * quant[0];
        for (int k = 1; k < 64;)
        {
            int rs = bits.Decode(ac);
            // One byte packs a run of zeros and a bit count. At k = 1, 0x23 skips two places to k
            // = 3 and reads 3 bits, which land at ZigZag[3] = 16.
            int run = rs >> 4, size = rs & 15;
            if (size == 0)
            {
                // Size 0 with run 15 stands for sixteen zeros; with another run it ends the block,
                // and the rest stays zero.
                if (run != 15) break;
                k += 16;
                continue;
            }
            k += run;
            // A damaged run can point past the last coefficient, which would overrun ZigZag.
            if (k > 63) break;
            int z = ZigZag[k];
            output[z] = Extend(bits.Bits(size), size) * quant[z];
            k++;
        }
    }

    /// <summary>
    /// Values whose top bit is clear stand for negatives. With size 3, 4 to 7 stay as they are and
    /// 0 to 3 become -7 to -4. Size must be at least 1, which both callers ensure.
    /// </summary>
    private static int Extend(int value, int size) => value < 1 << (size - 1) ? value - (1 << size) + 1 : value;

    /// <summary>
    /// Splits the two-dimensional transform into a pass down the columns and a pass along the rows,
    /// so a block costs 1024 multiplications instead of 4096. The second pass needs complete
    /// columns, hence temp.
    /// </summary>
    private static void Idct(ReadOnlySpan<int> input, Span<float> output)
    {
        Span<float> temp = stackalloc float[64];
        for (int u = 0; u < 8; u++)
        {
            for (int x = 0; x < 8; x++)
            {
                float sum = 0f;
                for (int v = 0; v < 8; v++) sum += Basis(v, x) * input[v * 8 + u];
                // In this pass x is the output row and u is still a horizontal frequency.
                temp[x * 8 + u] = sum;
            }
        }
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                float sum = 0f;
                for (int u = 0; u < 8; u++) sum += Basis(u, x) * temp[y * 8 + u];
                output[y * 8 + x] = sum / 4f;
            }
        }
    }

    /// <summary>
    /// Cosines are worked out once, because Idct looks up 1024 of them per block.
    /// </summary>
    private static readonly float[] BasisTable = BuildBasis();

    private static float[] BuildBasis()
    {
        var t = new float[64];
        // Row u is the frequency and column x the sample position. The constant term is scaled by
        // the square root of one half; together with the division by 4 in Idct this normalises the
        // transform.
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                t[u * 8 + x] = (u == 0 ? MathF.Sqrt(0.5f) : 1f) * MathF.Cos((2 * x + 1) * u * MathF.PI / 16f);
        return t;
    }

    private static float Basis(int u, int x) => BasisTable[u * 8 + x];

    /// <summary>
    /// Takes three components as luma, Cb and Cr by their order in the frame header; their Ids are
    /// not consulted.
    /// </summary>
    private static Color32[] ToRgb(Component[] components, int width, int height)
    {
        var pixels = new Color32[width * height];
        int hMax = components.Max(c => c.H), vMax = components.Max(c => c.V);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (components.Length == 1)
                {
                    byte g = Sample(components[0], x, y, hMax, vMax);
                    pixels[y * width + x] = new Color32(g, g, g);
                    continue;
                }
                // Chroma is stored with 128 as neutral, so subtracting it makes a grey pixel add
                // nothing to the luma.
                float lum = Sample(components[0], x, y, hMax, vMax), cb = Sample(components[1], x, y, hMax, vMax) - 128f, cr = Sample(components[2], x, y, hMax, vMax) - 128f;
                // Results can leave the byte range: luma 200 with cr 50 gives red 270, which Byte
                // clamps to 255.
                pixels[y * width + x] = new Color32(Byte(lum + 1.402f * cr), Byte(lum - 0.344136f * cb - 0.714136f * cr), Byte(lum + 1.772f * cb));
            }
        }
        return pixels;
    }

    /// <summary>
    /// Scales picture coordinates down to the component's own grid. With H 1 and hMax 2, pixels 4
    /// and 5 both read column 2.
    /// </summary>
    private static byte Sample(Component c, int x, int y, int hMax, int vMax)
        => c.Plane[(y * c.V / vMax) * c.BlocksWide * 8 + x * c.H / hMax];

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>Entropy-coded bits with the 0xFF00 stuffing removed; past the data (or at a marker) it reads zeros.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;
        /// <summary>
        /// The lowest _count bits are still unread; older bits above them are left in place and
        /// masked off by Bits.
        /// </summary>
        private uint _buffer;
        private int _count;

        public bool Exhausted { get; private set; }

        /// <summary>
        /// Takes the next n bits, highest first. Filling stops as soon as n are there, so a request
        /// for 16 leaves at most 23 in the 32-bit buffer.
        /// </summary>
        public int Bits(int n)
        {
            while (_count < n) Fill();
            int value = (int)(_buffer >> (_count - n)) & ((1 << n) - 1);
            _count -= n;
            return value;
        }

        /// <summary>
        /// Grows the code one bit at a time until it fits under the largest code of its length,
        /// then turns it into an index through ValueOffset.
        /// </summary>
        public int Decode(Huffman h)
        {
            int code = 0;
            for (int len = 1; len <= 16; len++)
            {
                code = (code << 1) | Bits(1);
                // The mask keeps the index inside Values even when a damaged table yields an odd
                // offset.
                if (code <= h.MaxCode[len]) return h.Values[(code + h.ValueOffset[len]) & 255];
            }
            // No code matches: damaged data; carry on with zeros so the work stays bounded.
            Exhausted = true;
            return 0;
        }

        public void Restart()
        {
            // Bits left before a restart marker are padding and belong to no code.
            _count = 0;
            _buffer = 0;
            // Skip to just past the restart marker.
            while (_at + 1 < _data.Length && !(_data[_at] == 0xFF && _data[_at + 1] >= 0xD0 && _data[_at + 1] <= 0xD7)) _at++;
            if (_at + 1 < _data.Length) _at += 2;
        }

        private void Fill()
        {
            byte next = 0;
            // Takes an ordinary byte or a 0xFF with its stuffed zero. At a marker it does not
            // advance and supplies zeros; a restart marker is left there for Restart to find,
            // without setting Exhausted.
            if (_at < _data.Length && !(_data[_at] == 0xFF && _at + 1 < _data.Length && _data[_at + 1] != 0))
            {
                next = _data[_at++];
                if (next == 0xFF) _at++; // the stuffed zero
            }
            else if (!(_at + 1 < _data.Length && _data[_at + 1] >= 0xD0 && _data[_at + 1] <= 0xD7))
            {
                // The end of the data or a marker other than a restart: the scan is over.
                Exhausted = true;
            }
            _buffer = (_buffer << 8) | next;
            _count += 8;
        }
    }
}
