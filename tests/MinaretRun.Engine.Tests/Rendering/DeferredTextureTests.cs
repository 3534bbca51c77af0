/*
 * Checks textures whose pixels are painted by a callback on first use instead of at creation.
 * Striped builds a 3 by 2 texture and lets a test hook into the paint, so the tests can count how
 * often it runs. They then read through different members, write before reading, read from inside
 * the paint and read from several threads.
 */
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Tests.Rendering;

public class DeferredTextureTests
{
    private static readonly Color32 Red = new(255, 0, 0);

    private static Texture2D Striped(Action? onPaint = null) => Texture2D.Deferred(3, 2, "striped", pixels =>
    {
        onPaint?.Invoke();
        // With three pixels to a row, (2, 1) is index 1 * 3 + 2 = 5, which is odd and so white.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i % 2 == 0 ? Red : Color32.White;
    });

    [Fact]
    public void Size_is_known_at_once_and_the_first_read_of_any_kind_paints_once()
    {
        foreach (Func<Texture2D, object> read in new Func<Texture2D, object>[] { t => t.Pixels.Length, t => t.GetPixel(2, 1), t => t.Version })
        {
            int paints = 0;
            Texture2D texture = Striped(() => paints++);
            Assert.Equal((3, 2), (texture.Width, texture.Height));
            Assert.False(texture.HasPixels);
            Assert.Equal(0, paints);

            read(texture);
            read(texture);
            Assert.Equal(1, paints);
            Assert.Equal(Red, texture.GetPixel(0, 0));
            Assert.Equal(Color32.White, texture.GetPixel(1, 0));
            Assert.Equal(Color32.White, texture.GetPixel(2, 1));
        }
    }

    [Fact]
    public void A_renderer_that_reads_the_version_first_sees_it_move_only_when_the_pixels_change_later()
    {
        Texture2D texture = Striped();
        // Reading the version triggers the paint, so the paint's own change is already counted in
        // this value.
        int seen = texture.Version;
        Assert.Equal(Red, texture.Pixels[0]);
        Assert.Equal(seen, texture.Version);
        texture.SetPixel(0, 0, Color32.White);
        Assert.NotEqual(seen, texture.Version);

        // A write before any read lands on the painted pixels, not under them.
        Texture2D filled = Striped();
        filled.Fill(Color32.White);
        Assert.All(filled.Pixels, p => Assert.Equal(Color32.White, p));
    }

    [Fact]
    public void A_paint_that_reads_its_own_texture_fails_plainly_and_threads_reading_at_once_see_one_paint()
    {
        Texture2D? self = null;
        // The lambda captures the variable, which is assigned before the first read runs the
        // paint.
        self = Texture2D.Deferred(1, 1, "self", _ => _ = self!.Pixels);
        Assert.Throws<InvalidOperationException>(() => self.Pixels);

        int paints = 0;
        Texture2D shared = Striped(() =>
        {
            Interlocked.Increment(ref paints);
            // The pause holds the paint open so that other threads arrive while it is running.
            Thread.Sleep(1);
        });
        var firsts = new Color32[8];
        Parallel.For(0, firsts.Length, i => firsts[i] = shared.Pixels[0]);
        Assert.All(firsts, p => Assert.Equal(Red, p));
        Assert.Equal(1, paints);
    }
}
