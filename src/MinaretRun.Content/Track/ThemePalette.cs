using MinaretRun.Content.Levels;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>The colours of one theme of the city at dusk: stone, trims, domes, sky and sun.</summary>
public sealed record ThemePalette(
    Color Paving,
    Color Curb,
    Color Wall,
    Color WallTop,
    Color Niche,
    Color Trim,
    Color Dome,
    Color DomeBand,
    Color FarWall,
    Color Sand,
    Color Awning,
    Color AwningStripe,
    Color LanternGlass,
    Color SkyTop,
    Color Horizon,
    Color Sun,
    Color AmbientSky,
    Color AmbientGround)
{
    public static ThemePalette For(LevelTheme theme) => theme switch
    {
        LevelTheme.Bazaar => Bazaar,
        LevelTheme.Rooftops => Rooftops,
        LevelTheme.Garden => Garden,
        LevelTheme.Desert => Desert,
        LevelTheme.Dungeon => Dungeon,
        _ => Palace,
    };

    /// <summary>Sandstone and plaster under a violet dusk, gold and teal domes: the palace of the first set.</summary>
    public static readonly ThemePalette Palace = new(
        Paving: new Color(1f, 0.97f, 0.9f),
        Curb: new Color(0.72f, 0.5f, 0.36f),
        Wall: new Color(0.9f, 0.64f, 0.44f),
        WallTop: new Color(0.96f, 0.86f, 0.7f),
        Niche: new Color(0.42f, 0.22f, 0.22f),
        Trim: new Color(0.15f, 0.5f, 0.52f),
        Dome: new Color(0.98f, 0.74f, 0.28f),
        DomeBand: new Color(0.15f, 0.52f, 0.55f),
        FarWall: new Color(0.8f, 0.55f, 0.5f),
        Sand: new Color(0.86f, 0.67f, 0.44f),
        Awning: new Color(0.72f, 0.16f, 0.16f),
        AwningStripe: new Color(0.98f, 0.9f, 0.7f),
        LanternGlass: new Color(1f, 0.72f, 0.3f),
        SkyTop: new Color(0.17f, 0.13f, 0.36f),
        Horizon: new Color(0.96f, 0.6f, 0.42f),
        Sun: new Color(1f, 0.78f, 0.55f),
        AmbientSky: new Color(0.4f, 0.35f, 0.58f),
        AmbientGround: new Color(0.46f, 0.3f, 0.24f));

    public static readonly ThemePalette Bazaar = Palace with
    {
        Wall = new Color(0.82f, 0.46f, 0.32f),
        WallTop = new Color(0.95f, 0.8f, 0.6f),
        Trim = new Color(0.55f, 0.18f, 0.42f),
        Awning = new Color(0.16f, 0.42f, 0.7f),
        Horizon = new Color(0.98f, 0.55f, 0.35f),
    };

    public static readonly ThemePalette Rooftops = Palace with
    {
        Paving = new Color(0.92f, 0.9f, 0.86f),
        Wall = new Color(0.93f, 0.9f, 0.84f),
        WallTop = new Color(0.8f, 0.85f, 0.95f),
        Trim = new Color(0.16f, 0.32f, 0.66f),
        Dome = new Color(0.25f, 0.45f, 0.8f),
        SkyTop = new Color(0.1f, 0.12f, 0.32f),
        Horizon = new Color(0.86f, 0.52f, 0.55f),
    };

    public static readonly ThemePalette Garden = Palace with
    {
        Wall = new Color(0.86f, 0.6f, 0.58f),
        Trim = new Color(0.2f, 0.5f, 0.25f),
        Niche = new Color(0.18f, 0.36f, 0.2f),
        Sand = new Color(0.5f, 0.6f, 0.32f),
        Horizon = new Color(0.95f, 0.65f, 0.5f),
    };

    public static readonly ThemePalette Desert = Palace with
    {
        Paving = new Color(0.9f, 0.74f, 0.52f),
        Wall = new Color(0.8f, 0.58f, 0.36f),
        Sand = new Color(0.92f, 0.7f, 0.42f),
        SkyTop = new Color(0.28f, 0.16f, 0.3f),
        Horizon = new Color(1f, 0.62f, 0.32f),
    };

    public static readonly ThemePalette Dungeon = Palace with
    {
        Paving = new Color(0.55f, 0.55f, 0.6f),
        Curb = new Color(0.3f, 0.3f, 0.36f),
        Wall = new Color(0.42f, 0.42f, 0.5f),
        WallTop = new Color(0.55f, 0.55f, 0.62f),
        Niche = new Color(0.12f, 0.1f, 0.14f),
        Sand = new Color(0.3f, 0.28f, 0.3f),
        SkyTop = new Color(0.05f, 0.05f, 0.12f),
        Horizon = new Color(0.35f, 0.22f, 0.3f),
        Sun = new Color(0.8f, 0.6f, 0.5f),
        AmbientSky = new Color(0.3f, 0.28f, 0.4f),
    };
}
