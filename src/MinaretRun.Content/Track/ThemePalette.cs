using MinaretRun.Content.Levels;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>What sits in the sky behind the city.</summary>
public enum SkyBody { None, Sun, Moon }

/// <summary>How the domes of the city's halls and minarets are drawn.</summary>
public enum DomeShape { Onion, Round, Pointed, Broken, Flat }

/// <summary>The pattern laid on the walkway, under the theme's paving colour.</summary>
public enum PavingPattern { Sandstone, Tiles, Flagstones, Marble }

/// <summary>What stands on the parapets every few steps: lights, or the market's lines of pennants.</summary>
public enum ParapetLight { Lantern, Torch, Crystal, Pennants }

/// <summary>The pieces of scenery a part of the city has of its own, set on its roofs and at its feet.</summary>
[Flags]
public enum ThemeProps
{
    None = 0,
    Carpets = 1 << 0,
    Hedges = 1 << 1,
    Fountains = 1 << 2,
    Cypresses = 1 << 3,
    Dunes = 1 << 4,
    Tents = 1 << 5,
    Columns = 1 << 6,
    Rubble = 1 << 7,
    Pools = 1 << 8,
    Armillaries = 1 << 9,
    Mirrors = 1 << 10,
    Shimmer = 1 << 11,
    Chains = 1 << 12,
    Spires = 1 << 13,
    Crystals = 1 << 14,
    Urns = 1 << 15,
    Lanterns = 1 << 16,
}

/// <summary>
/// One look of the city: the colours of stone, trims, domes, sky and sun, and with them the time of
/// day (the light's height, colour and strength, the sky's sun or moon and stars), the fog, the
/// pattern of the paving, the shape of the domes and the props of the place. A level names its theme;
/// the track builder, the camera and the sky read everything from here.
/// </summary>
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
    // The sky

    /// <summary>A band of colour between the top of the sky and the horizon, or none for a plain two-colour sky.</summary>
    public Color? SkyBand { get; init; }

    public SkyBody Body { get; init; } = SkyBody.None;

    public Color BodyColor { get; init; } = new(1f, 0.9f, 0.7f);

    /// <summary>The sun's or moon's angular radius, in degrees.</summary>
    public float BodySize { get; init; } = 2.5f;

    /// <summary>Height of the sun or moon above the horizon, in degrees.</summary>
    public float BodyElevation { get; init; } = 15f;

    /// <summary>Bearing of the sun or moon from the track's first stretch, in degrees (positive to the right).</summary>
    public float BodyBearing { get; init; } = 20f;

    public int Stars { get; init; }

    /// <summary>Storm clouds rolling along the sky's upper half, and lightning now and then.</summary>
    public bool Storm { get; init; }

    // Fog: kept thin within a trap's reach of the camera, so nothing the runner must see is hidden.

    /// <summary>The fog's colour, the horizon's when not given.</summary>
    public Color? Fog { get; init; }

    public Color FogColor => Fog ?? Horizon;

    public float FogStart { get; init; } = 40f;

    public float FogEnd { get; init; } = 300f;

    // The light

    /// <summary>The light's height over the horizon, in degrees (90 straight down at noon).</summary>
    public float SunPitch { get; init; } = 32f;

    /// <summary>The light's heading, in degrees; the tracks start out along +Z, so about 0 lights them from behind.</summary>
    public float SunYaw { get; init; } = 35f;

    public float SunIntensity { get; init; } = 1.15f;

    // Stone and props

    public PavingPattern Pattern { get; init; } = PavingPattern.Sandstone;

    public DomeShape Domes { get; init; } = DomeShape.Onion;

    public ParapetLight Lights { get; init; } = ParapetLight.Lantern;

    public ThemeProps Props { get; init; }

    /// <summary>Brass, iron or gold of lanterns, chains and spheres.</summary>
    public Color Metal { get; init; } = new(0.72f, 0.5f, 0.36f);

    public Color Bark { get; init; } = new(0.45f, 0.3f, 0.18f);

    public Color Foliage { get; init; } = new(0.3f, 0.55f, 0.22f);

    public Color Water { get; init; } = new(0.2f, 0.55f, 0.7f);

    /// <summary>Palms along the walkway, 1 for the palace's number.</summary>
    public float Palms { get; init; } = 1f;

    /// <summary>The chance that a house has a market stall at its door.</summary>
    public float Stalls { get; init; } = 0.4f;

    /// <summary>Houses' heights, 1 for the palace's: taller ones close the sky in.</summary>
    public float HouseHeight { get; init; } = 1f;

    /// <summary>The chance that a house's roof carries one of the theme's props.</summary>
    public float RoofProps { get; init; } = 0.5f;

    public static ThemePalette For(LevelTheme theme) => theme switch
    {
        LevelTheme.Bazaar => Bazaar,
        LevelTheme.Rooftops => Rooftops,
        LevelTheme.Garden => Garden,
        LevelTheme.Desert => Desert,
        LevelTheme.Ruins => Ruins,
        LevelTheme.Oasis => Oasis,
        LevelTheme.Observatory => Observatory,
        LevelTheme.Mirage => Mirage,
        LevelTheme.Dungeon => Dungeon,
        LevelTheme.Tower => Tower,
        LevelTheme.Royal => Royal,
        _ => Palace,
    };

    /// <summary>Sandstone and plaster under a violet dusk, gold and teal domes: the palace gate.</summary>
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

    /// <summary>The stores and the market in a warm, bright afternoon: ochre walls, awnings and carpets on lines.</summary>
    public static readonly ThemePalette Bazaar = Palace with
    {
        Paving = new Color(0.9f, 0.72f, 0.62f),
        Pattern = PavingPattern.Tiles,
        Curb = new Color(0.55f, 0.25f, 0.18f),
        Wall = new Color(0.84f, 0.44f, 0.3f),
        WallTop = new Color(0.98f, 0.88f, 0.72f),
        Niche = new Color(0.45f, 0.2f, 0.12f),
        Trim = new Color(0.72f, 0.16f, 0.2f),
        Dome = new Color(0.16f, 0.55f, 0.6f),
        DomeBand = new Color(0.98f, 0.85f, 0.45f),
        FarWall = new Color(0.86f, 0.6f, 0.48f),
        Sand = new Color(0.78f, 0.5f, 0.36f),
        Awning = new Color(0.78f, 0.12f, 0.18f),
        AwningStripe = new Color(0.98f, 0.92f, 0.72f),
        SkyTop = new Color(0.3f, 0.52f, 0.85f),
        SkyBand = new Color(0.62f, 0.74f, 0.9f),
        Horizon = new Color(0.98f, 0.8f, 0.64f),
        Body = SkyBody.Sun,
        BodyColor = new Color(1f, 0.97f, 0.82f),
        BodyElevation = 30f,
        BodySize = 2.2f,
        Sun = new Color(1f, 0.9f, 0.72f),
        SunIntensity = 1.25f,
        SunPitch = 46f,
        SunYaw = 20f,
        AmbientSky = new Color(0.55f, 0.58f, 0.7f),
        AmbientGround = new Color(0.55f, 0.38f, 0.25f),
        FogStart = 50f,
        FogEnd = 320f,
        Stalls = 0.95f,
        Palms = 0.6f,
        Domes = DomeShape.Round,
        Lights = ParapetLight.Pennants,
        Props = ThemeProps.Carpets | ThemeProps.Urns,
        RoofProps = 0.7f,
    };

    /// <summary>White rooftops and blue domes under a night-blue sky and a moon, crystals glinting on the terraces.</summary>
    public static readonly ThemePalette Rooftops = Palace with
    {
        Paving = new Color(0.86f, 0.9f, 0.98f),
        Pattern = PavingPattern.Tiles,
        Curb = new Color(0.35f, 0.45f, 0.75f),
        Wall = new Color(0.93f, 0.94f, 0.98f),
        WallTop = new Color(0.78f, 0.86f, 1f),
        Niche = new Color(0.14f, 0.22f, 0.5f),
        Trim = new Color(0.18f, 0.36f, 0.85f),
        Dome = new Color(0.16f, 0.38f, 0.92f),
        DomeBand = new Color(0.9f, 0.93f, 1f),
        FarWall = new Color(0.55f, 0.62f, 0.85f),
        Sand = new Color(0.3f, 0.34f, 0.5f),
        Awning = new Color(0.2f, 0.35f, 0.8f),
        AwningStripe = new Color(0.92f, 0.94f, 1f),
        LanternGlass = new Color(0.55f, 0.95f, 1f),
        SkyTop = new Color(0.03f, 0.05f, 0.2f),
        SkyBand = new Color(0.12f, 0.2f, 0.48f),
        Horizon = new Color(0.3f, 0.42f, 0.75f),
        Body = SkyBody.Moon,
        BodyColor = new Color(0.92f, 0.96f, 1f),
        BodyElevation = 22f,
        BodySize = 2.6f,
        Stars = 260,
        Sun = new Color(0.7f, 0.8f, 1f),
        SunIntensity = 0.95f,
        SunPitch = 40f,
        AmbientSky = new Color(0.42f, 0.5f, 0.8f),
        AmbientGround = new Color(0.22f, 0.25f, 0.4f),
        FogStart = 45f,
        FogEnd = 280f,
        Domes = DomeShape.Round,
        Lights = ParapetLight.Crystal,
        Props = ThemeProps.Crystals,
        Stalls = 0.1f,
        Palms = 0.3f,
        RoofProps = 0.6f,
    };

    /// <summary>The vizier's gardens on a pink morning: rose walls, green lawns, hedges, fountains and cypresses.</summary>
    public static readonly ThemePalette Garden = Palace with
    {
        Paving = new Color(0.86f, 0.88f, 0.78f),
        Pattern = PavingPattern.Flagstones,
        Curb = new Color(0.3f, 0.45f, 0.28f),
        Wall = new Color(0.94f, 0.76f, 0.74f),
        WallTop = new Color(0.99f, 0.95f, 0.9f),
        Niche = new Color(0.18f, 0.36f, 0.2f),
        Trim = new Color(0.2f, 0.52f, 0.3f),
        Dome = new Color(0.32f, 0.66f, 0.48f),
        DomeBand = new Color(0.99f, 0.92f, 0.85f),
        FarWall = new Color(0.85f, 0.7f, 0.72f),
        Sand = new Color(0.36f, 0.58f, 0.26f),
        Awning = new Color(0.9f, 0.5f, 0.6f),
        LanternGlass = new Color(1f, 0.85f, 0.6f),
        SkyTop = new Color(0.42f, 0.6f, 0.9f),
        SkyBand = new Color(0.92f, 0.8f, 0.86f),
        Horizon = new Color(1f, 0.72f, 0.74f),
        Body = SkyBody.Sun,
        BodyColor = new Color(1f, 0.9f, 0.8f),
        BodyElevation = 7f,
        BodySize = 3.2f,
        BodyBearing = -25f,
        Sun = new Color(1f, 0.84f, 0.8f),
        SunIntensity = 1.1f,
        SunPitch = 22f,
        SunYaw = -30f,
        AmbientSky = new Color(0.55f, 0.55f, 0.68f),
        AmbientGround = new Color(0.3f, 0.4f, 0.25f),
        Foliage = new Color(0.2f, 0.5f, 0.22f),
        FogStart = 45f,
        FogEnd = 300f,
        Domes = DomeShape.Pointed,
        Props = ThemeProps.Hedges | ThemeProps.Fountains | ThemeProps.Cypresses,
        Stalls = 0f,
        Palms = 0.4f,
        RoofProps = 0.75f,
    };

    /// <summary>The desert road at a hot noon: pale haze, mud brick, dunes, tents and a ruined caravanserai.</summary>
    public static readonly ThemePalette Desert = Palace with
    {
        Paving = new Color(0.98f, 0.86f, 0.64f),
        Pattern = PavingPattern.Flagstones,
        Curb = new Color(0.7f, 0.52f, 0.32f),
        Wall = new Color(0.86f, 0.66f, 0.42f),
        WallTop = new Color(0.95f, 0.82f, 0.6f),
        Niche = new Color(0.42f, 0.28f, 0.16f),
        Trim = new Color(0.66f, 0.42f, 0.22f),
        Dome = new Color(0.84f, 0.64f, 0.4f),
        DomeBand = new Color(0.6f, 0.36f, 0.2f),
        FarWall = new Color(0.9f, 0.76f, 0.56f),
        Sand = new Color(0.97f, 0.8f, 0.52f),
        Awning = new Color(0.85f, 0.55f, 0.25f),
        AwningStripe = new Color(0.95f, 0.88f, 0.72f),
        SkyTop = new Color(0.5f, 0.68f, 0.88f),
        SkyBand = new Color(0.86f, 0.86f, 0.82f),
        Horizon = new Color(0.98f, 0.9f, 0.72f),
        Fog = new Color(0.97f, 0.88f, 0.7f),
        Body = SkyBody.Sun,
        BodyColor = new Color(1f, 1f, 0.92f),
        BodyElevation = 38f,
        BodySize = 3.6f,
        Sun = new Color(1f, 0.96f, 0.86f),
        SunIntensity = 1.35f,
        SunPitch = 72f,
        AmbientSky = new Color(0.6f, 0.6f, 0.62f),
        AmbientGround = new Color(0.6f, 0.45f, 0.3f),
        FogStart = 28f,
        FogEnd = 210f,
        Domes = DomeShape.Round,
        Props = ThemeProps.Dunes | ThemeProps.Tents | ThemeProps.Columns,
        Stalls = 0.1f,
        Palms = 0.25f,
        RoofProps = 0.35f,
    };

    /// <summary>The collapsing city under a smoky red sky: dust fog, broken domes and columns, rubble.</summary>
    public static readonly ThemePalette Ruins = Palace with
    {
        Paving = new Color(0.74f, 0.66f, 0.6f),
        Pattern = PavingPattern.Flagstones,
        Curb = new Color(0.4f, 0.32f, 0.28f),
        Wall = new Color(0.62f, 0.52f, 0.46f),
        WallTop = new Color(0.74f, 0.66f, 0.58f),
        Niche = new Color(0.2f, 0.12f, 0.1f),
        Trim = new Color(0.45f, 0.3f, 0.25f),
        Dome = new Color(0.58f, 0.52f, 0.5f),
        DomeBand = new Color(0.4f, 0.3f, 0.26f),
        FarWall = new Color(0.5f, 0.32f, 0.26f),
        Sand = new Color(0.5f, 0.4f, 0.34f),
        LanternGlass = new Color(1f, 0.5f, 0.2f),
        SkyTop = new Color(0.22f, 0.06f, 0.05f),
        SkyBand = new Color(0.55f, 0.18f, 0.1f),
        Horizon = new Color(0.78f, 0.4f, 0.24f),
        Fog = new Color(0.66f, 0.4f, 0.28f),
        Body = SkyBody.Sun,
        BodyColor = new Color(1f, 0.45f, 0.22f),
        BodyElevation = 12f,
        BodySize = 3.8f,
        Sun = new Color(1f, 0.6f, 0.4f),
        SunIntensity = 1f,
        SunPitch = 18f,
        AmbientSky = new Color(0.45f, 0.3f, 0.3f),
        AmbientGround = new Color(0.35f, 0.22f, 0.18f),
        Bark = new Color(0.3f, 0.22f, 0.16f),
        Foliage = new Color(0.42f, 0.36f, 0.2f),
        FogStart = 22f,
        FogEnd = 170f,
        Domes = DomeShape.Broken,
        Lights = ParapetLight.Torch,
        Props = ThemeProps.Columns | ThemeProps.Rubble,
        Stalls = 0f,
        Palms = 0.2f,
        RoofProps = 0.8f,
    };

    /// <summary>The oasis on a clear turquoise day: cream walls, palms in plenty, pools of water.</summary>
    public static readonly ThemePalette Oasis = Palace with
    {
        Paving = new Color(0.8f, 0.92f, 0.88f),
        Pattern = PavingPattern.Tiles,
        Curb = new Color(0.15f, 0.55f, 0.58f),
        Wall = new Color(0.9f, 0.74f, 0.52f),
        WallTop = new Color(0.2f, 0.66f, 0.68f),
        Niche = new Color(0.1f, 0.4f, 0.45f),
        Trim = new Color(0.08f, 0.62f, 0.66f),
        Dome = new Color(0.1f, 0.7f, 0.72f),
        DomeBand = new Color(1f, 0.96f, 0.86f),
        FarWall = new Color(0.9f, 0.86f, 0.76f),
        Sand = new Color(0.95f, 0.85f, 0.6f),
        Awning = new Color(0.1f, 0.6f, 0.65f),
        SkyTop = new Color(0.05f, 0.5f, 0.85f),
        SkyBand = new Color(0.35f, 0.78f, 0.92f),
        Horizon = new Color(0.7f, 0.95f, 0.95f),
        Body = SkyBody.Sun,
        BodyColor = new Color(1f, 1f, 0.92f),
        BodyElevation = 42f,
        BodySize = 2.4f,
        Sun = new Color(1f, 0.97f, 0.9f),
        SunIntensity = 1.1f,
        SunPitch = 50f,
        AmbientSky = new Color(0.42f, 0.55f, 0.62f),
        AmbientGround = new Color(0.5f, 0.45f, 0.32f),
        Foliage = new Color(0.22f, 0.62f, 0.25f),
        Water = new Color(0.1f, 0.72f, 0.78f),
        FogStart = 60f,
        FogEnd = 380f,
        Props = ThemeProps.Pools,
        Stalls = 0.15f,
        Palms = 2.4f,
        RoofProps = 0.45f,
    };

    /// <summary>The star tower at night: a black sky of stars and a moon, indigo stone, brass spheres and warm lanterns.</summary>
    public static readonly ThemePalette Observatory = Palace with
    {
        Paving = new Color(0.62f, 0.62f, 0.78f),
        Pattern = PavingPattern.Marble,
        Curb = new Color(0.8f, 0.6f, 0.3f),
        Wall = new Color(0.36f, 0.36f, 0.55f),
        WallTop = new Color(0.85f, 0.66f, 0.34f),
        Niche = new Color(0.08f, 0.07f, 0.16f),
        Trim = new Color(0.88f, 0.66f, 0.3f),
        Dome = new Color(0.2f, 0.22f, 0.42f),
        DomeBand = new Color(0.9f, 0.7f, 0.32f),
        FarWall = new Color(0.16f, 0.15f, 0.3f),
        Sand = new Color(0.16f, 0.15f, 0.26f),
        LanternGlass = new Color(1f, 0.78f, 0.38f),
        SkyTop = new Color(0.01f, 0.01f, 0.05f),
        SkyBand = new Color(0.05f, 0.04f, 0.16f),
        Horizon = new Color(0.16f, 0.12f, 0.32f),
        Body = SkyBody.Moon,
        BodyColor = new Color(1f, 0.96f, 0.82f),
        BodyElevation = 28f,
        BodySize = 4f,
        BodyBearing = -15f,
        Stars = 520,
        Sun = new Color(0.72f, 0.74f, 1f),
        SunIntensity = 0.8f,
        SunPitch = 38f,
        AmbientSky = new Color(0.36f, 0.34f, 0.6f),
        AmbientGround = new Color(0.28f, 0.2f, 0.22f),
        Metal = new Color(0.9f, 0.68f, 0.3f),
        FogStart = 40f,
        FogEnd = 260f,
        Domes = DomeShape.Round,
        Props = ThemeProps.Armillaries | ThemeProps.Lanterns,
        Stalls = 0f,
        Palms = 0.2f,
        RoofProps = 0.7f,
    };

    /// <summary>The hall of mirrors: a purple haze, lavender and silver, mirrored panels, floating shimmer.</summary>
    public static readonly ThemePalette Mirage = Palace with
    {
        Paving = new Color(0.88f, 0.82f, 0.98f),
        Pattern = PavingPattern.Marble,
        Curb = new Color(0.55f, 0.35f, 0.72f),
        Wall = new Color(0.7f, 0.58f, 0.86f),
        WallTop = new Color(0.9f, 0.9f, 1f),
        Niche = new Color(0.3f, 0.14f, 0.42f),
        Trim = new Color(0.55f, 0.28f, 0.72f),
        Dome = new Color(0.8f, 0.84f, 0.98f),
        DomeBand = new Color(0.62f, 0.36f, 0.82f),
        FarWall = new Color(0.62f, 0.45f, 0.75f),
        Sand = new Color(0.55f, 0.42f, 0.65f),
        LanternGlass = new Color(1f, 0.75f, 1f),
        SkyTop = new Color(0.3f, 0.1f, 0.45f),
        SkyBand = new Color(0.62f, 0.32f, 0.7f),
        Horizon = new Color(0.9f, 0.6f, 0.92f),
        Fog = new Color(0.78f, 0.55f, 0.88f),
        Body = SkyBody.Sun,
        BodyColor = new Color(1f, 0.88f, 1f),
        BodyElevation = 18f,
        BodySize = 3f,
        Sun = new Color(0.95f, 0.82f, 1f),
        SunIntensity = 1.05f,
        SunPitch = 30f,
        AmbientSky = new Color(0.55f, 0.42f, 0.7f),
        AmbientGround = new Color(0.4f, 0.28f, 0.42f),
        Metal = new Color(0.85f, 0.85f, 0.95f),
        FogStart = 24f,
        FogEnd = 190f,
        Lights = ParapetLight.Crystal,
        Props = ThemeProps.Mirrors | ThemeProps.Shimmer,
        Stalls = 0f,
        Palms = 0.3f,
        RoofProps = 0.75f,
    };

    /// <summary>The sultan's dungeon: dark stone walls closing in the sky, torches and chains.</summary>
    public static readonly ThemePalette Dungeon = Palace with
    {
        Paving = new Color(0.58f, 0.56f, 0.58f),
        Pattern = PavingPattern.Flagstones,
        Curb = new Color(0.26f, 0.25f, 0.28f),
        Wall = new Color(0.38f, 0.37f, 0.4f),
        WallTop = new Color(0.5f, 0.49f, 0.52f),
        Niche = new Color(0.08f, 0.06f, 0.06f),
        Trim = new Color(0.3f, 0.26f, 0.24f),
        Dome = new Color(0.3f, 0.29f, 0.32f),
        DomeBand = new Color(0.22f, 0.2f, 0.2f),
        FarWall = new Color(0.14f, 0.13f, 0.15f),
        Sand = new Color(0.2f, 0.18f, 0.18f),
        LanternGlass = new Color(1f, 0.62f, 0.22f),
        SkyTop = new Color(0.02f, 0.02f, 0.03f),
        Horizon = new Color(0.12f, 0.08f, 0.07f),
        Fog = new Color(0.1f, 0.07f, 0.06f),
        Sun = new Color(1f, 0.66f, 0.42f),
        SunIntensity = 0.95f,
        SunPitch = 50f,
        AmbientSky = new Color(0.32f, 0.28f, 0.3f),
        AmbientGround = new Color(0.24f, 0.16f, 0.12f),
        Metal = new Color(0.3f, 0.3f, 0.33f),
        FogStart = 18f,
        FogEnd = 140f,
        Domes = DomeShape.Flat,
        Lights = ParapetLight.Torch,
        Props = ThemeProps.Chains,
        Stalls = 0f,
        Palms = 0f,
        HouseHeight = 2f,
        RoofProps = 0.6f,
    };

    /// <summary>The vizier's storm tower: green-grey fog and clouds, dark slate and spires, lightning.</summary>
    public static readonly ThemePalette Tower = Palace with
    {
        Paving = new Color(0.6f, 0.64f, 0.6f),
        Pattern = PavingPattern.Flagstones,
        Curb = new Color(0.22f, 0.28f, 0.24f),
        Wall = new Color(0.36f, 0.39f, 0.4f),
        WallTop = new Color(0.5f, 0.56f, 0.52f),
        Niche = new Color(0.08f, 0.14f, 0.1f),
        Trim = new Color(0.3f, 0.58f, 0.34f),
        Dome = new Color(0.2f, 0.26f, 0.24f),
        DomeBand = new Color(0.35f, 0.62f, 0.4f),
        FarWall = new Color(0.2f, 0.25f, 0.23f),
        Sand = new Color(0.25f, 0.3f, 0.27f),
        LanternGlass = new Color(0.5f, 1f, 0.55f),
        SkyTop = new Color(0.08f, 0.11f, 0.1f),
        SkyBand = new Color(0.2f, 0.26f, 0.23f),
        Horizon = new Color(0.42f, 0.5f, 0.44f),
        Fog = new Color(0.36f, 0.44f, 0.39f),
        Storm = true,
        Sun = new Color(0.75f, 0.85f, 0.8f),
        SunIntensity = 0.85f,
        SunPitch = 55f,
        AmbientSky = new Color(0.38f, 0.45f, 0.42f),
        AmbientGround = new Color(0.2f, 0.24f, 0.22f),
        Metal = new Color(0.25f, 0.28f, 0.3f),
        FogStart = 24f,
        FogEnd = 190f,
        Domes = DomeShape.Pointed,
        Props = ThemeProps.Spires,
        Stalls = 0f,
        Palms = 0f,
        HouseHeight = 1.3f,
        RoofProps = 0.6f,
    };

    /// <summary>The palace where the princess is held, at sunrise: white marble, gold domes and urns.</summary>
    public static readonly ThemePalette Royal = Palace with
    {
        Paving = new Color(0.95f, 0.92f, 0.88f),
        Pattern = PavingPattern.Marble,
        Curb = new Color(0.95f, 0.74f, 0.28f),
        Wall = new Color(0.97f, 0.95f, 0.92f),
        WallTop = new Color(1f, 0.82f, 0.36f),
        Niche = new Color(0.55f, 0.4f, 0.3f),
        Trim = new Color(0.95f, 0.72f, 0.24f),
        Dome = new Color(1f, 0.78f, 0.3f),
        DomeBand = new Color(0.98f, 0.97f, 0.94f),
        FarWall = new Color(0.95f, 0.85f, 0.8f),
        Sand = new Color(0.9f, 0.82f, 0.7f),
        Awning = new Color(0.95f, 0.72f, 0.24f),
        AwningStripe = new Color(1f, 1f, 0.96f),
        LanternGlass = new Color(1f, 0.85f, 0.5f),
        SkyTop = new Color(0.3f, 0.5f, 0.88f),
        SkyBand = new Color(1f, 0.82f, 0.56f),
        Horizon = new Color(1f, 0.62f, 0.48f),
        Body = SkyBody.Sun,
        BodyColor = new Color(1f, 0.88f, 0.6f),
        BodyElevation = 6f,
        BodySize = 4.5f,
        Sun = new Color(1f, 0.84f, 0.64f),
        SunIntensity = 1.1f,
        SunPitch = 14f,
        SunYaw = 10f,
        AmbientSky = new Color(0.5f, 0.48f, 0.6f),
        AmbientGround = new Color(0.55f, 0.42f, 0.32f),
        Metal = new Color(1f, 0.78f, 0.3f),
        FogStart = 50f,
        FogEnd = 320f,
        Props = ThemeProps.Urns | ThemeProps.Columns | ThemeProps.Cypresses,
        Stalls = 0f,
        Palms = 0.5f,
        RoofProps = 0.6f,
    };
}
