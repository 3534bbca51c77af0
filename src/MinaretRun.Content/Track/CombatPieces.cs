using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Prefabs;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Combat;

namespace MinaretRun.Content.Track;

/// <summary>
/// The level's fights: guards, breakable targets, the drone with its sentries, and the dragon. Fighters
/// are top-level objects on the path's centre line, as the fight measures distances between root
/// placements; the rest hangs under the track.
/// </summary>
internal static class CombatPieces
{
    public static List<SwordEnemy> Build(World world, Transform parent, TrackPath path, LevelDefinition level)
    {
        var fighters = new List<SwordEnemy>();
        int guards = 0;
        foreach (Placement p in level.Placements)
        {
            if (p is EnemyPlacement enemy)
            {
                TrackFrame f = path.FrameAt(enemy.At);
                fighters.Add(PalaceGuard.Build(world, "Guard " + ++guards, f.Position, f.Forward, enemy.Range, enemy.Patrol, enemy.Health, enemy.Stamina));
            }
            else if (p is BreakablePlacement target)
            {
                TrackFrame f = path.FrameAt(target.At);
                Breakables.Build(world, parent, target.Target, target.Health, f.Position, f.Forward);
            }
            else if (p is DragonPlacement dragon) fighters.Add(Dragon.Build(world, parent, path, dragon));
            else if (p is DronePlacement drone)
            {
                BrassFalcon.Build(world, path.FrameAt(drone.At).Position).targetCount = drone.Targets.Count;
                for (int i = 0; i < drone.Targets.Count; i++)
                    BrassFalcon.Sentry(world, parent, path.FrameAt(drone.Targets[i]), i % 2 == 0 ? 1f : -1f);
            }
        }
        return fighters;
    }
}
