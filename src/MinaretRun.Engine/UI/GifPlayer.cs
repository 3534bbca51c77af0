using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.UI;

/// <summary>
/// Plays a GIF (or shows a PNG) on the <see cref="RawImage"/> of its object. <see cref="Load"/> decodes
/// the bytes on the thread pool within <see cref="Limits"/>; on the game thread the first frame becomes
/// the raw image's texture and <see cref="OnReady"/> is raised. Frames then follow their own delays in
/// real time, so a paused or slowed game does not freeze the animation.
/// </summary>
/// <remarks>
/// Cost: one texture per loaded file; each frame change copies the canvas's pixels into it and
/// allocates nothing. A long gap between updates skips frames rather than replaying them.
/// </remarks>
public sealed class GifPlayer : Behaviour
{
    private DecodedImage? _image;
    private Texture2D? _texture;
    private int _frame;
    private int _loopsDone;
    private double _frameEnds;
    private int _generation;

    /// <summary>Where the bytes came from, for the log.</summary>
    public string File { get; set; } = "";

    /// <summary>Start playing as soon as the first frame is up.</summary>
    public bool AutoPlay { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public ImageLimits Limits { get; set; } = ImageLimits.Artwork;

    /// <summary>The texture frames are drawn into; null until a file has been decoded.</summary>
    public Texture2D? FrameTexture => _texture;

    /// <summary>The decoded file; null until ready.</summary>
    public DecodedImage? Image => _image;

    /// <summary>The frame on show.</summary>
    public int FrameIndex => _frame;

    /// <summary>Raised on the game thread once the first frame is on the raw image.</summary>
    public event Action? OnReady;

    /// <summary>Raised on the game thread when the bytes could not be decoded, with the reason.</summary>
    public event Action<string>? OnFailed;

    /// <summary>Decodes <paramref name="bytes"/> off the game thread; a later call replaces an earlier one still decoding.</summary>
    public void Load(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int generation = ++_generation;
        MainThreadQueue queue = World.Services.MainThread;
        ImageLimits limits = Limits;
        _ = Task.Run(() =>
        {
            bool ok = ImageDecoder.TryDecode(bytes, limits, out DecodedImage? image, out string reason);
            queue.Post(() => Finish(generation, ok ? image : null, reason));
        });
    }

    /// <summary>Shows an already decoded file at once.</summary>
    public void Show(DecodedImage image)
    {
        ++_generation;
        Finish(_generation, image, "");
    }

    public void Play()
    {
        if (_image is null) return;
        IsPlaying = true;
        _frameEnds = Time.RealTimeSinceStartup + _image.FrameSeconds[_frame];
    }

    public void Stop() => IsPlaying = false;

    private void Finish(int generation, DecodedImage? image, string reason)
    {
        if (IsDestroyed || generation != _generation) return;
        if (image is null)
        {
            Log.Warning($"Artwork {File} not shown: {reason}.");
            OnFailed?.Invoke(reason);
            return;
        }
        _image = image;
        _frame = 0;
        _loopsDone = 0;
        _texture = ImageDecoder.ToTexture(image, "gif " + File);
        if (Owner.GetBehaviour<RawImage>() is { } raw) raw.Texture = _texture;
        if (AutoPlay) Play();
        OnReady?.Invoke();
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || _image is not { IsAnimated: true } image || _texture is null) return;
        double now = Time.RealTimeSinceStartup;
        if (now < _frameEnds) return;
        int count = image.Frames.Count;
        // Catch up at most one full cycle; anything beyond that is dropped, not replayed.
        for (int guard = 0; now >= _frameEnds && guard < count; guard++)
        {
            if (_frame == count - 1)
            {
                _loopsDone++;
                if (image.LoopCount != 0 && _loopsDone >= image.LoopCount)
                {
                    IsPlaying = false;
                    return;
                }
            }
            _frame = (_frame + 1) % count;
            _frameEnds += image.FrameSeconds[_frame];
        }
        if (now >= _frameEnds) _frameEnds = now + image.FrameSeconds[_frame];
        image.Frames[_frame].CopyTo(_texture.Pixels, 0);
        _texture.Apply();
    }
}
