namespace MinaretRun.Game.Combat;

/// <summary>A breakable target of its own kind for content; it breaks exactly as a <see cref="HealthHolder"/>.</summary>
public class AchievementHolder : HealthHolder
{
}
