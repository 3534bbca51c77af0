/*
 * Checks that the level themes can be told apart and that a theme's palette reaches the finished
 * scene. LevelOne is the common source of levels: it swaps the theme name in level 1's file and
 * loads the result, so scenes compared across themes differ in nothing else. The tests then
 * compare ThemePalette values directly, inspect a World assembled through LevelScene or
 * TrackBuilder, or let Watch run a headless host to observe the storm over time. Each level check
 * builds a world of its own.
 */
using System.Text;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Tests.Track;

public class ThemeLookTests
{
    /// <summary>
    /// Rows come from the enum itself, so a newly added theme enters the lighting test without an
    /// edit here.
    /// </summary>
    public static TheoryData<LevelTheme> Themes => new(Enum.GetValues<LevelTheme>());

    /// <summary>Level 1's file drawn in another theme, the rest of it unchanged.</summary>
    private static LevelDefinition LevelOne(LevelTheme theme)
    {
        string text = Encoding.UTF8.GetString(LevelLibrary.ReadFile(1)!);
        // The exact text must be there before it is replaced: Replace does nothing on a miss, and
        // each theme would then quietly be tested as the palace.
        Assert.Contains("\"theme\": \"palace\"", text);
        // The file spells themes in lower case, so LevelTheme.Tower is written as "tower".
        text = text.Replace("\"theme\": \"palace\"", $"\"theme\": \"{theme.ToString().ToLowerInvariant()}\"");
        LevelLoadResult result = LevelLoader.Load("level01.json", Encoding.UTF8.GetBytes(text), 1);
        Assert.True(result.Succeeded, result.ToString());
        return result.Level!;
    }

    /// <summary>
    /// Sums the red, green and blue differences and leaves alpha out: (0.5, 0.4, 0.3) against (0.2,
    /// 0.4, 0.4) gives 0.3 + 0 + 0.1 = 0.4.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void Every_theme_has_a_look_of_its_own_that_differs_at_a_glance_from_every_other()
    {
        LevelTheme[] themes = Enum.GetValues<LevelTheme>();
        // Pins the number of themes, so adding one fails here until the count is raised.
        Assert.Equal(12, themes.Length);
        // What fills the picture: the paving, the parapets, the sky and the fog.
        foreach (LevelTheme a in themes)
        {
            foreach (LevelTheme b in themes)
            {
                // Takes each pair once and skips a theme against itself: 12 * 11 / 2 = 66 pairs.
                if (a >= b) continue;
                ThemePalette pa = ThemePalette.For(a), pb = ThemePalette.For(b);
                float apart = Distance(pa.Paving, pb.Paving) + Distance(pa.Wall, pb.Wall) + Distance(pa.SkyTop, pb.SkyTop) + Distance(pa.FogColor, pb.FogColor);
                // Colour alone does not pass a pair: the paving pattern, the domes or the props
                // must differ as well.
                bool shapeDiffers = pa.Pattern != pb.Pattern || pa.Domes != pb.Domes || pa.Props != pb.Props;
                Assert.True(apart > 0.6f && shapeDiffers, $"{a} and {b} look alike ({apart:0.00} apart)");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_level_is_lit_fogged_and_skied_in_its_theme_and_the_fog_hides_nothing_near(LevelTheme theme)
    {
        var world = new World();
        LevelScene.Assemble(world, LevelOne(theme));
        ThemePalette palette = ThemePalette.For(theme);
        RenderingSystem rendering = RenderingSystem.For(world);

        // The level's own light is the one the renderer takes, even once the shared evening sun arrives.
        world.Instantiate(MinaretRun.Content.Prefabs.ScenePrefabs.Sun(ThemePalette.Palace));
        DirectionalLight light = rendering.MainLight!;
        Assert.Equal((palette.Sun, palette.SunIntensity, palette.AmbientSky), (light.Color, light.Intensity, light.AmbientSky));
        // Direction is the way the light travels, so a sun above the horizon has a negative Y.
        Assert.True(light.Direction.Y < -0.2f, "the light comes from below the horizon");

        Camera camera = world.FindWithTag(Camera.MainCameraTag)!.GetBehaviour<Camera>()!;
        SkyLook sky = camera.Owner.GetBehaviour<SkyLook>()!;
        Assert.Equal((palette.SkyTop, palette.FogColor), (camera.ClearColor, camera.FogColor));
        Assert.Equal((palette.Body, palette.Stars, palette.Storm), (sky.Body, sky.Stars, sky.Storm));
        if (sky.Body != SkyBody.None)
        {
            // Up in the sky and ahead of the racers as they set off, where the camera looks.
            Vector3 start = world.FindObject("SpawnPoint")!.Transform.Forward;
            Assert.True(sky.BodyDirection.Y > 0.05f, "the sun or moon is below the horizon");
            // Both directions are flattened first so that height does not count; a dot product
            // above 0.7 keeps the body within about 45 degrees of the racers' heading.
            Assert.True(Vector3.Dot(Vector3.Normalize(sky.BodyDirection with { Y = 0f }), Vector3.Normalize(start with { Y = 0f })) > 0.7f, "the sun or moon is behind the camera");
        }

        // The runner a few steps ahead of the camera and a trap coming up stay clear of the fog.
        Assert.True(camera.FogAmount(15f) <= 0.02f, $"fog {camera.FogAmount(15f):0.00} at the runner");
        Assert.True(camera.FogAmount(45f) <= 0.3f, $"fog {camera.FogAmount(45f):0.00} at a trap ahead");
        Assert.True(camera.FogAmount(camera.FarClip) >= 0.99f, "the far city does not melt into the sky");
    }

    [Fact]
    public void Each_theme_adds_at_most_a_couple_of_renderers_to_the_palace_track()
    {
        static int Renderers(LevelTheme theme)
        {
            var world = new World();
            TrackBuilder.Build(world, LevelOne(theme));
            return RenderingSystem.For(world).Renderers.Count;
        }

        // The palace is the yardstick, and the margin of two holds both ways: a theme that loses
        // three renderers fails as surely as one that adds three.
        int palace = Renderers(LevelTheme.Palace);
        foreach (LevelTheme theme in Enum.GetValues<LevelTheme>())
            Assert.InRange(Renderers(theme), palace - 2, palace + 2);
    }

    [Fact]
    public void The_storm_flashes_now_and_then_and_leaves_the_game_random_stream_alone()
    {
        Assert.Equal(0f, StormLight.Flicker(-0.1f));
        Assert.Equal(0f, StormLight.Flicker(1f));
        // Samples the two peaks of one flash; the lines above check that it is dark before it
        // starts and over after one second.
        Assert.True(StormLight.Flicker(0.12f) > 0.9f && StormLight.Flicker(0.55f) > 0.7f);

        (int flashes, float brightest, float nextDraw) = Watch(LevelTheme.Tower);
        Assert.InRange(flashes, 2, 8);
        Assert.True(brightest > ThemePalette.Tower.SunIntensity * 1.8f, $"the brightest flash reached only {brightest:0.00}");
        (int calm, _, float palaceDraw) = Watch(LevelTheme.Palace);
        Assert.Equal(0, calm);
        // Both runs take the same steps through the same level, so an equal next draw shows that
        // the flashes took nothing from the game's stream.
        Assert.Equal(palaceDraw, nextDraw);
    }

    /// <summary>Half a minute of level 1 in a theme: the flashes seen, the brightest light and the game's next random number.</summary>
    private static (int Flashes, float Brightest, float NextDraw) Watch(LevelTheme theme)
    {
        LevelDefinition level = LevelOne(theme);
        var host = new HeadlessHost(new BuildList().Add("Level", scene => LevelScene.Assemble(scene.World, level)));
        host.Start(0);
        World world = host.World;
        DirectionalLight light = RenderingSystem.For(world).MainLight!;
        SkyLook sky = world.FindWithTag(Camera.MainCameraTag)!.GetBehaviour<SkyLook>()!;
        // Starting ten seconds in the past lets a flash in the very first frame count as a new
        // one.
        float brightest = 0f, lastLit = -10f;
        int flashes = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            host.Step();
            // Measured before the flash check skips the frame, so a calm theme reports its
            // brightest light too.
            brightest = MathF.Max(brightest, light.Intensity);
            if (sky.Flash <= 0.5f) continue;
            // A flash flickers twice within half a second; a new one comes seconds later.
            if (world.Time.UnscaledTime - lastLit > 1f) flashes++;
            // Moves on with each lit frame, so the gap runs from the last lit one: lit at 5.0 s
            // and again at 5.4 s is one flash, lit next at 9.0 s is a second.
            lastLit = world.Time.UnscaledTime;
        }
        return (flashes, brightest, world.Random.Value);
    }
}
