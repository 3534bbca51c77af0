/*
 * Builds a whole HUD, collects the textures held by its graphics and its manager, adds some taken
 * straight from HudArt, and reads the pixels of each. A picture passes when its pixel count
 * matches its stated width times height and at least one pixel is not fully transparent.
 */
using MinaretRun.Content.Hud;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game;

namespace MinaretRun.Content.Tests.Hud;

public class HudPictureTests
{
    /// <summary>
    /// The HUD's pictures are painted only when first drawn, at a size given beforehand: a picture whose
    /// painting disagrees with its size would throw in the window's first frame and never headless.
    /// </summary>
    [Fact]
    public void Every_picture_of_a_built_hud_paints_the_size_it_promised_when_first_read()
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        BuiltHud hud = HudBuilder.Build(world, "Test");
        var textures = new List<Texture2D>();
        Gather(hud.Canvas, textures);
        // The manager's arrays are added separately because the walk finds only pictures currently
        // set on a graphic; OfType drops null entries.
        textures.AddRange(hud.Manager.themeShadow.OfType<Texture2D>());
        textures.AddRange(hud.Manager.powerTexture.OfType<Texture2D>());
        for (int set = 0; set < 12; set++) textures.Add(HudArt.Theme(set).Texture);
        textures.AddRange([HudArt.StarBadge(0).Texture, HudArt.StarBadge(3).Texture, HudArt.Hourglass().Texture, HudArt.Crash().Texture, HudArt.Sparkle().Texture]);
        // HudArt supplies 17 entries above, so at least 24 must come from the HUD. Repeated
        // textures count each time.
        Assert.True(textures.Count > 40, $"only {textures.Count} pictures found");

        foreach (Texture2D texture in textures)
        {
            Color32[] pixels = texture.Pixels;
            Assert.Equal(texture.Width * texture.Height, pixels.Length);
            Assert.True(texture.HasPixels);
            Assert.Contains(pixels, p => p.A > 0);
        }
        GameStatics.ResetForNewRun();
    }

    /// <summary>
    /// Descends through all children without checking active state, so pictures in hidden panels
    /// are included.
    /// </summary>
    private static void Gather(SceneObject obj, List<Texture2D> textures)
    {
        foreach (Behaviour b in obj.Behaviours)
        {
            if (b is Image { Sprite: { } sprite }) textures.Add(sprite.Texture);
            else if (b is RawImage { Texture: { } texture }) textures.Add(texture);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) Gather(obj.Transform.GetChild(i).Owner, textures);
    }
}
