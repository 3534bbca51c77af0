using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Track;

/// <summary>
/// The plain volumes of a level: the markers ("PreFinished" where the finish glide begins, "goDown"
/// where a flight ends, "merge" and "seperate" where opponents close into the path line and spread out
/// again, "stop" for a rescue), the finish landings ("Ground", or "FinishScore" with its
/// <see cref="BonusPoint"/>) and the camera volumes (<see cref="CameraValue"/>). Each is a trigger box across
/// the track, as deep as its length, on the layer ray casts skip; the landings also get a pad painted on
/// the paving so the player sees where to come down.
/// </summary>
internal static class MarkerPieces
{
    public const float VolumeHeight = 4f;

    public const string GroundTag = "Ground";
    public const string BonusTag = "FinishScore";

    public static void Build(World world, Transform root, TrackPath path, LevelDefinition level, ThemePalette palette, TrackBuilder.Chunks chunks)
    {
        SceneObject? parent = null;
        foreach (Placement p in level.Placements)
        {
            if (p is MarkerPlacement marker)
            {
                parent ??= world.CreateObject("Markers", root);
                TrackFrame f = path.FrameAt(marker.At + marker.Length * 0.5f);
                Volume(world, parent.Transform, marker.Tag, f, marker.Offset, f.Width + TrackBuilder.ParapetThickness * 2f, marker.Length);
            }
            else if (p is LandingPlacement landing)
            {
                parent ??= world.CreateObject("Markers", root);
                TrackFrame f = path.FrameAt(landing.At);
                bool bonus = landing.Landing == LandingKind.Bonus;
                SceneObject volume = Volume(world, parent.Transform, bonus ? BonusTag : GroundTag, f, landing.Offset, landing.Width, landing.Length);
                if (bonus) volume.AddBehaviour<BonusPoint>().bonusScore = landing.Bonus;
                Pad(chunks.Stone(landing.At), f, landing, palette);
            }
            else if (p is CameraValuePlacement shot)
            {
                parent ??= world.CreateObject("Markers", root);
                TrackFrame f = path.FrameAt(shot.At);
                SceneObject volume = Volume(world, parent.Transform, SceneObject.Untagged, f, shot.Offset, f.Width + TrackBuilder.ParapetThickness * 2f,
                    ActionPieces.VolumeDepth, "CameraValue");
                var camera = volume.AddBehaviour<CameraValue>();
                camera.targetValue = shot.Value;
                camera.duration = shot.Duration;
            }
        }
    }

    /// <summary>A trigger box centred on <paramref name="f"/>, standing on the track, facing along it; named after its tag unless named.</summary>
    private static SceneObject Volume(World world, Transform parent, string tag, in TrackFrame f, float offset, float width, float length, string? name = null)
    {
        SceneObject volume = world.CreateObject(name ?? tag, parent);
        volume.Transform.SetPositionAndRotation(f.At(offset, VolumeHeight * 0.5f), Mathx.LookRotation(f.Forward));
        TrapParts.Trigger(volume, Vector3.Zero, new Vector3(width, VolumeHeight, length), tag);
        return volume;
    }

    /// <summary>
    /// The landing's pad: a sand square for the ground, rings of gold and red for a bonus zone (the more
    /// rings, the bigger the bonus), just above the paving.
    /// </summary>
    private static void Pad(MeshBatch b, in TrackFrame f, LandingPlacement landing, ThemePalette palette)
    {
        Quaternion facing = Mathx.LookRotation(f.Forward);
        Vector3 centre = f.At(landing.Offset, 0.025f);
        if (landing.Landing == LandingKind.Ground)
        {
            b.Box(centre, new Vector3(landing.Width, 0.03f, landing.Length), facing, palette.Curb);
            b.Box(centre + Vector3.UnitY * 0.01f, new Vector3(landing.Width - 0.3f, 0.03f, landing.Length - 0.3f), facing, palette.Sand);
            return;
        }
        int rings = Math.Clamp(landing.Bonus / 10 + 2, 2, 5);
        float size = MathF.Min(landing.Width, landing.Length);
        var gold = new Color(0.98f, 0.76f, 0.28f);
        var red = new Color(0.75f, 0.12f, 0.14f);
        for (int i = 0; i < rings; i++)
        {
            float s = size * (1f - i / (float)rings);
            // Each ring a turn of 45° on the last: an eight-pointed star of tiles, the palace's pattern.
            Quaternion turn = facing * Mathx.FromEuler(0f, (i % 2) * 45f, 0f);
            b.Box(centre + Vector3.UnitY * (i * 0.006f), new Vector3(s * 0.72f, 0.03f, s * 0.72f), turn, i % 2 == 0 ? gold : red);
        }
    }
}
