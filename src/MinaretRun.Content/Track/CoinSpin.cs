using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Track;

/// <summary>A coin's face turning on its upright axis, each coin of a row a little behind the one before.</summary>
public sealed class CoinSpin : Behaviour
{
    public const float DegreesPerSecond = 180f;

    /// <summary>Seconds the turn is shifted by, so a row ripples rather than turning as one.</summary>
    public float Phase;

    // A pure function of time on the face alone (the collider is the coin's sphere), so only drawn frames need it.
    protected override void OnBeforeDraw()
        => Transform.LocalEulerAngles = new Vector3(0f, (Time.Time + Phase) * DegreesPerSecond % 360f, 0f);
}

/// <summary>
/// The coins' glint: their shared material brightens in a short flash every couple of seconds. One
/// behaviour drives the one material every coin uses, so the glint costs nothing per coin.
/// </summary>
public sealed class CoinGlint : Behaviour
{
    private const float PeriodSeconds = 1.6f;
    private const float FlashSeconds = 0.25f;

    public Material? Shared;

    protected override void OnBeforeDraw()
    {
        if (Shared is null) return;
        float t = Time.Time % PeriodSeconds;
        float flash = t < FlashSeconds ? MathF.Sin(t / FlashSeconds * MathF.PI) : 0f;
        float v = 0.82f + 0.18f * flash;
        Shared.Color = new Color(v, v, v * (0.9f + 0.1f * flash), 1f);
    }
}
