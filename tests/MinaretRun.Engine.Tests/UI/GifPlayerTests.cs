/*
 * Plays a small generated GIF through GifPlayer on a headless host and checks frame timing,
 * looping and failed loads. Load only starts the decoding; the result reaches the player during a
 * later host step, so each test loads, calls StepUntil to wait for the callback, and only then
 * looks at the textures.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.PromoServer;

namespace MinaretRun.Engine.Tests.UI;

public class GifPlayerTests
{
    /// <summary>
    /// Each frame is filled with one index into this table, so its first pixel is enough to tell
    /// which frame is showing.
    /// </summary>
    private static readonly uint[] Colours = [0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF];

    /// <summary>Three 2 × 2 frames of one colour each, shown 0.1, 0.2 and 0.3 s, played <paramref name="loops"/> times.</summary>
    private static byte[] ThreeFrames(int loops)
        => ArtworkEncoder.Gif(2, 2, Colours,
            [new GifFrame(0, 0, 2, 2, [0, 0, 0, 0], 10), new GifFrame(0, 0, 2, 2, [1, 1, 1, 1], 20), new GifFrame(0, 0, 2, 2, [2, 2, 2, 2], 30)], loops);

    private static (HeadlessHost Host, GifPlayer Player, RawImage Raw) Player()
    {
        var host = new HeadlessHost(new BuildList(), frameSeconds: 0.01f);
        SceneObject obj = host.World.CreateObject("art");
        RawImage raw = obj.AddBehaviour<RawImage>();
        return (host, obj.AddBehaviour<GifPlayer>(), raw);
    }

    /// <summary>Decoding runs on the thread pool: step frames until its result has been handed over.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // The limit is wall-clock time because decoding does not follow the host's frames. The
        // short sleep gives the pool time to work, and the last check turns a timeout into a
        // failed test instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the decoder never answered");
    }

    [Fact]
    public void Frames_follow_their_delays_in_real_time_and_stop_after_the_loop_count()
    {
        var (host, player, raw) = Player();
        int ready = 0;
        player.OnReady += () => ready++;
        player.Load(ThreeFrames(loops: 2));
        StepUntil(host, () => ready > 0);
        Assert.Same(player.FrameTexture, raw.Texture);
        // Slowing the game must not slow the artwork.
        host.World.Time.TimeScale = 0f;

        // Frame k is on show during [start of k, start of k + its delay), cycle 0.6 s, twice through.
        (float At, int Frame)[] expected = [(0.05f, 0), (0.15f, 1), (0.35f, 2), (0.65f, 0), (0.75f, 1), (1.05f, 2), (1.5f, 2), (3f, 2)];
        float elapsed = 0f;
        foreach ((float at, int frame) in expected)
        {
            host.RunFor(at - elapsed);
            elapsed = at;
            Assert.True(frame == player.FrameIndex, $"at {at} s: frame {player.FrameIndex}, expected {frame}");
            Assert.Equal(player.Image!.Frames[frame][0], raw.Texture!.Pixels[0]);
        }
        Assert.False(player.IsPlaying);
        Assert.Equal(1, ready);
    }

    [Fact]
    public void A_later_load_replaces_one_still_decoding_and_a_bad_file_is_reported_not_shown()
    {
        var (host, player, raw) = Player();
        string? failure = null;
        player.OnFailed += reason => failure = reason;
        player.Load(ThreeFrames(0));
        // No step runs between the two loads, so the first picture cannot have been handed over
        // yet, however quickly it was decoded.
        player.Load("not a picture"u8.ToArray());
        StepUntil(host, () => failure is not null);
        // A few more steps give a late result of the first load the chance to show up wrongly.
        host.Step(5);
        Assert.Null(raw.Texture);
        Assert.Null(player.FrameTexture);
    }
}
