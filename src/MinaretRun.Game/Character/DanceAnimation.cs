using MinaretRun.Engine.Animation;

namespace MinaretRun.Game.Character;

/// <summary>A dancing figure: at start it picks one of five dances, the dance figure controller's "animationNum" 0 to 4.</summary>
public class DanceAnimation : Behaviour
{
    private static readonly int animationNum = Animator.StringToId("animationNum");

    public Animator? charAnimator;

    protected override void OnStart()
    {
        charAnimator = GetBehaviour<Animator>();
        charAnimator?.SetInteger(animationNum, Random.Range(0, 5));
    }
}
