using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Platform;

/// <summary>
/// Bounds checked before and while decoding bytes from outside, so a hostile file costs at most
/// these whatever it declares.
/// </summary>
public sealed record ImageLimits
{
    /// <summary>Limits that fit promotion artwork with room to spare.</summary>
    public static readonly ImageLimits Artwork = new();

    /// <summary>Largest file accepted, in bytes.</summary>
    public int MaxBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Largest width or height, in pixels.</summary>
    public int MaxSide { get; init; } = 1024;

    /// <summary>Largest width × height of one picture.</summary>
    public int MaxPixels { get; init; } = 1024 * 1024;

    /// <summary>Most frames of an animation.</summary>
    public int MaxFrames { get; init; } = 600;

    /// <summary>Most pixels decoded over all frames together (each frame counts the whole canvas).</summary>
    public long MaxTotalPixels { get; init; } = 8L * 1024 * 1024;
}

/// <summary>Why bytes gave no picture; the message never repeats the bytes.</summary>
public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>
/// A decoded picture: one frame for a still, several with their display times for an animation.
/// Pixels are rows from the top, as <see cref="Texture2D.Pixels"/> holds them.
/// </summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, IReadOnlyList<Color32[]> frames, IReadOnlyList<float> frameSeconds, int loopCount, string format)
    {
        Width = width;
        Height = height;
        Frames = frames;
        FrameSeconds = frameSeconds;
        LoopCount = loopCount;
        Format = format;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whole-canvas pixels of each frame, disposal already applied.</summary>
    public IReadOnlyList<Color32[]> Frames { get; }

    /// <summary>How long each frame stays up, in seconds.</summary>
    public IReadOnlyList<float> FrameSeconds { get; }

    /// <summary>Times the animation plays through: 0 for ever.</summary>
    public int LoopCount { get; }

    /// <summary>"gif", "png" or "jpeg".</summary>
    public string Format { get; }

    public bool IsAnimated => Frames.Count > 1;
}

/// <summary>Picks the decoder by the bytes' signature, never by an address or a content type.</summary>
public static class ImageDecoder
{
    /// <summary>True when the bytes start as a GIF (87a or 89a) does.</summary>
    public static bool IsGif(ReadOnlySpan<byte> bytes)
        => bytes.Length >= 6 && bytes[0] == 'G' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == '8'
           && (bytes[4] == '7' || bytes[4] == '9') && bytes[5] == 'a';

    public static bool IsPng(ReadOnlySpan<byte> bytes)
        => bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G'
           && bytes[4] == 0x0D && bytes[5] == 0x0A && bytes[6] == 0x1A && bytes[7] == 0x0A;

    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>Decodes a GIF, PNG or baseline JPEG within <paramref name="limits"/>; anything else is refused with a reason.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, ImageLimits limits, out DecodedImage? image, out string reason)
    {
        image = null;
        reason = "";
        try
        {
            if (bytes.Length > limits.MaxBytes) throw new ImageDecodeException($"{bytes.Length} bytes is over the {limits.MaxBytes}-byte limit");
            if (IsGif(bytes)) image = GifDecoder.Decode(bytes, limits);
            else if (IsPng(bytes)) image = PngDecoder.Decode(bytes, limits);
            else if (IsJpeg(bytes)) image = JpegDecoder.Decode(bytes, limits);
            else throw new ImageDecodeException("neither a GIF, a PNG nor a JPEG");
            return true;
        }
        catch (ImageDecodeException e)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Copies the first frame into a new texture.</summary>
    public static Texture2D ToTexture(DecodedImage image, string name)
    {
        var texture = new Texture2D(image.Width, image.Height, name);
        image.Frames[0].CopyTo(texture.Pixels, 0);
        texture.Apply();
        return texture;
    }
}
