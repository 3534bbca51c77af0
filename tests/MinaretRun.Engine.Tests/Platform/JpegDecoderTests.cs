/*
 * Feeds small embedded JPEG files to ImageDecoder and compares the pixels with the formula picture
 * in Source, which serves as the expected answer, so no reference image is stored. The baseline
 * theory averages the channel error over the whole picture and allows a different limit for each
 * fixture. The second test covers input that must be refused or contained: a progressive file, a
 * header with enormous dimensions, and thousands of randomly damaged copies. Those copies are
 * derived from the 4:2:0 fixture, so that constant must stay a file the decoder accepts.
 */
using MinaretRun.Engine.Platform;

namespace MinaretRun.Engine.Tests.Platform;

/// <summary>Baseline JPEGs written by a common encoder at quality 95, from a smooth 24 × 16 picture.</summary>
public class JpegDecoderTests
{
    /// <summary>
    /// Besides its own accuracy check, this fixture is the good file that the damage test clones
    /// and corrupts.
    /// </summary>
    private const string Jpeg420 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAQABgDASIAAhEBAxEB/8QAGAAAAwEBAAAAAAAAAAAAAAAAAAYJBQj/xAAjEAABBAEEAQUAAAAAAAAAAAACAAEDBAUGBwiiERQhUmGS/8QAFwEAAwEAAAAAAAAAAAAAAAAABgcICf/EACERAAEDAwQDAAAAAAAAAAAAAAIBBAcABQYDERIhQVFh/9oADAMBAAIRAxEAPwBu0Tu/FUiB3tePH2n7G8hArgwje7KfGN5CBADCN3stvGcg5JzZhu9kx5jfWzDrYTBgKckTbqgGLInNwYEQevFUHxnIM7EjMN5/0hcc6H3ektygXqnf3+SFng+jjKcqdm/QC2JftXxj0a6GhbRHhX//2Q==";
    private const string Jpeg444 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAQABgDAREAAhEBAxEB/8QAFwAAAwEAAAAAAAAAAAAAAAAABQYHCf/EACMQAAEDAwQCAwAAAAAAAAAAAAIBAwQABQgGBxGiFCFSYZL/xAAWAQEBAQAAAAAAAAAAAAAAAAAIBwn/xAAeEQABBAIDAQAAAAAAAAAAAAACAAEFBgMEBxEiIf/aAAwDAQACEQMRAD8AbtE7vtRGgVZXHH3SG0aNqw2r249dIYQFdLITfE/W3IQI4IIzu1R3kKYwR+AhF0hqnUHNx8o3bMgzkOIgzl/VADkCWzyOchF0oKnUGBh8rN225CAwCCM3tWyfIUxgj8BCLo0VOoOTj5Ru2ZBuPmiDN7UAOQJbPI5yEXSgqdQYGHyqDofd5yW6BeUq+/lUojqHtTG0zuPfaQkBXhxs3xf/2Q==";
    private const string JpegGrey = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/wAALCAAQABgBAREA/8QAFwAAAwEAAAAAAAAAAAAAAAAABQYHCf/EACEQAAEDAwQDAAAAAAAAAAAAAAIBAwQACKIFBgcRJDFi/9oACAEBAAA/AKVtnnsGAHuZ6+qbYFyQtCgpPyovAuRJ0kRJ+VZnQbkhaFOtQyovAuRV0kRJ+VN+2OejfcHzcq//2Q==";
    private const string JpegProgressive = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wgARCAAQABgDAREAAhEBAxEB/8QAFgABAQEAAAAAAAAAAAAAAAAABAUH/8QAFwEBAQEBAAAAAAAAAAAAAAAABgcFCP/aAAwDAQACEAMQAAABesnVU+sTKm2PdDDEyptWwln/xAAZEAACAwEAAAAAAAAAAAAAAAAAEQIDBQT/2gAIAQEAAQUCo7ER0ER0GR0ER0CjrZ//xAAWEQEBAQAAAAAAAAAAAAAAAAAEABH/2gAIAQMBAT8BOfYg4g4g4g458v/EABkRAAIDAQAAAAAAAAAAAAAAAAEDAAIFBP/aAAgBAgEBPwFfDVNZoOCxNBpYZoOCxNBpYYvgs60//8QAFhABAQEAAAAAAAAAAAAAAAAAMQAQ/9oACAEBAAY/AmZmc//EABcQAQEBAQAAAAAAAAAAAAAAAAARASH/2gAIAQEAAT8hwyRFxEXKs6//2gAMAwEAAgADAAAAEMR8v//EABgRAAMBAQAAAAAAAAAAAAAAAAABESEx/9oACAEDAQE/EGtwpMJTC0wlMEosP//EABYRAQEBAAAAAAAAAAAAAAAAAAEAEf/aAAgBAgEBPxDUJNQloTUJaFsEv//EABkQAAIDAQAAAAAAAAAAAAAAAAABESGhsf/aAAgBAQABPxBBCoFsZRsVB2Metj3Oz//Z";

    /// <summary>The picture the fixtures were made from.</summary>
    private static (int R, int G, int B) Source(int x, int y)
        => ((int)(40 + 180.0 * x / 23), (int)(200 - 150.0 * y / 15), (int)(120 + 100 * Math.Sin((x + y) / 6.0)));

    /// <summary>
    /// The limits are mean differences per channel on the 0 to 255 scale. Lossy coding rules out an
    /// exact match, and the first fixture is allowed twice the error of the others.
    /// </summary>
    [Theory]
    [InlineData(Jpeg420, false, 6.0)]
    [InlineData(Jpeg444, false, 3.0)]
    [InlineData(JpegGrey, true, 3.0)]
    public void Baseline_files_come_back_close_to_their_source(string base64, bool grey, double meanError)
    {
        // The decoder's reason doubles as the assertion message, so a refusal shows up in the test
        // output with its cause.
        Assert.True(ImageDecoder.TryDecode(Convert.FromBase64String(base64), ImageLimits.Artwork, out DecodedImage? image, out string reason), reason);
        Assert.Equal((24, 16, "jpeg"), (image!.Width, image.Height, image.Format));
        double error = 0;
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                var (r, g, b) = Source(x, y);
                if (grey) r = g = b = (int)Math.Round(0.2126 * r + 0.7152 * g + 0.0722 * b); // the encoder's grey is Rec. 709 luma
                // Pixels are stored row by row from the top left, so x = 5, y = 2 is index 2 * 24
                // + 5 = 53.
                var p = image.Frames[0][y * 24 + x];
                error += Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b);
            }
        }
        // 384 pixels with three channels give 1152 differences, which turns the sum into a mean
        // per channel.
        error /= 24 * 16 * 3;
        Assert.True(error < meanError, $"mean error {error:0.00}");
    }

    [Fact]
    public void Progressive_damaged_and_oversized_files_are_refused_or_bounded()
    {
        Assert.False(ImageDecoder.TryDecode(Convert.FromBase64String(JpegProgressive), ImageLimits.Artwork, out _, out string reason));
        Assert.Contains("progressive", reason);

        byte[] good = Convert.FromBase64String(Jpeg420);
        byte[] huge = (byte[])good.Clone();
        // FF C0 is the baseline frame header marker. After its two bytes come a two-byte length
        // and one precision byte, so height starts at offset 5 and width at offset 7.
        int sof = huge.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        huge[sof + 5] = huge[sof + 6] = huge[sof + 7] = huge[sof + 8] = 0xFF; // 65535 × 65535
        Assert.False(ImageDecoder.TryDecode(huge, ImageLimits.Artwork, out _, out _));

        // The fixed seed gives the same sequence of damage on each run with the same runtime, so a
        // failing round can be reproduced.
        var rng = new Random(11);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; round < 3000; round++)
        {
            byte[] bad = (byte[])good.Clone();
            // Overwrites one to six bytes at random positions. The first three bytes are left
            // alone so that the data still starts like a JPEG and the damage reaches the JPEG
            // decoding itself.
            for (int c = 0, n = 1 + rng.Next(6); c < n; c++) bad[3 + rng.Next(bad.Length - 3)] = (byte)rng.Next(256);
            // About one file in four is also cut short, to a length between 3 and one byte less
            // than the whole.
            if (rng.Next(4) == 0) bad = bad[..rng.Next(3, bad.Length)];
            // The success flag is ignored because damage may or may not leave a decodable file.
            // What counts is that no exception escapes and that a returned image has exactly one
            // pixel per position.
            ImageDecoder.TryDecode(bad, ImageLimits.Artwork, out DecodedImage? image, out _);
            if (image is not null) Assert.Equal(image.Width * image.Height, image.Frames[0].Length);
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "3000 damaged files took " + clock.Elapsed);
    }
}
