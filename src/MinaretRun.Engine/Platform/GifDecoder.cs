/*
 * Turns GIF bytes into a list of full-canvas pictures with a display time for each. Decode walks
 * the blocks in file order: extension blocks set the state for the next image, and each image
 * block goes through Lzw to colour indices, then through Draw onto one canvas that every frame
 * shares. A copy of that canvas becomes the frame, so frames depend on their predecessors and must
 * be decoded in order. ByteReader supplies the bytes, and its Truncated flag lets Decode tell a
 * file that ends early from a malformed one.
 */
using System.Buffers;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// Decodes GIF87a and GIF89a files into whole-canvas frames: global and local colour tables, LZW image
/// data, interlaced rows, transparency, the frame delays, the disposal methods and the loop count of
/// the application extension. Every size the file declares is checked against <see cref="ImageLimits"/>
/// before anything is allocated for it, and the work done is linear in the input plus the pixels the
/// limits allow, so a hostile file can neither eat memory nor hang.
/// </summary>
/// <remarks>
/// A file cut off after whole frames keeps those frames (browsers show them too); one cut off before
/// its first frame is finished is refused. Frames are composited over a transparent canvas.
/// </remarks>
public static class GifDecoder
{
    private const int MaxCodes = 4096;

    /// <summary>Shown for frames that ask for no delay, as browsers do, so such files do not spin.</summary>
    public const float ShortestFrameSeconds = 0.1f;

    /// <summary>
    /// Throws ImageDecodeException for anything it cannot accept. Damage other than a premature end
    /// discards the whole file, even when earlier frames were good.
    /// </summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data, ImageLimits limits)
    {
        var reader = new ByteReader(data);
        if (!ImageDecoder.IsGif(data)) throw new ImageDecodeException("not a GIF");
        reader.Skip(6);
        int width = reader.U16();
        int height = reader.U16();
        byte packed = reader.U8();
        reader.Skip(2); // background index and aspect: the canvas starts transparent
        if (width == 0 || height == 0) throw new ImageDecodeException("the GIF has no size");
        // The product is taken in long so that the comparison itself cannot overflow; it has to
        // pass before the canvas is allocated.
        if (width > limits.MaxSide || height > limits.MaxSide || (long)width * height > limits.MaxPixels)
            throw new ImageDecodeException($"a {width}×{height} GIF is larger than allowed");

        // The low three bits give the table size as a power of two: 0 means 2 entries, 7 means
        // 256. Without a global table, each frame must bring its own.
        Color32[]? globalTable = (packed & 0x80) != 0 ? ReadTable(ref reader, 2 << (packed & 7)) : null;

        var canvas = new Color32[width * height];
        var frames = new List<Color32[]>();
        var seconds = new List<float>();
        long totalPixels = 0;
        int loopCount = 1;
        bool sawLoop = false;

        // The graphic control extension applies to the next image only.
        int disposal = 0, delay = 0, transparent = -1;
        // What the previous frame asked to be done with its rectangle before the next one is drawn.
        int previousDisposal = 0;
        (int X, int Y, int W, int H) previousRect = default;
        Color32[]? restore = null;

        // A frame joins the list only after its data was read to the terminator and drawn, so an
        // exception anywhere in here cannot leave a half-finished frame in the result.
        try
        {
            while (true)
            {
                byte block = reader.U8();
                if (block == 0x3B) break;
                if (block == 0x21)
                {
                    byte label = reader.U8();
                    if (label == 0xF9)
                    {
                        int size = reader.U8();
                        if (size < 4) throw new ImageDecodeException("a broken graphic control block");
                        byte flags = reader.U8();
                        delay = reader.U16();
                        int index = reader.U8();
                        // Four bytes of the block are used; a longer block has its surplus skipped
                        // here, and SkipSubBlocks then consumes the terminator.
                        reader.Skip(size - 4);
                        SkipSubBlocks(ref reader);
                        disposal = (flags >> 2) & 7;
                        transparent = (flags & 1) != 0 ? index : -1;
                    }
                    else if (label == 0xFF)
                    {
                        int size = reader.U8();
                        ReadOnlySpan<byte> name = reader.Take(size);
                        bool netscape = name.SequenceEqual("NETSCAPE2.0"u8) || name.SequenceEqual("ANIMEXTS1.0"u8);
                        while (true)
                        {
                            int length = reader.U8();
                            if (length == 0) break;
                            ReadOnlySpan<byte> sub = reader.Take(length);
                            // The loop count sits in a sub-block that starts with 1, low byte
                            // first: the bytes 1, 5, 0 give 5. Other sub-blocks are read past,
                            // which keeps the reader aligned on the next block.
                            if (netscape && length >= 3 && sub[0] == 1)
                            {
                                loopCount = sub[1] | (sub[2] << 8);
                                sawLoop = true;
                            }
                        }
                    }
                    else
                    {
                        SkipSubBlocks(ref reader);
                    }
                    continue;
                }
                if (block != 0x2C) throw new ImageDecodeException($"an unknown block 0x{block:X2}");

                int left = reader.U16(), top = reader.U16(), fw = reader.U16(), fh = reader.U16();
                byte flagsImage = reader.U8();
                // A frame may be larger than the canvas or stick out of it, because Draw clips.
                // This bound limits the index buffer, and makes fw * fh below rest on a checked
                // size.
                if ((long)fw * fh > limits.MaxPixels || fw > limits.MaxSide * 4 || fh > limits.MaxSide * 4)
                    throw new ImageDecodeException($"a {fw}×{fh} frame is larger than allowed");
                Color32[]? table = (flagsImage & 0x80) != 0 ? ReadTable(ref reader, 2 << (flagsImage & 7)) : globalTable;
                if (table is null) throw new ImageDecodeException("a frame without colours");
                if (frames.Count >= limits.MaxFrames) throw new ImageDecodeException($"more than {limits.MaxFrames} frames");
                // Each frame is charged for the whole canvas, whatever its own rectangle, since a
                // full copy is kept: 50 small frames on a 100×100 canvas count as 500,000 pixels.
                totalPixels += (long)width * height;
                if (totalPixels > limits.MaxTotalPixels) throw new ImageDecodeException("the frames together are larger than allowed");

                int minCodeSize = reader.U8();
                // Codes start one bit wider than this value, so 11 is the largest that stays
                // within 12-bit codes and the MaxCodes entries.
                if (minCodeSize < 1 || minCodeSize > 11) throw new ImageDecodeException("a broken LZW code size");
                // The pool may hand back a longer array with old contents, hence the explicit fw *
                // fh slices; Max covers a frame with no area.
                byte[] indices = ArrayPool<byte>.Shared.Rent(Math.Max(1, fw * fh));
                try
                {
                    int decoded = Lzw(ref reader, minCodeSize, indices.AsSpan(0, fw * fh));
                    // A short frame leaves its remaining pixels transparent, as browsers do.
                    indices.AsSpan(decoded, fw * fh - decoded).Fill(0);
                    // Index 0 can be a real colour, so the fill alone does not hide missing
                    // pixels. Draw needs this flag and the decoded count to leave them untouched.
                    bool shortFrame = decoded < fw * fh;

                    // The order matters: undo the previous frame, then take the snapshot, then
                    // draw. A snapshot taken earlier would still contain the previous frame, and
                    // one taken later would contain this one. Disposal values other than 2 and 3
                    // leave the canvas as it is.
                    if (previousDisposal == 2) ClearRect(canvas, width, height, previousRect);
                    else if (previousDisposal == 3 && restore is not null) restore.CopyTo(canvas, 0);
                    if (disposal == 3)
                    {
                        restore ??= new Color32[canvas.Length];
                        canvas.CopyTo(restore, 0);
                    }

                    Draw(canvas, width, height, indices, decoded, shortFrame, left, top, fw, fh, (flagsImage & 0x40) != 0, table, transparent);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(indices);
                }

                // The canvas goes on changing with later frames, so the list needs its own copy.
                frames.Add((Color32[])canvas.Clone());
                // Delays are in hundredths of a second: 10 gives 0.1 s and 2 gives 0.02 s, while 0
                // and 1 are replaced by ShortestFrameSeconds.
                seconds.Add(delay < 2 ? ShortestFrameSeconds : delay / 100f);
                previousDisposal = disposal;
                previousRect = (left, top, fw, fh);
                disposal = 0;
                delay = 0;
                transparent = -1;
            }
        }
        catch (ImageDecodeException) when (reader.Truncated && frames.Count > 0)
        {
            // Cut off after whole frames: keep them.
        }
        // Reached with an empty list when the end marker comes before any image; a truncated file
        // without frames has already thrown.
        if (frames.Count == 0) throw new ImageDecodeException("the GIF holds no frame");
        // Without the loop block a file plays once; with it, 0 means for ever.
        return new DecodedImage(width, height, frames, seconds, sawLoop ? loopCount : 1, "gif");
    }

    private static Color32[] ReadTable(ref ByteReader reader, int entries)
    {
        // Taking the bytes first means a table that runs past the end of the data fails before its
        // array is allocated.
        ReadOnlySpan<byte> rgb = reader.Take(entries * 3);
        var table = new Color32[entries];
        for (int i = 0; i < entries; i++) table[i] = new Color32(rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]);
        return table;
    }

    private static void SkipSubBlocks(ref ByteReader reader)
    {
        while (true)
        {
            int length = reader.U8();
            if (length == 0) return;
            reader.Skip(length);
        }
    }

    /// <summary>
    /// Decodes the image's sub-blocks into <paramref name="output"/>, stopping when it is full, at the end
    /// code, or at a code that cannot occur; returns how many pixels were written. The sub-blocks are
    /// always read to their terminator so the next block is found.
    /// </summary>
    private static int Lzw(ref ByteReader reader, int minCodeSize, Span<byte> output)
    {
        // Each entry is stored as the code of its shorter string plus one last byte. Rented arrays
        // hold leftovers, but an entry from clear + 2 upwards is written before it can be looked
        // up.
        short[] prefix = ArrayPool<short>.Shared.Rent(MaxCodes);
        byte[] suffix = ArrayPool<byte>.Shared.Rent(MaxCodes);
        byte[] stack = ArrayPool<byte>.Shared.Rent(MaxCodes + 1);
        try
        {
            int clear = 1 << minCodeSize, end = clear + 1;
            for (int i = 0; i < clear; i++)
            {
                prefix[i] = -1;
                suffix[i] = (byte)i;
            }
            // New entries start after the clear and end codes. With a minimum size of 2, clear is
            // 4, end is 5, the first new entry is 6 and codes begin at 3 bits.
            int codeSize = minCodeSize + 1, next = clear + 2, old = -1;
            byte first = 0;
            int written = 0;
            uint bits = 0;
            int bitCount = 0;
            bool done = false;

            while (true)
            {
                int length = reader.U8();
                if (length == 0) break;
                ReadOnlySpan<byte> chunk = reader.Take(length);
                for (int c = 0; c < chunk.Length && !done; c++)
                {
                    // Codes are packed lowest bit first and may straddle bytes or sub-blocks, so
                    // the leftover bits survive from chunk to chunk. Fewer than 12 remain before a
                    // byte is added, which fits easily in 32 bits.
                    bits |= (uint)chunk[c] << bitCount;
                    bitCount += 8;
                    while (bitCount >= codeSize && !done)
                    {
                        int code = (int)(bits & ((1u << codeSize) - 1));
                        bits >>= codeSize;
                        bitCount -= codeSize;

                        if (code == clear)
                        {
                            codeSize = minCodeSize + 1;
                            next = clear + 2;
                            old = -1;
                            continue;
                        }
                        if (code == end || written >= output.Length)
                        {
                            done = true;
                            break;
                        }
                        if (old == -1)
                        {
                            // The first code after a clear must be a plain index. It adds no
                            // entry, as there is no previous string to extend.
                            if (code >= clear) { done = true; break; }
                            output[written++] = (byte)code;
                            old = code;
                            first = (byte)code;
                            continue;
                        }

                        int incoming = code, top = 0;
                        if (code >= next)
                        {
                            // Only the code about to be made may appear before it exists.
                            if (code > next || next >= MaxCodes) { done = true; break; }
                            // The string of a code not yet made is the previous string plus its
                            // own first byte. With minimum size 2, the codes 4, 1, 6 write 1, then
                            // 1 1: code 6 is being defined as it is used.
                            stack[top++] = first;
                            code = old;
                        }
                        // Walking the prefixes yields the string last byte first, and the stack
                        // turns it round. An entry's prefix is always a lower code, so the walk
                        // ends at a plain index.
                        while (code >= clear)
                        {
                            stack[top++] = suffix[code];
                            code = prefix[code];
                        }
                        first = suffix[code];
                        stack[top++] = first;
                        while (top > 0 && written < output.Length) output[written++] = stack[--top];

                        if (next < MaxCodes)
                        {
                            prefix[next] = (short)old;
                            suffix[next] = first;
                            next++;
                            // The width grows as soon as the next code would not fit: at 3 bits,
                            // making entry 7 moves next to 8 and codes to 4 bits. Once the table
                            // is full, decoding continues with the existing entries until a clear.
                            if (next == 1 << codeSize && codeSize < 12) codeSize++;
                        }
                        // The code as read is kept, because the walk has reduced code to the
                        // string's first index.
                        old = incoming;
                    }
                }
            }
            return written;
        }
        finally
        {
            ArrayPool<short>.Shared.Return(prefix);
            ArrayPool<byte>.Shared.Return(suffix);
            ArrayPool<byte>.Shared.Return(stack);
        }
    }

    private static void Draw(Color32[] canvas, int width, int height, byte[] indices, int decoded, bool shortFrame,
        int left, int top, int fw, int fh, bool interlaced, Color32[] table, int transparent)
    {
        // Interlaced data stores rows in four passes. For 10 rows the order is 0, 8, then 4, then
        // 2, 6, then 1, 3, 5, 7, 9.
        int row = 0, pass = 0, step = interlaced ? 8 : 1;
        for (int r = 0; r < fh; r++)
        {
            int y = top + row;
            // A row below the canvas is skipped rather than ending the loop, since a later
            // interlaced pass returns to higher rows.
            if (y < height)
            {
                int source = r * fw;
                for (int x = 0; x < fw; x++)
                {
                    int i = source + x;
                    if (shortFrame && i >= decoded) break;
                    int cx = left + x;
                    if (cx >= width) break;
                    int index = indices[i];
                    // Skipped pixels keep what the canvas already shows. A transparent value of -1
                    // matches no index, and an index beyond the table paints nothing.
                    if (index == transparent || index >= table.Length) continue;
                    canvas[y * width + cx] = table[index];
                }
            }
            row += step;
            // A loop, because a short frame can have empty passes: with 2 rows, row goes from 8
            // through 4 and 2 to 1.
            while (interlaced && row >= fh && pass < 3)
            {
                pass++;
                (row, step) = pass switch { 1 => (4, 8), 2 => (2, 4), _ => (1, 2) };
            }
        }
    }

    private static void ClearRect(Color32[] canvas, int width, int height, (int X, int Y, int W, int H) rect)
    {
        int x1 = Math.Min(width, rect.X + rect.W), y1 = Math.Min(height, rect.Y + rect.H);
        for (int y = rect.Y; y < y1; y++)
        {
            // A rectangle wholly to the right of the canvas would give a negative length, so it is
            // passed over here.
            if (rect.X < x1) canvas.AsSpan(y * width + rect.X, x1 - rect.X).Clear();
        }
    }
}

/// <summary>Little-endian reads over a span that fail with <see cref="ImageDecodeException"/> at the end.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data)
{
    /// <summary>
    /// The position lives in the struct itself, so helpers must take the reader by ref; a copy
    /// would advance alone and leave the caller behind.
    /// </summary>
    private readonly ReadOnlySpan<byte> _data = data;
    private int _position;

    /// <summary>
    /// Set by Need just before it throws, and never reset.
    /// </summary>
    public bool Truncated { get; private set; }

    public int Position => _position;

    public int Remaining => _data.Length - _position;

    public byte U8()
    {
        Need(1);
        return _data[_position++];
    }

    public int U16()
    {
        Need(2);
        int value = _data[_position] | (_data[_position + 1] << 8);
        _position += 2;
        return value;
    }

    public uint U32BigEndian()
    {
        Need(4);
        // A first byte of 0x80 or more makes the shifted int negative; the cast to uint recovers
        // the intended bits. The bytes 0, 0, 1, 2 give 258.
        uint value = (uint)(_data[_position] << 24 | _data[_position + 1] << 16 | _data[_position + 2] << 8 | _data[_position + 3]);
        _position += 4;
        return value;
    }

    /// <summary>
    /// Returns a view into the input, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> Take(int count)
    {
        Need(count);
        ReadOnlySpan<byte> slice = _data.Slice(_position, count);
        _position += count;
        return slice;
    }

    public void Skip(int count)
    {
        Need(count);
        _position += count;
    }

    private void Need(int count)
    {
        // Comparing with the bytes left avoids the overflow that adding count to the position
        // could cause. On failure the position stays where it was.
        if (count < 0 || count > _data.Length - _position)
        {
            Truncated = true;
            throw new ImageDecodeException("the file ends too soon");
        }
    }
}
