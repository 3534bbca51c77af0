using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>
/// The sky a camera shows behind the city, beside its clear colour (the top of the sky) and its fog
/// (the horizon): a band between them, the sun or the moon, stars, storm clouds and the lightning's
/// flash. Set from the level's theme; the window's sky drawing reads it from the main camera's object.
/// </summary>
public sealed class SkyLook : Behaviour
{
    public Color Top { get; set; } = new(0.17f, 0.13f, 0.36f);

    public Color Horizon { get; set; } = new(0.96f, 0.6f, 0.42f);

    /// <summary>A colour between the top and the horizon, a little above the horizon; none for two colours.</summary>
    public Color? Band { get; set; }

    public SkyBody Body { get; set; }

    public Color BodyColor { get; set; } = Color.White;

    /// <summary>The world direction from the eye to the sun or moon, a unit vector.</summary>
    public Vector3 BodyDirection { get; set; } = Vector3.Normalize(new Vector3(0f, 0.3f, 1f));

    /// <summary>The sun's or moon's angular radius, in degrees.</summary>
    public float BodySize { get; set; } = 2.5f;

    public int Stars { get; set; }

    /// <summary>Picks the stars' places, so a level's sky is the same every run.</summary>
    public int StarSeed { get; set; } = 1;

    public bool Storm { get; set; }

    /// <summary>How bright the lightning is now, 0 to 1 (see <see cref="StormLight"/>).</summary>
    public float Flash { get; set; }

    /// <summary>Where the lightning's bolt comes down this time, 0 to 1 across the sky.</summary>
    public float FlashAt { get; set; } = 0.5f;

    /// <summary>The theme's sky for a track whose first stretch heads along <paramref name="startForward"/>.</summary>
    public void Apply(ThemePalette palette, Vector3 startForward, int seed)
    {
        Top = palette.SkyTop;
        Horizon = palette.FogColor;
        Band = palette.SkyBand;
        Body = palette.Body;
        BodyColor = palette.BodyColor;
        BodySize = palette.BodySize;
        BodyDirection = Direction(startForward, palette.BodyBearing, palette.BodyElevation);
        Stars = palette.Stars;
        StarSeed = seed;
        Storm = palette.Storm;
    }

    /// <summary>A unit vector <paramref name="bearing"/> degrees right of <paramref name="forward"/> and <paramref name="elevation"/> degrees up.</summary>
    public static Vector3 Direction(Vector3 forward, float bearing, float elevation)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        Vector3 turned = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * Mathx.Deg2Rad));
        float e = elevation * Mathx.Deg2Rad;
        return Vector3.Normalize(turned * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e));
    }
}

/// <summary>
/// Lightning over the storm tower: every few seconds a double flicker brightens the sun and the sky.
/// Only the look changes, so it runs on its own seeded numbers and never on the game's random stream.
/// </summary>
public sealed class StormLight : Behaviour
{
    private const float FlickerSeconds = 0.45f;

    private Random _random = new(1);
    private float _next;
    private float _started = -1f;

    public DirectionalLight? Light { get; set; }

    public SkyLook? Sky { get; set; }

    public float BaseIntensity { get; set; } = 1f;

    public int Seed { get; set; } = 1;

    protected override void OnStart()
    {
        _random = new Random(Seed);
        _next = World.Time.UnscaledTime + 2f + (float)_random.NextDouble() * 3f;
    }

    protected override void OnUpdate()
    {
        float now = World.Time.UnscaledTime;
        if (_started < 0f && now >= _next)
        {
            _started = now;
            if (Sky is not null) Sky.FlashAt = 0.15f + (float)_random.NextDouble() * 0.7f;
        }
        float flash = _started < 0f ? 0f : Flicker((now - _started) / FlickerSeconds);
        if (_started >= 0f && now - _started >= FlickerSeconds)
        {
            _started = -1f;
            _next = now + 4f + (float)_random.NextDouble() * 5f;
        }
        if (Light is not null) Light.Intensity = BaseIntensity * (1f + 1.4f * flash);
        if (Sky is not null) Sky.Flash = flash;
    }

    /// <summary>Two bright peaks over a flicker's length <paramref name="t"/> from 0 to 1, dark before and after.</summary>
    public static float Flicker(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float first = MathF.Max(0f, 1f - MathF.Abs(t - 0.12f) / 0.12f);
        float second = MathF.Max(0f, 1f - MathF.Abs(t - 0.55f) / 0.3f) * 0.8f;
        return MathF.Max(first, second);
    }
}
