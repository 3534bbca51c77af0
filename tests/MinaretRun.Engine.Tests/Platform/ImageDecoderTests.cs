/*
 * Tests GIF and PNG decoding mostly by round trip: ArtworkEncoder builds files from known pixels,
 * TryDecode reads them back and the pixels are compared. Patterns come from seeded random numbers,
 * so a failure can be repeated. A second group feeds cut, oversized or randomly damaged files and
 * expects a refusal with a reason, or at least no exception, within limits on time and memory. The
 * helpers at the end patch or assemble PNG bytes whose header and pixel data do not agree.
 */
using System.Diagnostics;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;
using MinaretRun.PromoServer;

namespace MinaretRun.Engine.Tests.Platform;

public class ImageDecoderTests
{
    /// <summary>
    /// Entries are 0xRRGGBB, so index 0 is red, 1 green, 2 blue and 3 white.
    /// </summary>
    private static readonly uint[] Four = [0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF];

    /// <summary>
    /// Returns one palette index per pixel, each below colours. About a quarter are random and the
    /// rest lie in runs of seven. Since an index is stored in a byte, colours may be at most 256.
    /// </summary>
    private static byte[] Pattern(int width, int height, int colours, int seed)
    {
        var rng = new Random(seed);
        var p = new byte[width * height];
        // Runs and noise together, so the LZW table both grows long strings and fills up.
        for (int i = 0; i < p.Length; i++) p[i] = (byte)(rng.Next(4) == 0 ? rng.Next(colours) : (i / 7) % colours);
        return p;
    }

    private static uint[] Palette(int n)
    {
        var palette = new uint[n];
        // Gives each index its own colour with differing channels: 5 becomes 0x050A0F. The mask
        // drops what runs past 24 bits, as for 255, where 0x10100FD becomes 0x0100FD.
        for (int i = 0; i < n; i++) palette[i] = (uint)(i * 0x010203 & 0xFFFFFF);
        return palette;
    }

    private static DecodedImage Decode(byte[] bytes, ImageLimits? limits = null)
    {
        Assert.True(ImageDecoder.TryDecode(bytes, limits ?? ImageLimits.Artwork, out DecodedImage? image, out string reason), reason);
        return image!;
    }

    [Theory]
    [InlineData(1, 1, 2, false)]
    [InlineData(7, 5, 4, false)]
    [InlineData(13, 11, 4, true)]
    [InlineData(300, 300, 256, false)] // past 4096 codes: the table is cleared mid-stream
    [InlineData(64, 48, 256, true)]
    public void Gif_frames_come_back_pixel_for_pixel(int width, int height, int colours, bool interlaced)
    {
        uint[] palette = Palette(colours);
        // The seeds differ, so a decoder that returned the first frame twice would fail.
        byte[][] frames = [Pattern(width, height, colours, 1), Pattern(width, height, colours, 2)];
        var gif = ArtworkEncoder.Gif(width, height, palette,
            [new GifFrame(0, 0, width, height, frames[0], 7, Interlaced: interlaced), new GifFrame(0, 0, width, height, frames[1], 30, Interlaced: interlaced)], loopCount: 0);

        DecodedImage image = Decode(gif);

        Assert.Equal((width, height, "gif", 0), (image.Width, image.Height, image.Format, image.LoopCount));
        // Delays are stored in hundredths of a second: 7 and 30 become 0.07 and 0.3.
        Assert.Equal([0.07f, 0.3f], image.FrameSeconds);
        for (int f = 0; f < 2; f++)
        {
            for (int i = 0; i < frames[f].Length; i++)
            {
                uint rgb = palette[frames[f][i]];
                Assert.Equal(new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb), image.Frames[f][i]);
            }
        }
    }

    [Fact]
    public void Disposal_transparency_and_loop_count_shape_each_frame()
    {
        // A 4 × 1 canvas: red everywhere, then blue over pixel 1 (then cleared), then green over
        // pixel 2 (then restored), then a see-through frame that only shows what lies beneath.
        byte[] red = [0, 0, 0, 0];
        // Disposal 1 leaves the frame in place, 2 clears its rectangle and 3 brings back what was
        // there before; each takes effect only before the next frame is drawn. In the last frame
        // index 3 is see-through, so only pixel 3 is painted, in red.
        GifFrame[] frames =
        [
            new(0, 0, 4, 1, red, Disposal: 1),
            new(1, 0, 1, 1, [2], Disposal: 2),
            new(2, 0, 1, 1, [1], Disposal: 3),
            new(0, 0, 4, 1, [3, 3, 3, 0], Transparent: 3, DelayCentiseconds: 0),
        ];
        DecodedImage image = Decode(ArtworkEncoder.Gif(4, 1, Four, frames, loopCount: 3));

        Color32 r = new(255, 0, 0), g = new(0, 255, 0), b = new(0, 0, 255), clear = default;
        Assert.Equal([r, r, r, r], image.Frames[0]);
        Assert.Equal([r, b, r, r], image.Frames[1]);
        Assert.Equal([r, clear, g, r], image.Frames[2]); // blue's rectangle went back to transparent
        Assert.Equal([r, clear, r, r], image.Frames[3]); // green's frame was undone before this one
        Assert.Equal(3, image.LoopCount);
        // A delay of zero is raised to the shortest allowed time, so a frame cannot last no time
        // at all.
        Assert.Equal(GifDecoder.ShortestFrameSeconds, image.FrameSeconds[3]);
    }

    [Fact]
    public void A_gif_without_a_loop_block_plays_once_and_one_cut_after_whole_frames_keeps_them()
    {
        // With loopCount -1 the encoder writes no loop block, which decodes as 1, one play; a
        // stored 0 stays 0, as the round-trip test shows.
        byte[] gif = ArtworkEncoder.Gif(8, 8, Four, [new GifFrame(0, 0, 8, 8, Pattern(8, 8, 4, 3)), new GifFrame(0, 0, 8, 8, Pattern(8, 8, 4, 4))], loopCount: -1);
        Assert.Equal(1, Decode(gif).LoopCount);

        // Drop the trailer and half of the second frame: the first frame still shows.
        DecodedImage cut = Decode(gif[..(gif.Length - 12)]);
        Assert.Single(cut.Frames);
    }

    /// <summary>
    /// Each row pairs a label, used in failure messages, with the bytes. The cut files are the
    /// first bytes of well-formed ones, so their signature is right and the refusal has to come
    /// from later in the decoder.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "absurd size", HostileServer.AbsurdGif() },
        { "thousands of frames", HostileServer.ManyFramesGif(5000) },
        { "too many pixels in all", HostileServer.BigFramesGif() },
        { "cut in the header", ArtworkEncoder.Gif(4, 4, Four, [new byte[16]], 10)[..20] },
        { "cut in the first frame", ArtworkEncoder.Gif(40, 40, Four, [Pattern(40, 40, 4, 5)], 10)[..90] },
        { "zero size", [.. "GIF89a"u8, 0, 0, 0, 0, 0, 0, 0, 0x3B] },
        { "no frame", ArtworkEncoder.Gif(4, 4, Four, Array.Empty<byte[]>(), 10) },
        { "text", "GIF? no"u8.ToArray() },
        { "jpeg cut in its header", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16] },
        { "png larger than allowed", PngHeaderOnly(100_000, 100_000) },
        { "png cut short", ArtworkEncoder.Png(30, 30, new uint[900])[..60] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Hostile_or_broken_files_are_refused_with_a_reason(string name, byte[] bytes)
    {
        var clock = Stopwatch.StartNew();
        // The counter only grows and covers this thread alone, so the difference is what decoding
        // allocated, even if it was freed since. At four bytes a pixel, 100,000 × 100,000 would
        // take 40 GB, so the size must be checked before the buffer is made.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageDecoder.TryDecode(bytes, ImageLimits.Artwork, out _, out string reason), name);
        Assert.NotEmpty(reason);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 * 1024, name + " allocated too much");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), name + " took " + clock.Elapsed);
    }

    [Fact]
    public void Damaged_gifs_never_throw_nor_hang()
    {
        // An interlaced frame and a small offset one with disposal 3 let the damage reach those
        // paths too.
        byte[] good = ArtworkEncoder.Gif(32, 24, Palette(16), [new GifFrame(0, 0, 32, 24, Pattern(32, 24, 16, 6), Interlaced: true), new GifFrame(4, 4, 8, 8, Pattern(8, 8, 16, 7), Disposal: 3)], loopCount: 0);
        var rng = new Random(7);
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < 3000; round++)
        {
            byte[] bad = (byte[])good.Clone();
            int changes = 1 + rng.Next(8);
            // The six signature bytes stay intact, so each file still gets into the GIF decoder
            // instead of being turned away as unknown.
            for (int c = 0; c < changes; c++) bad[6 + rng.Next(bad.Length - 6)] = (byte)rng.Next(256);
            if (rng.Next(4) == 0) bad = bad[..rng.Next(6, bad.Length)];
            // Either outcome is fine, as some damage does no harm; but an image that is returned
            // must have full-sized frames.
            ImageDecoder.TryDecode(bad, ImageLimits.Artwork, out DecodedImage? image, out _);
            if (image is not null) Assert.All(image.Frames, f => Assert.Equal(image.Width * image.Height, f.Length));
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "3000 damaged files took " + clock.Elapsed);
    }

    [Fact]
    public void Png_pixels_come_back_through_every_row_filter()
    {
        // PNG has five row filters, so eleven rows leave room for each of them more than once.
        const int width = 9, height = 11;
        var rgba = new uint[width * height];
        var rng = new Random(8);
        // Next returns only 31 random bits. The second number, shifted by 16, also fills the top
        // bit, so red takes its full range.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (uint)rng.Next() ^ ((uint)rng.Next() << 16);

        DecodedImage image = Decode(ArtworkEncoder.Png(width, height, rgba, everyFilter: true));

        Assert.Equal((width, height, false), (image.Width, image.Height, image.IsAnimated));
        for (int i = 0; i < rgba.Length; i++)
        {
            // Here pixels are 0xRRGGBBAA with alpha in the lowest byte, unlike the GIF palettes
            // above.
            uint p = rgba[i];
            Assert.Equal(new Color32((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p), image.Frames[0][i]);
        }
    }

    [Fact]
    public void A_png_that_inflates_past_its_size_is_read_only_as_far_as_its_header_says()
    {
        // 16 × 16 pixels promised, 200 MB of zeros behind them.
        byte[] bomb = PngWithPixelStream(16, 16, 200 * 1024 * 1024);
        // Read after the file is built, so that building it does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        DecodedImage image = Decode(bomb);
        Assert.Equal(16, image.Width);
        // Sixteen rows of one filter byte and 64 pixel bytes are 1,040 bytes. The 8 MB limit
        // leaves ample room for that, but not for inflating the whole stream.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 * 1024 * 1024);
    }

    [Fact]
    public void The_format_is_told_by_the_signature_not_the_name()
    {
        byte[] png = ArtworkEncoder.Png(2, 2, new uint[4]);
        byte[] gif = ArtworkEncoder.Gif(2, 2, Four, [new byte[4]], 10);
        Assert.Equal(("png", "gif"), (Decode(png).Format, Decode(gif).Format));
        // One digit differs from GIF89a, so the whole signature has to match and not just its
        // first letters.
        Assert.False(ImageDecoder.IsGif("GIF88a"u8));
    }

    private static byte[] PngHeaderOnly(uint width, uint height)
    {
        byte[] png = ArtworkEncoder.Png(1, 1, new uint[1]);
        // IHDR's width and height sit right after the signature, the length and the type.
        for (int i = 0; i < 4; i++)
        {
            // Both numbers are stored with the highest byte first: 100,000 is 0x000186A0 and is
            // written as 00 01 86 A0.
            png[16 + i] = (byte)(width >> (24 - 8 * i));
            png[20 + i] = (byte)(height >> (24 - 8 * i));
        }
        return png;
    }

    /// <summary>
    /// Keeps the encoder's bytes up to the pixel chunk, then adds a chunk of its own holding a
    /// compressed run of zeros, and an end chunk.
    /// </summary>
    private static byte[] PngWithPixelStream(int width, int height, int zeros)
    {
        byte[] header = ArtworkEncoder.Png(width, height, new uint[width * height]);
        // The search finds the chunk's type, and its four-byte length stands just before it, so
        // going back four gives the start of the chunk.
        int idat = header.AsSpan().IndexOf("IDAT"u8) - 4;
        using var packed = new MemoryStream();
        // The compressor writes its last bytes when disposed, so this block has to end before the
        // packed data is read.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var block = new byte[1024 * 1024];
            // Whole blocks of 1 MiB are written, so a count that is not a multiple of that is
            // rounded up.
            for (int written = 0; written < zeros; written += block.Length) z.Write(block);
        }
        byte[] data = packed.ToArray();
        using var output = new MemoryStream();
        output.Write(header, 0, idat);
        output.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
        output.Write("IDAT"u8);
        output.Write(data);
        // The first four zeros fill the pixel chunk's checksum field and the other four are the
        // end chunk's length. The file must decode like this, so a decoder that verified checksums
        // would need real values here.
        output.Write([0, 0, 0, 0, 0, 0, 0, 0]);
        output.Write("IEND"u8);
        output.Write([0, 0, 0, 0]);
        return output.ToArray();
    }
}
